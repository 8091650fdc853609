using Engine.Hosting;
using Game.Flow;
using Game.Offers;

namespace Game.Autoplay;

/// <summary>
/// Tells when the scene on screen has come to rest with its task done: its Next button shows (in the
/// showroom: the select button can be pressed; in the menu, once the grown-up has answered: the play
/// button) and nothing is moving any more. The picture checks look at
/// each scene at that moment, while the bot keeps its finger off the screen.
/// </summary>
public sealed class RestMoment
{
    /// <summary>The scene is given at least this long after its button shows, so a button that pops in has popped.</summary>
    public const double SettleSeconds = 0.6;

    /// <summary>Tweens still running this long after the button showed are taken to run on for good.</summary>
    public const double LongestSettle = 6;

    private readonly OfferQuery _offers;
    private int _loads;
    private int _lookedAt = -1;
    private double? _readySince;

    public RestMoment(GameHost host)
    {
        _offers = new OfferQuery(host);
        host.SceneLoaded += _ =>
        {
            _loads++;
            _readySince = null;
        };
    }

    /// <summary>Which load of the game this is (one more with every scene that loads).</summary>
    public int Load => _loads;

    /// <summary>True from the moment the button shows until the scene has been looked at: the bot must wait.</summary>
    public bool Waiting(GameHost h)
    {
        if (_lookedAt == _loads || !ButtonReady(h))
        {
            if (_lookedAt != _loads) _readySince = null;
            return false;
        }
        _readySince ??= h.Clock.Time;
        return true;
    }

    /// <summary>True once, at the frame the scene is at rest; call after <see cref="Waiting"/> said true.</summary>
    public bool AtRest(GameHost h)
    {
        if (_readySince is not { } since || _lookedAt == _loads) return false;
        var waited = h.Clock.Time - since;
        if (waited < SettleSeconds) return false;
        if (h.Tweens.RunningCount > 0 && waited < LongestSettle) return false;
        _lookedAt = _loads;
        return true;
    }

    private bool ButtonReady(GameHost h)
    {
        var button = h.CurrentScene switch
        {
            SceneIndex.Selection => OfferThing.PickTruck,
            SceneIndex.MainMenu => OfferThing.Play,
            _ => OfferThing.Next,
        };
        return _offers.Now().First(button) is { Target: { } e } && !h.Tweens.IsTweening(e);
    }
}
