using System.Globalization;
using System.Numerics;
using Engine.Ads;
using Engine.Desktop.Window;
using Engine.Hosting;
using Raylib_cs;
using EColor = Engine.Graphics.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The ad placeholders (behind --ads placeholder): a banner strip in its own band under the view and the
/// interstitial card over everything, in the player's language. Both say plainly that they are ads and that
/// nothing is tracked. The family's service asks for neither, so nothing is drawn here.
/// </summary>
internal static class AdOverlay
{
    private static readonly EColor Ink = new(0.17f, 0.18f, 0.26f, 1);
    private static readonly EColor BadgeColour = new(1f, 0.76f, 0.1f, 1);

    public static void Draw(Renderer renderer, GameHost host, ViewLayout layout, float canvasScale)
    {
        if (layout.BandHeight > 0 && host.Ads.BannerBand) DrawBanner(renderer, host.Ads.Words, layout);
        if (host.Ads.InterstitialOpen) DrawInterstitial(renderer, host, layout, canvasScale);
    }

    /// <summary>How wide the badge is drawn for its word, as a share of its height: room for the longer words of other languages.</summary>
    private static float BadgeAspect(string badge) => MathF.Max(1.5f, 0.36f * badge.Length + 0.5f);

    private static void DrawBanner(Renderer renderer, AdWords words, ViewLayout layout)
    {
        var top = layout.WindowHeight - layout.BandHeight;
        var band = layout.BandHeight;
        Raylib.DrawRectangle(0, top, layout.WindowWidth, band, Renderer.Premultiply(new EColor(0.96f, 0.94f, 0.88f, 1)));
        Raylib.DrawRectangle(0, top, layout.WindowWidth, Math.Max(1, band / 24), Renderer.Premultiply(new EColor(0.8f, 0.76f, 0.66f, 1)));
        var badgeH = band * 0.5f;
        var badgeW = badgeH * BadgeAspect(words.Badge);
        var badgeX = Math.Max(band * 0.3f, layout.X + band * 0.3f);
        var mid = top + band / 2f;
        Raylib.DrawRectangleRounded(new Rectangle(badgeX, mid - badgeH / 2, badgeW, badgeH), 0.5f, 8, Renderer.Premultiply(BadgeColour));
        renderer.DrawText(words.Badge, new Vector2(badgeX + badgeW / 2, mid), badgeH * 0.62f, Ink);
        renderer.DrawText(words.Banner, new Vector2(layout.WindowWidth / 2f, mid), band * 0.3f, Ink);
    }

    private static void DrawInterstitial(Renderer renderer, GameHost host, ViewLayout layout, float k)
    {
        var words = host.Ads.Words;
        Raylib.DrawRectangle(0, 0, layout.WindowWidth, layout.WindowHeight, Renderer.Premultiply(new EColor(0.05f, 0.06f, 0.1f, 0.72f)));
        Vector2 At(float x, float y) => new(layout.X + layout.Width / 2f + x * k, layout.Y + layout.Height / 2f - y * k);
        var card = At(-640, 430);
        Raylib.DrawRectangleRounded(new Rectangle(card.X, card.Y, 1280 * k, 860 * k), 0.08f, 12, Renderer.Premultiply(new EColor(1f, 0.98f, 0.93f, 1)));
        var badge = At(-560, 370);
        var badgeW = 80 * BadgeAspect(words.Badge);
        Raylib.DrawRectangleRounded(new Rectangle(badge.X, badge.Y, badgeW * k, 80 * k), 0.5f, 8, Renderer.Premultiply(BadgeColour));
        renderer.DrawText(words.Badge, At(-560 + badgeW / 2, 330), 52 * k, Ink);
        renderer.DrawText(words.Title, At(0, 170), 96 * k, Ink);
        renderer.DrawText(words.Card, At(0, 10), 44 * k, Ink, 1000 * k);
        var left = Math.Max(0, (int)Math.Ceiling(OfflineAds.InterstitialSeconds - host.Ads.InterstitialAge));
        var closesIn = words.ClosesIn.Replace("{0}", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        renderer.DrawText(closesIn, At(0, -230), 40 * k, new EColor(0.35f, 0.36f, 0.45f, 1));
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
