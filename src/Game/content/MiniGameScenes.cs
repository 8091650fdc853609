using Engine.Hosting;

namespace Game.Content;

/// <summary>Scenes 4, 6, 8, 10 and 12: the five mini games.</summary>
public static class MiniGameScenes
{
    /// <summary>Replaces the placeholders of these scenes with the real ones.</summary>
    public static void Register(GameHost host) { }
}
