using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>The game cannot start on this computer; the message is one line saying what is missing and what to do.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>
/// Makes sure the window can open before Raylib tries, because Raylib carries on into OpenGL after a failed
/// start and the process dies. On Linux it asks the X server and its OpenGL (GLX) directly; on every system
/// Raylib's own failure message, should it still come, ends the game with the same kind of line. Raylib's and
/// the sound library's chatter never reaches the terminal: the game says what matters itself.
/// </summary>
public static class StartupCheck
{
    public const string NoDisplay =
        "Tiny Truck Works found no screen to open its window on (neither DISPLAY nor WAYLAND_DISPLAY is set): start it from the desktop, not from a text console or a remote shell.";

    public const string NoOpenGl =
        "Tiny Truck Works could not open its window: the graphics driver offers no OpenGL 3.3. Install or update the graphics driver (in a virtual machine, turn on 3D acceleration).";

    private static Action<string>? _fatal;

    /// <summary>
    /// The one line for a native library of the game that would not load, when <paramref name="e"/> is (or wraps)
    /// that failure; null for any other error. The system's loader says why in the message: a C library older
    /// than a library was built for, a library it needs that is not installed, or the file itself missing.
    /// </summary>
    public static string? NativeLibraryProblem(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is DllNotFoundException missing) return NativeLibraryLine(missing.Message);
        return null;
    }

    public static string NativeLibraryLine(string message)
    {
        var glibc = System.Text.RegularExpressions.Regex.Match(message, @"version `GLIBC_([0-9.]+)' not found");
        if (glibc.Success)
            return $"Tiny Truck Works cannot start: this computer's Linux is too old: the game needs glibc {glibc.Groups[1].Value} or newer (the C library, part of the system: a newer release of the distribution has it).";
        // "…/libraylib.so: libGL.so.1: cannot open shared object file": a library that one of the game's needs.
        var needed = System.Text.RegularExpressions.Regex.Match(message, @": ([^\s:/]+): cannot open shared object file");
        if (needed.Success)
            return $"Tiny Truck Works cannot start: it needs the system library {needed.Groups[1].Value}, which is not installed: install it with the system's software manager.";
        var name = System.Text.RegularExpressions.Regex.Match(message, "'([^']+)'");
        var library = name.Success ? name.Groups[1].Value : "one of its libraries";
        return $"Tiny Truck Works cannot start: its library {library} (or one that it needs) could not be loaded: install the game again.";
    }

    /// <summary>What is missing for the window to open, or null when the display and OpenGL are there.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) return NoDisplay;
        // The window is an X11 window; on a Wayland desktop it opens through XWayland, which sets DISPLAY.
        if (string.IsNullOrEmpty(display))
            return "Tiny Truck Works needs XWayland to open its window, and DISPLAY is not set: turn XWayland on (or log in to an X11 session) and start the game again.";
        return X11Problem(display);
    }

    private static string? X11Problem(string display)
    {
        nint connection;
        try
        {
            connection = X11.XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return "Tiny Truck Works needs the X11 library to open its window, and libX11.so.6 is missing: install it (on Debian or Ubuntu: sudo apt-get install libx11-6).";
        }
        if (connection == 0)
            return $"Tiny Truck Works could not reach the display \"{display}\" to open its window: make sure the desktop is running and start the game from it.";
        try
        {
            if (!Glx.QueryExtension(connection, out _, out _)) return NoOpenGl;
            if (!Glx.QueryVersion(connection, out var major, out var minor) || major < 1 || major == 1 && minor < 3) return NoOpenGl;
            return null;
        }
        catch (DllNotFoundException)
        {
            return "Tiny Truck Works needs OpenGL to draw, and libGL.so.1 is missing: install it (on Debian or Ubuntu: sudo apt-get install libgl1 libgl1-mesa-dri).";
        }
        finally
        {
            // Its answer is always 0: the connection only asked questions.
            _ = X11.XCloseDisplay(connection);
        }
    }

    /// <summary>
    /// Routes Raylib's log to nowhere, except its word that the window or OpenGL failed: that calls
    /// <paramref name="fatal"/> with one line (which should end the process, as Raylib would crash next).
    /// </summary>
    public static unsafe void QuietRaylib(Action<string> fatal)
    {
        _fatal = fatal;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        // The text is Raylib's format string; only GLFW's error code and description are read from its arguments.
        var message = new string(text);
        int? code = null;
        string? description = null;
        if (message.StartsWith(GlfwError, StringComparison.Ordinal) && Argument(args, 0) is { } first)
        {
            code = (int)first;
            if (Argument(args, 1) is { } second && second != 0) description = Marshal.PtrToStringUTF8((nint)second);
        }
        if (RaylibFailure(message, code) is { } line)
            _fatal?.Invoke(description is null ? line : $"{line} (GLFW: {description.ReplaceLineEndings(" ")})");
    }

    private const string GlfwError = "GLFW: Error: %i";

    /// <summary>GLFW's errors that mean the window cannot open: Raylib goes on after them and crashes.</summary>
    private static readonly Dictionary<int, string> FatalGlfwErrors = new()
    {
        [0x00010006] = NoOpenGl, // the OpenGL API is not available
        [0x00010007] = NoOpenGl, // the OpenGL version (3.3) is not available
        [0x00010009] = NoOpenGl, // no pixel format for the window
        [0x0001000E] = "Tiny Truck Works could not reach the screen to open its window: start it from the desktop session.",
    };

    /// <summary>The line to show for one of Raylib's messages (with GLFW's error code, if it is one), or null when it is harmless.</summary>
    public static string? RaylibFailure(string message, int? glfwError)
    {
        if (glfwError is { } code) return FatalGlfwErrors.GetValueOrDefault(code);
        if (message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal))
            return FatalGlfwErrors[0x0001000E];
        if (message.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal)
            || message.StartsWith("PLATFORM: Failed to initialize graphic", StringComparison.Ordinal))
            return NoOpenGl;
        return null;
    }

    /// <summary>
    /// The index-th integer or pointer argument of a C va_list as Raylib hands it on. On x64 Linux and Intel Macs
    /// the list is the System V record (offsets into the saved registers, then the stack); on Windows and Apple
    /// silicon it points at 8-byte slots. Elsewhere nothing is read and only Raylib's own failure messages count.
    /// </summary>
    private static unsafe long? Argument(sbyte* args, int index)
    {
        if (args is null) return null;
        var arch = RuntimeInformation.ProcessArchitecture;
        if (OperatingSystem.IsWindows() && arch == Architecture.X64 || OperatingSystem.IsMacOS() && arch == Architecture.Arm64)
            return *(long*)(args + 8 * index);
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && arch == Architecture.X64)
        {
            const int SavedRegisters = 48;
            var gpOffset = *(uint*)args;
            var overflow = *(byte**)(args + 8);
            var saved = *(byte**)(args + 16);
            var inRegisters = (int)Math.Max(0, (SavedRegisters - (int)gpOffset) / 8);
            return index < inRegisters ? *(long*)(saved + gpOffset + 8 * index) : *(long*)(overflow + 8 * (index - inRegisters));
        }
        return null;
    }

    /// <summary>
    /// Hushes the ALSA library, which prints a screenful of lines to the terminal when a computer has no sound
    /// card; the game already says once that it runs silent. Nothing happens where ALSA is not used.
    /// </summary>
    public static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Where ALSA refuses the handler it goes on printing its lines: noisy, and nothing else.
            _ = Alsa.snd_lib_error_set_handler(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to hush.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(nint file, int line, nint function, int error, nint format)
    {
    }

    /// <summary>
    /// Shows the line in a dialog where a game is started by a double-click and no terminal shows it: a message
    /// box on Windows, an alert on a Mac. Linux starts from a menu keep the line in game.log (and the terminal).
    /// </summary>
    public static void Alert(string line)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                const uint ErrorIcon = 0x10;
                // The answer is the button pressed, or 0 when no box could be shown: the line is in game.log either way.
                _ = User32.MessageBoxW(0, line, "Tiny Truck Works", ErrorIcon);
            }
            else if (OperatingSystem.IsMacOS())
            {
                // The line travels as an argument, never as part of the script.
                var alert = new System.Diagnostics.ProcessStartInfo("/usr/bin/osascript") { UseShellExecute = false };
                foreach (var a in new[] { "-e", "on run argv", "-e", "display alert \"Tiny Truck Works\" message (item 1 of argv) as critical", "-e", "end run", line })
                    alert.ArgumentList.Add(a);
                using var p = System.Diagnostics.Process.Start(alert);
                p?.WaitForExit();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.ComponentModel.Win32Exception or IOException)
        {
            // No dialog to be had: the line is already in the log.
        }
    }

    private static class User32
    {
        [DllImport("user32.dll", CharSet = CharSet.Unicode)]
        public static extern int MessageBoxW(nint owner, string text, string caption, uint type);
    }

    private static class X11
    {
        [DllImport("libX11.so.6")]
        public static extern nint XOpenDisplay(nint name);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(nint display);
    }

    private static class Glx
    {
        [DllImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool QueryExtension(nint display, out int errorBase, out int eventBase);

        [DllImport("libGL.so.1", EntryPoint = "glXQueryVersion")]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool QueryVersion(nint display, out int major, out int minor);
    }

    private static unsafe class Alsa
    {
        [DllImport("libasound.so.2")]
        public static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
    }
}
