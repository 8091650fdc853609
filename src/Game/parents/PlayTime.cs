using Engine.Hosting;
using Game.Flow;

namespace Game.Parents;

/// <summary>
/// How long the child has played since the limit was last set or the goodnight picture was left. Only play
/// counts: the clock stands still while the parents' corner is open and while the goodnight picture shows.
/// Times are the host clock's (seconds since the game started).
/// </summary>
public sealed class PlayTime
{
    private double _counted;
    private double? _since = 0;

    public bool Running => _since is not null;

    /// <summary>The scene the game was on its way to when the goodnight picture took its place.</summary>
    public int? SceneAfterGoodnight { get; set; }

    public double Played(double now) => _counted + (_since is { } s ? Math.Max(0, now - s) : 0);

    public void Pause(double now)
    {
        _counted = Played(now);
        _since = null;
    }

    public void Resume(double now) => _since ??= now;

    /// <summary>Counts from nothing again, running or standing still as it was.</summary>
    public void Restart(double now)
    {
        _counted = 0;
        if (_since is not null) _since = now;
    }

    public bool IsUp(double now, int limitMinutes) => limitMinutes > 0 && Played(now) >= limitMinutes * 60.0;

    /// <summary>
    /// Put in front of every scene load: once the time is up, the scene the game asked for waits and the
    /// goodnight picture comes instead. The scene under way always finishes first, as every load is asked for
    /// at a scene's end.
    /// </summary>
    public static int? Detour(GameHost host, int requested)
    {
        var grownUps = GrownUps.Of(host);
        var time = grownUps.PlayTime;
        if (requested == SceneIndex.Goodnight) return null;
        var now = host.Clock.Time;
        if (!time.IsUp(now, grownUps.Settings.PlayLimitMinutes)) return null;
        time.SceneAfterGoodnight = requested;
        time.Pause(now);
        host.Log.Debug($"play time is up: goodnight instead of scene {requested}");
        return SceneIndex.Goodnight;
    }
}
