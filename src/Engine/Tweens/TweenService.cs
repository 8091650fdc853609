using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Tweens;

/// <summary>
/// Starts and runs tweens. Tweens update in the order they were created, so when several drive one
/// property the one started last decides the value. Tweens on inactive objects keep running; tweens on
/// destroyed objects stop without completing. Each tween's step and completion run on their own: one that fails
/// stops that tween, and every other tween still moves and completes in that frame.
/// </summary>
public sealed class TweenService
{
    // The same slack as the scheduler's: a tween due at a frame's time ends in that frame.
    private const double Slack = 5e-7;

    private readonly Clock _clock;
    private readonly Containment _containment;
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();
    private bool _updating;

    internal TweenService(Clock clock, Containment containment)
    {
        _clock = clock;
        _containment = containment;
    }

    public int RunningCount => _running.Count + _added.Count;

    public Tween Move(Entity e, Vector3 to, float duration) => Start(TweenKind.Position, e, to, duration);
    public Tween MoveX(Entity e, float x, float duration) => Start(TweenKind.PositionX, e, new Vector3(x, 0, 0), duration);
    public Tween MoveY(Entity e, float y, float duration) => Start(TweenKind.PositionY, e, new Vector3(y, 0, 0), duration);
    public Tween LocalMove(Entity e, Vector3 to, float duration) => Start(TweenKind.LocalPosition, e, to, duration);

    /// <summary>Turns straight from the current world angles to the target angles (no wrapping to the short way).</summary>
    public Tween Rotate(Entity e, Vector3 euler, float duration) => Start(TweenKind.Rotation, e, euler, duration);

    public Tween Scale(Entity e, Vector3 to, float duration) => Start(TweenKind.Scale, e, to, duration);

    /// <summary>Jumps in world space to <paramref name="to"/> with the given height and number of hops.</summary>
    public Tween Jump(Entity e, Vector3 to, float height, int jumps, float duration)
    {
        var t = Start(TweenKind.Jump, e, to, duration);
        t.JumpHeight = height;
        t.Jumps = jumps;
        return t;
    }

    /// <summary>Like <see cref="Jump"/> but the end point is a local position.</summary>
    public Tween LocalJump(Entity e, Vector3 to, float height, int jumps, float duration)
    {
        var t = Start(TweenKind.LocalJump, e, to, duration);
        t.JumpHeight = height;
        t.Jumps = jumps;
        return t;
    }

    /// <summary>Pans a camera's object along x; y and z stay.</summary>
    public Tween CameraX(Camera camera, float x, float duration) => Start(TweenKind.CameraX, camera.Entity, new Vector3(x, 0, 0), duration);

    public Tween SpriteSize(Sprite sprite, Vector2 size, float duration)
    {
        var t = Start(TweenKind.SpriteSize, sprite.Entity, new Vector3(size, 0), duration);
        t.Sprite = sprite;
        return t;
    }

    public Tween Fade(Sprite sprite, float alpha, float duration)
    {
        var t = Start(TweenKind.SpriteAlpha, sprite.Entity, new Vector3(alpha, 0, 0), duration);
        t.Sprite = sprite;
        return t;
    }

    /// <summary>A plain number from one value to another, for effects that have no transform of their own.</summary>
    public Tween Value(Entity owner, float from, float to, float duration, Action<float> setter)
    {
        var t = Start(TweenKind.Value, owner, new Vector3(to, 0, 0), duration);
        t.From = new Vector3(from, 0, 0);
        t.Captured = false;
        t.ValueSetter = setter;
        return t;
    }

    /// <summary>Stops every running tween on the object, without completions.</summary>
    public void CancelAll(Entity e)
    {
        foreach (var t in _running) if (t.Target == e) t.IsRunning = false;
        foreach (var t in _added) if (t.Target == e) t.IsRunning = false;
    }

    /// <summary>Stops the tweens that move the object (not those that turn, scale or fade it), without completions.</summary>
    public void CancelMoves(Entity e)
    {
        foreach (var t in _running) if (t.Target == e && t.IsMove) t.IsRunning = false;
        foreach (var t in _added) if (t.Target == e && t.IsMove) t.IsRunning = false;
    }

    public bool IsTweening(Entity e)
    {
        foreach (var t in _running) if (t.Target == e && t.IsRunning) return true;
        foreach (var t in _added) if (t.Target == e && t.IsRunning) return true;
        return false;
    }

    private Tween Start(TweenKind kind, Entity e, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero seconds or more.");
        var t = new Tween { Kind = kind, Target = e, To = to, Duration = duration, CreatedAt = _clock.Time };
        (_updating ? _added : _running).Add(t);
        return t;
    }

    internal void Update()
    {
        _updating = true;
        var now = _clock.Time;
        try
        {
            // Index loop: completions may start new tweens, which wait in _added until the next update.
            for (var i = 0; i < _running.Count; i++)
            {
                var t = _running[i];
                if (!t.IsRunning) continue;
                try
                {
                    Advance(t, now);
                }
                catch (Exception e) when (_containment.Absorb(e, t.IsComplete ? "tween completion" : "tween", t.Target))
                {
                    t.IsRunning = false;
                }
            }
            _running.RemoveAll(static t => !t.IsRunning);
        }
        finally
        {
            _updating = false;
            if (_added.Count > 0)
            {
                _running.AddRange(_added);
                _added.Clear();
            }
        }
    }

    private static void Advance(Tween t, double now)
    {
        if (t.Target is { IsDestroyed: true } || t.Sprite is { IsDestroyed: true })
        {
            t.IsRunning = false;
            return;
        }
        var elapsed = now - t.CreatedAt - t.DelaySeconds;
        if (elapsed < -Slack) return;
        if (!t.Captured)
        {
            if (t.Kind != TweenKind.Value) t.From = t.Read();
            t.Captured = true;
        }
        var done = t.Duration <= 0 || elapsed >= t.Duration - Slack;
        var linear = done ? 1f : (float)(elapsed / t.Duration);
        t.Write(done ? 1f : Easing.Apply(t.EaseKind, linear), linear);
        if (done)
        {
            t.IsRunning = false;
            t.IsComplete = true;
            t.Completion?.Invoke();
        }
    }

    internal void Clear()
    {
        _running.Clear();
        _added.Clear();
    }
}
