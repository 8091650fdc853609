using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>What stands between the backend's input and the game, and the gamepad's buttons and stick as the game reads them.</summary>
public class InputAssistTests
{
    /// <summary>Presses for the game wherever the backend's pointer is, one frame after it; or throws, when told to.</summary>
    private sealed class Echo : IInputAssist
    {
        private readonly InputSnapshot _seen = new();
        public bool Throw;
        public int Asked;

        public InputSnapshot Shape(InputSnapshot raw)
        {
            Asked++;
            if (Throw) throw new InvalidOperationException("the assist broke");
            _seen.CopyFrom(raw);
            _seen.PointerHeld = !raw.PointerHeld;
            return _seen;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_sees_the_input_the_assist_makes_and_an_assist_that_fails_in_the_window_leaves_it_as_it_came(bool fails)
    {
        var h = TestScenes.Host(g => g.Obj("Target").Add<Probe>());
        var assist = new Echo { Throw = fails };
        h.Host.InputAssist = assist;
        h.Host.ContainExceptions = fails;

        h.Step();
        Assert.Equal(1, assist.Asked);
        // The backend's pointer is up: the game sees it down, or, with the assist failing, up as it came.
        Assert.Equal(!fails, h.Host.Input.PointerHeld);
        Assert.Equal(fails ? 1 : 0, h.Log.Warnings.Count(w => w.Contains("input assist", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gamepads_buttons_go_down_and_up_once_and_its_stick_is_read_as_it_leans()
    {
        var h = TestScenes.Host(_ => { });
        var input = h.Host.Input;
        void Frame(PadButton pad, Vector2 stick)
        {
            h.Driver = (_, s) => (s.Pad, s.PadStick) = (pad, stick);
            h.Step();
        }

        Frame(PadButton.South | PadButton.DPadLeft, new Vector2(0.3f, -0.8f));
        Assert.True(input.PadWentDown(PadButton.South) && input.IsPadHeld(PadButton.DPadLeft));
        Assert.Equal(new Vector2(0.3f, -0.8f), input.PadStick);
        Frame(PadButton.South, Vector2.Zero);
        Assert.False(input.PadWentDown(PadButton.South));
        Assert.True(input.IsPadHeld(PadButton.South) && input.PadReleased(PadButton.DPadLeft));
        Frame(PadButton.None, Vector2.Zero);
        Assert.True(input.PadReleased(PadButton.South));
        Assert.False(input.IsPadHeld(PadButton.South));
    }
}
