using System.Numerics;
using Engine.Scene;

namespace Game.Offers;

/// <summary>
/// A behaviour whose object a child takes up with one finger and carries: a part, a tool, the nozzle, a wash tool, the
/// catch truck. The answers lift it with a bloop and a shadow, the offers list it, the bot carries it.
/// </summary>
public interface ICarryable
{
    /// <summary>Whether a press now takes it up (not while it waits its turn, once it has been placed, or while the game holds it).</summary>
    bool CanBeCarried { get; }

    /// <summary>What it is to the child: <see cref="OfferThing.Part"/>, <see cref="OfferThing.Tool"/>, ... </summary>
    OfferThing Thing { get; }

    /// <summary>The world point it is placed at once it comes within reach, or null when it is not carried to a spot.</summary>
    Vector3? Spot { get; }

    /// <summary>The object at that spot, or the one it works on (a part's silhouette, the truck being washed); null if none.</summary>
    Entity? Goal { get; }
}
