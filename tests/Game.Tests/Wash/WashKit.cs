using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Physics;
using Engine.Scene;
using Game.Flow;
using Game.Tests.Support;
using Game.Wash;

namespace Game.Tests.Wash;

/// <summary>
/// Scripted hands for the wash: grab a tool where a child would (on the gun, on the brush head) and sweep its
/// wet end over the truck the way a child does, in rows to and fro, until something has happened.
/// </summary>
internal static class WashKit
{
    public const string Soap = "SoapPipe";
    public const string Brush = "WashBrush";
    public const string Water = "WaterPipe";

    public static readonly Color Foam = new(1, 1, 1, 1);
    public static readonly Color Suds = new(1, 1, 0.8f, 0.8f);
    public static readonly Color Clean = new(0, 0, 0, 0);

    /// <summary>A child's hand moves about this fast over the truck (world units per second).</summary>
    public const float HandSpeed = 4f;

    public static HeadlessHost Start(int truck, ISettingsStore? settings = null)
    {
        var h = TestGame.Start(13, settings, truck: truck);
        h.Step();
        return h;
    }

    public static GameManager State => GameManager.Instance;

    public static CleaningScene Scene(HeadlessHost h) => h.Get("CleaningScene").Require<CleaningScene>();

    public static IReadOnlyList<Entity> Patches(HeadlessHost h) => Scene(h).truck.GetChild(0).Children;

    public static Entity Tool(HeadlessHost h, string name) => h.FindAny(name) ?? throw new InvalidOperationException($"no tool {name}");

    /// <summary>The part of a tool that washes: the child with the contact behaviour.</summary>
    public static Entity WetPart(Entity tool) =>
        tool.Children.Single(c => c.Get<CleaingColiderActivity>() is not null);

    public static CleaingColiderActivity Contact(HeadlessHost h, string tool) => WetPart(Tool(h, tool)).Require<CleaingColiderActivity>();

    public static bool Allowed(HeadlessHost h, string tool) =>
        Tool(h, tool).Get<ToolDrag>()?.AllowToDrag ?? Tool(h, tool).Require<ToolDrag2>().AllowToDrag;

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>What a tool's drag remembers, whichever of the two drags it has.</summary>
    public sealed record Hold(Vector3 Taken, Vector3 Offset, SoundSource? Sound, ParticleEmitter? Spray);

    public static Hold HoldOf(Entity tool) => tool.Get<ToolDrag>() is { } d
        ? new Hold(d.pos, d.OffSet, d.ToolSound, d.pasrs)
        : tool.Require<ToolDrag2>() is var b ? new Hold(b.pos, b.OffSet, b.ToolSound, b.pasrs) : throw new InvalidOperationException();

    public static Vector2 Pointer(HeadlessHost h) => Flat(h.Host.PointerWorld());

    /// <summary>Where a child takes hold of the tool: the middle of what can be pressed (the gun, the brush head).</summary>
    public static Vector2 Grip(Entity tool) => HeadlessHost.WorldPointOf(tool);

    /// <summary>From the finger to the middle of the wet part, while the tool is held.</summary>
    public static Vector2 Reach(Entity tool) => Flat(WetPart(tool).Position) - Grip(tool);

    /// <summary>The truck as a child sees it: its outline in the world (the truck's box, whether or not it is live).</summary>
    public static (Vector2 min, Vector2 max) TruckBox(HeadlessHost h)
    {
        var truck = Scene(h).truckWithAnim;
        var box = truck.Require<BoxCollider>();
        var a = Flat(truck.TransformPoint(new Vector3(box.Offset - box.Size / 2, 0)));
        var b = Flat(truck.TransformPoint(new Vector3(box.Offset + box.Size / 2, 0)));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public static void WaitForTool(HeadlessHost h, string tool) =>
        h.RunUntil(() => Allowed(h, tool) && !h.Host.Tweens.IsTweening(Tool(h, tool)), 5, $"{tool} to arrive");

    /// <summary>
    /// Moves the held pointer straight to a point, one frame at a time at <paramref name="speed"/> (world units per
    /// second, asked again every frame), until <paramref name="stop"/> holds.
    /// </summary>
    public static bool MoveTo(HeadlessHost h, Vector2 to, Func<bool>? stop = null, Func<float>? speed = null)
    {
        var at = Pointer(h);
        while (at != to)
        {
            var step = (speed?.Invoke() ?? HandSpeed) * h.StepSeconds;
            at = Vector2.Distance(at, to) <= step ? to : at + Vector2.Normalize(to - at) * step;
            h.DragTo(at, h.StepSeconds);
            if (stop?.Invoke() == true) return true;
        }
        return false;
    }

    /// <summary>
    /// Takes hold of a pipe and scrubs its spray over the truck in rows, top to bottom and back up, to and fro,
    /// until <paramref name="stop"/> holds; the finger stays down.
    /// </summary>
    public static void ScrubWithPipe(HeadlessHost h, string name, Func<bool> stop, Func<float>? speed = null, float rowGap = 0.8f)
    {
        WaitForTool(h, name);
        var tool = Tool(h, name);
        var reach = Reach(tool);
        h.Press(Grip(tool));
        var (min, max) = TruckBox(h);
        for (var pass = 0; pass < 4; pass++)
        {
            var rows = new List<float>();
            for (var y = max.Y - 0.3f; y > min.Y; y -= rowGap) rows.Add(y);
            if (pass % 2 == 1) rows.Reverse();
            for (var r = 0; r < rows.Count; r++)
            {
                var leftFirst = r % 2 == 0;
                foreach (var x in leftFirst ? new[] { min.X - 0.4f, max.X + 0.4f } : new[] { max.X + 0.4f, min.X - 0.4f })
                    if (MoveTo(h, new Vector2(x, rows[r]) - reach, stop, speed)) return;
            }
        }
        throw new InvalidOperationException($"Scrubbing with {name} never got there.\n{h.Dump()}");
    }

    /// <summary>Takes hold of the brush head and rubs it along the roof, to the truck's front and back, until <paramref name="stop"/> holds.</summary>
    public static void ScrubWithBrush(HeadlessHost h, Func<bool> stop, Func<float>? speed = null)
    {
        WaitForTool(h, Brush);
        var brush = Tool(h, Brush);
        var grip = Grip(brush);
        h.Press(grip);
        var (min, max) = TruckBox(h);
        for (var pass = 0; pass < 4; pass++)
        {
            if (MoveTo(h, new Vector2(max.X + 0.5f, grip.Y - 0.3f), stop, speed)) return;
            if (MoveTo(h, new Vector2(min.X - 0.5f, grip.Y + 0.2f), stop, speed)) return;
        }
        throw new InvalidOperationException($"Brushing never got there.\n{h.Dump()}");
    }

    /// <summary>Soaps the truck until the soap pipe has gone and the brush is ready.</summary>
    public static void FinishSoap(HeadlessHost h)
    {
        ScrubWithPipe(h, Soap, () => State.TaskCounter >= 1);
        h.Release();
        WaitForTool(h, Brush);
    }

    public static void FinishBrush(HeadlessHost h)
    {
        ScrubWithBrush(h, () => State.TaskCounter >= 2);
        h.Release();
        WaitForTool(h, Water);
    }

    public static void FinishWater(HeadlessHost h)
    {
        ScrubWithPipe(h, Water, () => State.TaskCounter >= 3);
        h.Release();
    }

    /// <summary>How many prompts (by number) the scene has played, in order.</summary>
    public static int[] Prompts(HeadlessHost h, string prefix) =>
        h.Audio.Played.Where(p => p.Source.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(p.Source[prefix.Length..], out _))
            .Select(p => int.Parse(p.Source[prefix.Length..])).ToArray();
}
