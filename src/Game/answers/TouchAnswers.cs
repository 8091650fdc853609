using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Content;
using Game.Flow;
using Game.Offers;

namespace Game.Answers;

/// <summary>
/// The game's answer to every finger, in one place for every scene: a tick the moment a button goes down (the window
/// draws a held button smaller), a bloop, a drop shadow, a little wobble and a drawn pop for anything taken up, a honk,
/// a puff of stars and a hop on a truck the moment it takes a tap, and a twinkle of stars (bubbles in the wash) where a
/// press reaches nothing. These play beside what the objects themselves do and change none of it: the hop and the pop
/// are drawn only (the objects' positions, scales, boxes and tweens stay exactly where the scene puts them), and the
/// wobble is a small turn that comes back exactly to where it started and steps aside as soon as the game turns the object itself.
/// </summary>
public sealed class TouchAnswers : Behaviour
{
    public const string ObjectName = "TouchAnswers";

    /// <summary>How far a taken-up object tilts, in degrees, and how long it wobbles.</summary>
    public const float WobbleDegrees = 5f;
    public const float WobbleSeconds = 0.36f;

    /// <summary>A tapped truck's hop, drawn only: how high (world units), how long up and back, then how long it squashes on landing.</summary>
    public const float HopHeight = 0.2f;
    public const float HopAirSeconds = 0.22f;
    public const float HopLandSeconds = 0.12f;
    public const float HopSeconds = HopAirSeconds + HopLandSeconds;

    /// <summary>How much bigger a taken-up object is drawn at the top of its pop, and how long the pop lasts.</summary>
    public const float PopGrow = 0.08f;
    public const float PopSeconds = 0.2f;

    /// <summary>The sound objects of the answers, so a test of what the game itself plays can leave them out.</summary>
    public static readonly string[] Voices = ["AnswerTap", "AnswerLift", "AnswerHonk", "AnswerTwinkle", "NudgeVoice"];

    public static bool IsAnswerVoice(string soundObject) => Array.IndexOf(Voices, soundObject) >= 0;

    public SoundSource TapVoice = null!, LiftVoice = null!, HonkVoice = null!, TwinkleVoice = null!;
    public ParticleEmitter Sparkle = null!;
    public Sprite Shadow = null!;

    private Entity? _held;
    private Entity? _wobbling;
    private float _wobbleRest, _wobbleWritten;
    private double _wobbleStart;
    private Entity? _tappedTruck;
    private Entity? _hopping, _popping;
    private double _hopStart, _popStart;
    private readonly List<Sprite> _sprites = new();

    /// <summary>Adds the answers to the scene just built; registered once with the host for every scene.</summary>
    public static void AddTo(GameHost host)
    {
        var root = host.Obj(ObjectName);
        SoundSource Voice(string name, string clip, float volume) =>
            root.Child(name).Sound(clip, volume: volume).Require<SoundSource>();
        var answers = root.Add<TouchAnswers>();
        answers.TapVoice = Voice("AnswerTap", "Tap", 0.7f);
        answers.LiftVoice = Voice("AnswerLift", "Lift", 0.7f);
        answers.HonkVoice = Voice("AnswerHonk", "Honk", 0.7f);
        answers.TwinkleVoice = Voice("AnswerTwinkle", "Twinkle", 0.5f);
        var bubbles = host.CurrentScene == SceneIndex.Wash;
        answers.Sparkle = root.Child("AnswerSparkle")
            .Particles(bubbles ? ParticlePreset.Bubbles : ParticlePreset.Stars, new Vector2(0.15f, 0.15f), Common.EffectOrder, 0.6f)
            .Require<ParticleEmitter>();
        answers.Shadow = root.Child("LiftShadow").Art("shadow", 0, new Color(0, 0, 0, 0.28f)).Require<Sprite>();
        answers.Shadow.Enabled = false;
        var hand = host.Ui("NudgeHand").Art("hand_pointer", 1000).Scaled(0.6f).Hidden();
        root.Add<StuckNudge>().Hand = hand;
    }

    protected override void OnCreated()
    {
        Host.ButtonPressed += ButtonDown;
        Host.PressedNothing += Nothing;
        Host.PressReached += Reached;
    }

    protected override void OnDestroyed()
    {
        Host.ButtonPressed -= ButtonDown;
        Host.PressedNothing -= Nothing;
        Host.PressReached -= Reached;
    }

    private void ButtonDown(Button b)
    {
        if (!Entity.ActiveInHierarchy || OfferQuery.IsVeil(b)) return;
        TapVoice.PlayOneShot(TapVoice.Clip);
    }

    private void Nothing(Vector3 world)
    {
        if (!Entity.ActiveInHierarchy) return;
        var p = new Vector2(world.X, world.Y);
        if (OfferQuery.TruckAt(Host, p) is { } truck)
        {
            // A truck's tap box takes no routed press: its scene tests the pointer every frame. Answer it here,
            // before that test switches the box off.
            _tappedTruck = truck;
            TruckTapped(truck);
            return;
        }
        if (OfferQuery.LeverAt(Host, p) is { } lever)
        {
            TapVoice.PlayOneShot(TapVoice.Clip);
            StartWobble(lever);
            return;
        }
        if (OverTaskObject(Host, p)) return;
        Sparkle.Entity.Position = world;
        Sparkle.Play();
        TwinkleVoice.PlayOneShot(TwinkleVoice.Clip);
    }

    /// <summary>
    /// Whether a point lies on something of the task that reads the pointer itself (a truck waiting for its tap, the
    /// claw's lever): any enabled solid collider of something drawn that is not scenery. Such a press is answered by the task, not sparkled.
    /// </summary>
    public static bool OverTaskObject(GameHost host, Vector2 p)
    {
        for (var i = 0; i < host.Physics.Colliders.Count; i++)
        {
            var c = host.Physics.Colliders[i];
            if (c.IsTrigger || !c.ContainsPoint(p) || IsScenery(c.Entity) || !Draws(c.Entity)) continue;
            return true;
        }
        return false;
    }

    // An invisible kerb or wall is no task object: a press on the garden behind it still twinkles.
    private static bool Draws(Entity e)
    {
        if (e.Get<Sprite>() is { Enabled: true }) return true;
        for (var i = 0; i < e.Children.Count; i++)
        {
            var c = e.Children[i];
            if (c.ActiveInHierarchy && c.Get<Sprite>() is { Enabled: true }) return true;
        }
        return false;
    }

    private static bool IsScenery(Entity e)
    {
        for (var i = 0; i < e.Components.Count; i++)
        {
            var comp = e.Components[i];
            if (comp is IScenery) return true;
        }
        return false;
    }

    protected override void OnFrame()
    {
        var input = Host.Input;
        if (input.PointerHeld) WatchTruckTap();
        else _tappedTruck = null;
        if (!input.PointerHeld) _held = null;
        FollowWithShadow();
        Wobble();
        Hop();
        Pop();
    }

    // ----- objects taken up -----

    /// <summary>Scenery answers for itself; everything else the finger reaches gets a bloop (taken up) or a tick, and a wobble.</summary>
    private void Reached(Entity target)
    {
        if (!Entity.ActiveInHierarchy || IsScenery(target)) return;
        if (OfferQuery.CanBeCarried(target))
        {
            _held = target;
            LiftVoice.PlayOneShot(LiftVoice.Clip);
            StartPop(target);
        }
        else TapVoice.PlayOneShot(TapVoice.Clip);
        StartWobble(target);
    }

    private void FollowWithShadow()
    {
        if (_held is null || _held.IsDestroyed || !_held.ActiveInHierarchy || !OfferQuery.CanBeCarried(_held))
        {
            _held = null;
            Shadow.Enabled = false;
            return;
        }
        var sprite = LowestSprite(_held);
        if (sprite is null)
        {
            Shadow.Enabled = false;
            return;
        }
        // The shadow is the object's own outline, dark and a little below and to the side, just under it.
        Shadow.Enabled = true;
        Shadow.Art = sprite.Art;
        Shadow.Size = sprite.Size;
        Shadow.FlipX = sprite.FlipX;
        Shadow.SortingOrder = sprite.SortingOrder - 1;
        var se = Shadow.Entity;
        se.Position = sprite.Entity.Position + new Vector3(0.08f, -0.14f, 0);
        se.RotationZ = sprite.Entity.EulerAngles.Z;
        se.LocalScale = sprite.Entity.LossyScale;
    }

    private Sprite? LowestSprite(Entity e)
    {
        _sprites.Clear();
        e.GetInTree(_sprites, activeOnly: true);
        Sprite? best = null;
        foreach (var s in _sprites)
            if (s.Enabled && s.Art.Length > 0 && (best is null || s.SortingOrder < best.SortingOrder)) best = s;
        return best;
    }

    // A small tilt back and forth that fades out; it gives way at once to a turn the game itself makes.
    private void StartWobble(Entity e)
    {
        if (e.Get<RigidBody>() is not null) return;
        if (_wobbling is not null) EndWobble();
        _wobbling = e;
        _wobbleRest = e.LocalEulerAngles.Z;
        _wobbleWritten = _wobbleRest;
        _wobbleStart = Host.Clock.Time;
    }

    private void Wobble()
    {
        if (_wobbling is not { } e) return;
        var t = (float)(Host.Clock.Time - _wobbleStart);
        if (e.IsDestroyed || !SameAngle(e.LocalEulerAngles.Z, _wobbleWritten))
        {
            // The game turns it itself; if that came before the wobble could show, a puff of stars shows the press.
            if (t < 0.1f && !e.IsDestroyed) Burst(e.Position);
            _wobbling = null;
            return;
        }
        if (t >= WobbleSeconds)
        {
            EndWobble();
            return;
        }
        var x = t / WobbleSeconds;
        _wobbleWritten = _wobbleRest + WobbleDegrees * MathF.Sin(x * 3 * MathF.PI + MathF.PI / 2 * 0.4f) * (1 - x);
        SetAngle(e, _wobbleWritten);
    }

    private void EndWobble()
    {
        if (_wobbling is { IsDestroyed: false } e && SameAngle(e.LocalEulerAngles.Z, _wobbleWritten)) SetAngle(e, _wobbleRest);
        _wobbling = null;
    }

    /// <summary>Angles read back may come in another turn (-3 as 357), so compare them around the circle.</summary>
    private static bool SameAngle(float a, float b)
    {
        var d = MathF.Abs((a - b) % 360f);
        return MathF.Min(d, 360f - d) < 1e-3f;
    }

    private static void SetAngle(Entity e, float z)
    {
        var a = e.LocalEulerAngles;
        e.LocalEulerAngles = new Vector3(a.X, a.Y, z);
    }

    // ----- trucks that take taps -----

    /// <summary>
    /// The work scenes, the assembly and the wash test the pointer against a truck's tap box every frame themselves; a
    /// held finger on a truck whose box is on is a tap the truck takes, so it honks and a puff of stars rises there and then.
    /// </summary>
    private void WatchTruckTap()
    {
        var p = Host.PointerWorld();
        if (OfferQuery.TruckAt(Host, new Vector2(p.X, p.Y)) is not { } truck || truck == _tappedTruck) return;
        _tappedTruck = truck;
        TruckTapped(truck);
    }

    private void TruckTapped(Entity truck)
    {
        HonkVoice.PlayOneShot(HonkVoice.Clip);
        Burst(Host.PointerWorld());
        StartHop(truck);
    }

    // ----- drawn-only motion: a truck's hop, a taken-up object's pop -----

    private void StartHop(Entity truck)
    {
        if (_hopping is { IsDestroyed: false } before) before.ClearLook();
        _hopping = truck;
        _hopStart = Host.Clock.Time;
        // It squashes about its wheels: the bottom of its tap box.
        var bottom = truck.Get<BoxCollider>() is { } box && !box.Bounds.IsEmpty ? box.Bounds.Min.Y : truck.Position.Y;
        truck.LookPivot = new Vector2(0, bottom - truck.Position.Y);
        // It starts to spring up in the very frame it takes the tap.
        ShowHop(truck, 0);
    }

    private void Hop()
    {
        if (_hopping is not { } e) return;
        var t = (float)(Host.Clock.Time - _hopStart);
        if (e.IsDestroyed || t >= HopSeconds)
        {
            e.ClearLook();
            _hopping = null;
            return;
        }
        ShowHop(e, t);
    }

    /// <summary>The hop at a moment: stretched as it springs, up and back in an arc, then a squash on landing, then at rest.</summary>
    public static (Vector2 Offset, Vector2 Scale) HopAt(float t)
    {
        if (t < HopAirSeconds)
        {
            var x = t / HopAirSeconds;
            var stretch = 0.05f * (1 - x);
            return (new Vector2(0, HopHeight * MathF.Sin(MathF.PI * x)), new Vector2(1 - stretch * 0.6f, 1 + stretch));
        }
        if (t < HopSeconds)
        {
            var squash = MathF.Sin(MathF.PI * (t - HopAirSeconds) / HopLandSeconds);
            return (Vector2.Zero, new Vector2(1 + 0.06f * squash, 1 - 0.09f * squash));
        }
        return (Vector2.Zero, Vector2.One);
    }

    private static void ShowHop(Entity e, float t)
    {
        var (offset, scale) = HopAt(t);
        e.LookOffset = offset;
        e.LookScale = scale;
    }

    // Drawn bigger only: the scales the game gives its parts stay as they are.
    private void StartPop(Entity e)
    {
        if (_popping is { IsDestroyed: false } before && before != e) before.ClearLook();
        _popping = e;
        _popStart = Host.Clock.Time;
        e.LookPivot = Vector2.Zero;
        ShowPop(e, 0);
    }

    private void Pop()
    {
        if (_popping is not { } e) return;
        var t = (float)(Host.Clock.Time - _popStart);
        if (e.IsDestroyed || t >= PopSeconds)
        {
            e.ClearLook();
            _popping = null;
            return;
        }
        ShowPop(e, t);
    }

    /// <summary>How much bigger a taken-up object is drawn at a moment of its pop: already a little in the frame it is taken up, quickly up, gently back.</summary>
    public static float PopAt(float t)
    {
        if (t >= PopSeconds) return 1;
        var x = t / PopSeconds;
        return 1 + PopGrow * MathF.Sin(MathF.PI * (0.2f + 0.8f * MathF.Sqrt(x)));
    }

    private static void ShowPop(Entity e, float t)
    {
        var grow = PopAt(t);
        e.LookScale = new Vector2(grow, grow);
    }

    private void Burst(Vector3 at)
    {
        Sparkle.Entity.Position = at with { Z = 0 };
        Sparkle.Play();
    }
}
