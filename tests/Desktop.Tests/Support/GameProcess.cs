using System.Diagnostics;
using SkiaSharp;

namespace Desktop.Tests.Support;

/// <summary>Runs the built game as a child process, the way a player starts it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string? NoDisplayReason()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "No display to open the game window on; run the tests under xvfb-run -a -s \"-screen 0 1500x1000x24\" dotnet test (as .ci/run does)."
            : null;
    }

    public static string GameDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "TinyTruckWorks.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException($"The game was not built next to the tests ({dll}); build tests/Desktop.Tests, which references it.");
            return dll;
        }
    }

    /// <summary>Where the games the tests start keep their rasterised art: one folder for the whole test run, not the user's.</summary>
    public static readonly string CacheDir = Path.Combine(Scratch.Root, "raster-cache");

    public static Result Run(params string[] args) => RunAs([], TimeSpan.FromMinutes(3), args);

    /// <summary>Runs the game with its environment changed first (a variable set to null is removed).</summary>
    public static Result RunWith(Action<IDictionary<string, string?>> environment, params string[] args) =>
        RunAs([], TimeSpan.FromMinutes(3), args, environment);

    /// <summary>Runs the game through a launcher (<paramref name="launcher"/>, such as a change of user), ended if it outlives the guard.</summary>
    public static Result RunAs(IReadOnlyList<string> launcher, TimeSpan guard, params string[] args) => RunAs(launcher, guard, args, _ => { });

    private static Result RunAs(IReadOnlyList<string> launcher, TimeSpan guard, string[] args, Action<IDictionary<string, string?>> environment)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(launcher.Count > 0 ? launcher[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A game started as another user keeps its pictures in that user's own cache folder.
        if (launcher.Count == 0) start.Environment["TTW_CACHE_DIR"] = CacheDir;
        environment(start.Environment);
        if (launcher.Count > 0)
        {
            foreach (var a in launcher.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add(GameDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A guard against a hung game only; nothing here measures speed.
        if (!p.WaitForExit(guard))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end: TinyTruckWorks {string.Join(' ', args)}\n{stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh data folder; with a stored consent answer the menu opens without the privacy panel.</summary>
    public static string DataDir(bool consentAnswered = true)
    {
        var dir = Scratch.NewFolder("data-");
        if (consentAnswered) File.WriteAllText(Path.Combine(dir, "progress.json"), "{ \"InitailScene\": 1 }");
        return dir;
    }

    /// <summary>Takes one screenshot and decodes it.</summary>
    public static SKBitmap Screenshot(string dataDir, int scene, double after, int truck = 0, params string[] extra) =>
        ScreenshotAs(dataDir, scene, after, truck, $"scene{scene:00}.png", extra);

    /// <summary>Like <see cref="Screenshot(string, int, double, int, string[])"/>, kept under its own name when asked.</summary>
    public static SKBitmap ScreenshotAs(string dataDir, int scene, double after, int truck, string keepAs, params string[] extra) =>
        ScreenshotAs(dataDir, scene, after, truck, keepAs, _ => { }, extra);

    /// <summary>Like <see cref="ScreenshotAs(string, int, double, int, string, string[])"/>, with the game's environment changed first.</summary>
    public static SKBitmap ScreenshotAs(string dataDir, int scene, double after, int truck, string keepAs, Action<IDictionary<string, string?>> env, params string[] extra)
    {
        var file = Path.Combine(dataDir, $"scene{scene}-{after:0.0}-{string.Join("", extra).GetHashCode():x}.png".Replace(',', '.'));
        var args = new List<string> { "--data-dir", dataDir, "--screenshot", file, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--truck", truck.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        args.AddRange(extra);
        var r = RunWith(env, args.ToArray());
        Assert.True(r.ExitCode == 0, $"the game ended with {r.ExitCode}:\n{r.StdErr}");
        Assert.True(File.Exists(file), $"no screenshot was saved:\n{r.StdOut}\n{r.StdErr}");
        KeepIfAsked(file, keepAs);
        return SKBitmap.Decode(file) ?? throw new InvalidDataException($"{file} is not a readable PNG.");
    }

    /// <summary>With TTW_SCREENSHOT_DIR set, the pictures the tests took are kept there to look at.</summary>
    private static void KeepIfAsked(string file, string name)
    {
        if (Environment.GetEnvironmentVariable("TTW_SCREENSHOT_DIR") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        File.Copy(file, Path.Combine(dir, name), overwrite: true);
    }
}
