using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// Draws one piece of SVG art at the object's pivot. Sprites draw by sorting order, then creation order.
/// The colour multiplies the art, so black with full alpha gives a silhouette of the same shape.
/// </summary>
public sealed class Sprite : Component
{
    private Vector2? _size;

    public string Art { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }

    /// <summary>Drawn size in world units (canvas units on the UI canvas) before the object's scale; the art's own size unless set.</summary>
    public Vector2 Size
    {
        get => _size ?? NaturalSize;
        set => _size = value;
    }

    public Vector2 NaturalSize => Host.Art.SizeOf(Art, Entity.Space);

    /// <summary>
    /// The largest size the game will draw it at, when it grows in play (a bar that fills up): the window makes its
    /// picture that large when the scene loads, instead of again each time it has outgrown it.
    /// </summary>
    public Vector2? LargestSize { get; set; }

    /// <summary>Pivot as fractions of the width and height, from the left and from the top.</summary>
    public Vector2 Pivot => Host.Art.PivotOf(Art);
}

/// <summary>A line of text for grown-ups (the privacy note, ad labels). Drawn with the game's one font.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public Color Color { get; set; } = new(0.17f, 0.18f, 0.26f, 1);
    public int SortingOrder { get; set; }

    /// <summary>Width in canvas (or world) units at which the text wraps; 0 means one line.</summary>
    public float WrapWidth { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Centre;
}

public enum TextAlign { Left, Centre }

/// <summary>A ring that fills clockwise from the top as <see cref="Value"/> goes from 0 to 1.</summary>
public sealed class ProgressRing : Component
{
    public float Value { get; set; }
    public float Radius { get; set; } = 110;
    public float Thickness { get; set; } = 22;
    public Color Color { get; set; } = new(1f, 0.78f, 0.1f, 1);
    public int SortingOrder { get; set; }
}
