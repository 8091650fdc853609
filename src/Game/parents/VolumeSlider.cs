using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Game.Parents;

/// <summary>
/// A volume slider of the parents' corner: a finger on the bar sets the volume where it is, from silent at
/// the left end to full at the right, heard at once (the music is playing; the sounds and the voice play a
/// sample while they are moved).
/// </summary>
public sealed class VolumeSlider : Behaviour
{
    public SoundKind Kind;
    public float Width = 500;
    public Entity Knob = null!;
    public Entity Fill = null!;

    /// <summary>Played as the sounds' slider passes every tenth, and as the voice's slider is let go.</summary>
    public SoundSource? Sample;

    private int _lastHeard = -1;
    private bool _wasHeld;

    public int Percent => GrownUps.Of(Host).Settings.VolumeOf(Kind);

    protected override void OnSceneStart() => Show(Percent);

    protected override void OnFrame()
    {
        var button = Entity.Require<Button>();
        if (button.IsHeld)
        {
            var p = Host.ScreenToCanvas(Host.Input.PointerPosition);
            var x = (p.X - Entity.Position.X) / (Width * Entity.LossyScale.X) + 0.5f;
            Set((int)MathF.Round(Math.Clamp(x, 0f, 1f) * 100f));
        }
        else if (_wasHeld && Kind == SoundKind.Voice)
        {
            Sample?.Play();
        }
        _wasHeld = button.IsHeld;
        Show(Percent);
    }

    /// <summary>Sets the volume (0..100), saves it and hands it to the mixer at once.</summary>
    public void Set(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        GrownUps.Of(Host).Settings.SetVolume(Kind, percent);
        Host.Audio.Mixer.SetVolume(Kind, percent / 100f);
        if (Kind == SoundKind.Effects && Math.Abs(percent - _lastHeard) >= 10)
        {
            _lastHeard = percent;
            Sample?.Play();
        }
    }

    private void Show(int percent)
    {
        var f = percent / 100f;
        Knob.LocalPosition = new Vector3((f - 0.5f) * Width, 0, 0);
        var sprite = Fill.Require<Sprite>();
        var full = Width;
        sprite.Size = new Vector2(MathF.Max(1f, full * f), sprite.Size.Y);
        Fill.LocalPosition = new Vector3(-full / 2 + full * f / 2, 0, 0);
        Fill.SetActive(percent > 0);
    }
}
