using Engine.Scene;

namespace Game.Flow;

/// <summary>
/// The privacy consent of the main menu. The first answer is stored and applied on every later launch;
/// answering again after reopening the page only tells the ad service for this run.
/// </summary>
public sealed class PrivacyPolicy : Behaviour
{
    public Entity PrivacyImage = null!;
    public Entity[] arrayOfButtonsToHide = Array.Empty<Entity>();
    public Entity CloseBtns = null!;

    public void YesPolicyebtnBtn() => Answer(true, SettingsKeys.Accepted);

    public void CloseBtn() => Answer(false, SettingsKeys.Refused);

    public void PrivacyPolicyCalling()
    {
        PrivacyImage.SetActive(true);
        CloseBtns.SetActive(true);
        foreach (var b in arrayOfButtonsToHide) b.SetActive(false);
    }

    private void Answer(bool consent, int stored)
    {
        PrivacyImage.SetActive(false);
        CloseBtns.SetActive(false);
        Host.Ads.Initialize(consent);
        if (Host.Settings.GetInt(SettingsKeys.Consent) == SettingsKeys.NeverAnswered)
        {
            Host.Settings.SetInt(SettingsKeys.Consent, stored);
            MainMenu.cab = Host.Ads.CreateBanner();
            Host.Ads.ShowBanner(MainMenu.cab, 0);
        }
        foreach (var b in arrayOfButtonsToHide) b.SetActive(true);
    }
}
