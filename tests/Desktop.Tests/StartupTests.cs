/*
 * Runs the game as a process of its own and judges it from outside, by its exit code, stdout,
 * stderr and the game.log in its data directory. Runs that must fail go through
 * AssertOneLineFailure, which hands back the line so that the test can check which problem was
 * named. The last two tests call StartupCheck directly, which covers messages and environments
 * that a real run could not easily be made to meet. Tests that open the window are skipped where
 * there is no display.
 */
using Desktop.Tests.Support;
using Engine.Desktop.Window;

namespace Desktop.Tests;

/// <summary>What a parent sees in the terminal when the game cannot start, and when it starts on a computer without sound.</summary>
public sealed class StartupTests
{
    /// <summary>
    /// Empty lines and the ends of lines are dropped, so a closing newline or a carriage return
    /// does not count as a line more.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Exit 1 with exactly one line on the terminal, the same line in game.log, nothing on stdout.</summary>
    private static string AssertOneLineFailure(GameProcess.Result r, string dataDir)
    {
        // The exit code is checked first, with both outputs in the message, so a crash shows what
        // it printed.
        Assert.True(r.ExitCode == 1, $"the game ended with {r.ExitCode} (1 expected):\n{r.StdOut}\n{r.StdErr}");
        Assert.True(r.StdOut.Trim().Length == 0, $"the game printed on stdout:\n{r.StdOut}");
        var lines = Lines(r.StdErr);
        Assert.True(lines.Length == 1, $"the terminal shows {lines.Length} lines, one expected:\n{r.StdErr}");
        var line = lines[0];
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(dataDir, "game.log"));
        // Contains rather than equality, so the log may put text of its own around the line.
        Assert.Contains(line, log, StringComparison.Ordinal);
        return line;
    }

    [SkippableFact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux finds its display through DISPLAY and WAYLAND_DISPLAY.");
        var dir = GameProcess.DataDir();
        var r = GameProcess.RunWith(env =>
        {
            // Both have to go: with WAYLAND_DISPLAY alone set, the answer is about XWayland
            // instead, as the last test shows.
            env["DISPLAY"] = null;
            env["WAYLAND_DISPLAY"] = null;
        }, "--data-dir", dir);
        var line = AssertOneLineFailure(r, dir);
        Assert.Equal("error: " + StartupCheck.NoDisplay, line);
    }

    [DisplayFact]
    public void Without_OpenGL_3_3_the_game_says_so_in_one_line_and_exits_1()
    {
        var dir = GameProcess.DataDir();
        var shot = Path.Combine(dir, "menu.png");
        // Mesa's drivers (the virtual display's too) can be told to offer only OpenGL 2.1.
        var r = GameProcess.RunWith(env =>
        {
            // GLSL 1.20 is the shading language of OpenGL 2.1, so the two overrides describe the
            // same old driver.
            env["MESA_GL_VERSION_OVERRIDE"] = "2.1";
            env["MESA_GLSL_VERSION_OVERRIDE"] = "120";
        }, "--data-dir", dir, "--screenshot", shot, "--after", "0.1");
        // Only the run itself shows whether the driver obeyed, so the skip comes after it. An exit
        // with 0 but no picture is not skipped and fails in the next check.
        Skip.If(r.ExitCode == 0 && File.Exists(shot), "This graphics driver is not Mesa and ignores the version override, so it cannot be made to lack OpenGL 3.3.");
        var line = AssertOneLineFailure(r, dir);
        // What the graphics library itself said follows in brackets, for whoever helps the parent.
        Assert.StartsWith("error: " + StartupCheck.NoOpenGl, line, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_normal_start_shows_only_the_games_own_lines_even_without_a_sound_card()
    {
        var dir = GameProcess.DataDir();
        var shot = Path.Combine(dir, "menu.png");
        var r = GameProcess.Run("--data-dir", dir, "--screenshot", shot, "--after", "0.5");
        Assert.True(r.ExitCode == 0, $"the game ended with {r.ExitCode}:\n{r.StdErr}");
        // Assert.All passes on no lines at all, so stdout may be empty, but whatever is there has
        // to begin with "saved ".
        Assert.All(Lines(r.StdOut), l => Assert.StartsWith("saved ", l, StringComparison.Ordinal));
        // A line printed by a library without one of these prefixes fails here, and so does an
        // "error: " line; a missing sound card may cost a warning at most.
        Assert.All(Lines(r.StdErr), l => Assert.Matches("^(debug|warning): ", l));
    }

    [DisplayFact]
    public void What_is_said_while_the_window_opens_reaches_the_terminal_and_the_log_once_it_is_open()
    {
        var dir = GameProcess.DataDir();
        var shot = Path.Combine(dir, "menu.png");
        // The truck number comes back in the first line looked for below, which ties that line to
        // this run's arguments.
        var r = GameProcess.Run("--data-dir", dir, "--screenshot", shot, "--after", "0.1", "--truck", "3");
        Assert.True(r.ExitCode == 0, $"the game ended with {r.ExitCode}:\n{r.StdErr}");
        var terminal = Lines(r.StdErr);
        var log = Lines(File.ReadAllText(Path.Combine(dir, "game.log")));
        // The game is built (and says where it starts) while the window opens; the window's line comes once it is open.
        foreach (var said in new[] { "debug: starting in scene 0 (Main menu), truck 3", "debug: window 1500x1000 points" })
        {
            // Exactly one match each: a line held back while the window opens must be neither lost
            // nor printed twice. The terminal line has to start with the text, while the log line
            // may have something before it.
            Assert.Single(terminal, l => l.StartsWith(said, StringComparison.Ordinal));
            Assert.Single(log, l => l.Contains(said, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Each row is a message, its GLFW code if it has one, and the expected failure, where null
    /// means the game goes on. Four rows share one unformatted text, so there the code alone
    /// decides between stopping and going on.
    /// </summary>
    public static TheoryData<string, int?, string?> RaylibMessages() => new()
    {
        { "GLFW: Error: %i Description: %s", 0x00010007, StartupCheck.NoOpenGl },
        { "GLFW: Error: %i Description: %s", 0x00010006, StartupCheck.NoOpenGl },
        { "GLFW: Failed to initialize Window", null, StartupCheck.NoOpenGl },
        // Harmless on some systems (no window position on Wayland, a platform hiccup on a Mac): the game goes on.
        { "GLFW: Error: %i Description: %s", 0x0001000C, null },
        { "GLFW: Error: %i Description: %s", 0x00010008, null },
        { "AUDIO: Failed to initialize playback device", null, null },
        { "TEXTURE: [ID %i] Texture loaded successfully", null, null },
    };

    [Theory]
    [MemberData(nameof(RaylibMessages))]
    public void Only_Raylibs_messages_that_mean_no_window_end_the_game(string message, int? glfwError, string? expected) =>
        Assert.Equal(expected, StartupCheck.RaylibFailure(message, glfwError));

    /// <summary>
    /// Empty variables count as unset, so the second row expects the same answer as the first. A
    /// Wayland display without an X one is still a problem, but is named differently.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "needs XWayland")]
    public void A_missing_display_is_named_before_Raylib_starts(string? display, string? wayland, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux finds its display through DISPLAY and WAYLAND_DISPLAY.");
        // The variables come from a function, so each row brings its own environment and the test
        // process keeps its real one; other names read as unset.
        var problem = StartupCheck.Problem(name => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null });
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }
}
