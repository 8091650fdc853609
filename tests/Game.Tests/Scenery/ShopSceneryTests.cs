using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;
using Game.Flow;
using Game.Scenery;
using Game.Tests.Flow;
using Game.Tests.Support;

namespace Game.Tests.Scenery;

/// <summary>The scenery toys of the menu, the showroom, the workshop and the fuel station.</summary>
public class ShopSceneryTests
{
    public static TheoryData<int, int, bool> Scenes()
    {
        var d = new TheoryData<int, int, bool>();
        d.Add(SceneIndex.MainMenu, 0, false);
        d.Add(SceneIndex.MainMenu, 0, true);
        foreach (var scene in new[] { SceneIndex.Selection, SceneIndex.Assembly, SceneIndex.Fuel })
            for (var truck = 0; truck < 5; truck++) d.Add(scene, truck, true);
        return d;
    }

    /// <summary>The scenes where the toys take taps: every one but a first launch's menu, which the consent page holds.</summary>
    public static TheoryData<int, int> ScenesWithoutConsentPage()
    {
        var d = new TheoryData<int, int>();
        foreach (var row in Scenes())
            if ((bool)row[2]) d.Add((int)row[0], (int)row[1]);
        return d;
    }

    private static (HeadlessHost Game, List<Entity> Toys) StartWithToys(int scene, int truck, bool answered)
    {
        var h = TestGame.Start(scene, FlowKit.Store(("InitailScene", answered ? 1 : 0)), truck);
        h.RunFor(0.5);
        var toys = h.Host.Entities.Where(e => e.ActiveInHierarchy && e.Get<SceneryToy>() is not null).ToList();
        Assert.True(toys.Count >= 3, $"scene {scene} has {toys.Count} toys");
        return (h, toys);
    }

    // At least three toys in every scene, none under a button: not under the consent page on a first launch, not
    // under the grown-ups' buttons.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_has_three_toys_clear_of_the_buttons(int scene, int truck, bool answered)
    {
        var (h, toys) = StartWithToys(scene, truck, answered);
        // The veil behind the consent page covers the whole canvas; the page itself and its buttons are what count.
        var buttons = h.Host.Components.Buttons.Where(b => b.IsActiveAndEnabled && b.HitSize.X < GameHost.CanvasWidth).ToList();
        var page = h.Host.Find("PolicyPanel") is { } panel ? panel.Require<Engine.Graphics.Sprite>() : null;
        foreach (var toy in toys)
        {
            var box = toy.Require<BoxCollider>();
            var b = box.Bounds;
            foreach (var button in buttons)
            {
                var corners = new[] { b.Min, b.Max, new Vector2(b.Min.X, b.Max.Y), new Vector2(b.Max.X, b.Min.Y), (b.Min + b.Max) / 2 };
                foreach (var c in corners)
                    Assert.False(button.Contains(c * 100f), $"{toy.Name} lies under the button {button.Entity.Name} in scene {scene}");
            }
            if (page is null) continue;
            var half = page.Size / 2;
            var centre = new Vector2(page.Entity.Position.X, page.Entity.Position.Y);
            var apart = b.Max.X * 100 < centre.X - half.X || b.Min.X * 100 > centre.X + half.X || b.Max.Y * 100 < centre.Y - half.Y || b.Min.Y * 100 > centre.Y + half.Y;
            Assert.True(apart, $"{toy.Name} lies under the consent page");
        }
    }

    // Each toy takes a tap of its own: nothing the game needs lies under it.
    [Theory]
    [MemberData(nameof(ScenesWithoutConsentPage))]
    public void Each_toy_answers_its_own_tap(int scene, int truck)
    {
        var (h, toys) = StartWithToys(scene, truck, answered: true);
        foreach (var toy in toys)
        {
            var taps = toy.Require<SceneryToy>().Taps;
            h.TapOn(toy.Name);
            h.RunFor(0.1);
            Assert.True(taps + 1 == toy.Require<SceneryToy>().Taps, $"a tap on {toy.Name} in scene {scene} did not reach it");
        }
    }
}
