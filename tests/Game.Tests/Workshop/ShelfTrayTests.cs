using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Game.Flow;
using Game.Tests.Support;
using Game.Workshop;
using static Game.Tests.Workshop.WorkshopPlay;

namespace Game.Tests.Workshop;

/// <summary>The trays on the workshop shelf: big press targets for the waiting parts, even the smallest.</summary>
public class ShelfTrayTests
{
    /// <summary>Window pixels per world unit in a 960 x 640 window: the 10-unit-high view fills its 640 pixels.</summary>
    private const float PixelsPerUnitAt960 = 640f / 10f;

    // Over a few seconds of the parts' waiting breath, for every truck, each waiting part takes presses over at
    // least 48 x 48 pixels of a 960 x 640 window, and its tray is drawn where that area is.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_waiting_part_takes_presses_over_at_least_48_pixels_at_960_by_640(int truck)
    {
        var h = TestGame.Start(SceneIndex.Assembly, truck: truck);
        h.Step();
        var parts = Assembly(h).Allparts.ToList();
        Assert.NotEmpty(parts);
        var smallest = parts.ToDictionary(p => p.Name, _ => float.MaxValue);
        for (var frame = 0; frame < 200; frame++)
        {
            foreach (var p in parts)
            {
                var box = p.Require<BoxCollider>();
                var size = box.Size * new Vector2(MathF.Abs(p.LossyScale.X), MathF.Abs(p.LossyScale.Y)) * PixelsPerUnitAt960;
                smallest[p.Name] = MathF.Min(smallest[p.Name], MathF.Min(size.X, size.Y));
                var tray = h.Get(AssemblySceneBuilder.TrayName(p));
                Assert.True(tray.Require<Sprite>().Color.A > 0.99f, $"the tray of {p.Name} is not shown");
                Assert.True(box.ContainsPoint(Flat(tray.Position)), $"the tray of {p.Name} is not over its press area");
            }
            h.Step();
        }
        Assert.All(smallest, kv => Assert.True(kv.Value >= 48f, $"{kv.Key} of truck {truck} takes presses over only {kv.Value:0.#} px"));
    }

    // A finger that goes down on the far end of a tray, away from the part's picture, takes the part with it; once
    // it is on the truck the tray goes, and the trays of the parts left move up with them.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_press_on_the_end_of_a_tray_carries_the_part_onto_the_truck(int truck)
    {
        var h = TestGame.Start(SceneIndex.Assembly, truck: truck);
        h.Step();
        var bg = Assembly(h);
        while (bg.Allparts.Count > 0)
        {
            var part = bg.Allparts[0];
            var tray = h.Get(AssemblySceneBuilder.TrayName(part));
            var grip = Flat(tray.Position) + new Vector2(AssemblySceneBuilder.TraySize.X / 2 - 0.12f, 0);
            var offset = Flat(part.Position) - grip;
            var target = part.Require<MoveAbleItems>().PositionToMoveObjectSecond!;
            var counter = GameManager.Instance.TaskCounter;
            h.Press(grip);
            h.DragTo(Flat(target.Position) - offset, 0.4);
            h.Release();
            h.RunFor(0.6);
            Assert.Equal(counter + 1, GameManager.Instance.TaskCounter);
            Assert.True(part.IsDestroyed, $"{part.Name} was not placed from its tray");
            Assert.True(tray.Require<Sprite>().Color.A < 0.01f, $"the tray of {part.Name} stays after the part left");
            foreach (var left in bg.Allparts)
                Assert.InRange(h.Get(AssemblySceneBuilder.TrayName(left)).Position.Y, left.Position.Y - 0.1f, left.Position.Y + 0.1f);
        }
    }

    /// <summary>The shelf's boards, one between every two slots, and the posts, as drawn (world units).</summary>
    private const float BoardHalfThickness = 0.045f, PostInnerHalfWidth = 1.64f;

    // At rest, through the whole breath, each part's picture lies in the middle of its tray, within the tray, clear of
    // the boards above and below and of the posts, and large enough to read in the smallest window: at least 50 px on
    // its shorter side and 70 px on its longer, except a part nearly as tall as it is wide (a wheel, the blade), which
    // the compartment's height holds to less.
    [Theory]
    [MemberData(nameof(PartDragTests.EveryTruckAndPart), MemberType = typeof(PartDragTests))]
    public void Each_part_fills_its_tray_centred_and_readable_and_stays_inside_its_compartment(int truck, int index)
    {
        var h = TestGame.Start(SceneIndex.Assembly, truck: truck);
        h.Step();
        var part = Assembly(h).Allparts[index];
        var tray = h.Get(AssemblySceneBuilder.TrayName(part));
        var smallest = new Vector2(float.MaxValue);
        for (var frame = 0; frame < 100; frame++)
        {
            var (min, max) = DrawnBounds(part);
            var slot = Flat(tray.Position);
            Assert.True(Vector2.Distance((min + max) / 2, slot) < 0.01f, $"{part.Name} is not centred in its tray");
            Assert.True(min.Y > slot.Y - 0.5f + BoardHalfThickness && max.Y < slot.Y + 0.5f - BoardHalfThickness, $"{part.Name} reaches through a board");
            Assert.True(min.X > slot.X - PostInnerHalfWidth && max.X < slot.X + PostInnerHalfWidth, $"{part.Name} reaches past a post");
            var traySize = AssemblySceneBuilder.TraySize;
            Assert.True(max.X - min.X <= traySize.X + 1e-3f && max.Y - min.Y <= traySize.Y + 1e-3f, $"{part.Name} is larger than its tray");
            smallest = Vector2.Min(smallest, max - min);
            h.Step();
        }
        var shorter = MathF.Min(smallest.X, smallest.Y) * PixelsPerUnitAt960;
        var longer = MathF.Max(smallest.X, smallest.Y) * PixelsPerUnitAt960;
        Assert.True(shorter >= 50, $"{part.Name} of truck {truck} is only {shorter:0} px on its shorter side at 960 x 640");
        var roundish = longer / shorter < 70f / 50f;
        Assert.True(longer >= 70 || roundish && smallest.Y * PixelsPerUnitAt960 >= 50, $"{part.Name} of truck {truck} is only {longer:0} px on its longer side at 960 x 640");
    }
}
