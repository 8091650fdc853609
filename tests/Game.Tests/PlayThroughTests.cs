/*
 * Lets a bot play the game in a headless host from a first launch through five rounds, then
 * compares the whole list of loaded scenes with a fixed table. The same store is given to the game
 * and read back afterwards, so it shows what the rounds saved.
 */
using Engine.Persistence;
using Game.Autoplay;
using Game.Flow;
using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests;

public class PlayThroughTests(ITestOutputHelper output)
{
    private static readonly int[][] Rounds =
    {
        new[] { 2, 14, 7, 8, 13, 1 },  // the lifter first: the only truck a new player has
        new[] { 2, 14, 5, 6, 13, 1 },  // then the drilling truck it unlocked
        new[] { 2, 14, 9, 10, 13, 1 },
        new[] { 2, 14, 11, 12, 13, 1 },
        new[] { 2, 14, 3, 4, 13, 1 },  // the bulldozer unlocks nothing and leads back to the lifter
    };

    [Fact]
    public void A_bot_plays_every_truck_in_turn_from_a_first_launch_unlocking_each_next_one()
    {
        var store = new MemorySettingsStore();
        var h = TestGame.Start(SceneIndex.MainMenu, store);
        var bot = new AutoPlayer();
        h.Driver = bot.Drive;

        // Scene 1 is Selection: it loads once before the first round and once at the end of each,
        // so the sixth load closes round five.
        h.RunUntil(() => h.ScenesLoaded.Count(s => s == SceneIndex.Selection) >= 6, 3000, "five whole play-throughs");
        output.WriteLine($"five rounds took {h.Time:0} s of game time and {bot.Gestures} gestures");

        Assert.Equal(new[] { 0, 1 }.Concat(Rounds.SelectMany(r => r)), h.ScenesLoaded);
        foreach (var key in new[] { "Truck0", "Truck1", "Truck2", "Truck3", "Truck4", "InitailScene" })
            Assert.Equal(1, store.GetInt(key));
        // The choice still names the last round's truck, since opening the showroom leaves it as
        // it was.
        Assert.Equal(4, GameManager.Instance.ChosedColor);
        Assert.Empty(h.Log.Warnings);
        Assert.Empty(h.Host.Art.Missing);
    }
}
