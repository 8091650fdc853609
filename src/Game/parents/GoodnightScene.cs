using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Game.Content;
using Game.Flow;

namespace Game.Parents;

/// <summary>
/// The goodnight picture: the five trucks asleep side by side on a soft rug in their garage, in the warm light
/// of a lamp and a string of little bulbs, the moon in the window, little z's rising over them while the tune
/// fades away. The button at the bottom right goes on playing, behind
/// the grown-ups' gate.
/// </summary>
public static class GoodnightScene
{
    private const int Order = 100;

    /// <summary>The trucks in the lamp's light: a touch warm and a touch dim, as things are at bedtime.</summary>
    private static readonly Color Lamplit = new(0.96f, 0.9f, 0.84f, 1);
    private static readonly Color Ink = new(1f, 0.96f, 0.88f, 1);

    /// <summary>Where the five trucks sleep: one row on the rug, each with room of its own.</summary>
    public static readonly Vector2[] Beds = [new(-496, -268), new(-248, -268), new(0, -268), new(248, -268), new(496, -268)];
    public const float TruckScale = 0.26f;

    /// <summary>Where each truck's eyes sit on its face piece (art units from the piece's pivot, y up), to close them.</summary>
    private static readonly (string piece, Vector2[] eyes)[] Faces =
    {
        ("Body", new[] { new Vector2(70, 71), new Vector2(27, 71) }),
        ("Body", new[] { new Vector2(160, 71), new Vector2(203, 71) }),
        ("Body", new[] { new Vector2(160, 71), new Vector2(203, 71) }),
        ("Body", new[] { new Vector2(160, 71), new Vector2(203, 71) }),
        ("Cab", new[] { new Vector2(0, 98), new Vector2(50, 98) }),
    };

    public static void Register(GameHost host) =>
        host.RegisterScene(SceneIndex.Goodnight, SceneIndex.NameOf(SceneIndex.Goodnight), Build);

    public static void Build(GameHost host)
    {
        Common.Music(host);
        host.Obj("Background").Art("night_garage", Common.BackgroundOrder);
        host.Obj("Goodnight").Add<Goodnight>();

        var sky = host.Ui("Sky");
        var moon = sky.Child("Moon").At(520, 300).Art("night_moon", Order).Scaled(0.72f);
        moon.Anim("Glow", new AnimationClip("Glow", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.03f, 4f)));
        // Seen through the garage window, beside the moon.
        var stars = new[] { new Vector2(420, 360), new Vector2(625, 255), new Vector2(455, 225), new Vector2(630, 352) };
        for (var i = 0; i < stars.Length; i++)
        {
            var star = sky.Child("Star" + i).At(stars[i]).Art("fx_star", Order, new Color(1f, 0.95f, 0.7f, 1)).Scaled(0.28f + i % 3 * 0.06f);
            star.Anim("Twinkle", new AnimationClip("Twinkle", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.12f, 2.2f + i * 0.37f, i)));
        }

        // The trucks, side by side on the rug, breathing slowly in their sleep.
        var garage = host.Ui("SleepingTrucks");
        for (var k = 0; k < 5; k++)
        {
            var spot = garage.Child("Spot" + k).At(Beds[k]);
            var picture = Trucks.Picture(host, k, spot, TruckScale, Order + 10 + k * 40);
            foreach (var piece in picture.Children)
                if (piece.Get<Sprite>() is { } s && piece.Name != "Shadow") s.Color = Lamplit;
            var (faceName, eyes) = Faces[k];
            // The z's rise from above the sleeping eyes, whichever way the truck faces.
            var dreams = new Vector2(40, 105);
            if (picture.Children.FirstOrDefault(c => c.Name == faceName) is { } face && face.Get<Sprite>() is { } faceArt)
            {
                for (var e = 0; e < eyes.Length; e++)
                    face.Child("Lid" + e).At(eyes[e]).Art("night_lid", faceArt.SortingOrder + 1, Lamplit);
                var between = (eyes[0] + eyes[^1]) / 2;
                dreams = (new Vector2(face.LocalPosition.X, face.LocalPosition.Y) + between) * TruckScale + new Vector2(10, 60);
            }
            picture.Anim("Sleep", new AnimationClip("Sleep", true,
                AnimationTrack.Wave("", TrackProperty.ScaleY, 0.012f, 3.2f + k * 0.2f),
                AnimationTrack.Wave("", TrackProperty.RotationZ, 0.6f, 6.4f + k * 0.3f)));
            for (var z = 0; z < 3; z++)
            {
                var zed = spot.Child("Z" + z).At(dreams + new Vector2(z * 28, z * 40)).Text("z", 32 + z * 10, Order + 260, color: Ink);
                zed.Anim("Float", new AnimationClip("Float", true,
                    AnimationTrack.Wave("", TrackProperty.PositionY, 14f, 3f, k + z * 1.1f),
                    AnimationTrack.Wave("", TrackProperty.Scale, 0.12f, 3f, k + z * 1.1f + MathF.PI / 2)));
            }
        }

        // Only a grown-up goes on: the same gate as everywhere else.
        var wake = host.Ui("GoodnightBtn").At(640, -420).Art("ui_parents", Order + 300).Scaled(0.6f);
        var gate = GrownUpGate.Guard(wake);
        host.Ui("GoodnightHint").At(300, -440).Text(Texts.Get(host, Words.GoodnightHint), 26, Order + 300, color: Ink)
            .With<LocalText>(t => t.Key = Words.GoodnightHint);
        gate.Passed = host.Find("Goodnight")!.Require<Goodnight>().WakeUp;
    }
}
