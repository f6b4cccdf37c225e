using System.Numerics;
using Velmoran.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The tile set's credit in the map's bottom corner: plain text wrapped to the room there is, at most
/// <see cref="MaxLines"/> lines (the last one ends in "…" when more was cut), never over the scale bar: beside it when a
/// readable line fits there, else above it. Lines are wrapped again only when the text or the room changes.
/// </summary>
internal sealed class MapCredit
{
    public const int MaxLines = 3;
    private static readonly RColor Back = new(251, 248, 241, 190);

    private readonly List<string> _lines = new(MaxLines);
    private string? _text;
    private float _width, _size, _widest;

    /// <summary>Draws <paramref name="credit"/> and returns the rectangle it covers (for the labels to keep clear of).</summary>
    public Vector4 Draw(Painter2D painter, string credit, Vector4 body, Vector4 scaleBar, float scale, RColor ink)
    {
        float size = 9 * scale, pad = 3 * scale, margin = 6 * scale, lineHeight = size * 1.3f;
        float right = body.X + body.Z - margin, besideLeft = scaleBar.X + scaleBar.Z + margin;
        bool beside = right - besideLeft >= 140 * scale;
        float room = (beside ? right - besideLeft : body.Z - 2 * margin) - 2 * pad;
        float bottom = beside ? body.Y + body.W - margin / 2 : scaleBar.Y - margin / 2;
        if (!ReferenceEquals(credit, _text) || room != _width || size != _size) Wrap(painter, credit, room, size);
        float w = _widest + 2 * pad, h = _lines.Count * lineHeight + pad;
        var r = new Vector4(right - w, bottom - h, w, h);
        painter.Rect(r, Back);
        for (int i = 0; i < _lines.Count; i++) painter.Text(_lines[i], new Vector2(r.X + pad, r.Y + pad / 2 + i * lineHeight), size, ink);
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
