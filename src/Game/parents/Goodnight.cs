using Engine.Audio;
using Engine.Scene;
using Game.Flow;

namespace Game.Parents;

/// <summary>
/// The goodnight picture that comes when the play time is up: the trucks asleep in their garage while the
/// music fades away. Only a grown-up, through the gate on its button, leaves it, for the scene the game was on its
/// way to, with the play time counting from nothing again.
/// </summary>
public sealed class Goodnight : Behaviour
{
    public const float MusicFadeSeconds = 8f;

    private double _startedAt;
    private bool _bannerHidden;

    protected override void OnSceneStart()
    {
        Host.MainCamera.Aspect = 1.5f;
        _startedAt = Host.Clock.Time;
        GrownUps.Of(Host).PlayTime.Pause(Host.Clock.Time);
        // Bedtime is calm: the ad strip goes while the trucks sleep and comes back for the game after it.
        if (Host.Ads.BannerVisible && MainMenu.cab is { } cab)
        {
            Host.Ads.HideBanner(cab);
            _bannerHidden = true;
        }
    }

    protected override void OnFrame()
    {
        var t = (float)(Host.Clock.Time - _startedAt);
        Host.Audio.Mixer.SetFade(SoundKind.Music, MathF.Max(0f, 1f - t / MusicFadeSeconds));
    }

    protected override void OnDestroyed() => Host.Audio.Mixer.SetFade(SoundKind.Music, 1f);

    public void WakeUp()
    {
        var time = GrownUps.Of(Host).PlayTime;
        var next = time.SceneAfterGoodnight ?? SceneIndex.MainMenu;
        time.SceneAfterGoodnight = null;
        time.Restart(Host.Clock.Time);
        time.Resume(Host.Clock.Time);
        Host.Audio.Mixer.SetFade(SoundKind.Music, 1f);
        if (_bannerHidden && MainMenu.cab is { } cab) Host.Ads.ShowBanner(cab, 0);
        _bannerHidden = false;
        Host.Log.Debug($"good morning: on to scene {next}");
        Host.LoadScene(next);
    }
}
