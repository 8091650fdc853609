/*
 * Plays the truck wash with a simulated finger and checks how its soap, brush and water stages
 * count contacts, end, and hand over to each other. Each test starts a headless game through
 * WashKit, finishes whatever stages come before the one it needs, then presses, drags and releases
 * at worked-out points. Results are read from the tool's contact counter, from the patches'
 * colliders and colours, and from the static State. Order matters: a brush stage is reached only
 * by finishing the soap, and a water stage by finishing the brush as well.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Wash;
using static Game.Tests.Wash.WashKit;

namespace Game.Tests.Wash;

public class WashStageTests
{
    private static Color ColourOf(Entity patch) => patch.Require<Sprite>().Color;

    /// <summary>
    /// A patch can still be counted while its box collider is on. A counted contact switches the
    /// collider off, and the end of the soap or brush stage switches them all on again.
    /// </summary>
    private static bool Open(Entity patch) => patch.Require<BoxCollider>().Enabled;

    [Fact]
    public void A_patch_counts_once_in_a_stage_and_again_in_every_later_stage()
    {
        var h = Start(2);
        WaitForTool(h, Soap);
        var soap = Contact(h, Soap);
        var pipe = Tool(h, Soap);
        var (min, max) = TruckBox(h);
        var row = (min.Y + max.Y) / 2;
        // The finger holds the pipe by its grip, so taking this off a target for the wet end gives
        // the point the finger must go to.
        var reach = Reach(pipe);
        h.Press(Grip(pipe));
        // Round the truck, not over it, to the start of the row.
        MoveTo(h, new Vector2(max.X + 1f, min.Y - 1.2f) - reach);
        MoveTo(h, new Vector2(min.X - 0.8f, min.Y - 1.2f) - reach);
        MoveTo(h, new Vector2(min.X - 0.8f, row) - reach);
        var before = soap.counter;
        // Out along the row and back over it without letting go: the way back meets the same
        // patches, so any double counting would raise the counter past its value at the turn.
        h.DragTo(new Vector2(max.X + 0.8f, row) - reach, 1.5);
        var once = soap.counter;
        h.DragTo(new Vector2(min.X - 0.8f, row) - reach, 1.5);
        h.Release();

        Assert.Equal(0, before);
        // At least 5 shows that the row really met patches; at most 79 keeps it short of the 80
        // that end the soap stage, which would open every patch again and spoil the checks below.
        Assert.InRange(once, 5, 79);
        Assert.Equal(once, soap.counter);
        var soaped = Patches(h).Where(p => !Open(p)).ToList();
        // As many closed patches as counted contacts means each contact closed exactly one patch.
        Assert.Equal(once, soaped.Count);
        Assert.All(soaped, p => Assert.Equal(Foam, ColourOf(p)));

        FinishSoap(h);
        // Ending the stage opens every patch for the next tool but leaves the foam on, so the
        // colour still tells which stage was last done.
        Assert.All(Patches(h), p => Assert.True(Open(p) && ColourOf(p) == Foam));
        var brush = Contact(h, Brush);
        Assert.Equal(0, brush.counter);
        var head = Tool(h, Brush);
        h.Press(Grip(head));
        MoveTo(h, new Vector2((min.X + max.X) / 2, Grip(head).Y));
        var brushed = brush.counter;
        // Leaves past the left end of the truck and returns to the middle, so the brush crosses
        // patches it has already counted.
        MoveTo(h, Grip(head) with { X = min.X - 1 });
        MoveTo(h, new Vector2((min.X + max.X) / 2, Grip(head).Y));
        h.Release();
        Assert.InRange(brushed, 1, 83);
        Assert.Equal(brushed, brush.counter);
        // One patch that was counted with soap and is now closed with suds on it is enough to
        // prove that the same patch counts again in a later stage.
        Assert.Contains(soaped, p => !Open(p) && ColourOf(p) == Suds);

        FinishBrush(h);
        Assert.All(Patches(h), p => Assert.True(Open(p) && ColourOf(p) == Suds));
        Assert.Equal(0, Contact(h, Water).counter);
        FinishWater(h);
        // The water stage is the last, and a soaped patch found closed after it was counted there
        // a third time.
        Assert.Contains(soaped, p => !Open(p));
    }

    /// <summary>
    /// Each row gives the tool, the number of patches its stage needs, and the TaskCounter value
    /// expected once that stage has ended.
    /// </summary>
    public static TheoryData<string, int, int> Stages => new()
    {
        { Soap, 80, 1 },
        { Brush, 84, 2 },
        { Water, 84, 3 },
    };

    /// <summary>
    /// Scrubs to just short of the tool's number of patches, then moves the wet end in one go onto a spot with more
    /// patches left than it needs, so the last one it needs and some beyond it come in the same instant.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void A_stage_ends_exactly_at_its_patch_count_and_later_contacts_count_on_but_end_nothing(string name, int patches, int stage)
    {
        var h = Start(3);
        if (stage > 1) FinishSoap(h);
        if (stage > 2) FinishBrush(h);
        WaitForTool(h, name);
        var contact = Contact(h, name);
        var tool = Tool(h, name);
        var promptsBefore = State.snd;
        // Slow down near the end so that the patches come one by one; then stand still so that nothing is pending.
        Func<bool> nearly = () => contact.counter >= patches - 3;
        // With 80 patches the hand slows from the 65th contact and stops from the 77th. At full
        // speed one frame could close several patches and overshoot the narrow range asserted
        // below.
        Func<float> pace = () => contact.counter >= patches - 15 ? 0.2f : HandSpeed;
        if (name == Brush) ScrubWithBrush(h, nearly, pace);
        else ScrubWithPipe(h, name, nearly, pace);
        h.Step();

        Assert.InRange(contact.counter, patches - 3, patches - 1);
        Assert.True(Allowed(h, name));
        Assert.Equal(promptsBefore, State.snd);

        // With 78 of 80 counted, 2 are needed and a spot with 4 open patches is sought, so the
        // count lands on 82 or more and passes the limit within one move.
        var needed = patches - contact.counter;
        var cheks = h.Log.Count("cheks");
        var shift = ShiftOntoOpenPatches(h, tool, needed + 2);
        // The held tool sits at the finger plus its hold offset, so the offset is taken off to
        // find where the finger must go. Lasting a single step, the move brings the contacts in
        // together.
        h.DragTo(Flat(tool.Position) + shift - Flat(HoldOf(tool).Offset), h.StepSeconds);
        h.Step();
        var counted = contact.counter;
        // A second with the finger down and another after letting go give a repeated ending time
        // to show up; the prompt and the log line may each have come only once.
        h.RunFor(1);
        h.Release();
        h.RunFor(1);

        Assert.True(counted >= patches + 2, $"only {counted} contacts");
        Assert.False(Allowed(h, name));
        Assert.Equal(promptsBefore + 1, State.snd);
        Assert.Equal(cheks + 1, h.Log.Count("cheks"));
        Assert.Equal(stage, State.TaskCounter);
        // It locked in the child's hand, so the release did not quieten it; leaving did.
        Assert.False(HoldOf(tool).Sound!.IsPlaying);
        Assert.False(HoldOf(tool).Spray!.IsPlaying);
    }

    /// <summary>How far to move the wet end of the tool so that it lies on at least that many patches that still count.</summary>
    private static Vector2 ShiftOntoOpenPatches(HeadlessHost h, Entity tool, int wanted)
    {
        // The wet part may carry a circle or a box, and Covers tests patch centres against either
        // one. The circle is taken at 0.8 of its radius, so a centre near the rim is not relied
        // on.
        var wet = WetPart(tool).Get<Collider>()!;
        var here = Flat(WetPart(tool).Position);
        var open = Patches(h).Where(p => p.Require<BoxCollider>().Enabled).Select(p => Flat(p.Position)).ToList();
        bool Covers(Vector2 shift, Vector2 p) => wet is CircleCollider c
            ? Vector2.Distance(p, here + shift) <= c.Radius * 0.8f
            : new Aabb(wet.Bounds.Min + shift, wet.Bounds.Max + shift).Contains(p);
        var brush = tool.Get<ToolDrag2>() is not null;
        foreach (var candidate in open.OrderBy(p => Vector2.Distance(p, here)))
        {
            // The brush slides only sideways, so its shift drops the vertical part; a pipe can go
            // straight to the candidate.
            var shift = brush ? new Vector2(candidate.X - here.X, 0) : candidate - here;
            // The brush stops at 4.04 either side. A shift beyond that would be cut short and miss
            // the patches counted for it.
            if (brush && Math.Abs(tool.Position.X + shift.X) > 4.04f) continue;
            if (open.Count(p => Covers(shift, p)) >= wanted) return shift;
        }
        throw new InvalidOperationException($"no spot with {wanted} open patches");
    }

    [Fact]
    public void A_locked_tool_ignores_the_finger()
    {
        var h = Start(1);
        WaitForTool(h, Soap);
        var pipe = Tool(h, Soap);
        var gun = pipe.GetChild(0).Require<Sprite>();
        var restingOrder = gun.SortingOrder;
        // Scrubs until the stage ends and the tool locks, with the finger still down, so the
        // release further on happens on a tool that is already locked.
        ScrubWithPipe(h, Soap, () => !Allowed(h, Soap));
        // Counted after the lock, so any later rise would mean that a locked tool had answered a
        // press.
        var clicks = h.Audio.CountOf("Click");
        h.RunFor(0.7);
        var parked = pipe.Position;
        h.Release();
        h.Step();

        // Let go while locked: it stays where it slid to, still lifted.
        Assert.Equal(new Vector3(7.8f, 0.02f, 0), parked);
        Assert.Equal(parked, pipe.Position);
        Assert.Equal(restingOrder + 100, gun.SortingOrder);
        Assert.Equal(new Vector3(6, 6, 6), h.Get("Indication").Position);

        h.Press(Grip(pipe));
        MoveTo(h, Vector2.Zero);
        h.Release();
        Assert.Equal(clicks, h.Audio.CountOf("Click"));
        Assert.Equal(parked, pipe.Position);

        // The water pipe waits locked while the brush works.
        var water = Tool(h, Water);
        h.RunUntil(() => State.p1, 3);
        var waiting = water.Position;
        h.Press(Grip(water));
        MoveTo(h, Vector2.Zero);
        h.Release();
        Assert.Equal(waiting, water.Position);
        Assert.Equal(clicks, h.Audio.CountOf("Click"));
    }

    [Fact]
    public void The_brush_only_slides_along_the_roof()
    {
        var h = Start(4);
        FinishSoap(h);
        var brush = Tool(h, Brush);
        h.Press(Grip(brush));
        var seen = new List<Vector3>();
        // Big quick swings to every corner of the screen and back.
        foreach (var to in new Vector2[] { new(-7.4f, 4.9f), new(-7.4f, -4.9f), new(7.4f, -4.9f), new(7.4f, 4.9f), new(0, 0), new(7.4f, 2.12f), new(-7.4f, 2.12f) })
        {
            // Each swing takes a single step, so the finger jumps far outside the brush's range
            // and the limits must hold within that same frame.
            h.DragTo(to, h.StepSeconds);
            seen.Add(brush.Position);
        }
        h.Release();

        // The brush must still be unlocked here; a locked one would keep within the limits merely
        // by not moving.
        Assert.True(Allowed(h, Brush));
        Assert.All(seen, p =>
        {
            Assert.InRange(p.X, -4.04f, 4.04f);
            Assert.InRange(p.Y, 2.12f, 2.13f);
            Assert.Equal(0, p.Z);
        });
        // These four checks show that the limits are reached exactly. Without them a brush that
        // hardly moved would pass the ranges above.
        Assert.Contains(seen, p => p.X == 4.04f);
        Assert.Contains(seen, p => p.X == -4.04f);
        Assert.Contains(seen, p => p.Y == 2.13f);
        Assert.Contains(seen, p => p.Y == 2.12f);
    }

    public static TheoryData<string> Tools => new() { Soap, Brush, Water };

    [Theory]
    [MemberData(nameof(Tools))]
    public void Letting_go_puts_the_tool_back_where_it_was_taken(string name)
    {
        var h = Start(0);
        if (name != Soap) FinishSoap(h);
        if (name == Water) FinishBrush(h);
        WaitForTool(h, name);
        var tool = Tool(h, name);
        var sprites = new List<Sprite>();
        // Only active sprites are gathered, and their orders are noted before the press, as
        // holding a tool raises each by 100.
        tool.GetInTree(sprites, activeOnly: true);
        var orders = sprites.Select(s => s.SortingOrder).ToArray();
        var taken = tool.Position;

        h.Press(Grip(tool));
        var held = HoldOf(tool);
        Assert.Equal(taken, held.Taken);
        Assert.All(sprites.Zip(orders), x => Assert.Equal(x.Second + 100, x.First.SortingOrder));
        Assert.True(held.Sound!.IsPlaying);
        Assert.True(held.Spray!.IsPlaying);
        // While a tool is held the hint points at the truck, with its depth set to 0; after the
        // release it returns to the tool.
        Assert.Equal(new Vector3(Flat(Scene(h).truck.Position), 0), h.Get("Indication").Position);
        MoveTo(h, new Vector2(-1.5f, -4f));
        // Proves the tool really left its place, so that finding it there after the release means
        // it was put back.
        Assert.NotEqual(taken, tool.Position);
        h.Release();

        Assert.Equal(taken, tool.Position);
        Assert.Equal(orders, sprites.Select(s => s.SortingOrder).ToArray());
        Assert.False(held.Sound.IsPlaying);
        Assert.False(held.Spray.IsPlaying);
        Assert.Equal(new Vector3(taken.X, taken.Y, 0), h.Get("Indication").Position);
    }
}
