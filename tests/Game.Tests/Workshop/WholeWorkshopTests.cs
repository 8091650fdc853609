/*
 * Plays the assembly scene and the fuel station from start to finish for each truck index and
 * checks which scene the Next button opens. The steps come from WorkshopPlay, whose waits have
 * time limits, so a stage that stalls fails the test.
 */
using Engine.Hosting;
using Game.Flow;
using Game.Tests.Support;
using static Game.Tests.Workshop.WorkshopPlay;

namespace Game.Tests.Workshop;

/// <summary>Each of the five trucks built and fuelled by scripted hands, from the scene's start to the next scene.</summary>
public class WholeWorkshopTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_truck_is_built_and_driven_out_to_the_fuel_station(int truck)
    {
        var h = TestGame.Start(SceneIndex.Assembly, truck: truck);
        h.Step();
        var parts = Assembly(h).Allparts.Count;
        AssembleTruck(h);
        Assert.Equal(parts, GameManager.Instance.TaskCounter);
        // The sound number moves on once per part and per tool and wraps from 8 to 1: 5 parts and
        // 4 tools would give (5 + 4 - 1) % 8 + 1 = 1.
        Assert.Equal((parts + 4 - 1) % 8 + 1, GameManager.Instance.snd);
        var finished = Assembly(h).temp!;
        h.RunUntil(() => finished.Parent is null, 4, "the lifter to come down");
        h.Step();
        h.Tap(HeadlessHost.WorldPointOf(finished));
        h.RunUntil(() => h.FindAny("NextBtn")!.ActiveSelf, 9, "Next");
        h.Click("NextBtn");
        Assert.Equal(SceneIndex.Fuel, h.Host.CurrentScene);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_truck_is_fuelled_and_sent_to_its_work_scene(int truck)
    {
        var h = TestGame.Start(SceneIndex.Fuel, truck: truck);
        // Returns once the truck's collider is on, so the tap that follows can land.
        FillUp(h);
        h.Tap(HeadlessHost.WorldPointOf(Fuel(h).TruckList[truck]));
        h.RunUntil(() => h.FindAny("NextBtn")!.ActiveSelf, 9, "Next");
        h.Click("NextBtn");
        Assert.Equal(SceneIndex.WorkSceneOf[truck], h.Host.CurrentScene);
    }
}
