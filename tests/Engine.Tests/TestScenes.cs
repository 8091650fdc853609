/*
 * Builds small scenes for engine tests and records what the engine does to a behaviour in them. A
 * test passes Host an action that fills scene 0, usually through Obj, and gets back a host with
 * that scene started. A Probe added to an entity then appends a word to Calls for each hook, so a
 * test can check which hooks came and in what order.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Tests;

/// <summary>Builds small throwaway scenes for the engine's own tests.</summary>
internal static class TestScenes
{
    /// <summary>A headless host whose scene 0 is built by the given action (and scene 1 is empty).</summary>
    public static HeadlessHost Host(Action<GameHost> build, float step = 0.02f)
    {
        var h = new HeadlessHost(host =>
        {
            // Scene 1 stays empty, which gives a test somewhere to go when it needs scene 0 left
            // behind.
            host.RegisterScene(0, "test", build);
            host.RegisterScene(1, "other", _ => { });
        }, step: step, artFolder: "");
        return h.Start(0);
    }

    public static Entity Obj(this GameHost host, string name, float x = 0, float y = 0)
    {
        var e = host.CreateEntity(name);
        e.Position = new Vector3(x, y, 0);
        return e;
    }
}

/// <summary>A behaviour that writes down every hook it gets.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    public Action<Probe>? OnStart;

    protected internal override void OnCreated() => Calls.Add("created");
    /// <summary>
    /// The word is written before OnStart runs, so whatever the callback causes is listed after
    /// "start". A callback set once this hook has passed is not run by it.
    /// </summary>
    protected internal override void OnSceneStart() { Calls.Add("start"); OnStart?.Invoke(this); }
    protected internal override void OnFrame() => Calls.Add("frame");
    protected internal override void OnPress() => Calls.Add("press");
    protected internal override void OnDrag() => Calls.Add("drag");
    protected internal override void OnRelease() => Calls.Add("release");
    protected internal override void OnTriggerEnter(Engine.Physics.Collider other) => Calls.Add("enter " + other.Entity.Name);
    protected internal override void OnTriggerExit(Engine.Physics.Collider other) => Calls.Add("exit " + other.Entity.Name);
    protected internal override void OnDestroyed() => Calls.Add("destroyed");

    /// <summary>
    /// Matches the whole text: Count("enter") is 0 when the entry reads "enter Box".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void Later(string method, float s) => CallLater(method, s);
    public void Routine(System.Collections.IEnumerator r) => StartRoutine(r);
    public void StopRoutines() => StopAllRoutines();

    public int Rings;
    private void Ring() => Rings++;
}
