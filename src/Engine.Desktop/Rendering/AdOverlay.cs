using System.Globalization;
using System.Numerics;
using Engine.Ads;
using Engine.Desktop.Window;
using Engine.Hosting;
using Raylib_cs;
using EColor = Engine.Graphics.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The offline ad placeholders: a banner strip in its own band under the view and the interstitial card
/// over everything. Both say plainly that they are ads and that nothing is tracked.
/// </summary>
internal static class AdOverlay
{
    private static readonly EColor Ink = new(0.17f, 0.18f, 0.26f, 1);
    private static readonly EColor BadgeColour = new(1f, 0.76f, 0.1f, 1);

    public static void Draw(Renderer renderer, GameHost host, ViewLayout layout, float canvasScale)
    {
        if (layout.BandHeight > 0 && host.Ads.BannerVisible) DrawBanner(renderer, host, layout);
        if (host.Ads.InterstitialOpen) DrawInterstitial(renderer, host, layout, canvasScale);
    }

    private static void DrawBanner(Renderer renderer, GameHost host, ViewLayout layout)
    {
        var top = layout.WindowHeight - layout.BandHeight;
        var band = layout.BandHeight;
        Raylib.DrawRectangle(0, top, layout.WindowWidth, band, Renderer.Premultiply(new EColor(0.96f, 0.94f, 0.88f, 1)));
        Raylib.DrawRectangle(0, top, layout.WindowWidth, Math.Max(1, band / 24), Renderer.Premultiply(new EColor(0.8f, 0.76f, 0.66f, 1)));
        var badgeH = band * 0.5f;
        var badgeW = badgeH * 1.5f;
        var badgeX = Math.Max(band * 0.3f, layout.X + band * 0.3f);
        var mid = top + band / 2f;
        Raylib.DrawRectangleRounded(new Rectangle(badgeX, mid - badgeH / 2, badgeW, badgeH), 0.5f, 8, Renderer.Premultiply(BadgeColour));
        renderer.DrawText("Ad", new Vector2(badgeX + badgeW / 2, mid), badgeH * 0.62f, Ink);
        renderer.DrawText("Advertisement - placeholder, nothing is tracked", new Vector2(layout.WindowWidth / 2f, mid), band * 0.3f, Ink);
    }

    private static void DrawInterstitial(Renderer renderer, GameHost host, ViewLayout layout, float k)
    {
        Raylib.DrawRectangle(0, 0, layout.WindowWidth, layout.WindowHeight, Renderer.Premultiply(new EColor(0.05f, 0.06f, 0.1f, 0.72f)));
        Vector2 At(float x, float y) => new(layout.X + layout.Width / 2f + x * k, layout.Y + layout.Height / 2f - y * k);
        var card = At(-640, 430);
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y, 1280 * k, 860 * k), 0.08f, 12, Renderer.Premultiply(new EColor(1f, 0.98f, 0.93f, 1)));
        var badge = At(-560, 370);
        Raylib.DrawRectangleRounded(new Rectangle(badge.X, badge.Y, 150 * k, 80 * k), 0.5f, 8, Renderer.Premultiply(BadgeColour));
        renderer.DrawText("Ad", At(-485, 330), 52 * k, Ink);
        renderer.DrawText("Advertisement", At(0, 170), 96 * k, Ink);
        renderer.DrawText("This is a placeholder card. Nothing is shown from outside the game and nothing is tracked.", At(0, 10), 44 * k, Ink, 1000 * k);
        var left = Math.Max(0, (int)Math.Ceiling(OfflineAds.InterstitialSeconds - host.Ads.InterstitialAge));
        renderer.DrawText(string.Create(CultureInfo.InvariantCulture, $"Closes by itself in {left} s"), At(0, -230), 40 * k, new EColor(0.35f, 0.36f, 0.45f, 1));
        var close = host.Ads.InterstitialClose.Centre;
        var centre = At(close.X, close.Y);
        var radius = 52 * k;
        if (host.Art.Has("ui_close")) renderer.DrawArt(host.Art, "ui_close", centre, radius * 2, radius * 2, EColor.White);
        else
        {
            Raylib.DrawCircleV(centre, radius, Renderer.Premultiply(new EColor(0.9f, 0.3f, 0.3f, 1)));
            renderer.DrawText("X", centre, radius, EColor.White);
        }
    }
}
