using System.Numerics;
using Engine.Desktop.Window;
using Engine.Input;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The gamepads as the window reads them, with the window library's answers played by the test: no gamepad can be
/// plugged into this machine, so what Raylib would say is given through the reading's three questions.
/// </summary>
public class KeysAndPadsTests
{
    /// <summary>A pretend gamepad slot: plugged in or not, the buttons held, the stick's axes as the library gives them (y down).</summary>
    private sealed class Pad
    {
        public bool In;
        public readonly HashSet<GamepadButton> Held = new();
        public float X, Y;
    }

    private static InputSnapshot Read(params Pad[] pads)
    {
        var input = new InputSnapshot();
        KeysAndPads.ReadPads(input,
            i => i < pads.Length && pads[i].In,
            (i, b) => pads[i].Held.Contains(b),
            (i, a) => a == GamepadAxis.LeftX ? pads[i].X : a == GamepadAxis.LeftY ? pads[i].Y : 0);
        return input;
    }

    [Fact]
    public void A_gamepad_plugged_in_during_play_counts_from_the_next_reading_with_its_buttons_by_place_and_its_stick_turned_up()
    {
        var pad = new Pad();
        pad.Held.Add(GamepadButton.RightFaceDown);
        Assert.Equal(PadButton.None, Read(pad).Pad);

        pad.In = true;
        pad.Held.Add(GamepadButton.LeftFaceLeft);
        pad.Held.Add(GamepadButton.RightTrigger1);
        (pad.X, pad.Y) = (0.5f, -0.9f);
        var input = Read(pad);
        Assert.Equal(PadButton.South | PadButton.DPadLeft | PadButton.RightShoulder, input.Pad);
        Assert.Equal(new Vector2(0.5f, 0.9f), input.PadStick);

        // A stick resting a little off the middle rests.
        (pad.X, pad.Y) = (0.1f, 0.12f);
        Assert.Equal(Vector2.Zero, Read(pad).PadStick);
    }

    [Fact]
    public void Two_gamepads_play_as_one_their_buttons_together_and_the_stick_that_leans_furthest()
    {
        var first = new Pad { In = true, X = -0.4f };
        var second = new Pad { In = true, X = 0.9f, Y = 0.3f };
        first.Held.Add(GamepadButton.RightFaceRight);
        second.Held.Add(GamepadButton.MiddleRight);
        var input = Read(first, new Pad(), second);
        Assert.Equal(PadButton.East | PadButton.Start, input.Pad);
        Assert.Equal(new Vector2(0.9f, -0.3f), input.PadStick);
    }
}
