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

    /// <summary>Whether a banner is showing now (the desktop keeps a band of its own for it).</summary>
    bool BannerVisible { get; }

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

    /// <summary>What the native-ad card in a dialog shows.</summary>
    NativeAdContent NativeAd();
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
/// The default, offline service: it sends nothing anywhere and shows plainly labelled placeholder cards.
/// An interstitial closes with its close button or by itself after <see cref="InterstitialSeconds"/>.
/// </summary>
public sealed class OfflineAds : IAdMediation
{
    public const double InterstitialSeconds = 5;

    /// <summary>The card's close button: drawn at the card's top right, and a press a little around it counts.</summary>
    public static readonly CloseButton CardClose = new(new Vector2(600, 380), 70f);

    private readonly Action<string> _log;
    // One banner slot per placement: a banner shown at a placement replaces the one that was there, so a
    // handle that was dropped without being hidden cannot leave a banner on screen that nobody can hide.
    private readonly Dictionary<int, BannerView> _shown = new();
    private int _nextBanner = 1;
    private double _now;
    private double _openedAt = double.NaN;

    public OfflineAds(Action<string> log) => _log = log;

    public bool? Consent { get; private set; }
    public bool BannerVisible => _shown.Count > 0;
    public bool InterstitialOpen => !double.IsNaN(_openedAt);
    public double InterstitialAge => InterstitialOpen ? _now - _openedAt : 0;
    public CloseButton InterstitialClose => CardClose;

    public void Initialize(bool userConsent)
    {
        Consent = userConsent;
        _log($"ads: initialise (consent {(userConsent ? "given" : "not given")}; offline placeholder, nothing is sent)");
    }

    public BannerView CreateBanner()
    {
        var view = new BannerView(_nextBanner++);
        _log($"ads: create {view}");
        return view;
    }

    public void ShowBanner(BannerView view, int placement)
    {
        _shown[placement] = view;
        _log($"ads: show {view} at placement {placement}");
    }

    public void HideBanner(BannerView view)
    {
        foreach (var (placement, shown) in _shown.ToArray())
            if (shown == view) _shown.Remove(placement);
        _log($"ads: hide {view}");
    }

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

    public NativeAdContent NativeAd() => new("Ad", "Ads here are pretend ones: nothing is tracked.", "ui_ad_badge");
}

/// <summary>Shows nothing at all (--no-ads); still logs every call, so what the game asked is visible.</summary>
public sealed class SilentAds : IAdMediation
{
    private readonly Action<string> _log;
    private int _next = 1;

    public SilentAds(Action<string> log) => _log = log;

    public bool BannerVisible => false;
    public bool InterstitialOpen => false;
    public double InterstitialAge => 0;
    public void Initialize(bool userConsent) => _log($"ads (off): initialise consent={userConsent}");
    public BannerView CreateBanner() { var v = new BannerView(_next++); _log($"ads (off): create {v}"); return v; }
    public void ShowBanner(BannerView view, int placement) => _log($"ads (off): show {view} at placement {placement}");
    public void HideBanner(BannerView view) => _log($"ads (off): hide {view}");
    public void ShowInterstitial(int placement) => _log($"ads (off): interstitial at placement {placement}");
    public void CloseInterstitial() { }
    public void Update(double now) { }
    public NativeAdContent NativeAd() => new("", "", "");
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
    public bool InterstitialOpen => _inner.InterstitialOpen;
    public double InterstitialAge => _inner.InterstitialAge;
    public CloseButton InterstitialClose => _inner.InterstitialClose;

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
