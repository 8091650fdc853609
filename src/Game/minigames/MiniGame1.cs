using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>
/// Scene 4: the car-parking game. The car is driven with the on-screen buttons; when it rolls into its bay
/// the buttons go away, the celebration plays and Next leads to the wash.
/// </summary>
public sealed class MiniGame1 : Behaviour
{
    public Entity NextBtn = null!;
    public Entity BTns = null!;

    /// <summary>The car is parked (called by the bay's trigger).</summary>
    public void NExtBtnCalling()
    {
        Host.Log.Debug("NextCallersdfs");
        NextBtn.SetActive(true);
        BTns.SetActive(false);
        FindRequired("StarP").Require<ParticleEmitter>().Play();
        FindRequired("greet1").Require<SoundSource>().Play();
        Find("Car")?.Get<CarSteering>()?.Parked();
    }

    public void NExtBtnCallingToWork() => Host.LoadScene(13);
}
