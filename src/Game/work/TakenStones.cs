using Engine.Graphics;
using Engine.Scene;

namespace Game.Work;

/// <summary>
/// Lets a child see where the robot's stones go: when a stone leaves the ground a puff of dust shows where
/// it lay, and once the arm has swung back over the tray the stone shows up in the tray.
/// </summary>
public sealed class TakenStones : Behaviour
{
    public Entity[] ground = [];
    public Entity[] tray = [];
    public Entity puff = null!;
    public float trayDelay = 2.3f;

    private bool[] _gone = [];
    private int _shown;

    protected override void OnSceneStart() => _gone = new bool[ground.Length];

    protected override void OnFrame()
    {
        for (var i = 0; i < ground.Length; i++)
        {
            if (_gone[i] || ground[i].ActiveSelf) continue;
            _gone[i] = true;
            puff.Position = ground[i].Position;
            puff.Require<ParticleEmitter>().Play();
            CallLater(nameof(IntoTray), trayDelay);
        }
    }

    private void IntoTray()
    {
        if (_shown < tray.Length) tray[_shown++].SetActive(true);
    }
}
