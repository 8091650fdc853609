using System.Diagnostics;
using System.Text.Json;
using Engine.Persistence;
using Xunit.Abstractions;

namespace Engine.Tests;

/// <summary>
/// A process that saves without pause is killed at random moments, again and again, the way a crash or a
/// pulled plug ends the game: the file must always parse, never lose a key that was 1, and the next load
/// must leave no temporary file behind.
/// </summary>
public sealed class SettingsStoreKillTests(ITestOutputHelper output)
{
    private const int Lanes = 4;
    private const int KillsPerLane = 15;

    /// <summary>Names the seed of the kill moments to use again, as a failed run printed it.</summary>
    public const string SeedVariable = "TTW_KILL_SEED";

    [Fact]
    public async Task Killing_a_saving_process_at_random_moments_never_tears_the_file_loses_an_unlock_or_leaves_a_temporary_file()
    {
        // The seed fixes when each kill comes; where in a save it lands still depends on how the machine runs the
        // saving program, so a replay brings back the same kill moments, not always the same torn write.
        var seed = Environment.GetEnvironmentVariable(SeedVariable) is { Length: > 0 } chosen
            ? int.Parse(chosen, System.Globalization.CultureInfo.InvariantCulture)
            : Random.Shared.Next();
        output.WriteLine($"kill moments from seed {seed}; run again with {SeedVariable}={seed}");
        var results = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => KillOver(seed, lane))));
        var midWrite = results.Sum(r => r.KillsMidWrite);
        var saves = results.Sum(r => r.Saves);
        output.WriteLine($"{Lanes * KillsPerLane} kills, {midWrite} of them while a temporary file was being written; {saves} saves survived in all.");
        // Kills that never land inside a write would prove nothing.
        Assert.True(midWrite > 0, "no kill happened while a save was being written");
    }

    private sealed record Lane(int KillsMidWrite, int Saves);

    private static Lane KillOver(int seed, int lane)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ttw-kill-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "progress.json");
        var random = new Random(unchecked(seed + lane * 7919));
        var ones = new HashSet<string>(StringComparer.Ordinal);
        var lastSaves = 0;
        var midWrite = 0;
        try
        {
            for (var kill = 0; kill < KillsPerLane; kill++)
            {
                RunAndKill(file, random.Next(0, 120));

                var temporaries = Directory.Exists(dir) ? Directory.GetFiles(dir, ".progress.json.*.tmp") : [];
                Assert.True(temporaries.Length <= 1, $"one kill left {temporaries.Length} temporary files");
                midWrite += temporaries.Length;

                if (!File.Exists(file)) { Assert.Empty(ones); continue; }
                // Any reader can parse what is there, with nothing but a plain JSON reader.
                var values = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))!;
                foreach (var key in ones) Assert.True(values.GetValueOrDefault(key) == 1, $"{key} was 1 and reads {values.GetValueOrDefault(key)} after kill {kill}");
                var saves = values.GetValueOrDefault("Saves");
                Assert.True(saves >= lastSaves, $"the count of saves went back from {lastSaves} to {saves}");
                lastSaves = saves;
                foreach (var (key, value) in values)
                    if (value == 1 && key.StartsWith("Key", StringComparison.Ordinal)) ones.Add(key);

                var warnings = new List<string>();
                var loaded = new FileSettingsStore(file, warnings.Add);
                Assert.Empty(warnings);
                Assert.Equal(saves, loaded.GetInt("Saves"));
                Assert.Empty(Directory.GetFiles(dir, ".progress.json.*.tmp"));
            }
            return new Lane(midWrite, lastSaves);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Starts the saving program, lets it save for a few milliseconds after it loaded, and kills it.</summary>
    private static void RunAndKill(string file, int milliseconds)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A killed runtime cannot remove its debugging pipes from the temp folder; this one opens none.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StoreChurn.dll"));
        start.ArgumentList.Add(file);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var ready = p.StandardOutput.ReadLineAsync();
        // A guard against a child that hangs; nothing here measures speed.
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "ready")
        {
            p.Kill();
            Assert.Fail($"the saving program did not start: {ready.Status} {errors.Result}");
        }
        Thread.Sleep(milliseconds);
        p.Kill();
        p.WaitForExit();
        Assert.True(errors.Result.Length == 0, $"the saving program warned: {errors.Result}");
    }
}
