/*
 * Hands the host one Build method per mini game, keyed by scene index; the methods are passed as
 * delegates, so registering creates no entities by itself.
 */
using Engine.Hosting;
using Game.Flow;

namespace Game.MiniGames;

/// <summary>Scenes 4, 6, 8, 10 and 12: the five mini games.</summary>
public static class MiniGameScenes
{
    /// <summary>Replaces the placeholders of these scenes with the real ones.</summary>
    public static void Register(GameHost host)
    {
        // The index is given twice, as the key and as the source of the name; change both
        // together, or a scene gets registered under another's name.
        host.RegisterScene(SceneIndex.ParkingGame, SceneIndex.NameOf(SceneIndex.ParkingGame), ParkingSceneBuilder.Build);
        host.RegisterScene(SceneIndex.DrillingGame, SceneIndex.NameOf(SceneIndex.DrillingGame), DrillingGameSceneBuilder.Build);
        host.RegisterScene(SceneIndex.FallingItemsGame, SceneIndex.NameOf(SceneIndex.FallingItemsGame), FallingItemsSceneBuilder.Build);
        host.RegisterScene(SceneIndex.PavingGame, SceneIndex.NameOf(SceneIndex.PavingGame), PavingSceneBuilder.Build);
        host.RegisterScene(SceneIndex.ClawGame, SceneIndex.NameOf(SceneIndex.ClawGame), ClawSceneBuilder.Build);
    }
}
