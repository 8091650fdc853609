using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Game.Offers;

namespace Game.MiniGames;

/// <summary>
/// Drags the catching truck left and right along the bottom of the orchard; its height stays put. Pressing
/// the truck starts its little driving dance and a click, letting go stops the dance.
/// </summary>
public sealed class Drag6 : Behaviour, ICarryable
{
    public const float MinX = -2.55f;
    public const float MaxX = 3.08f;
    public const float Height = -2.08f;

    private Vector3 screenPoint = Vector3.Zero;
    private Vector3 offset;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    public Entity? Cam;
    public Vector3 pos;
    public int sort;

    public bool CanBeCarried => true;
    public OfferThing Thing => OfferThing.CatchTruck;
    public Vector3? Spot => null;
    public Entity? Goal => null;

    protected override void OnSceneStart() => pos = Entity.Position;

    protected override void OnPress()
    {
        pos = Entity.Position;
        offset = Entity.Position - PointerWorld();
        if (Entity.Name == "bucketfront")
        {
            Entity.Require<Animator>().Enabled = true;
            FindRequired("Click").Require<SoundSource>().Play();
        }
        ActionDownEvent?.Invoke();
    }

    protected override void OnDrag()
    {
        var p = PointerWorld() + offset;
        Entity.Position = new Vector3(Math.Clamp(p.X, MinX, MaxX), p.Y < Height ? Height : Height - 0.01f, 0);
        ActionMoveEvent?.Invoke();
    }

    protected override void OnRelease() => Release();

    /// <summary>The end of a drag; the game also calls it when the bar is full.</summary>
    public void Release()
    {
        Host.Input.PointerVisible = true;
        if (Entity.Name == "bucketfront") Entity.Require<Animator>().Enabled = false;
        ActionUpEvent?.Invoke();
    }

    private Vector3 PointerWorld() =>
        Host.MainCamera.ScreenToWorld(new Vector3(Host.Input.PointerPosition, screenPoint.Z));
}
