using System.Diagnostics;

namespace Desktop.Tests.Support;

/// <summary>
/// A virtual X screen of one test's own (Xvfb), ended with the test. Xvfb picks a display number no other server
/// holds and writes it to its output once it takes connections (-displayfd), so screens started at the same moment
/// on a shared machine never collide.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server) => _server = server;

    /// <summary>The DISPLAY to give the programs that should draw on it.</summary>
    public string Display { get; private set; } = "";

    /// <param name="size">The screen, "WIDTHxHEIGHT".</param>
    /// <param name="dpi">When given, the desktop asks for that content scale (Xft.dpi / 96), as a 200 % desktop does.</param>
    public static VirtualScreen Start(string size, int? dpi = null)
    {
        // -noreset keeps the desktop's settings when the setting tool disconnects.
        var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-noreset", "-nolisten", "tcp", "-screen", "0", size + "x24"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var said = server.StandardError.ReadToEndAsync();
        var screen = new VirtualScreen(server);
        try
        {
            var number = server.StandardOutput.ReadLineAsync();
            // A guard against a server that never comes up; nothing here measures speed.
            if (!number.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(number.Result, out var n))
                throw new InvalidOperationException($"Xvfb did not start: {(server.HasExited ? said.Result : "no display number after 20 s")}");
            screen.Display = $":{n}";
            if (dpi is { } d) AskForScale(screen.Display, d);
            return screen;
        }
        catch
        {
            screen.Dispose();
            throw;
        }
    }

    private static void AskForScale(string display, int dpi)
    {
        var xrdb = new ProcessStartInfo("xrdb", ["-nocpp", "-merge"]) { RedirectStandardInput = true, UseShellExecute = false };
        xrdb.Environment["DISPLAY"] = display;
        using var p = Process.Start(xrdb)!;
        p.StandardInput.WriteLine($"Xft.dpi: {dpi}");
        p.StandardInput.Close();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("xrdb could not set Xft.dpi");
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool Has(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
