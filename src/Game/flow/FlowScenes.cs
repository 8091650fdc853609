using Engine.Hosting;

namespace Game.Flow;

/// <summary>Scenes 0 and 1: the main menu (with the privacy consent and the exit dialog) and the truck selection.</summary>
public static class FlowScenes
{
    /// <summary>Replaces the placeholders of these scenes with the real ones.</summary>
    public static void Register(GameHost host)
    {
        host.RegisterScene(SceneIndex.MainMenu, SceneIndex.NameOf(SceneIndex.MainMenu), MainMenuScene.Build);
        host.RegisterScene(SceneIndex.Selection, SceneIndex.NameOf(SceneIndex.Selection), SelectionSceneBuilder.Build);
    }
}
