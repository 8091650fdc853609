using Engine.Audio;
using Engine.Hosting;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>Where the samples of a named clip come from: made in code, or a sound file.</summary>
public abstract record ClipData;

/// <summary>Mono or interleaved samples in -1..1.</summary>
public sealed record SampleClip(float[] Samples, int SampleRate, int Channels = 1) : ClipData;

public sealed record FileClip(string Path) : ClipData;

/// <summary>
/// The speakers, through Raylib's audio device once it is open (<see cref="Speakers"/> waits for it). A clip
/// played once is a Raylib sound, loaded once; every sound object gets its own alias of it, so several objects can
/// play the same clip at once and each stops only its own. A looping voice plays on the <see cref="LoopMixer"/>,
/// which the audio thread fills itself, so it goes round without a gap. Clips are made on worker threads once the
/// window has drawn its first picture, and the clips a new scene's sound objects name are made ahead
/// (<see cref="Prepare"/>), so a first tap is not kept waiting; a sound asked for before its clip is ready plays
/// (as far as the game can tell) at once and is heard when the samples arrive.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int OneShotVoicesPerClip = 4;

    /// <summary>How late a one-shot may still start when its clip was not made yet.</summary>
    public const double LateShotSeconds = 0.25;

    private readonly Func<string, ClipData?> _clips;
    private readonly ILog _log;
    private readonly LoopMixer _loops = new();
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoopClip?> _loopClips = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundSource, Voice> _voices = new();
    private readonly Dictionary<string, OneShots> _oneShots = new(StringComparer.Ordinal);
    private readonly List<SoundSource> _gone = new();
    private bool _muted;
    private bool _paused;

    private sealed class Voice
    {
        public string Clip = "";
        public bool Loop;
        public bool Playing;
        /// <summary>Playing as far as the game knows, its clip's samples still being made.</summary>
        public bool Waiting;
        public float Volume;
        // Played once: an alias of the clip's sound.
        public Sound Alias;
        public bool HasAlias;
        // Looping: its voice on the loop mixer.
        public LoopVoice? Looping;
    }

    private sealed class OneShots
    {
        public readonly Sound[] Aliases = new Sound[OneShotVoicesPerClip];
        public int Next;
    }

    /// <summary>Plays on the audio device, which must be open (<see cref="Speakers"/>), with the game's volumes in <paramref name="mixer"/>.</summary>
    public RaylibAudio(Func<string, ClipData?> clips, ILog log, AudioMixer mixer)
    {
        _clips = clips;
        _log = log;
        Mixer = mixer;
        // A slider moved in the parents' corner is heard at once, also on the music that already plays.
        Mixer.Changed += ApplyGains;
    }

    public AudioMixer Mixer { get; }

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
            _loops.Paused = value;
            foreach (var v in _voices.Values)
                if (v.Playing && v.HasAlias) { if (value) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias); }
            foreach (var o in _oneShots.Values)
                foreach (var a in o.Aliases)
                    if (a.FrameCount > 0) { if (value) Raylib.PauseSound(a); else Raylib.ResumeSound(a); }
        }
    }

    private void ApplyGains()
    {
        foreach (var v in _voices.Values)
        {
            if (v.HasAlias) Raylib.SetSoundVolume(v.Alias, Mixer.Gain(v.Clip, v.Volume));
            if (v.Looping is { } l) l.Gain = Mixer.Gain(v.Clip, v.Volume);
        }
    }

    public void Play(SoundSource source, string clip, bool loop, float volume)
    {
        var made = SafeMade(clip, loop);
        if (made && !Has(clip, loop)) return;
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }
        if (voice.Clip != clip || voice.Loop != loop)
        {
            Release(voice);
            voice.Clip = clip;
            voice.Loop = loop;
        }
        voice.Volume = volume;
        // The voice plays from now as far as the game can tell; its samples join it once they are made.
        voice.Playing = true;
        voice.Waiting = !made;
        if (made) StartVoice(voice);
    }

    /// <summary>Whether the clip can be heard in that form (its samples were made and took).</summary>
    private bool Has(string clip, bool loop) => loop ? _loopClips.GetValueOrDefault(clip) is not null : _sounds.GetValueOrDefault(clip) is not null;

    private void StartVoice(Voice voice)
    {
        voice.Waiting = false;
        var gain = Mixer.Gain(voice.Clip, voice.Volume);
        if (voice.Loop)
        {
            if (_loopClips.GetValueOrDefault(voice.Clip) is not { } samples) { voice.Playing = false; return; }
            voice.Looping ??= new LoopVoice(samples);
            voice.Looping.Gain = gain;
            voice.Looping.FromTheTop();
            _loops.Add(voice.Looping);
            return;
        }
        if (_sounds.GetValueOrDefault(voice.Clip) is not { } sound) { voice.Playing = false; return; }
        if (!voice.HasAlias) { voice.Alias = Raylib.LoadSoundAlias(sound); voice.HasAlias = true; }
        Raylib.SetSoundVolume(voice.Alias, gain);
        Raylib.PlaySound(voice.Alias);
        if (_paused) Raylib.PauseSound(voice.Alias);
    }

    /// <summary>Lets go of what the voice plays on (its alias, its loop), before it plays another clip or goes.</summary>
    private void Release(Voice voice)
    {
        if (voice.HasAlias)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            voice.HasAlias = false;
        }
        if (voice.Looping is { } l) _loops.Remove(l);
        voice.Looping = null;
    }

    public void PlayOneShot(SoundSource source, string clip, float volume)
    {
        if (!SafeMade(clip, loop: false))
        {
            _lateShots.Add((source, clip, volume, System.Diagnostics.Stopwatch.GetTimestamp()));
            return;
        }
        if (_sounds.GetValueOrDefault(clip) is not { } sound) return;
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
        if (voice.Looping is { } l) _loops.Remove(l);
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
            // A loop plays until it is stopped; a clip played once ends by itself.
            if (!voice.Playing || voice.Waiting || voice.Loop || _paused || Raylib.IsSoundPlaying(voice.Alias)) continue;
            voice.Playing = false;
        }
        foreach (var s in _gone)
        {
            Release(_voices[s]);
            _voices.Remove(s);
        }
    }

    /// <summary>Clips whose samples are being made on a worker thread, and whether synthesis may run yet.</summary>
    private readonly Dictionary<string, Task<ClipData?>> _making = new(StringComparer.Ordinal);
    // The forms each clip being made is wanted in: played once (a sound), looping (the loop mixer's samples).
    private readonly HashSet<string> _wantedOnce = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wantedLooping = new(StringComparer.Ordinal);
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

    /// <summary>
    /// Starts making the clips a scene's sound objects name, in the form each plays them (looping or not), so the
    /// first press of a button or a truck is answered in its own frame rather than once its samples are made.
    /// </summary>
    public void Prepare(IEnumerable<(string clip, bool loop)> clips)
    {
        foreach (var (clip, loop) in clips)
            if (clip.Length > 0) SafeMade(clip, loop);
    }

    private Task<ClipData?> Make(string clip) => _synthesisAllowed ? Task.Run(() => _clips(clip)) : new Task<ClipData?>(() => null);

    /// <summary>
    /// True once the clip's samples are here in the form asked for (or known not to play: <see cref="Has"/> says
    /// which); false, with the making started, while they are not.
    /// </summary>
    private bool Made(string clip, bool loop)
    {
        if (loop ? _loopClips.ContainsKey(clip) : _sounds.ContainsKey(clip)) return true;
        (loop ? _wantedLooping : _wantedOnce).Add(clip);
        if (!_making.TryGetValue(clip, out var task)) _making[clip] = task = Make(clip);
        if (!task.IsCompleted) return false;
        _making.Remove(clip);
        Arrive(clip, task);
        return true;
    }

    private bool SafeMade(string clip, bool loop)
    {
        try
        {
            return Made(clip, loop);
        }
        catch (Exception e)
        {
            Arrive(clip, Task.FromException<ClipData?>(e));
            return true;
        }
    }

    /// <summary>Turns made samples into every form they were wanted in; a clip that cannot play is said once and stays silent.</summary>
    private void Arrive(string clip, Task<ClipData?> task)
    {
        _making.Remove(clip);
        var once = _wantedOnce.Remove(clip) && !_sounds.ContainsKey(clip);
        var looping = _wantedLooping.Remove(clip) && !_loopClips.ContainsKey(clip);
        string? why = null;
        try
        {
            var data = task.IsFaulted ? throw task.Exception!.InnerException! : task.Result;
            why = data switch
            {
                FileClip f when !File.Exists(f.Path) => $"the sound file {f.Path} is missing",
                null => "no clip has that name",
                _ => null,
            };
            if (why is null && once) _sounds[clip] = SoundFrom(data!, out why);
            if (why is null && looping) _loopClips[clip] = LoopFrom(data!, out why);
        }
        catch (Exception e)
        {
            why = e.Message;
        }
        if (why is null) return;
        if (once) _sounds[clip] = null;
        if (looping) _loopClips[clip] = null;
        _log.Warn($"The sound '{clip}' cannot play ({why}); the game goes on without it.");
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
            Arrive(clip, _making[clip]);
            foreach (var voice in _voices.Values)
                if (voice.Waiting && voice.Clip == clip) StartVoice(voice);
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

    private static Sound? SoundFrom(ClipData data, out string? why)
    {
        var sound = data switch
        {
            SampleClip s => FromSamples(s),
            FileClip f => Raylib.LoadSound(f.Path),
            _ => default,
        };
        why = sound.FrameCount == 0 ? "it has no samples" : null;
        return why is null ? sound : null;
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

    /// <summary>A clip's samples at the loop mixer's rate: made sounds as they are, anything else converted by Raylib.</summary>
    private static unsafe LoopClip? LoopFrom(ClipData data, out string? why)
    {
        why = null;
        if (data is SampleClip { SampleRate: LoopMixer.SampleRate, Channels: 1 or 2 } same && same.Samples.Length >= same.Channels)
            return new LoopClip(same.Samples, same.Channels);
        Wave wave;
        if (data is SampleClip s)
        {
            fixed (float* samples = s.Samples)
            {
                // Raylib's copy is converted; the managed array can go afterwards.
                wave = Raylib.WaveCopy(new Wave
                {
                    SampleCount = (uint)(s.Samples.Length / Math.Max(1, s.Channels)),
                    SampleRate = (uint)s.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)s.Channels,
                    Data = samples,
                });
            }
        }
        else if (data is FileClip f) wave = Raylib.LoadWave(f.Path);
        else return null;
        try
        {
            if (wave.SampleCount == 0 || wave.Channels == 0) { why = "it has no samples"; return null; }
            var channels = (int)Math.Min(wave.Channels, 2u);
            Raylib.WaveFormat(ref wave, LoopMixer.SampleRate, 32, channels);
            var count = (int)wave.SampleCount * channels;
            var read = Raylib.LoadWaveSamples(wave);
            try
            {
                return new LoopClip(new ReadOnlySpan<float>(read, count).ToArray(), channels);
            }
            finally
            {
                Raylib.UnloadWaveSamples(read);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public void Dispose()
    {
        Mixer.Changed -= ApplyGains;
        _loops.Dispose();
        foreach (var v in _voices.Values)
            if (v.HasAlias) Raylib.UnloadSoundAlias(v.Alias);
        foreach (var o in _oneShots.Values)
            foreach (var a in o.Aliases) Raylib.UnloadSoundAlias(a);
        foreach (var s in _sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _voices.Clear();
        _oneShots.Clear();
        _sounds.Clear();
        _loopClips.Clear();
        Raylib.CloseAudioDevice();
    }
}
