using System.Numerics;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Scene;
using Game.Content;

namespace Game.Access;

/// <summary>
/// How the ways of playing show in a scene: a ring of soft lights round what the focus is on (slowly going round,
/// gently breathing, an arrow inside it for the lever's two sides), a calm glow behind a thing taken up with a tap or
/// a key, and a ring of green lights that pulses round where it goes. Nothing of it flashes: the lights change slowly
/// and only over small areas, and each is drawn at one size (a few smaller), so no picture is made again as it moves.
/// </summary>
public sealed class FocusRing : Behaviour
{
    public const string ObjectName = "FocusRing";

    /// <summary>Above everything of a scene but the nudge's hand (1000).</summary>
    public const int Order = 990;

    /// <summary>How many lights a ring has at most, how far apart they sit and how large each is (canvas units).</summary>
    public const int MostDots = 40;
    public const float DotSpacing = 34f, DotSize = 40f;

    /// <summary>How far the ring stands off what it rings (canvas units), and how fast its lights go round (canvas units a second).</summary>
    public const float Margin = 14f, Travel = 28f;

    /// <summary>How much further out the focus goes round a goal than the goal's own ring.</summary>
    public const float GoalGap = 34f;

    public Entity[] FocusDots = Array.Empty<Entity>();
    public Entity[] GoalDots = Array.Empty<Entity>();
    public Entity ArrowLeft = null!, ArrowRight = null!;
    public Entity Glow = null!;

    private readonly List<Sprite> _sprites = new();
    private bool _made;

    /// <summary>
    /// Adds the ring to the scene just built; registered once with the host for every scene. Its lights are made the
    /// first time the scene needs them, so a scene played only by touch carries one object more, not a hundred.
    /// </summary>
    public static void AddTo(GameHost host) => host.Ui(ObjectName).Add<FocusRing>();

    private void Make()
    {
        _made = true;
        var root = Entity;
        FocusDots = Dots(root, "FocusDot", "ui_focus_dot", Order);
        GoalDots = Dots(root, "GoalDot", "ui_goal_dot", Order - 1);
        ArrowLeft = root.Child("FocusArrowLeft").Art("ui_arrow_left", Order + 1).Scaled(0.34f).Hidden();
        ArrowRight = root.Child("FocusArrowRight").Art("ui_arrow_right", Order + 1).Scaled(0.34f).Hidden();
        Glow = Host.Obj("ChosenGlow").Art("fx_chosen_glow", 0, size: Vector2.One).Hidden();
        Glow.Require<Sprite>().LargestSize = new Vector2(7, 7);
    }

    private static Entity[] Dots(Entity root, string name, string art, int order)
    {
        var dots = new Entity[MostDots];
        for (var i = 0; i < MostDots; i++)
        {
            dots[i] = root.Child(name + i).Art(art, order, size: new Vector2(DotSize, DotSize)).Hidden();
            dots[i].Require<Sprite>().LargestSize = new Vector2(DotSize * 1.1f, DotSize * 1.1f);
        }
        return dots;
    }

    protected override void OnFrame()
    {
        var assist = PlayAnyWay.Of(Host);
        if (assist is null) return;
        var focused = assist.Focused;
        if (!_made)
        {
            if (focused is null && assist.Chosen is null) return;
            Make();
        }
        var now = (float)Host.Clock.Time;
        var used = 0;
        ArrowLeft.SetActive(false);
        ArrowRight.SetActive(false);
        if (focused is { } stop)
        {
            var box = assist.CanvasBox(stop);
            // A calm breath: a few canvas units in and out, once in two seconds.
            var breath = 3f * MathF.Sin(now * MathF.PI);
            // On a goal the focus goes round outside the goal's own green ring, so both show.
            var margin = Margin + breath + (stop.Aim == StopAim.Goal ? GoalGap : 0);
            used = Lay(FocusDots, box, margin, now * Travel, 1f);
            if (stop.Aim is StopAim.LeverLeft or StopAim.LeverRight)
            {
                // The arrow stands beside the ring, on the side the lever leans to.
                var left = stop.Aim == StopAim.LeverLeft;
                var arrow = left ? ArrowLeft : ArrowRight;
                arrow.SetActive(true);
                arrow.Position = new Vector3(left ? box.Min.X - Margin - 55 : box.Max.X + Margin + 55, box.Centre.Y, 0);
            }
        }
        Hide(FocusDots, used);

        var goalDots = 0;
        if (assist.ChosenGoal is { } goal)
        {
            var pulse = 0.5f + 0.5f * MathF.Sin(now * 2 * MathF.PI);
            goalDots = Lay(GoalDots, Reach.OnCanvas(Host, goal), Margin + 6 * pulse, -now * Travel, 0.92f + 0.12f * pulse);
        }
        Hide(GoalDots, goalDots);

        if (assist.Chosen is { IsDestroyed: false } chosen)
        {
            Glow.SetActive(true);
            var box = Reach.WorldBox(chosen);
            var size = MathF.Max(1.2f, MathF.Max(box.Size.X, box.Size.Y) * 1.5f);
            var breath = 1 + 0.04f * MathF.Sin(now * MathF.PI);
            Glow.Position = new Vector3(box.Centre, 0);
            var sprite = Glow.Require<Sprite>();
            sprite.Size = new Vector2(size * breath, size * breath);
            sprite.SortingOrder = LowestOrder(chosen) - 1;
        }
        else Glow.SetActive(false);
    }

    /// <summary>Puts the lights round a canvas box (a rounded box around it), going round by <paramref name="along"/>; returns how many it used.</summary>
    private static int Lay(Entity[] dots, Aabb box, float margin, float along, float scale)
    {
        var w = MathF.Max(box.Size.X + 2 * margin, DotSize);
        var h = MathF.Max(box.Size.Y + 2 * margin, DotSize);
        var r = MathF.Min(MathF.Min(w, h) / 2, 60f);
        var straightX = w - 2 * r;
        var straightY = h - 2 * r;
        var perimeter = 2 * straightX + 2 * straightY + 2 * MathF.PI * r;
        var n = Math.Clamp((int)MathF.Round(perimeter / DotSpacing), 8, dots.Length);
        var centre = box.Centre;
        for (var i = 0; i < n; i++)
        {
            var s = ((along + perimeter * i / n) % perimeter + perimeter) % perimeter;
            var p = PointOnRoundedBox(s, w, h, r, straightX, straightY);
            var dot = dots[i];
            dot.SetActive(true);
            dot.Position = new Vector3(centre + p, 0);
            dot.LocalScale = new Vector3(scale, scale, 1);
        }
        return n;
    }

    /// <summary>The point at a distance along a rounded box's edge, from the middle of its top going clockwise, about its middle.</summary>
    private static Vector2 PointOnRoundedBox(float s, float w, float h, float r, float straightX, float straightY)
    {
        var arc = MathF.PI * r / 2;
        var hx = w / 2;
        var hy = h / 2;
        // Half the top, the top right corner, the right side, and so on round.
        Span<float> legs = [straightX / 2, arc, straightY, arc, straightX, arc, straightY, arc, straightX / 2];
        var leg = 0;
        while (leg < legs.Length - 1 && s > legs[leg])
        {
            s -= legs[leg];
            leg++;
        }
        var t = legs[leg] > 0 ? s / legs[leg] : 0;
        return leg switch
        {
            0 => new Vector2(s, hy),
            1 => Corner(hx - r, hy - r, r, MathF.PI / 2 - t * MathF.PI / 2),
            2 => new Vector2(hx, hy - r - s),
            3 => Corner(hx - r, -hy + r, r, -t * MathF.PI / 2),
            4 => new Vector2(hx - r - s, -hy),
            5 => Corner(-hx + r, -hy + r, r, -MathF.PI / 2 - t * MathF.PI / 2),
            6 => new Vector2(-hx, -hy + r + s),
            7 => Corner(-hx + r, hy - r, r, MathF.PI - t * MathF.PI / 2),
            _ => new Vector2(-straightX / 2 + s, hy),
        };
    }

    private static Vector2 Corner(float cx, float cy, float r, float angle) => new(cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));

    private static void Hide(Entity[] dots, int from)
    {
        for (var i = from; i < dots.Length; i++)
            if (dots[i].ActiveSelf) dots[i].SetActive(false);
    }

    /// <summary>The lowest sorting order the thing draws with, so the glow sits just behind all of it.</summary>
    private int LowestOrder(Entity thing)
    {
        _sprites.Clear();
        thing.GetInTree(_sprites, activeOnly: true);
        var lowest = int.MaxValue;
        foreach (var s in _sprites)
            if (s.Enabled && s.SortingOrder < lowest) lowest = s.SortingOrder;
        return lowest == int.MaxValue ? 0 : lowest;
    }
}
