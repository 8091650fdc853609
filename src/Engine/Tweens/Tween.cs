using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.Tweens;

internal enum TweenKind { Position, PositionX, PositionY, LocalPosition, Rotation, Scale, Jump, LocalJump, CameraX, SpriteSize, SpriteAlpha, Value }

/// <summary>
/// One running tween. It captures its start value when its delay has passed, reaches its end value exactly
/// at delay + duration and then runs its completion action once.
/// </summary>
public sealed class Tween
{
    internal TweenKind Kind;
    internal Entity? Target;
    internal Sprite? Sprite;
    internal Vector3 From;
    internal Vector3 To;
    internal float JumpHeight;
    internal int Jumps;
    internal Action<float>? ValueSetter;
    internal double CreatedAt;
    internal float DelaySeconds;
    internal float Duration;
    internal Ease EaseKind = Ease.Default;
    internal bool Captured;
    internal Action? Completion;

    public bool IsRunning { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    /// <summary>Waits this long after creation before moving.</summary>
    public Tween Delay(float seconds) { DelaySeconds = seconds; return this; }

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }

    /// <summary>Sets the action that runs once when the tween reaches its end; it runs in the tween phase.</summary>
    public Tween OnComplete(Action action) { Completion = action; return this; }

    /// <summary>Stops the tween where it stands, without running its completion.</summary>
    public void Cancel() => IsRunning = false;

    internal double EndTime => CreatedAt + DelaySeconds + Duration;

    internal bool IsMove => Kind is TweenKind.Position or TweenKind.PositionX or TweenKind.PositionY or TweenKind.LocalPosition
        or TweenKind.Jump or TweenKind.LocalJump;

    internal Vector3 Read()
    {
        var e = Target!;
        return Kind switch
        {
            TweenKind.Position or TweenKind.Jump => e.Position,
            TweenKind.PositionX => new Vector3(e.Position.X, 0, 0),
            TweenKind.PositionY => new Vector3(e.Position.Y, 0, 0),
            TweenKind.LocalPosition or TweenKind.LocalJump => e.LocalPosition,
            TweenKind.Rotation => e.EulerAngles,
            TweenKind.Scale => e.LocalScale,
            TweenKind.CameraX => new Vector3(e.Position.X, 0, 0),
            TweenKind.SpriteSize => new Vector3(Sprite!.Size, 0),
            TweenKind.SpriteAlpha => new Vector3(Sprite!.Color.A, 0, 0),
            _ => From,
        };
    }

    internal void Write(float eased, float linear)
    {
        var v = Vector3.Lerp(From, To, eased);
        var e = Target;
        switch (Kind)
        {
            case TweenKind.Position: e!.Position = v; break;
            case TweenKind.PositionX: e!.Position = e.Position with { X = v.X }; break;
            case TweenKind.PositionY: e!.Position = e.Position with { Y = v.X }; break;
            case TweenKind.CameraX: e!.Position = e.Position with { X = v.X }; break;
            case TweenKind.LocalPosition: e!.LocalPosition = v; break;
            case TweenKind.Rotation: e!.EulerAngles = v; break;
            case TweenKind.Scale: e!.LocalScale = v; break;
            case TweenKind.SpriteSize: Sprite!.Size = new Vector2(v.X, v.Y); break;
            case TweenKind.SpriteAlpha: Sprite!.Color = Sprite.Color with { A = v.X }; break;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
                {
                    var hop = JumpHop(linear);
                    var p = v with { Y = v.Y + hop };
                    if (Kind == TweenKind.Jump) e!.Position = p; else e!.LocalPosition = p;
                    break;
                }
            case TweenKind.Value: ValueSetter!(v.X); break;
        }
    }

    // Each jump is a parabola that starts and lands on the straight path; the last one lands exactly on the end.
    private float JumpHop(float t)
    {
        if (t >= 1f || Jumps <= 0) return 0f;
        var phase = t * Jumps;
        var f = phase - MathF.Floor(phase);
        return JumpHeight * 4f * f * (1f - f);
    }
}
