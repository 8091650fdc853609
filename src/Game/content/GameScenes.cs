using Engine.Hosting;
using Game.Flow;
using Game.MiniGames;
using Game.Parents;
using Game.Wash;
using Game.Work;
using Game.Workshop;

namespace Game.Content;

/// <summary>Registers the builder of every scene of the game with a host.</summary>
public static class GameScenes
{
    public static void Register(GameHost host)
    {
        for (var i = 0; i < SceneIndex.Count; i++)
            host.RegisterScene(i, SceneIndex.NameOf(i), PlaceholderScene.For(i, PlaceholderNext(i)));
        FlowScenes.Register(host);
        WorkshopScenes.Register(host);
        WorkScenes.Register(host);
        WashScene.Register(host);
        MiniGameScenes.Register(host);
        GoodnightScene.Register(host);
        host.LoadDetour = requested => Parents.PlayTime.Detour(host, requested);
        Parents.GrownUps.Of(host).Settings.ApplyTo(host.Audio.Mixer);
        // What every scene shares, added after its builder: the answers to every touch and the stuck nudge, and the focus.
        host.SceneBuilt += Answers.TouchAnswers.AddTo;
        host.SceneBuilt += Access.FocusRing.AddTo;
        // Every way of playing: tap to carry, the keyboard, a gamepad, one switch.
        Access.PlayAnyWay.Install(host);
    }

    // Until a scene is built, its Next follows the scene table.
    private static int PlaceholderNext(int index) => index switch
    {
        SceneIndex.MainMenu => SceneIndex.Selection,
        SceneIndex.Selection => SceneIndex.Assembly,
        SceneIndex.Assembly => SceneIndex.Fuel,
        SceneIndex.Fuel => SceneIndex.WorkSceneOf[Math.Clamp(GameManager.Instance.ChosedColor, 0, 4)],
        SceneIndex.LifterWork => SceneIndex.FallingItemsGame,
        SceneIndex.DrillingWork => SceneIndex.DrillingGame,
        SceneIndex.MixerWork => SceneIndex.PavingGame,
        SceneIndex.RobotWork => SceneIndex.ClawGame,
        SceneIndex.BulldozerWork => SceneIndex.ParkingGame,
        SceneIndex.Wash => SceneIndex.Selection,
        _ => SceneIndex.Wash,
    };
}
