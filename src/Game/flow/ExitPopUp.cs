using Engine.Audio;
using Engine.Scene;

namespace Game.Flow;

/// <summary>
/// The back key in the main menu asks whether to leave the game. The dialog's own active flag is its state,
/// so holding the key over many frames opens it once.
/// </summary>
public sealed class ExitPopUp : Behaviour
{
    public Entity ExitPopBg = null!;
    public Entity blackTexture = null!;
    public Entity nativeAd = null!;
    public Entity[] arrayOfButtonsToHide = Array.Empty<Entity>();
    public Entity pp_Page = null!;

    /// <summary>The parents' corner; while it is open the back key is the corner's.</summary>
    public Entity? cornerPage;

    /// <summary>The grown-ups' task; while it is open the back key closes it.</summary>
    public Entity? gatePage;
    public SoundSource buttonAudioSource = null!;
    public string buttonClickSound = "";

    protected override void OnSceneStart()
    {
        ExitPopBg.SetActive(false);
        blackTexture.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!Host.Input.BackHeld || ExitPopBg.ActiveSelf || pp_Page.ActiveSelf || cornerPage is { ActiveSelf: true } || gatePage is { ActiveSelf: true }) return;
        Host.Ads.ShowInterstitial(1);
        Host.Log.Debug("Exit Button Pressed");
        ExitPopBg.SetActive(true);
        blackTexture.SetActive(true);
        nativeAd.SetActive(true);
        foreach (var b in arrayOfButtonsToHide) b.SetActive(false);
    }

    public void YesButton()
    {
        buttonAudioSource.PlayOneShot(buttonClickSound);
        // Progress is written as it happens, so leaving at once loses nothing.
        Host.Platform.Quit();
    }

    public void NoButton()
    {
        buttonAudioSource.PlayOneShot(buttonClickSound);
        nativeAd.SetActive(false);
        ExitPopBg.SetActive(false);
        blackTexture.SetActive(false);
        foreach (var b in arrayOfButtonsToHide) b.SetActive(true);
    }
}
