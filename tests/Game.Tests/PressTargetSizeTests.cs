using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Autoplay;
using Game.Content;
using Game.Flow;
using Game.MiniGames;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Everything a child can press is big enough for a small finger in the smallest window (960 x 640): at least
/// 48 pixels on its shorter side. The bot plays every truck from a first launch, and at every frame each press
/// target in view is measured while nothing tweens it: buttons by their hit rectangle, things in the world (parts,
/// tools, the catch truck, the lever, the trucks that take taps, the scenery toys) by the collider a press reaches.
/// </summary>
public sealed class PressTargetSizeTests(ITestOutputHelper output)
{
    public const float SmallestPx = 48;
    private const float WindowHeightPx = 640;

    /// <summary>
    /// Targets in scenes other work is reshaping right now, each with its reason. A target listed here may be
    /// small for the time being; one that has grown is reported, so the list is cut down as the work lands.
    /// </summary>
    private static readonly Dictionary<(int Scene, string Target), string> Known = new()
    {
    };

    [Fact]
    public void Every_press_target_of_every_scene_and_truck_is_at_least_48_px_on_its_shorter_side_at_960x640()
    {
        var seen = PlayAndMeasure();
        Assert.True(seen.Select(s => s.Key.Scene).Distinct().Count() >= SceneIndex.Count,
            $"the play-through measured only the scenes {string.Join(", ", seen.Select(s => s.Key.Scene).Distinct().Order())}");

        var report = new StringBuilder();
        var small = new List<string>();
        var grown = new List<string>();
        foreach (var ((scene, truck, target), px) in seen.OrderBy(s => s.Key.Scene).ThenBy(s => s.Key.Truck).ThenBy(s => s.Key.Target))
        {
            var line = string.Create(CultureInfo.InvariantCulture, $"scene {scene} ({SceneIndex.NameOf(scene)}), truck {truck}: {target} {px:0} px");
            report.Append(line).Append('\n');
            var known = Known.TryGetValue((scene, target), out var why);
            if (px < SmallestPx && !known) small.Add(line);
            if (px >= SmallestPx && known) grown.Add(line + " (listed as known: " + why + ")");
        }
        output.WriteLine(report.ToString());
        foreach (var ((scene, target), why) in Known.Where(k => !seen.Keys.Any(s => s.Scene == k.Key.Scene && s.Target == k.Key.Target)))
            grown.Add($"scene {scene}: {target} was not seen at all (listed as known: {why})");

        Assert.True(small.Count == 0,
            "These press targets are smaller than a small finger at 960 x 640; make the shape a press reaches at least "
            + $"{SmallestPx} px on its shorter side (a toy's or a part's press-only collider may be larger than its picture):\n"
            + string.Join('\n', small));
        Assert.True(grown.Count == 0,
            "These targets are listed as known to be small but are big enough now (or gone); take them off the list:\n" + string.Join('\n', grown));
    }

    /// <summary>The smallest size (px at 960 x 640) each target had while in view and still, by scene, truck and name.</summary>
    private static Dictionary<(int Scene, int Truck, string Target), float> PlayAndMeasure()
    {
        GameManager.ResetProcessState();
        var game = new HeadlessHost(GameScenes.Register, new MemorySettingsStore()).Start(SceneIndex.MainMenu);
        var bot = new AutoPlayer();
        var seen = new Dictionary<(int, int, string), float>();
        game.Driver = (host, input) =>
        {
            Measure(host, host.CurrentScene, TruckOnShow(host), seen);
            bot.Drive(host, input);
        };
        game.RunUntil(() => game.ScenesLoaded.Count(s => s == SceneIndex.Selection) >= 6, 3000, "five whole play-throughs");

        // The goodnight picture is not part of the chain: it comes when the play time is up.
        GameManager.ResetProcessState();
        var night = new HeadlessHost(GameScenes.Register, new MemorySettingsStore()).Start(SceneIndex.Goodnight);
        for (var i = 0; i < 120; i++)
        {
            night.Step();
            Measure(night.Host, SceneIndex.Goodnight, GameManager.Instance.ChosedColor, seen);
        }
        return seen;
    }

    /// <summary>The truck the scene is about: the chosen one, or in the showroom the one on the turntable.</summary>
    private static int TruckOnShow(GameHost host)
    {
        if (host.CurrentScene != SceneIndex.Selection) return GameManager.Instance.ChosedColor;
        for (var k = 0; k < Trucks.Count; k++)
            if (host.Find("Display" + k) is not null) return k;
        return GameManager.Instance.ChosedColor;
    }

    private static void Measure(GameHost host, int scene, int truck, Dictionary<(int, int, string), float> seen)
    {
        void Keep(string target, float px)
        {
            var key = (scene, truck, target);
            if (!seen.TryGetValue(key, out var was) || px < was) seen[key] = px;
        }

        var canvasPx = WindowHeightPx / GameHost.CanvasHeight;
        foreach (var b in host.Components.Buttons)
        {
            if (!b.IsActiveAndEnabled || !b.Interactable || Moving(host, b.Entity)) continue;
            var size = b.HitSize * canvasPx;
            Keep("button " + PathOf(b.Entity), MathF.Min(size.X, size.Y));
        }

        var cam = host.MainCamera;
        var worldPx = WindowHeightPx / cam.ViewHeight;
        var at = cam.Entity.Position;
        var view = new Aabb(new Vector2(at.X - cam.ViewWidth / 2, at.Y - cam.ViewHeight / 2), new Vector2(at.X + cam.ViewWidth / 2, at.Y + cam.ViewHeight / 2));
        var lever = host.Components.Behaviours.OfType<Scene2>().FirstOrDefault()?.Handle;
        foreach (var c in host.Physics.Colliders)
        {
            if (!c.IsLive || Moving(host, c.Entity)) continue;
            var kind = TakesPresses(c.Entity) ? (c.Entity.Get<Game.Scenery.SceneryToy>() is not null ? "toy " : "")
                : IsTappedTruck(c) ? "truck " : c.Entity == lever ? "lever " : null;
            if (kind is null) continue;
            var b = c.Bounds;
            if (b.Max.X <= view.Min.X || b.Min.X >= view.Max.X || b.Max.Y <= view.Min.Y || b.Min.Y >= view.Max.Y) continue;
            Keep(kind + PathOf(c.Entity), MathF.Min(b.Size.X, b.Size.Y) * worldPx);
        }
    }

    /// <summary>Still: nothing tweens the object or what carries it (a part flying home, a toy in mid-hop).</summary>
    private static bool Moving(GameHost host, Entity e)
    {
        for (var p = e; p is not null; p = p.Parent)
            if (host.Tweens.IsTweening(p)) return true;
        return false;
    }

    /// <summary>A truck's tap box: its scene tests it against the pointer every frame.</summary>
    private static bool IsTappedTruck(Collider c) => c is BoxCollider { IsTrigger: false } && c.Entity.Get<TruckMarker>() is not null;

    private static readonly Dictionary<Type, bool> PointerAware = new();

    /// <summary>Whether a press on the object's collider reaches it: it has an enabled behaviour with a press, drag or release hook.</summary>
    private static bool TakesPresses(Entity e)
    {
        foreach (var comp in e.Components)
        {
            if (comp is not Behaviour { IsActiveAndEnabled: true } b) continue;
            var t = b.GetType();
            if (!PointerAware.TryGetValue(t, out var aware))
            {
                aware = new[] { "OnPress", "OnDrag", "OnRelease" }.Any(n =>
                    t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is { } m && m.DeclaringType != typeof(Behaviour));
                PointerAware[t] = aware;
            }
            if (aware) return true;
        }
        return false;
    }

    private static string PathOf(Entity e) => e.Parent is null ? e.Name : PathOf(e.Parent) + "/" + e.Name;
}
