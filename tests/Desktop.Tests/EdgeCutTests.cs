using System.Text;
using Desktop.Tests.Support;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Scene;
using Game.Autoplay;
using Game.Content;
using Game.Flow;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// Nothing a child looks at is left hanging half out of the picture. The bot plays every truck from a first
/// launch; at each scene's rest moment (the Next button shows and nothing moves; in the showroom, the
/// select button can be pressed) every drawn object is checked against the edge of the view.
/// Set TTW_EDGE_REPORT=FILE to write the list to FILE (or TTW_EDGE_REPORT=- for the test output only)
/// without failing, while scenes are being laid out; that list also names the objects that the edge cuts
/// but something drawn over them hides (marked "hidden behind").
/// </summary>
public sealed class EdgeCutTests(ITestOutputHelper output)
{
    /// <summary>
    /// Pictures that belong at the edge, by art name, each with why. Anything that runs right across the
    /// picture from one edge to the other (the ground, the sky, a road: work_bg_town_road, bg_drill_field,
    /// bg_paving_street where the camera pans over it) is scenery and never counts.
    /// </summary>
    private static readonly Dictionary<string, string> EdgeArt = new(StringComparer.Ordinal)
    {
        ["prop_tunnel"] = "the grassy bank with the tunnel the drilling truck drives into runs on past the right edge, as a hill does",
        ["prop_rock_pile"] = "the boulders the lifter drives behind as it leaves run on past the left edge, like the quarry's rock face",
        ["prop_street_tree"] = "the paving street's big tree, whose crown the mixer drives off behind, runs on past the left edge while the mixer pours its last patch",
        ["mg_claw_rope"] = "the claw hangs on a rope that runs up out of the picture to the crane's top rail",
        ["fuel_carwash"] = "the car wash the trucks drive into at the fuel station is a building that runs on past the right edge",
    };

    private static string? Excused(Entity e, string art) => EdgeArt.TryGetValue(art, out var why) ? why : null;

    [Fact]
    public void At_every_scenes_rest_moment_nothing_is_cut_by_the_edge_of_the_view()
    {
        var mode = Environment.GetEnvironmentVariable("TTW_EDGE_REPORT");
        var report = PlayAndLook(hiddenToo: mode is { Length: > 0 });
        var text = Format(report);
        output.WriteLine(text);
        if (mode is { Length: > 0 })
        {
            if (mode != "-") File.WriteAllText(mode, text);
            return;
        }
        Assert.True(report.All(r => r.Cuts.Count == 0),
            "Some scenes still leave things half out of the picture when they come to rest; lay them out so each object is "
            + "wholly in view or goes behind something (a bush, a door). Run with TTW_EDGE_REPORT=FILE to list them without failing.\n" + text);
    }

    /// <summary>One rest moment: the scene, the truck, the time since the scene loaded, and what the edge cuts.</summary>
    private sealed record Case(int Scene, int Truck, double Time, List<EdgeCut> Cuts);

    private static List<Case> PlayAndLook(bool hiddenToo)
    {
        GameManager.ResetProcessState();
        var game = new HeadlessHost(GameScenes.Register, new MemorySettingsStore()).Start(SceneIndex.MainMenu);
        var bot = new AutoPlayer();
        var rest = new RestMoment(game.Host);
        using var cuts = new EdgeCuts();
        var cases = new List<Case>();
        var sceneStart = 0.0;
        game.Host.SceneLoaded += _ => sceneStart = game.Host.Clock.Time;
        game.Driver = (host, input) =>
        {
            if (rest.Waiting(host))
            {
                input.PointerHeld = false;
                if (!rest.AtRest(host)) return;
                cases.Add(new Case(host.CurrentScene, GameManager.Instance.ChosedColor, host.Clock.Time - sceneStart, cuts.Find(host, Excused, hiddenToo)));
                bot.Reset();
            }
            bot.Drive(host, input);
        };
        game.RunUntil(() => game.ScenesLoaded.Count(s => s == SceneIndex.Selection) >= 6, 3000, "five whole play-throughs");
        // The showroom is looked at before the truck is chosen: it belongs to the truck chosen from it.
        for (var i = 0; i < cases.Count - 1; i++)
            if (cases[i].Scene == SceneIndex.Selection) cases[i] = cases[i] with { Truck = cases[i + 1].Truck };
        if (cases.Count > 0 && cases[^1].Scene == SceneIndex.Selection) cases.RemoveAt(cases.Count - 1);
        return cases;
    }

    private static string Format(List<Case> cases)
    {
        var sb = new StringBuilder();
        var cut = cases.Count(c => c.Cuts.Any(x => x.HiddenBehind is null));
        sb.Append($"{cut} of {cases.Count} scene-and-truck rest moments leave something cut by the edge of the view");
        sb.Append(" (pixels of a 960 x 640 window):\n");
        foreach (var c in cases)
        {
            if (c.Cuts.Count == 0) continue;
            sb.Append($"scene {c.Scene} ({SceneIndex.NameOf(c.Scene)}), truck {c.Truck}, {c.Time:0.0} s after the scene loaded:\n");
            foreach (var x in c.Cuts) sb.Append("  ").Append(x).Append('\n');
        }
        return sb.ToString();
    }
}
