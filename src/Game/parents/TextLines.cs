namespace Game.Parents;

/// <summary>
/// Breaks a line of words that ends in a file's path into lines that cannot run out of their room. The text
/// drawer wraps only at spaces, and a path is one long word; here a line may also break after a folder's
/// separator. Widths are the game's font's own (Comic Neue Bold has no kerning, so a line is as wide as its
/// letters' advances together); a letter outside plain ASCII counts as wide as the font's widest (Æ). What
/// still needs more lines than it may have loses the middle of its path to an ellipsis: the start and the
/// file's name stay.
/// </summary>
public static class TextLines
{
    /// <summary>Advance of each character from space to '~', in thousandths of the font's size.</summary>
    private static readonly short[] Advances =
    [
        356, 261, 325, 711, 602, 681, 625, 206, 357, 357, 379, 440, 191, 409, 181, 438, 572, 393, 498, 493, 469, 531, 523, 450,
        512, 523, 207, 223, 543, 465, 543, 499, 849, 552, 611, 601, 623, 593, 581, 706, 714, 405, 471, 563, 513, 806, 652, 638,
        553, 695, 583, 546, 524, 669, 538, 847, 707, 582, 575, 335, 571, 335, 526, 516, 205, 508, 525, 470, 522, 491, 321, 548,
        528, 243, 261, 487, 236, 796, 543, 517, 521, 511, 403, 425, 328, 518, 425, 620, 490, 458, 429, 382, 219, 382, 606,
    ];

    /// <summary>The widest glyph of the font (Æ), for every other character.</summary>
    private const float Widest = 1.07f;

    /// <summary>How wide the text comes out at that size.</summary>
    public static float Width(string text, float size)
    {
        var thousandths = 0f;
        foreach (var c in text) thousandths += c is >= ' ' and <= '~' ? Advances[c - ' '] : Widest * 1000;
        return thousandths * size / 1000;
    }

    public static string Fit(string text, float width, float size, int maxLines)
    {
        var lines = Break(text, width, size);
        if (lines.Count <= maxLines) return string.Join('\n', lines);
        // Keep the first lines and end on the text's own end, with an ellipsis where the rest was.
        var kept = lines.Take(maxLines - 1).ToList();
        var tail = "";
        for (var i = text.Length - 1; i >= 0 && Width("…" + text[i] + tail, size) <= width; i--) tail = text[i] + tail;
        var cut = tail.IndexOfAny(['/', '\\']);
        kept.Add("…" + (cut > 0 ? tail[cut..] : tail));
        return string.Join('\n', kept);
    }

    private static List<string> Break(string text, float width, float size)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var piece in Pieces(text))
        {
            if (line.Length > 0 && Width((line + piece).TrimEnd(), size) > width)
            {
                lines.Add(line.TrimEnd());
                line = "";
            }
            // A piece wider than a whole line is cut wherever it must.
            var rest = piece;
            while (Width(rest.TrimEnd(), size) > width)
            {
                var n = 1;
                while (n < rest.Length && Width(rest[..(n + 1)], size) <= width) n++;
                lines.Add(rest[..n]);
                rest = rest[n..];
            }
            line += rest;
        }
        if (line.Trim().Length > 0) lines.Add(line.TrimEnd());
        return lines;
    }

    /// <summary>The text in pieces that end where a line may break: after a space, or after a folder's separator.</summary>
    private static IEnumerable<string> Pieces(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] is not (' ' or '/' or '\\')) continue;
            yield return text[start..(i + 1)];
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }
}
