/*
 * Checks the mixer's two taps: the first pours the cement and the second drives the truck away.
 * The pour is followed through the cement sprite's alpha, and its end through the controller's
 * counter, which leaves 0 when the pour is over. By then the particles and the crushing sound have
 * stopped, and half a second later the handler is level and the truck can be tapped again.
 */
using Engine.Graphics;
using Engine.Scene;
using static Game.Tests.Work.WorkKit;

namespace Game.Tests.Work;

public class MixerTruckTests
{
    // The pour raises the cement's alpha by 0.05 a run, every 0.5 s, and ends at the first run that finds it
    // whole: one run more than the raises it needs, so a cement already whole still waits one run.
    [Theory]
    [InlineData(0f, 20)]
    [InlineData(0.96f, 1)]
    [InlineData(1f, 0)]
    public void The_pour_raises_the_cement_step_by_step_and_ends_one_run_after_it_is_whole(float startAlpha, int raises)
    {
        var h = Start(Truck("mixer"));
        var cement = Field<Entity>(h, "Cement").Require<Sprite>();
        var handler = Field<Entity>(h, "handler");
        var pour = Field<Entity>(h, "partic").Require<ParticleEmitter>();
        h.RunUntil(() => Ready(h), 4, "the arrival");
        // Set after the arrival and before the tap, so the pour starts from this alpha. From 0.96
        // one raise gives 1.01, which the next run finds whole.
        cement.Color = cement.Color with { A = startAlpha };

        var tap = TapTruck(h);
        Assert.False(TruckOf(h).Require<Animator>().Enabled);
        RunTo(h, tap + 1.5);
        Assert.Equal(77.22f, handler.EulerAngles.Z, 1e-3f);
        Assert.True(pour.IsPlaying);
        Assert.Equal(1, Played(h, "StoneCrush", tap));

        var alphas = new List<float>();
        while (Counter(h) == 0)
        {
            h.Step();
            // Keeps an alpha only when it differs from the one before, so the list holds the
            // distinct levels in order, however many frames each lasted.
            if (alphas.Count == 0 || alphas[^1] != cement.Color.A) alphas.Add(cement.Color.A);
            Assert.True(h.Time < tap + 15, "the pour never ended");
        }

        // Twenty raises need 21 runs of 0.5 s, which puts the end 12 s after the tap; an already
        // whole cement needs one run and ends at 2 s.
        Near(tap + 1.5 + 0.5 * (raises + 1), h.Time, 0.005);
        // The starting level is not a raise, so it is taken off if the list begins with it: 0.96
        // and 1.01 make two entries but one raise.
        Assert.Equal(raises, alphas.Count - (alphas[0] == startAlpha ? 1 : 0));
        Assert.InRange(cement.Color.A, 1f, 1.05f);
        Assert.Equal((1f, 1f, 1f), (cement.Color.R, cement.Color.G, cement.Color.B));
        Assert.False(pour.IsPlaying);
        Assert.False(IsPlaying(h, "StoneCrush"));

        RunTo(h, h.Time + 0.5);
        Assert.Equal(0f, handler.EulerAngles.Z, 1e-3f);
        Assert.True(Ready(h));
        Assert.False(TruckOf(h).Require<Animator>().Enabled);
    }

    [Fact]
    public void The_second_tap_leaves_with_the_box_still_on_and_the_animator_running_again()
    {
        var h = Start(Truck("mixer"));
        TapWhenReady(h);
        var second = TapWhenReady(h);

        Assert.True(TruckOf(h).Require<Animator>().Enabled);
        Assert.Equal("Truck3AnimationIdle", State(h));
        while (!NextBtn(h).ActiveSelf)
        {
            // The collider stays on while the truck leaves, so it is the stop flag alone that
            // keeps further taps from being taken.
            Assert.True(ColliderOn(h));
            Assert.True(Stop(h));
            h.Step();
        }
        Near(second + 3, h.Time, 0.005);
        Assert.Equal(0, Played(h, "TruckStop", second));
        Assert.True(IsPlaying(h, "TruckMoving"));
    }
}
