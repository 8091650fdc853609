using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;

namespace Game.Scenery;

/// <summary>How a piece of scenery plays back when a child taps it.</summary>
public enum ToyMotion
{
    /// <summary>Jumps up and lands with a little squash (a cat, a cone, a bucket).</summary>
    Hop,
    /// <summary>Sways from side to side around its pivot and settles (a flower, a sign, a bush).</summary>
    Wiggle,
    /// <summary>Swings like a pendulum and slowly settles (a hanging lamp: put the art's pivot at the top).</summary>
    Swing,
    /// <summary>Puffs up and back (a cloud, a tyre, a balloon).</summary>
    Puff,
    /// <summary>Flies up out of the picture and comes back to its perch a moment later (a bird, a butterfly).</summary>
    FlyAway,
    /// <summary>Turns its child "Lit" on for a while (a window, a lamp, a traffic light), with a small puff.</summary>
    Light,
}

/// <summary>
/// Scenery that plays back: a tap starts the object's sound, its particles (if it has an emitter) and a motion that
/// always ends exactly where the object rests, so the picture is tidy again afterwards. Scenery ranks below every
/// task target, so it only ever hears presses that nothing else wanted.
/// </summary>
public sealed class SceneryToy : Behaviour, IScenery
{
    public ToyMotion Motion = ToyMotion.Hop;

    /// <summary>How long the motion takes; a fly-away stays away about twice as long before it comes back.</summary>
    public float Seconds = 0.6f;

    /// <summary>How strong the motion is: the hop height or the fly-off distance in world units, the sway in degrees.</summary>
    public float Amount = 0f;

    private Vector3 _restPosition, _restScale, _restAngles;
    private bool _busy;

    /// <summary>Number of taps taken, for tests and for the world to answer them.</summary>
    public int Taps { get; private set; }

    public bool IsPlaying => _busy;

    protected override void OnSceneStart()
    {
        _restPosition = Entity.LocalPosition;
        _restScale = Entity.LocalScale;
        _restAngles = Entity.LocalEulerAngles;
        var lit = Lit();
        if (lit is not null && Motion == ToyMotion.Light) lit.SetActive(false);
    }

    protected override void OnPress()
    {
        Taps++;
        Entity.Get<SoundSource>()?.Play();
        Entity.Get<ParticleEmitter>()?.Play();
        if (_busy) return;
        _busy = true;
        switch (Motion)
        {
            case ToyMotion.Hop: Hop(); break;
            case ToyMotion.Wiggle: Sway(Amount > 0 ? Amount : 14f, 3); break;
            case ToyMotion.Swing: Sway(Amount > 0 ? Amount : 22f, 5); break;
            case ToyMotion.Puff: Puff(1.25f); break;
            case ToyMotion.FlyAway: FlyAway(); break;
            case ToyMotion.Light: LightUp(); break;
        }
    }

    private Entity? Lit()
    {
        foreach (var c in Entity.Children)
            if (c.Name == "Lit") return c;
        return null;
    }

    private void Hop()
    {
        var height = Amount > 0 ? Amount : 0.45f;
        Tweens.Value(Entity, 0, 1, Seconds, t =>
        {
            var up = 4 * t * (1 - t);
            // squashed a little at take-off and landing, round in the air
            var edge = MathF.Min(t, 1 - t);
            var squash = edge < 0.15f ? 1 - 0.2f * (1 - edge / 0.15f) : 1;
            Entity.LocalPosition = _restPosition + new Vector3(0, height * up, 0);
            Entity.LocalScale = new Vector3(_restScale.X * (2 - squash), _restScale.Y * squash, _restScale.Z);
        }).SetEase(Engine.Tweens.Ease.Linear).OnComplete(Rest);
    }

    private void Sway(float degrees, int swings)
    {
        Tweens.Value(Entity, 0, 1, Seconds * swings / 2f, t =>
        {
            var a = degrees * (1 - t) * MathF.Sin(t * swings * MathF.PI);
            Entity.LocalEulerAngles = _restAngles with { Z = _restAngles.Z + a };
        }).SetEase(Engine.Tweens.Ease.Linear).OnComplete(Rest);
    }

    private void Puff(float peak)
    {
        Tweens.Value(Entity, 0, 1, Seconds, t =>
        {
            var s = 1 + (peak - 1) * MathF.Sin(t * MathF.PI) * (1 - 0.3f * t);
            Entity.LocalScale = new Vector3(_restScale.X * s, _restScale.Y * s, _restScale.Z);
        }).SetEase(Engine.Tweens.Ease.Linear).OnComplete(Rest);
    }

    private void FlyAway()
    {
        var away = Amount > 0 ? Amount : 9f;
        var off = _restPosition + new Vector3(away * 0.6f, away, 0);
        var back = _restPosition + new Vector3(-away * 0.6f, away, 0);
        Tweens.LocalMove(Entity, off, Seconds).OnComplete(() =>
        {
            Entity.LocalPosition = back;
            Tweens.LocalMove(Entity, _restPosition, Seconds * 1.5f).Delay(Seconds * 2).SetEase(Engine.Tweens.Ease.Linear).OnComplete(Rest);
        });
    }

    private void LightUp()
    {
        Lit()?.SetActive(true);
        Puff(1.08f);
        CallLater(nameof(LightsOut), 2.5f);
    }

    private void LightsOut() => Lit()?.SetActive(false);

    private void Rest()
    {
        Entity.LocalPosition = _restPosition;
        Entity.LocalScale = _restScale;
        Entity.LocalEulerAngles = _restAngles;
        _busy = false;
    }
}
