/*
 * Draws the site plan in window pixels as one step of DrawStill, which runs after the view is set
 * and has already clipped drawing to the map's body. DrawPlan walks the plan once per pass; for
 * each feature of that pass Project writes the outline into the shared _poly buffer, and the
 * measuring, filling, stroking and labelling helpers then work from the point count it returned.
 * Project must therefore run before them, and its points last only until the next feature. Names
 * are only queued in _labels here; DrawStill draws them later, over the guide's features.
 */
using System.Numerics;
using Velmoran.Content;
using Velmoran.Desktop.Rendering;
using Velmoran.Geo;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>The site map's plan of the valley: water, ground shapes and buildings, then the road, tracks and boardwalk over them, each with its name.</summary>
internal sealed partial class SiteMapPanel
{
    /// <summary>
    /// The last argument of Mix is the share of the second colour: 0.15 gives 85 % sky and 15 %
    /// paper.
    /// </summary>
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

    /// <summary>
    /// Scratch points, reused so that drawing allocates nothing: the current outline sits in the
    /// first half, and a crater's inner ring directly behind it.
    /// </summary>
    private readonly Vector2[] _poly = new Vector2[128];

    private void DrawPlan(Painter2D painter, IReadOnlyList<SitePlanFeature> plan, bool overTiles)
    {
        // Over tiles a single area fill lets about a fifth of the basemap through (200 of 255 is
        // 78 %); buildings, outlines and lines do not take this alpha.
        byte alpha = overTiles ? (byte)200 : (byte)255;
        // Areas first, in the order water, ground shapes, buildings; lines over them, the road under the tracks.
        for (int pass = 0; pass < 6; pass++)
        {
            // The whole list is scanned again in each pass, so the plan's own order decides only
            // what covers what within one pass.
            for (int fi = 0; fi < plan.Count; fi++)
            {
                var f = plan[fi];
                if (PassOf(f.Kind) != pass) continue;
                int n = Project(f.Outline);
                // One point makes no segment, and none would make Centroid divide by zero. OnMap
                // reads _poly, so it has to follow Project.
                if (n < 2 || !OnMap(n)) continue;
                switch (f.Kind)
                {
                    case SitePlanKind.Lake:
                        FillPolygon(n, WithAlpha(Water, alpha));
                        StrokePolygon(n, 1.5f * _scale, Shore);
                        _labels.Add(f.Name, Centroid(n), MapLabels.Kind.Centred, 1, Shore, bold: true);
                        break;
                    case SitePlanKind.Crater:
                    {
                        FillPolygon(n, WithAlpha(CraterRim, alpha));
                        var c = Centroid(n);
                        // The bowl is the rim's outline shrunk towards the centre: a point 100
                        // pixels away lands at 55. It is written behind the outline, which the
                        // stroke below still needs unchanged.
                        for (int i = 0; i < n; i++) _poly[n + i] = c + (_poly[i] - c) * 0.55f;
                        FillFan(_poly.AsSpan(n, n), c, WithAlpha(CraterBowl, alpha));
                        StrokePolygon(n, 1.2f * _scale, Muted);
                        _labels.Add(f.Name, c, MapLabels.Kind.Centred, 1, Ink);
                        break;
                    }
                    case SitePlanKind.Terrace:
                        FillPolygon(n, WithAlpha(TerraceFill, alpha));
                        StrokePolygon(n, 1f * _scale, TerraceEdge);
                        _labels.Add(f.Name, Centroid(n), MapLabels.Kind.Centred, 2, Muted);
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
                        // The sign's square is reserved as well as painted, and the name's offset
                        // starts beyond the sign's half width.
                        _labels.Block(new Vector4(c.X - s, c.Y - s, 2 * s, 2 * s));
                        _labels.Add(f.Name, c, MapLabels.Kind.Point, 2, Muted, s + 2 * _scale);
                        break;
                    }
                    case SitePlanKind.Building:
                        FillPolygon(n, BuildingFill);
                        StrokePolygon(n, 1f * _scale, RoadFill);
                        _labels.Add(f.Name, Centroid(n), MapLabels.Kind.Point, 2, Ink, 6 * _scale);
                        break;
                    case SitePlanKind.Road:
                        // The wider line goes first, so one pixel of edge (at scale 1) shows on
                        // each side of the fill. Seven metres give 7 pixels at 1 pixel per metre,
                        // but 3.5 at 0.2 and 12 at 3.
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
                        // A light strip along the middle; at the least width of 2.8 pixels its 30
                        // % would be 0.84, so it is held at 1.
                        Polyline(n, f.Closed, MathF.Max(1, w * 0.3f), WoodLight);
                        LineLabel(f.Name, n, 1);
                        break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Lower passes are covered by higher ones. Buildings have no arm of their own and take the
    /// last pass, 5, as would a newly added kind.
    /// </summary>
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

    /// <summary>
    /// Uses at most half the buffer, 64 points, because the crater needs as many again; a longer
    /// outline is cut after its 64th point.
    /// </summary>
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
        // The box can touch the map while the shape itself misses it; that only costs drawing,
        // which the scissor cuts off.
        return x1 >= _body.X && x0 <= _body.X + _body.Z && y1 >= _body.Y && y0 <= _body.Y + _body.W;
    }

    /// <summary>
    /// The mean of the corners, not of the area, so closely spaced points pull it their way. Needs
    /// n above zero.
    /// </summary>
    private Vector2 Centroid(int n)
    {
        var c = Vector2.Zero;
        for (int i = 0; i < n; i++) c += _poly[i];
        return c / n;
    }

    /// <summary>The site's outlines are star-shaped about their centre, so a fan from it fills them.</summary>
    private void FillPolygon(int n, RColor color) => FillFan(_poly.AsSpan(0, n), Centroid(n), color);

    /// <summary>
    /// The modulo joins the last point to the first. Raylib wants triangles counter-clockwise and
    /// Triangle swaps its last two points, so the ring must run clockwise on the map to be seen.
    /// </summary>
    private static void FillFan(ReadOnlySpan<Vector2> ring, Vector2 c, RColor color)
    {
        for (int i = 0; i < ring.Length; i++) Triangle(c, ring[i], ring[(i + 1) % ring.Length], color);
    }

    private void StrokePolygon(int n, float width, RColor color) => Polyline(n, closed: true, width, color);

    private void Polyline(int n, bool closed, float width, RColor color)
    {
        // Four points make four segments when closed, the last returning to the first, and three
        // when open.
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
        // Only stretches whose midpoint is on the map count: of lengths 80 (midpoint outside), 50
        // and 20, the 50 gets the name. A closed line's returning segment is not considered.
        for (int i = 0; i + 1 < n; i++)
        {
            var mid = (_poly[i] + _poly[i + 1]) / 2;
            if (!InBody(mid)) continue;
            float len = Vector2.Distance(_poly[i], _poly[i + 1]);
            if (len > best) { best = len; at = mid; }
        }
        // A line with no stretch over 30 pixels (at scale 1) stays unnamed, as does one with no
        // midpoint on the map, where best is still 0.
        if (best > 30 * _scale) _labels.Add(name, at, MapLabels.Kind.Centred, priority, Track);
    }
}
