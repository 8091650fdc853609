using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Game.Content;
using Game.Flow;

namespace Game.Parents;

/// <summary>
/// The goodnight picture: the five trucks asleep side by side in their garage under a moonlit sky, little
/// z's rising over them while the tune fades away. A grown-up's hold on the button at the bottom right
/// goes on playing.
/// </summary>
public static class GoodnightScene
{
    private const int Order = 100;
    private static readonly Color Night = new(0.42f, 0.47f, 0.78f, 1);
    private static readonly Color Moonlit = new(0.72f, 0.76f, 0.98f, 1);
    private static readonly Color Ink = new(0.93f, 0.94f, 1f, 1);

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
        host.Obj("Background").Art("bg_workshop", Common.BackgroundOrder, Night);
        host.Obj("Goodnight").Add<Goodnight>();

        var sky = host.Ui("Sky");
        var moon = sky.Child("Moon").At(520, 300).Art("night_moon", Order).Scaled(0.72f);
        moon.Anim("Glow", new AnimationClip("Glow", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.03f, 4f)));
        // Seen through the garage window, beside the moon.
        var stars = new[] { new Vector2(420, 360), new Vector2(640, 250), new Vector2(455, 225), new Vector2(655, 355) };
        for (var i = 0; i < stars.Length; i++)
        {
            var star = sky.Child("Star" + i).At(stars[i]).Art("fx_star", Order, new Color(1f, 0.95f, 0.7f, 1)).Scaled(0.28f + i % 3 * 0.06f);
            star.Anim("Twinkle", new AnimationClip("Twinkle", true, AnimationTrack.Wave("", TrackProperty.Scale, 0.12f, 2.2f + i * 0.37f, i)));
        }

        // The trucks, parked in two rows on the garage floor (clear of the shelf), breathing slowly in their sleep.
        var garage = host.Ui("SleepingTrucks");
        (float X, float Y, float Scale)[] spots =
        [
            (-40, -125, 0.25f), (290, -125, 0.25f),                 // the back row, a little smaller
            (-200, -262, 0.3f), (130, -262, 0.3f), (450, -262, 0.3f), // the front row
        ];
        for (var k = 0; k < 5; k++)
        {
            var (x, y, scale) = spots[k];
            var spot = garage.Child("Spot" + k).At(x, y);
            var picture = Trucks.Picture(host, k, spot, scale, Order + 10 + (k < 2 ? 0 : 100) + k * 40);
            foreach (var piece in picture.Children)
                if (piece.Get<Sprite>() is { } s && piece.Name != "Shadow") s.Color = Moonlit;
            var (faceName, eyes) = Faces[k];
            if (picture.Children.FirstOrDefault(c => c.Name == faceName) is { } face && face.Get<Sprite>() is { } faceArt)
                for (var e = 0; e < eyes.Length; e++)
                    face.Child("Lid" + e).At(eyes[e]).Art("night_lid", faceArt.SortingOrder + 1, Moonlit);
            picture.Anim("Sleep", new AnimationClip("Sleep", true,
                AnimationTrack.Wave("", TrackProperty.ScaleY, 0.012f, 3.2f + k * 0.2f),
                AnimationTrack.Wave("", TrackProperty.RotationZ, 0.6f, 6.4f + k * 0.3f)));
            for (var z = 0; z < 3; z++)
            {
                var zed = spot.Child("Z" + z).At(60 + z * 34, 140 + z * 48).Text("z", 38 + z * 12, Order + 60, color: Ink);
                zed.Anim("Float", new AnimationClip("Float", true,
                    AnimationTrack.Wave("", TrackProperty.PositionY, 14f, 3f, k + z * 1.1f),
                    AnimationTrack.Wave("", TrackProperty.Scale, 0.12f, 3f, k + z * 1.1f + MathF.PI / 2)));
            }
        }

        // Only a grown-up goes on: the same hold as everywhere else.
        var wake = host.Ui("GoodnightBtn").At(640, -395).Art("ui_parents", Order + 300).Scaled(0.6f);
        var gate = GrownUpGate.Guard(wake);
        host.Ui("GoodnightHint").At(270, -395).Text(Texts.Get(host, Words.GoodnightHint), 26, Order + 300, color: Ink)
            .With<LocalText>(t => t.Key = Words.GoodnightHint);
        gate.Passed = host.Find("Goodnight")!.Require<Goodnight>().WakeUp;
    }
}
