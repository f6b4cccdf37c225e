using System.Numerics;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Panels;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// The site map's plan, drawn from the same shape of the valley the camera pictures (<see cref="SiteTerrain"/>): the
/// car park and the visitor centre, the lookout, the lake's wavering shore, the two craters, the lost terraces, the
/// road, the walking loop and its spurs, the boardwalk. Made once, on first use.
/// </summary>
public static class SitePlan
{
    private static readonly Lazy<IReadOnlyList<SitePlanFeature>> Built = new(() => Build(new SiteTerrain()));

    public static IReadOnlyList<SitePlanFeature> Features => Built.Value;

    public static IReadOnlyList<SitePlanFeature> Build(SiteTerrain t)
    {
        var plan = new List<SitePlanFeature>
        {
            new("Warm lake", SitePlanKind.Lake, true, Ring(36, a =>
            {
                // The shore where the terrain's lake measure is 1 (see SiteTerrain.LakeQ).
                float waver = 1f + 0.07f * MathF.Sin(3 * a + 0.7f) + 0.05f * MathF.Sin(5 * a + 2.1f);
                return t.LakeCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * t.LakeHalfAxes * waver;
            })),
            Round("Southern crater", SitePlanKind.Crater, t.SouthernCrater),
            Round("Inferno crater", SitePlanKind.Crater, t.InfernoCrater),
            Round("White terrace", SitePlanKind.Terrace, t.WhiteTerrace),
            Round("Pink terrace", SitePlanKind.Terrace, t.PinkTerrace),
            Box("Car park", SitePlanKind.CarPark, t.CarPark, t.CarParkSize),
            new("Visitor centre", SitePlanKind.Building, true, Points(SiteTerrain.VisitorCentreCorners())),
            Box("Lookout", SitePlanKind.Building, t.Lookout, new Vector2(5, 3)),
            new("Road", SitePlanKind.Road, false, Points(t.Road)),
        };
        for (int i = 0; i < t.Paths.Count; i++)
            plan.Add(new SitePlanFeature(i == 0 ? "Loop track" : "", SitePlanKind.Path, false, Points(t.Paths[i])));
        plan.Add(new SitePlanFeature("Boardwalk", SitePlanKind.Boardwalk, false, Points(t.Boardwalk)));
        return plan;
    }

    private static SitePlanFeature Round(string name, SitePlanKind kind, SiteTerrain.Round r) =>
        new(name, kind, true, Ring(28, a => r.Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r.Radius));

    private static SitePlanFeature Box(string name, SitePlanKind kind, Vector2 centre, Vector2 size)
    {
        var h = size / 2;
        return new(name, kind, true, Points([centre + new Vector2(-h.X, -h.Y), centre + new Vector2(h.X, -h.Y), centre + h, centre + new Vector2(-h.X, h.Y)]));
    }

    private static SitePoint[] Ring(int n, Func<float, Vector2> at)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++) p[i] = at(MathF.Tau * i / n);
        return Points(p);
    }

    /// <summary>Metres east and north of the site's centre as places.</summary>
    private static SitePoint[] Points(Vector2[] local)
    {
        var o = SiteTerrain.Origin;
        var points = new SitePoint[local.Length];
        for (int i = 0; i < local.Length; i++)
        {
            var (lat, lon) = GeoMath.Offset(o.Latitude, o.Longitude, local[i].X, local[i].Y);
            points[i] = new SitePoint(lat, lon);
        }
        return points;
    }
}
