using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.Workshop;

/// <summary>
/// Scene 2, the workshop: the chosen truck's frame stands on the lifter with dark silhouettes where its
/// parts belong; the parts wait in a column by the shelf on the left; the tools come in from the bottom right.
/// </summary>
public static class AssemblySceneBuilder
{
    /// <summary>Where the truck stands while it is built: its ground line on the raised lifter.</summary>
    public static readonly Vector2 TruckOrigin = new(1.2f, -1.03f);

    public const float LifterStartY = -1.3f;
    public const float LifterTop = 0.27f;
    public const float FloorY = -2.85f;

    public const float ColumnX = -5.5f;
    /// <summary>The first part stands in the top compartment of the shelf; the shelf boards are one unit apart, like the column.</summary>
    public const float ColumnTopY = 2.6f;

    /// <summary>The column has a slot for the most parts any truck has.</summary>
    public const int ColumnSlots = 5;

    public const int PartOrder = 40;
    public const int ToolOrder = 80;

    private static readonly (string Name, string Art, string Sound, ParticlePreset Effect, AnimationTrack Work)[] Tools =
    {
        ("Wrench", "tool_wrench", "ToolWrench", ParticlePreset.Sparks, AnimationTrack.Wave("", TrackProperty.RotationZ, 22f, 0.55f)),
        ("Screwdriver", "tool_screwdriver", "ToolScrewdriver", ParticlePreset.Sparks, AnimationTrack.Wave("", TrackProperty.RotationZ, 12f, 0.3f)),
        ("SprayGun", "tool_spraygun", "ToolSpray", ParticlePreset.Spray, AnimationTrack.Wave("", TrackProperty.RotationZ, 7f, 0.7f)),
        ("Welder", "tool_welder", "ToolWelder", ParticlePreset.Sparks, AnimationTrack.Wave("", TrackProperty.RotationZ, 3f, 0.11f)),
    };

    public const float ToolScale = 0.65f;
    public static readonly Vector2 ToolsStart = new(9.2f, -6.4f);

    public static void Build(GameHost host)
    {
        var bg = host.Obj("bg").Art("bg_workshop", Common.BackgroundOrder);
        var controller = bg.Add<AssemblingOfTruck>();

        Common.Music(host);
        Common.Sounds(host, "Click", "Click2", "TruckStart", "TruckMoving");
        Common.VoicePrompts(host);
        Common.Celebration(host, withGreet: false, x: TruckOrigin.X, y: 1.2f);
        var hint = Common.Indication(host);

        var lifter = host.Obj("Lifter").At(TruckOrigin.X, LifterStartY).Art("lifter_platform", -5, size: new Vector2(4.01f, 0.61f));
        var posts = host.Obj("LifterPosts");
        foreach (var x in new[] { -1.3f, 1.3f })
            posts.Child("Post").At(TruckOrigin.X + x, FloorY).Rotated(90).Art("lifter_platform", -6, new Color(0.8f, 0.82f, 0.88f));
        posts.With<LifterPosts>(p => { p.Platform = lifter; p.FloorY = FloorY; });

        for (var i = 0; i < Trucks.Count; i++)
        {
            controller.AllTrucksPart.Add(PartsColumn(host, i));
            controller.AllTrucksSpareParts.Add(UnfinishedTruck(host, i));
            var finished = Trucks.Build(host, i, $"Truck{i + 1}", 0.5f, lifter, defaultState: Trucks.Idle(i), colliderEnabled: false);
            finished.LocalPosition = new Vector3(0, LifterTop, 0);
            finished.SetActive(false);
            controller.AllTrucksAnimation.Add(finished);
        }
        LinkPartsToSilhouettes(controller);
        for (var i = 0; i < ColumnSlots; i++) controller.AllpartsPosition.Add(Vector2.Zero);

        foreach (var tool in Tools) controller.AllToolsElement.Add(MakeTool(host, tool, hint));

        Toys(host);
        controller.NextBtn = Common.NextButton(host, controller.NextBtnCalling);
    }

    /// <summary>
    /// The lamp over the lifter swings, the cat on the drawers hops, the bird on the tool board flies off, and the
    /// paint by the drawers and the box on the shelf's lowest board jump and sway when tapped; all are off the way the
    /// parts and tools go.
    /// </summary>
    private static void Toys(GameHost host)
    {
        var lamp = host.Toy("ToyLamp", "toy_lamp", 3.05f, 4.995f, ToyMotion.Swing, "Ding");
        lamp.Child("Glow").At(0, -2.98f).Art("toy_lamp_glow", SceneryToys.ToyOrder - 1);
        SceneryToys.ShadeOnly(lamp, new Vector2(1.25f, 0.55f), -2.7f);
        host.Toy("ToyCat", "toy_cat", 6.8f, 0.98f, ToyMotion.Hop, "Meow");
        host.Toy("ToyBird", "toy_bird", -1.6f, 4.36f, ToyMotion.FlyAway, "Chirp");
        // Paint on the floor by the drawers, and a box on the shelf's lowest board, clear of every part.
        host.Toy("ToyPaint", "toy_paint_cans", 5.55f, -0.74f, ToyMotion.Hop, "Boing", scale: 0.7f);
        host.Toy("ToyBox", "toy_box", -5.5f, -3.5f, ToyMotion.Wiggle, "Puff");
    }

    // ----- the parts -----

    /// <summary>
    /// The parts container of one truck: at the world origin with unit scale, since the parts mix their
    /// local and world positions. Parts that reach up from their pivot stand at the top of the column and
    /// parts that hang down at the bottom, so that neighbours never overlap however the column closes up.
    /// </summary>
    private static Entity PartsColumn(GameHost host, int truck)
    {
        var m = Trucks.Model(truck);
        var container = host.Obj($"Truck{truck + 1}Parts").Hidden();
        var order = m.AssemblyParts.OrderByDescending(p => CentreAbovePivot(host, m.Piece(p).Art)).ToList();
        var topY = ColumnTopY;
        for (var slot = 0; slot < order.Count; slot++)
        {
            var piece = m.Piece(order[slot]);
            var centre = ArtCentre(host, piece.Art) * MoveAbleItems.ColumnScale;
            var part = container.Child(piece.Name).At(ColumnX - centre.X, topY - slot).Scaled(MoveAbleItems.ColumnScale);
            DrawPiece(host, m, piece, part, PartOrder, Color.White);
            // The part lies in a tray on its shelf board; a press anywhere on the tray takes the part, so even the
            // smallest part is a big target for a small finger.
            var below = TrayBelow(centre.Y);
            var (boxSize, boxOffset) = PressArea(host, piece.Art, centre.X, below);
            part.Box(boxSize, offset: boxOffset);
            Tray(host, part, ColumnX - centre.X, below, centre.Y);
            // A slow breath, each part a little out of step with the others, says "pick me up".
            part.Anim("Waiting", new AnimationClip("Waiting", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.045f, 1.6f, slot * 1.3f)));
            part.With<MoveAbleItems>(p => p.AllowToDrag = true);
        }
        return container;
    }

    /// <summary>The tray under a waiting part, in world units: it fills the shelf compartment's width.</summary>
    public static readonly Vector2 TraySize = new(2.2f, 0.84f);

    /// <summary>
    /// How far the tray's middle lies below the part's point: under the middle of the part's picture as far as the
    /// shelf compartment (one unit high, the part's point in its middle) lets the tray go.
    /// </summary>
    private static float TrayBelow(float pictureAbovePoint)
    {
        var room = (1f - TraySize.Y) / 2 - 0.02f;
        return -Math.Clamp(pictureAbovePoint, -room, room);
    }

    private const int TrayOrder = PartOrder - 10;

    /// <summary>Each truck's parts have trays of their own: "Truck2PartsDrillTray".</summary>
    public static string TrayName(Entity part) => part.Parent!.Name + part.Name + "Tray";

    /// <summary>Parts whose picture is smaller than this (world units, on the shelf) get a spot under them.</summary>
    private const float SmallPart = 0.6f;

    private static void Tray(GameHost host, Entity part, float restX, float below, float pictureAbove)
    {
        var tray = host.Obj(TrayName(part)).At(ColumnX, part.Position.Y - below).Art("shop_tray", TrayOrder, new Color(1, 1, 1, 0), TraySize);
        // A part smaller than a child's fingertip gets a bright spot under it on its tray, so it is seen at once.
        var size = part.Get<Sprite>()!.Size * MoveAbleItems.ColumnScale;
        if (MathF.Max(size.X, size.Y) < SmallPart)
            tray.Child("Spot").At(0, pictureAbove + below).Art("shop_tray_spot", TrayOrder + 1, new Color(1, 1, 1, 0));
        tray.With<ShelfTray>(t =>
        {
            t.Part = part;
            t.RestX = restX;
            t.BelowPart = below;
            t.RestingOrder = PartOrder + 30;
        });
    }

    /// <summary>
    /// The part's press area in its own units (it is drawn at the column's scale): its picture and its tray together.
    /// </summary>
    private static (Vector2 Size, Vector2 Offset) PressArea(GameHost host, string art, float centreX, float below)
    {
        var s = MoveAbleItems.ColumnScale;
        var artSize = host.Art.SizeOf(art, Space.World);
        var artCentre = ArtCentre(host, art);
        var trayCentre = new Vector2(centreX / s, -below / s);
        var traySize = TraySize / s;
        var min = Vector2.Min(artCentre - artSize / 2, trayCentre - traySize / 2);
        var max = Vector2.Max(artCentre + artSize / 2, trayCentre + traySize / 2);
        return (max - min, (min + max) / 2);
    }

    /// <summary>
    /// The frame of one truck with the tool spots as children 0..3 and a dark silhouette for every part,
    /// each silhouette at the pivot of its piece on the finished truck, so the part lands exactly on it.
    /// </summary>
    private static Entity UnfinishedTruck(GameHost host, int truck)
    {
        var m = Trucks.Model(truck);
        var root = host.Obj($"TruckSpareParts{truck + 1}").At(TruckOrigin).Hidden();
        for (var k = 0; k < m.ToolSpots.Count; k++) root.Child($"ToolSpot{k}").At(m.ToolSpots[k] * 0.5f);
        root.Child("Shadow").At(0, 0.025f).Art("shadow", -1, size: new Vector2(m.BoundsSize.X * 0.95f * 0.5f, 0.4f));
        foreach (var piece in m.Pieces)
        {
            var owner = OwnerOf(m, piece.Name);
            if (owner != piece.Name) continue;
            var isPart = m.AssemblyParts.Contains(piece.Name);
            var e = root.Child(isPart ? piece.Name + "Silhouette" : piece.Name).At(m.PositionOf(piece.Name) * 0.5f).Scaled(0.5f);
            DrawPiece(host, m, piece, e, 0, isPart ? MoveAbleItems.WaitingSilhouette : Color.White);
        }
        return root;
    }

    private static void LinkPartsToSilhouettes(AssemblingOfTruck controller)
    {
        for (var i = 0; i < Trucks.Count; i++)
        {
            var unfinished = controller.AllTrucksSpareParts[i];
            foreach (var part in controller.AllTrucksPart[i].Children)
                part.Require<MoveAbleItems>().PositionToMoveObjectSecond = unfinished.FindChild(part.Name + "Silhouette");
        }
    }

    /// <summary>Draws a piece on an object at its pivot, with the smaller pieces that ride along with it as children.</summary>
    private static void DrawPiece(GameHost host, TruckModel m, TruckPiece piece, Entity on, int baseOrder, Color colour)
    {
        on.Art(piece.Art, baseOrder + piece.Order, colour);
        foreach (var rider in m.Pieces)
        {
            if (rider.Name == piece.Name || OwnerOf(m, rider.Name) != piece.Name) continue;
            on.Child(rider.Name).At(m.PositionOf(rider.Name) - m.PositionOf(piece.Name)).Art(rider.Art, baseOrder + rider.Order, colour);
        }
    }

    /// <summary>
    /// The part or frame piece that a piece belongs to: itself when it is one, else the nearest such
    /// ancestor (the bulldozer's wheels belong to its track); a piece with neither belongs to the frame.
    /// </summary>
    private static string OwnerOf(TruckModel m, string name)
    {
        for (var p = m.Piece(name); ; p = m.Piece(p.Parent!))
        {
            if (m.AssemblyParts.Contains(p.Name) || m.FramePieces.Contains(p.Name)) return p.Name;
            if (p.Parent is null) return p.Name;
        }
    }

    /// <summary>The middle of a piece's art seen from its pivot, at scale 1.</summary>
    private static Vector2 ArtCentre(GameHost host, string art)
    {
        var size = host.Art.SizeOf(art, Space.World);
        var pivot = host.Art.PivotOf(art);
        return new Vector2((0.5f - pivot.X) * size.X, (pivot.Y - 0.5f) * size.Y);
    }

    private static float CentreAbovePivot(GameHost host, string art) => ArtCentre(host, art).Y;

    // ----- the tools -----

    private static Entity MakeTool(GameHost host, (string Name, string Art, string Sound, ParticlePreset Effect, AnimationTrack Work) t, Entity hint)
    {
        var tool = host.Obj(t.Name).At(ToolsStart).Scaled(ToolScale).Art(t.Art, ToolOrder);
        tool.Child(t.Effect == ParticlePreset.Spray ? "Spray" : "Sparks").Particles(t.Effect, new Vector2(0.05f, 0.05f), Common.EffectOrder);
        tool.Sound(t.Sound, loop: true, volume: Common.VolumeOf(t.Sound));
        tool.Box(host.Art.SizeOf(t.Art, Space.World), enabled: false, offset: ArtCentre(host, t.Art));
        tool.Anim("Working", new AnimationClip("Working", true, t.Work)).AnimatorOff();
        tool.With<ToolsDrag>(d =>
        {
            d.AllowToDrag = false;
            d.Indication = hint;
            d.toolsound = tool.Get<Engine.Audio.SoundSource>();
        });
        return tool;
    }
}
