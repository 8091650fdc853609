using System.Numerics;
using Engine.Hosting;
using Engine.Scene;
using Game.Offers;

namespace Game.Autoplay;

/// <summary>The bot's hands for the mini games that need more than a tap on a truck.</summary>
internal sealed class MiniGamePlayer
{
    /// <summary>How near (world units) it steers the catcher over a toy before it drops the claw.</summary>
    private const float DropAim = 0.12f;

    public IEnumerable<PointerFrame>? Plan(GameHost h, OfferQuery offers)
    {
        if (offers.First(OfferThing.DriveForward) is { } forward) return Parking(h, forward);
        if (offers.First(OfferThing.CatchTruck) is { } truck) return Catching(h, truck);
        if (offers.First(OfferThing.Lever) is { } lever) return Claw(h, lever, offers.First(OfferThing.Drop));
        return null;
    }

    /// <summary>The car starts facing its bay: hold the forward pedal.</summary>
    private static IEnumerable<PointerFrame> Parking(GameHost h, Offer forward) => HoldCanvas(h, AutoPlayer.Flat(forward.At), 40);

    /// <summary>Takes hold of the truck and keeps it under the lowest tomato on its way down.</summary>
    private static IEnumerable<PointerFrame>? Catching(GameHost h, Offer truck) =>
        truck.ReachPoint() is { } grip ? Follow(h, truck.Target!, grip) : null;

    private static IEnumerable<PointerFrame> Follow(GameHost h, Entity truck, Vector2 grip)
    {
        var hold = grip - AutoPlayer.Flat(truck.Position);
        var pointer = grip;
        yield return new PointerFrame(false, AutoPlayer.World(h, pointer));
        for (var frame = 0; frame < 400 && OfferQuery.CanBeCarried(truck); frame++)
        {
            var aim = Access.Reach.LowestTomato(h, truck.Position.Y);
            var goalX = aim is null ? truck.Position.X : aim.Value.X + 0.7f; // the load box sits left of the truck's middle
            var step = Math.Clamp(goalX + hold.X - pointer.X, -0.25f, 0.25f);
            pointer = new Vector2(pointer.X + step, grip.Y);
            yield return new PointerFrame(true, AutoPlayer.World(h, pointer));
        }
        yield return new PointerFrame(false, AutoPlayer.World(h, pointer));
    }

    /// <summary>Steers the crane over the nearest toy with the lever, then drops the claw.</summary>
    private static IEnumerable<PointerFrame>? Claw(GameHost h, Offer lever, Offer? drop)
    {
        if (lever.GoalPoint is not { } toy) return null;
        var catcher = lever.Goal!;
        if (MathF.Abs(toy.X - catcher.Position.X) < DropAim) return drop is { } d ? AutoPlayer.TapCanvas(h, AutoPlayer.Flat(d.At)) : null;
        return Steer(h, lever, catcher, toy.X);
    }

    private static IEnumerable<PointerFrame> Steer(GameHost h, Offer lever, Entity catcher, float targetX)
    {
        var at = lever.ReachPoint() ?? AutoPlayer.Flat(lever.Target!.Position);
        yield return new PointerFrame(false, AutoPlayer.World(h, at));
        yield return new PointerFrame(true, AutoPlayer.World(h, at));
        for (var frame = 0; frame < 500; frame++)
        {
            var dx = targetX - catcher.Position.X;
            if (MathF.Abs(dx) < 0.06f) break;
            yield return new PointerFrame(true, AutoPlayer.World(h, at + new Vector2(MathF.Sign(dx) * 1.2f, 0)));
        }
        yield return new PointerFrame(false, AutoPlayer.World(h, at));
        yield return new PointerFrame(false, AutoPlayer.World(h, at));
    }

    /// <summary>
    /// Gives two frames more than asked for, the released ones at either end: Parking's 40 become
    /// 42.
    /// </summary>
    private static IEnumerable<PointerFrame> HoldCanvas(GameHost h, Vector2 canvas, int frames)
    {
        var s = h.CanvasToScreen(canvas);
        yield return new PointerFrame(false, s);
        for (var i = 0; i < frames; i++) yield return new PointerFrame(true, s);
        yield return new PointerFrame(false, s);
    }
}
