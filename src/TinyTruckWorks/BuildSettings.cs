namespace TinyTruckWorks;

/// <summary>Fixed values of this build. Nothing here is ever built from input.</summary>
public static class BuildSettings
{
    /// <summary>The game's store page that the rate button opens (after a grown-up holds it).</summary>
    public const string StorePageUrl = "https://example.com/tiny-truck-works";

    public const string Title = "Tiny Truck Works";

    /// <summary>The art drawn as the window's icon; the packages' icons are drawn from the same picture.</summary>
    public const string IconArt = "app_icon";
}
