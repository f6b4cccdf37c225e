/*
 * Turns a walked route into one self-contained SVG string. Latitudes and longitudes become metres
 * east and north of the site's origin, and the bounds of those metres fix one centre and one scale
 * for the whole picture. Every plan outline and route point then goes through the same conversion,
 * so they line up. Elements are appended from back to front: background, plan, route, dots, scale
 * bar and north mark. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Panels;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Suite;

/// <summary>
/// The walked route drawn over the site plan as inline SVG, north up: the plan's paths, water, craters, terraces and
/// buildings, the route as a red line from a green start dot to a red end dot, and a scale bar. The view holds the
/// route with a margin, and the whole site when the visit stayed put.
/// </summary>
public static class RouteMap
{
    private const double Size = 480;

    public static string Svg(IReadOnlyList<RoutePoint> route)
    {
        var origin = SiteTerrain.Origin;
        (double X, double Y) Local(double lat, double lon) => GeoMath.Delta(origin.Latitude, origin.Longitude, lat, lon);

        // The bounds start inside out, so the first included point sets all four.
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        void Include(double x, double y) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        foreach (var p in route) { var (x, y) = Local(p.Latitude, p.Longitude); Include(x, y); }
        // An empty route leaves the bounds inside out, so the plan must supply them. A route under
        // 150 m both ways keeps its points and widens to take in the plan; 200 m by 10 m is framed
        // alone.
        if (route.Count == 0 || maxX - minX < 150 && maxY - minY < 150)
        {
            // Too little walked to frame on its own: show it within the site's heart.
            foreach (var f in SitePlan.Features)
                foreach (var p in f.Outline) { var (x, y) = Local(p.Latitude, p.Longitude); Include(x, y); }
        }
        // The longer side sets the span for both axes, so shapes keep their proportions. The
        // factor 1.15 leaves about 31 of the 480 units free at each end of that side, and the 50 m
        // floor keeps the scale finite.
        double span = Math.Max(Math.Max(maxX - minX, maxY - minY), 50) * 1.15;
        double cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        double scale = Size / span;
        string Pt(double lat, double lon)
        {
            var (x, y) = Local(lat, lon);
            // SVG's y grows downwards, so north is subtracted; the centre of the bounds gives
            // "240,240". The invariant culture keeps a decimal comma from being read as the
            // separator between x and y.
            return string.Create(CultureInfo.InvariantCulture, $"{(x - cx) * scale + Size / 2:0.#},{Size / 2 - (y - cy) * scale:0.#}");
        }

        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"route\" xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {Size} {Size}\" width=\"{Size}\" height=\"{Size}\" role=\"img\" aria-label=\"walked route on the site plan\">");
        svg.Append(CultureInfo.InvariantCulture, $"<rect width=\"{Size}\" height=\"{Size}\" fill=\"#e9eddc\"/>");
        foreach (var f in SitePlan.Features)
        {
            var points = string.Join(' ', f.Outline.Select(p => Pt(p.Latitude, p.Longitude)));
            var (fill, stroke, width) = Style(f.Kind);
            string element = f.Closed ? "polygon" : "polyline";
            svg.Append(CultureInfo.InvariantCulture, $"<{element} class=\"plan {f.Kind.ToString().ToLowerInvariant()}\" points=\"{points}\" fill=\"{(f.Closed ? fill : "none")}\" stroke=\"{stroke}\" stroke-width=\"{width}\"><title>{Html.Text(f.Name)}</title></{element}>");
        }
        if (route.Count > 0)
        {
            var line = string.Join(' ', route.Select(p => Pt(p.Latitude, p.Longitude)));
            // A single point has no line to draw: both dots land on the same spot and the end dot
            // covers the start.
            if (route.Count > 1)
                svg.Append(CultureInfo.InvariantCulture, $"<polyline class=\"walked\" points=\"{line}\" fill=\"none\" stroke=\"#d0202a\" stroke-width=\"3\" stroke-linejoin=\"round\"/>");
            svg.Append(Dot(Pt(route[0].Latitude, route[0].Longitude), "#1c9c3c", "start"));
            svg.Append(Dot(Pt(route[^1].Latitude, route[^1].Longitude), "#d0202a", "end"));
        }
        // A scale bar of round metres.
        double metres = RoundMetres(span / 4);
        double bar = metres * scale;
        svg.Append(CultureInfo.InvariantCulture, $"<g class=\"scale\"><line x1=\"12\" y1=\"{Size - 14}\" x2=\"{12 + bar:0.#}\" y2=\"{Size - 14}\" stroke=\"#222\" stroke-width=\"3\"/><text x=\"12\" y=\"{Size - 20}\" font-size=\"12\" font-family=\"sans-serif\">{metres:0} m</text></g>");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Size - 22}\" y=\"22\" font-size=\"14\" font-family=\"sans-serif\" font-weight=\"bold\">N</text>");
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>
    /// Expects the "x,y" text that Pt makes, and splits it at its one comma.
    /// </summary>
    private static string Dot(string at, string colour, string what)
    {
        var xy = at.Split(',');
        return $"<circle class=\"{what}\" cx=\"{xy[0]}\" cy=\"{xy[1]}\" r=\"6\" fill=\"{colour}\" stroke=\"#fff\" stroke-width=\"2\"><title>{what}</title></circle>";
    }

    /// <summary>
    /// Largest 1, 2 or 5 times a power of ten that fits in m: 287.5 gives p = 100, 500 is too long,
    /// so 200. Below 1 it returns 1.
    /// </summary>
    private static double RoundMetres(double m)
    {
        double p = Math.Pow(10, Math.Floor(Math.Log10(Math.Max(m, 1))));
        foreach (double k in new[] { 5.0, 2.0, 1.0 })
            if (k * p <= m) return k * p;
        return p;
    }

    /// <summary>
    /// Widths are in picture units, not metres, so lines stay equally thick at any scale. The fill
    /// is used only for closed outlines.
    /// </summary>
    private static (string Fill, string Stroke, double Width) Style(SitePlanKind kind) => kind switch
    {
        SitePlanKind.Lake => ("#9cc7e4", "#5a93bd", 1),
        SitePlanKind.Crater => ("#cdbfa8", "#8a7a62", 1),
        SitePlanKind.Terrace => ("#f1e3e0", "#b89c96", 1),
        SitePlanKind.Building => ("#8d8d8d", "#555", 1),
        SitePlanKind.CarPark => ("#c9c9c9", "#888", 1),
        SitePlanKind.Road => ("none", "#9b9b9b", 4),
        SitePlanKind.Boardwalk => ("none", "#8b5a2b", 3),
        _ => ("none", "#b0894f", 2),
    };
}
