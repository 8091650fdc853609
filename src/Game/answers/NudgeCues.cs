/*
 * Fixes the string keys that tie a wanted step to its spoken hint: StuckNudge readies the clip of
 * each key in the list at scene start, then looks one up by key when it gives a nudge.
 */
namespace Game.Answers;

/// <summary>The voice cue keys; the words of each are in assets/audio/cues.tsv and its recording in assets/audio/KEY.wav.</summary>
public static class NudgeCues
{
    public const string TapTruck = "cue_tap_truck";
    public const string TapArrow = "cue_tap_arrow";
    public const string PressPlay = "cue_press_play";
    public const string PickTruck = "cue_pick_truck";
    /// <summary>
    /// The key only picks the voice; StuckNudge.Wanting chooses tap or drag from the offer's thing
    /// and whether it is on the canvas.
    /// </summary>
    public const string DragWheel = "cue_drag_wheel";
    public const string DragPart = "cue_drag_part";
    public const string DragTool = "cue_drag_tool";
    public const string TapCap = "cue_tap_cap";
    public const string DragNozzle = "cue_drag_nozzle";
    public const string TapPump = "cue_tap_pump";
    public const string WashTruck = "cue_wash_truck";
    public const string DriveCar = "cue_drive_car";
    public const string CatchTomatoes = "cue_catch_tomatoes";
    public const string PullLever = "cue_pull_lever";
    public const string PressDrop = "cue_press_drop";

    /// <summary>
    /// Kept by hand: a new constant left out here is not prepared in OnSceneStart, so its clip
    /// would first be asked for in the middle of play.
    /// </summary>
    public static readonly string[] All =
    [
        TapTruck, TapArrow, PressPlay, PickTruck, DragWheel, DragPart, DragTool, TapCap, DragNozzle, TapPump, WashTruck,
        DriveCar, CatchTomatoes, PullLever, PressDrop,
    ];
}
