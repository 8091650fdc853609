using Game.Flow;
using Game.Parents;
using Game.Tests.Support;

namespace Game.Tests.Flow;

public class ProcessStateTests
{
    [Fact]
    public void A_game_built_on_one_thread_plays_on_another_with_the_state_it_was_built_with()
    {
        // The window builds the game on a worker while it opens, then runs it on its own thread.
        Engine.Hosting.HeadlessHost h = null!;
        GameManager.ProcessState state = null!;
        var builder = new Thread(() =>
        {
            h = TestGame.Start(0, truck: 3);
            GrownUps.Of(h.Host).Settings.LanguageOverride = Languages.FromCode("de");
            state = GameManager.TakeProcessState();
        });
        builder.Start();
        builder.Join();
        GameManager.ResetProcessState();

        GameManager.UseProcessState(state);

        Assert.Same(state.Manager, GameManager.Instance);
        Assert.Equal(3, GameManager.Instance.ChosedColor);
        // What the grown-ups set travels with the host itself.
        Assert.Equal(Languages.FromCode("de"), GrownUps.Of(h.Host).Settings.LanguageOverride);
        Assert.NotNull(state.Music);
        Assert.Same(state.Music, BgSoundController.Instance);
        // The menu goes on here: the consent answer makes the banner this thread's game shows.
        h.RunFor(1);
        h.Click("PolicyYes");
        Assert.NotNull(MainMenu.cab);
        Assert.Equal(MainMenu.cab!.Id, h.Ads.Calls.Last().Banner);
    }
}
