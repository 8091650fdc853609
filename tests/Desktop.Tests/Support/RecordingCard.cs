using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Desktop.Tests.Support;

/// <summary>
/// A sound card that records, for one game: ALSA's default device made a file plugin that writes 48 kHz stereo
/// float into a FIFO (the team's <c>shared/audio-capture/asoundrc</c>, in a scratch home of the game's own), and
/// <c>vdac.py</c> draining the FIFO at the sample rate, 10 ms at a time, as a real card does, writing down when it
/// took each chunk. Or, made <see cref="Stuck"/>, a FIFO that nobody reads: the device's open then blocks, the way
/// a stuck sound server's does.
/// </summary>
public sealed class RecordingCard : IDisposable
{
    public const int Rate = 48000;
    private const int FrameBytes = 8;

    private readonly Process? _reader;
    private readonly Task<string>? _readerSaid;

    private RecordingCard(string home, Process? reader)
    {
        Home = home;
        _reader = reader;
        _readerSaid = reader?.StandardError.ReadToEndAsync();
    }

    /// <summary>The scratch home the game is started with (its <c>.asoundrc</c> makes the card its default device).</summary>
    public string Home { get; }

    public string Fifo => Path.Combine(Home, "card.fifo");

    private string Wav => Path.Combine(Home, "capture.wav");

    /// <summary>Why the card cannot be made here, or null.</summary>
    public static string? MissingReason()
    {
        if (!OperatingSystem.IsLinux()) return "The recording sound card is an ALSA device: Linux only.";
        if (!VirtualScreen.Has("python3")) return "python3 is not installed, so the recording card's reader cannot run (.ci/run installs it).";
        if (!VirtualScreen.Has("mkfifo")) return "mkfifo is not installed.";
        if (Folder() is null) return "No recording card: neither the team's shared/audio-capture folder beside the project nor the copy in Support/audio-capture has asoundrc and vdac.py; set TTW_AUDIO_CAPTURE to such a folder.";
        return null;
    }

    /// <summary>Where TTW_AUDIO_CAPTURE says, else shared/audio-capture beside the project (or its worktree's folder), else the copy kept with the tests.</summary>
    private static string? Folder([CallerFilePath] string here = "")
    {
        if (Environment.GetEnvironmentVariable("TTW_AUDIO_CAPTURE") is { Length: > 0 } set) return File.Exists(Path.Combine(set, "vdac.py")) ? set : null;
        foreach (var start in new[] { Path.GetDirectoryName(here), AppContext.BaseDirectory })
            for (var dir = start is null ? null : new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var folder = Path.Combine(dir.FullName, "shared", "audio-capture");
                if (File.Exists(Path.Combine(folder, "vdac.py")) && File.Exists(Path.Combine(folder, "asoundrc"))) return folder;
            }
        // A clone on its own (CI's) has the copy kept beside this file.
        var kept = Path.Combine(Path.GetDirectoryName(here) ?? ".", "audio-capture");
        return File.Exists(Path.Combine(kept, "vdac.py")) && File.Exists(Path.Combine(kept, "asoundrc")) ? kept : null;
    }

    private static string NewHome()
    {
        var home = Scratch.NewFolder("card-");
        File.Copy(Path.Combine(Folder()!, "asoundrc"), Path.Combine(home, ".asoundrc"));
        return home;
    }

    /// <summary>A card that plays at real speed from the moment the game opens it.</summary>
    public static RecordingCard Start()
    {
        var home = NewHome();
        var start = new ProcessStartInfo("python3", [Path.Combine(Folder()!, "vdac.py"), Path.Combine(home, "card.fifo"), Path.Combine(home, "capture.wav"), "--wait", "120"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var card = new RecordingCard(home, Process.Start(start)!);
        // The reader makes the FIFO and opens it before the game may come.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(card.Fifo) && DateTime.UtcNow < deadline && !card._reader!.HasExited) Thread.Sleep(20);
        Thread.Sleep(200);
        return card;
    }

    /// <summary>A card whose FIFO nobody reads: opening the device blocks for as long as the game lets it.</summary>
    public static RecordingCard Stuck()
    {
        var home = NewHome();
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [Path.Combine(home, "card.fifo")]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "mkfifo failed");
        return new RecordingCard(home, null);
    }

    /// <summary>Makes the card the default sound device of a game started with this environment.</summary>
    public void Use(IDictionary<string, string?> environment)
    {
        environment["HOME"] = Home;
        environment["VDAC_FIFO"] = Fifo;
    }

    /// <summary>What the card played, once the game has closed the device (the reader ends there).</summary>
    public Recording Take()
    {
        var reader = _reader ?? throw new InvalidOperationException("A stuck card records nothing.");
        // A guard against a reader that never ends; nothing here measures speed.
        if (!reader.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException("The card's reader did not end after the game closed the device.");
        Assert.True(reader.ExitCode == 0, $"vdac.py ended with {reader.ExitCode}: {_readerSaid!.Result}");
        return Recording.Read(Wav, _readerSaid!.Result.Trim());
    }

    public void Dispose()
    {
        if (_reader is { HasExited: false }) _reader.Kill();
        _reader?.WaitForExit();
        _reader?.Dispose();
        Directory.Delete(Home, recursive: true);
    }
}

/// <summary>
/// What a recording card played: the samples (stereo, interleaved) and, per 10 ms chunk, the wall-clock time it was
/// taken (<see cref="DateTime.UtcNow"/> in Unix seconds), its first frame, what was still waiting in the FIFO and
/// how many frames the reader had to pad with zeros because the game's audio thread was late.
/// </summary>
public sealed class Recording
{
    public readonly record struct Chunk(double Wall, int Frame, int Queued, int Short);

    private Recording(float[] samples, Chunk[] chunks, string said)
    {
        Samples = samples;
        Chunks = chunks;
        Said = said;
    }

    public float[] Samples { get; }
    public Chunk[] Chunks { get; }

    /// <summary>The reader's own summary line.</summary>
    public string Said { get; }

    public int Frames => Samples.Length / 2;

    public static Recording Read(string wav, string said)
    {
        var bytes = File.ReadAllBytes(wav);
        var data = bytes.AsSpan().IndexOf("data"u8);
        var length = BitConverter.ToInt32(bytes, data + 4);
        var samples = new float[length / 4];
        Buffer.BlockCopy(bytes, data + 8, samples, 0, samples.Length * 4);
        var chunks = File.ReadAllLines(wav + ".times.csv").Skip(1).Where(l => l.Length > 0).Select(l =>
        {
            var f = l.Split(',');
            return new Chunk(double.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture),
                int.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture));
        }).ToArray();
        return new Recording(samples, chunks, said);
    }

    private int ChunkOf(int frame)
    {
        var i = Array.BinarySearch(Chunks, new Chunk(0, frame, 0, 0), Comparer<Chunk>.Create((a, b) => a.Frame.CompareTo(b.Frame)));
        return Math.Max(0, i >= 0 ? i : ~i - 1);
    }

    /// <summary>When the card played this frame (Unix seconds).</summary>
    public double PlayedAt(int frame)
    {
        var c = Chunks[ChunkOf(frame)];
        return c.Wall + (frame - c.Frame) / (double)RecordingCard.Rate;
    }

    /// <summary>The first frame the card played at or after this wall-clock time.</summary>
    public int FrameAt(double wall)
    {
        foreach (var c in Chunks)
            if (c.Wall >= wall) return Math.Max(0, c.Frame - (int)Math.Ceiling((c.Wall - wall) * RecordingCard.Rate));
        return Frames;
    }

    /// <summary>
    /// By when the game had handed this frame to the device: the first chunk taken while the frame was already in the
    /// card (taken with it, or still waiting in the FIFO behind it). Good to one chunk (10 ms), never early.
    /// </summary>
    public double HandedAt(int frame)
    {
        foreach (var c in Chunks)
        {
            var through = (long)(c.Frame + RecordingCard.Rate / 100) * 8 + c.Queued;
            if (through >= (frame + 1L) * 8) return c.Wall;
        }
        return double.PositiveInfinity;
    }

    /// <summary>Whether the reader padded this frame with a zero because the game's audio thread was late (the machine, not the game's sound).</summary>
    public bool Padded(int frame)
    {
        var c = Chunks[ChunkOf(frame)];
        return c.Short > 0 && frame >= c.Frame + RecordingCard.Rate / 100 - c.Short;
    }

    /// <summary>The first frame from <paramref name="from"/> on louder than <paramref name="level"/> on either side.</summary>
    public int? FirstAbove(float level, int from, int until)
    {
        for (var f = Math.Max(0, from); f < Math.Min(until, Frames); f++)
            if (Math.Abs(Samples[2 * f]) > level || Math.Abs(Samples[2 * f + 1]) > level) return f;
        return null;
    }

    /// <summary>Runs of digital silence (both sides exactly 0) at least <paramref name="frames"/> long: (first frame, length).</summary>
    public List<(int at, int length)> Holes(int from, int until, int frames)
    {
        var holes = new List<(int, int)>();
        var run = 0;
        for (var f = from; f <= until; f++)
        {
            if (f < until && Samples[2 * f] == 0f && Samples[2 * f + 1] == 0f && !Padded(f)) { run++; continue; }
            if (run >= frames) holes.Add((f - run, run));
            run = 0;
        }
        return holes;
    }

    /// <summary>Root mean square of both sides over the frames given.</summary>
    public double Rms(int from, int until)
    {
        double sum = 0;
        for (var i = 2 * from; i < 2 * until; i++) sum += Samples[i] * (double)Samples[i];
        return Math.Sqrt(sum / Math.Max(1, 2 * (until - from)));
    }
}
