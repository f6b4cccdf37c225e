using System.Numerics;
using Velmoran.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The tile set's credit in the map's legend, under the scale bar and the north arrow: plain text wrapped to the
/// legend's width, at most <see cref="MaxLines"/> lines (the last one ends in "…" when more was cut). Lines are wrapped
/// again only when the text or the room changes.
/// </summary>
internal sealed class MapCredit
{
    public const int MaxLines = 3;

    private readonly List<string> _lines = new(MaxLines);
    private string? _text;
    private float _width, _size, _widest;

    private static float Size(float scale) => 9 * scale;
    private static float LineHeight(float scale) => Size(scale) * 1.3f;

    /// <summary>The height the credit takes in a legend <paramref name="width"/> wide.</summary>
    public float Height(Painter2D painter, string credit, float width, float scale)
    {
        float size = Size(scale);
        if (!ReferenceEquals(credit, _text) || width != _width || size != _size) Wrap(painter, credit, width, size);
        return _lines.Count * LineHeight(scale);
    }

    /// <summary>Draws <paramref name="credit"/> at the right of <paramref name="room"/> (as wrapped by <see cref="Height"/>) and returns the rectangle it covers.</summary>
    public Vector4 Draw(Painter2D painter, string credit, Vector4 room, float scale, RColor ink)
    {
        float h = Height(painter, credit, room.Z, scale), lineHeight = LineHeight(scale);
        var r = new Vector4(room.X + room.Z - _widest, room.Y, _widest, h);
        for (int i = 0; i < _lines.Count; i++)
        {
            float w = painter.MeasureWidth(_lines[i], Size(scale));
            painter.Text(_lines[i], new Vector2(r.X + r.Z - w, r.Y + i * lineHeight), Size(scale), ink);
        }
        return r;
    }

    /// <summary>The lines of the credit: words as far as they fit, a word too long for a line broken where it must be.</summary>
    internal IReadOnlyList<string> Wrap(Painter2D painter, string text, float width, float size)
    {
        _text = text;
        _width = width;
        _size = size;
        _lines.Clear();
        _widest = 0;
        width = MathF.Max(width, size * 4);
        int at = 0;
        while (at < text.Length && _lines.Count < MaxLines)
        {
            while (at < text.Length && text[at] == ' ') at++;
            int end = at, lastFit = -1;
            // The longest run of whole words from 'at' that fits.
            while (end < text.Length)
            {
                int next = text.IndexOf(' ', end + 1);
                if (next < 0) next = text.Length;
                if (painter.MeasureWidth(text.AsSpan(at, next - at), size) > width) break;
                lastFit = end = next;
            }
            if (lastFit < 0)
            {
                // Not even one word fits: as many of its characters as do.
                end = at + 1;
                while (end < text.Length && painter.MeasureWidth(text.AsSpan(at, end + 1 - at), size) <= width) end++;
            }
            string line = text[at..end].TrimEnd();
            at = end;
            if (_lines.Count == MaxLines - 1 && at < text.Length && text.AsSpan(at).Trim().Length > 0) line = Clipped(painter, line, width, size);
            _lines.Add(line);
            _widest = MathF.Max(_widest, painter.MeasureWidth(line, size));
        }
        return _lines;
    }

    private static string Clipped(Painter2D painter, string line, float width, float size)
    {
        while (line.Length > 0 && painter.MeasureWidth(line + "…", size) > width) line = line[..^1];
        return line.TrimEnd() + "…";
    }
}
