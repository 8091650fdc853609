using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Flow;
using Game.Scenery;

namespace Game.Wash;

/// <summary>
/// Scene 13: the wash bay. The chosen truck stands under the gantry covered in mud; the soap gun hangs in its
/// holster on the right post, the round brush hangs from the gantry off to the left, the water gun waits outside
/// the door on the right. Each gun's hose runs up to its reel on the gantry's top pipe. All five trucks are built
/// (hidden), because the wash shows the one in <see cref="GameManager.ChosedColor"/>.
/// </summary>
public static class WashSceneBuilder
{
    public const float TruckScale = 0.85f;
    public const float GroundY = -2.1f;

    /// <summary>How many mud patches each truck carries: comfortably more than the 84 the brush and the water need.</summary>
    public const int PatchTarget = 96;

    public const string PatchTag = "SoapLayer";
    public static readonly Color MudColour = new(0.45f, 0.3f, 0.15f, 1);

    /// <summary>Where the tools wait before they slide in. The brush comes in from the left along its own band,
    /// so its tall bristles never sweep the truck on the way in.</summary>
    public static readonly Vector3 SoapPipeStart = new(9.5f, -0.3f, 0);
    public static readonly Vector3 WaterPipeStart = new(9.5f, -0.3f, 0);
    public static readonly Vector3 BrushStart = new(-9.5f, 2.12f, 0);

    /// <summary>The brush's root travels the band x -4.04..4.04; its round head hangs this far to the left of it.</summary>
    public const float BrushHeadX = -2.3f;

    /// <summary>The spray of a pipe: a circle this far to the left of the nozzle tip, which is the pipe's root.</summary>
    public const float SprayX = -0.4f;
    public const float SprayRadius = 0.6f;

    // The water pipe rests at x 3.46; the truck's dirt keeps this much clear of its spray there, so nothing
    // is washed before the player takes the pipe.
    private const float WaterRestX = 3.46f;
    private const float RestClearance = 0.12f;
    private const float PreferredTruckX = -0.3f;

    private const int MudLayerOrder = 32;
    private const int PatchOrder = 34;
    private const int ToolOrder = 60;
    private const int ToolEffectOrder = 80;

    public static void Build(GameHost host)
    {
        var chosen = Math.Clamp(GameManager.Instance.ChosedColor, 0, Trucks.Count - 1);
        Common.Background(host, "bg_wash_bay");
        Bay(host);
        Common.Music(host);
        Common.VoicePrompts(host);
        var hint = Common.Indication(host, new Vector3(6, 6, 6));
        Common.Sounds(host, "Shower", "Soap", "Brush", "Click", "TruckStart", "TruckMoving");

        var scene = host.Obj("CleaningScene").With<CleaningScene>();
        for (var k = 0; k < Trucks.Count; k++)
        {
            var (clean, dirt) = BuildTruck(host, k);
            scene.TruckSoapParticle.Add(clean);
            scene.AllTruck.Add(dirt);
        }
        var washed = scene.TruckSoapParticle[chosen];
        MudLayer(host, chosen, washed.Position.X);
        Common.Celebration(host, withGreet: false, x: washed.Position.X, y: 1f);

        var target = scene.AllTruck[chosen];
        scene.soapPipe = Pipe(host, "SoapPipe", "wash_soap_gun", SoapPipeStart, allowToDrag: true,
            ParticlePreset.Bubbles, SoapBubbles(), VoiceOf(host, "Soap"), target, hint);
        scene.Brush = Brush(host, VoiceOf(host, "Brush"), target, hint);
        scene.waterPipe = Pipe(host, "WaterPipe", "wash_water_gun", WaterPipeStart, allowToDrag: false,
            ParticlePreset.Spray, WaterSpray(), VoiceOf(host, "Shower"), target, hint);
        Reel(host, "SoapReel", "SoapHose", scene.soapPipe, SoapHose);
        Reel(host, "WaterReel", "WaterHose", scene.waterPipe, WaterHose);
        Holsters(host, scene.soapPipe, scene.waterPipe);
        scene.NextBtn = Common.NextButton(host, scene.NextBtnCalling);
    }

    /// <summary>The bay's door frames stand at both edges, in front of everything that comes and goes.</summary>
    public const float JambWidth = 0.5f;
    public const int JambOrder = 175;

    /// <summary>
    /// The bay around the work: the door frames at both edges, which the tools slide out behind (the brush's
    /// head waits behind the left one), and things to tap that keep clear of the truck, the tools' sweep and the
    /// hoses: a rubber duck in a puddle, a bird on the gantry, the bay's stop-and-go light on the right post.
    /// </summary>
    private static void Bay(GameHost host)
    {
        host.Obj("JambLeft").At(-7.5f + JambWidth / 2, -0.6f).Art("wash_jamb", JambOrder, size: new Vector2(JambWidth, 8.8f));
        host.Obj("JambRight").At(7.5f - JambWidth / 2, -0.6f).Art("wash_jamb", JambOrder, size: new Vector2(JambWidth, 8.8f)).Scaled(-1, 1);

        var duck = host.Toy("ToyDuck", "toy_duck", -5.4f, -3.75f, ToyMotion.Hop, "Boing", scale: 0.75f, burst: ParticlePreset.Bubbles);
        var bird = host.Toy("ToyBird", "toy_bird", 3.7f, 3.7f, ToyMotion.FlyAway, "Chirp", scale: 0.95f);
        var light = host.Toy("ToyLight", "toy_traffic_light", 6.7f, 2.25f, ToyMotion.Light, "Ding", scale: 0.8f);
        light.Child("Lit").Art("toy_traffic_light_lit", SceneryToys.ToyOrder + 1);
        foreach (var toy in new[] { duck, bird, light }) FitForAFinger(toy);
    }

    /// <summary>The shortest side a press target has in the world: 48 pixels of the smallest window (960 x 640).</summary>
    public const float FingerSide = 0.78f;

    /// <summary>Widens a toy's press box (it takes presses only) until a small finger finds it at the smallest window.</summary>
    private static void FitForAFinger(Entity toy)
    {
        var box = toy.Require<Engine.Physics.BoxCollider>();
        var scale = new Vector2(MathF.Abs(toy.LossyScale.X), MathF.Abs(toy.LossyScale.Y));
        box.Size = Vector2.Max(box.Size, new Vector2(FingerSide) / scale);
    }

    private static SoundSource VoiceOf(GameHost host, string name) =>
        (host.Find(name) ?? throw new InvalidOperationException($"The wash needs the sound object '{name}'.")).Require<SoundSource>();

    // ----- the trucks -----

    /// <summary>
    /// The clean truck that will drive off, and over it the dirt coat: a holder at the truck's middle, turned
    /// and scaled like the truck, whose first child carries the mud patches. Both start hidden.
    /// </summary>
    private static (Entity clean, Entity dirt) BuildTruck(GameHost host, int k)
    {
        var m = Trucks.Model(k);
        var clean = Trucks.Build(host, k, $"WashTruck{k + 1}", TruckScale, colliderEnabled: false, defaultState: Trucks.Idle(k));
        clean.Require<Animator>().Enabled = false;
        var mirror = 1f;
        if (Trucks.FacesLeft(k))
        {
            // The lifter is turned round here so that it drives out forwards, like the others.
            mirror = -1f;
            clean.LocalScale = new Vector3(-TruckScale, TruckScale, 1);
            RollForwardWhenTurned(clean, k);
        }

        var spots = DirtSpots(host, k, out var spacing);
        var patchScale = 1.2f * spacing / PatchArtWidth(host);
        var random = new Random(7919 * (k + 1));
        var halfWidth = PatchArtWidth(host) * patchScale * 0.6f;
        var right = spots.Max(p => mirror * p.X) + halfWidth;
        var x = Math.Min(PreferredTruckX, WaterRestX + SprayX - SprayRadius - RestClearance - right * TruckScale);
        clean.Position = new Vector3(x, GroundY, 0);

        // The coat stands on its own rather than riding on the truck: when the washed truck drives off, its
        // (now invisible) patches stay behind instead of brushing past the parked soap pipe.
        var dirt = host.Obj($"DirtyTruck{k + 1}").Hidden();
        dirt.Position = clean.TransformPoint(new Vector3(m.BoundsCentre, 0));
        dirt.LocalScale = clean.LocalScale;
        var mud = dirt.Child("Mud");
        foreach (var spot in spots)
        {
            var jitter = new Vector2(Jitter(random, 0.22f), Jitter(random, 0.22f)) * spacing;
            var shade = 0.85f + 0.25f * (float)random.NextDouble();
            var colour = new Color(MudColour.R * shade, MudColour.G * shade, MudColour.B * shade, 1);
            mud.Child("Patch")
                .At(spot + jitter - m.BoundsCentre)
                .Rotated(Jitter(random, 35f))
                .Scaled(patchScale * (0.88f + 0.25f * (float)random.NextDouble()))
                .Tagged(PatchTag)
                .Art("wash_mud_patch", PatchOrder, colour)
                .Box();
        }
        clean.SetActive(false);
        return (clean, dirt);
    }

    private static float Jitter(Random r, float amount) => ((float)r.NextDouble() * 2 - 1) * amount;

    private static float PatchArtWidth(GameHost host) => host.Art.SizeOf("wash_mud_patch", Space.World).X;

    /// <summary>Turned round, the lifter's wheels must spin the other way to roll it forwards.</summary>
    private static void RollForwardWhenTurned(Entity truck, int k)
    {
        var m = Trucks.Model(k);
        var tracks = m.WheelPieces.Select(w => AnimationTrack.Spin(Trucks.PathOf(k, w), -300f))
            .Append(AnimationTrack.Shake(Trucks.PathOf(k, m.BodyPiece), TrackProperty.PositionY, 0.035f, 0.32f))
            .ToArray();
        truck.Require<Animator>().AddClip(new AnimationClip(Trucks.Moving(k), true, tracks));
    }

    /// <summary>A part of a truck that mud sticks to: a box (or the ellipse in it) given in fractions of a piece's picture, from its left and bottom.</summary>
    private sealed record Zone(string Piece, float X0, float Y0, float X1, float Y1, bool Round = false);

    private static Zone Wheel(string piece) => new(piece, 0.14f, 0.14f, 0.86f, 0.86f, Round: true);

    // Mud goes where each truck has paint, not into the gaps between its parts: the chassis and bed, the
    // cab, the boxes, the drum, the wheels. Fractions follow the pieces, so the mud moves with them.
    private static readonly Zone[][] DirtZones =
    [
        [
            new("Frame", 0.03f, 0.38f, 0.97f, 0.85f), new("Body", 0.08f, 0.16f, 0.92f, 0.44f), new("Body", 0.42f, 0.44f, 0.92f, 0.73f),
            new("Box", 0.05f, 0.1f, 0.95f, 0.88f), Wheel("WheelFront"), Wheel("WheelRear"),
        ],
        [
            new("Body", 0.02f, 0.05f, 0.98f, 0.25f), new("Body", 0.03f, 0.26f, 0.28f, 0.51f), new("Body", 0.65f, 0.26f, 0.97f, 0.46f),
            new("Body", 0.65f, 0.46f, 0.845f, 0.79f), new("Mast", 0.26f, 0.05f, 0.82f, 0.75f), Wheel("WheelFront"), Wheel("WheelRear"),
        ],
        [
            new("Body", 0.02f, 0.05f, 0.98f, 0.25f), new("Body", 0.65f, 0.26f, 0.97f, 0.46f), new("Body", 0.65f, 0.46f, 0.845f, 0.79f),
            new("Drum", 0.08f, 0.12f, 0.92f, 0.8f, Round: true), Wheel("WheelFront"), Wheel("WheelRear"),
        ],
        [
            new("Body", 0.02f, 0.05f, 0.98f, 0.25f), new("Body", 0.03f, 0.26f, 0.28f, 0.46f), new("Body", 0.65f, 0.26f, 0.97f, 0.46f),
            new("Body", 0.65f, 0.46f, 0.845f, 0.79f), Wheel("WheelFront"), Wheel("WheelRear"),
        ],
        [
            new("Track", 0.05f, 0.1f, 0.95f, 0.9f), new("Body", 0.03f, 0.05f, 0.97f, 0.55f), new("Cab", 0.1f, 0.1f, 0.9f, 0.85f),
            new("Blade", 0.68f, 0.1f, 0.86f, 0.9f),
        ],
    ];

    /// <summary>
    /// Points on the truck (its own units at scale 1, y up from the ground line) on a honeycomb grid over its
    /// mud zones, the grid drawn just fine enough to give at least <see cref="PatchTarget"/> patches.
    /// </summary>
    public static List<Vector2> DirtSpots(GameHost host, int k, out float spacing)
    {
        var zones = DirtZones[k].Select(z => (zone: z, box: PieceBox(host, k, z))).ToArray();
        var min = new Vector2(zones.Min(z => z.box.min.X), zones.Min(z => z.box.min.Y));
        var max = new Vector2(zones.Max(z => z.box.max.X), zones.Max(z => z.box.max.Y));
        var spots = new List<Vector2>();
        for (spacing = 0.6f; spacing > 0.05f; spacing -= 0.005f)
        {
            spots.Clear();
            var row = 0;
            for (var y = min.Y + spacing * 0.3f; y <= max.Y; y += spacing * 0.866f, row++)
            {
                for (var x = min.X + (row % 2 == 0 ? 0.25f : 0.75f) * spacing; x <= max.X; x += spacing)
                {
                    var p = new Vector2(x, y);
                    if (zones.Any(z => Inside(z.zone, z.box, p))) spots.Add(p);
                }
            }
            if (spots.Count >= PatchTarget) break;
        }
        return spots;
    }

    private static (Vector2 min, Vector2 max) PieceBox(GameHost host, int k, Zone z)
    {
        var m = Trucks.Model(k);
        var piece = m.Piece(z.Piece);
        var size = host.Art.SizeOf(piece.Art, Space.World);
        var pivot = host.Art.PivotOf(piece.Art);
        var at = m.PositionOf(z.Piece);
        var left = at.X - pivot.X * size.X;
        var bottom = at.Y - (1 - pivot.Y) * size.Y;
        return (new Vector2(left + z.X0 * size.X, bottom + z.Y0 * size.Y), new Vector2(left + z.X1 * size.X, bottom + z.Y1 * size.Y));
    }

    private static bool Inside(Zone z, (Vector2 min, Vector2 max) box, Vector2 p)
    {
        if (p.X < box.min.X || p.X > box.max.X || p.Y < box.min.Y || p.Y > box.max.Y) return false;
        if (!z.Round) return true;
        var c = (box.min + box.max) * 0.5f;
        var r = (box.max - box.min) * 0.5f;
        var d = (p - c) / r;
        return d.LengthSquared() <= 1f;
    }

    /// <summary>The big splash of mud along the truck's lower half; it goes when the soap has done its work.</summary>
    private static void MudLayer(GameHost host, int k, float truckX)
    {
        var m = Trucks.Model(k);
        var mirror = Trucks.FacesLeft(k) ? -1f : 1f;
        var width = m.BoundsSize.X * TruckScale * 0.9f;
        var art = host.Art.SizeOf("wash_mud_layer", Space.World);
        var height = width * art.Y / art.X * 0.7f;
        host.Obj("MudLayer")
            .At(truckX + mirror * m.BoundsCentre.X * TruckScale, GroundY + height * 0.5f + 0.05f)
            .Art("wash_mud_layer", MudLayerOrder, new Color(1, 1, 1, 0.85f), new Vector2(width, height));
    }

    // ----- the tools -----

    /// <summary>
    /// A spray gun pointing left. Its root is the nozzle tip, so it follows the finger by the nozzle; the gun
    /// hangs to the right of it. Children: the gun (with the fitting its hose ends at), the spray circle that
    /// washes, the spray effect, which plays only while the gun is held.
    /// </summary>
    private static Entity Pipe(GameHost host, string name, string art, Vector3 start, bool allowToDrag,
        ParticlePreset preset, ParticleStyle spray, SoundSource voice, Entity target, Entity hint)
    {
        var pipe = host.Obj(name).At(start.X, start.Y);
        pipe.Box(new Vector2(2.9f, 1.7f), trigger: true, offset: new Vector2(1.2f, -0.15f));
        pipe.Child("Gun").At(GunAt).Scaled(GunScale).Art(art, ToolOrder).Child("HoseEnd").At(HoseFitting);
        pipe.Child("Nozzle").At(SprayX, 0).Circle(SprayRadius, trigger: true).With<CleaingColiderActivity>();
        var effect = pipe.Child("Spray").At(-0.1f, 0.04f).Particles(preset, order: ToolEffectOrder).Require<ParticleEmitter>();
        effect.Style = spray;
        Grip<ToolDrag>(pipe, allowToDrag, target, hint, effect, voice);
        return pipe;
    }

    // ----- holsters, hoses and reels -----

    /// <summary>Where the gun's picture sits on the gun's root (the nozzle tip), and how big it is drawn.</summary>
    private static readonly Vector2 GunAt = new(1.12f, -0.04f);
    private const float GunScale = 0.8f;

    /// <summary>The end of the brass fitting at the back of the gun's body, in the gun picture's own units.</summary>
    private static readonly Vector2 HoseFitting = new(1.26f, 0.1f);

    /// <summary>Where a holster's sleeve grips a gun's barrel, from the nozzle tip: just behind the nozzle, which stays out.</summary>
    public const float SleeveFromTip = 0.7f;

    /// <summary>The barrel's middle line lies this far under the nozzle tip.</summary>
    private const float BarrelBelowTip = 0.075f;

    /// <summary>The middle of the gantry's top pipe, which the hose reels ride.</summary>
    public const float RailY = 3.3f;

    private const float PostX = 6.7f;
    private const int HolsterBackOrder = ToolOrder - 2;
    private const int ReelOrder = -40;

    private sealed record HoseLook(Color Hose, Color Highlight);

    private static readonly HoseLook SoapHose = new(Color.FromHex("#7a45b8"), Color.FromHex("#b98be8"));
    private static readonly HoseLook WaterHose = new(Color.FromHex("#1f62ad"), Color.FromHex("#6fb0ee"));

    /// <summary>
    /// The two holsters, each a sleeve on an arm from a gantry post: on the right post one sleeve holds the soap gun
    /// and later the water gun at their resting points (their barrels overlap there, 0.3 apart), on the left post
    /// one holds the water gun, turned round, when it is put away.
    /// </summary>
    private static void Holsters(GameHost host, Entity soap, Entity water)
    {
        // The right sleeve sits behind the soap gun's nozzle, on the stretch both barrels share.
        var (soapIn, waterIn, waterOut) = (CleaningScene.SoapPipeIn, CleaningScene.WaterPipeIn, CleaingColiderActivity.WaterPipeOut);
        var rightSleeve = new Vector2(soapIn.X + SleeveFromTip, soapIn.Y - BarrelBelowTip);
        Holster(host, "HolsterRight", rightSleeve, PostX - 0.1f, [(soap, soapIn), (water, waterIn)]);
        // The water gun hangs on the left post turned round, nozzle out: its barrel lies mirrored about the drawing's middle.
        water.With<GunTurn>(t =>
        {
            t.Drawing = water.GetChild(0);
            t.TurnedAt = waterOut;
            t.Scale = GunScale;
        });
        var leftSleeve = new Vector2(waterOut.X + 2 * GunAt.X - SleeveFromTip, waterOut.Y - BarrelBelowTip);
        Holster(host, "HolsterLeft", leftSleeve, -PostX + 0.1f, [(water, waterOut)]);
    }

    private static void Holster(GameHost host, string name, Vector2 sleeveAt, float postX, (Entity Tool, Vector3 Resting)[] guns)
    {
        var holster = host.Obj(name).At(sleeveAt).Art("wash_holster_sleeve", ToolOrder + 1, size: new Vector2(0.44f, 0.36f));
        // The arm runs from the sleeve's underside to the post, behind the gun.
        var armY = -0.1f;
        var reach = postX - sleeveAt.X;
        holster.Child("Arm").At(reach / 2, armY).Art("wash_holster_arm", HolsterBackOrder, size: new Vector2(MathF.Abs(reach), 0.13f));
        holster.Child("Plate").At(reach + Math.Sign(reach) * 0.1f, armY).Art("wash_holster_plate", HolsterBackOrder + 1, size: new Vector2(0.36f, 0.58f));
        holster.With<GunHolster>(g =>
        {
            g.Sleeve = holster.Require<Sprite>();
            g.RestingOrder = ToolOrder + 1;
            foreach (var (tool, resting) in guns) g.Guns.Add((tool.GetChild(0).Require<Sprite>(), tool, resting));
        });
    }

    /// <summary>A gun's hose reel on the top pipe, and its hose from the reel's drum to the fitting on the gun.</summary>
    private static void Reel(GameHost host, string name, string hoseName, Entity tool, HoseLook look)
    {
        var gun = tool.GetChild(0);
        // Drawn at 1.2 times the art's size: the wheels still sit on the pipe, and the drum reads as a reel at the smallest window.
        var reel = host.Obj(name).At(tool.Position.X, RailY).Scaled(1.2f).Art("wash_hose_reel", ReelOrder);
        var drum = reel.Child("Drum").At(0, -0.3f).Art("wash_reel_drum", ReelOrder + 1, look.Hose, new Vector2(0.44f, 0.44f));
        var outlet = reel.Child("Outlet").At(0, -0.5f);
        var hose = host.Obj(hoseName).Add<Rope>();
        hose.Start = outlet;
        hose.End = gun.GetChild(0);
        hose.ReeledSlack = 0.45f;
        hose.Width = 0.12f;
        hose.OutlineWidth = 0.045f;
        hose.Color = look.Hose;
        hose.HighlightColor = look.Highlight;
        hose.DotArt = "fuel_hose_dot";
        reel.With<HoseReel>(r =>
        {
            r.Gun = gun.Require<Sprite>();
            r.HoseEnd = gun.GetChild(0);
            r.Hose = hose;
            r.Drum = drum;
            r.DrumRadius = 0.26f;
        });
    }

    // Soap bubbles tinted so they read against the pale tiles.
    private static readonly Color[] BubbleTints =
    [
        new(0.72f, 0.86f, 1f, 1f), new(1f, 0.78f, 0.93f, 1f), new(0.8f, 1f, 0.92f, 1f), new(1f, 1f, 1f, 1f),
    ];

    private static ParticleStyle SoapBubbles() => ParticleStyle.For(ParticlePreset.Bubbles) with
    {
        Colors = BubbleTints,
        DirectionDegrees = 180,
        SpreadDegrees = 50,
        Speed = 2.4f,
        SpeedJitter = 0.8f,
        Lifetime = 0.9f,
        Gravity = 0.3f,
        Rate = 45,
        Size = 0.3f,
        SizeJitter = 0.12f,
        GrowTo = 1.8f,
    };

    private static ParticleStyle WaterSpray() => ParticleStyle.For(ParticlePreset.Spray) with
    {
        DirectionDegrees = 182,
        SpreadDegrees = 26,
        Speed = 5.5f,
        SpeedJitter = 1.2f,
        Lifetime = 0.3f,
        Gravity = -4f,
        Rate = 90,
        Size = 0.26f,
        SizeJitter = 0.08f,
    };

    private static ParticleStyle FallingSuds() => ParticleStyle.For(ParticlePreset.Bubbles) with
    {
        Colors = BubbleTints,
        DirectionDegrees = 270,
        SpreadDegrees = 40,
        Speed = 0.6f,
        SpeedJitter = 0.3f,
        Lifetime = 1.4f,
        Gravity = -0.8f,
        Rate = 55,
        Size = 0.32f,
        SizeJitter = 0.12f,
        GrowTo = 1.4f,
    };

    /// <summary>
    /// The round brush on its hanger from the gantry. Its root runs along the band over the truck's roof; the
    /// head hangs <see cref="BrushHeadX"/> to the left of it, and under the head a tall scrubbing reach covers
    /// the truck down to the ground while foam runs down from it. Child 4 is the foam.
    /// </summary>
    private static Entity Brush(GameHost host, SoundSource voice, Entity target, Entity hint)
    {
        var brush = host.Obj("WashBrush").At(BrushStart.X, BrushStart.Y);
        brush.Box(new Vector2(1.8f, 1.8f), trigger: true, enabled: false, offset: new Vector2(BrushHeadX, 0));
        brush.Child("Bristles").At(BrushHeadX, 0).Scaled(0.72f).Art("wash_bristles", ToolOrder - 1);
        // Turned so that the handle hangs straight up to the gantry pipe.
        brush.Child("Head").At(BrushHeadX, 0).Scaled(0.6f).Rotated(36.3f).Art("wash_brush", ToolOrder);
        var top = BrushStart.Y + 0.45f;
        var bottom = GroundY + 0.05f;
        brush.Child("Scrub").At(BrushHeadX, (top + bottom) / 2 - BrushStart.Y)
            .Box(new Vector2(1f, top - bottom), trigger: true)
            .With<CleaingColiderActivity>();
        brush.Child("Foam").At(BrushHeadX, -0.62f).Scaled(0.8f, 0.5f).Art("wash_mud_patch", ToolOrder + 1);
        var suds = brush.Child("Suds").At(BrushHeadX, (top + bottom) / 2 - BrushStart.Y + 0.4f)
            .Particles(ParticlePreset.Bubbles, new Vector2(0.4f, (top - bottom) / 2 - 0.3f), ToolEffectOrder)
            .Require<ParticleEmitter>();
        suds.Style = FallingSuds();
        brush.Anim("Spin", new AnimationClip("Spin", true, AnimationTrack.Spin("Bristles", -260f))).AnimatorOff();
        Grip<ToolDrag2>(brush, allowToDrag: false, target, hint, suds, voice);
        return brush;
    }

    /// <summary>Makes a tool draggable over the truck: its sound and effect play while it is held.</summary>
    private static void Grip<T>(Entity tool, bool allowToDrag, Entity target, Entity hint, ParticleEmitter effect, SoundSource voice)
        where T : WashToolDrag, new() =>
        tool.With<T>(d =>
        {
            d.AllowToDrag = allowToDrag;
            d.SecondObject = target;
            d.Indication = hint;
            d.pasrs = effect;
            d.ToolSound = voice;
            // The sound follows the finger: it plays for as long as the tool is held, not while it touches the truck.
            d.chek = false;
            // The tools live at depth 0.
            d.screenPoint = Vector3.Zero;
        });
}
