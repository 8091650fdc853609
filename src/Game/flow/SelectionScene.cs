/*
 * Browses the five truck stands, with counter holding the index of the one on show. Scene start
 * picks the opening stand, the arrows move counter and re-read that truck's unlock key to set the
 * select button, and selecting stores counter in GameManager before loading the assembly scene.
 * That stored index outlives the scene and decides which stand opens on the next visit.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// The truck showroom: one truck on display at a time, arrows to browse, select only for unlocked trucks.
/// After a play-through it opens on the truck after the one just played.
/// </summary>
public sealed class SelectionScene : Behaviour
{
    public Entity[] abs = new Entity[5];
    public Entity[] Locks = new Entity[5];
    public int counter;

    protected override void OnSceneStart()
    {
        Host.Settings.SetInt(SettingsKeys.Truck0, 1);
        if (Host.Settings.GetInt(SettingsKeys.Truck0) == 1) SetPressable("SelectionBtn", true);
        // Until truck 1 is unlocked, the scene stays as built: stand 0 active and counter at 0.
        if (Host.Settings.GetInt(SettingsKeys.Truck1) != 1) return;
        // A stored 2 opens stand 3; a stored 4 gives 5, which wraps to 0.
        var n = GameManager.Instance.ChosedColor + 1;
        if (n == 5) n = 0;
        // Hiding comes first so that when n is 0 the next line shows the stand again.
        abs[0].SetActive(false);
        abs[n].SetActive(true);
        counter = n;
        SetPressable("SelectionBtn", true);
    }

    public void BtnCalling(int i)
    {
        // 1 steps forward (4 wraps to 0) and 0 steps back (0 wraps to 4); other values change
        // nothing.
        if (i == 1) counter = counter == 4 ? 0 : counter + 1;
        else if (i == 0) counter = counter == 0 ? 4 : counter - 1;
        else return;
        Host.Log.Debug("counter" + Num(counter));
        for (var k = 0; k < abs.Length; k++) abs[k].SetActive(k == counter);
        if (Host.Settings.GetInt(SettingsKeys.TruckPrefix + Num(counter)) == 1)
        {
            Host.Log.Debug(Num(Host.Settings.GetInt(SettingsKeys.TruckPrefix + Num(i))));
            SetPressable("SelectionBtn", true);
        }
        else
        {
            SetPressable("SelectionBtn", false);
        }
    }

    public void Selection()
    {
        SetPressable("LeftArrow", false);
        SetPressable("RightArrow", false);
        GameManager.Instance.ChosedColor = counter;
        Host.Log.Debug("ameManager.Instance.ChosedColor = counter" + Num(counter));
        Host.LoadScene(SceneIndex.Assembly);
        Host.Ads.ShowInterstitial(1);
    }

    public void HomeBTn() => Host.LoadScene(SceneIndex.MainMenu);

    protected override void OnFrame()
    {
        if (Host.Input.BackReleased) Host.LoadScene(SceneIndex.MainMenu);
    }

    /// <summary>
    /// SelectButtonLook polls this flag on the select button, so padlocks and stars follow without
    /// a call here.
    /// </summary>
    private void SetPressable(string name, bool pressable) => FindRequired(name).Require<Button>().Interactable = pressable;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
