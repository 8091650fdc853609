namespace Game.Flow;

/// <summary>
/// The state of one play-through, shared by every scene. It is made on first use and lives until the
/// process ends; scene loads never reset it.
/// </summary>
public sealed class GameManager
{
    [ThreadStatic] private static GameManager? instance;

    public bool b_ExitDialogEnable;
    public int sceneNumber = 1;
    public bool p1;
    public bool p2;
    public int snd;
    public int lv = 4;
    public int TaskCounter;
    public int ChosedColor = 2;
    public int ChosedCharacters;
    public int currentaddnumber;
    public int dirtRemoverCounter;

    private GameManager() { }

    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>Forgets the process-wide state, as a fresh launch would. Only tests and the host wiring call this.</summary>
    public static void ResetProcessState()
    {
        instance = null;
        MainMenu.cab = null;
        BgSoundController.ResetInstance();
        Parents.ParentSettings.Reset();
        Parents.PlayTime.Reset();
    }
}
