/*
 * Drives the car of scene 4 through real input, arrow keys in one class and touches on the
 * on-screen buttons in the other. Simulated time is then run on, and the result is read from the
 * car's heading, its velocity or the CarSteering fields.
 */
using Engine.Input;
using Engine.Physics;
using Game.MiniGames;
using Game.Tests.Support;

namespace Game.Tests.MiniGames;

public class ArrowKeyDrivingTests
{
    [Fact]
    public void Forward_and_left_held_together_on_the_keyboard_turn_the_car_and_letting_go_stops_the_commands()
    {
        var h = TestGame.Start(4);
        var car = h.FindAny("Car")!;
        var start = car.EulerAngles.Z;

        h.SetKey(Key.Up, true);
        h.SetKey(Key.Left, true);
        h.RunFor(0.8);
        Assert.True(car.EulerAngles.Z > start + 5, $"the car did not turn left: {start} -> {car.EulerAngles.Z}");

        h.SetKey(Key.Up, false);
        h.SetKey(Key.Left, false);
        // The car gets 1.5 s to roll out before its heading is sampled; a further second must then
        // leave that heading unchanged to one decimal.
        h.RunFor(1.5);
        var turned = car.EulerAngles.Z;
        h.RunFor(1);
        Assert.Equal(turned, car.EulerAngles.Z, 1);
        Assert.True(car.Require<RigidBody>().Velocity.Length() < 0.05f, "the car kept driving after the keys were let go");
    }

    [Fact]
    public void The_keys_do_nothing_once_the_car_is_parked()
    {
        var h = TestGame.Start(4);
        h.SetKey(Key.Up, true);
        h.RunUntil(() => h.Log.Count("bring") == 1, 8, "the car to park");
        var car = h.FindAny("Car")!;
        // Parking takes the CarSteering component off the car, so the Down key has nothing left to
        // drive and "bring" stays logged once.
        Assert.Null(car.Get<CarSteering>());
        h.SetKey(Key.Up, false);
        h.SetKey(Key.Down, true);
        h.RunFor(1);
        Assert.Equal(1, h.Log.Count("bring"));
    }
}

public class TwoFingerDrivingTests
{
    [Fact]
    public void One_finger_on_forward_and_another_on_left_turn_the_car()
    {
        var h = TestGame.Start(4);
        var car = h.FindAny("Car")!;
        var start = car.EulerAngles.Z;
        var up = h.Host.CanvasToScreen(MiniGameKit.At(h.Get("Up")));
        var left = h.Host.CanvasToScreen(MiniGameKit.At(h.Get("Left")));

        h.SetTouches(new Touch(1, up, System.Numerics.Vector2.Zero));
        h.Press(MiniGameKit.WorldOfUi(h, "Up"));
        // The list replaces the earlier one, so the pedal finger must be repeated under its id 1
        // to stay down.
        h.SetTouches(new Touch(1, up, System.Numerics.Vector2.Zero), new Touch(2, left, System.Numerics.Vector2.Zero));
        h.RunFor(0.8);
        Assert.True(car.EulerAngles.Z > start + 5, $"the car did not turn left: {start} -> {car.EulerAngles.Z}");

        // Lifting the steering finger straightens the wheels; the pedal finger keeps driving.
        h.SetTouches(new Touch(1, up, System.Numerics.Vector2.Zero));
        h.Step();
        var steering = car.Require<CarSteering>();
        Assert.Equal(0f, MiniGameKit.Field<float>(steering, "steeringAmount"));
        Assert.Equal(1f, MiniGameKit.Field<float>(steering, "speed"));
        h.SetTouches();
        h.Release();
        // No step runs in between: the release itself must zero the speed.
        Assert.Equal(0f, MiniGameKit.Field<float>(steering, "speed"));
    }
}
