/*
 * Pins down the rules game code relies on when the engine runs a frame: the order of hooks, when
 * scene loads happen, timers and routines, pointer routing, trigger contacts and extra fingers. A
 * typical test builds a small scene in a callback, keeps its objects in outer variables, then
 * advances simulated time with Step or RunFor. Probe behaviours record the hooks they receive as
 * strings, and the assertions read those lists, so the order of entries matters as much as their
 * presence. No window or real clock is involved, which lets timings be checked to a fraction of a
 * second.
 */
using System.Collections;
using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

public class FrameContractTests
{
    [Fact]
    public void Created_runs_before_any_scene_start_and_scene_start_once_before_the_first_frame()
    {
        Probe? a = null, b = null;
        TestScenes.Host(host =>
        {
            a = host.Obj("A").Add(new Probe());
            b = host.Obj("B").Add(new Probe());
        }).Step(3);
        // Start shares the first step with the first frame: three steps give three frame entries
        // but just one start.
        Assert.Equal(new[] { "created", "start", "frame", "frame", "frame" }, a!.Calls);
        Assert.Equal("created", b!.Calls[0]);
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_get_no_hooks()
    {
        Probe? off = null, disabled = null;
        var h = TestScenes.Host(host =>
        {
            var parent = host.Obj("Parent");
            // The child is itself active and stays silent through its parent alone, which covers
            // the inherited case. The second probe covers a disabled behaviour on an active
            // object.
            parent.SetActive(false);
            off = host.CreateEntity("Child", parent).Add(new Probe());
            disabled = host.Obj("D").Add(new Probe());
            disabled.Enabled = false;
        });
        h.Step(2);
        Assert.DoesNotContain("frame", off!.Calls);
        Assert.DoesNotContain("frame", disabled!.Calls);
    }

    [Fact]
    public void A_load_asked_for_inside_a_handler_happens_after_the_handler_and_the_frame()
    {
        // Set inside the start hook, right after the load was requested. It becomes true only if
        // LoadScene returned with scene 0 still current, so code after the call can still use the
        // old scene.
        var after = false;
        var h = TestScenes.Host(host =>
        {
            host.Obj("Loader").Add(new Probe
            {
                OnStart = p =>
                {
                    p.Host.LoadScene(1);
                    after = p.Host.CurrentScene == 0; // still here
                },
            });
        });
        // Building the host does not run start hooks, so nothing has asked for the load yet. The
        // single step below runs the hook, finishes the frame and then switches scenes, which also
        // removes Loader.
        Assert.Equal(0, h.Host.CurrentScene);
        h.Step();
        Assert.True(after);
        Assert.Equal(1, h.Host.CurrentScene);
        Assert.Null(h.Host.Find("Loader"));
    }

    [Fact]
    public void A_scene_loaded_at_the_end_of_a_frame_is_marked_unstarted_until_the_next_frame_starts_it()
    {
        // The wash builds its mud and lets a start hook bring the truck: a picture drawn between the two
        // would show mud hanging in the air.
        var h = new HeadlessHost(host =>
        {
            // The start hook requests scene 1 during the first frame, so the load falls at that
            // frame's end. This gives the in-between state the test wants to observe.
            host.RegisterScene(0, "before", g => g.Obj("Loader").Add(new Probe { OnStart = p => p.Host.LoadScene(1) }));
            host.RegisterScene(1, "wash", g =>
            {
                g.Obj("Mud");
                g.Obj("Washer").Add(new Probe { OnStart = p => p.Host.Obj("Truck") });
            });
        }, artFolder: "").Start(0);
        Assert.True(h.Host.SceneStartPending, "a scene started outside a frame has not run its start hooks either");

        // First step: Loader asks for the load and the wash is built at the end. Mud exists, but
        // Washer's start hook has not run, so there is no Truck and the flag stays up.
        h.Step();
        Assert.Equal(1, h.Host.CurrentScene);
        Assert.True(h.Host.SceneStartPending);
        Assert.NotNull(h.Host.Find("Mud"));
        Assert.Null(h.Host.Find("Truck"));

        // Second step: Washer's start hook creates Truck, and the flag drops. A renderer can
        // therefore use the flag to hold back a half-built picture.
        h.Step();
        Assert.False(h.Host.SceneStartPending);
        Assert.NotNull(h.Host.Find("Truck"));
        h.Step();
        Assert.False(h.Host.SceneStartPending);
    }

    [Fact]
    public void Find_is_exact_and_sees_only_active_objects_of_the_scene_and_kept_ones()
    {
        var h = TestScenes.Host(host =>
        {
            host.Obj("Music");
            host.Obj("Hidden").SetActive(false);
            host.Obj("bg");
        });
        // Music is marked as kept before the load; bg is not, and serves as the counterexample
        // afterwards. The lookup of "BG" fails although "bg" exists, because case counts.
        h.Host.KeepAlive(h.Get("Music"));
        Assert.Null(h.Host.Find("BG"));
        Assert.Null(h.Host.Find("Hidden"));
        h.Host.LoadScene(1);
        h.Step();
        Assert.NotNull(h.Host.Find("Music"));
        Assert.Null(h.Host.Find("bg"));
    }

    [Fact]
    public void Delayed_calls_run_by_exact_name_and_a_misspelt_name_fails_at_once()
    {
        Probe? p = null;
        var h = TestScenes.Host(host => p = host.Obj("P").Add(new Probe()));
        // The call is due at 1.1 s. The first run stops at 1.08 s, just short of it, and the next
        // 0.04 s crosses it, so both an early and a late call would be caught.
        p!.Later("Ring", 1.1f);
        h.RunFor(1.08);
        Assert.Equal(0, p.Rings);
        h.RunFor(0.04);
        Assert.Equal(1, p.Rings);
        // The wrong case is rejected when the call is scheduled, not when it falls due, so the
        // stack trace points at the caller. The message is expected to mention nameof as the
        // remedy.
        var e = Assert.Throws<MissingMethodException>(() => p.Later("ring", 1));
        Assert.Contains("nameof", e.Message);
    }

    /// <summary>
    /// Waits half a second, notes the time and then starts its own successor, so each link is a new
    /// routine begun while the old one is still finishing. The last link calls StopRoutines from
    /// inside a routine of the same owner, which the scheduler has to survive. The clock is passed
    /// as a delegate so that it is read after the wait, not when the routine is created.
    /// </summary>
    private static IEnumerator Fade(List<double> runs, Func<double> now, Probe owner, int left)
    {
        yield return 0.5f;
        runs.Add(now());
        if (left > 0) owner.Routine(Fade(runs, now, owner, left - 1));
        else owner.StopRoutines();
    }

    [Fact]
    public void Timed_sequences_wait_their_seconds_restart_themselves_and_stop_all_ends_them()
    {
        Probe? p = null;
        var h = TestScenes.Host(host => p = host.Obj("P").Add(new Probe()));
        var runs = new List<double>();
        // A count of 20 left gives 21 runs: the first plus 20 successors. At 0.5 s each the last
        // is noted at 10.5 s, well inside the 12 s, and waits must not drift by adding a frame per
        // link.
        p!.Routine(Fade(runs, () => h.Time, p, 20));
        h.RunFor(12);
        Assert.Equal(21, runs.Count);
        Assert.Equal(10.5, runs[^1], 2);
        Assert.Equal(0, h.Host.Scheduler.RunningRoutines);

        var endless = new List<double>();
        // With this count the chain cannot end by itself here. It runs 0.5 s and 1.0 s after it
        // was started; the stop at 1.1 s drops the third link while it waits, so two further
        // seconds add nothing.
        p.Routine(Fade(endless, () => h.Time, p, int.MaxValue));
        h.RunFor(1.1);
        p.StopRoutines();
        h.RunFor(2);
        Assert.Equal(2, endless.Count);
    }

    [Fact]
    public void Scheduled_work_dies_with_its_behaviour()
    {
        Probe? p = null;
        var h = TestScenes.Host(host => p = host.Obj("P").Add(new Probe()));
        p!.Later("Ring", 0.5f);
        // Destroyed before the call is due at 0.5 s. The run then goes past that moment, so a
        // timer that outlived its owner would show up in Rings.
        h.Host.Destroy(p.Entity);
        h.RunFor(1);
        Assert.Equal(0, p.Rings);
        Assert.Contains("destroyed", p.Calls);
    }

    [Fact]
    public void A_persistent_object_survives_loads_and_its_sound_is_not_restarted()
    {
        Entity? music = null;
        var h = TestScenes.Host(host =>
        {
            music = host.Obj("BgMusic");
            var s = music.Add<SoundSource>();
            s.Clip = "Music";
            s.Loop = true;
            s.PlayOnStart = true;
        });
        var first = music!;
        // Marked as kept before the first step, so the object already has that status when its
        // sound starts and the load follows.
        h.Host.KeepAlive(first);
        h.Step();
        h.Host.LoadScene(1);
        h.Step(3);
        Assert.Same(first, h.Host.Find("BgMusic"));
        // The audio record covers both scenes. A sound started again after the load would add a
        // second Music entry even if the object itself had survived.
        Assert.Equal(1, h.Audio.Played.Count(p => p.Clip == "Music"));
    }
}

public class PointerAndTriggerTests
{
    /// <summary>
    /// Makes a pressable object with a 2 x 2 box, so it covers x - 1 to x + 1. The sorting order
    /// decides which of several overlapping targets is on top, and the probe on the same entity
    /// records the hooks.
    /// </summary>
    private static Entity Target(GameHost host, string name, float x, int order, out Probe probe)
    {
        var e = host.Obj(name, x);
        var s = e.Add<Engine.Graphics.Sprite>();
        s.SortingOrder = order;
        e.Add<BoxCollider>().Size = new Vector2(2, 2);
        probe = e.Add(new Probe());
        return e;
    }

    [Fact]
    public void Press_goes_to_the_topmost_collider_then_drag_every_held_frame_then_release()
    {
        Probe? low = null, high = null;
        var h = TestScenes.Host(host =>
        {
            Target(host, "Low", 0, 1, out low);
            Target(host, "High", 0.5f, 5, out high);
        });
        // Low covers -1 to 1 and High covers -0.5 to 1.5, so 0.2 lies in both and the higher
        // sorting order takes the press.
        h.Press(new Vector2(0.2f, 0));
        // The drag ends at x = 4, outside both boxes. High keeps receiving drag and release
        // because the target is fixed at the press, not looked up again each frame.
        h.DragTo(new Vector2(4, 0), 0.1);
        h.Release();
        Assert.DoesNotContain(low!.Calls, c => c is "press" or "drag" or "release");
        Assert.Equal(new[] { "press", "drag", "drag", "drag", "drag", "drag", "release" }, high!.Calls.Where(c => c is "press" or "drag" or "release"));
    }

    /// <summary>
    /// Counts presses itself because it must carry IScenery, the mark that makes a target give way
    /// to others whatever its sorting order.
    /// </summary>
    private sealed class SceneryProbe : Behaviour, IScenery
    {
        public int Presses;
        protected internal override void OnPress() => Presses++;
    }

    [Fact]
    public void Scenery_takes_a_press_only_where_no_other_target_is_and_a_press_on_nothing_is_told()
    {
        Probe? truck = null;
        SceneryProbe? bird = null;
        var nothing = new List<Vector3>();
        var h = TestScenes.Host(host =>
        {
            Target(host, "Truck", 0, 1, out truck);
            // The bird covers 0.5 to 2.5 and the truck -1 to 1. So 0.8 hits both, 2.2 hits only
            // the bird and -5 hits neither; the last is reported with its world position.
            var b = host.Obj("Bird", 1.5f);
            b.Add<Engine.Graphics.Sprite>().SortingOrder = 50; // drawn over the truck
            b.Add<BoxCollider>().Size = new Vector2(2, 2);
            bird = b.Add(new SceneryProbe());
            host.PressedNothing += p => nothing.Add(p);
        });
        h.Tap(new Vector2(0.8f, 0)); // both under the finger: the truck wins
        Assert.Equal(1, truck!.Count("press"));
        Assert.Equal(0, bird!.Presses);
        h.Tap(new Vector2(2.2f, 0)); // only the bird
        Assert.Equal(1, bird.Presses);
        Assert.Empty(nothing);
        h.Tap(new Vector2(-5, 3));
        Assert.Equal(-5, Assert.Single(nothing).X, 3);
    }

    [Fact]
    public void The_game_hears_of_each_press_before_its_target_and_may_add_to_every_scene_once_built()
    {
        // One list collects the entries of every listener, so the final comparison checks the
        // order between them and not just that each was told.
        var heard = new List<string>();
        Probe? truck = null;
        Button? button = null;
        var h = new HeadlessHost(host =>
        {
            host.RegisterScene(0, "test", g =>
            {
                Target(g, "Truck", 0, 0, out truck);
                truck.OnStart = _ => heard.Add("start");
                var ui = g.CreateEntity("Next", null, Space.Canvas);
                ui.Position = new Vector3(600, -400, 0);
                button = ui.Add<Button>();
                button.Size = new Vector2(100, 100);
                button.PressedDown += () => heard.Add("button's own down");
            });
            // Added after the builder and before anything is created: its Created hook runs with the scene's.
            host.SceneBuilt += g => heard.Add($"built with {g.Entities.Count} objects, truck created: {truck!.Calls.Contains("created")}");
            // The probe's press count is written into the entry. A 0 proves that this event comes
            // before the target's own OnPress.
            host.PressReached += e => heard.Add($"reached {e.Name}, its presses so far: {truck!.Count("press")}");
            host.ButtonPressed += b => heard.Add($"button {b.Entity.Name} down");
        }, artFolder: "").Start(0);
        h.Step();
        h.Tap(Vector2.Zero);
        h.Click("Next");
        // Extra fingers reach buttons too, and are told the same way.
        h.SetTouches(new Engine.Input.Touch(1, new Vector2(10, 10), Vector2.Zero), new Engine.Input.Touch(2, h.Host.CanvasToScreen(new Vector2(600, -400)), Vector2.Zero));
        // Finger 1 rests near the corner and finger 2 on the button, so the second "Next" pair
        // must come from the extra finger. The empty touch list below lifts both.
        h.Step();
        h.SetTouches();
        h.Step();
        Assert.Equal(new[]
        {
            "built with 3 objects, truck created: False", "start",
            "reached Truck, its presses so far: 0",
            "button Next down", "button's own down",
            "button Next down", "button's own down",
        }, heard);
    }

    [Fact]
    public void A_disabled_collider_has_no_bounds_contains_no_point_and_gets_no_press()
    {
        Probe? p = null;
        Entity? e = null;
        var h = TestScenes.Host(host => e = Target(host, "Truck", 0, 0, out p));
        var box = e!.Get<BoxCollider>()!;
        box.Enabled = false;
        // Disabling takes effect on the queries at once, without a step. The tap below then checks
        // that pointer routing follows the same rule.
        Assert.True(box.Bounds.IsEmpty);
        Assert.False(box.Bounds.Contains(Vector2.Zero));
        Assert.False(box.ContainsPoint(Vector2.Zero));
        h.Tap(Vector2.Zero);
        Assert.DoesNotContain("press", p!.Calls);
    }

    [Fact]
    public void A_press_taken_by_a_button_reaches_no_world_object()
    {
        Probe? world = null;
        Button? button = null;
        var clicks = 0;
        var h = TestScenes.Host(host =>
        {
            Target(host, "Under", 0, 0, out world);
            var ui = host.CreateEntity("Next", null, Space.Canvas);
            button = ui.Add<Button>();
            button.Size = new Vector2(200, 200);
            // Even while it refuses clicks the button still takes the press, so the object under
            // it hears nothing. Switching it on afterwards shows that the same tap does click.
            button.Interactable = false;
            button.Clicked += () => clicks++;
        });
        h.Tap(Vector2.Zero);
        Assert.DoesNotContain("press", world!.Calls);
        Assert.Equal(0, clicks);
        button!.Interactable = true;
        h.Tap(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Triggers_report_enter_and_exit_without_rigid_bodies_and_a_disabled_collider_leaves()
    {
        Probe? tool = null;
        Entity? patch = null;
        var h = TestScenes.Host(host =>
        {
            var t = host.Obj("Tool", -5);
            t.Add<CircleCollider>().IsTrigger = true;
            tool = t.Add(new Probe());
            patch = host.Obj("Patch", 0);
            patch.Add<BoxCollider>();
        });
        var toolEntity = h.Get("Tool");
        // The tween carries the tool from -5 to the patch in 0.2 s; the 0.3 s run leaves time for
        // the contact to be noticed. Neither object has a rigid body.
        h.Host.Tweens.MoveX(toolEntity, 0, 0.2f);
        h.RunFor(0.3);
        Assert.Equal(1, tool!.Count("enter Patch"));
        // Nothing moves here: switching the collider off must by itself count as leaving, and
        // switching it on again as a second entry.
        patch!.Get<BoxCollider>()!.Enabled = false;
        h.Step();
        Assert.Equal(1, tool.Count("exit Patch"));
        patch.Get<BoxCollider>()!.Enabled = true;
        h.Step(2);
        Assert.Equal(2, tool.Count("enter Patch"));
    }

    [Fact]
    public void A_dynamic_body_falls_with_its_gravity_scale()
    {
        Entity? light = null, heavy = null;
        var h = TestScenes.Host(host =>
        {
            light = host.Obj("Light", 0, 0);
            light.Add<RigidBody>().GravityScale = 0.25f;
            heavy = host.Obj("Heavy", 3, 0);
            heavy.Add<RigidBody>();
        });
        h.RunFor(1);
        // Free fall for one second at 9.81 covers about 4.9 units, and a quarter of that is about
        // 1.2. The ranges leave room for the error of stepwise integration.
        Assert.InRange(heavy!.Position.Y, -5.5f, -4.3f);
        Assert.InRange(light!.Position.Y, -1.4f, -1.0f);
    }

    [Fact]
    public void A_pointer_only_shape_takes_presses_but_is_no_wall_and_makes_no_trigger_contact()
    {
        Probe? ball = null, shelf = null;
        var h = TestScenes.Host(host =>
        {
            var b = host.Obj("Ball", 0, 2);
            b.Add<RigidBody>();
            b.Add<CircleCollider>().Radius = 0.3f;
            // The sensor is a child of the falling ball, so it passes through the shelf with it
            // and would report a contact if the shelf made any.
            var sensor = host.CreateEntity("Sensor", b);
            var t = sensor.Add<CircleCollider>();
            t.Radius = 0.3f;
            t.IsTrigger = true;
            ball = sensor.Add(new Probe());
            var s = host.Obj("Shelf", 0, 0);
            s.Add<BoxCollider>().Size = new Vector2(4, 0.5f);
            s.Get<BoxCollider>()!.PointerOnly = true;
            shelf = s.Add(new Probe());
        });
        // At x = 1.5 the tap is on the shelf, which reaches to 2, and clear of the ball. A solid
        // shelf would stop the ball above y = 0; without one it is far below -1 after 1.2 s.
        h.Tap(new Vector2(1.5f, 0));
        Assert.Equal(1, shelf!.Count("press"));
        h.RunFor(1.2);
        Assert.True(h.Host.Find("Ball")!.Position.Y < -1, "the ball landed on a shape that only takes presses");
        Assert.DoesNotContain("enter Shelf", ball!.Calls);
    }
}

public class ExtraFingerTests
{
    [Fact]
    public void A_second_finger_holds_a_button_of_its_own_while_the_first_holds_another()
    {
        var events = new List<string>();
        var h = TestScenes.Host(host =>
        {
            foreach (var (name, x) in new[] { ("Forward", 500f), ("Left", -500f) })
            {
                var ui = host.CreateEntity(name, null, Space.Canvas);
                ui.Position = new Vector3(x, -300, 0);
                var b = ui.Add<Button>();
                b.Size = new Vector2(150, 150);
                b.PressedDown += () => events.Add(name + " down");
                b.Released += () => events.Add(name + " up");
            }
        });
        var forward = h.Host.CanvasToScreen(new Vector2(500, -300));
        var left = h.Host.CanvasToScreen(new Vector2(-500, -300));

        // The first finger is also the primary pointer.
        h.PointToScreen(forward);
        h.SetTouches(new Touch(1, forward, Vector2.Zero));
        // Press takes world coordinates while touches use screen ones, so the button's place is
        // converted back through the camera.
        var w = h.Host.MainCamera.ScreenToWorld(new Vector3(forward, 0));
        h.Press(new Vector2(w.X, w.Y));
        // The list holds the fingers that are down now, so finger 1 is repeated when finger 2
        // joins. Over three frames each button goes down once: finger 1 is not counted both as
        // touch and as pointer, and holding does not repeat the event.
        h.SetTouches(new Touch(1, forward, Vector2.Zero), new Touch(2, left, Vector2.Zero));
        h.Step(3);
        Assert.Equal(new[] { "Forward down", "Left down" }, events);

        // Leaving finger 2 out of the list lifts it. Only Left is released, because Forward is
        // still held.
        h.SetTouches(new Touch(1, forward, Vector2.Zero));
        h.Step();
        Assert.Equal("Left up", events[^1]);
        // The first finger is held in two ways, as a touch and as the primary pointer, so both are
        // let go; exactly one "Forward up" may result.
        h.SetTouches();
        h.Release();
        Assert.Equal(new[] { "Forward down", "Left down", "Left up", "Forward up" }, events);
    }
}
