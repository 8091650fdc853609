using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tweens;

namespace Game.MiniGames;

/// <summary>
/// The farm's thank-you for the drilling: once the work is done and the celebration has begun, a sunflower springs up
/// out of each hole, each as soon as the truck has rolled clear of it, with a "Sprout" and a puff of stars. It only
/// watches the game: the truck, the holes and the game's own celebration and timing are untouched.
/// </summary>
public sealed class HolesBloom : Behaviour
{
    /// <summary>
    /// The flowers, one per hole in drilling order, waiting at scale zero; a "Burst" beside each, switched off until its
    /// flower comes up, puffs stars.
    /// </summary>
    public Entity[] Flowers = [];

    public Entity Truck = null!;

    /// <summary>How far behind the truck's point its picture ends (negative: to the left).</summary>
    public float TruckBack;

    /// <summary>How far the truck's back must be past a flower's stem before that flower comes up.</summary>
    public float Clearance = 0.6f;

    public SoundSource? Sound;

    public const float GrowSeconds = 0.8f;

    private bool _begun;
    private int _next;

    /// <summary>The work is done: the flowers may come up.</summary>
    public void Begin() => _begun = true;

    public int Grown => _next;

    protected override void OnFrame()
    {
        if (!_begun || _next >= Flowers.Length) return;
        var flower = Flowers[_next];
        if (Truck.Position.X + TruckBack < flower.Position.X + Clearance) return;
        _next++;
        Grow(flower);
    }

    // Apart from the frame hook, so the completion's closure is made only when a flower grows, never in a steady frame.
    private void Grow(Entity flower)
    {
        Sound?.PlayOneShot("Sprout");
        if (flower.Parent?.FindChild("Burst") is { } burst)
        {
            burst.SetActive(true);
            burst.Get<ParticleEmitter>()?.Play();
        }
        Tweens.Scale(flower, Vector3.One, GrowSeconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (flower.Get<Animator>() is { } sway) sway.Enabled = true;
        });
    }
}
