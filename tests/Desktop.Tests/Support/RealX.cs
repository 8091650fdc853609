using System.Diagnostics;

namespace Desktop.Tests.Support;

/// <summary>Real X input for the game's window (xdotool), and what the game's log said meanwhile.</summary>
public static class RealX
{
    /// <summary>Runs xdotool with the arguments on the tests' display; fails the test if it fails.</summary>
    public static string Xdotool(params string[] args) => XdotoolOn(null, args);

    /// <summary>Runs xdotool on a display of its own (null: the tests' display); fails the test if it fails.</summary>
    public static string XdotoolOn(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (display is not null) start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var said = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        // A guard against a hung tool only.
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return said.Result.Trim();
    }

    /// <summary>Whether the game's log (still being written) holds the words.</summary>
    public static bool Said(string log, string words)
    {
        if (!File.Exists(log)) return false;
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd().Contains(words, StringComparison.Ordinal);
    }
}
