using Engine.Scene;

namespace Engine.Graphics;

/// <summary>What a track moves on its target object.</summary>
public enum TrackProperty { RotationZ, PositionX, PositionY, ScaleX, ScaleY, Scale, Alpha }

/// <summary>
/// One moving property of one child. The value is an offset from the rest pose taken when the clip starts:
/// a constant turn rate, a sine wave, or straight lines between keys (times in seconds).
/// </summary>
public sealed class AnimationTrack
{
    public required string Path { get; init; }
    public required TrackProperty Property { get; init; }
    public float Rate { get; init; }
    public float Amplitude { get; init; }
    public float Period { get; init; } = 1f;
    public float Phase { get; init; }
    public float[]? KeyTimes { get; init; }
    public float[]? KeyValues { get; init; }

    /// <summary>For keyed tracks: the keys are absolute values, not offsets from the rest pose.</summary>
    public bool Absolute { get; init; }

    /// <summary>A quick jitter (a rattle, a bob, a throb): while calm motion is on, it stays at the rest pose.</summary>
    public bool StillWhenCalm { get; init; }

    public static AnimationTrack Spin(string path, float degreesPerSecond) =>
        new() { Path = path, Property = TrackProperty.RotationZ, Rate = degreesPerSecond };

    public static AnimationTrack Wave(string path, TrackProperty property, float amplitude, float period, float phase = 0f) =>
        new() { Path = path, Property = property, Amplitude = amplitude, Period = period, Phase = phase };

    /// <summary>A quick wave that only livens the picture; calm motion holds it still (<see cref="StillWhenCalm"/>).</summary>
    public static AnimationTrack Shake(string path, TrackProperty property, float amplitude, float period, float phase = 0f) =>
        new() { Path = path, Property = property, Amplitude = amplitude, Period = period, Phase = phase, StillWhenCalm = true };

    public static AnimationTrack Keys(string path, TrackProperty property, float[] times, float[] values, bool absolute = false) =>
        new() { Path = path, Property = property, KeyTimes = times, KeyValues = values, Absolute = absolute };

    internal float Evaluate(float t)
    {
        if (KeyTimes is { Length: > 0 } times && KeyValues is { } values)
        {
            if (t <= times[0]) return values[0];
            for (var i = 1; i < times.Length; i++)
            {
                if (t > times[i]) continue;
                var f = (t - times[i - 1]) / (times[i] - times[i - 1]);
                return values[i - 1] + (values[i] - values[i - 1]) * f;
            }
            return values[^1];
        }
        if (Rate != 0) return Rate * t;
        return Amplitude * MathF.Sin(2f * MathF.PI * (t / Period) + Phase);
    }
}

/// <summary>A named animation state: tracks that move the children of the animated object.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, bool loop, params AnimationTrack[] tracks)
    {
        Name = name;
        Loop = loop;
        Tracks = tracks;
        foreach (var t in tracks)
            if (t.KeyTimes is { Length: > 0 } k) Length = Math.Max(Length, k[^1]);
    }

    public string Name { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>Length of a one-shot clip: the last key time. Looping wave and spin clips have no end.</summary>
    public float Length { get; }
}

/// <summary>
/// Plays one named state at a time on an object's children. A disabled animator freezes where it is;
/// enabling it again continues. Playing the state that already plays does not restart it; <see cref="Reset"/> does.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private List<(Entity target, TrackProperty prop, float rest)> _rest = new();
    private AnimationClip? _current;
    private Entity?[] _targets = Array.Empty<Entity?>();

    /// <summary>The state that starts when the animator first runs, and again after a reset.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState => _current?.Name;
    public float StateTime { get; private set; }
    public IReadOnlyCollection<string> States => _clips.Keys;

    public Animator AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    public bool HasState(string name) => _clips.ContainsKey(name);

    public void Play(string state)
    {
        if (!_clips.TryGetValue(state, out var clip))
            throw new KeyNotFoundException($"'{Entity.Name}' has no animation state \"{state}\"; it has: {string.Join(", ", _clips.Keys)}.");
        if (_current == clip) return;
        Begin(clip);
    }

    /// <summary>Back to the rest pose and the default state, from its start.</summary>
    public void Reset()
    {
        RestorePose();
        _current = null;
        StateTime = 0;
        if (DefaultState is not null && _clips.TryGetValue(DefaultState, out var clip)) Begin(clip);
    }

    private void Begin(AnimationClip clip)
    {
        RestorePose();
        _current = clip;
        StateTime = 0;
        if (_targets.Length < clip.Tracks.Count) _targets = new Entity?[clip.Tracks.Count];
        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            var track = clip.Tracks[i];
            var target = track.Path.Length == 0 ? Entity : Entity.FindChild(track.Path);
            _targets[i] = target;
            if (target is not null) _rest.Add((target, track.Property, Read(target, track.Property)));
        }
    }

    private void RestorePose()
    {
        foreach (var (target, prop, rest) in _rest)
            if (!target.IsDestroyed) Write(target, prop, rest);
        _rest.Clear();
    }

    internal void Tick(float dt)
    {
        if (_current is null)
        {
            if (DefaultState is null || !_clips.TryGetValue(DefaultState, out var first)) return;
            Begin(first);
        }
        StateTime += dt;
        var clip = _current!;
        var t = StateTime;
        if (clip.Length > 0 && t > clip.Length) t = clip.Loop ? t % clip.Length : clip.Length;
        var calm = Host.CalmMotion;
        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            var target = _targets[i];
            if (target is null || target.IsDestroyed) continue;
            var track = clip.Tracks[i];
            var rest = RestOf(target, track.Property);
            // Calm holds a jitter at its rest pose; the clip's time runs on, so nothing after it moves.
            var value = calm && track.StillWhenCalm && !track.Absolute ? 0 : track.Evaluate(t);
            Write(target, track.Property, track.Absolute ? value : Combine(track.Property, rest, value));
        }
    }

    private float RestOf(Entity target, TrackProperty prop)
    {
        foreach (var (e, p, rest) in _rest)
            if (e == target && p == prop) return rest;
        return 0;
    }

    private static float Combine(TrackProperty prop, float rest, float offset) =>
        prop is TrackProperty.ScaleX or TrackProperty.ScaleY or TrackProperty.Scale ? rest * (1f + offset) : rest + offset;

    private static float Read(Entity e, TrackProperty prop) => prop switch
    {
        TrackProperty.RotationZ => e.LocalEulerAngles.Z,
        TrackProperty.PositionX => e.LocalPosition.X,
        TrackProperty.PositionY => e.LocalPosition.Y,
        TrackProperty.ScaleX or TrackProperty.Scale => e.LocalScale.X,
        TrackProperty.ScaleY => e.LocalScale.Y,
        TrackProperty.Alpha => e.Get<Sprite>()?.Color.A ?? 1f,
        _ => 0,
    };

    private static void Write(Entity e, TrackProperty prop, float v)
    {
        switch (prop)
        {
            case TrackProperty.RotationZ: e.LocalEulerAngles = e.LocalEulerAngles with { Z = v }; break;
            case TrackProperty.PositionX: e.LocalPosition = e.LocalPosition with { X = v }; break;
            case TrackProperty.PositionY: e.LocalPosition = e.LocalPosition with { Y = v }; break;
            case TrackProperty.ScaleX: e.LocalScale = e.LocalScale with { X = v }; break;
            case TrackProperty.ScaleY: e.LocalScale = e.LocalScale with { Y = v }; break;
            case TrackProperty.Scale: e.LocalScale = new System.Numerics.Vector3(v, v, e.LocalScale.Z); break;
            case TrackProperty.Alpha:
                if (e.Get<Sprite>() is { } s) s.Color = s.Color with { A = v };
                break;
        }
    }

    internal override void AfterClone()
    {
        _clips = new Dictionary<string, AnimationClip>(_clips, StringComparer.Ordinal);
        _rest = new List<(Entity, TrackProperty, float)>();
        _targets = Array.Empty<Entity?>();
        _current = null;
        StateTime = 0;
    }
}
