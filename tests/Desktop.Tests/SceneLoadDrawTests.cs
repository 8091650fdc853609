/*
 * Steps a headless game by hand to pin when DesktopHost.DrawsNow lets a scene be drawn: not after
 * the step that loads it, but after the next one, when its start hook has run.
 */
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Persistence;
using Game.Content;
using Game.Flow;
using Game.Wash;

namespace Desktop.Tests;

public sealed class SceneLoadDrawTests
{
    [Fact]
    public void The_window_draws_a_newly_loaded_scene_only_once_it_has_started()
    {
        // The wash sets its truck out in its start hook; its mud patches are there from the build.
        GameManager.ResetProcessState();
        // Set after the reset and before the wash loads; the asserts below look at the same index,
        // 2, in AllTruck.
        GameManager.Instance.ChosedColor = 2;
        var game = new HeadlessHost(GameScenes.Register, new MemorySettingsStore()).Start(SceneIndex.Fuel);
        game.Step(5);
        Assert.True(DesktopHost.DrawsNow(game.Host, paused: false));

        game.Host.LoadScene(SceneIndex.Wash);
        // This step carries out the load, so CurrentScene is already the wash, while the start
        // hook waits for the step after.
        game.Step();
        Assert.Equal(SceneIndex.Wash, game.Host.CurrentScene);
        var wash = game.Host.Components.Behaviours.OfType<CleaningScene>().Single();
        Assert.False(wash.AllTruck[2].ActiveSelf, "the wash's truck is out before its start hook: the case this guards against");
        Assert.False(DesktopHost.DrawsNow(game.Host, paused: false), "the loading frame would show the wash without its truck");
        Assert.True(DesktopHost.DrawsNow(game.Host, paused: true), "a paused window runs no frame, so it keeps drawing");

        game.Step();
        Assert.True(wash.AllTruck[2].ActiveSelf);
        Assert.True(DesktopHost.DrawsNow(game.Host, paused: false));
    }
}
