namespace Game.Flow;

/// <summary>The fixed chain of scenes.</summary>
public static class SceneIndex
{
    public const int MainMenu = 0;
    public const int Selection = 1;
    public const int Assembly = 2;
    public const int BulldozerWork = 3;
    public const int ParkingGame = 4;
    public const int DrillingWork = 5;
    public const int DrillingGame = 6;
    public const int LifterWork = 7;
    public const int FallingItemsGame = 8;
    public const int MixerWork = 9;
    public const int PavingGame = 10;
    public const int RobotWork = 11;
    public const int ClawGame = 12;
    public const int Wash = 13;
    public const int Fuel = 14;

    public const int Count = 15;

    /// <summary>The goodnight picture when the play time is up. No scene of the chain loads it; the game puts it in the place of the next scene.</summary>
    public const int Goodnight = 15;

    /// <summary>Work scene of each truck index, lifter to bulldozer.</summary>
    public static readonly int[] WorkSceneOf = { LifterWork, DrillingWork, MixerWork, RobotWork, BulldozerWork };

    public static string NameOf(int index) => index switch
    {
        MainMenu => "Main menu",
        Selection => "Truck selection",
        Assembly => "Truck assembly",
        BulldozerWork => "Bulldozer at work",
        ParkingGame => "Car parking",
        DrillingWork => "Drilling truck at work",
        DrillingGame => "Drilling game",
        LifterWork => "Lifter truck at work",
        FallingItemsGame => "Catch the tomatoes",
        MixerWork => "Cement mixer at work",
        PavingGame => "Paving the road",
        RobotWork => "Robot picker at work",
        ClawGame => "Claw crane",
        Wash => "Truck wash",
        Fuel => "Fuel station",
        Goodnight => "Goodnight",
        _ => $"Scene {index}",
    };
}
