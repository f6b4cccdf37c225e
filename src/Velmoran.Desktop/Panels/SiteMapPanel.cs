using System.Numerics;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;
using Velmoran.Engine;
using Velmoran.Geo;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

public enum MapFeatureKind
{
    /// <summary>A dot with its label (a marker, an AR object).</summary>
    Point,
    /// <summary>A circle line of <see cref="MapFeature.RadiusMetres"/> (ranges, lock distances).</summary>
    Ring,
    /// <summary>A filled translucent circle (viewing areas).</summary>
    Area,
}

/// <summary>One thing the site map shows at a geographic place.</summary>
public readonly record struct MapFeature(MapFeatureKind Kind, double Latitude, double Longitude, float RadiusMetres = 0,
    Engine.Color Color = default, string? Label = null);

/// <summary>
/// Fills the site map with the guide's markers, objects, viewing areas and ranges. Called every frame the map is
/// shown: add to <paramref name="into"/> without allocating (keep the features and their labels between frames).
/// </summary>
public interface ISiteMapSource
{
    void CollectFeatures(List<MapFeature> into);
}

/// <summary>
/// The site map (M): a north-up top-down picture around the visitor with a grid, a scale bar, the visitor's
/// heading cone and whatever an <see cref="ISiteMapSource"/> adds. The wheel over the map zooms.
/// </summary>
internal sealed class SiteMapPanel
{
    private static readonly float[] GridSteps = [5, 10, 20, 50, 100, 200, 500, 1000];
    /// <summary>Pixels at scale 1 of the band that holds the title, and of the labels.</summary>
    private const float HeaderHeight = 30, LabelSize = 13;

    private static readonly RColor Background = new(226, 232, 214, 240);
    private static readonly RColor Grid = new(120, 140, 110, 70);
    private static readonly RColor Ink = new(35, 48, 43, 255);
    private static readonly RColor Visitor = new(226, 103, 79, 255);
    private static readonly RColor Cone = new(226, 103, 79, 70);

    private readonly ISiteMapSource? _source;
    private readonly List<MapFeature> _features = new(64);
    private readonly PanelText _text = new();
    private readonly Vector2[] _cone = new Vector2[20];
    private Vector4 _area;

    public SiteMapPanel(ISiteMapSource? source) => _source = source;

    /// <summary>Metres from the visitor to the map's edge.</summary>
    public float RangeMetres { get; private set; } = 150;

    public bool Contains(Vector2 p) => p.X >= _area.X && p.X < _area.X + _area.Z && p.Y >= _area.Y && p.Y < _area.Y + _area.W;

    public void Zoom(float wheel) => RangeMetres = Math.Clamp(RangeMetres * MathF.Pow(0.85f, wheel), 20, 2000);

    /// <summary>Metres east and north of a place from the visitor (flat around the visitor; the site is small).</summary>
    internal static Vector2 Offset(double lat0, double lon0, double lat, double lon)
    {
        var (east, north) = GeoMath.Delta(lat0, lon0, lat, lon);
        return new Vector2((float)east, (float)north);
    }

    /// <summary>
    /// Draws the map into <paramref name="area"/>: a header with the title and north, the map below it (nothing drawn
    /// on the map reaches the header), text <paramref name="scale"/> times its own size.
    /// </summary>
    public void Draw(Painter2D painter, ISimulatedPhone phone, Vector4 area, float scale = 1)
    {
        _area = area;
        painter.Fill(Painter2D.Shape.Rounded, area, 12 * scale, Background);
        float header = HeaderHeight * scale;
        painter.Text("Site map", new Vector2(area.X + 12 * scale, area.Y + 7 * scale), 16 * scale, Ink, bold: true);
        float north = painter.MeasureWidth("N ↑", 15 * scale, bold: true);
        painter.Text("N ↑", new Vector2(area.X + area.Z - north - 12 * scale, area.Y + 7 * scale), 15 * scale, Ink, bold: true);
        painter.Rect(new Vector4(area.X + 6 * scale, area.Y + header - 1, area.Z - 12 * scale, 1), Grid);

        var body = new Vector4(area.X, area.Y + header, area.Z, area.W - header);
        var center = new Vector2(body.X + body.Z / 2, body.Y + body.W / 2);
        float radiusPx = MathF.Min(body.Z, body.W) / 2 - 8 * scale;
        float pxPerMetre = radiusPx / RangeMetres;

        // Grid lines on round numbers of metres, so the scale bar reads plainly.
        float step = GridSteps[^1];
        foreach (var s in GridSteps)
            if (s * pxPerMetre >= 36 * scale) { step = s; break; }
        float stepPx = step * pxPerMetre;
        int n = (int)(MathF.Max(body.Z, body.W) / 2 / stepPx) + 1;
        for (int i = -n; i <= n; i++)
        {
            float o = i * stepPx;
            if (MathF.Abs(o) < body.Z / 2 - 2) painter.Rect(new Vector4(center.X + o, body.Y + 2, 1, body.W - 6), Grid);
            if (MathF.Abs(o) < body.W / 2 - 2) painter.Rect(new Vector4(body.X + 4, center.Y + o, body.Z - 8, 1), Grid);
        }

        double lat0 = phone.Latitude, lon0 = phone.Longitude;
        if (lat0 == 0 && lon0 == 0)
        {
            painter.Layout.Layout(painter.Fonts.Regular, "No position yet", 16 * scale, body.Z, body.W, false, 1, 1);
            painter.DrawLaidOut(new Vector2(body.X, body.Y), Ink);
            return;
        }
        // The map is of the site around where the guide shows the visitor standing (the demo frame).
        (lat0, lon0) = DemoFrame.Of(Runtime.Current).ToSite(lat0, lon0);

        _features.Clear();
        _source?.CollectFeatures(_features);
        var clip = new Engine.Rect(body.X + 2, body.Y, body.Z - 4, body.W - 4);
        Raylib_cs.Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        foreach (var f in _features)
        {
            if (f.Kind == MapFeatureKind.Point) continue;
            var p = ToMap(center, pxPerMetre, Offset(lat0, lon0, f.Latitude, f.Longitude));
            float r = f.RadiusMetres * pxPerMetre;
            if (r < 1.5f) continue;
            var box = new Vector4(p.X - r, p.Y - r, 2 * r, 2 * r);
            var c = ColorOf(f.Color, f.Kind == MapFeatureKind.Area ? (byte)60 : (byte)200);
            if (f.Kind == MapFeatureKind.Area) painter.Fill(Painter2D.Shape.Ellipse, box, 0, c);
            else painter.Stroke(Painter2D.Shape.Ellipse, box, 0, 1.5f, c);
        }
        foreach (var f in _features)
        {
            if (f.Kind != MapFeatureKind.Point) continue;
            var p = ToMap(center, pxPerMetre, Offset(lat0, lon0, f.Latitude, f.Longitude));
            var c = ColorOf(f.Color, 255);
            float d = 5 * scale;
            var dot = new Vector4(p.X - d, p.Y - d, 2 * d, 2 * d);
            painter.Fill(Painter2D.Shape.Ellipse, dot, 0, c);
            painter.Stroke(Painter2D.Shape.Ellipse, dot, 0, 1.5f * scale, new RColor(255, 255, 255, 230));
            if (f.Label is { Length: > 0 } label) painter.Text(label, new Vector2(p.X + d + 3 * scale, p.Y - 8 * scale), LabelSize * scale, Ink);
        }

        // The visitor: a cone of the camera's view in the heading, and a dot.
        float h = phone.Heading * VectorMath.Deg2Rad;
        float coneLen = MathF.Min(radiusPx * 0.45f, 90 * scale);
        int k = 0;
        _cone[k++] = center;
        for (int i = 0; i <= 16 && k < _cone.Length; i++)
        {
            float a = h + (i / 16f - 0.5f) * 60 * VectorMath.Deg2Rad;
            _cone[k++] = center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * coneLen;
        }
        for (int i = 1; i + 1 < k; i++) Triangle(painter, _cone[0], _cone[i], _cone[i + 1], Cone);
        float v = 7 * scale;
        painter.Fill(Painter2D.Shape.Ellipse, new Vector4(center.X - v, center.Y - v, 2 * v, 2 * v), 0, Visitor);
        painter.Stroke(Painter2D.Shape.Ellipse, new Vector4(center.X - v, center.Y - v, 2 * v, 2 * v), 0, 2 * scale, new RColor(255, 255, 255, 255));
        Raylib_cs.Raylib.EndScissorMode();

        // Scale bar: one grid step.
        float bx = area.X + 14 * scale, by = area.Y + area.W - 20 * scale;
        painter.Rect(new Vector4(bx, by, stepPx, 3 * scale), Ink);
        painter.Rect(new Vector4(bx, by - 5 * scale, 2 * scale, 8 * scale), Ink);
        painter.Rect(new Vector4(bx + stepPx - 2 * scale, by - 5 * scale, 2 * scale, 8 * scale), Ink);
        painter.Text(_text.Clear().Add(step, "F0").Add(" m").Span, new Vector2(bx + stepPx + 6 * scale, by - 9 * scale), 14 * scale, Ink);
    }

    private static Vector2 ToMap(Vector2 center, float pxPerMetre, Vector2 metres) =>
        new(center.X + metres.X * pxPerMetre, center.Y - metres.Y * pxPerMetre);

    private static RColor ColorOf(Engine.Color c, byte alpha) =>
        c == default ? new RColor((byte)31, (byte)94, (byte)74, alpha) : new RColor(c.R8, c.G8, c.B8, (byte)(alpha * c.A));

    private static void Triangle(Painter2D painter, Vector2 a, Vector2 b, Vector2 c, RColor color) =>
        Raylib_cs.Raylib.DrawTriangle(a, c, b, color);
}
