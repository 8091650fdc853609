using Engine.Ads;
using Engine.Scene;

namespace Game.Flow;

/// <summary>The main menu's controller.</summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>The banner handle of the whole process; it survives scene loads.</summary>
    [ThreadStatic] public static BannerView? cab;
}
