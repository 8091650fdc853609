/*
 * Exercises FileSettingsStore on real files in a temporary folder, and OfflineAds on a clock set
 * by hand. A restart is played by opening a second store on the same path, so whatever it reads
 * must already have been on disk when SetInt returned. Stores report into a shared list of
 * warnings, which lets the tests check for silence as well as for complaints.
 */
using System.Text.Json;
using Engine.Persistence;

namespace Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own. It is only named
    /// here: tests that plant files create it first, the others leave that to the store.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ttw-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();

    private string FilePath => Path.Combine(_dir, "progress.json");

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so it does
        // not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Keys_never_written_read_zero_and_written_keys_survive_a_new_process()
    {
        var store = new FileSettingsStore(FilePath, _warnings.Add);
        Assert.Equal(0, store.GetInt("Truck1"));
        store.SetInt("Truck1", 1);
        store.SetInt("InitailScene", 2);
        var again = new FileSettingsStore(FilePath, _warnings.Add);
        Assert.Equal(1, again.GetInt("Truck1"));
        Assert.Equal(2, again.GetInt("InitailScene"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public async Task A_reader_never_sees_a_torn_file_while_writes_go_on()
    {
        var store = new FileSettingsStore(FilePath, _warnings.Add);
        // Saved before the writer starts, so the reader finds a file with this key on its very
        // first read.
        store.SetInt("n", 0);
        var writer = Task.Run(() =>
        {
            for (var i = 1; i <= 400; i++) store.SetInt("n", i);
        });
        var last = 0;
        while (!writer.IsCompleted)
        {
            var seen = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(FilePath))!["n"];
            // The writer only counts up, so a smaller number would mean an older state came back.
            // Equal is fine, since two reads can fall between the same two saves.
            Assert.True(seen >= last, $"went back from {last} to {seen}");
            last = seen;
        }
        // The loop also ends when the writer fails; awaiting it brings that exception into the
        // test.
        await writer;
        Assert.Equal(400, new FileSettingsStore(FilePath, _warnings.Add).GetInt("n"));
    }

    [Fact]
    public void A_write_killed_before_its_rename_leaves_the_last_good_state()
    {
        var store = new FileSettingsStore(FilePath, _warnings.Add);
        store.SetInt("Truck2", 1);
        // What a process killed mid-write leaves behind: a half-written temporary file beside the good one.
        File.WriteAllText(Path.Combine(_dir, ".progress.json.999.tmp"), "{\"Truck2\": 1, \"Tru");
        var after = new FileSettingsStore(FilePath, _warnings.Add);
        Assert.Equal(1, after.GetInt("Truck2"));
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// The last three are valid JSON of the wrong shape: text where a number belongs, a list, and
    /// null, which System.Text.Json reads as a null reference without throwing. A parse that
    /// succeeds is therefore not enough to accept a file.
    /// </summary>
    [Theory]
    [InlineData("{\"Truck1\": 1, \"Tru")]
    [InlineData("not json at all")]
    [InlineData("{\"Truck1\": \"yes\"}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void A_malformed_file_is_moved_aside_read_as_empty_and_then_replaced(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var store = new FileSettingsStore(FilePath, _warnings.Add);
        Assert.Equal(0, store.GetInt("Truck1"));
        Assert.NotNull(store.MovedAsidePath);
        Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));
        Assert.Contains(_warnings, w => w.Contains("moved", StringComparison.Ordinal));
        store.SetInt("Truck0", 1);
        Assert.Equal(1, new FileSettingsStore(FilePath, _warnings.Add).GetInt("Truck0"));
    }
    private string[] Temporaries() =>
        Directory.Exists(_dir) ? Directory.GetFiles(_dir, ".progress.json.*.tmp") : [];

    [Fact]
    public void Loading_removes_temporary_files_of_dead_runs_and_leaves_a_live_ones_and_other_files_alone()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{\"Truck1\": 1}");
        // No process ever has this number, and the second has none at all.
        var dead = new[] { ".progress.json.2147483646.tmp", ".progress.json.junk.tmp" }.Select(n => Path.Combine(_dir, n)).ToList();
        // The test's own process number stands for a running process.
        var live = Path.Combine(_dir, $".progress.json.{Environment.ProcessId}.tmp");
        // The number is a dead one here too, so only the different file name keeps this file from
        // being removed.
        var otherFile = Path.Combine(_dir, ".settings.json.2147483646.tmp");
        foreach (var f in dead.Append(live).Append(otherFile)) File.WriteAllText(f, "{\"Tru");

        // Loading alone has to do the cleaning; nothing is saved in this test.
        var store = new FileSettingsStore(FilePath, _warnings.Add);

        Assert.Equal(1, store.GetInt("Truck1"));
        Assert.All(dead, f => Assert.False(File.Exists(f), $"{f} was left"));
        Assert.True(File.Exists(live), "the temporary file of a running process was removed under it");
        Assert.True(File.Exists(otherFile), "a store removed another file's temporary file");
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_save_that_fails_leaves_no_temporary_file_warns_once_and_saves_all_again_once_it_can()
    {
        var store = new FileSettingsStore(FilePath, _warnings.Add);
        store.SetInt("Truck0", 1);
        // Something puts a folder where the file goes: the rename of every save fails.
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        store.SetInt("Truck1", 1);
        store.SetInt("Truck2", 1);
        store.SetInt("InitailScene", 2);

        // Three saves failed in a row, but only the first may warn.
        Assert.Single(_warnings);
        Assert.Contains("Cannot save", _warnings[0], StringComparison.Ordinal);
        Assert.True(store.SavingFails);
        Assert.Empty(Temporaries());
        Assert.Equal(1, store.GetInt("Truck2"));

        Directory.Delete(FilePath);
        // This one save must write the whole set, including the three values whose own saves
        // failed.
        store.SetInt("Truck3", 1);
        Assert.False(store.SavingFails);
        // One warning for the failure and one more once saving works again.
        Assert.Equal(2, _warnings.Count);
        var again = new FileSettingsStore(FilePath, _ => { });
        Assert.Equal(new[] { 1, 1, 1, 1, 2 }, new[] { "Truck0", "Truck1", "Truck2", "Truck3", "InitailScene" }.Select(again.GetInt));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_warning_and_play_goes_on_in_memory()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the path needs a folder, so creating the folders below it
        // fails.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        var store = new FileSettingsStore(Path.Combine(blocker, "data", "progress.json"), _warnings.Add);
        // The remainder runs 1, 2, 3, 4, 0, giving five different keys and five failed saves.
        for (var i = 1; i <= 5; i++) store.SetInt("Truck" + (i % 5), 1);
        Assert.Single(_warnings);
        Assert.Equal(1, store.GetInt("Truck3"));
    }

    [Fact]
    public void Damaged_files_are_kept_under_names_of_their_own_and_only_the_newest_five_stay()
    {
        Directory.CreateDirectory(_dir);
        var moved = new List<string>();
        // Each launch plants a damaged file, and loading moves it aside.
        for (var launch = 1; launch <= 8; launch++)
        {
            File.WriteAllText(FilePath, $"damaged {launch}");
            var store = new FileSettingsStore(FilePath, _warnings.Add);
            moved.Add(store.MovedAsidePath!);
        }
        Assert.Equal(8, moved.Distinct().Count());
        var kept = Directory.GetFileSystemEntries(_dir, "progress.json.broken-*").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(FileSettingsStore.KeptAsideLimit, kept.Count);
        // Launches 4 to 8 are the newest five of eight. Comparing them in this order also requires
        // that the names given to damaged files sort by age.
        Assert.Equal(Enumerable.Range(4, 5).Select(n => $"damaged {n}"), kept.Select(File.ReadAllText));
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_still_reads()
    {
        Directory.CreateDirectory(_dir);
        // The encoding puts the mark's bytes ahead of the opening brace, where a strict JSON parse
        // of the raw bytes would fail.
        File.WriteAllText(FilePath, "{ \"Truck4\": 1 }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(1, new FileSettingsStore(FilePath, _warnings.Add).GetInt("Truck4"));
        Assert.Empty(_warnings);
    }
}

public class OfflineAdsTests
{
    [Fact]
    public void A_banner_shown_in_a_new_handle_replaces_the_old_one_so_hiding_the_new_handle_clears_the_screen()
    {
        var ads = new Engine.Ads.OfflineAds(_ => { });
        var first = ads.CreateBanner();
        ads.ShowBanner(first, 0);
        var second = ads.CreateBanner();
        ads.ShowBanner(second, 0);
        Assert.True(ads.BannerVisible);
        // The first handle is never hidden, so if its banner still counted as shown, the screen
        // would not clear.
        ads.HideBanner(second);
        Assert.False(ads.BannerVisible);
    }

    [Fact]
    public void An_interstitial_closes_by_itself_after_five_seconds()
    {
        var ads = new Engine.Ads.OfflineAds(_ => { });
        // Update takes the current time, not the time passed. The interstitial opens at 10, is
        // still open at 14.9 and is closed at exactly 10 + 5 = 15.
        ads.Update(10);
        ads.ShowInterstitial(1);
        ads.Update(14.9);
        Assert.True(ads.InterstitialOpen);
        ads.Update(15);
        Assert.False(ads.InterstitialOpen);
    }
}
