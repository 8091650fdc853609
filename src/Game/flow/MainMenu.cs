using System.Numerics;
using Engine.Ads;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.Tweens;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// The main menu: fixes the camera, applies the stored privacy answer, drives the menu truck in and bounces the
/// two buttons into place; play makes the banner handle and opens the truck selection.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public Entity? box;
    public bool check = true;
    public Entity play = null!;
    public Entity rate = null!;
    public Entity? Yes;
    public Entity? No;
    public Entity Policy = null!;
    public Entity? CloseBtns;
    public Entity? Privacybtn;

    /// <summary>The banner handle of the whole process; it survives scene loads.</summary>
    [ThreadStatic] public static BannerView? cab;

    protected override void OnSceneStart()
    {
        Host.MainCamera.Aspect = 1.5f;
        switch (Host.Settings.GetInt(SettingsKeys.Consent))
        {
            case SettingsKeys.Accepted:
                Host.Log.Debug("true");
                Policy.SetActive(false);
                check = true;
                Host.Ads.Initialize(true);
                break;
            case SettingsKeys.Refused:
                check = true;
                Policy.SetActive(false);
                Host.Log.Debug("False");
                Host.Ads.Initialize(false);
                break;
        }
        var truck = FindRequired("truckMainMenu");
        Tweens.Move(truck, new Vector3(-3.1f, -1.02f, 0), 2.5f).SetEase(Ease.Linear).OnComplete(TruckArrived);
    }

    private void TruckArrived()
    {
        FindRequired("truckMainMenu").Require<Animator>().Play("MainMenuTruckAnimationIdle");
        Tweens.LocalMove(play, new Vector3(59, -46, 0), 0.5f).Delay(1f).SetEase(Ease.OutBounce);
        Tweens.LocalMove(rate, new Vector3(214, -190, 0), 0.5f).Delay(1f).SetEase(Ease.OutBounce);
    }

    protected override void OnFrame() => Host.Platform.SetOrientation(Orientation.LandscapeLeft);

    public void loadscene()
    {
        play.Require<Button>().Interactable = false;
        Host.Log.Debug("loadscene");
        check = false;
        rate.Require<Button>().Enabled = false;
        cab = Host.Ads.CreateBanner();
        Host.Ads.ShowBanner(cab, 0);
        Host.LoadScene(SceneIndex.Selection);
    }

    public void rate_us()
    {
        Host.Log.Debug("rate");
        Host.Platform.OpenStorePage();
    }
}
