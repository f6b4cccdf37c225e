using System.Net;
using System.Text;

namespace Velmoran.Desktop.Basemap;

/// <summary>
/// A tile set's credit as plain text: tile sets often store it as HTML (a link, "&amp;copy;"), which is shown as the
/// words it reads as, never as markup. Tags are dropped, character references decoded, control characters and runs
/// of white space made single spaces, and the whole clipped to a length the map can show.
/// </summary>
public static class AttributionText
{
    public const int MaxLength = 300;

    public static string Plain(string? markup)
    {
        if (string.IsNullOrWhiteSpace(markup)) return "";
        var text = new StringBuilder(Math.Min(markup.Length, MaxLength * 4));
        bool inTag = false;
        foreach (char c in markup.Length > MaxLength * 8 ? markup[..(MaxLength * 8)] : markup)
        {
            if (c == '<') { inTag = true; continue; }
            if (inTag) { if (c == '>') { inTag = false; text.Append(' '); } continue; }
            text.Append(c);
        }
        string decoded = WebUtility.HtmlDecode(text.ToString());
        var plain = new StringBuilder(Math.Min(decoded.Length, MaxLength + 1));
        foreach (char c in decoded)
        {
            bool space = char.IsWhiteSpace(c) || char.IsControl(c);
            if (space) { if (plain.Length > 0 && plain[^1] != ' ') plain.Append(' '); }
            else plain.Append(c);
            if (plain.Length > MaxLength) break;
        }
        string s = plain.ToString().Trim();
        // Words that a tag ran into a mark ("OpenData ,") lose the space a dropped tag left.
        s = s.Replace(" ,", ",", StringComparison.Ordinal).Replace(" .", ".", StringComparison.Ordinal);
        return s.Length > MaxLength ? s[..(MaxLength - 1)].TrimEnd() + "…" : s;
    }
}
