/*
 * Exercises the truck selection: which truck it opens on, the arrows and their lock test, the
 * marks on the stands, and the ways out through select, home and the back key. Most tests call
 * Showroom, which starts scene 1 and steps one frame, then click by name and read the result
 * through Shown, SelectPressable and the log. Unlocks are settings named "Truck" plus an index,
 * where 1 means unlocked. The last choice lives in GameManager's ChosedColor, which is separate
 * from those settings. ProbeAds lets one test look at the game in the middle of a click.
 */
using Engine.Ads;
using Engine.Hosting;
using Engine.Persistence;
using Engine.Scene;
using Game.Flow;
using Game.Tests.Support;
using static Game.Tests.Flow.FlowKit;

namespace Game.Tests.Flow;

public class SelectionTests
{
    /// <summary>
    /// Arguments left out are passed on as null; with truck null the game behaves as a fresh
    /// process, whose last choice reads 2.
    /// </summary>
    private static HeadlessHost Showroom(ISettingsStore? settings = null, int? truck = null, IAdMediation? ads = null)
    {
        var h = TestGame.Start(1, settings, truck, ads);
        h.Step();
        return h;
    }

    private static SelectionScene Scene(HeadlessHost h) => h.Get("SelectionController").Require<SelectionScene>();

    private static int Shown(HeadlessHost h)
    {
        // Assert.Single fails on no active stand and on two, so every use of this method also
        // checks that exactly one truck is on show.
        var shown = Scene(h).abs.Select((e, k) => (e, k)).Where(x => x.e.ActiveSelf).Select(x => x.k).ToArray();
        return Assert.Single(shown);
    }

    private static bool SelectPressable(HeadlessHost h) => ButtonOf(h, "SelectionBtn").Interactable;

    private static void Arrows(HeadlessHost h, string presses)
    {
        // Any letter other than L counts as a right press.
        foreach (var c in presses) h.Click(c == 'L' ? "LeftArrow" : "RightArrow");
    }

    // truck: the ChosedColor of the process (null: a fresh process, where it reads 2).
    [Theory]
    [InlineData(null, false, 0)]
    [InlineData(null, true, 3)]
    [InlineData(0, true, 1)]
    [InlineData(3, true, 4)]
    [InlineData(4, true, 0)]
    [InlineData(4, false, 0)]
    public void The_showroom_opens_on_the_truck_after_the_last_one_once_the_second_truck_is_unlocked(int? truck, bool truck1Unlocked, int opens)
    {
        var h = Showroom(Store(("Truck1", truck1Unlocked ? 1 : 0)), truck);

        // Opening the showroom writes this unlock itself; the store passed in holds only "Truck1".
        Assert.Equal(1, h.Settings.GetInt("Truck0"));
        // With truck 1 unlocked the index is the last choice plus one, wrapping after 4: 3 opens
        // 4, and 4 opens 0. A fresh process reads 2 and so opens 3. With truck 1 locked it opens
        // 0.
        Assert.Equal(opens, Shown(h));
        Assert.Equal(opens, Scene(h).counter);
        // Pressable even when the truck it opens on was never unlocked: the arrows apply the lock test.
        Assert.True(SelectPressable(h));
    }

    [Fact]
    // Back on truck 0 the line holds what "Truck1" (the right arrow's 1) reads: 0.
    public void On_a_first_launch_only_the_first_truck_can_be_chosen()
    {
        var h = Showroom();
        var pressable = new List<bool>();
        for (var k = 1; k <= 5; k++)
        {
            h.Click("RightArrow");
            pressable.Add(SelectPressable(h));
        }

        // Five presses go through 1, 2, 3 and 4 and back to 0. Only a truck that passes the lock
        // test adds a second line, which is why five presses leave six lines.
        Assert.Equal(new[] { false, false, false, false, true }, pressable);
        Assert.Equal(new[] { "counter1", "counter2", "counter3", "counter4", "counter0", "0" }, h.Log.Lines);
    }

    [Theory]
    [InlineData("L", 4)]
    [InlineData("LL", 3)]
    [InlineData("LR", 0)]
    [InlineData("RRRR", 4)]
    [InlineData("RRRRR", 0)]
    [InlineData("RRRRRL", 4)]
    public void The_arrows_wrap_round_both_ways(string presses, int shown)
    {
        var h = Showroom();
        Arrows(h, presses);

        Assert.Equal(shown, Shown(h));
        Assert.Equal(shown, Scene(h).counter);
        // Landing on an unlocked truck logs one more line after the counter, so the last line
        // starting with "counter" is looked up instead of the last line.
        Assert.Equal("counter" + shown, h.Log.Lines.Last(l => l.StartsWith("counter", StringComparison.Ordinal)));
        Assert.Equal(presses.Length, h.Audio.CountOf("Click"));
    }

    [Fact]
    public void Browsing_applies_the_lock_test_and_logs_the_key_of_the_arrow_not_of_the_truck()
    {
        // Truck 2 unlocked but truck 1 not: the showroom opens on truck 0.
        var h = Showroom(Store(("Truck2", 1)));

        h.Click("RightArrow");
        Assert.False(SelectPressable(h));
        h.Click("RightArrow");
        Assert.True(SelectPressable(h));

        // The line holds "Truck" + the arrow's 1, which reads 0 here.
        Assert.Equal(new[] { "counter1", "counter2", "0" }, h.Log.Lines);
    }

    [Fact]
    public void A_fresh_process_that_opens_on_a_locked_truck_locks_it_on_the_first_arrow()
    {
        var h = Showroom(Store(("Truck1", 1)));
        Assert.Equal(3, Shown(h));

        // It opens on 3, which the store does not unlock, yet select starts out pressable. Going
        // to 4 applies the lock test, and so does coming back to 3, so the same truck is now
        // refused.
        h.Click("RightArrow");
        Assert.False(SelectPressable(h));
        h.Click("LeftArrow");
        Assert.False(SelectPressable(h));
    }

    [Fact]
    public void The_padlock_follows_whether_select_can_be_pressed()
    {
        var h = Showroom();
        // The padlock is read after a frame has run, which gives it time to follow the button's
        // state.
        h.Step();
        Assert.False(h.FindAny("SelectPadlock")!.ActiveSelf);

        h.Click("RightArrow");
        h.Step();

        Assert.True(h.FindAny("SelectPadlock")!.ActiveSelf);
        Assert.True(h.Get("Lock1").ActiveInHierarchy);
    }

    // Walks round the showroom with trucks 0 and 2 unlocked: whatever is on show, the only medal, star and
    // padlock drawn in the world belong to the stand of the truck on show and stand over it, the star only for a
    // truck that may be taken and the padlock only for one that may not.
    [Fact]
    public void The_medal_the_star_and_the_padlock_are_only_where_the_truck_on_show_is()
    {
        var h = Showroom(Store(("Truck2", 1)));
        // Press 0 checks the opening view before any arrow; the five presses after it make a full
        // round back to truck 0.
        for (var press = 0; press <= 5; press++)
        {
            if (press > 0) h.Click("RightArrow");
            // The truck drives in from the side, and its X sets the range the marks are held
            // against, so it needs time to arrive.
            h.RunFor(1.2);
            var k = Shown(h);
            var stand = Scene(h).abs[k];
            var unlocked = h.Settings.GetInt("Truck" + k) == 1;
            var truck = stand.FindChild("ShowTruck" + k)!;
            var box = truck.Require<Engine.Physics.BoxCollider>();
            // The collider's offset and size are in the truck's own units, so both are multiplied
            // by its world scale to get the middle and half width in the world.
            var truckX = truck.Position.X + box.Offset.X * truck.LossyScale.X;
            var halfWidth = box.Size.X * truck.LossyScale.X / 2;

            // Searches the whole scene, not just this stand, so a mark left showing on another
            // stand is caught. Inactive objects and disabled sprites are not drawn and do not
            // count.
            var marks = h.Host.Entities.Where(e => e.ActiveInHierarchy && e.Get<Engine.Graphics.Sprite>() is { Enabled: true }
                && (e.Name == "Badge" || e.Name == "Star" || e.Name.StartsWith("Lock", StringComparison.Ordinal))).ToList();
            foreach (var m in marks)
            {
                Assert.True(IsUnder(m, stand), $"{m.Name} is drawn while truck {k} is on show but belongs to another stand");
                Assert.InRange(m.Position.X, truckX - halfWidth, truckX + halfWidth);
            }
            Assert.Single(marks, m => m.Name == "Badge");
            Assert.Equal(unlocked, marks.Any(m => m.Name == "Star"));
            Assert.Equal(!unlocked, marks.Any(m => m.Name == "Lock" + k));
        }
    }

    private static bool IsUnder(Entity e, Entity root)
    {
        // The walk starts at the entity itself, so a root counts as being under itself, and it
        // ends with false once there is no parent left.
        for (var p = e; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void Select_locks_the_arrows_stores_the_truck_requests_the_assembly_and_then_shows_an_interstitial()
    {
        int? requestedAtAd = null;
        HeadlessHost? h = null;
        // The lambda captures the variable h, not its value. It is null at this point, but the
        // callback runs only when an interstitial is asked for, after Showroom has assigned it.
        var ads = new ProbeAds(() => requestedAtAd = h!.Host.RequestedScene);
        h = Showroom(Store(("Truck1", 1), ("Truck3", 1)), truck: 1, ads: ads);
        Assert.Equal(2, Shown(h));
        // A last choice of 1 opens on truck 2, and this press moves on to 3, which the store
        // unlocks, so select can be pressed.
        h.Click("RightArrow");
        var left = ButtonOf(h, "LeftArrow");
        var right = ButtonOf(h, "RightArrow");
        var select = ButtonOf(h, "SelectionBtn");

        h.Click("SelectionBtn");

        Assert.False(left.Interactable);
        Assert.False(right.Interactable);
        Assert.True(select.Interactable);
        Assert.Equal(3, GameManager.Instance.ChosedColor);
        Assert.Equal("ameManager.Instance.ChosedColor = counter3", h.Log.Lines[^1]);
        Assert.Equal(new AdCall(nameof(IAdMediation.ShowInterstitial), 1), h.Ads.Calls[^1]);
        // The request for scene 2 was already in place when the ad was asked for, so an ad that
        // takes over the screen cannot come before the choice is acted on.
        Assert.Equal(2, requestedAtAd);
        Assert.Equal(2, h.Host.CurrentScene);
    }

    [Fact]
    public void Home_goes_back_to_the_main_menu()
    {
        var h = Showroom();
        h.Click("HomeBtn");
        Assert.Equal(new[] { 1, 0 }, h.ScenesLoaded);
    }

    [Fact]
    public void The_back_key_goes_home_when_it_is_let_go_not_when_it_is_pressed()
    {
        var h = Showroom();
        h.HoldBack();
        h.Step(10);
        // Ten frames with the key down must not change the scene; only the release does.
        Assert.Equal(new[] { 1 }, h.ScenesLoaded);

        h.ReleaseBack();

        Assert.Equal(new[] { 1, 0 }, h.ScenesLoaded);
    }

    [Fact]
    public void A_truck_drives_onto_the_turntable_whenever_it_comes_into_view()
    {
        var h = Showroom();
        h.RunFor(1.5);
        Assert.Equal(0, h.Get("ShowTruck0").LocalPosition.X, 3);

        h.Click("RightArrow");
        // Read straight after the click, before any further time is run, while the truck is still
        // off to the side.
        var x = h.Get("ShowTruck1").LocalPosition.X;
        h.RunFor(1.5);

        Assert.True(x < -1, $"the truck should come from the side, it was at {x}");
        Assert.Equal(0, h.Get("ShowTruck1").LocalPosition.X, 3);
        Assert.Equal(Game.Content.Trucks.SelectionIdle(1), h.Get("ShowTruck1").Require<Engine.Graphics.Animator>().CurrentState);
        Assert.True(h.Get("Display1").FindChild("Stars")!.Require<Engine.Graphics.ParticleEmitter>().PlayCount > 0);
    }

    /// <summary>Offline ads that also let the test look at the game at the moment an interstitial is asked for.</summary>
    private sealed class ProbeAds : IAdMediation
    {
        /// <summary>
        /// Everything except the interstitial that the test needs an answer from goes on to this
        /// inner service, so banners and native ads behave as they do with SilentAds.
        /// </summary>
        private readonly IAdMediation _inner = new SilentAds(_ => { });
        private readonly Action _onInterstitial;

        public ProbeAds(Action onInterstitial) => _onInterstitial = onInterstitial;

        public bool BannerVisible => false;
        public bool InterstitialOpen => false;
        public double InterstitialAge => 0;
        public void Initialize(bool userConsent) => _inner.Initialize(userConsent);
        public BannerView CreateBanner() => _inner.CreateBanner();
        public void ShowBanner(BannerView view, int placement) => _inner.ShowBanner(view, placement);
        public void HideBanner(BannerView view) => _inner.HideBanner(view);
        /// <summary>
        /// Runs the callback inside the game's own call, so the test sees the state at that moment.
        /// No ad is opened, which is why the members about an open interstitial return fixed values
        /// and closing does nothing.
        /// </summary>
        public void ShowInterstitial(int placement) => _onInterstitial();
        public void CloseInterstitial() { }
        public void Update(double now) { }
        public NativeAdContent NativeAd() => _inner.NativeAd();
    }
}
