/*
 * Runs the game in a window through GameProcess, takes a picture after a set number of seconds and
 * measures it with Pixels. No reference pictures are kept: a floor on distinct colours catches a
 * blank scene or missing art, and the mean difference between two pictures shows whether something
 * moved, appeared or stayed put. Where a test looks at one part of the picture, the region is
 * worked out in pixels of a 1500 x 1000 window, y down, so a change to the default window size
 * breaks those numbers. Theories feed scenes, trucks and moments through the same measurements.
 */
using System.Numerics;
using Desktop.Tests.Support;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Game.Content;
using Game.Flow;
using SkiaSharp;
using TestSupport;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The real window under a (virtual) display: what a player would see.</summary>
[SideBySide]
public sealed class WindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void The_menu_after_five_seconds_is_a_full_lively_picture()
    {
        using var shot = GameProcess.Screenshot(GameProcess.DataDir(), scene: 0, after: 5);
        // The exact default size matters to other tests too: the truck and speaker sign regions
        // are computed for 1500 x 1000.
        Assert.Equal(1500, shot.Width);
        Assert.Equal(1000, shot.Height);
        var colours = Pixels.DistinctColours(shot);
        output.WriteLine($"{colours} distinct colours");
        Assert.True(colours >= 300, $"the menu shows only {colours} colours: is the art missing?");
    }

    [DisplayFact]
    public void The_menu_truck_drives_in_and_stops_where_the_game_parks_it()
    {
        // The region comes from the game's own run without a window, so moving the parking spot
        // moves the region with it. At 0.1 s the truck should still be elsewhere and at 5 s stand
        // there, which makes the two pictures differ inside the region.
        var region = MenuTruckArrival();
        var dir = GameProcess.DataDir();
        using var early = GameProcess.Screenshot(dir, scene: 0, after: 0.1);
        using var late = GameProcess.Screenshot(dir, scene: 0, after: 5);
        var diff = Pixels.MeanDifference(early, late, region);
        output.WriteLine($"truck region {region}: mean difference {diff:0.0}");
        Assert.True(diff > 12, $"the region where the truck stops ({region}) looks the same at 0.1 s and at 5 s (difference {diff:0.0}): the truck was not drawn there.");
    }

    /// <summary>Where the menu truck stands after its intro, in pixels of a 1500 x 1000 window, from the game itself.</summary>
    private static SKRectI MenuTruckArrival()
    {
        // This run shares the test process, so state left in GameManager by an earlier game must
        // be cleared before the scene starts.
        GameManager.ResetProcessState();
        var settings = new MemorySettingsStore();
        // The key must be spelled exactly so; the showroom test writes the same one into its
        // progress file.
        settings.SetInt("InitailScene", 1);
        var game = new HeadlessHost(GameScenes.Register, settings).Start(SceneIndex.MainMenu);
        // The same 5 seconds as the late picture, so that the region and the picture show the same
        // moment.
        game.RunFor(5);
        var truck = game.Host.Find("truckMainMenu");
        Assert.True(truck is not null, "the main menu has no \"truckMainMenu\" to drive in");
        // The truck's box says where it is drawn, whether or not it takes presses.
        var box = truck.Get<BoxCollider>();
        var scale = new Vector2(truck.LossyScale.X, truck.LossyScale.Y);
        // The offset takes the signed scale, so it flips with a mirrored truck, while the half
        // size below takes the absolute scale and stays positive. Without a box the region is 4 x
        // 2 units, scaled, around the truck's position.
        var centre = new Vector2(truck.Position.X, truck.Position.Y) + (box?.Offset ?? Vector2.Zero) * scale;
        var half = (box?.Size ?? new Vector2(4, 2)) * Vector2.Abs(scale) / 2;
        var cam = game.Host.MainCamera;
        Vector2 Px(Vector2 w)
        {
            var s = cam.WorldToScreen(new Vector3(w, 0));
            // Screen y grows upwards and picture y downwards, hence the subtraction. On a screen
            // 500 high, y 100 becomes 1000 - 100 * 1000 / 500 = 800.
            return new Vector2(s.X * 1500 / game.Host.ScreenWidth, 1000 - s.Y * 1000 / game.Host.ScreenHeight);
        }
        var a = Px(centre - half);
        var b = Px(centre + half);
        // Turning y over makes the lower world corner the larger pixel y, so the edges are sorted;
        // SKRectI wants left, top, right, bottom.
        return new SKRectI((int)Math.Min(a.X, b.X), (int)Math.Min(a.Y, b.Y), (int)Math.Max(a.X, b.X), (int)Math.Max(a.Y, b.Y));
    }

    public static TheoryData<int, int> Scenes()
    {
        var data = new TheoryData<int, int>();
        // Fifteen scenes share five trucks in turn: scene 7 gets truck 2 and scene 14 truck 4, so
        // each truck appears in three scenes.
        for (var scene = 0; scene <= 14; scene++) data.Add(scene, scene % 5);
        return data;
    }

    [DisplayTheory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_draws_a_real_picture(int scene, int truck)
    {
        using var shot = GameProcess.Screenshot(GameProcess.DataDir(), scene, after: 2, truck);
        Assert.Equal((1500, 1000), (shot.Width, shot.Height));
        var colours = Pixels.DistinctColours(shot);
        output.WriteLine($"scene {scene} with truck {truck}: {colours} distinct colours");
        Assert.True(colours >= 200, $"scene {scene} shows only {colours} colours");
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_showroom_shows_each_truck(int truck)
    {
        // With the drilling truck unlocked the showroom opens on the truck after the last one played.
        var dir = GameProcess.DataDir();
        // Must be on disk before the game starts, since it decides which truck the showroom opens
        // on.
        File.WriteAllText(Path.Combine(dir, "progress.json"), "{ \"InitailScene\": 1, \"Truck1\": 1 }");
        // Passes the truck before the wanted one, wrapping round: for truck 0 it is (0 + 4) % 5 =
        // 4, after which the showroom opens on 0; for truck 3 it is 2.
        using var shot = GameProcess.ScreenshotAs(dir, SceneIndex.Selection, 2.5, (truck + 4) % 5, $"showroom-truck{truck}.png");
        var colours = Pixels.DistinctColours(shot);
        output.WriteLine($"truck {truck}: {colours} colours");
        Assert.True(colours >= 300, $"the showroom with truck {truck} shows only {colours} colours");
    }

    [DisplayFact]
    public void The_back_key_in_the_menu_opens_the_exit_dialog_over_a_dimmed_menu()
    {
        // Both pictures are taken at 7.5 s, so the menu's own movement is at about the same point.
        // With the back key at 1 s and an interstitial of 5 s, about 1.5 s remain for the dialog
        // to show.
        var dir = GameProcess.DataDir();
        using var menu = GameProcess.ScreenshotAs(dir, SceneIndex.MainMenu, 7.5, 0, "menu-7s.png");
        // The interstitial that comes first closes by itself after 5 s; the dialog stays.
        using var dialog = GameProcess.ScreenshotAs(dir, SceneIndex.MainMenu, 7.5, 0, "exit-dialog.png", "--back-at", "1");
        var diff = Pixels.MeanDifference(menu, dialog, new SKRectI(0, 0, menu.Width, menu.Height));
        output.WriteLine($"exit dialog: {Pixels.DistinctColours(dialog)} colours, difference from the menu {diff:0.0}");
        Assert.True(Pixels.DistinctColours(dialog) >= 300, "the exit dialog picture is nearly blank");
        Assert.True(diff > 20, $"the menu looks the same with the back key pressed (difference {diff:0.0})");
    }

    /// <summary>Moments in the middle of play, reached by letting the bot play the scene from its start.</summary>
    public static TheoryData<int, int, double, string> Moments() => new()
    {
        { SceneIndex.Assembly, 0, 1.2, "assembly-parts" },
        { SceneIndex.Assembly, 3, 6, "assembly-tools" },
        { SceneIndex.Fuel, 1, 12, "fuel-pumping" },
        { SceneIndex.LifterWork, 0, 4.5, "work-lifter" },
        { SceneIndex.DrillingWork, 1, 5, "work-drilling" },
        { SceneIndex.MixerWork, 2, 6, "work-mixer" },
        { SceneIndex.RobotWork, 3, 4.5, "work-robot" },
        { SceneIndex.BulldozerWork, 4, 6, "work-bulldozer" },
        { SceneIndex.Wash, 2, 2, "wash-soap" },
        { SceneIndex.Wash, 2, 4.2, "wash-brush" },
        { SceneIndex.Wash, 2, 6.5, "wash-water" },
        { SceneIndex.Wash, 2, 13, "wash-clean" },
    };

    [DisplayTheory]
    [MemberData(nameof(Moments))]
    public void The_work_under_way_changes_the_picture(int scene, int truck, double after, string name)
    {
        var dir = GameProcess.DataDir();
        // The bot plays in both runs, so only the time differs between the two pictures.
        using var start = GameProcess.ScreenshotAs(dir, scene, 0.1, truck, $"{name}-start.png", "--autoplay");
        using var moment = GameProcess.ScreenshotAs(dir, scene, after, truck, $"{name}.png", "--autoplay");
        var colours = Pixels.DistinctColours(moment);
        var diff = Pixels.MeanDifference(start, moment, new SKRectI(0, 0, moment.Width, moment.Height));
        output.WriteLine($"{name}: {colours} colours, mean difference from the start {diff:0.0}");
        Assert.True(colours >= 200, $"{name} shows only {colours} colours");
        // The limit is low because the mean is spread over the whole picture: a change of 30 on a
        // tenth of it gives only 3.
        Assert.True(diff > 2, $"{name} at {after} s looks like the scene's first frame (difference {diff:0.0}): nothing happened on screen.");
    }

    [DisplayFact]
    public void While_the_sound_is_off_a_small_speaker_sign_shows_in_the_top_right_corner_and_nowhere_else()
    {
        var dir = GameProcess.DataDir();
        using var sound = GameProcess.ScreenshotAs(dir, SceneIndex.Assembly, 1, 2, "assembly-sound-on.png");
        using var muted = GameProcess.ScreenshotAs(dir, SceneIndex.Assembly, 1, 2, "assembly-muted.png", "--mute");
        // The sign's middle and size on the canvas, in pixels of the 1500 x 1000 window (y down).
        var at = Engine.Desktop.Rendering.Renderer.MutedSignAt;
        var half = (int)(Engine.Desktop.Rendering.Renderer.MutedSignSize / 2);
        // The canvas has its origin in the middle and y upwards, one unit to a pixel at this size:
        // a sign at (700, 450) would have its middle at pixel (1450, 50).
        int cx = (int)(750 + at.X), cy = (int)(500 - at.Y);
        var sign = new SKRectI(cx - half, cy - half, cx + half, cy + half);
        var signDiff = Pixels.MeanDifference(sound, muted, sign);
        var rest = new SKRectI(0, 0, 1500, 1000);
        // Begins 4 pixels below the sign's box and spans the full width, so pixels just under the
        // sign's edge do not count.
        var elsewhere = Pixels.MeanDifference(sound, muted, new SKRectI(0, sign.Bottom + 4, 1500, 1000));
        output.WriteLine($"muted sign region {sign}: difference {signDiff:0.0}; below it {elsewhere:0.00}");
        Assert.True(signDiff > 25, $"the muted picture looks the same as the one with sound in the top right corner (difference {signDiff:0.0}): no sign drawn");
        Assert.True(elsewhere < 1, $"muting changed the picture away from the corner (difference {elsewhere:0.00})");
        Assert.True(sign.Right < rest.Right && sign.Top > 0, "the sign must sit wholly inside the picture");
        // Small: well under a button's size, so it never reads as something to press.
        Assert.True(sign.Width <= 0.05 * 1500, $"the sign is {sign.Width} px wide: too big for a quiet note");
    }

    [DisplayFact]
    public void A_wide_window_keeps_the_picture_at_three_by_two_between_calm_bars()
    {
        using var shot = GameProcess.Screenshot(GameProcess.DataDir(), scene: 0, after: 1, truck: 0, "--window", "1800x1000");
        Assert.Equal((1800, 1000), (shot.Width, shot.Height));
        // Must equal the colour the game paints its bars with; a new bar colour has to be changed
        // here as well.
        var bar = new SKColor(28, 34, 48);
        // The 1500 x 1000 view sits in the middle, with 150 pixels of bar on each side.
        Assert.True(Pixels.ShareOf(shot, new SKRectI(0, 0, 140, 1000), bar) > 0.99, "the left bar is not the bar colour");
        // The view ends at 1500 + 150 = 1650. Each region stops 10 pixels short of the border
        // between bar and view, so blended edge pixels do not spoil the shares.
        Assert.True(Pixels.ShareOf(shot, new SKRectI(1660, 0, 1800, 1000), bar) > 0.99, "the right bar is not the bar colour");
        Assert.True(Pixels.ShareOf(shot, new SKRectI(160, 0, 1640, 1000), bar) < 0.2, "the view is covered by bar colour");
    }
}
