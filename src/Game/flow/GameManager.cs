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
    }

    /// <summary>
    /// The process-wide state as this thread sees it (it is kept per thread, so tests can run games side by side).
    /// The window builds the game on a worker while it opens and hands this to the thread that runs it. What the
    /// grown-ups set belongs to the host (<see cref="Parents.GrownUps"/>) and travels with it.
    /// </summary>
    public sealed record ProcessState(GameManager? Manager, Engine.Ads.BannerView? Cab, BgSoundController? Music);

    public static ProcessState TakeProcessState() => new(instance, MainMenu.cab, BgSoundController.Instance);

    /// <summary>Makes a state taken on another thread this thread's own.</summary>
    public static void UseProcessState(ProcessState state)
    {
        instance = state.Manager;
        MainMenu.cab = state.Cab;
        BgSoundController.Adopt(state.Music);
    }
}

/// <summary>
/// The keys the game's progress is saved under in progress.json. They are exact, misspelling included: a
/// family's saved progress must keep reading back. A key never written reads 0.
/// </summary>
public static class SettingsKeys
{
    /// <summary>The privacy answer: <see cref="NeverAnswered"/>, <see cref="Accepted"/> or <see cref="Refused"/>.</summary>
    public const string Consent = "InitailScene";

    public const int NeverAnswered = 0;
    public const int Accepted = 1;
    public const int Refused = 2;

    /// <summary>"Truck" followed by a truck's number holds 1 once that truck is unlocked.</summary>
    public const string TruckPrefix = "Truck";

    public const string Truck0 = "Truck0";
    public const string Truck1 = "Truck1";
    public const string Truck2 = "Truck2";
    public const string Truck3 = "Truck3";
    public const string Truck4 = "Truck4";

    /// <summary>The five trucks' keys in truck order; the first truck is always open.</summary>
    public static readonly IReadOnlyList<string> Trucks = [Truck0, Truck1, Truck2, Truck3, Truck4];
}
