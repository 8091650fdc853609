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
        Assert.Null(car.Get<CarSteering>());
        h.SetKey(Key.Up, false);
        h.SetKey(Key.Down, true);
        h.RunFor(1);
        Assert.Equal(1, h.Log.Count("bring"));
    }
}
