using System.Numerics;
using Engine.Audio;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;

namespace Game.Workshop;

/// <summary>A tap target of the fuel station, told apart by its tag: the tank's cap ("Rotator") or the pump ("Pump").</summary>
public sealed class UniversalUse : Behaviour
{
    private static readonly Vector3 HintParking = new(6, 6, 0);

    protected override void OnPress()
    {
        if (Entity.Tag == "Rotator")
        {
            ParkHint();
            Find("Click")?.Get<SoundSource>()?.Play();
            if (Entity.Get<BoxCollider>() is { } box) box.Enabled = false;
            Tweens.Rotate(Entity, new Vector3(0, 0, 108), 1f).OnComplete(() => GameManager.Instance.TaskCounter += 1);
        }
        if (Entity.Tag == "Pump")
        {
            ParkHint();
            if (Entity.Get<BoxCollider>() is { } box) box.Enabled = false;
            Find("bg")?.Get<FillingOilScene>()?.PumpAnimations();
        }
    }

    private void ParkHint()
    {
        if (Find("Indication") is { } hint) hint.Position = HintParking;
    }
}
