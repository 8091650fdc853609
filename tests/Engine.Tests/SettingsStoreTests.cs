using System.Text.Json;
using Engine.Persistence;

namespace Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ttw-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();

    private string FilePath => Path.Combine(_dir, "progress.json");

    public void Dispose()
    {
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
        store.SetInt("n", 0);
        var writer = Task.Run(() =>
        {
            for (var i = 1; i <= 400; i++) store.SetInt("n", i);
        });
        var last = 0;
        while (!writer.IsCompleted)
        {
            var seen = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(FilePath))!["n"];
            Assert.True(seen >= last, $"went back from {last} to {seen}");
            last = seen;
        }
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
        ads.HideBanner(second);
        Assert.False(ads.BannerVisible);
    }

    [Fact]
    public void An_interstitial_closes_by_itself_after_five_seconds()
    {
        var ads = new Engine.Ads.OfflineAds(_ => { });
        ads.Update(10);
        ads.ShowInterstitial(1);
        ads.Update(14.9);
        Assert.True(ads.InterstitialOpen);
        ads.Update(15);
        Assert.False(ads.InterstitialOpen);
    }
}
