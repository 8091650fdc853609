using Engine.Desktop.Rendering;
using Engine.Hosting;

namespace Engine.Desktop.Window;

/// <summary>
/// Watches the game in the window and keeps some of its drawn frames (a developer's picture run). In a
/// fixed-step run only the frames it asks for are drawn, so a long play-through takes little time.
/// </summary>
public interface IFrameWatcher
{
    /// <summary>Asked after each frame that may be drawn: draw this one and hand its pixels over?</summary>
    bool Wants(GameHost host);

    /// <summary>The frame just drawn, as the window shows it (RGBA, rows top to bottom).</summary>
    void Take(GameHost host, RasterImage frame);

    /// <summary>True once it has everything it wanted: the window closes.</summary>
    bool Finished { get; }
}
