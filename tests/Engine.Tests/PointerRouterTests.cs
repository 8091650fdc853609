/*
 * Drives a PointerRouter by hand and compares what it reports with what the objects hear. Fixture
 * builds a scene without stepping it, and its Frame method passes one input snapshot through
 * Admit, the input state and Route, in that order. The router's events and the objects' callbacks
 * write to one list, Heard, so tests can check the order between them. Objects are placed in world
 * units and buttons in canvas units; World and Canvas turn both into the screen points that the
 * router takes.
 */
using System.Numerics;
using Engine.Ads;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// The pointer router on its own: a scene is built but no frame runs; the test feeds the router one input frame at a
/// time and reads what it told the objects and the game.
/// </summary>
public class PointerRouterTests
{
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// The fixture's own list, so these entries fall between the router's events in the order
        /// they happened.
        /// </summary>
        public List<string> Heard = null!;
        protected internal override void OnPress() => Heard.Add(Entity.Name + " press");
        protected internal override void OnDrag() => Heard.Add(Entity.Name + " drag");
        protected internal override void OnRelease() => Heard.Add(Entity.Name + " release");
    }

    private sealed class SceneryListener : Behaviour, IScenery
    {
        /// <summary>
        /// Empty on purpose: overriding a pointer hook is what makes the object count as listening,
        /// while IScenery ranks it behind ordinary targets.
        /// </summary>
        protected internal override void OnPress() { }
    }

    /// <summary>Listens to every frame but not to the pointer.</summary>
    private sealed class Deaf : Behaviour
    {
        /// <summary>
        /// Overrides a hook, but none for the pointer, so a press must pass it over even with the
        /// highest sorting order.
        /// </summary>
        protected internal override void OnFrame() { }
    }

    private sealed class Fixture
    {
        public readonly HeadlessHost H;
        public readonly PointerRouter Router;
        public readonly List<string> Heard = new();
        /// <summary>
        /// Separate from the host's own input: the router under test reads this state, which
        /// changes only in Frame.
        /// </summary>
        private readonly InputState _input = new();
        private readonly InputSnapshot _snapshot = new();

        public Fixture(Action<Fixture, GameHost> build)
        {
            // The scene is built inside this call, before H and Router are assigned. A build
            // callback may use Heard, which a field initializer has already made, but not World,
            // Canvas or Frame.
            H = new HeadlessHost(host => host.RegisterScene(0, "test", g => build(this, g)), ads: new OfflineAds(_ => { }), artFolder: "").Start(0);
            Router = new PointerRouter(H.Host, _input, new Containment(H.Log));
            // The router's lines put the verb first ("reached Truck") and the objects' own lines
            // put it last ("Truck press"), so the list shows who spoke.
            Router.PressReached += e => Heard.Add("reached " + e.Name);
            Router.PressedNothing += _ => Heard.Add("nothing");
            Router.ButtonPressed += b => Heard.Add("pressed " + b.Entity.Name);
            Router.ButtonClicked += b => Heard.Add("clicked " + b.Entity.Name);
        }

        /// <summary>An object at a world point with a 2 x 2 box, a sprite of that order (none for null) and a behaviour (a listener by default).</summary>
        public Entity Target(GameHost g, string name, float x, int? order = 0, Behaviour? behaviour = null)
        {
            var e = g.Obj(name, x);
            // With null the object gets no sprite, so its rank has to come from its children.
            if (order is { } o) e.Add<Sprite>().SortingOrder = o;
            e.Add<BoxCollider>().Size = new Vector2(2, 2);
            e.Add(behaviour ?? new Listener { Heard = Heard });
            return e;
        }

        public Button Button(GameHost g, string name, Vector2 canvas, bool interactable = true)
        {
            // Created in canvas space, so the position is in canvas units and must go through
            // Canvas, not World, to be hit.
            var e = g.CreateEntity(name, null, Space.Canvas);
            e.Position = new Vector3(canvas, 0);
            var b = e.Add<Button>();
            b.Size = new Vector2(150, 150);
            b.Interactable = interactable;
            // The button's own events, next to the router's ButtonPressed and ButtonClicked: one
            // press therefore writes two lines, "pressed Next" and "Next down".
            b.PressedDown += () => Heard.Add(name + " down");
            b.Released += () => Heard.Add(name + " up");
            b.Clicked += () => Heard.Add(name + " click");
            return b;
        }

        public Vector2 World(Vector2 world) => H.ScreenOf(world);
        public Vector2 Canvas(Vector2 canvas) => H.Host.CanvasToScreen(canvas);

        /// <summary>One frame of input: the pointer held or not at a screen point, and the fingers down.</summary>
        public void Frame(bool held, Vector2 screen, params Touch[] fingers)
        {
            // One snapshot serves all frames, so the pointer is set anew and the old fingers are
            // cleared; a finger left out of a call counts as lifted.
            _snapshot.PointerHeld = held;
            _snapshot.PointerPosition = screen;
            _snapshot.Touches.Clear();
            _snapshot.Touches.AddRange(fingers);
            // Admit comes first because it decides what the game may see of the input; Route then
            // works on the updated state. Skipping Admit would let a pointer through that an open
            // interstitial should hide.
            _input.Update(Router.Admit(_snapshot));
            Router.Route();
        }

        /// <summary>
        /// Reads the state after Admit, so it can be false while the test holds the pointer down.
        /// </summary>
        public bool SeesPointer => _input.PointerHeld;
    }

    /// <summary>
    /// Objects all under the point (0, 0), written "name:order" ("-": no sprite of its own) and a flag: "scenery",
    /// "deaf" (listens to the frame, not the pointer), "off" (its listener disabled), or "kids=3,8" (children with
    /// sprites of those orders; "8!" for an inactive child).
    /// </summary>
    [Theory]
    [InlineData("the higher order wins", "Low:1 High:5", "High")]
    [InlineData("the same order goes to the later object", "First:2 Second:2", "Second")]
    [InlineData("scenery drawn above a target still loses to it", "Truck:1 Bird:50:scenery", "Truck")]
    [InlineData("scenery takes a press where nothing else is", "Bird:50:scenery", "Bird")]
    [InlineData("an object that does not listen to the pointer is passed over", "Truck:1 Sign:9:deaf", "Truck")]
    [InlineData("a disabled listener is passed over", "Truck:1 Parked:9:off", "Truck")]
    [InlineData("an object without a sprite ranks by its highest active child", "Truck:5 Crane:-:kids=3,8", "Crane")]
    [InlineData("an inactive child does not lift its parent", "Truck:5 Crane:-:kids=3,8!", "Truck")]
    [InlineData("nothing under the point", "", null)]
    public void A_press_reaches_the_topmost_object_that_listens(string why, string objects, string? expected)
    {
        // The inner f is the fixture still under construction, handed in by its constructor; the
        // outer f has no value until this statement ends.
        var f = new Fixture((f, g) =>
        {
            foreach (var entry in objects.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // "Crane:-:kids=3,8!" splits into the name Crane, no sprite of its own, and two
                // children: order 3 active, order 8 inactive. Crane then ranks at 3 and loses to a
                // Truck at 5.
                var parts = entry.Split(':');
                var flag = parts.Length > 2 ? parts[2] : "";
                // An unknown or missing flag, "kids=" included, gives an ordinary listener; "off"
                // gives one that is disabled.
                Behaviour behaviour = flag switch
                {
                    "scenery" => new SceneryListener(),
                    "deaf" => new Deaf(),
                    _ => new Listener { Heard = f.Heard, Enabled = flag != "off" },
                };
                // All objects go to x 0, so their boxes cover the same point and only rank and
                // listening decide.
                var e = f.Target(g, parts[0], 0, parts[1] == "-" ? null : Number(parts[1]), behaviour);
                if (!flag.StartsWith("kids=", StringComparison.Ordinal)) continue;
                foreach (var kid in flag["kids=".Length..].Split(','))
                {
                    var child = g.CreateEntity("part", e);
                    child.Add<Sprite>().SortingOrder = Number(kid.TrimEnd('!'));
                    child.SetActive(!kid.EndsWith('!'));
                }
            }
        });
        // Asks for the target without pressing; the frame below then presses for real, and both
        // answers must agree.
        var reached = f.Router.TargetAt(Vector3.Zero)?.Name;
        Assert.True(reached == expected, $"{why}: expected {expected ?? "nothing"}, the press would reach {reached ?? "nothing"}");
        f.Frame(true, f.World(Vector2.Zero));
        // Only the first line is compared, because a Listener also writes its own press after it.
        Assert.Equal(expected is null ? "nothing" : "reached " + expected, f.Heard[0]);
    }

    private static int Number(string s) => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(true, true, new[] { "pressed Next", "Next down", "Next up", "clicked Next", "Next click" })]
    [InlineData(true, false, new[] { "pressed Next", "Next down", "Next up" })]
    [InlineData(false, true, new string[0])]
    public void A_button_shields_the_world_and_clicks_only_when_let_go_over_it(bool interactable, bool releasedOver, string[] expected)
    {
        var f = new Fixture((f, g) =>
        {
            // The truck lies under the button at the centre. It never shows up in the expected
            // lines, not even when the button is locked, so a locked button still shields the
            // world.
            f.Target(g, "Truck", 0);
            f.Button(g, "Next", Vector2.Zero, interactable);
        });
        var over = f.Canvas(Vector2.Zero);
        // The button reaches 75 units from its centre, so 400 to the side is well outside it.
        var away = f.Canvas(new Vector2(400, 0));
        f.Frame(true, over);
        // The pointer moves while held, in a frame of its own, before it is let go. Leaving the
        // button costs it the click but not the release.
        f.Frame(true, releasedOver ? over : away);
        f.Frame(false, releasedOver ? over : away);
        Assert.Equal(expected, f.Heard);
    }

    [Fact]
    public void A_press_on_the_world_drags_wherever_it_goes_and_releases_once()
    {
        var f = new Fixture((f, g) => f.Target(g, "Truck", 0));
        f.Frame(true, f.World(Vector2.Zero));
        // The box reaches only 1 unit from its centre, so this point is far off the truck, which
        // still gets the drag.
        f.Frame(true, f.World(new Vector2(5, 3)));
        f.Frame(true, f.World(new Vector2(-6, -4)));
        f.Frame(false, f.World(new Vector2(-6, -4)));
        // A second frame with the pointer up, back over the truck: it must add neither another
        // release nor a press.
        f.Frame(false, f.World(Vector2.Zero));
        Assert.Equal(new[] { "reached Truck", "Truck press", "Truck drag", "Truck drag", "Truck release" }, f.Heard);
    }

    [Fact]
    public void Each_extra_finger_holds_the_button_it_landed_on_until_it_is_lifted()
    {
        Button? left = null;
        var f = new Fixture((f, g) =>
        {
            f.Target(g, "Truck", 0);
            f.Button(g, "Forward", new Vector2(500, -300));
            left = f.Button(g, "Left", new Vector2(-500, -300));
            // Locked from the start, so the third finger below has a button under it that it must
            // not take.
            f.Button(g, "Locked", new Vector2(0, 300), interactable: false);
        });
        // Builds a finger over a canvas point; the id is what ties it to its button from frame to
        // frame.
        Touch Finger(int id, Vector2 canvas) => new(id, f.Canvas(canvas), Vector2.Zero);
        var forward = new Vector2(500, -300);
        // World point (6, 4) is away from the truck, and the pointer is never held in this test,
        // so what is heard comes from the extra fingers alone.
        var nowhere = f.World(new Vector2(6, 4));

        // The first finger is the primary pointer: it is routed as the pointer, never as an extra finger.
        f.Frame(false, nowhere, Finger(1, forward));
        Assert.Empty(f.Heard);
        // A second finger takes its button once, and keeps it while it slides off; one on a locked button takes nothing.
        f.Frame(false, nowhere, Finger(1, forward), Finger(2, new Vector2(-500, -300)), Finger(3, new Vector2(0, 300)));
        f.Frame(false, nowhere, Finger(1, forward), Finger(2, new Vector2(-200, 0)), Finger(3, new Vector2(0, 300)));
        // Two frames with finger 2 down give one press. Sliding to (-200, 0) takes it off the
        // button, which ends 75 units from its centre at x -500, yet no release follows.
        Assert.Equal(new[] { "pressed Left", "Left down" }, f.Heard);
        Assert.True(left!.IsHeld);
        // Finger 2 is missing from the list, which is how it is lifted; finger 1 stays first, so
        // finger 3 does not become the primary one.
        f.Frame(false, nowhere, Finger(1, forward), Finger(3, new Vector2(0, 300)));
        Assert.Equal(new[] { "pressed Left", "Left down", "Left up" }, f.Heard);
        Assert.False(left.IsHeld);

        // A finger whose button went away meanwhile is let go without a release.
        f.Frame(false, nowhere, Finger(1, forward), Finger(4, new Vector2(-500, -300)));
        // Marked as gone while finger 4 holds it, so lifting that finger in the next frame must
        // not add a second "Left up".
        left.IsDestroyed = true;
        f.Frame(false, nowhere, Finger(1, forward));
        Assert.Equal(new[] { "pressed Left", "Left down", "Left up", "pressed Left", "Left down" }, f.Heard);
    }

    /// <summary>
    /// Whether the press begins with the interstitial already open, or on the world before it
    /// opens.
    /// </summary>
    public enum Opened { BeforeThePress, WhileHeld }

    [Theory]
    [InlineData(Opened.BeforeThePress, true, true)]
    [InlineData(Opened.BeforeThePress, false, false)]
    [InlineData(Opened.WhileHeld, true, false)]
    public void While_an_interstitial_is_open_the_game_sees_no_pointer_and_only_a_new_press_on_its_close_button_closes_it(
        Opened opened, bool onTheCloseButton, bool closes)
    {
        var f = new Fixture((f, g) => f.Target(g, "Truck", 0));
        var ads = f.H.Host.Ads;
        // Either the centre of the close button or a point away from it.
        var target = f.Canvas(onTheCloseButton ? ads.InterstitialClose.Centre : new Vector2(-300, 0));
        if (opened == Opened.BeforeThePress) ads.ShowInterstitial(1);
        f.Frame(true, opened == Opened.WhileHeld ? f.World(Vector2.Zero) : target);
        if (opened == Opened.WhileHeld) ads.ShowInterstitial(1);
        // For WhileHeld the pointer arrives on the close button already held. That is no new
        // press, so letting go there leaves the interstitial open.
        f.Frame(true, target);
        f.Frame(false, target);
        // InterstitialOpen is negated because the row states whether the interstitial should have
        // closed.
        Assert.Equal(closes, !ads.InterstitialOpen);
        Assert.False(f.SeesPointer);
        // The object held when the card opened is let go: it hears no drag and no release.
        Assert.Equal(opened == Opened.WhileHeld ? new[] { "reached Truck", "Truck press" } : Array.Empty<string>(), f.Heard);
    }

    [Fact]
    public void After_a_scene_change_a_pointer_still_held_is_not_seen_until_it_is_let_go()
    {
        var f = new Fixture((f, g) => f.Target(g, "Truck", 0));
        var truck = f.World(Vector2.Zero);
        f.Frame(true, truck);
        // Called while the pointer is down, as when a press itself leads to another scene.
        f.Router.SceneChanged();
        // Drops the lines of the first press, so the final check sees only what came after the
        // change.
        f.Heard.Clear();
        f.Frame(true, truck);
        Assert.False(f.SeesPointer);
        // Letting go is what ends the wait; the next press counts as new and reaches the truck
        // again.
        f.Frame(false, truck);
        f.Frame(true, truck);
        Assert.True(f.SeesPointer);
        Assert.Equal(new[] { "reached Truck", "Truck press" }, f.Heard);
    }
}
