using System.Numerics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>
/// Moves the pointing hand to the first thing that still wants the child's finger; with nothing wanted it
/// waits out of view. Each cue says when it is wanted and where the hand should then point.
/// </summary>
public sealed class HintHand : Behaviour
{
    public static readonly Vector3 Parking = new(6, 6, 0);

    public List<(Func<bool> Wanted, Func<Vector3> At)> Cues = new();

    protected override void OnFrame()
    {
        foreach (var (wanted, at) in Cues)
        {
            if (!wanted()) continue;
            Entity.Position = at();
            return;
        }
        Entity.Position = Parking;
    }
}
