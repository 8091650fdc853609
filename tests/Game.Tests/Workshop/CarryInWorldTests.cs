/*
 * Checks dragging of an item whose parent is shifted and halved in size, so that local and world
 * coordinates differ. A helper starts the assembly scene, adds the parent and item by hand, and
 * hands back the harness, the item and its drag component. One test then carries the item close to
 * its target and the other far from it, both watching where the hint object goes.
 */
using System.Numerics;
using Engine.Scene;
using Game.Content;
using Game.Flow;
using Game.Tests.Support;
using Game.Workshop;
using static Game.Tests.Workshop.WorkshopPlay;

namespace Game.Tests.Workshop;

/// <summary>The world-space kind of draggable object, which content may put under any parent.</summary>
public class CarryInWorldTests
{
    private static (Engine.Hosting.HeadlessHost h, Entity item, MoveAbleObjectsAsChild drag) ItemUnderAMovedParent()
    {
        var h = TestGame.Start(SceneIndex.Assembly, truck: 0);
        h.Step();
        var parent = h.Host.Obj("Tray").At(2, 1).Scaled(0.5f);
        var item = parent.Child("Toy").At(-4, -2).Art("fuel_cap", 50).Box(new Vector2(1, 1));
        item.Add<MoveAbleItems>();
        var drag = item.With<MoveAbleObjectsAsChild>(d =>
        {
            d.AllowToDrag = true;
            d.PositionToMoveObjectSecond = new Vector3(3, -2, 0);
            d.Indication = h.Get("Indication");
            d.ScaleAsNeeded = new Vector3(0.8f, 0.8f, 1);
        });
        // The added components get a frame to run before a test presses on the item.
        h.Step();
        return (h, item, drag);
    }

    [Fact]
    public void It_is_carried_and_placed_in_world_coordinates_whatever_its_parent()
    {
        var (h, item, drag) = ItemUnderAMovedParent();
        Carry(h, item, new Vector2(3.2f, -1.9f));
        // At (3.2, -1.9) the item is only 0.2 and 0.1 off its target (3, -2), so it counts as
        // placed while the finger is still down; the snap to the exact point is checked after the
        // release.
        Assert.False(drag.AllowToDrag);
        Assert.Equal(1, GameManager.Instance.TaskCounter);
        Assert.Equal(1, GameManager.Instance.snd);
        Assert.Equal(Common.HintParking, h.Get("Indication").Position);
        h.Release();
        h.RunFor(1.05);
        Assert.Equal(new Vector3(3, -2, 0), item.Position);
        Assert.Null(item.Get<MoveAbleItems>());
    }

    [Fact]
    public void Let_go_elsewhere_it_is_back_where_it_was_picked_up_with_the_hint_on_it()
    {
        var (h, item, drag) = ItemUnderAMovedParent();
        var start = item.Position;
        Carry(h, item, new Vector2(-1, 3));
        Assert.Equal(drag.PositionToMoveObjectSecond, h.Get("Indication").Position);
        Assert.Equal(new Vector3(-1, 3, 0), item.Position);
        h.Release();
        Assert.Equal(start, item.Position);
        // The hint takes only the x and y of the pick-up point; its own z is 0.
        Assert.Equal(start with { Z = 0 }, h.Get("Indication").Position);
        Assert.True(drag.AllowToDrag);
    }
}
