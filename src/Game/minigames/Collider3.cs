using Engine.Audio;
using Engine.Physics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>
/// A trigger that tells its mini game what came in: on the parking bay ("Parking") it parks the car, on the
/// catching truck's load box ("Backbucket") it takes in a falling item.
/// </summary>
public sealed class Collider3 : Behaviour
{
    public Entity MinniGames3Bg = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        var entering = other.Entity;
        if (Entity.Name == "Backbucket" && !IsPartOfMyTruck(entering)) Catch(entering);
        if (Entity.Name == "Parking" && entering.Name == "Car") Park(entering);
    }

    private void Catch(Entity item)
    {
        var good = item.Tag == "tomato";
        Host.Destroy(item);
        var game = MinniGames3Bg.Require<MiniGame2>();
        if (good)
        {
            game.IncrementOFBar();
            FindRequired("Benefit").Require<SoundSource>().Play();
        }
        else
        {
            game.DecrementOFBar();
            FindRequired("nonbenefit").Require<SoundSource>().Play();
        }
    }

    // The load box rides on the truck, so it always touches the truck's own collider; the truck is no catch.
    private bool IsPartOfMyTruck(Entity e)
    {
        for (var p = Entity.Parent; p is not null; p = p.Parent)
            if (p == e) return true;
        return false;
    }

    private void Park(Entity car)
    {
        // A car that is parked already has no steering left; rolling over the bay again changes nothing.
        if (car.Get<CarSteering>() is not { Enabled: true } steering) return;
        Host.Log.Debug("bring");
        steering.Break();
        Host.Destroy(steering);
        car.Position = Entity.Position;
        MinniGames3Bg.Require<MiniGame1>().NExtBtnCalling();
    }
}
