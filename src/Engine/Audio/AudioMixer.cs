namespace Engine.Audio;

/// <summary>The three kinds of sound a grown-up can turn up or down on their own.</summary>
public enum SoundKind { Effects, Music, Voice }

/// <summary>
/// One volume per kind of sound, 0..1, that every sound of that kind is multiplied by, plus a fade per kind
/// (the music sinking away at bedtime). Which kind a clip is, the game says through <see cref="KindOf"/>;
/// an output hears of every change through <see cref="Changed"/> and applies it to what already plays.
/// </summary>
public sealed class AudioMixer
{
    private readonly float[] _volume = { 1f, 1f, 1f };
    private readonly float[] _fade = { 1f, 1f, 1f };

    /// <summary>Says which kind a clip is; everything is an effect until the game says otherwise.</summary>
    public Func<string, SoundKind> KindOf { get; set; } = _ => SoundKind.Effects;

    public event Action? Changed;

    public float VolumeOf(SoundKind kind) => _volume[(int)kind];

    public void SetVolume(SoundKind kind, float volume)
    {
        var v = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        if (_volume[(int)kind] == v) return;
        _volume[(int)kind] = v;
        Changed?.Invoke();
    }

    public float FadeOf(SoundKind kind) => _fade[(int)kind];

    public void SetFade(SoundKind kind, float fade)
    {
        var f = Math.Clamp(float.IsFinite(fade) ? fade : 1f, 0f, 1f);
        if (_fade[(int)kind] == f) return;
        _fade[(int)kind] = f;
        Changed?.Invoke();
    }

    /// <summary>What a clip played at <paramref name="volume"/> on its object comes out at.</summary>
    public float Gain(string clip, float volume)
    {
        var k = (int)KindOf(clip);
        return Math.Clamp(volume, 0f, 1f) * _volume[k] * _fade[k];
    }
}
