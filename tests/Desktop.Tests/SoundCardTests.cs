using System.Globalization;
using System.Numerics;
using Desktop.Tests.Support;
using Engine.Desktop.Audio;
using Engine.Desktop.Window;
using Game.Flow;
using Game.Sound;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// Tests that play through a sound card timed by the wall clock run one at a time, after the others: software
/// drawing of other windows at the same moment makes the game's audio thread late, and a measure of when a sound
/// comes out would then be the machine's, not the game's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneGameAtATime
{
    public const string Name = "One game at a time";
}

/// <summary>The game on a real-speed recording sound card.</summary>
[Collection(OneGameAtATime.Name)]
public sealed class SoundCardTests(ITestOutputHelper output)
{
    /// <summary>Louder than the quiet music under them, and far below a tap's tick (0.3 at its peak on the card).</summary>
    private const float TickLevel = 0.1f;
    private const int Presses = 12;

    internal static void SkipWithoutCard()
    {
        var missing = GameProcess.NoDisplayReason() ?? RecordingCard.MissingReason();
        Skip.If(missing is not null, missing);
        Skip.IfNot(VirtualScreen.Has("Xvfb") && VirtualScreen.Has("xdotool"), "This needs Xvfb and xdotool for a screen of its own and real X input; .ci/run installs them.");
    }

    private static string Data(int musicVolume)
    {
        var dir = GameProcess.DataDir();
        File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{ \"MusicVolume\": {musicVolume} }}");
        return dir;
    }

    private static double Now() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    private static double Ms(double seconds) => Math.Round(seconds * 1000, 1);

    [SkippableFact]
    public void The_menu_music_goes_round_without_a_hole_and_a_press_is_answered_at_the_device_within_100_ms()
    {
        SkipWithoutCard();
        // The music plays quietly, so the first sample of each tap's tick stands out above it.
        var dir = Data(musicVolume: 10);
        var loopSeconds = SoundBank.Make("Music").Samples.Length / (double)SoundBank.SampleRate;
        using var card = RecordingCard.Start();
        using var screen = VirtualScreen.Start("1366x768");
        var presses = new List<double>();
        double stopped;
        // A small window, so software drawing keeps 60 frames a second.
        using (var game = WindowGame.Launch(screen.Display, dir, card.Use, "--window", "960x640"))
        {
            game.WaitToSay("first frame drawn");
            game.WaitToSay("sound device ready");
            var started = Now();
            var window = RealX.XdotoolOn(screen.Display, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            var play = PlayButtonIn(screen.Display, window);
            // The menu's buttons come in with its intro.
            Thread.Sleep(4000);
            for (var i = 0; i < Presses; i++)
            {
                RealX.XdotoolOn(screen.Display, "mousemove", "--window", window, play.x, play.y);
                Thread.Sleep(60);
                presses.Add(Now());
                RealX.XdotoolOn(screen.Display, "mousedown", "1");
                // Off the button before letting go: the press ticks, and the menu stays.
                Thread.Sleep(120);
                RealX.XdotoolOn(screen.Display, "mousemove", "--window", window, "20", "20", "mouseup", "1");
                Thread.Sleep(500 + 37 * (i % 7));
            }
            // Past the music's first turn, with a second to spare.
            var until = started + loopSeconds + 2.5;
            while (Now() < until) Thread.Sleep(100);
            stopped = Now();
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not end after SIGTERM");
            Assert.Equal(0, game.ExitCode);
        }
        var rec = card.Take();
        output.WriteLine($"{rec.Said}; load {File.ReadAllText("/proc/loadavg").Trim()}");

        var end = rec.FrameAt(stopped);
        Assert.True(rec.FirstAbove(1e-5f, 0, end) is not null, "nothing came out of the sound card");
        var music = rec.FirstAbove(1e-5f, 0, end)!.Value;
        Assert.True(rec.Rms(music, music + RecordingCard.Rate) > 5e-4, $"the menu music is not heard: {rec.Rms(music, music + RecordingCard.Rate):0.00000} RMS");
        Assert.True((end - music) / (double)RecordingCard.Rate > loopSeconds + 0.5, $"the recording ({(end - music) / (double)RecordingCard.Rate:0.0} s of music) does not reach past the music's first turn ({loopSeconds:0.00} s)");
        var holes = rec.Holes(music, end, RecordingCard.Rate / 1000);
        Assert.True(holes.Count == 0, "holes of silence in the music: " + string.Join(", ", holes.Select(h =>
            $"{(h.at - music) / (double)RecordingCard.Rate:0.000} s into it, {h.length * 1000.0 / RecordingCard.Rate:0.0} ms")));

        var handed = new List<double>();
        var atCard = new List<double>();
        foreach (var pressed in presses)
        {
            var tick = rec.FirstAbove(TickLevel, rec.FrameAt(pressed), rec.FrameAt(pressed + 0.5));
            Assert.True(tick is not null, $"the press at {pressed:0.000} was not answered within 0.5 s");
            handed.Add(Ms(rec.HandedAt(tick!.Value) - pressed));
            atCard.Add(Ms(rec.PlayedAt(tick.Value) - pressed));
        }
        output.WriteLine($"press to sound, handed to the device (ms, good to 10 ms): {string.Join(", ", handed)}; median {Median(handed)}, worst {handed.Max()}");
        output.WriteLine($"press to sound, played by the card (ms): {string.Join(", ", atCard)}; median {Median(atCard)}, worst {atCard.Max()}");
        // One press in twelve may meet a hitch of the machine (the frame or the audio thread put aside by another process).
        Assert.True(Median(handed) <= 100 && handed.Count(h => h > 100) <= 1,
            $"presses answered at the device later than 100 ms: {string.Join(", ", handed)}");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The middle of the menu's play button in the window, in window pixels.</summary>
    private static (string x, string y) PlayButtonIn(string display, string window)
    {
        var geometry = RealX.XdotoolOn(display, "getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        var layout = ViewLayout.Fit(geometry["WIDTH"], geometry["HEIGHT"], bannerBand: false);
        var canvas = MainMenuScene.ButtonGroupAt + MainMenuScene.PlayInPlace * MainMenuScene.ButtonGroupScale;
        var at = layout.ToWindow(new Vector2((canvas.X + 750) * layout.Width / 1500f, (canvas.Y + 500) * layout.Height / 1000f));
        return (((int)MathF.Round(at.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(at.Y)).ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// The game on a sound device whose open never returns (a stuck sound server): nothing here is timed by the card,
/// so these run beside the other tests.
/// </summary>
public sealed class StuckSoundDeviceTests(ITestOutputHelper output)
{
    private static void SkipWithoutCard() => SoundCardTests.SkipWithoutCard();

    private static Dictionary<string, int> Saved(string dir, string file) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(dir, file)))!;

    [SkippableFact]
    public void A_sound_device_that_never_opens_still_gives_the_drawn_menu()
    {
        SkipWithoutCard();
        var dir = GameProcess.DataDir();
        var shot = Path.Combine(dir, "menu.png");
        using var card = RecordingCard.Stuck();
        using var screen = VirtualScreen.Start("1366x768");
        using var game = WindowGame.Launch(screen.Display, dir, card.Use, "--screenshot", shot, "--after", "2.5");
        // A guard against the window that waits for the device for ever; nothing here measures speed.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"the game never took its picture:\n{game.Log()}");
        Assert.True(game.ExitCode == 0, $"the game ended with {game.ExitCode}:\n{game.Log()}");
        using var menu = SkiaSharp.SKBitmap.Decode(shot);
        var colours = new HashSet<uint>();
        for (var y = 0; y < menu.Height; y += 8)
            for (var x = 0; x < menu.Width; x += 8) colours.Add((uint)menu.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"the menu is not drawn: {colours.Count} colours in the picture");
    }

    /// <summary>
    /// SIGTERM at moments of start-up (counted from the game's log file being made, the first thing it does), with the
    /// device's open stuck: the game ends within 2 s, with exit 0, "bye" in its log and its files as they were; one that
    /// lived past the device's time limit drew its menu first and said once that it plays silent.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(150)]
    [InlineData(400)]
    [InlineData(1000)]
    [InlineData(3000)]
    public void SIGTERM_at_any_moment_of_start_up_ends_the_game_with_0_and_bye(int afterMs)
    {
        SkipWithoutCard();
        var dir = GameProcess.DataDir();
        File.WriteAllText(Path.Combine(dir, "progress.json"), """{ "InitailScene": 1, "Truck1": 1 }""");
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "MusicVolume": 40 }""");
        using var card = RecordingCard.Stuck();
        using var screen = VirtualScreen.Start("1366x768");
        using var game = WindowGame.Launch(screen.Display, dir, card.Use, "--window", "960x640");
        // A guard against a game that never starts; nothing here measures speed.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(game.LogFile) && !game.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Thread.Sleep(afterMs);
        var asked = DateTime.UtcNow;
        game.Terminate();
        var ended = game.WaitForExit(TimeSpan.FromSeconds(10));
        var took = (DateTime.UtcNow - asked).TotalSeconds;
        var log = game.Log();
        output.WriteLine($"ended {took:0.00} s after SIGTERM; load {File.ReadAllText("/proc/loadavg").Trim()}\n{log}");
        Assert.True(ended, $"the game did not end after SIGTERM:\n{log}");
        Assert.True(game.ExitCode == 0, $"the game ended with {game.ExitCode}:\n{log}");
        Assert.True(took < 2, $"the game took {took:0.00} s to end after SIGTERM:\n{log}");
        Assert.Single(log.Split('\n'), l => l.EndsWith("debug: bye", StringComparison.Ordinal));
        Assert.Equal(1, Saved(dir, "progress.json")["Truck1"]);
        Assert.Equal(40, Saved(dir, "settings.json")["MusicVolume"]);
        if (afterMs < 2500) return;
        var lines = log.Split('\n');
        var silent = Array.FindIndex(lines, l => l.Contains("the sound device did not answer within", StringComparison.Ordinal));
        Assert.True(silent >= 0, $"the game did not say that it plays silent:\n{log}");
        Assert.Single(lines, l => l.Contains("runs silent", StringComparison.Ordinal));
        Assert.True(Array.FindIndex(lines, l => l.Contains("first frame drawn", StringComparison.Ordinal)) is var drawn && drawn >= 0 && drawn < silent,
            $"the window waited for the sound device before its first frame:\n{log}");
    }
}
