using System.Diagnostics;
using System.Globalization;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>memory --exe GAME [--minutes M]</c>: the game's resident memory while the bot plays it in the window
/// (<c>--autoplay</c>) for M minutes: the highest value in each minute, and the peak over the run.
/// </summary>
internal static class Memory
{
    public static int Run(string[] args)
    {
        var exe = Text(args, "--exe") ?? throw new ArgumentException("Give the published game with --exe PATH.");
        var minutes = Number(args, "--minutes", 3);
        var data = Directory.CreateTempSubdirectory("ttw-memory-").FullName;
        var start = new ProcessStartInfo(exe) { ArgumentList = { "--data-dir", data, "--mute", "--autoplay" }, RedirectStandardError = true, RedirectStandardOutput = true };
        if (Text(args, "--cache") is { } cache) start.Environment["TTW_CACHE_DIR"] = cache;
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        var perMinute = new double[(int)Math.Ceiling(minutes)];
        while (sw.Elapsed.TotalMinutes < minutes && !p.HasExited)
        {
            Thread.Sleep(500);
            var rss = Read(p.Id, "VmRSS");
            var m = Math.Min(perMinute.Length - 1, (int)sw.Elapsed.TotalMinutes);
            perMinute[m] = Math.Max(perMinute[m], rss);
        }
        var peak = Read(p.Id, "VmHWM");
        Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!p.WaitForExit(10000)) p.Kill();
        Console.WriteLine($"--autoplay in the window for {F(minutes, "0.#")} min: peak resident memory {F(peak, "0")} MB");
        Console.WriteLine($"  highest in each minute (MB): {string.Join(' ', perMinute.Select(v => F(v, "0")))}");
        Directory.Delete(data, recursive: true);
        return 0;
    }

    /// <summary>This process's resident memory in MB.</summary>
    public static double Resident() => Read(Environment.ProcessId, "VmRSS");

    /// <summary>
    /// Starts this process's peak resident figure afresh from what is resident now (Linux's <c>clear_refs</c> 5),
    /// so <see cref="Peak"/> tells the highest since; does nothing where that file cannot be written.
    /// </summary>
    public static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>This process's peak resident memory in MB (since the start or the last <see cref="ResetPeak"/>).</summary>
    public static double Peak() => Read(Environment.ProcessId, "VmHWM");

    private static double Read(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return 0;
    }
}
