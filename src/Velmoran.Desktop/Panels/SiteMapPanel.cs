using System.Numerics;
using Velmoran.Content;
using Velmoran.Desktop.Basemap;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;
using Velmoran.Geo;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The site map (M): a north-up plan of the site around the visitor (tracks, boardwalk, road, lake, craters,
/// terraces, buildings, car park) over an optional offline basemap, with whatever an <see cref="ISiteMapSource"/>
/// adds (objects, viewing areas, markers and their ranges), the visitor's heading cone, labels that never cover one
/// another, and under the map a legend with the scale bar and the north arrow (off the map, so they cover nothing on
/// it). The wheel over the map zooms; <see cref="Tool"/> turns clicks and drags on it into moves of the visitor (and,
/// in setup mode, of placements).
/// All that stands still while the visitor does is kept in a texture (<see cref="MapStillLayer"/>), drawn again only
/// when the map moves, zooms or changes size, a feature or a tile changes, or the tool's menu or drag changes it (and
/// while that goes on frame after frame, drawn straight onto the window instead); the visitor's cone and dot, a route
/// and the tool's overlays are drawn over it every frame.
/// </summary>
internal sealed partial class SiteMapPanel : IDisposable
{
    /// <summary>Pixels at scale 1 of the band that holds the title, and of the labels.</summary>
    private const float HeaderHeight = 30;
    public const float LabelSize = 12;
    /// <summary>Pixels at scale 1 around a dot within which a click or drag takes it.</summary>
    public const float HitRadius = 9;
    /// <summary>Radius in pixels at scale 1 of a dot (an object or a marker); a viewing point's hollow dot is smaller.</summary>
    public const float DotRadius = 5;
    /// <summary>Radius in pixels at scale 1 of the panel's corners.</summary>
    private const float CornerRadius = 12;

    private static readonly RColor Background = Rl(Palette.Paper);
    private static readonly RColor Land = Mix(Palette.Paper, Palette.Moss, 0.24f);
    private static readonly RColor Grid = new(120, 140, 110, 60);
    private static readonly RColor Ink = Rl(Palette.Ink);
    private static readonly RColor Muted = Rl(Palette.InkMuted);
    private static readonly RColor Visitor = Rl(Palette.Coral);
    private static readonly RColor Cone = Rl(Palette.Coral.WithAlpha(0.28f));

    private readonly ISiteMapSource? _source;
    private readonly List<MapFeature> _features = new(64);
    private readonly MapLabels _labels = new();
    private readonly Vector2[] _cone = new Vector2[20];
    private Vector4 _area, _body, _legend;
    private MapView _view;
    private float _scale = 1;

    public SiteMapPanel(ISiteMapSource? source)
    {
        _source = source;
        _drawStill = DrawStill;
    }

    /// <summary>Metres from the visitor to the map's nearer edge.</summary>
    public float RangeMetres { get; private set; } = DefaultRangeMetres;

    /// <summary>What clicks and drags on the map do; none: the map only shows.</summary>
    public SiteMapTool? Tool { get; set; }

    /// <summary>The colour of what lies behind the panel, shown outside its rounded corners: the panel fills its whole rectangle.</summary>
    public RColor Backdrop { get; set; } = new(28, 33, 31, 255);

    /// <summary>An offline raster tile set drawn under the plan.</summary>
    public BasemapTiles? Basemap { get; set; }

    public ISiteMapSource? Source => _source;

    /// <summary>The map as last drawn: its projection, its features, its map part (between header and legend), its text scale.</summary>
    public MapView View => _view;
    public IReadOnlyList<MapFeature> Features => _features;
    public Vector4 Body => _body;
    /// <summary>The whole panel as last drawn.</summary>
    public Vector4 Area => _area;
    /// <summary>The band under the map that holds the scale bar, the north arrow and the tile set's credit.</summary>
    public Vector4 Legend => _legend;
    public float Scale => _scale;
    public MapLabels Labels => _labels;

    public bool Contains(Vector2 p) => p.X >= _area.X && p.X < _area.X + _area.Z && p.Y >= _area.Y && p.Y < _area.Y + _area.W;

    /// <summary>The point is on the map itself (not its header or legend) as last drawn.</summary>
    public bool InBody(Vector2 p) => _view.IsValid && p.X >= _body.X && p.X < _body.X + _body.Z && p.Y >= _body.Y && p.Y < _body.Y + _body.W;

    public const float DefaultRangeMetres = 150;

    /// <summary>Back to the first range.</summary>
    public void ResetZoom() => RangeMetres = DefaultRangeMetres;

    public void Zoom(float wheel) => RangeMetres = Math.Clamp(RangeMetres * MathF.Pow(0.85f, wheel), 20, 2000);

    /// <summary>Metres east and north of a place from the visitor (flat around the visitor; the site is small).</summary>
    internal static Vector2 Offset(double lat0, double lon0, double lat, double lon) => new MapView(lat0, lon0, Vector2.Zero, 1).Metres(lat, lon);

    /// <summary>The dot under a window point as last drawn (nearest within the hit radius), or -1.</summary>
    public int HitFeature(Vector2 p)
    {
        if (!InBody(p)) return -1;
        int best = -1;
        float bestD = HitRadius * _scale;
        for (int i = 0; i < _features.Count; i++)
        {
            var f = _features[i];
            if (f.Kind != MapFeatureKind.Point || f.Role is MapFeatureRole.None or MapFeatureRole.Hidden) continue;
            float d = Vector2.Distance(p, _view.ToMap(f.Latitude, f.Longitude));
            if (d <= bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The first feature of a role for an id (an object's dot or viewing point), or -1.</summary>
    public int FindFeature(MapFeatureRole role, string id)
    {
        for (int i = 0; i < _features.Count; i++)
            if (_features[i].Role == role && _features[i].Id == id) return i;
        return -1;
    }

    /// <summary>
    /// Draws the map into <paramref name="area"/>: a header with the title and what a click does, the map, and the
    /// legend under it (nothing drawn on the map reaches header or legend), text <paramref name="scale"/> times its
    /// own size.
    /// </summary>
    public void Draw(Painter2D painter, ISimulatedPhone phone, Vector4 area, float scale = 1, Runtime? runtime = null)
    {
        _area = area;
        _scale = scale;
        _painter = painter;
        _origin = Vector2.Zero;
        LayOut(painter, area, scale);
        var body = _body;
        float pxPerMetre = (MathF.Min(body.Z, body.W) / 2 - 4 * scale) / RangeMetres;

        double lat0 = phone.Latitude, lon0 = phone.Longitude;
        if (lat0 == 0 && lon0 == 0)
        {
            _view = default;
            DrawFrame(painter);
            painter.Layout.Layout(painter.Fonts.Regular, "No position yet", 16 * scale, body.Z, body.W, false, 1, 1);
            painter.DrawLaidOut(new Vector2(body.X, body.Y), Ink);
            _painter = null;
            return;
        }
        // The map is of the site around where the guide shows the visitor standing (the demo frame).
        (lat0, lon0) = DemoFrame.Of(runtime).ToSite(lat0, lon0);
        _view = new MapView(lat0, lon0, new Vector2(body.X + body.Z / 2, body.Y + body.W / 2), pxPerMetre);

        if (runtime is not null) _source?.Update(runtime);
        _features.Clear();
        _source?.CollectFeatures(_features);
        Basemap?.Upload();
        Tool?.LayoutPopup(painter);

        var key = new StillKey(lat0, lon0, pxPerMetre, area, scale, Packed(Backdrop), _source?.Plan, Basemap, Basemap?.Version ?? 0,
            Tool?.Hint, Tool?.DraggedFeature ?? -1, Tool?.MenuArea ?? Vector4.Zero);
        // A map that changes frame after frame (the visitor walks, a dot is dragged, the wheel turns) is drawn
        // straight onto the window: a texture drawn again every frame would only add its copy.
        bool changed = key != _lastKey || !Same(_features, _lastFeatures);
        bool moving = changed && _changedLastFrame;
        _changedLastFrame = changed;
        if (changed) Keep(key, _features, ref _lastKey, _lastFeatures);
        if (CacheStill && !moving)
        {
            bool stale = key != _textureKey || !Same(_features, _textureFeatures);
            if (stale) Keep(key, _features, ref _textureKey, _textureFeatures);
            if (!_still.Show(painter, area, stale, _drawStill)) DrawStill(Vector2.Zero);
        }
        else DrawStill(Vector2.Zero);
        _origin = Vector2.Zero;
        DrawMoving(painter, phone);
        _painter = null;
    }

    // ---- what stands still, kept in a texture ----

    /// <summary>All that shapes the still parts, besides the features themselves.</summary>
    private readonly record struct StillKey(double Latitude, double Longitude, float PxPerMetre, Vector4 Area, float Scale, uint Backdrop,
        object? Plan, object? Basemap, int TilesVersion, string? Hint, int DraggedFeature, Vector4 Menu);

    private readonly MapStillLayer _still = new();
    private readonly Action<Vector2> _drawStill;
    // What the texture shows, and what the last frame showed.
    private readonly List<MapFeature> _textureFeatures = new(64), _lastFeatures = new(64);
    private StillKey _textureKey, _lastKey;
    private bool _changedLastFrame;
    private Painter2D? _painter;
    // The window pixel of the top left of what is being drawn into (the texture's, or the window's own).
    private Vector2 _origin;

    /// <summary>Keeps the still parts in a texture (on by default; off draws them every frame, as the bench and a test compare).</summary>
    internal bool CacheStill { get; set; } = true;
    /// <summary>Times the still parts were drawn again into their texture.</summary>
    internal int StillRedraws => _still.Redraws;

    // The key holds the colour as a number: raylib's colour has no typed equality, and comparing it would box it every frame.
    private static uint Packed(RColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    private static bool Same(List<MapFeature> a, List<MapFeature> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    private static void Keep(in StillKey key, List<MapFeature> features, ref StillKey keptKey, List<MapFeature> kept)
    {
        keptKey = key;
        kept.Clear();
        kept.AddRange(features);
    }

    /// <summary>The panel, its header, the map under the features and labels, and the legend, with their top left at <paramref name="origin"/>.</summary>
    private void DrawStill(Vector2 origin)
    {
        _origin = origin;
        var painter = _painter!;
        DrawFrame(painter);
        var body = _body;
        _labels.Begin(body);
        Clip(body);
        painter.Fill(Painter2D.Shape.Rounded, body, 8 * _scale, Land);
        bool tiles = Basemap?.Draw(painter, _view, body) ?? false;
        var plan = _source?.Plan;
        if (plan is { Count: > 0 }) DrawPlan(painter, plan, tiles);
        else if (!tiles) DrawGrid(painter, body, _view.CentrePx, _view.PxPerMetre);
        DrawFeatures(painter);
        _labels.Block(VisitorDot());
        if (Tool?.MenuArea is { Z: > 0 } menu) _labels.Block(menu);
        _labels.Draw(painter, LabelSize * _scale, _scale);
        Raylib_cs.Raylib.EndScissorMode();
        DrawLegend(painter);
    }

    /// <summary>The panel's background and its header: the title, what a click does, a rule under them.</summary>
    private void DrawFrame(Painter2D painter)
    {
        var area = _area;
        float scale = _scale;
        painter.Rect(area, Backdrop);
        painter.Fill(Painter2D.Shape.Rounded, area, CornerRadius * scale, Background);
        float titleWidth = painter.Text("Site map", new Vector2(area.X + 12 * scale, area.Y + 7 * scale), 16 * scale, Ink, bold: true);
        if (Tool?.Hint is { Length: > 0 } hint)
        {
            float size = 11 * scale, w = painter.MeasureWidth(hint, size);
            if (w < area.Z - titleWidth - 36 * scale)
                painter.Text(hint, new Vector2(area.X + area.Z - w - 12 * scale, area.Y + 10 * scale), size, Muted);
        }
        painter.Rect(new Vector4(area.X + 6 * scale, area.Y + HeaderHeight * scale - 1, area.Z - 12 * scale, 1), Grid);
    }

    /// <summary>Header, map and legend within the panel: the legend as tall as the scale bar's row and the credit's lines.</summary>
    private void LayOut(Painter2D painter, Vector4 area, float scale)
    {
        float header = HeaderHeight * scale, inset = 4 * scale;
        float width = area.Z - 2 * inset;
        float legend = LegendHeight(painter, width, scale);
        float top = area.Y + header + 2 * scale, legendTop = area.Y + area.W - inset - legend;
        _body = new Vector4(area.X + inset, top, width, MathF.Max(0, legendTop - 2 * scale - top));
        _legend = new Vector4(area.X + inset, legendTop, width, legend);
    }

    /// <summary>Scissors drawing to a window rectangle, in the coordinates of what is being drawn into.</summary>
    private void Clip(Vector4 r) =>
        Raylib_cs.Raylib.BeginScissorMode((int)(r.X - _origin.X), (int)(r.Y - _origin.Y), (int)r.Z, (int)r.W);

    private void DrawGrid(Painter2D painter, Vector4 body, Vector2 center, float pxPerMetre)
    {
        float step = StepFor(pxPerMetre, 36 * _scale);
        float stepPx = step * pxPerMetre;
        int n = (int)(MathF.Max(body.Z, body.W) / 2 / stepPx) + 1;
        for (int i = -n; i <= n; i++)
        {
            float o = i * stepPx;
            if (MathF.Abs(o) < body.Z / 2 - 2) painter.Rect(new Vector4(center.X + o, body.Y + 2, 1, body.W - 4), Grid);
            if (MathF.Abs(o) < body.W / 2 - 2) painter.Rect(new Vector4(body.X + 2, center.Y + o, body.Z - 4, 1), Grid);
        }
    }

    /// <summary>Lets go of the still parts' texture (before the window and its GL context close).</summary>
    public void Dispose() => _still.Dispose();

    // ---- what moves: drawn over the still parts every frame ----

    private Vector4 VisitorDot()
    {
        float v = 7 * _scale;
        var c = _view.CentrePx;
        return new Vector4(c.X - v, c.Y - v, 2 * v, 2 * v);
    }

    /// <summary>A route, a dragged dot, the visitor's cone of the camera's view in the heading and dot, the tool's menu.</summary>
    private void DrawMoving(Painter2D painter, ISimulatedPhone phone)
    {
        Clip(_body);
        Tool?.DrawRoute(painter, _view, phone);
        Tool?.DrawOverlay(painter, _view);
        var center = _view.CentrePx;
        float h = phone.Heading * VectorMath.Deg2Rad;
        float coneLen = MathF.Min((MathF.Min(_body.Z, _body.W) / 2 - 4 * _scale) * 0.45f, 90 * _scale);
        int k = 0;
        _cone[k++] = center;
        for (int i = 0; i <= 16 && k < _cone.Length; i++)
        {
            float a = h + (i / 16f - 0.5f) * 60 * VectorMath.Deg2Rad;
            _cone[k++] = center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * coneLen;
        }
        for (int i = 1; i + 1 < k; i++) Triangle(_cone[0], _cone[i], _cone[i + 1], Cone);
        var visitor = VisitorDot();
        painter.Fill(Painter2D.Shape.Ellipse, visitor, 0, Visitor);
        painter.Stroke(Painter2D.Shape.Ellipse, visitor, 0, 2 * _scale, new RColor(255, 255, 255, 255));
        Tool?.DrawPopup(painter);
        Raylib_cs.Raylib.EndScissorMode();
    }

    // ---- the guide's features ----

    private void DrawFeatures(Painter2D painter)
    {
        foreach (var f in _features)
        {
            if (f.Kind == MapFeatureKind.Point) continue;
            var p = _view.ToMap(f.Latitude, f.Longitude);
            float r = f.RadiusMetres * _view.PxPerMetre;
            if (r < 1.5f) continue;
            var box = new Vector4(p.X - r, p.Y - r, 2 * r, 2 * r);
            if (!Overlaps(box, _body)) continue;
            var c = ColorOf(f.Color, f.Kind == MapFeatureKind.Area ? (byte)60 : (byte)200);
            // An area that holds the whole map would only tint all of it (the terraces' areas do at most ranges): left out.
            if (Covers(p, r, _body)) continue;
            if (f.Kind == MapFeatureKind.Area) painter.Fill(Painter2D.Shape.Ellipse, box, 0, c);
            else painter.Stroke(Painter2D.Shape.Ellipse, box, 0, 1.5f, c);
        }
        for (int i = 0; i < _features.Count; i++)
        {
            var f = _features[i];
            if (f.Kind != MapFeatureKind.Point || f.Role == MapFeatureRole.Hidden) continue;
            if (Tool?.IsDragging(i) == true) continue;
            var p = _view.ToMap(f.Latitude, f.Longitude);
            if (!Overlaps(new Vector4(p.X - 8 * _scale, p.Y - 8 * _scale, 16 * _scale, 16 * _scale), _body)) continue;
            var c = ColorOf(f.Color, 255);
            if (f.Role == MapFeatureRole.ViewingPoint)
            {
                // A hollow dot: where the content is viewed from.
                Dot(p, 4 * _scale, new RColor(255, 255, 255, 230), c, 2 * _scale);
                continue;
            }
            float d = DotRadius * _scale;
            Dot(p, d, c, new RColor(255, 255, 255, 230), 1.5f * _scale);
            if (f.Label is { Length: > 0 } label) _labels.Add(label, p, MapLabels.Kind.Point, 0, Ink, d + 3 * _scale);
        }
    }

    /// <summary>The circle holds every corner of the rectangle.</summary>
    private static bool Covers(Vector2 c, float r, Vector4 b)
    {
        float dx = MathF.Max(MathF.Abs(b.X - c.X), MathF.Abs(b.X + b.Z - c.X)), dy = MathF.Max(MathF.Abs(b.Y - c.Y), MathF.Abs(b.Y + b.W - c.Y));
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>A small filled dot with a ring round its edge, in few triangles (there are dozens on the map).</summary>
    internal static void Dot(Vector2 c, float radius, RColor fill, RColor ring, float ringWidth)
    {
        int segments = Math.Clamp((int)(radius * 1.6f), 10, 24);
        Raylib_cs.Raylib.DrawCircleSector(c, radius, 0, 360, segments, fill);
        Raylib_cs.Raylib.DrawRing(c, radius - ringWidth, radius, 0, 360, segments, ring);
    }

    private static bool Overlaps(Vector4 a, Vector4 b) => a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    // ---- colours ----

    private static RColor Rl(Engine.Graphics.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static RColor Mix(Engine.Graphics.Color a, Engine.Graphics.Color b, float t) => Rl(Engine.Graphics.Color.Lerp(a, b, t));

    private static RColor WithAlpha(RColor c, byte a) => new(c.R, c.G, c.B, a);

    private static RColor ColorOf(Engine.Graphics.Color c, byte alpha) =>
        c == default ? new RColor((byte)31, (byte)94, (byte)74, alpha) : new RColor(c.R8, c.G8, c.B8, (byte)(alpha * c.A));

    internal static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color) => Raylib_cs.Raylib.DrawTriangle(a, c, b, color);
}
