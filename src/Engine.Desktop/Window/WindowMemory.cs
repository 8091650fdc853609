using Engine.Persistence;

namespace Engine.Desktop.Window;

/// <summary>
/// Where the window was and whether it was full screen, kept in the grown-ups' settings file between starts: its
/// place and size in the window library's units (pixels; points on a Mac) and 1 for full screen. A place that was
/// never written, or is only partly there, is no place: the window then fits the screen.
/// </summary>
public static class WindowMemory
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullscreenKey = "WindowFullscreen";

    public static WindowPlace? Read(ISettingsStore store)
    {
        foreach (var key in new[] { XKey, YKey, WidthKey, HeightKey })
            if (!store.HasKey(key)) return null;
        return new WindowPlace(store.GetInt(XKey), store.GetInt(YKey), store.GetInt(WidthKey), store.GetInt(HeightKey), store.GetInt(FullscreenKey) == 1);
    }

    /// <summary>Writes what changed (the file is written only for a value that differs from what it holds).</summary>
    public static void Write(ISettingsStore store, WindowPlace place)
    {
        store.SetInt(XKey, place.X);
        store.SetInt(YKey, place.Y);
        store.SetInt(WidthKey, place.Width);
        store.SetInt(HeightKey, place.Height);
        store.SetInt(FullscreenKey, place.Fullscreen ? 1 : 0);
    }
}
