using System.Numerics;

namespace Engine.Ads;

/// <summary>A banner slot handed out by the ad service; every banner call names one.</summary>
public sealed class BannerView
{
    internal BannerView(int id) => Id = id;
    public int Id { get; }
    public override string ToString() => $"banner#{Id}";
}

/// <summary>
/// The ad mediation service as the game sees it. Every call returns at once and never fails the caller;
/// the game relies on no result.
/// </summary>
public interface IAdMediation
{
    void Initialize(bool userConsent);
    BannerView CreateBanner();
    void ShowBanner(BannerView view, int placement);
    void HideBanner(BannerView view);
    void ShowInterstitial(int placement);

    /// <summary>
    /// Whether a banner is shown in a view and not hidden since: what the game has asked for, whether or not
    /// anything is drawn for it.
    /// </summary>
    bool BannerVisible { get; }

    /// <summary>
    /// Whether a banner strip is drawn now in a band of the window under the picture. The family's service never
    /// draws one, so the picture keeps its size whatever the game asks.
    /// </summary>
    bool BannerBand => false;

    /// <summary>Whether a full-screen interstitial covers the game now; while it does, it takes every press.</summary>
    bool InterstitialOpen { get; }

    /// <summary>Seconds the open interstitial has been shown.</summary>
    double InterstitialAge { get; }

    void CloseInterstitial();

    /// <summary>
    /// Where the interstitial's close button sits on the canvas: a new press there closes the card (the host asks
    /// this while one is open). A service whose card has none closes it in its own way.
    /// </summary>
    CloseButton InterstitialClose => CloseButton.None;

    /// <summary>Called every frame with the game clock, so timed ads can close by themselves.</summary>
    void Update(double now);

    /// <summary>What the native-ad card in a dialog shows; empty texts draw no card.</summary>
    NativeAdContent NativeAd();

    /// <summary>What the placeholder banner and card say, in the player's language at the moment of asking.</summary>
    AdWords Words => AdWords.English;
}

public sealed record NativeAdContent(string Title, string Body, string Art);

/// <summary>A round close button on the canvas: a press no farther than <see cref="Reach"/> from its centre takes it.</summary>
public readonly record struct CloseButton(Vector2 Centre, float Reach)
{
    /// <summary>No close button: no press takes it.</summary>
    public static readonly CloseButton None = new(Vector2.Zero, -1);

    public bool Takes(Vector2 canvasPoint) => Vector2.Distance(canvasPoint, Centre) <= Reach;
}

/// <summary>
/// The placeholder service, for checking layout and flow (--ads placeholder): it sends nothing anywhere and shows
/// plainly labelled cards in the player's language, a banner strip in a band of its own under the picture and a
/// full-screen interstitial that closes with its close button or by itself after <see cref="InterstitialSeconds"/>.
/// </summary>
public sealed class OfflineAds : IAdMediation
{
    public const double InterstitialSeconds = 5;

    /// <summary>The card's close button: drawn at the card's top right, and a press a little around it counts.</summary>
    public static readonly CloseButton CardClose = new(new Vector2(600, 380), 70f);

    private readonly Action<string> _log;
    private readonly Func<AdWords> _words;
    private readonly BannerSlots _banners;
    private double _now;
    private double _openedAt = double.NaN;

    /// <param name="words">Asked each time the cards are drawn, so they follow a language chosen while they show; English when left out.</param>
    public OfflineAds(Action<string> log, Func<AdWords>? words = null)
    {
        _log = log;
        _words = words ?? (() => AdWords.English);
        _banners = new BannerSlots(log, "ads");
    }

    public bool? Consent { get; private set; }
    public bool BannerVisible => _banners.Any;
    public bool BannerBand => _banners.Any;
    public AdWords Words => _words();
    public bool InterstitialOpen => !double.IsNaN(_openedAt);
    public double InterstitialAge => InterstitialOpen ? _now - _openedAt : 0;
    public CloseButton InterstitialClose => CardClose;

    public void Initialize(bool userConsent)
    {
        Consent = userConsent;
        _log($"ads: initialise (consent {(userConsent ? "given" : "not given")}; offline placeholder, nothing is sent)");
    }

    public BannerView CreateBanner() => _banners.Create();
    public void ShowBanner(BannerView view, int placement) => _banners.Show(view, placement);
    public void HideBanner(BannerView view) => _banners.Hide(view);

    public void ShowInterstitial(int placement)
    {
        _openedAt = _now;
        _log($"ads: show interstitial at placement {placement}");
    }

    public void CloseInterstitial()
    {
        if (!InterstitialOpen) return;
        _openedAt = double.NaN;
        _log("ads: interstitial closed");
    }

    public void Update(double now)
    {
        _now = now;
        if (InterstitialOpen && _now - _openedAt >= InterstitialSeconds) CloseInterstitial();
    }

    public NativeAdContent NativeAd()
    {
        var words = _words();
        return new(words.Badge, words.NativeBody, "ui_ad_badge");
    }
}

/// <summary>
/// The service a family gets, and the default: it shows nothing, takes no room and sends nothing anywhere, and
/// logs every call, so what the game asked is visible. It keeps the game's own account of the banner (shown in
/// a view until hidden there), so the game asks exactly what it asks of the placeholder service.
/// </summary>
public sealed class SilentAds : IAdMediation
{
    private readonly Action<string> _log;
    private readonly BannerSlots _banners;

    public SilentAds(Action<string> log)
    {
        _log = log;
        _banners = new BannerSlots(log, "ads (none shown)");
    }

    public bool BannerVisible => _banners.Any;
    public bool BannerBand => false;
    public bool InterstitialOpen => false;
    public double InterstitialAge => 0;
    public CloseButton InterstitialClose => CloseButton.None;

    public void Initialize(bool userConsent) => _log($"ads (none shown): initialise consent={userConsent}");

    public BannerView CreateBanner() => _banners.Create();
    public void ShowBanner(BannerView view, int placement) => _banners.Show(view, placement);
    public void HideBanner(BannerView view) => _banners.Hide(view);

    public void ShowInterstitial(int placement) => _log($"ads (none shown): interstitial at placement {placement}");
    public void CloseInterstitial() { }
    public void Update(double now) { }
    public NativeAdContent NativeAd() => new("", "", "");
}

/// <summary>
/// The banner handles a service hands out and which of them shows at each placement, each call logged. A banner
/// shown at a placement replaces the one that was there, so a handle that was dropped without being hidden cannot
/// leave a banner showing that nobody can hide.
/// </summary>
internal sealed class BannerSlots(Action<string> log, string prefix)
{
    private readonly Dictionary<int, BannerView> _shown = new();
    private int _next = 1;

    public bool Any => _shown.Count > 0;

    public BannerView Create()
    {
        var view = new BannerView(_next++);
        log($"{prefix}: create {view}");
        return view;
    }

    public void Show(BannerView view, int placement)
    {
        _shown[placement] = view;
        log($"{prefix}: show {view} at placement {placement}");
    }

    public void Hide(BannerView view)
    {
        foreach (var (placement, shown) in _shown.ToArray())
            if (shown == view) _shown.Remove(placement);
        log($"{prefix}: hide {view}");
    }
}

/// <summary>A call the game made, as recorded for tests.</summary>
public readonly record struct AdCall(string Method, int? Placement = null, bool? Consent = null, int? Banner = null);

/// <summary>Records every call and passes it on to another service.</summary>
public sealed class RecordingAds : IAdMediation
{
    private readonly IAdMediation _inner;

    public RecordingAds(IAdMediation inner) => _inner = inner;

    public List<AdCall> Calls { get; } = new();

    public bool BannerVisible => _inner.BannerVisible;
    public bool BannerBand => _inner.BannerBand;
    public bool InterstitialOpen => _inner.InterstitialOpen;
    public double InterstitialAge => _inner.InterstitialAge;
    public CloseButton InterstitialClose => _inner.InterstitialClose;
    public AdWords Words => _inner.Words;

    public void Initialize(bool userConsent) { Calls.Add(new AdCall(nameof(Initialize), Consent: userConsent)); _inner.Initialize(userConsent); }

    public BannerView CreateBanner()
    {
        var v = _inner.CreateBanner();
        Calls.Add(new AdCall(nameof(CreateBanner), Banner: v.Id));
        return v;
    }

    public void ShowBanner(BannerView view, int placement) { Calls.Add(new AdCall(nameof(ShowBanner), placement, Banner: view.Id)); _inner.ShowBanner(view, placement); }
    public void HideBanner(BannerView view) { Calls.Add(new AdCall(nameof(HideBanner), Banner: view.Id)); _inner.HideBanner(view); }
    public void ShowInterstitial(int placement) { Calls.Add(new AdCall(nameof(ShowInterstitial), placement)); _inner.ShowInterstitial(placement); }
    public void CloseInterstitial() => _inner.CloseInterstitial();
    public void Update(double now) => _inner.Update(now);
    public NativeAdContent NativeAd() => _inner.NativeAd();

    public int Count(string method)
    {
        var n = 0;
        foreach (var c in Calls) if (c.Method == method) n++;
        return n;
    }
}
