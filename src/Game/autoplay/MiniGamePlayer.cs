/*
 * Turns the current scene into pointer frames, one per yield, that press and move as a finger
 * would. Plan picks a planner by scene, and a null plan means there is nothing to do at the
 * moment. The planners check their conditions in plain methods, then leave the pressing to Follow,
 * Steer and HoldCanvas, which open and close with a released frame. These are lazy iterators, so
 * Follow and Steer read live positions at each step and correct the pointer as the scene moves.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;
using Game.Flow;
using Game.MiniGames;

namespace Game.Autoplay;

/// <summary>The bot's hands for the mini games that need more than a tap on a truck.</summary>
internal sealed class MiniGamePlayer
{
    public IEnumerable<PointerFrame>? Plan(AutoPlayer bot, GameHost h) => h.CurrentScene switch
    {
        SceneIndex.ParkingGame => Parking(h),
        SceneIndex.FallingItemsGame => Catching(h),
        SceneIndex.ClawGame => Claw(h),
        _ => bot.TapTruck(h),
    };

    /// <summary>The car starts facing its bay: hold the forward pedal.</summary>
    private static IEnumerable<PointerFrame>? Parking(GameHost h)
    {
        if (h.Find("Up") is not { } up || up.Get<Button>() is not { Interactable: true }) return null;
        return HoldCanvas(h, AutoPlayer.Canvas(up), 40);
    }

    /// <summary>Takes hold of the truck and keeps it under the lowest tomato on its way down.</summary>
    private static IEnumerable<PointerFrame>? Catching(GameHost h)
    {
        if (h.Find("bucketfront") is not { } truck || truck.Get<Drag6>() is null || AutoPlayer.Grip(truck) is not { } grip) return null;
        if (!GameManager.Instance.p1) return null;
        return Follow(h, truck, grip);
    }

    /// <summary>
    /// Kept apart from Catching because a method with yield always hands back a sequence and could
    /// not answer null. It lets go after 400 pressed frames, or sooner when the truck loses its
    /// Drag6.
    /// </summary>
    private static IEnumerable<PointerFrame> Follow(GameHost h, Entity truck, Vector2 grip)
    {
        // The offset from the truck's position to the gripped point; adding it to goalX turns a
        // truck target into a pointer target.
        var hold = grip - AutoPlayer.Flat(truck.Position);
        var pointer = grip;
        yield return new PointerFrame(false, AutoPlayer.World(h, pointer));
        for (var frame = 0; frame < 400 && truck.Get<Drag6>() is not null; frame++)
        {
            var aim = LowestTomato(h, truck.Position.Y);
            var goalX = aim is null ? truck.Position.X : aim.Value.X + 0.7f; // the load box sits left of the truck's middle
            // Moves at most 0.25 a frame: with pointer.X and hold.X at 0.2 and a tomato at 1,
            // goalX is 1.7, the wanted step 1.7, and the pointer goes to 0.45.
            var step = Math.Clamp(goalX + hold.X - pointer.X, -0.25f, 0.25f);
            pointer = new Vector2(pointer.X + step, grip.Y);
            yield return new PointerFrame(true, AutoPlayer.World(h, pointer));
        }
        yield return new PointerFrame(false, AutoPlayer.World(h, pointer));
    }

    private static Vector2? LowestTomato(GameHost h, float aboveY)
    {
        Vector2? best = null;
        foreach (var e in h.Entities)
        {
            // Tomatoes already below the truck's height are passed over, so the pointer does not
            // chase one that has gone by.
            if (e.Tag != "tomato" || !e.ActiveInHierarchy || e.DestroyPendingOrGone() || e.Position.Y < aboveY) continue;
            if (e.Get<GeneratingObjects>() is null) continue;
            if (best is null || e.Position.Y < best.Value.Y) best = AutoPlayer.Flat(e.Position);
        }
        return best;
    }

    /// <summary>Steers the crane over the nearest toy with the lever, then drops the claw.</summary>
    private static IEnumerable<PointerFrame>? Claw(GameHost h)
    {
        var game = AutoPlayer.FindBehaviour<Scene2>(h);
        if (game is null || game.isMovingHorizontal) return null;
        var toy = NearestToy(h, game);
        if (toy is null) return null;
        var dx = toy.Value - game.Catcher.Position.X;
        // Steer stops within 0.06, tighter than the 0.12 here, so the plan after a finished steer
        // can drop the claw instead of steering again.
        if (MathF.Abs(dx) < 0.12f)
        {
            if (h.Find("MoveDown") is { } drop && drop.Get<Button>() is { Interactable: true }) return AutoPlayer.TapCanvas(h, AutoPlayer.Canvas(drop));
            return null;
        }
        return Steer(h, game, toy.Value);
    }

    /// <summary>
    /// The target is fixed when planned, while the crane's position is read each frame. After 500
    /// frames the lever is released even if the target was not reached.
    /// </summary>
    private static IEnumerable<PointerFrame> Steer(GameHost h, Scene2 game, float targetX)
    {
        var lever = AutoPlayer.Grip(game.Handle) ?? AutoPlayer.Flat(game.Handle.Position);
        yield return new PointerFrame(false, AutoPlayer.World(h, lever));
        yield return new PointerFrame(true, AutoPlayer.World(h, lever));
        for (var frame = 0; frame < 500; frame++)
        {
            var dx = targetX - game.Catcher.Position.X;
            if (MathF.Abs(dx) < 0.06f) break;
            // Only the sign of dx counts: 3 and 0.1 both push the lever 1.2 to the right.
            yield return new PointerFrame(true, AutoPlayer.World(h, lever + new Vector2(MathF.Sign(dx) * 1.2f, 0)));
        }
        yield return new PointerFrame(false, AutoPlayer.World(h, lever));
        yield return new PointerFrame(false, AutoPlayer.World(h, lever));
    }

    private static float? NearestToy(GameHost h, Scene2 game)
    {
        float? best = null;
        var cx = game.Catcher.Position.X;
        foreach (var e in h.Entities)
        {
            if (e.Tag != "tomato" || !e.ActiveInHierarchy || e.DestroyPendingOrGone() || e.Parent == game.ClawChild) continue;
            if (e.Position.X < Scene2.DropZoneX + 2.5f) continue; // already delivered
            if (best is null || MathF.Abs(e.Position.X - cx) < MathF.Abs(best.Value - cx)) best = e.Position.X;
        }
        return best;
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

internal static class EntityLooks
{
    public static bool DestroyPendingOrGone(this Entity e) => e.IsDestroyed;
}
