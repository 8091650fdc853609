using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Scene;
using Game.Content;
using Game.Scenery;

namespace Game.MiniGames;

/// <summary>
/// Scene 6: the farm. The drilling truck comes down the dirt track beside the ploughed field to drill three
/// holes; each hole throws up a splash of mud beside it, and when the work is done the truck drives home
/// into the barn.
/// </summary>
public static class DrillingGameSceneBuilder
{
    private const int Truck = 1;
    private const float Scale = 0.6f;

    public static void Build(GameHost host)
    {
        Common.Background(host, "bg_farm_field");
        Farm(host);

        var y = MiniGame3.ArrivalSpot.Y;
        var truck = Trucks.Build(host, Truck, "Truck", Scale, colliderEnabled: false, defaultState: Trucks.Moving(Truck))
            .At(-10f, y);

        var spots = new[] { MiniGame3.ArrivalSpot, MiniGame3.SecondSpot, MiniGame3.ThirdSpot };
        var holes = new Entity[spots.Length];
        var mud = new Entity[spots.Length];
        for (var i = 0; i < spots.Length; i++)
        {
            // Each hole opens right under the drill bit at its spot.
            var bit = new Vector2(spots[i].X, spots[i].Y) + Trucks.PieceOffset(Truck, "Drill") * Scale;
            var hole = host.Obj("Hole" + (i + 1)).At(bit.X, y - 0.12f).Art("prop_hole", -40, size: new Vector2(1.3f, 0.5f));
            hole.LocalScale = Vector3.Zero;
            hole.Child("Dust").At(0, 0.1f).Particles(ParticlePreset.Dust, new Vector2(0.45f, 0.08f), Common.EffectOrder, 1.6f);
            hole.Child("CrumbLeft").At(-0.75f, 0.05f).Scaled(0.22f).Art("prop_stone3", -39);
            hole.Child("CrumbRight").At(0.72f, -0.08f).Scaled(0.18f).Art("prop_stone1", -39);
            holes[i] = hole;

            // The mud the drill throws out lands in front of the truck, beside its hole.
            mud[i] = host.Obj("Mud" + (i + 1)).At(bit.X + 0.65f, y - 0.42f).Art("prop_mud_pile", 60, size: new Vector2(1.2f, 0.62f))
                .Anim("Splash", Splash(i)).AnimatorOff();
            mud[i].LocalScale = Vector3.Zero;
        }

        var game = host.Obj("MiniGame3").With<MiniGame3>();
        game.truck = truck;
        game.Holes = holes;
        game.Mud = mud;
        game.NextBtn = Common.NextButton(host, game.NextBtnCalling);

        Common.Sounds(host, "TruckStart", "TruckMoving", "TruckStop", "Drilling");
        var hint = Common.Indication(host);
        if (hint.FindChild("Hand") is { } hand) hand.LocalPosition = new Vector3(0, 1.3f, 0);
        Common.Celebration(host);
        Common.Music(host);
    }

    /// <summary>The barn at the end of the track: the truck drives off behind it, so it is gone rather than cut in two.</summary>
    public static readonly Vector2 BarnAt = new(7.5f - BarnWidth / 2, 0.5f + BarnHeight / 2);
    public static readonly Vector2 BarnSize = new(BarnWidth, BarnHeight);
    private const float BarnWidth = 3.25f, BarnHeight = 4.3f;
    public const int BarnOrder = 50;

    /// <summary>
    /// The farm around the track: the barn the truck goes home into, hay bales, and things to tap well away from
    /// the track and the holes: a cloud, a bird on the barn roof, the scarecrow and a flower in the field, a duck on the pond.
    /// </summary>
    private static void Farm(GameHost host)
    {
        host.Obj("Barn").At(BarnAt).Art("mg_barn", BarnOrder, size: BarnSize);
        host.Obj("HayBale").At(-6.3f, 1.55f).Scaled(0.75f).Art("mg_hay_bale", -70);
        host.Obj("HayBaleSmall").At(-5.35f, 1.5f).Scaled(0.6f).Art("mg_hay_bale", -71);

        host.Toy("ToyCloud", "toy_cloud", -2.2f, 4.35f, ToyMotion.Puff, "Puff", scale: 1f);
        host.Toy("ToyBird", "toy_bird", 5.0f, 4.36f, ToyMotion.FlyAway, "Chirp", scale: 0.9f, order: BarnOrder + 1);
        host.Toy("ToyScarecrow", "toy_scarecrow", -4.6f, -2.6f, ToyMotion.Wiggle, "Boing", scale: 1.1f);
        host.Toy("ToyFlower", "toy_flower", 1.9f, -4.1f, ToyMotion.Wiggle, "Boing", scale: 0.8f);
        host.Toy("ToyDuck", "toy_duck", 3.7f, -2.15f, ToyMotion.Hop, "Boing", scale: 0.8f, burst: ParticlePreset.Drops);
    }

    /// <summary>The splash jumps out of the ground, wobbles and settles into a little heap.</summary>
    private static AnimationClip Splash(int i) => new("Splash", false,
        AnimationTrack.Keys("", TrackProperty.Scale, [0f, 0.35f, 0.6f, 0.9f, 1.5f], [0f, 0.6f, 1.15f, 0.9f, 1f], absolute: true),
        AnimationTrack.Keys("", TrackProperty.PositionY, [0f, 0.35f, 0.6f, 0.8f, 1f], [0.5f, 0.25f, 0f, 0.06f, 0f]),
        AnimationTrack.Keys("", TrackProperty.RotationZ, [0f, 0.6f, 1f, 1.5f], [i % 2 == 0 ? 10f : -10f, -5f, 2f, 0f]));
}
