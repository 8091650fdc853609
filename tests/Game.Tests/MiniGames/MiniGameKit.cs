using System.Numerics;
using System.Reflection;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;

namespace Game.Tests.MiniGames;

/// <summary>Small steps the mini-game tests share: looking inside a behaviour, holding a UI button, waiting.</summary>
internal static class MiniGameKit
{
    public static T The<T>(HeadlessHost h) where T : Component =>
        h.Host.Entities.SelectMany(e => e.Components).OfType<T>().Single();

    public static T Field<T>(object owner, string name)
    {
        var f = owner.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException($"{owner.GetType().Name} has no field '{name}'.");
        return (T)f.GetValue(owner)!;
    }

    /// <summary>The world point under a UI object's middle, so the scripted pointer can press and hold it.</summary>
    public static Vector2 WorldOfUi(HeadlessHost h, string name)
    {
        var e = h.Get(name);
        var screen = h.Host.CanvasToScreen(new Vector2(e.Position.X, e.Position.Y));
        var w = h.Host.MainCamera.ScreenToWorld(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    public static bool Pressable(HeadlessHost h, string name) => h.Get(name).Require<Button>().Interactable;

    public static Vector2 At(Entity e) => new(e.Position.X, e.Position.Y);

    public static int Bursts(HeadlessHost h, string name) => h.Get(name).Require<ParticleEmitter>().PlayCount;

    public static int Played(HeadlessHost h, string source, double since = 0) =>
        h.Audio.Played.Count(p => p.Source == source && p.Time >= since - 1e-9);

    public static void Near(double expected, double actual, double tolerance = 0.025) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Runs on to that moment of game time (to the frame).</summary>
    public static void RunTo(HeadlessHost h, double time) => h.RunFor(time - h.Time);

    /// <summary>Runs until the condition holds and gives the time of the frame in which it first did.</summary>
    public static double When(HeadlessHost h, Func<bool> condition, double within, string what)
    {
        h.RunUntil(condition, within, what);
        return h.Time;
    }
}
