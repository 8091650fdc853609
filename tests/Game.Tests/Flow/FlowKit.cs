using System.Numerics;
using Engine.Hosting;
using Engine.Persistence;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>Small shared steps of the menu and selection tests.</summary>
internal static class FlowKit
{
    public static MemorySettingsStore Store(params (string key, int value)[] keys)
    {
        var s = new MemorySettingsStore();
        foreach (var (k, v) in keys) s.SetInt(k, v);
        return s;
    }

    /// <summary>The main menu of a launch where the privacy question was answered earlier, after its scene start.</summary>
    public static HeadlessHost AnsweredMenu(int answer = 1)
    {
        var h = TestGame.Start(0, Store(("InitailScene", answer)));
        h.Step();
        return h;
    }

    public static Button ButtonOf(HeadlessHost h, string name) =>
        (h.FindAny(name) ?? throw new InvalidOperationException($"no object '{name}'")).Get<Button>()
        ?? throw new InvalidOperationException($"'{name}' has no button");

    /// <summary>Puts the finger down on a UI object and keeps it there for that many frames in all, the press frame included.</summary>
    public static void HoldOn(HeadlessHost h, string name, int frames)
    {
        var canvas = h.Get(name).Position;
        var screen = h.Host.CanvasToScreen(new Vector2(canvas.X, canvas.Y));
        var world = h.Host.MainCamera.ScreenToWorld(new Vector3(screen, 0));
        h.Press(new Vector2(world.X, world.Y));
        h.Step(frames - 1);
        h.Release();
    }

    public static int Frames(double seconds) => (int)Math.Round(seconds / 0.02);
}
