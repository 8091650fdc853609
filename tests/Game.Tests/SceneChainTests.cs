/*
 * Starts each scene in a fresh game and fails if it has moved to another scene after one second.
 */
using Game.Flow;
using Game.Tests.Support;

namespace Game.Tests;

public class SceneChainTests
{
    [Fact]
    public void Every_scene_builds_and_runs_a_few_frames()
    {
        for (var i = 0; i < SceneIndex.Count; i++)
        {
            var h = TestGame.Start(i, truck: 0);
            h.RunFor(1);
            Assert.Equal(i, h.Host.CurrentScene);
        }
    }
}
