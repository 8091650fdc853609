/*
 * Plays the parking scene, scene 4, without a screen and checks how the car drives, turns and
 * parks. A test starts its own host, takes hold of the car, and then holds the on-screen forward
 * button, writes the car's position, or calls the CarSteering methods directly. Changes take
 * effect as the host runs, so a RunFor or RunUntil stands between an action and the checks on it.
 * Parking is recognised by the "bring" entry in the log; the buttons, the burst, the sound and the
 * missing CarSteering component show what came with it.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Game.MiniGames;
using Game.Tests.Support;
using static Game.Tests.MiniGames.MiniGameKit;

namespace Game.Tests.MiniGames;

public class ParkingGameTests
{
    private static Entity Car(Engine.Hosting.HeadlessHost h) => h.FindAny("Car")!;

    [Fact]
    public void Holding_forward_drives_the_car_into_its_bay_in_a_few_seconds_and_Next_goes_to_the_wash()
    {
        var h = TestGame.Start(4);
        var car = Car(h);
        var bay = h.Get("Parking");
        Assert.False(h.FindAny("NextBtn")!.ActiveSelf);

        // The press is not released until after the car has parked, so the pointer goes on holding
        // this spot even once the button there is gone.
        h.Press(WorldOfUi(h, "Up"));
        var parked = When(h, () => h.Log.Count("bring") == 1, 6, "the car to park");
        Near(At(bay), At(car));
        // Parking takes the steering component off the car, which is why the held finger cannot
        // drive it further.
        Assert.Null(car.Get<CarSteering>());
        Assert.False(h.FindAny("BTns")!.ActiveSelf);
        Assert.True(h.Get("NextBtn").ActiveSelf);
        Assert.Equal(1, h.Log.Count("NextCallersdfs"));
        Assert.Equal(1, Bursts(h, "StarP"));
        Assert.Equal(1, Played(h, "greet1"));

        // The finger stays down where the forward button was: nothing drives the parked car any more.
        h.RunFor(2);
        h.Release();
        Assert.True(car.Require<RigidBody>().Velocity.Length() < 0.01f);
        // The tolerance is 0.4 here against the default 0.01 at the moment of parking, which
        // leaves room for the body to settle during the two seconds.
        Near(At(bay), At(car), 0.4f);
        Assert.InRange(parked, 2, 5);

        h.Click("NextBtn");
        Assert.Equal(13, h.ScenesLoaded[^1]);
        // The count is taken again after the click: going on to scene 13 must not log a second
        // entry.
        Assert.Equal(1, h.Log.Count("NextCallersdfs"));
    }

    [Theory]
    [InlineData(-5.75f)]
    [InlineData(-5.3f)]
    [InlineData(-4.75f)]
    public void From_anywhere_across_the_left_lane_holding_forward_ends_in_the_bay(float x)
    {
        var h = TestGame.Start(4);
        var car = Car(h);
        // Only X changes, over a strip one unit wide, while the bay check below keeps its 0.01
        // tolerance. The car therefore has to be brought onto the bay's centre whatever line it
        // came in on.
        car.Position = car.Position with { X = x };
        h.Press(WorldOfUi(h, "Up"));
        h.RunUntil(() => h.Log.Count("bring") == 1, 6, "the car to park");
        Near(At(h.Get("Parking")), At(car));
    }

    [Theory]
    [InlineData("Car", true)]
    [InlineData("car", false)]
    [InlineData("Car2", false)]
    [InlineData("Truck", false)]
    public void Only_an_object_named_exactly_Car_parks(string name, bool parks)
    {
        var h = TestGame.Start(4);
        var car = Car(h);
        // The car is looked up before it is renamed, because the lookup goes by the name "Car".
        // The rename also comes before the move, so the car already has its new name when it
        // reaches the bay.
        car.Name = name;
        car.Position = h.Get("Parking").Position + new Vector3(0, 0.3f, 0);
        h.RunFor(0.2);

        Assert.Equal(parks ? 1 : 0, h.Log.Count("bring"));
        Assert.Equal(parks, car.Get<CarSteering>() is null);
        Assert.Equal(parks, h.FindAny("NextBtn")!.ActiveSelf);
        Assert.Equal(!parks, h.FindAny("BTns")!.ActiveSelf);
    }

    [Fact]
    public void A_parked_car_that_rolls_out_and_back_in_parks_only_once()
    {
        var h = TestGame.Start(4);
        var car = Car(h);
        var bay = h.Get("Parking").Position;
        car.Position = bay;
        h.RunFor(0.2);
        // Three units below the bay is out of it, and the short run lets the physics notice the
        // car leaving before it is put back.
        car.Position = bay - new Vector3(0, 3, 0);
        h.RunFor(0.2);
        car.Position = bay;
        h.RunFor(0.2);

        Assert.Equal(1, h.Log.Count("bring"));
        Assert.Equal(1, h.Log.Count("NextCallersdfs"));
        Assert.Equal(1, Bursts(h, "StarP"));
    }

    /// <summary>
    /// The sign is the drive's sign times the steering's, with forward and left as +1, reverse and
    /// right as -1. Reversing with left gives -1 * 1 = -1; releasing the steering gives 0.
    /// </summary>
    public static TheoryData<Action<CarSteering>, Action<CarSteering>, int> Turns => new()
    {
        // drive, steer, sign of the turn (counter-clockwise positive)
        { c => c.MoveUp(), c => c.LeftBtn(), 1 },
        { c => c.MoveUp(), c => c.RightBtn(), -1 },
        { c => c.RevUp(), c => c.LeftBtn(), -1 },
        { c => c.RevUp(), c => c.RightBtn(), 1 },
        { c => c.MoveUp(), c => c.BreakStearing(), 0 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_moving_car_turns_only_while_it_steers_and_the_turn_flips_when_it_backs_up(Action<CarSteering> drive, Action<CarSteering> steer, int sign)
    {
        var h = TestGame.Start(4);
        var car = Car(h);
        var steering = car.Require<CarSteering>();
        var body = car.Require<RigidBody>();
        drive(steering);
        // The car must be rolling straight before it steers, so that any angle found later comes
        // from the steering alone.
        h.RunFor(0.4);
        var moving = body.Velocity;
        Assert.True(moving.Length() > 0.5f, $"the car should be rolling, its velocity is {moving}");
        Assert.Equal(0f, Field<float>(steering, "direction"));
        Assert.Equal(0f, car.EulerAngles.Z, 3);

        steer(steering);
        h.RunFor(0.06);

        var turned = car.EulerAngles.Z;
        // Rounding to three decimals turns float noise into a plain 0, so the row without steering
        // compares equal to sign 0.
        Assert.Equal(sign, Math.Sign(MathF.Round(turned, 3)));
        if (sign != 0)
        {
            // Backing up makes the car move against its nose, and the turn follows.
            Assert.Equal(Vector2.Dot(moving, Vector2.UnitY) >= 0 ? 1f : -1f, Field<float>(steering, "direction"));
            Assert.InRange(MathF.Abs(turned), 3, 30);
        }
    }

    [Fact]
    public void Steering_alone_turns_nothing_a_standing_car_gets_direction_plus_one_and_a_rolling_one_is_pushed_aside()
    {
        var h = TestGame.Start(4);
        var car = Car(h);
        var steering = car.Require<CarSteering>();
        steering.LeftBtn();
        h.RunFor(0.1);
        Assert.Equal(1f, Field<float>(steering, "direction"));
        Assert.Equal(Vector2.Zero, car.Require<RigidBody>().Velocity);

        // Let it roll forward, let go of the drive, and steer left while it rolls on.
        steering.BreakStearing();
        steering.MoveUp();
        h.RunFor(0.4);
        steering.Break();
        // Taken after the drive is released, so the sideways shift is measured from where the
        // steering begins. The angle must stay 0 while X falls, which tells a push from a turn.
        var x = car.Position.X;
        steering.LeftBtn();
        h.RunFor(0.3);
        Assert.Equal(0f, car.EulerAngles.Z, 3);
        Assert.True(car.Position.X < x - 0.01f, "steering left pushes the rolling car to its left");
    }
}
