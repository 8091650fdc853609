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
/// voice is started again whenever it runs out. Without an audio device (a build server) the game runs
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
                if (v.Clip.Length > 0) Raylib.SetSoundVolume(v.Alias, Mixer.Gain(v.Clip, v.Volume));
        };
    }

    public AudioMixer Mixer { get; } = new();

    /// <summary>Opens the audio device; without one, returns a silent recorder and logs why once.</summary>
    public static IAudioOutput Open(Clock clock, Func<string, ClipData?> clips, ILog log, bool muted)
    {
        Engine.Desktop.Window.StartupCheck.QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warn("no audio device: the game runs silent");
            return new RecordingAudio(() => clock.Time) { Muted = muted };
        }
        return new RaylibAudio(clips, log) { Muted = muted };
    }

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
                if (v.Playing) { if (value) Raylib.PauseSound(v.Alias); else Raylib.ResumeSound(v.Alias); }
            foreach (var o in _oneShots.Values)
                foreach (var a in o.Aliases)
                    if (a.FrameCount > 0) { if (value) Raylib.PauseSound(a); else Raylib.ResumeSound(a); }
        }
    }

    public void Play(SoundSource source, string clip, bool loop, float volume)
    {
        if (Base(clip) is not { } sound) return;
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }
        if (voice.Clip != clip)
        {
            if (voice.Clip.Length > 0) { Raylib.StopSound(voice.Alias); Raylib.UnloadSoundAlias(voice.Alias); }
            voice.Alias = Raylib.LoadSoundAlias(sound);
            voice.Clip = clip;
        }
        voice.Loop = loop;
        voice.Playing = true;
        voice.Volume = volume;
        Raylib.SetSoundVolume(voice.Alias, Mixer.Gain(clip, volume));
        Raylib.PlaySound(voice.Alias);
        if (_paused) Raylib.PauseSound(voice.Alias);
    }

    public void PlayOneShot(SoundSource source, string clip, float volume)
    {
        if (Base(clip) is not { } sound) return;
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
        Raylib.StopSound(voice.Alias);
    }

    public bool IsPlaying(SoundSource source) => _voices.TryGetValue(source, out var v) && v.Playing;

    public void Update()
    {
        _gone.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (source.IsDestroyed || source.Entity.IsDestroyed)
            {
                _gone.Add(source);
                continue;
            }
            if (!voice.Playing || _paused || Raylib.IsSoundPlaying(voice.Alias)) continue;
            if (voice.Loop) Raylib.PlaySound(voice.Alias);
            else voice.Playing = false;
        }
        foreach (var s in _gone)
        {
            var v = _voices[s];
            if (v.Clip.Length > 0) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
            _voices.Remove(s);
        }
    }

    private Sound? Base(string clip)
    {
        if (_loaded.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        try
        {
            sound = _clips(clip) switch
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
            if (v.Clip.Length > 0) Raylib.UnloadSoundAlias(v.Alias);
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
