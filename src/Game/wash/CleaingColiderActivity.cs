using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;

namespace Game.Wash;

/// <summary>
/// The wet end of a wash tool. Every dirt patch it touches takes the colour of the stage and is counted
/// once; when this tool has done enough patches it locks, praises the player and slides out, and its
/// arrival outside counts the stage as finished.
/// </summary>
public sealed class CleaingColiderActivity : Behaviour
{
    public int counter;
    public bool chek;

    private const string PatchTag = "SoapLayer";
    private const int SoapPatches = 80;
    private const int BrushPatches = 84;
    private const int WaterPatches = 84;

    /// <summary>Where each tool slides out to once its stage is done: the soap pipe and the brush out of the door, the water pipe onto the left post.</summary>
    public static readonly Vector3 SoapPipeOut = new(7.8f, 0.02f, 0);
    public static readonly Vector3 BrushOut = new(-6f, 2.12f, 0);
    public static readonly Vector3 WaterPipeOut = new(-7f, 2.12f, 0);

    private static readonly Color Foam = new(1, 1, 1, 1);
    private static readonly Color Suds = new(1, 1, 0.8f, 0.8f);
    private static readonly Color Clean = new(0, 0, 0, 0);

    protected override void OnSceneStart()
    {
        counter = 0;
        chek = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        var patch = other.Entity;
        var tool = Tool();
        if (!gm.p1 && !gm.p2 && patch.Tag == PatchTag)
        {
            Count(other, Foam);
            // Equality, not "at least": the contacts made while the pipe slides out count on but end nothing.
            if (counter == SoapPatches)
            {
                tool.Require<ToolDrag>().AllowToDrag = false;
                Praise();
                Tweens.Move(tool, SoapPipeOut, 0.5f).OnComplete(() =>
                {
                    Find("Shower")?.Get<SoundSource>()?.Stop();
                    GameManager.Instance.TaskCounter += 1;
                    Find("MudLayer")?.SetActive(false);
                    Quieten(tool);
                });
                Host.Log.Debug("cheks");
            }
        }
        if (patch.Tag == PatchTag && gm.p1 && !gm.p2)
        {
            Count(other, Suds);
            if (counter == BrushPatches)
            {
                tool.Require<ToolDrag2>().AllowToDrag = false;
                Praise();
                tool.GetChild(4).Get<ParticleEmitter>()?.Stop();
                Tweens.Move(tool, BrushOut, 0.5f).OnComplete(() =>
                {
                    GameManager.Instance.TaskCounter += 1;
                    Quieten(tool);
                });
                Host.Log.Debug("cheks");
            }
        }
        if (patch.Tag == PatchTag && gm.p2)
        {
            Count(other, Clean);
            if (counter == WaterPatches)
            {
                tool.Require<ToolDrag>().AllowToDrag = false;
                Praise();
                Tweens.Move(tool, WaterPipeOut, 0.5f).OnComplete(() =>
                {
                    GameManager.Instance.TaskCounter += 1;
                    Find("Shower")?.Get<SoundSource>()?.Stop();
                    Quieten(tool);
                });
                Host.Log.Debug("cheks");
            }
        }
    }

    private void Count(Collider patch, Color colour)
    {
        counter += 1;
        patch.Entity.Require<Sprite>().Color = colour;
        patch.Enabled = false;
    }

    private void Praise() => Find("Particles")?.Get<sounding>()?.all_sound();

    /// <summary>The tool is the root of the hierarchy this contact part belongs to.</summary>
    private Entity Tool()
    {
        var e = Entity;
        while (e.Parent is not null) e = e.Parent;
        return e;
    }

    /// <summary>
    /// A tool nearly always locks while the finger still holds it, and a locked tool ignores the release
    /// that would have stopped its sound and spray; so once it is out, it falls silent here.
    /// </summary>
    private static void Quieten(Entity tool)
    {
        if (tool.Get<WashToolDrag>() is not { } drag) return;
        drag.ToolSound?.Stop();
        drag.pasrs?.Stop();
    }
}
