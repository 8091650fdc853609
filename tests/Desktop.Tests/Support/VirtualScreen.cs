using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests.Support;

/// <summary>
/// A virtual X screen of one test's own (Xvfb), ended with the test, with openbox managing its windows when asked (a
/// window manager frames and resizes the game's window). Xvfb picks a display number no other server holds and
/// writes it to its output once it takes connections (-displayfd), so screens started at the same moment on a shared
/// machine never collide. The processes it starts are ended, by their own ids, when it is disposed.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private Process? _manager;

    private VirtualScreen(Process server) => _server = server;

    /// <summary>The DISPLAY to give the programs that should draw on it.</summary>
    public string Display { get; private set; } = "";

    /// <param name="size">The screen, "WIDTHxHEIGHT".</param>
    /// <param name="dpi">When given, the desktop asks for that content scale (Xft.dpi / 96), as a 200 % desktop does.</param>
    /// <param name="windowManager">Whether openbox frames every window on it.</param>
    public static VirtualScreen Start(string size, int? dpi = null, bool windowManager = false)
    {
        // A server that names its display but then takes no connection (seen on a busy shared machine) is let go and
        // another started, where xprop is here to ask.
        for (var attempt = 1; ; attempt++)
        {
            var screen = StartServer(size);
            try
            {
                if (Has("xprop") && !screen.Answers(TimeSpan.FromSeconds(10)))
                {
                    if (attempt < 3) continue;
                    throw new InvalidOperationException($"Xvfb on {screen.Display} takes no connection");
                }
                if (dpi is { } d) AskForScale(screen.Display, d);
                if (windowManager) screen.StartManager();
                var kept = screen;
                screen = null;
                return kept;
            }
            finally
            {
                screen?.Dispose();
            }
        }
    }

    private static VirtualScreen StartServer(string size)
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

    private void StartManager()
    {
        _manager = Process.Start(Tool("openbox", "--sm-disable"))!;
        // openbox takes the screen over when it names itself in the root window's _NET_SUPPORTING_WM_CHECK.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
        {
            if (_manager.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("openbox did not take over the virtual screen.");
            Thread.Sleep(50);
        }
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool Has(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    private ProcessStartInfo Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display;
        return start;
    }

    /// <summary>Runs an X tool on this screen and returns what it printed; a tool that fails throws with what it said.</summary>
    public string Run(string program, params string[] args)
    {
        using var p = Process.Start(Tool(program, args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.Result;
    }

    /// <summary>Whether a client can connect and read the root window, asking again within the time given.</summary>
    public bool Answers(TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            try
            {
                Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK");
                return true;
            }
            catch (InvalidOperationException) when (DateTime.UtcNow < until && !_server.HasExited)
            {
                Thread.Sleep(100);
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Whether this process's own X library can connect to the screen, trying again within the time given: the window
    /// library connects the same way when a test opens the game's window in its own process.
    /// </summary>
    public bool OpensHere(TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            var connection = Native.XOpenDisplay(Display);
            if (connection != 0)
            {
                // Its answer is always 0.
                _ = Native.XCloseDisplay(connection);
                return true;
            }
            if (DateTime.UtcNow > until || _server.HasExited) return false;
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Makes windows that this test process opens itself go to this screen: the window library reads DISPLAY from the
    /// process's native environment when it starts, which .NET's own copy of the environment does not reach.
    /// Disposing it puts the old value back.
    /// </summary>
    public IDisposable ForThisProcess()
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        if (Native.setenv("DISPLAY", Display, 1) != 0) throw new InvalidOperationException("could not set DISPLAY for this process");
        return new Restore(before);
    }

    private sealed class Restore(string? before) : IDisposable
    {
        public void Dispose()
        {
            var failed = before is null ? Native.unsetenv("DISPLAY") : Native.setenv("DISPLAY", before, 1);
            if (failed != 0) throw new InvalidOperationException("could not put DISPLAY back for this process");
        }
    }

    private static class Native
    {
        [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int setenv(string name, string value, int overwrite);

        [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int unsetenv(string name);

        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern nint XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(nint display);
    }

    public void Dispose()
    {
        // The window manager goes before its screen.
        End(_manager);
        _manager?.Dispose();
        End(_server);
        _server.Dispose();
    }

    private static void End(Process? p)
    {
        if (p is null) return;
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
    }
}
