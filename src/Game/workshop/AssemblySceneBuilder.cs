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

    /// <summary>The parts' shelf draws over the workshop's picture and under the toys and trays.</summary>
    private const int ShelfOrder = Common.BackgroundOrder + 5;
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
        // The parts' shelf stands over the workshop's own, its boards one slot apart and thin, its compartments as
        // wide as the trays; the ones below the parts hold paint, bolts and a spare tyre.
        host.Obj("PartsShelf").At(ColumnX, 0).Art("shop_shelf", ShelfOrder);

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
    /// paint by the drawers and the box on the shelf's lowest board (beside a spare tyre) jump and sway when tapped; all are off the way the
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
        host.Toy("ToyBox", "toy_box", -6.45f, -3.47f, ToyMotion.Wiggle, "Puff");
    }

    // ----- the parts -----

    /// <summary>How much a waiting part breathes: its scale swells by this share and back.</summary>
    public const float BreathDepth = 0.03f;

    /// <summary>
    /// The parts container of one truck: at the world origin with unit scale, since the parts mix their local and
    /// world positions. Each part's point is the middle of its picture, so every part lies centred in its tray, one
    /// tray a shelf compartment.
    /// </summary>
    private static Entity PartsColumn(GameHost host, int truck)
    {
        var m = Trucks.Model(truck);
        var container = host.Obj($"Truck{truck + 1}Parts").Hidden();
        var order = m.AssemblyParts.OrderByDescending(p => PictureBounds(host, m, m.Piece(p)).Centre.Y).ToList();
        for (var slot = 0; slot < order.Count; slot++)
        {
            var piece = m.Piece(order[slot]);
            var part = container.Child(piece.Name).At(ColumnX, ColumnTopY - slot).Scaled(MoveAbleItems.ColumnScale);
            var bounds = PictureBounds(host, m, piece);
            var picture = part.Child(PartPictureName);
            DrawPiece(host, m, piece, picture, PartOrder, Color.White);
            var (zoom, angle) = TrayPose(bounds.Size);
            part.With<PartPicture>(p =>
            {
                p.Picture = picture;
                p.CentreFromPivot = bounds.Centre;
                p.TrayZoom = zoom;
                p.TrayAngle = angle;
            });
            part.Require<PartPicture>().Pose();
            // A press anywhere on the tray takes the part, so even the smallest part is a big target for a small finger.
            part.Box(TraySize / MoveAbleItems.ColumnScale);
            Tray(host, part, picture.Require<Sprite>());
            // A slow breath, each part a little out of step with the others, says "pick me up".
            part.Anim("Waiting", new AnimationClip("Waiting", true, AnimationTrack.Wave("", TrackProperty.Scale, BreathDepth, 1.6f, slot * 1.3f)));
            part.With<MoveAbleItems>(p => p.AllowToDrag = true);
        }
        return container;
    }

    /// <summary>The child of a part or a silhouette that carries its art, centred on the object's point.</summary>
    public const string PartPictureName = "Picture";

    /// <summary>
    /// One compartment of the shelf, in world units: the boards are one unit apart, like the column's slots, and this
    /// much room is left between them and between the posts. A tray fills it and its part's picture fits inside the tray.
    /// </summary>
    public static readonly Vector2 TraySize = new(3.1f, 0.88f);

    /// <summary>
    /// The room a part's picture may fill in its tray, in world units: the tray less the waiting breath, so the picture
    /// never swells past it; even at the breath's smallest its shorter side is above 50 px at 960 x 640.
    /// </summary>
    public static readonly Vector2 TrayRoom = TraySize / (1 + BreathDepth);

    /// <summary>A picture this long on its longer side (world units; 70 px at 960 x 640) reads at a glance.</summary>
    public const float ReadableLong = 1.1f;

    /// <summary>...and this long on its shorter side (50 px at 960 x 640).</summary>
    public const float ReadableShort = 0.79f;

    /// <summary>
    /// How a part lies in its tray: as large as the tray's room lets it, standing as on the truck, or turned on its side
    /// when only that makes it readable (a tall chute, a claw, a drill bit); returns the picture's zoom over the
    /// shelf's scale and its turn in degrees.
    /// </summary>
    public static (float Zoom, float Angle) TrayPose(Vector2 pictureSize)
    {
        (float Zoom, float Angle, Vector2 Drawn) Fit(float angle)
        {
            var turned = angle == 0 ? pictureSize : new Vector2(pictureSize.Y, pictureSize.X);
            var atColumn = turned * MoveAbleItems.ColumnScale;
            var zoom = MathF.Min(TrayRoom.X / atColumn.X, TrayRoom.Y / atColumn.Y);
            return (zoom, angle, atColumn * zoom);
        }
        static (bool, bool, bool, float) Score((float Zoom, float Angle, Vector2 Drawn) f)
        {
            var shorter = MathF.Min(f.Drawn.X, f.Drawn.Y);
            var longer = MathF.Max(f.Drawn.X, f.Drawn.Y);
            return (shorter >= ReadableShort, longer >= ReadableLong, f.Angle == 0, shorter);
        }
        var standing = Fit(0);
        var lying = Fit(-90);
        var best = Score(lying).CompareTo(Score(standing)) > 0 ? lying : standing;
        return (best.Zoom, best.Angle);
    }

    private const int TrayOrder = PartOrder - 10;

    /// <summary>Each truck's parts have trays of their own: "Truck2PartsDrillTray".</summary>
    public static string TrayName(Entity part) => part.Parent!.Name + part.Name + "Tray";

    private static void Tray(GameHost host, Entity part, Sprite picture)
    {
        var tray = host.Obj(TrayName(part)).At(ColumnX, part.Position.Y).Art("shop_tray", TrayOrder, new Color(1, 1, 1, 0), TraySize);
        tray.With<ShelfTray>(t =>
        {
            t.Part = part;
            t.Picture = picture;
            t.RestingOrder = PartOrder + 30;
        });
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
            if (!m.AssemblyParts.Contains(piece.Name))
            {
                DrawPiece(host, m, piece, root.Child(piece.Name).At(m.PositionOf(piece.Name) * 0.5f).Scaled(0.5f), 0, Color.White);
                continue;
            }
            // The outline's point is the middle of its picture, as the part's is: a part laid over it is on it.
            var centre = PictureBounds(host, m, piece).Centre;
            var e = root.Child(piece.Name + "Silhouette").At((m.PositionOf(piece.Name) + centre) * 0.5f).Scaled(0.5f);
            DrawPiece(host, m, piece, e.Child(PartPictureName).At(-centre), 0, MoveAbleItems.WaitingSilhouette);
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

    /// <summary>What a part's picture covers with the pieces that ride on it: its middle seen from the part's pivot and its size, at scale 1.</summary>
    public static (Vector2 Centre, Vector2 Size) PictureBounds(GameHost host, TruckModel m, TruckPiece piece)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in m.Pieces)
        {
            if (p.Name != piece.Name && (p.Name == OwnerOf(m, p.Name) || OwnerOf(m, p.Name) != piece.Name)) continue;
            var size = host.Art.SizeOf(p.Art, Space.World);
            var middle = m.PositionOf(p.Name) - m.PositionOf(piece.Name) + ArtCentre(host, p.Art);
            min = Vector2.Min(min, middle - size / 2);
            max = Vector2.Max(max, middle + size / 2);
        }
        return ((min + max) / 2, max - min);
    }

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
