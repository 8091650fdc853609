using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Game.MiniGames;

/// <summary>Keeps a bar's left end where it is while its width changes, so it fills from the left like a tank.</summary>
public sealed class FillFromLeft : Behaviour
{
    /// <summary>World x of the bar's left end.</summary>
    public float Left;

    protected override void OnCreated() => Hold();

    protected override void OnFrame() => Hold();

    private void Hold()
    {
        var width = Entity.Require<Sprite>().Size.X * Entity.LossyScale.X;
        var p = Entity.Position;
        Entity.Position = new Vector3(Left + width / 2, p.Y, p.Z);
    }
}
