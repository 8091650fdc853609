using System.Diagnostics;
using System.Globalization;
using Engine.Audio;
using Engine.Hosting;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// The game's speakers from its first frame on. The sound device opens on a worker thread while the window
/// opens; until it is ready the game plays on a silent recorder (nothing waits for the device), and once it is,
/// every frame after plays on the device: the looping voices that were asked for meanwhile (the menu music)
/// start there, and so do voices and one-shots asked for a moment before (<see cref="RaylibAudio.LateShotSeconds"/>).
/// A device that has not answered within <see cref="OpenSeconds"/> (a stuck sound server) or cannot open is given
/// up: the game stays silent and says so once.
/// </summary>
public sealed class Speakers : IAudioOutput, IDisposable
{
    /// <summary>How long the sound device may take to open before the game gives up on it and plays silent.</summary>
    public const double OpenSeconds = 2;

    private readonly Task<bool> _opening;
    private readonly long _openedAt;
    private readonly Func<AudioMixer, IAudioOutput> _device;
    private readonly ILog _log;
    private readonly Func<double> _now;
    private readonly RecordingAudio _silent;
    // What was asked for while the device opened, to be heard on it once it is ready.
    private readonly Dictionary<SoundSource, (string clip, bool loop, float volume, double at)> _asked = new();
    private readonly List<(SoundSource source, string clip, float volume, double at)> _shots = new();
    private IAudioOutput? _out;
    private bool _gaveUp;
    private bool _synthesisAllowed;
    private bool _disposed;
    private IEnumerable<(string clip, bool loop)>? _prepare;

    /// <param name="opening">The device's open, begun at <paramref name="openedAt"/> (a <see cref="Stopwatch"/> time stamp): true once it is ready.</param>
    /// <param name="device">Makes the output that plays on the ready device, with the game's volumes.</param>
    /// <param name="now">The game's clock, for the recorder and for how long ago a sound was asked for.</param>
    public Speakers(Task<bool> opening, long openedAt, Func<AudioMixer, IAudioOutput> device, ILog log, Func<double> now, bool muted)
    {
        _opening = opening;
        _openedAt = openedAt;
        _device = device;
        _log = log;
        _now = now;
        _silent = new RecordingAudio(now) { Muted = muted };
        Mixer = _silent.Mixer;
    }

    /// <summary>Opens the sound device on a worker thread; true once it is ready. It says nothing: <see cref="Speakers"/> tells the log.</summary>
    public static Task<bool> OpenDevice() => Task.Run(bool () =>
    {
        Window.StartupCheck.QuietAlsa();
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    });

    /// <summary>True once the game plays on the device; false while it opens and when it was given up.</summary>
    public bool OnDevice => _out is not null;

    private IAudioOutput Now => _out ?? _silent;

    public AudioMixer Mixer { get; }

    public bool Muted
    {
        get => Now.Muted;
        set => Now.Muted = value;
    }

    public bool Paused
    {
        get => Now.Paused;
        set => Now.Paused = value;
    }

    public void Play(SoundSource source, string clip, bool loop, float volume)
    {
        if (_out is null && !_gaveUp) _asked[source] = (clip, loop, volume, _now());
        Now.Play(source, clip, loop, volume);
    }

    public void PlayOneShot(SoundSource source, string clip, float volume)
    {
        if (_out is null && !_gaveUp) _shots.Add((source, clip, volume, _now()));
        Now.PlayOneShot(source, clip, volume);
    }

    public void Stop(SoundSource source)
    {
        _asked.Remove(source);
        Now.Stop(source);
    }

    public bool IsPlaying(SoundSource source) => Now.IsPlaying(source);

    public void Update()
    {
        if (_out is null && !_gaveUp) LookAtDevice();
        Now.Update();
    }

    /// <summary>Lets the device's output make clip samples (after the first frame); see <see cref="RaylibAudio.AllowSynthesis"/>.</summary>
    public void AllowSynthesis()
    {
        _synthesisAllowed = true;
        (_out as RaylibAudio)?.AllowSynthesis();
    }

    /// <summary>The clips a new scene's sound objects name, made ahead on the device (<see cref="RaylibAudio.Prepare"/>); kept for it while it opens.</summary>
    public void Prepare(IEnumerable<(string clip, bool loop)> clips)
    {
        if (_out is RaylibAudio device) device.Prepare(clips);
        else if (_out is null && !_gaveUp) _prepare = clips.ToArray();
    }

    private void LookAtDevice()
    {
        var waited = Stopwatch.GetElapsedTime(_openedAt).TotalSeconds;
        if (!_opening.IsCompleted)
        {
            if (waited < OpenSeconds) return;
            GiveUp(string.Create(CultureInfo.InvariantCulture, $"the sound device did not answer within {OpenSeconds:0} s: the game runs silent"));
            return;
        }
        if (!_opening.IsCompletedSuccessfully || !_opening.Result)
        {
            GiveUp("no audio device: the game runs silent");
            return;
        }
        var device = _device(Mixer);
        device.Muted = _silent.Muted;
        device.Paused = _silent.Paused;
        if (device is RaylibAudio raylib)
        {
            if (_synthesisAllowed) raylib.AllowSynthesis();
            if (_prepare is not null) raylib.Prepare(_prepare);
        }
        _out = device;
        _log.Debug(string.Create(CultureInfo.InvariantCulture, $"sound device ready after {waited * 1000:0} ms"));
        var now = _now();
        foreach (var (source, (clip, loop, volume, at)) in _asked)
            if (!source.IsDestroyed && !source.Entity.IsDestroyed && _silent.IsPlaying(source) && (loop || now - at < RaylibAudio.LateShotSeconds))
                device.Play(source, clip, loop, volume);
        foreach (var (source, clip, volume, at) in _shots)
            if (!source.IsDestroyed && now - at < RaylibAudio.LateShotSeconds) device.PlayOneShot(source, clip, volume);
        Forget();
    }

    private void GiveUp(string why)
    {
        _gaveUp = true;
        _log.Warn(why);
        Forget();
    }

    private void Forget()
    {
        _asked.Clear();
        _shots.Clear();
        _prepare = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_out is not null)
        {
            // The device's output closes the device.
            (_out as IDisposable)?.Dispose();
            _out = null;
            return;
        }
        // A device that opened after the game gave up on it is closed; one still opening is left to the end of
        // the process (closing it half-open is not safe).
        if (_opening.IsCompletedSuccessfully && _opening.Result) Raylib.CloseAudioDevice();
    }
}
