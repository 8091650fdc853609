using System.Diagnostics;
using Game.Parents;
using static Bench.Support;

namespace Bench;

/// <summary>
/// <c>toddler [--events N] [--seed S] [--threads T]</c>: a small child left alone with the grown-ups' places,
/// half of the events in the main menu (the parents' corner's button and the rate button), half in the goodnight
/// picture, on T threads with seeds S, S+1, ...: how often the corner, the store page and the way out of the
/// goodnight picture opened, and how many settings and progress values changed. Each thread's seed is printed,
/// so any run can be played again.
/// </summary>
internal static class Toddler
{
    public static int Run(string[] args)
    {
        var events = (long)Number(args, "--events", 1_000_000);
        var seed = (int)Number(args, "--seed", 1);
        var threads = Math.Max(1, (int)Number(args, "--threads", Math.Max(1, Environment.ProcessorCount / 2)));
        Console.WriteLine($"toddler: {events} events, half in the menu and half in the goodnight picture, {threads} threads, seeds from {seed}");
        Console.WriteLine($"load before: {File.ReadAllText("/proc/loadavg").Trim()}");
        var clock = Stopwatch.StartNew();
        var jobs = new List<Func<ToddlerCounts>>();
        for (var i = 0; i < threads; i++)
        {
            var s = seed + i;
            var share = events / 2 / threads + (i < events / 2 % threads ? 1 : 0);
            jobs.Add(() => ToddlerRun.Menu(s, share, ToddlerRun.GameKeyboard));
            jobs.Add(() => ToddlerRun.Goodnight(s, share, ToddlerRun.GameKeyboard));
        }
        var results = new ToddlerCounts[jobs.Count];
        var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
        {
            for (var j = w; j < jobs.Count; j += threads) results[j] = jobs[j]();
        }, 64 << 20)).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        Console.WriteLine("place      seed    events      frames  gates corner  store  awake  start-over unlock settings progress  wrong digit after 0..5 right");
        foreach (var r in results) Print(r);
        foreach (var place in new[] { "menu", "goodnight" }) Print(ToddlerCounts.Sum(results.Where(r => r.Place == place).ToList()) with { Seed = seed });
        Print(ToddlerCounts.Sum(results) with { Place = "all", Seed = seed });
        Console.WriteLine($"took {F(clock.Elapsed.TotalSeconds, "0")} s; load after: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    private static void Print(ToddlerCounts r) =>
        Console.WriteLine($"{r.Place,-9} {r.Seed,5} {r.Events,9} {r.Frames,11} {r.GatesShown,6} {r.CornerOpened,6} {r.StoreOpened,6} {r.GoodnightLeft,6} {r.StartedOver,11} {r.Unlocked,6} {r.SettingsChanged,8} {r.ProgressChanged,8}  {r.Tries}");
}
