/*
 * Plays the assembly scene without a window and checks what happens to a truck's parts as a
 * scripted finger picks them up, carries them, and places or drops them. The tests start a game
 * through StartAssembly, which hands back the host and the component that owns the part and tool
 * lists. They then move parts with the helpers of WorkshopPlay, or frame by frame where timing or
 * exact position matters. Results are read from the drag component, the part list, sprite orders
 * and colours, sound and log counts, and the shared GameManager. Expected counter values such as 1
 * assume that each start begins from zero.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;
using Game.Tests.Support;
using Game.Workshop;
using static Game.Tests.Workshop.WorkshopPlay;

namespace Game.Tests.Workshop;

/// <summary>The body parts of the assembly: picked up, carried, placed on their silhouettes or sent back.</summary>
public class PartDragTests
{
    /// <summary>
    /// Runs one frame before looking up the scene component, so every test reads part positions and
    /// lists from a scene that has already stepped once.
    /// </summary>
    private static (HeadlessHost h, AssemblingOfTruck bg) StartAssembly(int truck)
    {
        var h = TestGame.Start(SceneIndex.Assembly, truck: truck);
        h.Step();
        return (h, Assembly(h));
    }

    /// <summary>
    /// Grips the part and moves the finger, in one frame, so that the carried part lands exactly at
    /// <paramref name="at"/>: the grip offset is chosen so that pointer + offset gives that point to the last bit.
    /// </summary>
    private static void HoldExactlyAt(HeadlessHost h, Entity part, Vector2 at)
    {
        h.Press(HeadlessHost.WorldPointOf(part));
        var drag = part.Require<MoveAbleItems>();
        // Uses the same screen point that PointTo is given below, at the depth the drag itself
        // works with. Any rounding in the trip from world to screen and back is therefore already
        // in this value, and the offset cancels it. Without that, a case at exactly 0.4 could fall
        // on either side of the limit.
        var pointer = h.Host.MainCamera.ScreenToWorld(new Vector3(h.ScreenOf(at), drag.screenPoint.Z));
        drag.OffSet = new Vector3(at.X - pointer.X, at.Y - pointer.Y, 0);
        h.PointTo(at);
        h.Step();
    }

    /// <summary>
    /// The reach is tested on each axis separately, not as a distance: (0.39, 0.39) lies about 0.55
    /// away and is still placed, while (0.4, 0) is nearer and is not. The limit itself is outside,
    /// and (0.41, 0.1) shows that one axis out of reach is enough to refuse.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, false)]
    [InlineData(-0.4f, 0f, false)]
    [InlineData(0f, 0.4f, false)]
    [InlineData(0f, -0.4f, false)]
    [InlineData(0.39f, 0.39f, true)]
    [InlineData(-0.39f, 0.39f, true)]
    [InlineData(0.39f, -0.39f, true)]
    [InlineData(0.41f, 0.1f, false)]
    public void A_part_is_placed_only_strictly_inside_the_reach_of_its_silhouette(float dx, float dy, bool placed)
    {
        var (h, bg) = StartAssembly(2);
        var part = bg.Allparts[1];
        var drag = part.Require<MoveAbleItems>();
        var silhouette = drag.PositionToMoveObjectSecond!.Position;
        var at = new Vector2(silhouette.X + dx, silhouette.Y + dy);
        HoldExactlyAt(h, part, at);

        Assert.Equal(!placed, drag.AllowToDrag);
        Assert.Equal(placed ? 1 : 0, GameManager.Instance.TaskCounter);
        // Exact equality holds only because HoldExactlyAt cancels the rounding; a refused part
        // stays where the finger holds it.
        if (!placed) Assert.Equal(at, Flat(part.Position));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_part_let_go_short_of_its_silhouette_is_back_at_once_and_shrinks_to_column_size(int truck)
    {
        var (h, bg) = StartAssembly(truck);
        var part = bg.Allparts[0];
        var start = part.Position;
        var silhouette = part.Require<MoveAbleItems>().PositionToMoveObjectSecond!;
        // Ends 1.5 units off on both axes, well beyond the 0.4 reach, so the part is still held
        // when the carry ends.
        Carry(h, part, Flat(silhouette.Position) + new Vector2(-1.5f, 1.5f), 0.6);
        Assert.True(part.LocalScale.X > 0.4f, "carried to the truck, a part grows towards the truck's size");
        Assert.Equal(new Engine.Graphics.Color(0, 0, 0, 1), silhouette.FindChild(AssemblySceneBuilder.PartPictureName)!.Require<Engine.Graphics.Sprite>().Color);

        var clicks = h.Audio.CountOf("Click2");
        h.Release();
        // The position is checked before any further time is run, but the scale only after half a
        // second: the return is a jump, the shrinking takes time.
        Assert.Equal(start, part.Position);
        Assert.Equal(clicks + 1, h.Audio.CountOf("Click2"));
        Assert.Equal(MoveAbleItems.WaitingSilhouette, silhouette.FindChild(AssemblySceneBuilder.PartPictureName)!.Require<Engine.Graphics.Sprite>().Color);
        h.RunFor(0.5);
        Assert.Equal(MoveAbleItems.ColumnScale, part.LocalScale.X, 3);
        Assert.Equal(start, part.Position);
        Assert.True(part.Require<MoveAbleItems>().AllowToDrag);
    }

    [Fact]
    public void Held_parts_draw_above_every_other_part_and_the_truck_and_come_back_down()
    {
        var (h, bg) = StartAssembly(1);
        var part = bg.Allparts[^1];
        var sprites = new List<Engine.Graphics.Sprite>();
        h.Host.Components.Sprites.ForEach(s => { if (s.IsActiveAndEnabled) sprites.Add(s); });
        var own = new List<Engine.Graphics.Sprite>();
        part.GetInTree(own, activeOnly: true);
        // Copied to an array now, because the sprites in the list are live objects whose order
        // changes once the part is held.
        var before = own.Select(s => s.SortingOrder).ToArray();

        Carry(h, part, Flat(part.Position) + new Vector2(3, 0));
        // The lowest sprite of the held part is compared with the highest of the rest, so no piece
        // of it may slip behind another part. Sprites at EffectOrder or above are left out of the
        // comparison.
        var lowestHeld = own.Min(s => s.SortingOrder);
        var othersTop = sprites.Except(own).Where(s => s.SortingOrder < Content.Common.EffectOrder).Max(s => s.SortingOrder);
        Assert.True(lowestHeld > othersTop, $"held part at {lowestHeld} must be above everything else at {othersTop}");

        h.Release();
        Assert.Equal(before, own.Select(s => s.SortingOrder).ToArray());
    }

    [Theory]
    [InlineData(3, "Body")]
    [InlineData(4, "Track")]
    [InlineData(1, "Drill")]
    public void Placement_happens_while_the_finger_is_down_and_lifting_it_changes_nothing(int truck, string name)
    {
        var (h, bg) = StartAssembly(truck);
        var part = bg.Allparts.Single(p => p.Name == name);
        var drag = part.Require<MoveAbleItems>();
        var silhouette = drag.PositionToMoveObjectSecond!;
        Carry(h, part, Flat(silhouette.Position));
        Assert.True(h.PointerHeld);
        Assert.False(drag.AllowToDrag);
        Assert.Equal(1, GameManager.Instance.TaskCounter);
        // The pattern yields the part only if it has a live, enabled collider, so this passes when
        // the collider is missing, destroyed or switched off.
        Assert.Null(part.Get<BoxCollider>() is { IsDestroyed: false, Enabled: true } ? part : null);

        var click2 = h.Audio.CountOf("Click2");
        h.Release();
        h.RunFor(0.3);
        // Click2 is the sound heard when a part is let go short, so an unchanged count shows that
        // lifting the finger did not send the part back.
        Assert.Equal(click2, h.Audio.CountOf("Click2"));
        Assert.True(part.IsDestroyed);
        Assert.DoesNotContain(part, bg.Allparts);
        // Pieces riding on the part (the bulldozer's wheels on its track) light up with it.
        var drawn = new List<Engine.Graphics.Sprite>();
        silhouette.GetInTree(drawn, activeOnly: true);
        Assert.All(drawn, s => Assert.Equal(Engine.Graphics.Color.White, s.Color));
        Assert.Equal(1, GameManager.Instance.snd);
    }

    /// <summary>
    /// One row per truck and part index, with part counts read from the truck models, so a part
    /// added to a model gets its cases by itself. ShelfTrayTests uses these rows too.
    /// </summary>
    public static TheoryData<int, int> EveryTruckAndPart()
    {
        var data = new TheoryData<int, int>();
        for (var t = 0; t < 5; t++)
            for (var p = 0; p < Content.Trucks.Model(t).AssemblyParts.Count; p++) data.Add(t, p);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryTruckAndPart))]
    public void The_column_closes_up_after_each_part_keeping_each_parts_x(int truck, int taken)
    {
        var (h, bg) = StartAssembly(truck);
        var n = bg.Allparts.Count;
        // Slot heights are copied before anything is placed, as the fixed scale for the check
        // afterwards. Slots lie exactly one unit apart, going down.
        var slotY = Enumerable.Range(0, bg.AllpartsPosition.Count).Select(i => bg.AllpartsPosition[i].Y).ToArray();
        Assert.Equal(bg.Allparts[0].Position.Y, slotY[0]);
        for (var i = 1; i < slotY.Length; i++) Assert.Equal(slotY[i - 1] - 1, slotY[i]);
        for (var i = 0; i < n; i++) Assert.Equal(slotY[i], bg.Allparts[i].Position.Y, 4);

        // Keyed by part, not index, since indices shift when one leaves. With parts A, B, C and B
        // taken, C moves from slot 2 to slot 1, one unit up, and must keep its own x.
        var xs = bg.Allparts.ToDictionary(p => p, p => p.Position.X);
        PlacePart(h, bg.Allparts[taken]);
        Assert.Equal(n - 1, bg.Allparts.Count);
        for (var i = 0; i < bg.Allparts.Count; i++)
        {
            Assert.Equal(slotY[i], bg.Allparts[i].Position.Y, 4);
            Assert.Equal(xs[bg.Allparts[i]], bg.Allparts[i].Position.X, 4);
        }
        Assert.Equal(1, h.Log.Count("cal;s"));
    }

    // A child takes a part by the middle of its picture and lays that picture over its outline, quickly, while the
    // part is still growing from the shelf's size to the truck's: the picture's middle stays under the finger all
    // the way, and the part is placed.
    [Theory]
    [MemberData(nameof(EveryTruckAndPart))]
    public void A_part_whose_picture_is_laid_over_its_outline_is_placed_while_it_still_grows(int truck, int index)
    {
        var (h, bg) = StartAssembly(truck);
        var part = bg.Allparts[index];
        var drag = part.Require<MoveAbleItems>();
        // Measured from the drawn picture instead of the entity's position, as the two need not
        // coincide and the gap between them changes with scale.
        var from = DrawnCentre(part);
        var to = DrawnCentre(drag.PositionToMoveObjectSecond!);
        h.Press(from);
        var frames = 12;
        var worst = 0f;
        // Stops as soon as the part is placed, which clears AllowToDrag; otherwise the finger
        // covers the way in twelve equal steps, one per frame.
        for (var i = 1; i <= frames && drag.AllowToDrag; i++)
        {
            var finger = Vector2.Lerp(from, to, i / (float)frames);
            h.PointTo(finger);
            h.Step();
            // Slip is measured only while the part is still held, because a placed part no longer
            // follows the finger.
            if (drag.AllowToDrag) worst = MathF.Max(worst, Vector2.Distance(DrawnCentre(part), finger));
        }
        Assert.True(worst < 0.02f, $"the picture of {part.Name} slid {worst:0.00} away from the finger while it grew");
        Assert.False(drag.AllowToDrag, $"{part.Name} of truck {truck}, its picture laid over its outline at scale {part.LocalScale.X:0.00}, was not placed");
        // Guards the test itself: if the part were already at full size, the checks above would
        // say nothing about placing during growth.
        Assert.True(part.LocalScale.X < MoveAbleItems.TruckScale - 0.02f, "the part had already grown to the truck's size: the test lays it too slowly");
    }

    [Fact]
    public void The_last_part_starts_the_tool_stage_with_the_first_tool()
    {
        var (h, bg) = StartAssembly(0);
        var tool = bg.AllToolsElement[0];
        while (bg.Allparts.Count > 1) PlacePart(h, bg.Allparts[0]);
        // With one part still on the shelf, neither the completion message nor the first tool may
        // appear, which pins the change to the last placement.
        Assert.Equal(0, h.Log.Count("Ho gya complte"));
        Assert.False(tool.Require<ToolsDrag>().AllowToDrag);

        PlacePart(h, bg.Allparts[0]);
        Assert.Equal(1, h.Log.Count("Ho gya complte"));
        var drag = tool.Require<ToolsDrag>();
        Assert.True(drag.AllowToDrag);
        Assert.True(tool.Require<BoxCollider>().Enabled);
        Assert.Equal(bg.TruckSpareParts1!.GetChild(0).Position, drag.PositionToMoveObjectSecond);
        h.RunFor(0.5);
        Assert.Equal(AssemblingOfTruck.ToolWaitingPoint, tool.Position);
        // Tools are offered one at a time, so those after the first must stay locked even once the
        // first has arrived.
        Assert.All(bg.AllToolsElement.Skip(1), t => Assert.False(t.Require<ToolsDrag>().AllowToDrag));
    }

    [Fact]
    public void A_locked_object_takes_no_press_not_even_the_click()
    {
        var (h, bg) = StartAssembly(2);
        var part = bg.Allparts[0];
        // Locked by hand while the part is still on the shelf, so the press lands on it and only
        // this flag can refuse it.
        part.Require<MoveAbleItems>().AllowToDrag = false;
        var at = part.Position;
        var clicks = h.Audio.CountOf("Click");
        Carry(h, part, Flat(at) + new Vector2(2, -1));
        h.Release();
        Assert.Equal(clicks, h.Audio.CountOf("Click"));
        Assert.Equal(at, part.Position);
    }
}
