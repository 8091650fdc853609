using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics;

public enum ParticlePreset { Stars, Confetti, Dust, Sparks, Bubbles, Spray, Drops, Smoke, Cement, Hearts }

/// <summary>The look and motion of one kind of effect.</summary>
public sealed record ParticleStyle(
    string Art, Color[] Colors, float Size, float SizeJitter, float Lifetime, float Speed, float SpeedJitter,
    float DirectionDegrees, float SpreadDegrees, float Gravity, float SpinDegrees, float Rate, int Burst,
    float EmitSeconds, float GrowTo = 1f)
{
    public static ParticleStyle For(ParticlePreset preset) => preset switch
    {
        ParticlePreset.Stars => new("fx_star", new[] { new Color(1f, 0.85f, 0.15f), new Color(1f, 0.95f, 0.5f), Color.White }, 0.45f, 0.25f, 1.6f, 5.5f, 2.5f, 90, 360, -4f, 240, 0, 36, 0, 0.4f),
        ParticlePreset.Confetti => new("fx_confetti", new[] { new Color(0.94f, 0.27f, 0.27f), new Color(0.18f, 0.53f, 0.87f), new Color(0.15f, 0.68f, 0.38f), new Color(1f, 0.76f, 0.07f), new Color(0.61f, 0.35f, 0.71f) }, 0.28f, 0.1f, 2.6f, 7f, 3f, 90, 110, -6f, 500, 40, 60, 0.6f),
        ParticlePreset.Dust => new("fx_dust", new[] { new Color(0.62f, 0.48f, 0.33f, 0.8f), new Color(0.72f, 0.6f, 0.45f, 0.7f) }, 0.5f, 0.25f, 1.1f, 1.4f, 0.6f, 90, 150, 0.3f, 40, 18, 0, 0, 2.2f),
        ParticlePreset.Sparks => new("fx_spark", new[] { new Color(1f, 0.8f, 0.2f), new Color(1f, 0.55f, 0.1f), Color.White }, 0.18f, 0.08f, 0.5f, 3.5f, 1.5f, 90, 160, -7f, 600, 40, 0, 0, 0.5f),
        ParticlePreset.Bubbles => new("fx_bubble", new[] { new Color(1f, 1f, 1f, 0.9f), new Color(0.85f, 0.95f, 1f, 0.9f), new Color(1f, 0.9f, 1f, 0.9f) }, 0.35f, 0.2f, 1.8f, 1.2f, 0.6f, 90, 120, 0.6f, 30, 14, 0, 0, 1.3f),
        ParticlePreset.Spray => new("fx_drop", new[] { new Color(0.55f, 0.8f, 1f, 0.9f), new Color(0.8f, 0.93f, 1f, 0.9f) }, 0.2f, 0.08f, 0.55f, 5.5f, 1.5f, 200, 35, -6f, 0, 45, 0, 0, 1f),
        ParticlePreset.Drops => new("fx_drop", new[] { new Color(0.45f, 0.72f, 1f, 0.95f) }, 0.18f, 0.06f, 0.9f, 1.5f, 0.8f, 270, 50, -8f, 0, 14, 0, 0, 1f),
        ParticlePreset.Smoke => new("fx_dust", new[] { new Color(0.75f, 0.75f, 0.78f, 0.6f) }, 0.4f, 0.2f, 1.4f, 0.9f, 0.3f, 100, 40, 0.4f, 30, 10, 0, 0, 2.5f),
        ParticlePreset.Cement => new("fx_dust", new[] { new Color(0.6f, 0.6f, 0.62f, 0.95f), new Color(0.7f, 0.7f, 0.7f, 0.95f) }, 0.3f, 0.12f, 0.9f, 2.5f, 0.8f, 250, 30, -7f, 40, 30, 0, 0, 1.2f),
        _ => new("fx_heart", new[] { new Color(1f, 0.42f, 0.6f), new Color(1f, 0.6f, 0.75f) }, 0.35f, 0.15f, 1.4f, 2.2f, 0.8f, 90, 70, 0.5f, 60, 0, 12, 0, 1.2f),
    };
}

/// <summary>How one particle is drawn at this moment: where, how big, turned how far, in what colour.</summary>
public readonly record struct ParticleLook(Vector2 At, float Size, float Degrees, Color Color);

/// <summary>
/// A small emitter. <see cref="Play"/> gives the style's burst and emits at its rate (for its emit time,
/// or until <see cref="Stop"/> when that is 0). Particles live in world space, so they stay behind when the
/// object moves on. A fixed pool keeps a steady frame free of allocations.
/// </summary>
/// <remarks>
/// While the host's calm motion is on, only one particle in <see cref="CalmShare"/> is drawn, smaller, fainter,
/// fading in as well as out, and turning slowly. The emitter simulates every particle the same either way, with
/// the same random numbers, so nothing else in the game can tell the difference.
/// </remarks>
public sealed class ParticleEmitter : Component
{
    /// <summary>Calm motion draws one particle in this many.</summary>
    public const int CalmShare = 3;

    /// <summary>Calm motion draws particles this much of their size and opacity, and turns them this much of their spin.</summary>
    public const float CalmSize = 0.8f;
    public const float CalmAlpha = 0.8f;
    public const float CalmSpin = 0.3f;

    /// <summary>The part of a calm particle's life over which it fades in.</summary>
    public const float CalmFadeIn = 0.12f;

    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
        public Color Color;
        public bool Alive;

        /// <summary>Among the particles calm motion draws (one in <see cref="CalmShare"/>, by the order they came out).</summary>
        public bool Calm;
    }

    private Particle[] _pool = new Particle[160];
    private float _emitDebt;
    private float _emitLeft;
    private int _spawned;
    private ParticlePreset _preset = ParticlePreset.Stars;

    public ParticleStyle Style { get; set; } = ParticleStyle.For(ParticlePreset.Stars);

    public ParticlePreset Preset
    {
        get => _preset;
        set { _preset = value; Style = ParticleStyle.For(value); }
    }

    /// <summary>World-space offset of the emission point from the object.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Half-size of the area particles start from, around the emission point.</summary>
    public Vector2 Area { get; set; }

    /// <summary>Multiplies the style's size: effects in the UI canvas use canvas units.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public int SortingOrder { get; set; } = 50;
    public bool IsPlaying { get; private set; }
    public int PlayCount { get; private set; }
    public ReadOnlySpan<Particle> Particles => _pool;

    public int AliveCount
    {
        get
        {
            var n = 0;
            foreach (ref readonly var p in _pool.AsSpan()) if (p.Alive) n++;
            return n;
        }
    }

    /// <summary>Raised on every <see cref="Play"/>, so an effect can bring its own sound or companion effects.</summary>
    public event Action? Played;

    public void Play()
    {
        Played?.Invoke();
        IsPlaying = true;
        PlayCount++;
        _emitLeft = Style.EmitSeconds;
        for (var i = 0; i < Style.Burst; i++) Spawn();
    }

    /// <summary>Stops emitting; the particles already out fade away.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>How a live particle is drawn now; false when it is not drawn at all (dead, or left out by calm motion).</summary>
    public bool Look(in Particle p, out ParticleLook look)
    {
        look = default;
        if (!p.Alive) return false;
        var calm = Host.CalmMotion;
        if (calm && !p.Calm) return false;
        var t = Math.Clamp(p.Age / Math.Max(1e-3f, p.Life), 0f, 1f);
        var size = p.Size * (1 + (Style.GrowTo - 1) * t);
        var alpha = p.Color.A * (1 - t);
        var degrees = p.Rotation;
        if (calm)
        {
            size *= CalmSize;
            alpha *= CalmAlpha * Math.Min(1f, t / CalmFadeIn);
            degrees *= CalmSpin;
        }
        look = new ParticleLook(p.Position, size, degrees, p.Color with { A = alpha });
        return true;
    }

    internal void Tick(float dt)
    {
        if (IsPlaying && Style.Rate > 0)
        {
            _emitDebt += Style.Rate * dt;
            while (_emitDebt >= 1f) { _emitDebt -= 1f; Spawn(); }
        }
        if (IsPlaying)
        {
            // A pure burst is done once it has burst; a timed emitter stops by itself.
            if (Style.EmitSeconds > 0) { _emitLeft -= dt; if (_emitLeft <= 0) IsPlaying = false; }
            else if (Style.Rate <= 0) IsPlaying = false;
        }
        var g = Style.Gravity * ScaleFactor;
        for (var i = 0; i < _pool.Length; i++)
        {
            ref var p = ref _pool[i];
            if (!p.Alive) continue;
            p.Age += dt;
            if (p.Age >= p.Life) { p.Alive = false; continue; }
            p.Velocity.Y += g * dt;
            p.Velocity *= 1f - 0.6f * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    private void Spawn()
    {
        var slot = -1;
        for (var i = 0; i < _pool.Length; i++)
            if (!_pool[i].Alive) { slot = i; break; }
        if (slot < 0) return;
        var rnd = Host.Random;
        var s = Style;
        var origin = Entity.Position;
        var dir = (s.DirectionDegrees + (float)(rnd.NextDouble() - 0.5) * s.SpreadDegrees) * MathF.PI / 180f;
        var speed = (s.Speed + (float)(rnd.NextDouble() - 0.5) * 2f * s.SpeedJitter) * ScaleFactor;
        _pool[slot] = new Particle
        {
            Position = new Vector2(origin.X, origin.Y) + Offset + new Vector2((float)(rnd.NextDouble() * 2 - 1) * Area.X, (float)(rnd.NextDouble() * 2 - 1) * Area.Y),
            Velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed,
            Life = s.Lifetime * (0.75f + 0.5f * (float)rnd.NextDouble()),
            Size = (s.Size + (float)(rnd.NextDouble() - 0.5) * 2f * s.SizeJitter) * ScaleFactor,
            Rotation = (float)rnd.NextDouble() * 360f,
            Spin = (float)(rnd.NextDouble() * 2 - 1) * s.SpinDegrees,
            Color = s.Colors[rnd.Next(s.Colors.Length)],
            Alive = true,
            // By a count, not a random number: calm motion must not change the numbers the game draws.
            Calm = _spawned++ % CalmShare == 0,
        };
    }

    internal override void AfterClone()
    {
        _pool = new Particle[_pool.Length];
        _spawned = 0;
        Played = null;
    }
}
