using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// A voice on an object: one clip that it plays and stops, plus one-shot clips on top. What reaches the
/// speakers is the host's audio output's business; the game only names clips.
/// </summary>
public sealed class SoundSource : Component
{
    public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>Starts by itself at scene start (the background music does).</summary>
    public bool PlayOnStart { get; set; }

    internal bool AutoStarted;

    /// <summary>A copy starts by itself at its own scene start, like the original did.</summary>
    internal override void BecomeCopy()
    {
        base.BecomeCopy();
        AutoStarted = false;
    }

    public bool IsPlaying => Host.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip.Length == 0) return;
        Host.Audio.Play(this, Clip, Loop, Volume);
    }

    public void Stop() => Host.Audio.Stop(this);

    /// <summary>Plays a clip once on this voice without stopping what it plays.</summary>
    public void PlayOneShot(string clip) => Host.Audio.PlayOneShot(this, clip, Volume);
}

/// <summary>The speakers. The desktop backend plays real samples; tests record what was asked.</summary>
public interface IAudioOutput
{
    void Play(SoundSource source, string clip, bool loop, float volume);
    void PlayOneShot(SoundSource source, string clip, float volume);
    void Stop(SoundSource source);
    bool IsPlaying(SoundSource source);

    /// <summary>Called once a frame, so outputs can end voices whose object has gone.</summary>
    void Update();

    /// <summary>
    /// Makes a clip ready to play on that voice now (its samples, the voice's own place), so that its first play,
    /// later in a steady frame, makes nothing new; for a voice that says what a moment asks (the stuck nudge). The
    /// mixer is asked its kind now too: the game's first look-up of a voice's kind sets up what it looks in.
    /// </summary>
    void Prepare(SoundSource source, string clip) => Mixer.Gain(clip, 1f);

    bool Muted { get; set; }

    /// <summary>The volume of each kind of sound; a change is heard at once, also on what already plays.</summary>
    AudioMixer Mixer { get; }

    /// <summary>Silence everything for a while (window minimised or unfocused) without forgetting what plays.</summary>
    bool Paused { get; set; }
}

/// <summary>A played sound, as recorded by <see cref="RecordingAudio"/>, with the volume it came out at.</summary>
public readonly record struct PlayedSound(string Source, string Clip, bool OneShot, double Time, float Gain = 1f);

/// <summary>
/// Keeps track of voices without making a sound: for tests, the headless mode and a machine without an
/// audio device. A looping voice plays until stopped; a one-shot voice counts as playing for <see cref="NominalLength"/>.
/// </summary>
public sealed class RecordingAudio : IAudioOutput
{
    private readonly Func<double> _now;
    // Room for every voice a scene has from the start, so a sound played for the first time adds nothing.
    private readonly Dictionary<SoundSource, (string clip, bool loop, double started, float volume)> _playing = new(VoicesAhead);
    private readonly List<SoundSource> _gone = new(VoicesAhead);
    private const int VoicesAhead = 256;

    /// <summary>How many of the latest plays and stops are kept: far more than any scene makes, and bounded.</summary>
    public const int DefaultCapacity = 4096;

    public RecordingAudio(Func<double> now, int capacity = DefaultCapacity)
    {
        _now = now;
        Played = new RecentList<PlayedSound>(capacity);
        Stopped = new RecentList<string>(capacity);
    }

    /// <summary>The latest sounds started (plays and one-shots), oldest first.</summary>
    public RecentList<PlayedSound> Played { get; }

    /// <summary>The names of the latest sound objects stopped, oldest first.</summary>
    public RecentList<string> Stopped { get; }
    public float NominalLength { get; set; } = 1f;
    public bool Muted { get; set; }
    public bool Paused { get; set; }
    public AudioMixer Mixer { get; } = new();

    public void Play(SoundSource source, string clip, bool loop, float volume)
    {
        _playing[source] = (clip, loop, _now(), volume);
        Played.Add(new PlayedSound(source.Entity.Name, clip, false, _now(), Mixer.Gain(clip, volume)));
    }

    public void PlayOneShot(SoundSource source, string clip, float volume) =>
        Played.Add(new PlayedSound(source.Entity.Name, clip, true, _now(), Mixer.Gain(clip, volume)));

    /// <summary>The volume a playing voice comes out at now, after the mixer; null when it does not play.</summary>
    public float? GainNow(SoundSource source) =>
        IsPlaying(source) && _playing.TryGetValue(source, out var p) ? Mixer.Gain(p.clip, p.volume) : null;

    public void Stop(SoundSource source)
    {
        if (_playing.Remove(source)) Stopped.Add(source.Entity.Name);
    }

    public bool IsPlaying(SoundSource source) =>
        _playing.TryGetValue(source, out var p) && (p.loop || _now() - p.started < NominalLength);

    public void Update()
    {
        _gone.Clear();
        foreach (var s in _playing.Keys)
            if (s.IsDestroyed || s.Entity.IsDestroyed) _gone.Add(s);
        foreach (var s in _gone) _playing.Remove(s);
    }

    /// <summary>How often a sound object with this name was started (plays and one-shots).</summary>
    public int CountOf(string sourceName)
    {
        var n = 0;
        foreach (var p in Played) if (p.Source == sourceName) n++;
        return n;
    }
}
