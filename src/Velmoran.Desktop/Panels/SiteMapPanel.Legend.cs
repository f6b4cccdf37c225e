using System.Numerics;
using Velmoran.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The site map's legend, a band under the map: the scale bar of round metres at the left, the north arrow at the
/// right, the tile set's credit under them. Off the map, so neither covers a dot or a label on it.
/// </summary>
internal sealed partial class SiteMapPanel
{
    private static readonly float[] ScaleSteps = [5, 10, 20, 25, 50, 100, 200, 250, 500, 1000];
    /// <summary>Pixels at scale 1 of the legend's row with the scale bar and the north arrow.</summary>
    private const float LegendRow = 26;

    private readonly PanelText _text = new();
    private readonly MapCredit _credit = new();

    /// <summary>Where the last drawing put the scale bar, the north arrow and the tile set's credit (for checks that they cover nothing).</summary>
    internal Vector4 ScaleBarArea { get; private set; }
    internal Vector4 NorthArrowArea { get; private set; }
    internal Vector4 CreditArea { get; private set; }

    private string? Credit => Basemap?.Attribution is { Length: > 0 } credit ? credit : null;

    private float LegendHeight(Painter2D painter, float width, float scale) =>
        LegendRow * scale + (Credit is { } credit ? _credit.Height(painter, credit, width - 16 * scale, scale) + 3 * scale : 0);

    private void DrawLegend(Painter2D painter)
    {
        float s = _scale;
        var row = new Vector4(_legend.X, _legend.Y, _legend.Z, LegendRow * s);
        ScaleBarArea = ScaleBar(painter, row, _view.PxPerMetre);
        NorthArrowArea = NorthArrow(painter, row);
        CreditArea = Credit is { } credit
            ? _credit.Draw(painter, credit, new Vector4(row.X + 8 * s, row.Y + row.W, row.Z - 16 * s, _legend.W - row.W), s, Muted)
            : Vector4.Zero;
    }

    /// <summary>A bar of a round number of metres at least 70 pixels long (at scale 1), half dark, half light, its length above it.</summary>
    private Vector4 ScaleBar(Painter2D painter, Vector4 row, float pxPerMetre)
    {
        float s = _scale, size = 11 * s, th = 5 * s;
        float step = StepFor(pxPerMetre, 70 * s);
        float len = step * pxPerMetre;
        float bx = row.X + 8 * s, by = row.Y + 16 * s;
        var label = _text.Clear().Add(step, "F0").Add(" m").Span;
        float labelWidth = painter.MeasureWidth(label, size);
        painter.Text(label, new Vector2(bx, row.Y + 1 * s), size, Ink);
        painter.Rect(new Vector4(bx, by, len / 2, th), Ink);
        painter.Rect(new Vector4(bx + len / 2, by, len / 2, th), new RColor(255, 255, 255, 255));
        painter.Stroke(Painter2D.Shape.Rectangle, new Vector4(bx, by, len, th), 0, 1 * s, Ink);
        return new Vector4(bx - 1 * s, row.Y + 1 * s, MathF.Max(len, labelWidth) + 2 * s, by + th + 1 * s - (row.Y + 1 * s));
    }

    /// <summary>A needle pointing up (the map is north up), dark half to the north, with an "N" beside it.</summary>
    private Vector4 NorthArrow(Painter2D painter, Vector4 row)
    {
        float s = _scale, half = 10 * s, wing = 5 * s;
        var c = new Vector2(row.X + row.Z - 8 * s - wing, row.Y + row.W / 2);
        var tip = c + new Vector2(0, -half);
        var tail = c + new Vector2(0, half);
        var left = c + new Vector2(-wing, 0);
        var right = c + new Vector2(wing, 0);
        Triangle(tip, left, c, Ink);
        Triangle(tip, c, right, Muted);
        Triangle(tail, c, left, new RColor(255, 255, 255, 255));
        Triangle(tail, right, c, CraterRim);
        Raylib_cs.Raylib.DrawLineEx(tail, left, 1 * s, Muted);
        Raylib_cs.Raylib.DrawLineEx(tail, right, 1 * s, Muted);
        float size = 12 * s, w = painter.MeasureWidth("N", size, bold: true);
        float nx = left.X - 4 * s - w;
        painter.Text("N", new Vector2(nx, c.Y - size * 0.6f), size, Ink, bold: true);
        return new Vector4(nx - 1 * s, tip.Y - 1 * s, right.X - nx + 2 * s, tail.Y - tip.Y + 2 * s);
    }

    /// <summary>The round number of metres whose length on the map is at least <paramref name="minPx"/>.</summary>
    private static float StepFor(float pxPerMetre, float minPx)
    {
        foreach (var s in ScaleSteps)
            if (s * pxPerMetre >= minPx) return s;
        return ScaleSteps[^1];
    }
}
