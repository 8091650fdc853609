using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>
/// The keys that play the game without a pointer (Tab, Shift, Space, Enter) and every gamepad plugged in, read into the
/// input snapshot. A gamepad plugged in while the game runs counts from the next frame it is seen.
/// </summary>
public static class KeysAndPads
{
    /// <summary>How many gamepads are looked at: the window library's own limit.</summary>
    public const int MostPads = 4;

    /// <summary>A stick leaning less than this is taken as resting (worn sticks never quite come back to the middle).</summary>
    public const float StickRest = 0.2f;

    private static readonly (KeyboardKey Key, Key As)[] PlayKeys =
    [
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.LeftShift, Key.Shift),
        (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
    ];

    private static readonly (GamepadButton Button, PadButton As)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Select),
    ];

    /// <summary>Adds the play keys held (or tapped since the last frame, <paramref name="tapped"/>) and the gamepads to the snapshot.</summary>
    public static void Read(InputSnapshot input, HashSet<KeyboardKey> tapped)
    {
        foreach (var (key, name) in PlayKeys)
            if (Raylib.IsKeyDown(key) || tapped.Contains(key)) input.Keys.Add(name);
        ReadPads(input, static pad => Raylib.IsGamepadAvailable(pad), static (pad, b) => Raylib.IsGamepadButtonDown(pad, b), static (pad, a) => Raylib.GetGamepadAxisMovement(pad, a));
    }

    /// <summary>
    /// Every gamepad available, together: the buttons held on any, and the left stick that leans furthest (y turned
    /// up, as the view's). The window library is asked through the three functions, so a test can be the gamepad.
    /// </summary>
    public static void ReadPads(InputSnapshot input, Func<int, bool> available, Func<int, GamepadButton, bool> down, Func<int, GamepadAxis, float> axis)
    {
        input.Pad = PadButton.None;
        input.PadStick = Vector2.Zero;
        for (var pad = 0; pad < MostPads; pad++)
        {
            if (!available(pad)) continue;
            foreach (var (button, name) in PadButtons)
                if (down(pad, button)) input.Pad |= name;
            var stick = new Vector2(axis(pad, GamepadAxis.LeftX), -axis(pad, GamepadAxis.LeftY));
            if (stick.Length() < StickRest) continue;
            if (stick.LengthSquared() > input.PadStick.LengthSquared()) input.PadStick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);
        }
    }
}
