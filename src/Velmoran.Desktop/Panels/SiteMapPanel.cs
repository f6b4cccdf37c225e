using System.Numerics;
using Velmoran.Content;
using Velmoran.Desktop.Basemap;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;
using Velmoran.Geo;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The site map (M): a north-up plan of the site around the visitor (tracks, boardwalk, road, lake, craters,
/// terraces, buildings, car park) over an optional offline basemap, with whatever an <see cref="ISiteMapSource"/>
/// adds (objects, viewing areas, markers and their ranges), the visitor's heading cone, labels that never cover one
/// another, a north arrow and a scale bar. The wheel over the map zooms; <see cref="Tool"/> turns clicks and drags on
/// it into moves of the visitor (and, in setup mode, of placements).
/// </summary>
internal sealed class SiteMapPanel : IDisposable
{
    private static readonly float[] ScaleSteps = [5, 10, 20, 25, 50, 100, 200, 250, 500, 1000];
    /// <summary>Pixels at scale 1 of the band that holds the title, and of the labels.</summary>
    private const float HeaderHeight = 30, LabelSize = 12;
    /// <summary>Pixels at scale 1 around a dot within which a click or drag takes it.</summary>
    public const float HitRadius = 9;

    private static readonly RColor Background = Rl(Palette.Paper);
    private static readonly RColor Land = Mix(Palette.Paper, Palette.Moss, 0.24f);
    private static readonly RColor Grid = new(120, 140, 110, 60);
    private static readonly RColor Ink = Rl(Palette.Ink);
    private static readonly RColor Muted = Rl(Palette.InkMuted);
    private static readonly RColor Visitor = Rl(Palette.Coral);
    private static readonly RColor Cone = Rl(Palette.Coral.WithAlpha(0.28f));
    private static readonly RColor Water = Mix(Palette.Sky, Palette.Paper, 0.15f);
    private static readonly RColor Shore = Mix(Palette.Sky, Palette.Forest, 0.45f);
    private static readonly RColor CraterRim = Mix(Palette.PaperDim, Palette.InkMuted, 0.35f);
    private static readonly RColor CraterBowl = Mix(Palette.PaperDim, Palette.InkMuted, 0.6f);
    private static readonly RColor TerraceFill = Mix(Palette.Paper, Palette.Coral, 0.3f);
    private static readonly RColor TerraceEdge = Mix(Palette.Coral, Palette.Paper, 0.2f);
    private static readonly RColor BuildingFill = Rl(Palette.ForestDark);
    private static readonly RColor ParkFill = Mix(Palette.PaperDim, Palette.InkMuted, 0.12f);
    private static readonly RColor Track = Mix(Palette.Sun, Palette.Ink, 0.42f);
    private static readonly RColor Wood = Mix(Palette.Sun, Palette.Ink, 0.62f);
    private static readonly RColor WoodLight = Mix(Palette.Sun, Palette.Paper, 0.35f);
    private static readonly RColor RoadFill = Rl(Palette.White);
    private static readonly RColor RoadEdge = Mix(Palette.InkMuted, Palette.Paper, 0.25f);
    private static readonly RColor ParkSign = Mix(Palette.Sky, Palette.Forest, 0.55f);

    private readonly ISiteMapSource? _source;
    private readonly List<MapFeature> _features = new(64);
    private readonly MapLabels _labels = new();
    private readonly PanelText _text = new();
    private readonly MapCredit _credit = new();
    private readonly Vector2[] _cone = new Vector2[20];
    private readonly Vector2[] _poly = new Vector2[128];
    private Vector4 _area, _body;
    private MapView _view;
    private float _scale = 1;

    public SiteMapPanel(ISiteMapSource? source)
    {
        _source = source;
        _drawPlanLayer = DrawPlanLayer;
    }

    /// <summary>Metres from the visitor to the map's edge.</summary>
    public float RangeMetres { get; private set; } = DefaultRangeMetres;

    /// <summary>What clicks and drags on the map do; none: the map only shows.</summary>
    public SiteMapTool? Tool { get; set; }

    /// <summary>An offline raster tile set drawn under the plan.</summary>
    public BasemapTiles? Basemap { get; set; }
    /// <summary>Where the last frame drew the tile set's credit and the scale bar (for checks that they stay apart).</summary>
    internal Vector4 CreditArea { get; private set; }
    internal Vector4 ScaleBarArea { get; private set; }

    public ISiteMapSource? Source => _source;

    /// <summary>The map as last drawn: its projection, its features, its map part (below the header), its text scale.</summary>
    public MapView View => _view;
    public IReadOnlyList<MapFeature> Features => _features;
    public Vector4 Body => _body;
    public float Scale => _scale;
    public MapLabels Labels => _labels;

    public bool Contains(Vector2 p) => p.X >= _area.X && p.X < _area.X + _area.Z && p.Y >= _area.Y && p.Y < _area.Y + _area.W;

    /// <summary>The point is on the map itself (not its header) as last drawn.</summary>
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
    /// Draws the map into <paramref name="area"/>: a header with the title and what a click does, the map below it
    /// (nothing drawn on the map reaches the header), text <paramref name="scale"/> times its own size.
    /// </summary>
    public void Draw(Painter2D painter, ISimulatedPhone phone, Vector4 area, float scale = 1, Runtime? runtime = null)
    {
        _area = area;
        _scale = scale;
        painter.Fill(Painter2D.Shape.Rounded, area, 12 * scale, Background);
        float header = HeaderHeight * scale;
        float titleWidth = painter.Text("Site map", new Vector2(area.X + 12 * scale, area.Y + 7 * scale), 16 * scale, Ink, bold: true);
        if (Tool?.Hint is { Length: > 0 } hint)
        {
            float size = 11 * scale, w = painter.MeasureWidth(hint, size);
            if (w < area.Z - titleWidth - 36 * scale)
                painter.Text(hint, new Vector2(area.X + area.Z - w - 12 * scale, area.Y + 10 * scale), size, Muted);
        }
        painter.Rect(new Vector4(area.X + 6 * scale, area.Y + header - 1, area.Z - 12 * scale, 1), Grid);

        _body = new Vector4(area.X + 4 * scale, area.Y + header + 2 * scale, area.Z - 8 * scale, area.W - header - 6 * scale);
        var body = _body;
        var center = new Vector2(body.X + body.Z / 2, body.Y + body.W / 2);
        float radiusPx = MathF.Min(body.Z, body.W) / 2 - 4 * scale;
        float pxPerMetre = radiusPx / RangeMetres;

        double lat0 = phone.Latitude, lon0 = phone.Longitude;
        if (lat0 == 0 && lon0 == 0)
        {
            _view = default;
            painter.Layout.Layout(painter.Fonts.Regular, "No position yet", 16 * scale, body.Z, body.W, false, 1, 1);
            painter.DrawLaidOut(new Vector2(body.X, body.Y), Ink);
            return;
        }
        // The map is of the site around where the guide shows the visitor standing (the demo frame).
        (lat0, lon0) = DemoFrame.Of(runtime).ToSite(lat0, lon0);
        _view = new MapView(lat0, lon0, center, pxPerMetre);

        if (runtime is not null) _source?.Update(runtime);
        _features.Clear();
        _source?.CollectFeatures(_features);
        var plan = _source?.Plan;
        _labels.Begin(body);

        Raylib_cs.Raylib.BeginScissorMode((int)body.X, (int)body.Y, (int)body.Z, (int)body.W);
        if (Basemap is null && plan is { Count: > 0 } && CachePlan)
        {
            // The plan alone (no tiles that arrive one by one): drawn once into a texture until the map moves.
            _planPainter = painter;
            _plan = plan;
            _planLayer.Show(_view, body, scale, plan, _labels, _drawPlanLayer);
            _planPainter = null;
            _plan = null;
        }
        else
        {
            painter.Fill(Painter2D.Shape.Rounded, body, 8 * scale, Land);
            bool tiles = Basemap?.Draw(painter, _view, body) ?? false;
            if (plan is { Count: > 0 }) { _recording = false; DrawPlan(painter, plan, tiles); }
            else if (!tiles) DrawGrid(painter, body, center, pxPerMetre);
        }
        DrawFeatures(painter);
        Tool?.DrawRoute(painter, _view, phone);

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
        for (int i = 1; i + 1 < k; i++) Triangle(_cone[0], _cone[i], _cone[i + 1], Cone);
        float v = 7 * scale;
        var visitor = new Vector4(center.X - v, center.Y - v, 2 * v, 2 * v);
        painter.Fill(Painter2D.Shape.Ellipse, visitor, 0, Visitor);
        painter.Stroke(Painter2D.Shape.Ellipse, visitor, 0, 2 * scale, new RColor(255, 255, 255, 255));
        _labels.Block(visitor);

        var arrow = NorthArrow(painter, body);
        _labels.Block(arrow);
        var bar = ScaleBar(painter, body, pxPerMetre);
        _labels.Block(bar);
        if (Basemap?.Attribution is { Length: > 0 } credit) _labels.Block(CreditArea = _credit.Draw(painter, credit, body, bar, scale, Muted));
        ScaleBarArea = bar;
        Tool?.DrawOverlay(painter, _view, _labels);
        _labels.Draw(painter, LabelSize * scale, scale);
        Tool?.DrawPopup(painter);
        Raylib_cs.Raylib.EndScissorMode();
    }

    private readonly SitePlanLayer _planLayer = new();
    private readonly Action _drawPlanLayer;
    private Painter2D? _planPainter;
    private IReadOnlyList<SitePlanFeature>? _plan;
    // Whether the plan's labels are being kept with its texture (else they go to the map's labels at once).
    private bool _recording;

    /// <summary>Draws the plan into a texture kept until the map moves (on by default; off draws it every frame).</summary>
    internal bool CachePlan { get; set; } = true;
    /// <summary>Times the plan was drawn again into its texture.</summary>
    internal int PlanRedraws => _planLayer.Redraws;

    /// <summary>The plan's layer: the land, then the plan; its labels kept with it.</summary>
    private void DrawPlanLayer()
    {
        _planPainter!.Fill(Painter2D.Shape.Rounded, _body, 8 * _scale, Land);
        _recording = true;
        DrawPlan(_planPainter, _plan!, overTiles: false);
        _recording = false;
    }

    private void PlanLabel(string text, Vector2 anchor, MapLabels.Kind kind, int priority, RColor color, float gap = 0, bool bold = false)
    {
        if (_recording) _planLayer.Label(text, anchor, kind, priority, color, gap, bold);
        else _labels.Add(text, anchor, kind, priority, color, gap, bold);
    }

    private void PlanBlock(Vector4 r)
    {
        if (_recording) _planLayer.Block(r);
        else _labels.Block(r);
    }

    /// <summary>Lets go of the plan's texture (before the window and its GL context close).</summary>
    public void Dispose() => _planLayer.Dispose();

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

    // ---- the site plan ----

    private void DrawPlan(Painter2D painter, IReadOnlyList<SitePlanFeature> plan, bool overTiles)
    {
        byte alpha = overTiles ? (byte)200 : (byte)255;
        // Areas first, in the order water, ground shapes, buildings; lines over them, the road under the tracks.
        for (int pass = 0; pass < 6; pass++)
        {
            for (int fi = 0; fi < plan.Count; fi++)
            {
                var f = plan[fi];
                if (PassOf(f.Kind) != pass) continue;
                int n = Project(f.Outline);
                if (n < 2 || !OnMap(n)) continue;
                switch (f.Kind)
                {
                    case SitePlanKind.Lake:
                        FillPolygon(n, WithAlpha(Water, alpha));
                        StrokePolygon(n, 1.5f * _scale, Shore);
                        PlanLabel(f.Name, Centroid(n), MapLabels.Kind.Centred, 1, Shore, bold: true);
                        break;
                    case SitePlanKind.Crater:
                    {
                        FillPolygon(n, WithAlpha(CraterRim, alpha));
                        var c = Centroid(n);
                        for (int i = 0; i < n; i++) _poly[n + i] = c + (_poly[i] - c) * 0.55f;
                        FillFan(_poly.AsSpan(n, n), c, WithAlpha(CraterBowl, alpha));
                        StrokePolygon(n, 1.2f * _scale, Muted);
                        PlanLabel(f.Name, c, MapLabels.Kind.Centred, 1, Ink);
                        break;
                    }
                    case SitePlanKind.Terrace:
                        FillPolygon(n, WithAlpha(TerraceFill, alpha));
                        StrokePolygon(n, 1f * _scale, TerraceEdge);
                        PlanLabel(f.Name, Centroid(n), MapLabels.Kind.Centred, 2, Muted);
                        break;
                    case SitePlanKind.CarPark:
                    {
                        FillPolygon(n, WithAlpha(ParkFill, alpha));
                        StrokePolygon(n, 1f * _scale, RoadEdge);
                        var c = Centroid(n);
                        float s = 7 * _scale;
                        painter.Fill(Painter2D.Shape.Rounded, new Vector4(c.X - s, c.Y - s, 2 * s, 2 * s), 3 * _scale, ParkSign);
                        float w = painter.MeasureWidth("P", 11 * _scale, bold: true);
                        painter.Text("P", new Vector2(c.X - w / 2, c.Y - 7 * _scale), 11 * _scale, RoadFill, bold: true);
                        PlanBlock(new Vector4(c.X - s, c.Y - s, 2 * s, 2 * s));
                        PlanLabel(f.Name, c, MapLabels.Kind.Point, 2, Muted, s + 2 * _scale);
                        break;
                    }
                    case SitePlanKind.Building:
                        FillPolygon(n, BuildingFill);
                        StrokePolygon(n, 1f * _scale, RoadFill);
                        PlanLabel(f.Name, Centroid(n), MapLabels.Kind.Point, 2, Ink, 6 * _scale);
                        break;
                    case SitePlanKind.Road:
                        Polyline(n, f.Closed, Width(7, 3.5f, 12) + 2 * _scale, RoadEdge);
                        Polyline(n, f.Closed, Width(7, 3.5f, 12), RoadFill);
                        LineLabel(f.Name, n, 2);
                        break;
                    case SitePlanKind.Path:
                        Polyline(n, f.Closed, Width(2.5f, 1.6f, 6), Track);
                        LineLabel(f.Name, n, 2);
                        break;
                    case SitePlanKind.Boardwalk:
                    {
                        float w = Width(3.5f, 2.8f, 9);
                        Polyline(n, f.Closed, w, Wood);
                        Polyline(n, f.Closed, MathF.Max(1, w * 0.3f), WoodLight);
                        LineLabel(f.Name, n, 1);
                        break;
                    }
                }
            }
        }
    }

    private static int PassOf(SitePlanKind kind) => kind switch
    {
        SitePlanKind.Lake => 0,
        SitePlanKind.Crater or SitePlanKind.Terrace or SitePlanKind.CarPark => 1,
        SitePlanKind.Road => 2,
        SitePlanKind.Path => 3,
        SitePlanKind.Boardwalk => 4,
        _ => 5,
    };

    /// <summary>A width of <paramref name="metres"/> on the ground, held between a least and a most pixel width.</summary>
    private float Width(float metres, float minPx, float maxPx) => Math.Clamp(metres * _view.PxPerMetre, minPx * _scale, maxPx * _scale);

    private int Project(IReadOnlyList<SitePoint> outline)
    {
        int n = Math.Min(outline.Count, _poly.Length / 2);
        for (int i = 0; i < n; i++) _poly[i] = _view.ToMap(outline[i].Latitude, outline[i].Longitude);
        return n;
    }

    /// <summary>Some of the shape's bounding box is on the map.</summary>
    private bool OnMap(int n)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = _poly[i];
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return x1 >= _body.X && x0 <= _body.X + _body.Z && y1 >= _body.Y && y0 <= _body.Y + _body.W;
    }

    private Vector2 Centroid(int n)
    {
        var c = Vector2.Zero;
        for (int i = 0; i < n; i++) c += _poly[i];
        return c / n;
    }

    /// <summary>The site's outlines are star-shaped about their centre, so a fan from it fills them.</summary>
    private void FillPolygon(int n, RColor color) => FillFan(_poly.AsSpan(0, n), Centroid(n), color);

    private static void FillFan(ReadOnlySpan<Vector2> ring, Vector2 c, RColor color)
    {
        for (int i = 0; i < ring.Length; i++) Triangle(c, ring[i], ring[(i + 1) % ring.Length], color);
    }

    private void StrokePolygon(int n, float width, RColor color) => Polyline(n, closed: true, width, color);

    private void Polyline(int n, bool closed, float width, RColor color)
    {
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++) Raylib_cs.Raylib.DrawLineEx(_poly[i], _poly[(i + 1) % n], width, color);
        // Round joints on wide lines, so bends do not show notches (a few segments do at this size).
        if (width >= 3.5f)
            for (int i = closed ? 0 : 1; i < (closed ? n : n - 1); i++) Raylib_cs.Raylib.DrawCircleSector(_poly[i], width / 2, 0, 360, 8, color);
    }

    /// <summary>A line's label at the middle of its longest stretch on the map.</summary>
    private void LineLabel(string name, int n, int priority)
    {
        float best = 0;
        var at = Vector2.Zero;
        for (int i = 0; i + 1 < n; i++)
        {
            var mid = (_poly[i] + _poly[i + 1]) / 2;
            if (!InBody(mid)) continue;
            float len = Vector2.Distance(_poly[i], _poly[i + 1]);
            if (len > best) { best = len; at = mid; }
        }
        if (best > 30 * _scale) PlanLabel(name, at, MapLabels.Kind.Centred, priority, Track);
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
            float d = 5 * _scale;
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

    // ---- north arrow and scale bar ----

    private Vector4 NorthArrow(Painter2D painter, Vector4 body)
    {
        float s = _scale, r = 13 * s;
        var c = new Vector2(body.X + body.Z - r - 8 * s, body.Y + r + 20 * s);
        painter.Fill(Painter2D.Shape.Ellipse, new Vector4(c.X - r, c.Y - r, 2 * r, 2 * r), 0, new RColor(251, 248, 241, 215));
        painter.Stroke(Painter2D.Shape.Ellipse, new Vector4(c.X - r, c.Y - r, 2 * r, 2 * r), 0, 1 * s, Muted);
        var tip = c + new Vector2(0, -r + 2 * s);
        var tail = c + new Vector2(0, r - 2 * s);
        var left = c + new Vector2(-5 * s, 0);
        var right = c + new Vector2(5 * s, 0);
        Triangle(tip, left, c, Ink);
        Triangle(tip, c, right, Muted);
        Triangle(tail, c, left, new RColor(255, 255, 255, 255));
        Triangle(tail, right, c, CraterRim);
        float w = painter.MeasureWidth("N", 12 * s, bold: true);
        painter.Text("N", new Vector2(c.X - w / 2, c.Y - r - 16 * s), 12 * s, Ink, bold: true);
        return new Vector4(c.X - r - 2 * s, c.Y - r - 17 * s, 2 * r + 4 * s, 2 * r + 19 * s);
    }

    private Vector4 ScaleBar(Painter2D painter, Vector4 body, float pxPerMetre)
    {
        float s = _scale;
        float step = StepFor(pxPerMetre, 70 * s);
        float len = step * pxPerMetre;
        float bx = body.X + 10 * s, by = body.Y + body.W - 14 * s, th = 5 * s;
        var label = _text.Clear().Add(step, "F0").Add(" m").Span;
        var back = new Vector4(bx - 5 * s, by - 17 * s, MathF.Max(len, painter.MeasureWidth(label, 11 * s)) + 10 * s, 28 * s);
        painter.Fill(Painter2D.Shape.Rounded, back, 4 * s, new RColor(251, 248, 241, 190));
        painter.Rect(new Vector4(bx, by, len / 2, th), Ink);
        painter.Rect(new Vector4(bx + len / 2, by, len / 2, th), new RColor(255, 255, 255, 255));
        painter.Stroke(Painter2D.Shape.Rectangle, new Vector4(bx, by, len, th), 0, 1 * s, Ink);
        painter.Text(label, new Vector2(bx, by - 15 * s), 11 * s, Ink);
        return back;
    }

    /// <summary>The round number of metres whose length on the map is at least <paramref name="minPx"/>.</summary>
    private static float StepFor(float pxPerMetre, float minPx)
    {
        foreach (var s in ScaleSteps)
            if (s * pxPerMetre >= minPx) return s;
        return ScaleSteps[^1];
    }

    // ---- colours ----

    private static RColor Rl(Engine.Graphics.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static RColor Mix(Engine.Graphics.Color a, Engine.Graphics.Color b, float t) => Rl(Engine.Graphics.Color.Lerp(a, b, t));

    private static RColor WithAlpha(RColor c, byte a) => new(c.R, c.G, c.B, a);

    private static RColor ColorOf(Engine.Graphics.Color c, byte alpha) =>
        c == default ? new RColor((byte)31, (byte)94, (byte)74, alpha) : new RColor(c.R8, c.G8, c.B8, (byte)(alpha * c.A));

    internal static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color) => Raylib_cs.Raylib.DrawTriangle(a, c, b, color);
}
