using System.Numerics;
using Engine.Desktop.Platform;
using Engine.Desktop.Window;

namespace Desktop.Tests;

/// <summary>What the game is shown, frame by frame, of the presses and releases the platform told between frames.</summary>
public sealed class PressPacerTests
{
    private static readonly Vector2 Here = new(100, 200), There = new(300, 50), Mouse = new(7, 7);

    /// <summary>
    /// Frames of a run: before each frame the platform tells some changes ('d' press here, 'u' release here, 'D' and
    /// 'U' there; nothing is '.'), and the window library's own button is down or not ('1'/'0'). The game is shown
    /// held or not each frame ('H'/'-') and where ('h' here, 't' there, 'm' the mouse now), e.g. "H h".
    /// </summary>
    public static TheoryData<string, string[], string> Runs() => new()
    {
        // A tap between two frames: held at its place in the next frame, let go in the one after.
        { "a quick tap", ["du 0", ". 0", ". 0"], "Hh -h -m" },
        // A double tap between two frames: two taps over four frames, none lost, none made up.
        { "a double tap", ["dudu 0", ". 0", ". 0", ". 0", ". 0"], "Hh -h Hh -h -m" },
        // A slow press is shown in the first frame after it, and dragged with the mouse.
        { "a slow press", ["d 1", ". 1", "U 0", ". 0"], "Hh Hm -t -m" },
        // A second press without a release between (the platform told it twice) is no second tap.
        { "a press told twice", ["dd 0", "u 0", ". 0"], "Hh -h -m" },
        // A tap told while a press is still held: release, then the new press, then its release.
        { "a tap while held", ["d 1", "uD 1", "U 0", ". 0"], "Hh -h Ht -t" },
        // A press only the window library saw (a touch screen's on X11) is followed at once.
        { "a press the platform missed", [". 1", ". 1", ". 0", ". 0"], "Hm Hm -m -m" },
        // The platform's news a frame after the window library's: shown once.
        { "the platform a frame late", [". 1", "d 1", ". 0", "u 0", ". 0"], "Hm Hm -m -m -m" },
        // The platform's news of a whole press after the window library showed it: no second tap made up.
        { "the platform a whole press late", [". 1", ". 0", "du 0", ". 0"], "Hm -m -m -m" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_change_the_platform_told_is_shown_in_a_frame_of_its_own(string run, string[] frames, string expected)
    {
        var pacer = new PressPacer();
        var shown = new List<string>();
        var now = 0.0;
        foreach (var frame in frames)
        {
            now += 1 / 60.0;
            var (told, down) = (frame.Split(' ')[0], frame.Split(' ')[1] == "1");
            foreach (var c in told.Where(c => c != '.')) pacer.Add(new ButtonEdge(char.ToLowerInvariant(c) == 'd', char.IsUpper(c) ? There : Here), now);
            var (held, at) = pacer.Next(down, Mouse, now);
            shown.Add((held ? "H" : "-") + (at == Here ? "h" : at == There ? "t" : "m"));
        }
        Assert.True(expected == string.Join(' ', shown), $"{run}: shown {string.Join(' ', shown)}, expected {expected}");
    }

    [Fact]
    public void Taps_that_pile_up_keep_the_newest_and_end_where_the_button_is()
    {
        var pacer = new PressPacer();
        for (var i = 0; i < 10; i++)
        {
            pacer.Add(new ButtonEdge(true, Here), 0);
            pacer.Add(new ButtonEdge(false, Here), 0);
        }
        pacer.Add(new ButtonEdge(true, There), 0);
        Assert.True(pacer.Waiting <= PressPacer.MostWaiting, $"{pacer.Waiting} changes wait");
        var last = pacer.Next(false, Mouse, 0);
        while (pacer.Waiting > 0) last = pacer.Next(false, Mouse, 0);
        Assert.Equal((true, There), last);
    }

    [Fact]
    public void The_platforms_news_of_a_press_the_window_library_showed_long_ago_is_a_tap_of_its_own()
    {
        // A touch the window library alone saw; then, a second later, a quick mouse tap it missed.
        var pacer = new PressPacer();
        pacer.Next(true, Mouse, 0);
        pacer.Next(false, Mouse, 0.1);
        pacer.Add(new ButtonEdge(true, Here), 1.1);
        pacer.Add(new ButtonEdge(false, Here), 1.1);
        Assert.Equal((true, Here), pacer.Next(false, Mouse, 1.12));
        Assert.Equal((false, Here), pacer.Next(false, Mouse, 1.13));
    }

    [Theory]
    [InlineData("du", 0)]
    [InlineData("dudu", 0)]
    [InlineData("d", 1)]
    [InlineData("dud", 1)]
    public void At_a_scene_change_taps_not_shown_are_forgotten_and_a_press_still_down_stays(string told, int waiting)
    {
        var pacer = new PressPacer();
        foreach (var c in told) pacer.Add(new ButtonEdge(c == 'd', Here), 0);
        pacer.Forget();
        Assert.Equal(waiting, pacer.Waiting);
        // A press that is still down after the change is shown as held, as the window library's button would be.
        Assert.Equal(told.EndsWith('d'), pacer.Next(told.EndsWith('d'), Mouse, 0).Held);
    }

    [Theory]
    [InlineData(0x0201u, 0x00C8_0064, true, 100, 200)]
    [InlineData(0x0202u, 0x00C8_0064, false, 100, 200)]
    [InlineData(0x0203u, 0x0001_0001, true, 1, 1)]
    // A window reaching onto a monitor left of the first has negative places.
    [InlineData(0x0201u, unchecked((int)0xFFF6_FFEC), true, -20, -10)]
    public void A_windows_button_message_is_read_as_a_press_or_release_at_its_place(uint message, int lParam, bool down, int x, int y)
    {
        var (read, at) = Win32PressWatch.Read(message, lParam);
        Assert.Equal(down, read);
        Assert.Equal(new Vector2(x, y), at);
    }

    [Fact]
    public void Other_windows_messages_are_no_button() => Assert.Null(Win32PressWatch.Read(0x0200, 0x00C8_0064).Down);
}
