using System.Numerics;
using Velmoran.Desktop.Location;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// The shape of the simulated valley: heights and ground cover worked out from the site's own places (the crater
/// rims and their viewpoints, the lake and its shore points, the geyser seen from the boardwalk, the terraces, the
/// walking loop through the game's markers, the car park and visitor centre, the lookout and the road cutting). Coordinates are
/// metres east and north of the site's centre (the car park); heights metres above the car park. Pure arithmetic,
/// so tests ask it where things are and the camera's GPU picture is built from it.
/// </summary>
public sealed class SiteTerrain
{
    /// <summary>A round feature: centre and radius, metres.</summary>
    public readonly record struct Round(Vector2 Centre, float Radius);

    public static SitePoint Origin => VelmoranSite.Centre;

    public Vector2 CarPark { get; }
    public Vector2 CarParkSize { get; } = new(46, 30);
    /// <summary>
    /// The visitor centre, on the car park's south-west corner: the middle of its foot, its width along its front and
    /// its depth (metres). Its front faces the car park's middle, where a visitor starts and where the visitor centre's
    /// image overlay is looked at from.
    /// </summary>
    public static Vector2 VisitorCentre { get; } = new(-32, -28);
    public static Vector2 VisitorCentreSize { get; } = new(16, 8);
    /// <summary>The way the visitor centre's front faces (east, north; unit length).</summary>
    public static Vector2 VisitorCentreFront { get; } = Vector2.Normalize(-VisitorCentre);

    /// <summary>The corners of the visitor centre's foot, round its edge.</summary>
    public static Vector2[] VisitorCentreCorners()
    {
        var f = VisitorCentreFront * (VisitorCentreSize.Y / 2);
        var s = new Vector2(VisitorCentreFront.Y, -VisitorCentreFront.X) * (VisitorCentreSize.X / 2);
        var c = VisitorCentre;
        return [c - s - f, c + s - f, c + s + f, c - s + f];
    }
    public Vector2 Lookout { get; }
    public Vector2 Geyser { get; }
    public Vector2 BoardwalkView { get; }
    public Round SouthernCrater { get; }
    public Round InfernoCrater { get; }
    /// <summary>The lake: centre and half-axes east and north.</summary>
    public Vector2 LakeCentre { get; }
    public Vector2 LakeHalfAxes { get; } = new(62, 64);
    public float LakeLevel { get; private set; }
    public Round WhiteTerrace { get; }
    public Round PinkTerrace { get; }
    public Vector2 RoadCutting { get; }
    /// <summary>Gravel paths: the walking loop and the spurs to the viewpoints, as polylines.</summary>
    public IReadOnlyList<Vector2[]> Paths { get; }
    /// <summary>The boardwalk over the warm ground to the geyser's viewpoint.</summary>
    public Vector2[] Boardwalk { get; }
    /// <summary>The sealed road: in from the south to the car park and on east through the cutting.</summary>
    public Vector2[] Road { get; }
    /// <summary>Vents that steam: the geyser first, then the crater pool and the fumaroles of the warm ground.</summary>
    public IReadOnlyList<Vector3> Vents { get; }

    public SiteTerrain()
    {
        CarPark = Vector2.Zero;
        var panorama = Place("ComparisonChart1");
        Lookout = Local(panorama.Target);
        Geyser = Local(Place("VelmoranGeyser1").Target);
        BoardwalkView = Local(Place("VelmoranGeyser1").Viewing);
        // The Southern Crater is the bowl its content shows, a few metres inside the points it is viewed from; its rim
        // and a level ring round it (where both viewpoints stand) lie at one height, so the bowl's rim is at the
        // visitor's feet from either viewpoint.
        var sc = Place("SouthernCrater1");
        var scCentre = Local(sc.Target);
        SouthernCrater = new Round(scCentre, Velmoran.Content.Ar.SiteContent.SouthernCraterRim * MetresPerUnit);
        var scViews = new[] { Local(sc.Viewing), Local(Place("SouthernCrater2").Viewing) };
        SouthernCraterLevel = (BaseHeight(scViews[0].X, scViews[0].Y) + BaseHeight(scViews[1].X, scViews[1].Y)) / 2 + 1f;
        float ring = 0;
        foreach (var v in scViews) ring = MathF.Max(ring, Vector2.Distance(v, scCentre) - SouthernCrater.Radius + 2f);
        _southernRing = ring;
        var ic = Place("InfernoCraterImage1");
        var icTarget = Local(ic.Target);
        var icView = Local(ic.Viewing);
        var icCentre = icTarget + Vector2.Normalize(icTarget - icView) * 8;
        InfernoCrater = new Round(icCentre, Vector2.Distance(icCentre, icView) - 3);
        // The lake lies east of its two shore viewpoints, over the water its overlays stand on.
        var lake = Local(Place("LakeOverlay1").Target);
        LakeCentre = lake + new Vector2(44, -7);
        LakeLevel = BaseHeight(LakeCentre.X, LakeCentre.Y) - 1.5f;
        WhiteTerrace = new Round(Local(Place("WhiteTerrace1").Target), 46);
        PinkTerrace = new Round(Local(Place("PinkTerrace1").Target), 46);
        RoadCutting = Local(Place("EruptionDeposits1").Target);

        var loop = new List<Vector2>();
        foreach (var a in VelmoranSite.Animals) loop.Add(Local(a.Place));
        loop.Add(loop[0]);
        var paths = new List<Vector2[]>
        {
            Smooth(loop.ToArray()),
            new[] { new Vector2(2, 14), loop[0] },
            new[] { loop[^2], Lookout + new Vector2(6, -8) },
            new[] { Lerp(loop, 2, 3, 0.55f), BoardwalkView + new Vector2(-8, -18) },
            new[] { Lerp(loop, 8, 9, 0.5f), Local(sc.Viewing) },
            new[] { Lerp(loop, 8, 9, 0.5f), Local(Place("SouthernCrater2").Viewing) },
            new[] { Lerp(loop, 3, 4, 0.6f), Local(Place("LakeOverlay1").Viewing) },
            new[] { Lerp(loop, 4, 5, 0.3f), Local(Place("LakeOverlay2").Viewing) },
            new[] { Lerp(loop, 5, 6, 0.4f), WhiteTerrace.Centre, Local(Place("OldLakeEdge1").Target) },
            new[] { Lerp(loop, 7, 8, 0.4f), PinkTerrace.Centre },
            new[] { Lerp(loop, 6, 7, 0.5f), icView },
            new[] { Lerp(loop, 10, 0, 0.5f), Local(Place("SoilLayers1").Viewing) },
            new[] { Lerp(loop, 1, 2, 0.3f), Local(Place("EruptionDeposits1").Viewing) },
        };
        Paths = paths;
        Boardwalk = [BoardwalkView + new Vector2(-8, -18), BoardwalkView, BoardwalkView + new Vector2(6, 10), Geyser + new Vector2(-12, 2)];
        Road = Smooth([new Vector2(-60, -900), new Vector2(-30, -300), new Vector2(10, -60), new Vector2(18, -14),
            new Vector2(60, 30), RoadCutting + new Vector2(-20, -28), RoadCutting + new Vector2(40, 10), new Vector2(700, 260), new Vector2(1600, 380)]);
        _pads = ContentPads();
        LakeLevel = LevelUnderLakeMaps();
        var vents = new List<Vector3> { new(Geyser.X, 0, Geyser.Y) };
        var pool = InfernoCrater.Centre;
        vents.Add(new Vector3(pool.X + 4, 0, pool.Y - 3));
        vents.Add(new Vector3(pool.X - 6, 0, pool.Y + 5));
        vents.Add(new Vector3(Geyser.X + 22, 0, Geyser.Y - 16));
        vents.Add(new Vector3(Geyser.X - 18, 0, Geyser.Y + 20));
        vents.Add(new Vector3(SouthernCrater.Centre.X + 5, 0, SouthernCrater.Centre.Y - 4));
        vents.Add(new Vector3(LakeCentre.X - 50, 0, LakeCentre.Y + 30));
        for (int i = 0; i < vents.Count; i++) vents[i] = vents[i] with { Y = Height(vents[i].X, vents[i].Z) };
        Vents = vents;
    }

    /// <summary>
    /// Ground that the guide's content stands on: level with the ground of the place it is viewed from (the AR ground is
    /// the ground under the phone), out to the content's reach. Boards, walls, mounds and signs stand on them.
    /// </summary>
    public readonly record struct Pad(Vector2 Centre, float Radius, float Level);

    public IReadOnlyList<Pad> Pads => _pads;
    private List<Pad> _pads = [];

    /// <summary>Metres around each standing content's place that its ground reaches (out to its viewpoint, where a rise would hide its foot).</summary>
    private static readonly (string Uid, float Radius)[] PadReach =
    [
        ("ComparisonChart1", 34f), ("EruptionDeposits1", 10f), ("VelmoranGeyser1", 11f), ("Stomatalites1", 14f), ("SoilLayers1", 5f),
        ("InfernoCraterImage1", 9f),
    ];

    /// <summary>
    /// The lost terraces as their content shows them from where they stood: ledges climbing away from the visitor, one
    /// under each tier, on level ground round about.
    /// </summary>
    private readonly record struct TerraceSteps(Vector2 Foot, float Level, float Turn, Vector3 Scale)
    {
        /// <summary>The ground of the ledge at a place, or null off the ledges.</summary>
        public float? At(Vector2 p, float metresPerUnit)
        {
            var d = (p - Foot) / metresPerUnit;
            float c = MathF.Cos(Turn), s = MathF.Sin(Turn);
            // Into the content's own frame: undo its turn about the vertical (local +Z turns towards east by Turn).
            float x = (d.X * c - d.Y * s) / Scale.X, z = (d.X * s + d.Y * c) / Scale.Z;
            for (int i = Velmoran.Content.Ar.SiteContent.TerraceTiers - 1; i >= 0; i--)
            {
                var (ahead, across, along, rise) = Velmoran.Content.Ar.SiteContent.TerraceTier(i);
                float ex = x / across, ez = (z - ahead) / along;
                if (ex * ex + ez * ez <= 1f) return Level + rise * Scale.Y * metresPerUnit;
            }
            return null;
        }
    }

    private readonly List<TerraceSteps> _terraces = [];

    private List<Pad> ContentPads()
    {
        var pads = new List<Pad>();
        foreach (var (uid, radius) in PadReach)
        {
            var o = Place(uid);
            var view = Local(o.Viewing);
            pads.Add(new Pad(Local(o.Target), radius, Height(view.X, view.Y)));
        }
        foreach (var row in LBARGlobalSettings.SiteObjectTable)
        {
            if (row.Uid is not ("WhiteTerrace1" or "PinkTerrace1")) continue;
            var o = Place(row.Uid);
            var view = Local(o.Viewing);
            float level = Height(view.X, view.Y);
            _terraces.Add(new TerraceSteps(Local(o.Target), level, row.RotationY * MathF.PI / 180f, new Vector3(row.ScaleX, row.ScaleY, row.ScaleZ)));
            // Level ground round the staircase, as far as it reaches.
            float reach = 0;
            for (int i = 0; i < Velmoran.Content.Ar.SiteContent.TerraceTiers; i++)
            {
                var (ahead, across, along, _) = Velmoran.Content.Ar.SiteContent.TerraceTier(i);
                reach = MathF.Max(reach, (ahead + along) * row.ScaleZ);
                reach = MathF.Max(reach, across * row.ScaleX);
            }
            pads.Add(new Pad(Local(o.Target), reach * SitePictures.EyeHeight + 2f, level));
        }
        // The visitor centre stands on level ground at the car park's height.
        pads.Add(new Pad(VisitorCentre, VisitorCentreSize.X / 2 + 3f, BaseHeight(CarPark.X, CarPark.Y)));
        var station = Velmoran.Scenes.ArScenes.MonitoringStation;
        var stationView = Local(station.DemoLat, station.DemoLon);
        pads.Add(new Pad(Local(station.Place), 8f, Height(stationView.X, stationView.Y)));
        return pads;
    }

    /// <summary>
    /// The lake's level: just under the heat maps of its overlays, which lie a fixed depth below the ground of their
    /// shore viewpoints. Both viewpoints stand on one level above the water (their pads), so both maps lie on it.
    /// </summary>
    private float LevelUnderLakeMaps()
    {
        var rows = new List<SiteObjectDefaults>();
        foreach (var row in LBARGlobalSettings.SiteObjectTable)
            if (row.Uid is "LakeOverlay1" or "LakeOverlay2") rows.Add(row);
        float shore = 0, depth = 0;
        foreach (var row in rows)
        {
            var view = Local(Place(row.Uid).Viewing);
            shore += Height(view.X, view.Y) / rows.Count;
            depth = MathF.Max(depth, Velmoran.Content.Ar.SiteContent.LakeMapDepth * row.ScaleY * SitePictures.EyeHeight);
        }
        foreach (var row in rows) _pads.Add(new Pad(Local(Place(row.Uid).Viewing), 4f, shore));
        return shore - depth - 0.05f;
    }

    private static SiteObjectPlace Place(string uid) =>
        VelmoranSite.ObjectOf(uid) ?? throw new InvalidOperationException($"The site has no place {uid}");

    /// <summary>Metres east and north of the site's centre for a geographic point.</summary>
    public static Vector2 Local(SitePoint p) => Local(p.Latitude, p.Longitude);

    public static Vector2 Local(double latitude, double longitude)
    {
        var (e, n) = GeoMath.Delta(Origin.Latitude, Origin.Longitude, latitude, longitude);
        return new Vector2((float)e, (float)n);
    }

    private static Vector2 Lerp(List<Vector2> loop, int a, int b, float t) => Vector2.Lerp(loop[a], loop[b], t);

    /// <summary>A smooth line through every point of a polyline (Catmull-Rom, four pieces a segment).</summary>
    private static Vector2[] Smooth(Vector2[] p)
    {
        var o = new List<Vector2>(p.Length * 4);
        for (int i = 0; i < p.Length - 1; i++)
        {
            var p0 = p[Math.Max(0, i - 1)];
            var p1 = p[i];
            var p2 = p[i + 1];
            var p3 = p[Math.Min(p.Length - 1, i + 2)];
            for (int k = 0; k < 4; k++)
            {
                float t = k / 4f, t2 = t * t, t3 = t2 * t;
                o.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        o.Add(p[^1]);
        return o.ToArray();
    }

    // ---- heights ----

    /// <summary>The rolling land before the site's own features are cut into it.</summary>
    public static float BaseHeight(float x, float z)
    {
        // The valley floor sinks gently towards the lake; hills rise all round beyond the site.
        var fromValley = new Vector2(x - 40, z - 300);
        float r = fromValley.Length();
        float basin = -9f * MathF.Exp(-(r * r) / (320f * 320f));
        float bearing = MathF.Atan2(fromValley.X, fromValley.Y);
        // Higher to the north, a ridge to the west, low farmland rises to the south and east.
        float reach = 95f + 75f * MathF.Cos(bearing) + 30f * MathF.Cos(bearing + MathF.PI / 2) * -1f;
        float rise = Smooth01((r - 520f) / 1300f);
        float ridges = 1f - MathF.Abs(SiteNoise.Fbm(x / 420f + 3.7f, z / 420f - 1.9f, 4) * 2f - 1f);
        float hills = rise * (reach * (0.6f + 0.6f * SiteNoise.Fbm(x / 900f, z / 900f, 3)) + 45f * ridges * ridges);
        float roll = 3.5f * SiteNoise.Fbm(x / 140f + 7.1f, z / 140f - 3.3f, 3) + 1.2f * SiteNoise.Fbm(x / 40f, z / 40f, 2);
        return basin + hills + roll;
    }

    /// <summary>Ground height at a place, metres above the car park.</summary>
    public float Height(float x, float z)
    {
        float h = BaseHeight(x, z);
        var p = new Vector2(x, z);

        // The lookout: a knoll above the car park.
        float dl = Vector2.Distance(p, Lookout);
        h += 9f * MathF.Exp(-(dl * dl) / (38f * 38f));

        // The road cutting goes through a low spur; the road keeps its grade through it.
        float dc = Vector2.Distance(p, RoadCutting);
        h += 7f * MathF.Exp(-(dc * dc) / (45f * 45f));

        // The geyser's sinter apron, a low dome.
        float dg = Vector2.Distance(p, Geyser);
        h += 1.6f * MathF.Exp(-(dg * dg) / (26f * 26f)) - 1.2f * MathF.Exp(-(dg * dg) / 9f);

        h = SunkBowl(h, p);
        h = Crater(h, p, InfernoCrater, 12f);

        // The lake bed, below the water from just inside the shore.
        float q = LakeQ(p);
        if (q < 1.6f)
        {
            float level = LakeLevel;
            float bed = level - 4f * Smooth01((1f - q) / 0.6f) - 0.4f;
            float shore = level + 0.4f + (h - level - 0.4f) * Smooth01((q - 1f) / 0.6f);
            h = q < 1f ? MathF.Min(bed, shore) : MathF.Min(h, shore);
        }

        // The road is graded and the car park levelled, both with soft edges.
        float dr = DistanceToPolyline(p, Road, out _);
        if (dr < 12f) h = Mix(RoadHeight(p), h, Smooth01((dr - 3f) / 9f));
        float cp = BoxDistance(p - CarPark, CarParkSize * 0.5f);
        float flat = BaseHeight(CarPark.X, CarPark.Y);
        h = Mix(flat, h, Smooth01(cp / 10f));
        // The ground the content stands on, with soft edges.
        foreach (var pad in _pads)
        {
            float d = Vector2.Distance(p, pad.Centre);
            if (d < pad.Radius + PadSkirt) h = Mix(pad.Level, h, Smooth01((d - pad.Radius) / PadSkirt));
        }
        foreach (var t in _terraces)
            if (t.At(p, SitePictures.EyeHeight) is { } ledge) h = ledge;
        return h;
    }

    private const float PadSkirt = 8f;

    /// <summary>The road's own height near a place: the land smoothed along it, cut through the spur.</summary>
    private float RoadHeight(Vector2 p) => BaseHeight(p.X, p.Y) * 0.7f + BaseHeight(CarPark.X, CarPark.Y) * 0.3f;

    /// <summary>AR scene units are cos(latitude) metres: the height of the phone above the ground.</summary>
    private static readonly float MetresPerUnit = SitePictures.EyeHeight;

    /// <summary>The height of the Southern Crater's rim and of the level ring round it, metres.</summary>
    public float SouthernCraterLevel { get; }
    /// <summary>Metres of level ground outside the Southern Crater's rim: out past both of its viewpoints.</summary>
    private readonly float _southernRing;
    /// <summary>How far the crater's ground lies under its content's bowl, so the bowl shows over it and is not hidden.</summary>
    public const float BowlClearance = 0.3f;

    /// <summary>
    /// The Southern Crater: the ground just under its content's bowl inside the rim, level round the rim out past its
    /// viewpoints, then blending into the land.
    /// </summary>
    private float SunkBowl(float h, Vector2 p)
    {
        var c = SouthernCrater;
        float d = Vector2.Distance(p, c.Centre);
        if (d < c.Radius)
            return SouthernCraterLevel - Velmoran.Content.Ar.SiteContent.BowlDepth(d / c.Radius)
                * Velmoran.Content.Ar.SiteContent.SouthernCraterDepth * MetresPerUnit - BowlClearance;
        // The ground rises to the level over the metre outside the rim, so the bowl's rim stands clear of it too.
        if (d < c.Radius + 1f) return SouthernCraterLevel - BowlClearance * (c.Radius + 1f - d);
        return Mix(SouthernCraterLevel, h, Smooth01((d - c.Radius - _southernRing) / 10f));
    }

    private static float Crater(float h, Vector2 p, Round c, float depth)
    {
        float d = Vector2.Distance(p, c.Centre) / c.Radius;
        float rim = 2.5f * MathF.Exp(-((d - 1f) * (d - 1f)) / 0.08f);
        if (d >= 1f) return h + rim;
        // A bowl with walls of about 40 degrees at the rim and a level floor of mud.
        float bowl = MathF.Max(-depth * (1f - d * d), -depth * 0.8f);
        return h + rim * d + bowl;
    }

    /// <summary>0 at the lake's centre, 1 on its shore (with a gently wavering shore line).</summary>
    public float LakeQ(Vector2 p)
    {
        var d = (p - LakeCentre) / LakeHalfAxes;
        float a = MathF.Atan2(d.Y, d.X);
        float waver = 1f + 0.07f * MathF.Sin(3 * a + 0.7f) + 0.05f * MathF.Sin(5 * a + 2.1f);
        return d.Length() / waver;
    }

    public bool IsWater(float x, float z) => LakeQ(new Vector2(x, z)) < 1f || IsCraterPool(new Vector2(x, z));

    private bool IsCraterPool(Vector2 p) => Vector2.Distance(p, InfernoCrater.Centre) < InfernoCrater.Radius * 0.42f;

    /// <summary>The surface of the crater's warm pool.</summary>
    public float CraterPoolLevel => Height(InfernoCrater.Centre.X + InfernoCrater.Radius * 0.42f, InfernoCrater.Centre.Y);

    // ---- ground cover ----

    public SiteSurface Surface(float x, float z)
    {
        var p = new Vector2(x, z);
        if (LakeQ(p) < 1f || IsCraterPool(p)) return SiteSurface.Water;
        if (BoxDistance(p - CarPark, CarParkSize * 0.5f) < 0) return SiteSurface.CarPark;
        if (DistanceToPolyline(p, Road, out _) < 3.2f) return SiteSurface.Road;
        if (Vector2.Distance(p, SouthernCrater.Centre) < SouthernCrater.Radius * 0.95f ||
            Vector2.Distance(p, InfernoCrater.Centre) < InfernoCrater.Radius * 0.95f) return SiteSurface.CraterFloor;
        if (Vector2.Distance(p, WhiteTerrace.Centre) < WhiteTerrace.Radius || Vector2.Distance(p, PinkTerrace.Centre) < PinkTerrace.Radius)
            return SiteSurface.Terrace;
        if (IsOnPath(p)) return SiteSurface.Path;
        if (Vector2.Distance(p, Geyser) < 30f + 6f * SiteNoise.Value(x / 6f, z / 6f)) return SiteSurface.Sinter;
        float q = LakeQ(p);
        if (q < 1.12f) return SiteSurface.Mud;
        if (Vector2.Distance(p, RoadCutting) < 30f && DistanceToPolyline(p, Road, out _) < 9f) return SiteSurface.Cutting;
        float r = Vector2.Distance(p, new Vector2(40, 300));
        if (r > 640f) return SiteSurface.Farmland;
        if (SiteNoise.Fbm(x / 90f + 11f, z / 90f - 5f, 3) > 0.58f - 0.1f * Smooth01((r - 150f) / 400f)) return SiteSurface.Bush;
        return SiteSurface.Grass;
    }

    /// <summary>On one of the gravel paths (1.3 m either side of its line).</summary>
    public bool IsOnPath(Vector2 p)
    {
        foreach (var path in Paths)
            if (DistanceToPolyline(p, path, out _) < 1.3f) return true;
        return false;
    }

    // ---- helpers ----

    public static float DistanceToPolyline(Vector2 p, Vector2[] line, out float along)
    {
        float best = float.MaxValue;
        along = 0;
        float run = 0;
        for (int i = 0; i < line.Length - 1; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
            float d = Vector2.Distance(p, a + ab * t);
            if (d < best) { best = d; along = run + t * MathF.Sqrt(len2); }
            run += MathF.Sqrt(len2);
        }
        return best;
    }

    private static float BoxDistance(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }

    public static float Smooth01(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;
}
