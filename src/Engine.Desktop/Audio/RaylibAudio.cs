using Engine.Audio;
using Engine.Hosting;
using Engine.Timing;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>Where the samples of a named clip come from: made in code, or a sound file.</summary>
public abstract record ClipData;

/// <summary>Mono or interleaved samples in -1..1.</summary>
public sealed record SampleClip(float[] Samples, int SampleRate, int Channels = 1) : ClipData;

public sealed record FileClip(string Path) : ClipData;

/// <summary>
/// The speakers, through Raylib's audio device. Every clip is loaded once; every sound object gets its own
/// alias of it, so several objects can play the same clip at once and each stops only its own. A looping
/// voice is started again whenever it runs out. Clips are made on worker threads once the window has drawn its
/// first picture; a sound asked for before its clip is ready plays (as far as the game can tell) at once and is
/// heard when the samples arrive. Without an audio device (a build server) the game runs
/// silent on a recorder and says so once.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int OneShotVoicesPerClip = 4;

    private readonly Func<string, ClipData?> _clips;
    private readonly ILog _log;
    private readonly Dictionary<string, Sound?> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundSource, Voice> _voices = new();
    private readonly Dictionary<string, OneShots> _oneShots = new(StringComparer.Ordinal);
    private readonly List<SoundSource> _gone = new();
    private bool _muted;
    private bool _paused;

    private sealed class Voice
    {
        public string Clip = "";
        public Sound Alias;
        public bool Loop;
        public bool Playing;
        /// <summary>Playing as far as the game knows, its clip's samples still being made.</summary>
        public bool Waiting;
        public bool HasAlias;
        public float Volume;
    }

    private sealed class OneShots
    {
        public readonly Sound[] Aliases = new Sound[OneShotVoicesPerClip];
        public int Next;
    }

    private RaylibAudio(Func<string, ClipData?> clips, ILog log)
    {
        _clips = clips;
        _log = log;
        // A slider moved in the parents' corner is heard at once, also on the music that already plays.
        Mixer.Changed += () =>
        {
            foreach (var v in _voices.Values)
                if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, Mixer.Gain(v.Clip, v.Volume));
        };
    }

    public AudioMixer Mixer { get; } = new();

    /// <summary>Opens the audio device; without one, returns a silent recorder and logs why once.</summary>
    public static IAudioOutput Open(Clock clock, Func<string, ClipData?> clips, ILog log, bool muted, Task<bool>? opening = null)
    {
        if (!(opening ?? OpenDevice()).GetAwaiter().GetResult())
        {
            log.Warn("no audio device: the game runs silent");
            return new RecordingAudio(() => clock.Time) { Muted = muted };
        }
        return new RaylibAudio(clips, log) { Muted = muted };
    }

    /// <summary>
    /// Opens the audio device on a worker thread (the window can open meanwhile); true once it is ready. It says
    /// nothing: <see cref="Open"/> tells the log when there is none.
    /// </summary>
    public static Task<bool> OpenDevice() => Task.Run(bool () =>
    {
        Engine.Desktop.Window.StartupCheck.QuietAlsa();
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    });

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            foreach (var v in _voices.Values)
                if (v.Playing && v.HasAlias) { if (value) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias); }
            foreach (var o in _oneShots.Values)
                foreach (var a in o.Aliases)
                    if (a.FrameCount > 0) { if (value) Raylib.PauseSound(a); else Raylib.ResumeSound(a); }
        }
    }

    public void Play(SoundSource source, string clip, bool loop, float volume)
    {
        var sound = SafeReady(clip);
        var waiting = sound is null && _making.ContainsKey(clip);
        if (sound is null && !waiting) return;
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }
        voice.Loop = loop;
        voice.Volume = volume;
        if (voice.Clip != clip)
        {
            if (voice.HasAlias) { Raylib.StopSound(voice.Alias); Raylib.UnloadSoundAlias(voice.Alias); voice.HasAlias = false; }
            voice.Clip = clip;
        }
        // The voice plays from now as far as the game can tell; its samples join it once they are made.
        voice.Playing = true;
        voice.Waiting = waiting;
        if (!waiting) StartVoice(source, voice, sound);
    }

    public void Prepare(SoundSource source, string clip)
    {
        if (!_voices.ContainsKey(source)) _voices[source] = new Voice();
        Mixer.Gain(clip, 1f);
        SafeReady(clip);
    }

    private void StartVoice(SoundSource source, Voice voice, Sound? sound)
    {
        voice.Waiting = false;
        if (sound is not { } s) { voice.Playing = false; return; }
        if (!voice.HasAlias) { voice.Alias = Raylib.LoadSoundAlias(s); voice.HasAlias = true; }
        Raylib.SetSoundVolume(voice.Alias, Mixer.Gain(voice.Clip, voice.Volume));
        Raylib.PlaySound(voice.Alias);
        if (_paused) Raylib.PauseSound(voice.Alias);
    }

    public void PlayOneShot(SoundSource source, string clip, float volume)
    {
        var ready = SafeReady(clip);
        if (ready is null && _making.ContainsKey(clip))
        {
            _lateShots.Add((source, clip, volume, System.Diagnostics.Stopwatch.GetTimestamp()));
            return;
        }
        if (ready is not { } sound) return;
        if (!_oneShots.TryGetValue(clip, out var shots))
        {
            shots = new OneShots();
            for (var i = 0; i < shots.Aliases.Length; i++) shots.Aliases[i] = Raylib.LoadSoundAlias(sound);
            _oneShots[clip] = shots;
        }
        var alias = shots.Aliases[shots.Next];
        shots.Next = (shots.Next + 1) % shots.Aliases.Length;
        Raylib.SetSoundVolume(alias, Mixer.Gain(clip, volume));
        Raylib.PlaySound(alias);
        if (_paused) Raylib.PauseSound(alias);
    }

    public void Stop(SoundSource source)
    {
        if (!_voices.TryGetValue(source, out var voice) || voice.Clip.Length == 0) return;
        voice.Playing = false;
        voice.Waiting = false;
        if (voice.HasAlias) Raylib.StopSound(voice.Alias);
    }

    public bool IsPlaying(SoundSource source) => _voices.TryGetValue(source, out var v) && v.Playing;

    public void Update()
    {
        StartMadeClips();
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (source.IsDestroyed || source.Entity.IsDestroyed)
            {
                _gone.Add(source);
                continue;
            }
            if (!voice.Playing || voice.Waiting || _paused || Raylib.IsSoundPlaying(voice.Alias)) continue;
            if (voice.Loop) Raylib.PlaySound(voice.Alias);
            else voice.Playing = false;
        }
        foreach (var s in _gone)
        {
            var v = _voices[s];
            if (v.HasAlias) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
            _voices.Remove(s);
        }
    }

    /// <summary>Clips whose samples are being made on a worker thread, and whether synthesis may run yet.</summary>
    private readonly Dictionary<string, Task<ClipData?>> _making = new(StringComparer.Ordinal);
    private readonly List<(SoundSource source, string clip, float volume, long asked)> _lateShots = new();
    private readonly List<string> _made = new();
    private bool _synthesisAllowed;

    /// <summary>
    /// Lets clip samples be made, on worker threads; until then a clip asked for waits (the window calls this
    /// after its first frame, so making the menu music never holds up the first picture).
    /// </summary>
    public void AllowSynthesis()
    {
        if (_synthesisAllowed) return;
        _synthesisAllowed = true;
        foreach (var clip in _making.Keys.ToArray()) _making[clip] = Make(clip);
    }

    private Task<ClipData?> Make(string clip) => _synthesisAllowed ? Task.Run(() => _clips(clip)) : new Task<ClipData?>(() => null);

    /// <summary>The clip's sound once its samples are made; null (and the making started) while they are not.</summary>
    private Sound? Ready(string clip, out bool waiting)
    {
        waiting = false;
        if (_loaded.TryGetValue(clip, out var known)) return known;
        if (!_making.TryGetValue(clip, out var task)) _making[clip] = task = Make(clip);
        if (!task.IsCompleted) { waiting = true; return null; }
        _making.Remove(clip);
        return Base(clip, task.IsFaulted ? throw task.Exception!.InnerException! : task.Result);
    }

    /// <summary>Starts the voices and one-shots that were waiting for clips made since the last frame.</summary>
    private void StartMadeClips()
    {
        if (_making.Count == 0 && _lateShots.Count == 0) return;
        _made.Clear();
        foreach (var (clip, task) in _making)
            if (task.IsCompleted) _made.Add(clip);
        foreach (var clip in _made)
        {
            var sound = SafeReady(clip);
            foreach (var (source, voice) in _voices)
                if (voice.Waiting && voice.Clip == clip) StartVoice(source, voice, sound);
        }
        for (var i = _lateShots.Count - 1; i >= 0; i--)
        {
            var (source, clip, volume, asked) = _lateShots[i];
            if (_making.TryGetValue(clip, out var t) && !t.IsCompleted) continue;
            _lateShots.RemoveAt(i);
            // A click heard long after the press would be a wrong answer: late ones are dropped.
            if (System.Diagnostics.Stopwatch.GetElapsedTime(asked).TotalSeconds < LateShotSeconds) PlayOneShot(source, clip, volume);
        }
    }

    /// <summary>How late a one-shot may still start when its clip was not made yet.</summary>
    public const double LateShotSeconds = 0.25;

    private Sound? SafeReady(string clip)
    {
        try
        {
            return Ready(clip, out _);
        }
        catch (Exception e)
        {
            _making.Remove(clip);
            _log.Warn($"The sound '{clip}' cannot play ({e.Message}); the game goes on without it.");
            _loaded[clip] = null;
            return null;
        }
    }

    private Sound? Base(string clip, ClipData? data)
    {
        if (_loaded.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        try
        {
            sound = data switch
            {
                SampleClip s => FromSamples(s),
                FileClip f when File.Exists(f.Path) => Raylib.LoadSound(f.Path),
                FileClip f => Missing($"the sound file {f.Path} is missing"),
                _ => Missing("no clip has that name"),
            };
            if (sound is { FrameCount: 0 }) sound = Missing("it has no samples");
        }
        catch (Exception e)
        {
            sound = Missing(e.Message);
        }
        _loaded[clip] = sound;
        return sound;

        Sound? Missing(string why)
        {
            _log.Warn($"The sound '{clip}' cannot play ({why}); the game goes on without it.");
            return null;
        }
    }

    private static unsafe Sound FromSamples(SampleClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(clip.Samples[i] * 32767f), short.MinValue, short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(pcm.Length / Math.Max(1, clip.Channels)),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // Raylib copies the samples into its own buffer, so the managed array can go afterwards.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
            if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        foreach (var o in _oneShots.Values)
            foreach (var a in o.Aliases) Raylib.UnloadSoundAlias(a);
        foreach (var s in _loaded.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _voices.Clear();
        _oneShots.Clear();
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
