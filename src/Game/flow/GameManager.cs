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

    /// <summary>
    /// The process-wide state as this thread sees it (it is kept per thread, so tests can run games side by side).
    /// The window builds the game on a worker while it opens and hands this to the thread that runs it.
    /// </summary>
    public sealed record ProcessState(GameManager? Manager, Engine.Ads.BannerView? Cab, BgSoundController? Music, Parents.ParentSettings? Settings, Parents.PlayTime? PlayTime);

    public static ProcessState TakeProcessState() =>
        new(instance, MainMenu.cab, BgSoundController.Instance, Parents.ParentSettings.Peek, Parents.PlayTime.Peek);

    /// <summary>Makes a state taken on another thread this thread's own.</summary>
    public static void UseProcessState(ProcessState state)
    {
        instance = state.Manager;
        MainMenu.cab = state.Cab;
        BgSoundController.Adopt(state.Music);
        Parents.ParentSettings.Adopt(state.Settings);
        Parents.PlayTime.Adopt(state.PlayTime);
    }
}
