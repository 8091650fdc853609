/*
 * Plays the claw game of scene 12 as a finger would: pull the lever to steer the catcher, click
 * MoveDown to drop the claw, and wait for the cycle to end. SteerTo and Drop wrap those two moves
 * and must run in that order, since a drop picks only what lies under the claw. Results are read
 * from the Scene2 component, the toys' parents and physics components, the sounds played and the
 * catch count in GameManager.Instance.snd.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;
using Game.MiniGames;
using Game.Tests.Support;
using static Game.Tests.MiniGames.MiniGameKit;

namespace Game.Tests.MiniGames;

public class ClawGameTests
{
    private static Scene2 Game(HeadlessHost h) => The<Scene2>(h);
    private static Vector2 Knob(HeadlessHost h) => Game(h).Handle.Require<CircleCollider>().Bounds.Centre;
    private static float CatcherX(HeadlessHost h) => Game(h).Catcher.Position.X;
    /// <summary>
    /// Both parts are needed: the catcher must have finished its cycle and the button must accept a
    /// press again.
    /// </summary>
    private static bool Idle(HeadlessHost h) => !Game(h).isMovingHorizontal && Pressable(h, "MoveDown");

    /// <summary>Grabs the lever and pulls it towards the side of the target until the catcher is over it, then lets go.</summary>
    private static void SteerTo(HeadlessHost h, float x)
    {
        var lever = Game(h).Handle.Position.X;
        h.Press(Knob(h));
        var side = x > CatcherX(h) ? 1 : -1;
        h.PointTo(new Vector2(lever + side, Knob(h).Y));
        // Multiplying by the side makes one test serve both directions and also accept an
        // overshoot. For a target of -1 the side is -1, so a catcher at 0 gives 1 and goes on,
        // while one at -0.99 gives 0.01 and stops.
        h.RunUntil(() => side * (x - CatcherX(h)) <= 0.02f, 10, $"the catcher to reach x {x}");
        h.Release();
    }

    /// <summary>Drops the claw and waits until it is back, ready for the next drop (or the game is over).</summary>
    private static void Drop(HeadlessHost h)
    {
        h.Click("MoveDown");
        // The Next button has to count as an end too, because after the fourth toy MoveDown stays
        // unpressable and Idle would never become true.
        h.RunUntil(() => Idle(h) || Game(h).NextBtn.ActiveSelf, 12, "the drop cycle to end");
    }

    [Fact]
    public void Four_toys_caught_and_carried_to_the_chute_end_the_game_and_Next_goes_to_the_wash()
    {
        var h = TestGame.Start(12);
        var game = Game(h);
        var start = game.Catcher.Position;
        string[] toys = ["Teddy", "BallBlue", "BallYellow", "BallRed"];
        for (var n = 0; n < toys.Length; n++)
        {
            var toy = h.Get(toys[n]);
            SteerTo(h, toy.Position.X);
            Drop(h);
            Assert.Equal(n + 1, GameManager.Instance.snd);
            Assert.Equal(n + 1, Played(h, "HookGlapping"));
            Assert.Equal(n + 1, Played(h, "Robot"));
            // A caught toy loses its body and its collider is switched off, so physics no longer
            // moves it and the claw can't pick it again.
            Assert.Null(toy.Get<RigidBody>());
            Assert.False(toy.Require<BoxCollider>().Enabled);
            // The first three toys are let go at the chute and the catcher returns to ReturnX. The
            // fourth ends the game with the toy still hanging from the claw at DropZoneX.
            if (n < 3)
            {
                Assert.Null(toy.Parent);
                Near(Scene2.ReturnX, CatcherX(h), 1e-3);
                Near(start.Y, game.Catcher.Position.Y, 0.01);
                Assert.True(game.ClawChild.Require<BoxCollider>().Enabled);
                // A delivered toy needs a moment to reach its place by the chute after the claw
                // lets go.
                h.RunFor(1);
                Assert.True(toy.Position.X < -4.5f, $"the delivered {toy.Name} should sit by the chute, it is at {toy.Position}");
            }
            else
            {
                Assert.Same(game.ClawChild, toy.Parent);
                Near(Scene2.DropZoneX, CatcherX(h), 1e-3);
            }
        }
        Assert.True(game.NextBtn.ActiveSelf);
        Assert.Equal(1, Bursts(h, "StarP"));
        Assert.False(Pressable(h, "MoveDown"));

        // The game is over: the lever moves nothing any more.
        var x = CatcherX(h);
        h.Press(Knob(h));
        h.PointTo(Knob(h) + new Vector2(2, 0));
        h.RunFor(1);
        h.Release();
        Near(x, CatcherX(h), 0.01);

        h.Click("NextBtn");
        Assert.Equal(13, h.ScenesLoaded[^1]);
    }

    /// <summary>
    /// Speed takes the sign of the finger's side and tilt the opposite one: a finger 1 unit to the
    /// right gives velocity 2 and a lean towards -15 degrees.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, -15f)]
    [InlineData(-1f, -2f, 15f)]
    [InlineData(0f, 0f, 0f)]
    public void The_lever_steers_towards_the_side_the_finger_is_on_and_not_at_all_from_its_own_x(float side, float speed, float tilt)
    {
        var h = TestGame.Start(12);
        var game = Game(h);
        h.Press(Knob(h));
        h.PointTo(new Vector2(game.Handle.Position.X + side, Knob(h).Y));
        h.RunFor(1.1);
        Assert.True(game.movemnetOfHandling);
        Assert.Equal(speed, game.Catcher.Require<RigidBody>().Velocity.X, 3);
        // A new tilt starts every frame from where the lever is, so it leans ever closer to its full tilt.
        if (tilt == 0) Assert.Equal(0f, game.Handle.EulerAngles.Z);
        else Assert.InRange(game.Handle.EulerAngles.Z / tilt, 0.8f, 1f);

        h.Release();
        Assert.False(game.movemnetOfHandling);
        // Letting go leaves a velocity of 0.002, not zero, hence the comparison to four decimals.
        Assert.Equal(0.002f, game.Catcher.Require<RigidBody>().Velocity.X, 4);
    }

    [Fact]
    public void A_drop_over_nothing_comes_back_up_where_it_was_and_the_button_works_again()
    {
        var h = TestGame.Start(12);
        var game = Game(h);
        SteerTo(h, 2f);
        var x = CatcherX(h);
        var y = game.Catcher.Position.Y;
        h.Click("MoveDown");
        Assert.False(Pressable(h, "MoveDown"));
        // Long enough for a whole empty cycle, down and up again, as the idle check right after it
        // requires.
        h.RunFor(4.1);

        Assert.True(Idle(h));
        Assert.Equal(0, game.ClawChild.ChildCount);
        Near(x, CatcherX(h), 0.02);
        Near(y, game.Catcher.Position.Y, 1e-3);
        Assert.Equal(0, GameManager.Instance.snd);
        Assert.Equal(0, Played(h, "HookGlapping"));
    }

    [Fact]
    public void One_drop_takes_one_toy_even_when_two_lie_under_the_claw_and_an_untagged_one_is_left()
    {
        var h = TestGame.Start(12);
        var game = Game(h);
        var teddy = h.Get("Teddy");
        var ball = h.Get("BallYellow");
        // The ball is pushed up against the teddy, right under the claw.
        ball.Position = new Vector3(teddy.Position.X + 0.35f, ball.Position.Y + 0.6f, 0);
        h.RunFor(1);
        h.Click("MoveDown");
        h.RunUntil(() => game.ClawChild.ChildCount > 0, 3, "a pick");
        // The claw gets another second in which it could wrongly take the second toy as well.
        h.RunFor(1);
        Assert.Equal(1, game.ClawChild.ChildCount);
        Assert.Equal(1, Played(h, "HookGlapping"));
        // Either toy may be the one picked, so the one left behind is worked out from the claw's
        // only child.
        var left = game.ClawChild.GetChild(0) == teddy ? ball : teddy;
        Assert.NotNull(left.Get<RigidBody>());
        Assert.True(left.Require<BoxCollider>().Enabled);

        // A toy without the tag is never picked.
        h = TestGame.Start(12);
        // The game must be looked up again, since the earlier reference belongs to the first host.
        game = Game(h);
        h.Get("Teddy").Tag = "Untagged";
        Drop(h);
        Assert.Equal(0, game.ClawChild.ChildCount);
        Assert.True(Idle(h));
    }

    [Fact]
    public void Pressing_the_lever_during_a_drop_moves_nothing_until_the_drop_is_over_and_the_claw_stops_at_the_chute()
    {
        var h = TestGame.Start(12);
        var game = Game(h);
        SteerTo(h, 2f);
        h.Click("MoveDown");
        var x = CatcherX(h);
        h.Press(Knob(h));
        h.PointTo(new Vector2(game.Handle.Position.X - 1, Knob(h).Y));
        h.RunFor(2);
        // The flag tells only that the lever is held; the catcher stays put as long as the drop is
        // running.
        Assert.True(game.movemnetOfHandling);
        Near(x, CatcherX(h), 0.02);

        // Once the empty claw is up again, the finger still held left of the lever drives it all the way left.
        h.RunUntil(() => !game.isMovingHorizontal, 4, "the end of the drop");
        // At the steering speed of 2 units per second this allows 12 units of travel, so the
        // catcher is stopped by its limit at DropZoneX and not by the clock.
        h.RunFor(6);
        Near(Scene2.DropZoneX, CatcherX(h), 0.001);
        h.Release();
    }
}
