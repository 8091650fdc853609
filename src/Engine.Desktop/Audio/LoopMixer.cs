using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>The samples of a looping clip as the loop mixer plays them: at <see cref="LoopMixer.SampleRate"/>, one or two channels interleaved.</summary>
public sealed class LoopClip
{
    public LoopClip(float[] samples, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A loop has one or two channels.");
        if (samples.Length < channels || samples.Length % channels != 0) throw new ArgumentException("A loop needs whole frames, at least one.", nameof(samples));
        Samples = samples;
        Channels = channels;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;
}

/// <summary>
/// One looping voice on the loop mixer. The game's thread sets its gain and asks it to start from the top; only
/// the audio thread moves through its samples, and at the end it goes on from the first sample in the same buffer.
/// </summary>
public sealed class LoopVoice(LoopClip clip)
{
    private volatile float _gain;
    private volatile bool _fromTheTop = true;
    // The next frame to play; the audio thread's alone.
    private int _frame;

    public LoopClip Clip { get; } = clip;

    public float Gain
    {
        get => _gain;
        set => _gain = value;
    }

    /// <summary>The next buffer the audio thread fills starts at the loop's first sample.</summary>
    public void FromTheTop() => _fromTheTop = true;

    /// <summary>Adds the loop's next frames (as many as <paramref name="stereo"/> holds, two samples a frame) into it.</summary>
    public void MixInto(Span<float> stereo)
    {
        if (_fromTheTop)
        {
            _fromTheTop = false;
            _frame = 0;
        }
        var gain = _gain;
        var samples = Clip.Samples;
        var frames = Clip.Frames;
        var mono = Clip.Channels == 1;
        for (var i = 0; i + 1 < stereo.Length; i += 2)
        {
            if (mono)
            {
                var s = samples[_frame] * gain;
                stereo[i] += s;
                stereo[i + 1] += s;
            }
            else
            {
                stereo[i] += samples[2 * _frame] * gain;
                stereo[i + 1] += samples[2 * _frame + 1] * gain;
            }
            if (++_frame == frames) _frame = 0;
        }
    }
}

/// <summary>
/// The looping voices (the music, a tool's whirr, a car's engine) mixed on the audio thread, straight into one
/// stream of the device: the device asks for samples and the loops hand them over, going round without a gap
/// whatever the game's frames do (a restart a frame later left a hole of silence at every turn). One stream per
/// process, made and changed on the game's thread; the audio thread only reads the list of voices playing.
/// </summary>
public sealed unsafe class LoopMixer : IDisposable
{
    /// <summary>The rate the loops are mixed at (that of the game's made sounds); the device converts it to its own.</summary>
    public const int SampleRate = 44100;

    // Raylib's stream callback carries no context of its own, so the one stream's voices are reached from here.
    private static LoopVoice[] s_playing = [];
    private static volatile bool s_paused;
    private static LoopMixer? s_open;

    private readonly AudioStream _stream;
    private bool _disposed;

    public LoopMixer()
    {
        if (s_open is not null) throw new InvalidOperationException("The loops already have their stream.");
        s_open = this;
        s_paused = false;
        Volatile.Write(ref s_playing, []);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>While paused the loops stay where they are and the stream gives silence.</summary>
    public bool Paused
    {
        get => s_paused;
        set => s_paused = value;
    }

    public bool IsPlaying(LoopVoice voice) => Array.IndexOf(s_playing, voice) >= 0;

    /// <summary>Lets the voice be heard from the next buffer on (it goes on where it was unless asked to start from the top).</summary>
    public void Add(LoopVoice voice)
    {
        var now = s_playing;
        if (Array.IndexOf(now, voice) >= 0) return;
        // A new list each time, so the audio thread always reads a whole one.
        Volatile.Write(ref s_playing, [.. now, voice]);
    }

    public void Remove(LoopVoice voice)
    {
        var now = s_playing;
        if (Array.IndexOf(now, voice) < 0) return;
        Volatile.Write(ref s_playing, now.Where(v => v != voice).ToArray());
    }

    /// <summary>What the stream gives for one buffer: silence while paused, else every voice playing added up.</summary>
    public static void Mix(IReadOnlyList<LoopVoice> playing, bool paused, Span<float> stereo)
    {
        stereo.Clear();
        if (paused) return;
        for (var i = 0; i < playing.Count; i++) playing[i].MixInto(stereo);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var stereo = new Span<float>(buffer, (int)Math.Min(frames, int.MaxValue / 2) * 2);
        try
        {
            Mix(Volatile.Read(ref s_playing), s_paused, stereo);
        }
        catch
        {
            // Nothing may cross back into the audio library: a buffer that went wrong is silence.
            stereo.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading waits for the device's lock, so no buffer is being filled once it returns.
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Volatile.Write(ref s_playing, []);
        s_open = null;
    }
}
