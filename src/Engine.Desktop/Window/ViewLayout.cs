using System.Numerics;

namespace Engine.Desktop.Window;

/// <summary>
/// Where the 3:2 game view sits in a window of any size: the largest 3:2 rectangle above the ad band
/// (when a banner shows), centred, with calm bars around it. Window pixels have their origin at the
/// top left with y down; view pixels (what the game sees) have theirs at the bottom left with y up.
/// On a high-density screen all of these are points, and <see cref="PixelScale"/> screen pixels make one
/// point: art and text are rasterised that much larger, so they stay sharp instead of being stretched.
/// </summary>
public readonly record struct ViewLayout(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height, int BandHeight, float PixelScale = 1)
{
    public const float Aspect = 1.5f;

    /// <summary>Share of the window height kept for the banner while one shows.</summary>
    public const float BandShare = 0.09f;

    public static ViewLayout Fit(int windowWidth, int windowHeight, bool bannerBand, float pixelScale = 1)
    {
        // A platform that reports no scale (or a silly one) gets plain pixels.
        pixelScale = float.IsFinite(pixelScale) && pixelScale >= 1 ? pixelScale : 1;
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var band = bannerBand ? (int)MathF.Round(windowHeight * BandShare) : 0;
        var room = Math.Max(1, windowHeight - band);
        var width = Math.Min(windowWidth, (int)MathF.Floor(room * Aspect));
        var height = Math.Min(room, (int)MathF.Round(width / Aspect));
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new ViewLayout(windowWidth, windowHeight, (windowWidth - width) / 2, (room - height) / 2, width, height, band, pixelScale);
    }

    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;

    /// <summary>A window point in view pixels (origin bottom left, y up).</summary>
    public Vector2 ToView(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A view pixel back in window pixels.</summary>
    public Vector2 ToWindow(Vector2 view) => new(X + view.X, Y + Height - view.Y);

    /// <summary>The screen pixels that a length in points covers: the size to rasterise art and text at.</summary>
    public float ToPixels(float points) => points * PixelScale;

    /// <summary>Window pixels per canvas unit (the canvas is 1500 x 1000 units across the view).</summary>
    public float CanvasScale => Width / 1500f;
}
