using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>
/// What the window's mouse, touches, keys and gamepads say, read once a turn into the game's input snapshot in view pixels.
/// </summary>
internal sealed class WindowInput
{
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly Dictionary<int, Vector2> _thisTouch = new();
    private readonly HashSet<KeyboardKey> _tapped = new();
    private bool _primaryWasDown;
    private bool _pressOnBar;

    /// <summary>What the game gets for its next frame.</summary>
    public InputSnapshot Snapshot { get; } = new();

    /// <summary>Takes the keys pressed since the last turn; first thing in a turn.</summary>
    public void ReadKeys()
    {
        // Raylib's key queue keeps presses that were let go before the frame could see the key down.
        _tapped.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)key);
    }

    /// <summary>Whether the key went down since the last turn, however briefly.</summary>
    public bool Pressed(KeyboardKey key) => _tapped.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>Reads the pointer, the fingers and the held keys into <see cref="Snapshot"/>.</summary>
    public void Read(ViewLayout layout)
    {
        var input = Snapshot;
        var touches = Raylib.GetTouchPointCount();
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var mouse = Raylib.GetMousePosition();
        // Raylib may report the held mouse as a touch too; a mouse drag must not pan the camera like a finger.
        if (touches == 1 && mouseDown && Vector2.Distance(Raylib.GetTouchPosition(0), mouse) < 1f) touches = 0;
        var down = mouseDown || touches > 0;
        var at = touches > 0 && !mouseDown ? Raylib.GetTouchPosition(0) : mouse;
        // A press that starts on a bar or in the ad band reaches nothing, all the way to its release.
        if (down && !_primaryWasDown) _pressOnBar = !layout.Contains(at);
        if (!down) _pressOnBar = false;
        _primaryWasDown = down;
        input.PointerHeld = down && !_pressOnBar;
        input.PointerPosition = layout.ToView(at);
        // A tap that went down and up between two frames counts as held for this one frame.
        input.BackHeld = Raylib.IsKeyDown(KeyboardKey.Escape) || _tapped.Contains(KeyboardKey.Escape);
        input.Keys.Clear();
        if (Raylib.IsKeyDown(KeyboardKey.Left)) input.Keys.Add(Key.Left);
        if (Raylib.IsKeyDown(KeyboardKey.Right)) input.Keys.Add(Key.Right);
        if (Raylib.IsKeyDown(KeyboardKey.Up)) input.Keys.Add(Key.Up);
        if (Raylib.IsKeyDown(KeyboardKey.Down)) input.Keys.Add(Key.Down);
        // The digits of the top row and of the number pad are one key each; a tap between two frames counts, as for Escape.
        for (var d = 0; d < 10; d++)
        {
            var top = (KeyboardKey)((int)KeyboardKey.Zero + d);
            var pad = (KeyboardKey)((int)KeyboardKey.Kp0 + d);
            if (Raylib.IsKeyDown(top) || Raylib.IsKeyDown(pad) || _tapped.Contains(top) || _tapped.Contains(pad)) input.Keys.Add(Key.Digit0 + d);
        }
        KeysAndPads.Read(input, _tapped);

        input.Touches.Clear();
        _thisTouch.Clear();
        for (var i = 0; i < touches; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var p = layout.ToView(Raylib.GetTouchPosition(i));
            var delta = _lastTouch.TryGetValue(id, out var before) ? p - before : Vector2.Zero;
            _thisTouch[id] = p;
            input.Touches.Add(new Touch(id, p, delta));
        }
        _lastTouch.Clear();
        foreach (var (id, p) in _thisTouch) _lastTouch[id] = p;
    }
}
