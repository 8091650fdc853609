using Engine.Hosting;
using Game.Flow;

namespace Game.Workshop;

/// <summary>Scenes 2 and 14: the truck assembly and the fuel station.</summary>
public static class WorkshopScenes
{
    /// <summary>Replaces the placeholders of these scenes with the real ones.</summary>
    public static void Register(GameHost host)
    {
        host.RegisterScene(SceneIndex.Assembly, SceneIndex.NameOf(SceneIndex.Assembly), AssemblySceneBuilder.Build);
        host.RegisterScene(SceneIndex.Fuel, SceneIndex.NameOf(SceneIndex.Fuel), FuelSceneBuilder.Build);
    }
}
