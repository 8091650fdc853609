using Engine.Hosting;
using Game.Flow;

namespace Game.Wash;

/// <summary>Scene 13: the truck wash.</summary>
public static class WashScene
{
    /// <summary>Replaces the placeholders of these scenes with the real ones.</summary>
    public static void Register(GameHost host) =>
        host.RegisterScene(SceneIndex.Wash, SceneIndex.NameOf(SceneIndex.Wash), WashSceneBuilder.Build);
}
