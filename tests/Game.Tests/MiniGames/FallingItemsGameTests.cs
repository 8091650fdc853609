/*
 * Plays the falling items scene without a window and checks the pop-up, the dragging of the truck,
 * the effect of catches on the bar, and the win. Falling finds the live items, Grip gives the
 * point to press on the truck, and Bar reads progress as the width of the filling sprite. Catches
 * change that width while GameManager.Instance.p1 is true, which begins when the pop-up goes. Some
 * tests set the width directly to reach a limit or the win without playing up to it.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;
using Game.MiniGames;
using Game.Tests.Support;
using static Game.Tests.MiniGames.MiniGameKit;

namespace Game.Tests.MiniGames;

public class FallingItemsGameTests
{
    private static MiniGame2 Game(HeadlessHost h) => The<MiniGame2>(h);
    /// <summary>
    /// Progress has no separate number in these tests: the sprite's width is the value, from 0 up
    /// to 3.56 when full.
    /// </summary>
    private static float Bar(HeadlessHost h) => Game(h).FillingBar.Require<Sprite>().Size.X;

    /// <summary>Items falling in the orchard: copies of the templates, which wait under the switched-off holder.</summary>
    private static List<Entity> Falling(HeadlessHost h) =>
        h.Host.Entities.Where(e => e.Parent is null && !e.IsDestroyed && e.Get<GeneratingObjects>() is not null).ToList();

    /// <summary>Where to press to grab the truck: the middle of its picture.</summary>
    private static Vector2 Grip(HeadlessHost h) => At(h.Get("bucketfront").FindChild("Body")!);

    [Fact]
    public void Catching_eleven_tomatoes_fills_the_bar_ends_the_game_and_Next_goes_to_the_wash()
    {
        var h = TestGame.Start(8);
        var game = Game(h);
        var truck = h.Get("bucketfront");
        var box = truck.FindChild("Backbucket")!;

        // A finger on the truck that slides (at a child's pace) under the next tomato to come down.
        h.Press(Grip(h));
        // The finger holds the truck off its origin, and this offset must be kept when working out
        // where to move the finger.
        var grab = Grip(h) - At(truck);
        var finger = Grip(h);
        while (!game.Next.ActiveSelf && h.Time < 150)
        {
            // Tomatoes less than 0.3 above the box are too late to chase, so the lowest one still
            // above that line is the target.
            var next = Falling(h).Where(e => e.Tag == "tomato" && e.Position.Y > box.Position.Y + 0.3f)
                .OrderBy(e => e.Position.Y).FirstOrDefault();
            if (next is not null)
            {
                // Solves for the finger position that puts the box, not the truck's origin, under
                // the tomato. With the tomato at x 2, the box 0.5 left of the truck and a grab 0.1
                // to the right, the finger must go to 2 + 0.5 + 0.1 = 2.6.
                var want = next.Position.X - (box.Position.X - truck.Position.X) + grab.X;
                // Limits the finger to 0.2 units per step, so the truck slides under the item
                // instead of jumping there.
                finger.X += Math.Clamp(want - finger.X, -0.2f, 0.2f);
            }
            h.PointTo(finger);
            h.Step();
        }

        Assert.True(game.Next.ActiveSelf, $"the bar never filled: {Bar(h)}");
        // Eleven is the least that fills the bar; a wrong item caught on the way takes a step back
        // and calls for more good ones.
        Assert.InRange(Played(h, "Benefit"), 11, 40);
        Assert.Equal(1, h.Log.Count("barcheck"));
        Assert.Equal(3.56f, Bar(h));
        Assert.False(GameManager.Instance.p1);
        Assert.Equal(1, Bursts(h, "StarP"));
        Assert.Equal(1, Played(h, "greet1"));
        // Winning takes the drag component and the collider off the truck, which is why the press
        // and drag further down must neither move it nor click.
        Assert.Null(truck.Get<Drag6>());
        Assert.Null(truck.Get<PolygonCollider>());
        Assert.False(truck.Require<Animator>().Enabled);
        h.Release();

        // No new items come; those still falling are caught or fall away, and the bar stays full.
        var x = truck.Position.X;
        var clicks = Played(h, "Click");
        h.Press(Grip(h));
        h.DragTo(Grip(h) + new Vector2(2, 0), 0.3);
        h.Release();
        Assert.Equal(x, truck.Position.X);
        Assert.Equal(clicks, Played(h, "Click"));
        // Long enough for the items still in the air to be caught or to fall away before the
        // orchard is checked for being empty.
        h.RunFor(5);
        Assert.Equal(1, h.Log.Count("Step1False"));
        Assert.Empty(Falling(h));
        Assert.Equal(3.56f, Bar(h));

        h.Click("NextBtn");
        Assert.Equal(13, h.ScenesLoaded[^1]);
    }

    [Fact]
    public void Nothing_falls_during_the_pop_up_and_the_first_item_comes_as_the_game_starts()
    {
        var h = TestGame.Start(8);
        var game = Game(h);
        Assert.False(game.PopUp.Require<Animator>().Enabled);
        h.Step();
        Assert.True(game.PopUp.Require<Animator>().Enabled);
        // Together with the step before it this makes 2 s, the last moment at which the pop-up
        // still stands; one more step starts the game.
        h.RunFor(1.98);
        Assert.Empty(Falling(h));
        Assert.False(GameManager.Instance.p1);
        Assert.True(game.PopUp.ActiveSelf);
        Assert.Equal(0f, Bar(h));

        h.Step();
        // The whole log is compared, so both the order and the exact spelling of these strings
        // count.
        Assert.Equal(["satrtgame", "Step1True", "Step2True"], h.Log.Lines);
        Assert.True(GameManager.Instance.p1);
        Assert.False(game.PopUp.ActiveSelf);
        var first = Assert.Single(Falling(h));
        Assert.Equal(game.point.Position.Y, first.Position.Y, 2);
        Assert.InRange(first.Position.X, MiniGame2.MinX, MiniGame2.MaxX);

        h.RunFor(1);
        // One more item has come within the second, and the first is still falling because its
        // gravity is only a quarter of normal.
        Assert.Equal(2, Falling(h).Count);
        Assert.Equal(0.25f, Falling(h)[0].Require<RigidBody>().GravityScale);
    }

    /// <summary>
    /// A step is 0.297 either way. A bad catch at 0.1 stops at 0 instead of going negative, a good
    /// one at 3.1 passes the winning mark and shows 3.56, and before the start the width stays at 1
    /// whatever is caught.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false, 0f)]
    [InlineData(true, 0.1f, false, 0f)]
    [InlineData(true, 1f, false, 0.703f)]
    [InlineData(true, 0f, true, 0.297f)]
    [InlineData(true, 3.1f, true, 3.56f)]
    [InlineData(false, 1f, true, 1f)]
    [InlineData(false, 1f, false, 1f)]
    public void Each_catch_moves_the_bar_one_step_within_its_limits_while_the_game_runs(bool started, float width, bool good, float expected)
    {
        var h = TestGame.Start(8);
        var game = Game(h);
        if (started) h.RunUntil(() => GameManager.Instance.p1, 3, "the game to start");
        else h.RunFor(0.5);
        var bar = game.FillingBar.Require<Sprite>();
        bar.Size = new Vector2(width, bar.Size.Y);

        var box = h.Get("Backbucket");
        // Objs[0] is a good item and Objs[1] a bad one; placing the copy right in the box makes
        // the catch happen without a fall.
        var item = h.Host.Instantiate(game.Objs[good ? 0 : 1], box.Position);
        h.RunFor(0.1);

        Assert.True(item.IsDestroyed);
        Assert.Equal(expected, Bar(h), 4);
        // The catch sound is expected in the rows before the start too, where the bar does not
        // move.
        Assert.Equal(good ? 1 : 0, Played(h, "Benefit"));
        Assert.Equal(good ? 0 : 1, Played(h, "nonbenefit"));
        // An exact float comparison works here because the row holds the same literal; it is true
        // for the 3.1 row alone.
        var completes = expected == 3.56f;
        Assert.Equal(completes, game.Next.ActiveSelf);
        Assert.Equal(completes ? 1 : 0, h.Log.Count("barcheck"));
        Assert.Equal(started && !completes, GameManager.Instance.p1);
        Assert.True(h.FindAny("bucketfront") is { IsDestroyed: false });
    }

    /// <summary>
    /// The first two rows drag far past the ends and must stop at 3.08 and -2.55. The finger's
    /// height has no say: the truck is expected at -2.08 at the right end and at -2.09 in the other
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(10f, -5f, 3.08f, -2.08f)]
    [InlineData(-10f, 3f, -2.55f, -2.09f)]
    [InlineData(1f, -2.08f, 1f, -2.09f)]
    public void The_truck_follows_the_finger_sideways_within_its_track_and_keeps_its_height(float toX, float toY, float truckX, float truckY)
    {
        var h = TestGame.Start(8);
        var truck = h.Get("bucketfront");
        var animator = truck.Require<Animator>();
        Assert.False(animator.Enabled);

        // The press lands 1 unit right of the truck's origin, so the drag target below gets the
        // same 1 added and toX is the position asked of the truck itself.
        h.Press(At(truck) + new Vector2(1, 0));
        Assert.True(animator.Enabled);
        Assert.Equal(1, Played(h, "Click"));
        h.DragTo(new Vector2(toX + 1, toY), 0.4);
        // The tolerance has to be this small to tell the heights -2.08 and -2.09 apart.
        Near(new Vector2(truckX, truckY), At(truck), 1e-4f);
        h.Release();
        Assert.False(animator.Enabled);
    }

    /// <summary>
    /// The truck left at the right end of its track when the bar fills: the Next button in the corner covers none of
    /// it, and the items still in the air come down as a present, golden tomatoes and daisies, whose catch rings a
    /// bonus chime beside the game's own sound.
    /// </summary>
    [Fact]
    public void After_the_win_at_the_right_end_the_Next_button_leaves_the_truck_whole_and_what_still_falls_is_a_bonus_shower()
    {
        var h = TestGame.Start(8);
        var game = Game(h);
        var truck = h.Get("bucketfront");
        h.RunUntil(() => GameManager.Instance.p1, 3, "the game to start");
        h.Press(Grip(h));
        h.DragTo(Grip(h) + new Vector2(10, 0), 0.4);
        h.Release();
        Near(Drag6.MaxX, truck.Position.X, 1e-4);
        // Without items in the air at the moment of the win there would be nothing to turn into
        // the bonus shower.
        h.RunUntil(() => Falling(h).Count(e => e.Position.Y > 0) >= 2, 5, "two items in the air");

        var bar = game.FillingBar.Require<Sprite>();
        // Filling the bar by hand lets the next step find it full, with the truck still at the end
        // of its track.
        bar.Size = new Vector2(MiniGame2.FullWidth, bar.Size.Y);
        h.Step();
        Assert.True(game.Next.ActiveSelf);

        var next = game.Next;
        var centre = WorldOfUi(h, next.Name);
        // The button's half width brought to world units, with 7% added, so that it can be
        // compared with distances to the truck's sprites.
        var radius = next.Require<Sprite>().Size.X / 2 * next.LossyScale.X * 1.07f / 100f;
        foreach (var s in Drawn.Sprites(truck).Where(s => s.Entity.Name != "Shadow"))
        {
            // A wheel is round: the corner of its box is no part of it.
            var b = Drawn.BoxOf(s);
            // For a wheel the gap is the distance between centres less the wheel's radius. For
            // other sprites Clamp finds the point of the box nearest to the button, and the gap is
            // 0 if the button's centre lies inside the box.
            var gap = s.Entity.Name.StartsWith("Wheel", StringComparison.Ordinal)
                ? Vector2.Distance((b.Min + b.Max) / 2, centre) - MathF.Min(b.Max.X - b.Min.X, b.Max.Y - b.Min.Y) / 2
                : Vector2.Distance(Vector2.Clamp(centre, b.Min, b.Max), centre);
            Assert.True(gap > radius, $"the Next button ({centre}, radius {radius}) covers {Drawn.PathOf(s.Entity)} at {b}");
        }

        // The change to bonus pictures is checked one step after the win, not in the same step.
        h.Step();
        var falling = Falling(h);
        Assert.NotEmpty(falling);
        Assert.All(falling, e => Assert.Equal(e.Tag == "tomato" ? "mg_tomato_gold" : "mg_bonus_daisy", e.Require<Sprite>().Art));
        Assert.Equal(1, h.Audio.Played.Count(p => p.Source == "BonusShower" && p.Clip == "Sparkle"));
        var trails = h.Host.Entities.Where(e => e.Name.StartsWith("BonusTrail", StringComparison.Ordinal) && e.ActiveSelf).ToList();
        // One active trail per falling item, so an item without a trail or a trail left over would
        // show up here.
        Assert.Equal(falling.Count, trails.Count);
        Assert.All(trails, t => Assert.True(t.Require<ParticleEmitter>().IsPlaying));

        var box = h.Get("Backbucket");
        // A bad item is used on purpose: after the win it still makes its own sound, but the bonus
        // chime joins in and the bar must not shrink.
        h.Host.Instantiate(game.Objs[1], box.Position);
        h.RunFor(0.1);
        Assert.Equal(1, Played(h, "nonbenefit"));
        Assert.Equal(1, h.Audio.Played.Count(p => p.Source == "BonusShower" && p.Clip == "Bonus"));
        Assert.Equal(MiniGame2.ShownWhenFull, Bar(h));
    }
}
