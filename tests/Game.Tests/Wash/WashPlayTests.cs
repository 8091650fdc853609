/*
 * Plays the truck wash with scripted pointer strokes in a headless game. WashKit works the tools
 * in a fixed order, soap, brush, then water, and those stages end when the shared TaskCounter
 * reaches 1, 2 and 3. One test follows the truck's departure in detail; the other takes each truck
 * on to the showroom.
 */
using System.Numerics;
using Engine.Ads;
using Engine.Graphics;
using Engine.Persistence;
using Engine.Physics;
using Game.Flow;
using static Game.Tests.Wash.WashKit;

namespace Game.Tests.Wash;

public class WashPlayTests
{
    [Fact]
    public void The_truck_goes_only_once_washed_and_then_from_where_the_finger_last_was()
    {
        var h = Start(1);
        var truck = Scene(h).truckWithAnim;
        var (min, max) = TruckBox(h);
        var middle = (min + max) / 2;
        var standing = truck.Position;
        // Called before each tool's work, so a truck that reacts to a touch too early is caught by
        // the checks after the water stage.
        void TouchTruck()
        {
            h.Tap(middle);
            h.PointTo(middle);
            h.RunFor(1.5);
        }

        TouchTruck();
        FinishSoap(h);
        TouchTruck();
        FinishBrush(h);
        TouchTruck();
        // FinishWater would lift the finger, and it has to stay down for the last stroke.
        ScrubWithPipe(h, Water, () => State.TaskCounter >= 3);
        var washedAt = h.Time;
        Assert.Equal(0, h.Audio.CountOf("TruckMoving"));
        Assert.Equal(standing, truck.Position);
        Assert.False(h.FindAny("NextBtn")!.ActiveSelf);

        // The last stroke ends on the truck and the finger lifts there; nothing touches it again.
        MoveTo(h, middle);
        h.Release();
        Assert.All(Patches(h), p => Assert.Equal(Clean, p.Require<Sprite>().Color));
        h.RunUntil(() => h.Audio.CountOf("TruckMoving") > 0, 4, "the truck to start");

        var started = h.Audio.Played.Single(p => p.Source == "TruckStart").Time;
        var moving = h.Audio.Played.Single(p => p.Source == "TruckMoving").Time;
        // Compared after rounding to one decimal, so a delay of 2.04 passes and 2.06 fails.
        Assert.Equal(2, started - washedAt, 1);
        Assert.Equal(1, moving - started, 1);
        // Trucks are indexed from 0 but their states are named from 1, so truck 1 plays Truck2.
        Assert.Equal("Truck2MovingAnimation", truck.Require<Animator>().CurrentState);
        Assert.Equal(1, h.Get("StarP").Require<ParticleEmitter>().PlayCount);
        Assert.False(truck.Require<BoxCollider>().Enabled);
        // Still hidden after 5.9 s and shown within the next 0.3 s: together these pin Next to
        // about 6 s after the truck starts moving.
        h.RunFor(5.9);
        Assert.False(h.FindAny("NextBtn")!.ActiveSelf);
        h.RunUntil(() => h.FindAny("NextBtn")!.ActiveSelf, 0.3, "Next");
        Assert.Equal(standing.X + 15, truck.Position.X, 3);
        Assert.Equal(1, h.Audio.CountOf("TruckMoving"));
    }

    /// <summary>
    /// A whole visit to the wash with each truck: the ad, the three tools worked over the truck as a child
    /// would, the touch that sends it off, Next, and the showroom opening on the next truck.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_truck_is_washed_driven_off_and_the_showroom_opens_on_the_next(int k)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("Truck1", 1);
        // Start resets the game state, so the prompt counter can only be set after it.
        var h = Start(k, settings);
        // The prompts carry on from the scenes before.
        State.snd = 7;
        Assert.Equal(new AdCall(nameof(IAdMediation.ShowInterstitial), Placement: 2), Assert.Single(h.Ads.Calls));

        FinishSoap(h);
        Assert.Null(h.Host.Find("MudLayer"));
        FinishBrush(h);
        FinishWater(h);
        var truck = Scene(h).truckWithAnim;
        h.RunUntil(() => truck.Require<BoxCollider>().Enabled, 3, "the washed truck to be ready");
        h.TapOn(truck.Name);
        h.RunUntil(() => h.FindAny("NextBtn")!.ActiveSelf, 8, "Next");
        h.Click("NextBtn");
        h.Step();

        // From 7 the next prompt is 8, and then the numbering wraps to 1.
        Assert.Equal([8, 1, 2], Prompts(h, "task"));
        Assert.Equal([8, 1, 2, 1], Prompts(h, "greet"));
        Assert.Equal(1, h.Host.CurrentScene);
        Assert.Equal(k, State.ChosedColor);
        // The showroom moves on by one and wraps: truck 4 gives (4 + 1) % 5 = 0.
        Assert.Equal((k + 1) % 5, h.Get("SelectionController").Require<SelectionScene>().counter);
    }
}
