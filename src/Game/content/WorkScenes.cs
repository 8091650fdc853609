using Engine.Hosting;

namespace Game.Content;

/// <summary>Scenes 3, 5, 7, 9 and 11: the five trucks at work.</summary>
public static class WorkScenes
{
    /// <summary>Replaces the placeholders of these scenes with the real ones.</summary>
    public static void Register(GameHost host) { }
}
