using Engine.Scene;

namespace Game.Flow;

/// <summary>Marks the music object. The first one made stays for the whole process; later copies remove themselves.</summary>
public sealed class BgSoundController : Behaviour
{
    [ThreadStatic] private static BgSoundController? instance;

    public static BgSoundController? Instance => instance;

    internal static void ResetInstance() => instance = null;

    internal static void Adopt(BgSoundController? music) => instance = music;

    protected override void OnCreated()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            // Switched off before it goes, so the copy's tune never starts for the frame it has left.
            Entity.SetActive(false);
            Host.Destroy(Entity);
            return;
        }
        instance = this;
        Host.KeepAlive(Entity);
    }
}
