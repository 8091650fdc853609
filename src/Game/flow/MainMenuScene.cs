using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Parents;
using Game.Scenery;

namespace Game.Flow;

/// <summary>
/// Scene 0: the sunny road with the cement mixer driving in, the logo, the play and rate buttons, the privacy
/// page for grown-ups and the exit dialog. Also home of the background music.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The truck that drives into the menu.</summary>
    public const int MenuTruck = 2;

    public const float TruckScale = 0.7f;

    /// <summary>The menu truck stops with its ground line here; its picture stands lower, on the road.</summary>
    public static readonly Vector3 TruckStop = new(-3.1f, -1.02f, 0);

    /// <summary>How far below the truck object's point its wheels touch the road of bg_menu.</summary>
    public const float RoadBelowStop = 1.5f;

    /// <summary>Where the button group sits and how big it draws; the two buttons tween inside it.</summary>
    public static readonly Vector3 ButtonGroupAt = new(250, -40, 0);
    public const float ButtonGroupScale = 1.4f;

    public static readonly Vector3 PlayInPlace = new(59, -46, 0);
    public static readonly Vector3 RateInPlace = new(214, -190, 0);

    /// <summary>Below the bottom edge of the canvas, whatever the group's scale.</summary>
    public static readonly Vector3 PlayOffScreen = new(59, -700, 0);
    public static readonly Vector3 RateOffScreen = new(214, -700, 0);

    private const int MenuOrder = 200;
    private const int PolicyOrder = 500;
    private const int ExitOrder = 600;

    private static readonly Color Ink = new(0.17f, 0.18f, 0.26f, 1);

    public static void Build(GameHost host)
    {
        Common.Background(host, "bg_menu");
        Common.Music(host);
        Common.Sounds(host, "TruckMoving", "TruckStop", "Sparkle");
        var click = host.Obj("Click").Sound("Click", volume: Common.VolumeOf("Click"));
        click.Add<ButtonClickSound>();

        BuildMenuTruck(host);
        Toys(host);

        var logo = host.Ui("Logo").At(0, 352).Art("ui_logo", MenuOrder).Scaled(0.85f);
        logo.Anim("Breathe", new AnimationClip("Breathe", true,
            AnimationTrack.Wave("", TrackProperty.Scale, 0.025f, 2.6f),
            AnimationTrack.Wave("", TrackProperty.RotationZ, 1.2f, 5.2f)));

        var group = host.Ui("MenuButtons");
        group.LocalPosition = ButtonGroupAt;
        group.Scaled(ButtonGroupScale);
        var play = host.Ui("play", group).Art("ui_play", MenuOrder + 2).Scaled(0.75f);
        play.LocalPosition = PlayOffScreen;
        play.Anim("Pulse", new AnimationClip("Pulse", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.05f, 1.2f)));
        var rate = host.Ui("rate", group).Art("ui_rate", MenuOrder + 1).Scaled(0.6f);
        rate.LocalPosition = RateOffScreen;
        // The grown-ups' note sits on a little plaque beside the button, on the road, where it reads on any ground.
        var plaque = rate.Child("GatePlaque").At(-330, -10).Art("ui_plaque", MenuOrder + 1);
        plaque.Child("GateHint").At(0, 4).Text("Grown-ups: rate the game", 36, MenuOrder + 3, wrap: 260, color: Ink);
        var privacy = host.Ui("Privacybtn").At(-655, 405).Art("ui_privacy", MenuOrder).Scaled(0.7f);

        var parents = ParentsCornerScene.MenuButton(host);
        var menuButtons = new[] { play, rate, privacy, parents };

        var (policy, closeBtns, yes, no) = PolicyPage(host);
        var consent = host.Obj("PrivacyPolicy").With<PrivacyPolicy>(p =>
        {
            p.PrivacyImage = policy;
            p.arrayOfButtonsToHide = menuButtons;
            p.CloseBtns = closeBtns;
        });
        yes.Clickable(consent.YesPolicyebtnBtn);
        no.Clickable(consent.CloseBtn);
        privacy.Clickable(consent.PrivacyPolicyCalling);

        var menu = host.Obj("MainMenu").With<MainMenu>(m =>
        {
            m.box = logo;
            m.play = play;
            m.rate = rate;
            m.Yes = yes;
            m.No = no;
            m.Policy = policy;
            m.CloseBtns = closeBtns;
            m.Privacybtn = privacy;
        });
        play.Clickable(menu.loadscene);
        // The rate button opens the store only for a grown-up; then its own handler runs as it always does.
        GrownUpGate.Guard(rate, () =>
        {
            host.Find("Sparkle")?.Get<Engine.Audio.SoundSource>()?.Play();
            menu.rate_us();
        });

        // While nobody has answered, the page is open and, as whenever it is open, the menu buttons wait behind it.
        if (host.Settings.GetInt(SettingsKeys.Consent) == SettingsKeys.NeverAnswered)
            foreach (var b in menuButtons) b.SetActive(false);

        ExitDialog(host, menuButtons, policy);
        ParentsCornerScene.Build(host, parents, menuButtons);
    }

    /// <summary>
    /// A bird on the tree, a cloud and two flowers in the grass play back when tapped; none lies under the consent
    /// page or near the grown-ups' buttons.
    /// </summary>
    private static void Toys(GameHost host)
    {
        host.Toy("ToyBird", "toy_bird", 6.75f, 1.5f, ToyMotion.FlyAway, "Chirp");
        host.Toy("ToyCloud", "toy_cloud", -5.6f, 2.4f, ToyMotion.Puff, "Puff");
        host.Toy("ToyFlower", "toy_flower", -3.5f, -4.2f, ToyMotion.Wiggle, "Boing");
        host.Toy("ToyFlowerSmall", "toy_flower", -1.3f, -4.4f, ToyMotion.Wiggle, "Boing", scale: 0.75f);
    }

    private static void BuildMenuTruck(GameHost host)
    {
        var k = MenuTruck;
        var truck = Trucks.Build(host, k, "truckMainMenu", TruckScale, defaultState: Trucks.Moving(k));
        truck.Position = new Vector3(-11.5f, TruckStop.Y, 0);
        var drop = new Vector3(0, -RoadBelowStop / TruckScale, 0);
        foreach (var piece in truck.Children) piece.LocalPosition += drop;
        // The box keeps telling where the truck is drawn; nothing in the menu listens to presses on it.
        truck.Require<Engine.Physics.BoxCollider>().Offset += new Vector2(0, drop.Y);
        var body = Trucks.PathOf(k, Trucks.Model(k).BodyPiece);
        truck.Anim(null, new AnimationClip("MainMenuTruckAnimationIdle", true, new[]
        {
            AnimationTrack.Wave(body, TrackProperty.PositionY, 0.07f, 0.75f),
            AnimationTrack.Wave(body, TrackProperty.ScaleY, 0.015f, 0.75f, MathF.PI / 2),
            AnimationTrack.Wave(body, TrackProperty.RotationZ, 1.5f, 1.5f),
        }.Concat(Trucks.DrumTurning(k, 1.5f, 2)).ToArray()));
        var dust = truck.Child("Dust").At(-3.2f, drop.Y + 0.4f).Particles(ParticlePreset.Dust, new Vector2(0.4f, 0.1f), 40);
        truck.With<DrivingEffects>(d =>
        {
            d.MovingState = Trucks.Moving(k);
            d.Hum = host.Find("TruckMoving")?.Get<Engine.Audio.SoundSource>();
            d.StopSound = host.Find("TruckStop")?.Get<Engine.Audio.SoundSource>();
            d.Dust = dust.Get<ParticleEmitter>();
        });
    }

    private static (Entity policy, Entity closeBtns, Entity yes, Entity no) PolicyPage(GameHost host)
    {
        // One object is both the consent panel the menu hides on later launches and the page the privacy
        // button opens again, so reopening works on every launch.
        var policy = host.Ui("Policy");
        Shield(host, "PolicyDim", policy, PolicyOrder);
        policy.Child("PolicyPanel").At(0, 30).Art("ui_panel", PolicyOrder + 1);
        policy.Child("PolicyTitle").At(0, 280).Text("Privacy - for grown-ups", 46, PolicyOrder + 2, color: Ink);
        policy.Child("PolicyText").At(0, 95).Text(
            "Tiny Truck Works collects nothing about you or your child and never opens an internet connection. " +
            "The ads in it are offline placeholders: plainly labelled pictures that send nothing anywhere. " +
            "Which trucks are unlocked is saved only on this computer.\n\n" +
            "Tick to allow the ads, cross to say no. The game plays the same either way, " +
            "and the shield button at the top left opens this page again.",
            27, PolicyOrder + 2, wrap: 760, color: Ink);
        var closeBtns = policy.Child("CloseBtns").At(0, -160);
        var yes = closeBtns.Child("PolicyYes").At(-140, 0).Art("ui_yes", PolicyOrder + 3).Scaled(0.8f);
        // The two answers are the same size and weight: a tick and a cross of one kind, neither drawn bigger.
        var no = closeBtns.Child("PolicyClose").At(140, 0).Art("ui_no", PolicyOrder + 3).Scaled(0.8f);
        return (policy, closeBtns, yes, no);
    }

    private static void ExitDialog(GameHost host, Entity[] menuButtons, Entity privacyPage)
    {
        var dim = Shield(host, "blackTexture", null, ExitOrder);

        // Beside a native-ad card the dialog stands to the left; with none (the ads a family gets) it stands in the middle.
        var ad = host.Ads.NativeAd();
        var dialogX = ad.Title.Length == 0 && ad.Body.Length == 0 ? 0 : -130;
        var bg = host.Ui("ExitPopBg").At(dialogX, 30).Scaled(0.85f).Art("ui_panel", ExitOrder + 1);
        bg.Child("ExitQuestion").At(0, 250).Text("Leave the game?", 48, ExitOrder + 2, color: Ink);
        var picture = Trucks.Picture(host, MenuTruck, bg, 0.45f, ExitOrder + 2).At(0, 45);
        picture.Anim("Wobble", new AnimationClip("Wobble", true, AnimationTrack.Wave("", TrackProperty.RotationZ, 3f, 1.8f)));
        var yes = bg.Child("ExitYes").At(-200, -200).Art("ui_yes", ExitOrder + 4).Tagged(ButtonClickSound.QuietTag);
        var no = bg.Child("ExitNo").At(200, -200).Art("ui_no", ExitOrder + 4).Tagged(ButtonClickSound.QuietTag);

        var nativeAd = NativeAdCard(host).Hidden();
        var voice = host.Obj("ButtonClick").Sound("Click", volume: Common.VolumeOf("Click"));

        var exit = host.Obj("ExitPopUp").With<ExitPopUp>(e =>
        {
            e.ExitPopBg = bg;
            e.blackTexture = dim;
            e.nativeAd = nativeAd;
            e.arrayOfButtonsToHide = menuButtons;
            e.pp_Page = privacyPage;
            e.buttonAudioSource = voice.Require<Engine.Audio.SoundSource>();
            e.buttonClickSound = "Click";
        });
        yes.Clickable(exit.YesButton);
        no.Clickable(exit.NoButton);
    }

    /// <summary>The native-ad card beside the exit dialog, plainly marked as an ad; empty when ads are off.</summary>
    private static Entity NativeAdCard(GameHost host)
    {
        var card = host.Ui("nativeAd").At(505, 30);
        var ad = host.Ads.NativeAd();
        if (ad.Title.Length == 0 && ad.Body.Length == 0) return card;
        card.Child("AdCard").Art("ui_panel", ExitOrder + 1, size: new Vector2(400, 420));
        if (ad.Art.Length > 0) card.Child("AdBadge").At(-115, 170).Art(ad.Art, ExitOrder + 2);
        card.Child("AdTitle").At(-115, 170).Text(ad.Title, 34, ExitOrder + 3, color: Ink);
        card.Child("AdPicture").At(0, 35).Art("ui_popup", ExitOrder + 2).Scaled(0.45f);
        card.Child("AdBody").At(0, -125).Text(ad.Body, 26, ExitOrder + 2, wrap: 340, color: Ink);
        return card;
    }

    /// <summary>A dark veil over the whole canvas that also takes every press meant for what lies under it.</summary>
    private static Entity Shield(GameHost host, string name, Entity? parent, int order)
    {
        var e = host.Ui(name, parent).Art("ui_dim", order, new Color(1, 1, 1, 0.6f), new Vector2(GameHost.CanvasWidth, GameHost.CanvasHeight))
            .Tagged(ButtonClickSound.QuietTag);
        e.Clickable(() => { });
        e.Require<Engine.UI.Button>().Margin = 0;
        return e;
    }
}
