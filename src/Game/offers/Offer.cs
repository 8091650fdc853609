using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Game.Offers;

/// <summary>How a child does what is offered.</summary>
public enum OfferKind
{
    /// <summary>A press and let go: a button, a truck's tap box, the fuel cap, the pump.</summary>
    Tap,

    /// <summary>Take it up and carry it to its goal point, where it is placed once it comes within reach: a part, a tool, the nozzle.</summary>
    Carry,

    /// <summary>Take it up and work it over its goal until the work is done: a wash tool over the muddy truck.</summary>
    Scrub,

    /// <summary>Take it up and keep it under what falls, along its rail: the catch truck.</summary>
    Catch,

    /// <summary>Hold it and lean it towards where the thing it moves (its goal) should go: the claw crane's lever.</summary>
    Lever,

    /// <summary>Keep it pressed while the thing it drives (its goal) moves: the car's pedals.</summary>
    Steer,
}

/// <summary>What an offer is to the child.</summary>
public enum OfferThing
{
    /// <summary>The close button of a full-view ad card (a point on the canvas; no object).</summary>
    CloseAd,
    ConsentYes,
    ConsentNo,
    ExitYes,
    ExitNo,

    /// <summary>The parents' corner's close button: while the corner is open it shields the menu, like a grown-ups' dialog.</summary>
    CloseCorner,

    /// <summary>The grown-ups' gate's close button: while the gate asks for a grown-up, nothing is wanted of a child.</summary>
    GateClose,
    Next,
    Play,
    PickTruck,
    BrowseLeft,
    BrowseRight,
    Truck,
    Part,
    Tool,
    Cap,
    Pump,
    Nozzle,
    WashTool,
    CatchTruck,
    Lever,
    Drop,
    DriveForward,
    DriveBack,
    TurnLeft,
    TurnRight,
}

/// <summary>
/// One thing a child can do at this moment (see <see cref="OfferQuery"/>). A button's points are on the canvas
/// (<see cref="OnCanvas"/>); everything else is in the world.
/// </summary>
public record struct Offer
{
    public OfferThing Thing { get; init; }
    public OfferKind Kind { get; init; }

    /// <summary>The object pressed: a button's object, or the world object whose collider takes the press. Null only for <see cref="OfferThing.CloseAd"/>.</summary>
    public Entity? Target { get; init; }

    public bool OnCanvas { get; init; }

    /// <summary>Where it is: a button's middle on the canvas, or the middle of the world object's live collider.</summary>
    public Vector3 At { get; internal set; }

    /// <summary>The collider a press on a world object reaches.</summary>
    public Collider? Collider { get; init; }

    /// <summary>
    /// The goal: the silhouette a part is placed on, the truck a wash tool works on, the catcher the lever moves, the car the
    /// pedals drive. Null where there is none (a tool's spot and the nozzle's tank are points only).
    /// </summary>
    public Entity? Goal { get; internal set; }

    /// <summary>Where the goal is: the point a carried thing is placed at, the washed truck's middle, the toy the catcher should go over.</summary>
    public Vector3? GoalPoint { get; internal set; }

    /// <summary>The key of the voice cue that asks for it (see <see cref="Answers.NudgeCues"/>); null for what is never asked for.</summary>
    public string? Cue { get; init; }

    /// <summary>The grown-ups' answers (the consent panel, the exit dialog, the gate): offered, never asked for.</summary>
    public bool ForGrownUps { get; init; }

    /// <summary>The next step the scene wants (at most one offer at a time); the nudge asks for it.</summary>
    public bool Wanted { get; internal set; }

    /// <summary>Its place in the order things are best done in: 0 first.</summary>
    public int Order { get; internal set; }

    // How the list is sorted: by group, then by rank, then in the order found.
    internal int Group { get; init; }
    internal float Rank { get; set; }

    /// <summary>
    /// A world point of the target's live collider where a press reaches it and nothing lying on top of it (the middle,
    /// else a few points around it); null for a button or when nothing of it can be reached.
    /// </summary>
    public readonly Vector2? ReachPoint() => OnCanvas || Target is null ? null : OfferQuery.ReachPoint(Target);
}
