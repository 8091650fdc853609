using System.Numerics;
using Engine.Audio;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.MiniGames;

/// <summary>
/// Scene 6: the farmyard. The drilling truck comes along the yard in front of the fence to drill three holes; each
/// hole throws up a splash of mud beside it. When the work is done the truck drives home into the barn and a
/// sunflower springs up out of every hole.
/// </summary>
public static class DrillingGameSceneBuilder
{
    private const int Truck = 1;

    /// <summary>The truck is drawn larger here than in the town: on the farm it is the whole picture's subject.</summary>
    private const float Scale = 0.68f;

    /// <summary>
    /// The line where the wheels meet the yard. The game drives the truck along y 0.75, high in the view; its
    /// picture (and the box a tap hits) sits lower inside it, on the yard, and a little back, so that at the third
    /// hole its nose stays clear of the barn.
    /// </summary>
    public const float Ground = -1.5f;
    public static readonly Vector2 PictureOffset = new(-0.2f, Ground - MiniGame3.ArrivalSpot.Y);

    /// <summary>The back end of the drawn truck, from the truck's point.</summary>
    public static float TruckBack => (Trucks.Model(Truck).BoundsCentre.X - Trucks.Model(Truck).BoundsSize.X / 2) * Scale + PictureOffset.X;

    public static void Build(GameHost host)
    {
        Common.Background(host, "bg_farm_yard");
        Farm(host);

        var truck = Trucks.Build(host, Truck, "Truck", Scale, colliderEnabled: false, defaultState: Trucks.Moving(Truck))
            .At(-10f, MiniGame3.ArrivalSpot.Y);
        TruckPicture.Move(truck, PictureOffset);

        var spots = new[] { MiniGame3.ArrivalSpot, MiniGame3.SecondSpot, MiniGame3.ThirdSpot };
        var holes = new Entity[spots.Length];
        var mud = new Entity[spots.Length];
        var flowers = new Entity[spots.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            // Each hole opens right under the drill bit at its spot.
            var bit = HoleX(spots[i]);
            var hole = host.Obj("Hole" + (i + 1)).At(bit, Ground - 0.12f).Art("prop_hole", -40, size: new Vector2(1.45f, 0.56f));
            hole.LocalScale = Vector3.Zero;
            hole.Child("Dust").At(0, 0.1f).Particles(ParticlePreset.Dust, new Vector2(0.5f, 0.09f), Common.EffectOrder, 1.8f);
            hole.Child("CrumbLeft").At(-0.82f, 0.05f).Scaled(0.24f).Art("prop_stone3", -39);
            hole.Child("CrumbRight").At(0.8f, -0.08f).Scaled(0.2f).Art("prop_stone1", -39);
            holes[i] = hole;

            // The mud the drill throws out lands in front of the truck, beside its hole.
            mud[i] = host.Obj("Mud" + (i + 1)).At(bit + 0.75f, Ground - 0.42f).Art("prop_mud_pile", 60, size: new Vector2(1.35f, 0.7f))
                .Anim("Splash", Splash(i)).AnimatorOff();
            mud[i].LocalScale = Vector3.Zero;

            // The sunflower that comes up out of the hole once the work is done.
            var bloom = host.Obj("Bloom" + (i + 1)).At(bit, Ground - 0.16f);
            var flower = bloom.Child("Flower").Art("mg_sunflower", -30, size: FlowerSize)
                .Anim("Sway", new AnimationClip("Sway", true, AnimationTrack.Wave("", TrackProperty.RotationZ, 4f, 2.2f, i))).AnimatorOff();
            flower.LocalScale = Vector3.Zero;
            bloom.Child("Burst").At(0, FlowerSize.Y * 0.8f).Particles(ParticlePreset.Stars, new Vector2(0.5f, 0.3f), Common.EffectOrder).Hidden();
            flowers[i] = flower;
        }

        var game = host.Obj("MiniGame3").With<MiniGame3>();
        game.truck = truck;
        game.Holes = holes;
        game.Mud = mud;
        game.NextBtn = Common.NextButton(host, game.NextBtnCalling);

        Common.Sounds(host, "TruckStart", "TruckMoving", "TruckStop", "Drilling");
        var hint = Common.Indication(host);
        // The game puts the hand on the truck's point; the hand itself points at the cab door of the drawn truck.
        if (hint.FindChild("Hand") is { } hand) hand.LocalPosition = new Vector3(1.1f, Ground - MiniGame3.ArrivalSpot.Y + 1.55f, 0);
        var stars = Common.Celebration(host);

        var bloomer = host.Obj("Blooms").Sound("Sprout", volume: 0.8f).With<HolesBloom>(b =>
        {
            b.Flowers = flowers;
            b.Truck = truck;
            b.TruckBack = TruckBack;
        });
        bloomer.Sound = bloomer.Entity.Get<SoundSource>();
        // The flowers come with the game's own celebration, which plays as the truck sets off after the third hole.
        stars.Require<ParticleEmitter>().Played += bloomer.Begin;
        Common.Music(host);
    }

    public static readonly Vector2 FlowerSize = new(0.95f, 1.82f);

    /// <summary>Where the hole drilled at a spot opens: under the drill bit of the truck standing there.</summary>
    public static float HoleX(Vector3 spot) => spot.X + Trucks.PieceOffset(Truck, "Drill").X * Scale + PictureOffset.X;

    /// <summary>The barn at the end of the yard: the truck drives off behind it, so it is gone rather than cut in two.</summary>
    public static readonly Vector2 BarnSize = new(BarnWidth, BarnWidth * 380f / 300f);
    public static readonly Vector2 BarnAt = new(7.5f - BarnWidth / 2, Ground - 0.32f + BarnSize.Y / 2);
    private const float BarnWidth = 3.75f;
    public const int BarnOrder = 50;

    /// <summary>
    /// The farm around the yard: the barn the truck goes home into, hay bales by the fence, and things to tap well
    /// away from the yard: a cloud, a bird on the barn roof, the scarecrow and a flower on the verge, a duck on the pond.
    /// </summary>
    private static void Farm(GameHost host)
    {
        host.Obj("Barn").At(BarnAt).Art("mg_barn", BarnOrder, size: BarnSize);
        host.Obj("HayBale").At(-6.55f, 0.55f).Scaled(0.8f).Art("mg_hay_bale", -70);
        host.Obj("HayBaleSmall").At(-5.55f, 0.48f).Scaled(0.62f).Art("mg_hay_bale", -71);

        host.Toy("ToyCloud", "toy_cloud", -2.6f, 4.2f, ToyMotion.Puff, "Puff", scale: 1f);
        host.Toy("ToyBird", "toy_bird", BarnAt.X + 0.05f, BarnAt.Y + BarnSize.Y / 2 + 0.08f, ToyMotion.FlyAway, "Chirp", scale: 0.9f, order: BarnOrder + 1);
        host.Toy("ToyScarecrow", "toy_scarecrow", -5.6f, -3.6f, ToyMotion.Wiggle, "Boing", scale: 1f);
        host.Toy("ToyFlower", "toy_flower", -6.9f, -4.3f, ToyMotion.Wiggle, "Boing", scale: 0.8f);
        host.Toy("ToyDuck", "toy_duck", 3.8f, -3.9f, ToyMotion.Hop, "Boing", scale: 0.8f, burst: ParticlePreset.Drops);
    }

    /// <summary>The splash jumps out of the ground, wobbles and settles into a little heap.</summary>
    private static AnimationClip Splash(int i) => new("Splash", false,
        AnimationTrack.Keys("", TrackProperty.Scale, [0f, 0.35f, 0.6f, 0.9f, 1.5f], [0f, 0.6f, 1.15f, 0.9f, 1f], absolute: true),
        AnimationTrack.Keys("", TrackProperty.PositionY, [0f, 0.35f, 0.6f, 0.8f, 1f], [0.5f, 0.25f, 0f, 0.06f, 0f]),
        AnimationTrack.Keys("", TrackProperty.RotationZ, [0f, 0.6f, 1f, 1.5f], [i % 2 == 0 ? 10f : -10f, -5f, 2f, 0f]));
}
