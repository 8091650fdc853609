using System.Globalization;
using System.Text;

namespace Engine.Hosting;

/// <summary>
/// Makes any text safe to print as one line of a log or the terminal. Records carry text that came from
/// outside (file contents, key names, paths, command-line values), so a log sink passes every record through
/// here: a newline becomes <c>\n</c>, an escape character <c>\x1b</c>, a direction override <c>\u202e</c>, so
/// no record can forge a second line or steer the terminal. Printable text, backslashes included, is kept.
/// </summary>
public static class LogText
{
    /// <summary>A record longer than this is cut, so one runaway record cannot fill the log.</summary>
    public const int MaxRecordLength = 16 * 1024;

    public static string Escape(string text)
    {
        var cut = text.Length > MaxRecordLength;
        var end = cut ? MaxRecordLength : text.Length;
        if (!cut && IsClean(text)) return text;

        var sb = new StringBuilder(end + 16);
        for (var i = 0; i < end; i++)
        {
            var c = text[i];
            if (!NeedsEscape(text, i))
            {
                sb.Append(c);
                if (char.IsHighSurrogate(c)) sb.Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case < '\u0100': sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture)); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        if (cut) sb.Append(CultureInfo.InvariantCulture, $" ... ({text.Length - end} more characters)");
        return sb.ToString();
    }

    private static bool IsClean(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text, i)) return false;
            if (char.IsHighSurrogate(text[i])) i++;
        }
        return true;
    }

    /// <summary>
    /// Control characters (C0, DEL, C1), line and paragraph separators, invisible format characters such as
    /// direction overrides, and halves of a character that lack their other half.
    /// </summary>
    private static bool NeedsEscape(string text, int i)
    {
        var c = text[i];
        if (c is >= ' ' and < '\u007f') return false;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return true;
        return char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
