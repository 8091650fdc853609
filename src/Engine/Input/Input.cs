using System.Numerics;

namespace Engine.Input;

public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta);

public enum Key
{
    Back, Mute, ToggleFullscreen, Left, Right, Up, Down,

    /// <summary>The digit keys, of the top row or the number pad alike (the grown-ups' gate can be typed).</summary>
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,

    /// <summary>The keys that play without a pointer: Tab (and Shift with it) moves the focus, Space and Enter press.</summary>
    Tab, Shift, Space, Enter,
}

/// <summary>
/// The buttons of a gamepad, by where they sit rather than what they are labelled: <see cref="South"/> is the main
/// button (A on most pads, the cross on others).
/// </summary>
[Flags]
public enum PadButton
{
    None = 0,
    South = 1 << 0,
    East = 1 << 1,
    West = 1 << 2,
    North = 1 << 3,
    DPadUp = 1 << 4,
    DPadDown = 1 << 5,
    DPadLeft = 1 << 6,
    DPadRight = 1 << 7,
    LeftShoulder = 1 << 8,
    RightShoulder = 1 << 9,
    Start = 1 << 10,
    Select = 1 << 11,
}

/// <summary>
/// What the backend saw this frame. Positions are pixels of the drawn 3:2 view, origin bottom left, y up;
/// a press that begins outside the view (on a letterbox bar) is not reported at all.
/// </summary>
public sealed class InputSnapshot
{
    public bool PointerHeld;
    public Vector2 PointerPosition;
    public readonly List<Touch> Touches = new();
    public bool BackHeld;

    /// <summary>The arrow, digit and play keys held this frame (a keyboard is a second pair of hands on a desktop).</summary>
    public readonly HashSet<Key> Keys = new();

    /// <summary>The buttons held on any gamepad plugged in (all of them together).</summary>
    public PadButton Pad;

    /// <summary>The left stick of the gamepad that leans furthest, each axis -1..1, y up; zero with no gamepad.</summary>
    public Vector2 PadStick;

    public void CopyFrom(InputSnapshot other)
    {
        PointerHeld = other.PointerHeld;
        PointerPosition = other.PointerPosition;
        BackHeld = other.BackHeld;
        Pad = other.Pad;
        PadStick = other.PadStick;
        Keys.Clear();
        foreach (var k in other.Keys) Keys.Add(k);
        Touches.Clear();
        Touches.AddRange(other.Touches);
    }
}

/// <summary>The game's view of input for the current frame.</summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysBefore = new();
    private bool _wasHeld;
    private bool _backWasHeld;
    private PadButton _pad, _padBefore;

    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    public bool BackHeld { get; private set; }
    public bool BackWentDown { get; private set; }
    public bool BackReleased { get; private set; }

    public bool IsKeyHeld(Key key) => _keys.Contains(key);
    public bool KeyWentDown(Key key) => _keys.Contains(key) && !_keysBefore.Contains(key);
    public bool KeyReleased(Key key) => !_keys.Contains(key) && _keysBefore.Contains(key);

    public bool IsPadHeld(PadButton button) => (_pad & button) != 0;
    public bool PadWentDown(PadButton button) => (_pad & button) != 0 && (_padBefore & button) == 0;
    public bool PadReleased(PadButton button) => (_pad & button) == 0 && (_padBefore & button) != 0;

    /// <summary>The gamepad's left stick, each axis -1..1, y up.</summary>
    public Vector2 PadStick { get; private set; }

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Whether the system pointer should be drawn; the game may hide it while dragging.</summary>
    public bool PointerVisible { get; set; } = true;

    internal void Update(InputSnapshot s)
    {
        PointerWentDown = s.PointerHeld && !_wasHeld;
        PointerReleased = !s.PointerHeld && _wasHeld;
        PointerHeld = s.PointerHeld;
        _wasHeld = s.PointerHeld;
        PointerPosition = s.PointerPosition;
        BackWentDown = s.BackHeld && !_backWasHeld;
        BackReleased = !s.BackHeld && _backWasHeld;
        BackHeld = s.BackHeld;
        _backWasHeld = s.BackHeld;
        _padBefore = _pad;
        _pad = s.Pad;
        PadStick = s.PadStick;
        _touches.Clear();
        _touches.AddRange(s.Touches);
        _keysBefore.Clear();
        // Typed loops: UnionWith would box an enumerator every frame.
        foreach (var k in _keys) _keysBefore.Add(k);
        _keys.Clear();
        foreach (var k in s.Keys) _keys.Add(k);
    }

    /// <summary>Forgets a held pointer, for instance when the window loses focus mid-press.</summary>
    internal void Clear()
    {
        _wasHeld = false;
        _backWasHeld = false;
        PointerHeld = PointerWentDown = PointerReleased = false;
        BackHeld = BackWentDown = BackReleased = false;
        _pad = _padBefore = PadButton.None;
        PadStick = Vector2.Zero;
        _touches.Clear();
        _keys.Clear();
        _keysBefore.Clear();
    }
}
