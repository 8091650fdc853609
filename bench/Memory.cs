using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>memory --exe GAME [--minutes M] [--cache DIR]</c>: the game's resident memory while the bot plays it in the
/// window (<c>--autoplay</c>) for M minutes: the highest value in each minute, and the peak over the run; then the
/// floor under it in the same run: this program's bare Raylib-cs window holding as many MB of textures as the game
/// held at most (it says so with each scene's pictures), and how far above that floor the game's peak is.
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
        Console.WriteLine($"--autoplay in the window for {F(minutes, "0.#")} min (load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}): peak resident memory {F(peak, "0")} MB");
        Console.WriteLine($"  highest in each minute (MB): {string.Join(' ', perMinute.Select(v => F(v, "0")))}");
        var textures = Regex.Matches(File.ReadAllText(Path.Combine(data, "game.log")), @"textures ([0-9.]+) MB").Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
        var floor = Floor(textures);
        Console.WriteLine($"  the floor: a bare Raylib-cs window holding {F(textures, "0.0")} MB of textures with their levels (the most the game held) peaks at {F(floor, "0")} MB; the game's peak is {F(peak - floor, "0")} MB above it");
        Directory.Delete(data, recursive: true);
        return 0;
    }

    /// <summary>The peak resident memory of this program's bare window holding that many MB of textures.</summary>
    private static double Floor(double textureMb)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { ArgumentList = { "bare-window", "--textures", F(textureMb, "0.0") }, RedirectStandardOutput = true };
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(output, @"peak ([0-9.]+) MB");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : throw new InvalidOperationException("bare-window said: " + output);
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
