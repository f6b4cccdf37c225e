using System.Numerics;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// Everything of the simulated site that the GPU draws, worked out once on the CPU from <see cref="SiteTerrain"/>:
/// the ground mesh (fine over the site, coarser out to the far hills), the ground's colour picture over the site,
/// the lake and the crater pool, the visitor centre, cars, boardwalk and lookout board, the scattered trees and shrubs, and
/// the steam puffs of the vents (moved by the GPU).
/// </summary>
internal sealed class SiteGeometry
{
    /// <summary>The region the ground picture covers, metres east and north of the centre.</summary>
    public const float CoreWest = -420, CoreSouth = -200, CoreSize = 900;
    /// <summary>
    /// Over CoreSize this makes one pixel about 0.88 m of ground (900 / 1024).
    /// </summary>
    public const int AlbedoSize = 1024;
    public const int AtlasSize = 256;

    public SiteTerrain Terrain { get; }
    /// <summary>The ground in square pieces, so a picture draws only the pieces in its view.</summary>
    public List<SiteMeshData> Ground { get; } = new();
    public SiteMeshData Water { get; } = new();
    public SiteMeshData Things { get; } = new();
    /// <summary>Trees and shrubs, in the ground's pieces (the list is as long as <see cref="Ground"/>).</summary>
    public List<SiteMeshData> Foliage { get; } = new();
    /// <summary>
    /// Ascending grid lines of the ground, east and north in metres. They are empty until
    /// BuildGround sets them, and ChunkOf searches them, so they must stay sorted.
    /// </summary>
    private float[] _xs = [], _zs = [];
    /// <summary>
    /// Quads along one side of a ground piece. BuildGround cuts by it and ChunkOf divides by it, so
    /// both must use the same value or trees land in the wrong piece.
    /// </summary>
    private const int ChunkQuads = 25;
    public SiteMeshData Steam { get; } = new();
    /// <summary>RGBA ground colours, rows from the south.</summary>
    public byte[] Albedo { get; } = new byte[AlbedoSize * AlbedoSize * 4];
    /// <summary>Two tree pictures side by side (a round crowned tree, a conifer), RGBA with cut-out alpha.</summary>
    public byte[] Atlas { get; } = new byte[AtlasSize * 2 * AtlasSize * 4];
    /// <summary>A tiling noise picture: four independent octaves in R, G, B and A.</summary>
    public byte[] NoiseTexture { get; } = new byte[256 * 256 * 4];

    public SiteGeometry(SiteTerrain terrain)
    {
        Terrain = terrain;
        BuildGround();
        BuildAlbedo();
        BuildWater();
        BuildThings();
        BuildFoliage();
        BuildSteam();
        BuildAtlas();
        BuildNoise();
    }

    /// <summary>
    /// Site place to drawing frame: north becomes negative Z, which keeps the frame right-handed
    /// with Y up. A point 10 m north has Z = -10. Texture coordinates that hold site metres do not
    /// go through here and keep north positive.
    /// </summary>
    private static Vector3 Gl(float east, float height, float north) => new(east, height, -north);

    // ---- ground ----

    private static float[] Axis(float from, float to, float step, int grow, float ratio, (float From, float To)[] fine)
    {
        // The tolerance in the loop keeps the last line when added steps overshoot the end by a
        // rounding error. Without fine ranges, 900 m in steps of 6 gives 151 lines.
        var core = new List<float>();
        for (float v = from; v <= to + 1e-3f;)
        {
            core.Add(v);
            // Across the craters the ground is sampled twice as closely, so their bowls show.
            bool inFine = false;
            foreach (var (a, b) in fine) inFine |= v >= a && v < b;
            v += inFine ? step / 2f : step;
        }
        // Each outer gap is the previous one times the ratio, so few lines reach far: from a step
        // of 6 at ratio 1.6 the gaps are 9.6, 15.36 and so on, and 11 of them reach about 2.8 km.
        // Inserting at the front keeps the western lines ascending.
        var outer = new List<float>();
        float s = step, at = from;
        for (int i = 0; i < grow; i++) { s *= ratio; at -= s; outer.Insert(0, at); }
        s = step;
        // Growth starts from the last line really placed, not from the requested end, because half
        // steps can make the core stop short of it.
        at = core[^1];
        var after = new List<float>();
        for (int i = 0; i < grow; i++) { s *= ratio; at += s; after.Add(at); }
        outer.AddRange(core);
        outer.AddRange(after);
        return outer.ToArray();
    }

    private void BuildGround()
    {
        var t = Terrain;
        SiteTerrain.Round[] features = [t.SouthernCrater, t.InfernoCrater];
        // Fine ranges reach 15 % past each crater's radius, so the rim gets the closer lines too.
        // A range refines whole grid columns or rows, not just the crater's square.
        var fineX = features.Select(f => (f.Centre.X - f.Radius * 1.15f, f.Centre.X + f.Radius * 1.15f)).ToArray();
        var fineZ = features.Select(f => (f.Centre.Y - f.Radius * 1.15f, f.Centre.Y + f.Radius * 1.15f)).ToArray();
        var xs = Axis(CoreWest, CoreWest + CoreSize, 6f, 11, 1.6f, fineX);
        var zs = Axis(CoreSouth, CoreSouth + CoreSize, 6f, 11, 1.6f, fineZ);
        int nx = xs.Length, nz = zs.Length;
        var h = new float[nx * nz];
        // Heights are stored row by row, south to north, as h[j * nx + i]. Each task writes just
        // its own row, so no lock is needed, but Terrain.Height runs on several threads at once
        // and must not change shared state.
        Parallel.For(0, nz, j =>
        {
            for (int i = 0; i < nx; i++) h[j * nx + i] = Terrain.Height(xs[i], zs[j]);
        });
        _xs = xs;
        _zs = zs;
        var normals = new Vector3[nx * nz];
        for (int j = 0; j < nz; j++)
        for (int i = 0; i < nx; i++)
        {
            // Neighbours are clamped at the outer edge, where the slope becomes one-sided. The
            // division uses the real distance between lines because the spacing varies.
            int il = Math.Max(0, i - 1), ir = Math.Min(nx - 1, i + 1), jd = Math.Max(0, j - 1), ju = Math.Min(nz - 1, j + 1);
            float dx = (h[j * nx + ir] - h[j * nx + il]) / (xs[ir] - xs[il]);
            float dz = (h[ju * nx + i] - h[jd * nx + i]) / (zs[ju] - zs[jd]);
            // Drawing frame: Z is south, so the north slope changes sign.
            normals[j * nx + i] = Vector3.Normalize(new Vector3(-dx, 1, dz));
        }
        for (int cj = 0; cj < nz - 1; cj += ChunkQuads)
        for (int ci = 0; ci < nx - 1; ci += ChunkQuads)
        {
            var chunk = new SiteMeshData();
            // The end line is included, so neighbouring pieces both hold the vertices of their
            // common border. Heights and normals come from the shared arrays, so the pieces meet
            // without a crack or a change of light. The last piece in a row or column may be
            // smaller.
            int i1 = Math.Min(nx - 1, ci + ChunkQuads), j1 = Math.Min(nz - 1, cj + ChunkQuads);
            // Vertices per row, one more than quads per row; a full piece has 26.
            int w = i1 - ci + 1;
            for (int j = cj; j <= j1; j++)
            for (int i = ci; i <= i1; i++)
                chunk.Add(Gl(xs[i], h[j * nx + i], zs[j]), normals[j * nx + i], new Vector2(xs[i], zs[j]), FarColour(xs[i], zs[j], h[j * nx + i]));
            for (int j = 0; j < j1 - cj; j++)
            for (int i = 0; i < i1 - ci; i++)
            {
                // Corners run south-west, south-east, north-east, north-west, which is
                // anticlockwise seen from above.
                int a = j * w + i, b = a + 1, c = a + w + 1, d = a + w;
                chunk.Quad(a, b, c, d);
            }
            Ground.Add(chunk);
            // One foliage mesh is added with each ground piece, even if no tree falls in it, so
            // that one index serves both lists.
            Foliage.Add(new SiteMeshData());
        }
    }

    /// <summary>The piece of ground a place falls in.</summary>
    private int ChunkOf(float x, float z)
    {
        int i = Math.Max(0, Array.BinarySearch(_xs, x) is var a && a < 0 ? ~a - 1 : a);
        int j = Math.Max(0, Array.BinarySearch(_zs, z) is var b && b < 0 ? ~b - 1 : b);
        // The last line starts no cell, so places on or past it count as the last cell.
        i = Math.Min(i, _xs.Length - 2);
        j = Math.Min(j, _zs.Length - 2);
        // Pieces in one row, rounded up: 52 lines make 51 quads, and 50 / 25 + 1 = 3 pieces. The
        // index below follows the order in which BuildGround adds pieces, eastward first and then
        // north.
        int across = (_xs.Length - 2) / ChunkQuads + 1;
        return j / ChunkQuads * across + i / ChunkQuads;
    }

    /// <summary>The farmland beyond the site: paddocks of greens and straw, a little darker on the far hills' bush.</summary>
    private static uint FarColour(float x, float z, float height)
    {
        // Paddocks are about 160 m by 130 m; the term with the floor shifts each row by 0.37 of a
        // cell so that the boundaries do not line up.
        float cell = SiteNoise.Hash01(x / 160f + 0.37f * MathF.Floor(z / 130f), z / 130f);
        var pasture = Vector3.Lerp(new Vector3(0.36f, 0.5f, 0.22f), new Vector3(0.55f, 0.58f, 0.3f), cell);
        if (cell > 0.86f) pasture = new Vector3(0.68f, 0.62f, 0.38f);
        // The two factors are multiplied, so bush needs both. The noise ramp runs from 0.52 to
        // about 0.69, the height ramp from 0 to 60 m.
        float bush = SiteTerrain.Smooth01((SiteNoise.Fbm(x / 500f, z / 500f, 3) - 0.52f) * 6f) * SiteTerrain.Smooth01(height / 60f);
        var c = Vector3.Lerp(pasture, new Vector3(0.18f, 0.3f, 0.16f), bush);
        return SiteMeshData.Rgba(c.X, c.Y, c.Z);
    }

    /// <summary>
    /// The noise value n blends between two shades of the surface, so a larger n moves to the
    /// second colour. A surface without its own entry gets a plain green.
    /// </summary>
    private static Vector3 SurfaceColour(SiteSurface s, float x, float z, float n)
    {
        return s switch
        {
            SiteSurface.Grass => Vector3.Lerp(new Vector3(0.33f, 0.46f, 0.2f), new Vector3(0.5f, 0.55f, 0.27f), n),
            SiteSurface.Farmland => Vector3.Lerp(new Vector3(0.38f, 0.5f, 0.22f), new Vector3(0.55f, 0.57f, 0.3f), n),
            SiteSurface.Bush => Vector3.Lerp(new Vector3(0.2f, 0.31f, 0.15f), new Vector3(0.3f, 0.38f, 0.18f), n),
            SiteSurface.Path => Vector3.Lerp(new Vector3(0.66f, 0.6f, 0.5f), new Vector3(0.74f, 0.69f, 0.58f), n),
            SiteSurface.Road => Vector3.Lerp(new Vector3(0.27f, 0.27f, 0.28f), new Vector3(0.32f, 0.32f, 0.33f), n),
            SiteSurface.CarPark => Vector3.Lerp(new Vector3(0.3f, 0.3f, 0.31f), new Vector3(0.36f, 0.36f, 0.37f), n),
            SiteSurface.Sinter => Vector3.Lerp(new Vector3(0.82f, 0.8f, 0.74f), new Vector3(0.74f, 0.66f, 0.52f), n),
            SiteSurface.Terrace => Vector3.Lerp(new Vector3(0.86f, 0.84f, 0.79f), new Vector3(0.8f, 0.72f, 0.62f), n),
            SiteSurface.CraterFloor => Vector3.Lerp(new Vector3(0.55f, 0.45f, 0.35f), new Vector3(0.72f, 0.62f, 0.42f), n),
            SiteSurface.Mud => Vector3.Lerp(new Vector3(0.45f, 0.42f, 0.34f), new Vector3(0.55f, 0.52f, 0.4f), n),
            SiteSurface.Cutting => Vector3.Lerp(new Vector3(0.7f, 0.64f, 0.52f), new Vector3(0.5f, 0.42f, 0.34f), n),
            SiteSurface.Water => new Vector3(0.3f, 0.4f, 0.38f),
            _ => new Vector3(0.4f, 0.5f, 0.3f),
        };
    }

    private void BuildAlbedo()
    {
        var pink = Terrain.PinkTerrace;
        // Rows are painted in parallel and each writes only its own bytes. Terrain.Surface,
        // Terrain.Height and the vent list are therefore read from several threads and must not
        // change meanwhile.
        Parallel.For(0, AlbedoSize, row =>
        {
            // The half samples the middle of the pixel: row 0 lies at -200 + 0.5 / 1024 * 900,
            // about -199.56 m north.
            float z = CoreSouth + (row + 0.5f) / AlbedoSize * CoreSize;
            for (int col = 0; col < AlbedoSize; col++)
            {
                float x = CoreWest + (col + 0.5f) / AlbedoSize * CoreSize;
                var s = Terrain.Surface(x, z);
                float n = SiteNoise.Fbm(x / 7f, z / 7f, 3);
                var c = SurfaceColour(s, x, z, n);
                if (s == SiteSurface.Terrace && Vector2.Distance(new Vector2(x, z), pink.Centre) < pink.Radius)
                    c = Vector3.Lerp(c, new Vector3(0.86f, 0.68f, 0.64f), 0.55f);
                if (s is SiteSurface.CraterFloor)
                {
                    // Pale altered rock high on the walls, streaked; dark wet mud at the bottom.
                    float depth = Terrain.Height(x, z) - BaseAround(x, z);
                    // The streak noise varies quickly with the angle round the crater and slowly
                    // with depth, so the streaks run down the walls.
                    float streak = SiteNoise.Fbm(MathF.Atan2(z - CentreOf(x, z).Y, x - CentreOf(x, z).X) * 9f, depth * 0.3f, 2);
                    var wall = Vector3.Lerp(new Vector3(0.78f, 0.7f, 0.55f), new Vector3(0.62f, 0.5f, 0.4f), streak);
                    var mud = new Vector3(0.36f, 0.33f, 0.3f);
                    // Depth is negative below the surrounding land. At -11 m the colour is all
                    // mud, at -7 m half and half, from -3 m up all wall.
                    c = Vector3.Lerp(mud, wall, SiteTerrain.Smooth01((depth + 11f) / 8f));
                }
                if (s is SiteSurface.Cutting)
                {
                    // Ash and pumice in bands by height.
                    float band = MathF.Sin(Terrain.Height(x, z) * 2.4f) * 0.5f + 0.5f;
                    c = Vector3.Lerp(c, new Vector3(0.82f, 0.78f, 0.66f), band * 0.6f);
                }
                if (s is SiteSurface.Grass or SiteSurface.Bush)
                {
                    // Warm ground near the vents turns the grass yellow and bare.
                    float warm = 0;
                    // The strongest vent counts rather than the sum, so overlapping vents do not
                    // add up. Warmth is 1 at the vent, 0.5 at 22.5 m and 0 from 45 m on.
                    foreach (var v in Terrain.Vents)
                        warm = MathF.Max(warm, 1f - Vector2.Distance(new Vector2(x, z), new Vector2(v.X, v.Z)) / 45f);
                    c = Vector3.Lerp(c, new Vector3(0.66f, 0.6f, 0.42f), SiteTerrain.Smooth01(warm) * 0.7f);
                }
                if (s == SiteSurface.CarPark)
                {
                    // Parking bays: white lines every 2.6 m along the north and south rows.
                    var p = new Vector2(x, z) - Terrain.CarPark;
                    // Distance to the nearest bay line as a fraction of a bay, 0 to 0.5. Below
                    // 0.06 gives about 0.16 m of white on either side of the line, painted only
                    // from 5 to 15 m north and south of the car park's centre.
                    float bay = MathF.Abs(p.X / 2.6f - MathF.Round(p.X / 2.6f));
                    if (MathF.Abs(MathF.Abs(p.Y) - 10f) < 5f && bay < 0.06f) c = new Vector3(0.85f, 0.85f, 0.82f);
                }
                int i = (row * AlbedoSize + col) * 4;
                // Clamping comes before the cast because a byte cannot hold values past 255; the
                // cast drops the fraction, so 0.5 becomes 127.
                Albedo[i] = (byte)(Math.Clamp(c.X, 0, 1) * 255);
                Albedo[i + 1] = (byte)(Math.Clamp(c.Y, 0, 1) * 255);
                Albedo[i + 2] = (byte)(Math.Clamp(c.Z, 0, 1) * 255);
                Albedo[i + 3] = 255;
            }
        });
    }

    /// <summary>The land's height round a crater (its rim's foot), to tell how deep a point lies in it.</summary>
    private float BaseAround(float x, float z) => SiteTerrain.BaseHeight(x, z);

    /// <summary>
    /// Centre of the nearer of the two craters, by distance to the centres alone; the wall streaks
    /// take their angle from it.
    /// </summary>
    private Vector2 CentreOf(float x, float z)
    {
        var p = new Vector2(x, z);
        var a = Terrain.SouthernCrater.Centre;
        var b = Terrain.InfernoCrater.Centre;
        return Vector2.Distance(p, a) < Vector2.Distance(p, b) ? a : b;
    }

    // ---- water ----

    private void BuildWater()
    {
        var t = Terrain;
        // The lake: a fan of triangles out to just past the wavering shore, at the water's level.
        Disc(t.LakeCentre, 96, a =>
        {
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The shore along this direction is found by halving, in units of the lake's half
            // axes, with lo inside the lake (LakeQ below 1). Twenty halvings of a range of 2 leave
            // an error of about 0.000002. If LakeQ crossed 1 more than once on the way, this would
            // find just one of the crossings.
            float lo = 0, hi = 2;
            for (int k = 0; k < 20; k++)
            {
                float mid = (lo + hi) / 2;
                if (t.LakeQ(t.LakeCentre + dir * t.LakeHalfAxes * mid) < 1f) lo = mid; else hi = mid;
            }
            return dir * t.LakeHalfAxes * (lo * 1.03f);
        }, t.LakeLevel, SiteMeshData.Rgba(0.24f, 0.52f, 0.55f));
        var pool = t.InfernoCrater;
        // The pool is a plain circle at 45 % of the crater's radius, with no search for its shore.
        Disc(pool.Centre, 40, a => new Vector2(MathF.Cos(a), MathF.Sin(a)) * pool.Radius * 0.45f, t.CraterPoolLevel,
            SiteMeshData.Rgba(0.5f, 0.64f, 0.66f));
    }

    /// <summary>
    /// Adds a flat fan to Water: a centre vertex and a ring. The edge function takes an angle in
    /// radians, anticlockwise from east, and returns an offset from the centre in site metres, not
    /// a place.
    /// </summary>
    private void Disc(Vector2 centre, int sides, Func<float, Vector2> edge, float level, uint rgba)
    {
        int c = Water.Add(Gl(centre.X, level, centre.Y), Vector3.UnitY, centre, rgba);
        // Read after the centre is added, so this is the index of the first ring vertex.
        int first = Water.Count;
        for (int i = 0; i < sides; i++)
        {
            var p = centre + edge(i * MathF.Tau / sides);
            Water.Add(Gl(p.X, level, p.Y), Vector3.UnitY, p, rgba);
        }
        // The remainder joins the last ring vertex to the first: with 40 sides, i = 39 pairs with
        // vertex 0.
        for (int i = 0; i < sides; i++) Water.Triangle(c, first + (i + 1) % sides, first + i);
    }

    // ---- built things ----

    private float H(Vector2 p) => Terrain.Height(p.X, p.Y);

    private void BuildThings()
    {
        var t = Terrain;
        VisitorCentre(SiteTerrain.VisitorCentre, SiteTerrain.VisitorCentreFront, SiteTerrain.VisitorCentreSize);

        // Cars parked in the bays.
        uint[] paints = [SiteMeshData.Rgba(0.75f, 0.75f, 0.78f), SiteMeshData.Rgba(0.12f, 0.14f, 0.2f), SiteMeshData.Rgba(0.6f, 0.1f, 0.08f),
            SiteMeshData.Rgba(0.9f, 0.9f, 0.88f), SiteMeshData.Rgba(0.2f, 0.32f, 0.5f)];
        int k = 0;
        for (int bay = -7; bay <= 7; bay++)
        for (int side = -1; side <= 1; side += 2)
        {
            // The south row fills up; on the north row only the far ends, so the valley stays in view.
            if (side > 0 && Math.Abs(bay) < 5) continue;
            if (SiteNoise.Hash01(bay * 3.1f + 0.5f, side * 5.3f + 0.5f) > 0.5f) continue;
            var p = t.CarPark + new Vector2(bay * 2.6f + 1.3f, side * 10f);
            // The bays between the car park's middle and the visitor centre stay free, so it is seen from there whole.
            if (SiteTerrain.DistanceToPolyline(p, [t.CarPark, SiteTerrain.VisitorCentre], out _) < 3.5f) continue;
            float y = H(p);
            uint paint = paints[k++ % paints.Length];
            Things.Box(Gl(p.X, y + 0.3f, p.Y), new Vector3(1.8f, 0.75f, 4.3f), 0, paint);
            Things.Box(Gl(p.X, y + 1.05f, p.Y - side * 0.3f), new Vector3(1.6f, 0.55f, 2.3f), 0, SiteMeshData.Rgba(0.22f, 0.26f, 0.3f));
        }

        // The boardwalk: a deck on posts, a little above the warm ground, with a rail on each side.
        var deck = SiteMeshData.Rgba(0.55f, 0.42f, 0.3f);
        var deckLight = SiteMeshData.Rgba(0.6f, 0.47f, 0.34f);
        var rail = SiteMeshData.Rgba(0.45f, 0.34f, 0.25f);
        var bw = t.Boardwalk;
        for (int i = 0; i < bw.Length - 1; i++)
        {
            var a = bw[i];
            var b = bw[i + 1];
            // The deck runs straight from end to end, over whatever the ground does below it.
            float ya = H(a) + 0.35f, yb = H(b) + 0.35f;
            int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 2.5f));
            var dir = Vector2.Normalize(b - a);
            float yaw = MathF.Atan2(dir.X, dir.Y);
            var side = new Vector2(dir.Y, -dir.X);
            float piece = Vector2.Distance(a, b) / steps + 0.06f;
            for (int s = 0; s < steps; s++)
            {
                float f = (s + 0.5f) / steps;
                var p = Vector2.Lerp(a, b, f);
                float y = ya + (yb - ya) * f;
                Things.Box(Gl(p.X, y - 0.08f, p.Y), new Vector3(1.7f, 0.08f, piece), yaw, s % 2 == 0 ? deck : deckLight);
                foreach (float o in new[] { -1f, 1f })
                {
                    var q = p + side * o * 0.85f;
                    float foot = H(q);
                    if (s % 2 == 0) Things.Box(Gl(q.X, foot - 0.2f, q.Y), new Vector3(0.08f, y + 1.1f - foot, 0.08f), yaw, rail);
                    Things.Box(Gl(q.X, y + 0.86f, q.Y), new Vector3(0.05f, 0.05f, piece), yaw, rail);
                }
            }
        }

        // The panorama board at the lookout, beside the view it describes.
        Sign(t.Lookout + new Vector2(9, -4), 1.8f, 1.1f);
        // Marker posts along the loop.
        var post = SiteMeshData.Rgba(0.3f, 0.45f, 0.3f);
        foreach (var path in t.Paths.Take(1))
        for (int i = 0; i < path.Length; i += 6)
        {
            var p = path[i] + new Vector2(1.8f, 0);
            Things.Box(Gl(p.X, H(p) - 0.2f, p.Y), new Vector3(0.12f, 1.2f, 0.12f), 0, post);
        }
    }

    /// <summary>
    /// The visitor centre: a two-storeyed timber house with a gabled roof and a veranda along its front, five windows
    /// upstairs and the door between four below, as the old picture of its image overlay shows it.
    /// </summary>
    private void VisitorCentre(Vector2 centre, Vector2 front, Vector2 size)
    {
        var side = new Vector2(front.Y, -front.X);
        float g = H(centre), w = size.X / 2, d = size.Y / 2;
        Vector3 At(float across, float y, float ahead)
        {
            var p = centre + side * across + front * ahead;
            return Gl(p.X, y, p.Y);
        }
        float yaw = MathF.Atan2(front.X, front.Y);
        var walls = SiteMeshData.Rgba(0.6f, 0.46f, 0.32f);
        var trim = SiteMeshData.Rgba(0.86f, 0.82f, 0.72f);
        var roof = SiteMeshData.Rgba(0.36f, 0.25f, 0.18f);
        var glass = SiteMeshData.Rgba(0.5f, 0.62f, 0.7f);
        var door = SiteMeshData.Rgba(0.25f, 0.17f, 0.11f);
        const float storey = 3.2f, eaves = 6.4f, ridge = 9.2f;
        // Walls from a little under the ground (it is never quite level) to the eaves, on a stone footing.
        Things.Box(At(0, g - 0.6f, 0), new Vector3(size.X, eaves + 0.6f, size.Y), yaw, walls);
        Things.Box(At(0, g - 0.6f, 0), new Vector3(size.X + 0.3f, 0.9f, size.Y + 0.3f), yaw, SiteMeshData.Rgba(0.45f, 0.43f, 0.4f));
        // The gabled roof, its ridge along the front, overhanging the walls.
        float ow = w + 0.6f, od = d + 0.7f;
        Things.Face(At(-ow, g + eaves, od), At(ow, g + eaves, od), At(ow, g + ridge, 0), At(-ow, g + ridge, 0), roof);
        Things.Face(At(-ow, g + ridge, 0), At(ow, g + ridge, 0), At(ow, g + eaves, -od), At(-ow, g + eaves, -od), roof);
        foreach (float e in new[] { -w, w })
            Things.Face(At(e, g + eaves, d), At(e, g + eaves, -d), At(e, g + ridge, 0), At(e, g + ridge, 0), walls);
        Things.Box(At(w * 0.55f, g + ridge - 1.2f, -1.2f), new Vector3(0.9f, 2.2f, 0.9f), yaw, SiteMeshData.Rgba(0.5f, 0.36f, 0.3f));
        // The front: a white band between the storeys, windows and the door, just proud of the wall.
        float f = d + 0.03f;
        Things.Face(At(-w, g + storey, f), At(w, g + storey, f), At(w, g + storey + 0.25f, f), At(-w, g + storey + 0.25f, f), trim);
        for (int i = 0; i < 5; i++)
        {
            float x = -w + size.X * (i + 0.5f) / 5;
            Window(At, x, g + storey + 0.9f, f, glass, trim);
            if (i == 2) Things.Face(At(x - 0.8f, g, f), At(x + 0.8f, g, f), At(x + 0.8f, g + 2.4f, f), At(x - 0.8f, g + 2.4f, f), door);
            else Window(At, x, g + 0.9f, f, glass, trim);
        }
        // The veranda: a deck and a lean-to roof on posts along the front.
        const float deep = 2.6f, verandaTop = 3.0f;
        Things.Box(At(0, g - 0.3f, d + deep / 2), new Vector3(size.X, 0.55f, deep), yaw, SiteMeshData.Rgba(0.5f, 0.38f, 0.27f));
        Things.Face(At(-w, g + verandaTop + 0.4f, d), At(w, g + verandaTop + 0.4f, d), At(w, g + verandaTop, d + deep + 0.3f), At(-w, g + verandaTop, d + deep + 0.3f), roof);
        for (int i = 0; i <= 6; i++)
            Things.Box(At(-w + 0.2f + (size.X - 0.4f) * i / 6, g, d + deep - 0.1f), new Vector3(0.18f, verandaTop, 0.18f), yaw, trim);
    }

    /// <summary>A window of the visitor centre's front: a pane in a light frame, its sill at <paramref name="sill"/>.</summary>
    private void Window(Func<float, float, float, Vector3> at, float x, float sill, float front, uint glass, uint frame)
    {
        Things.Face(at(x - 0.75f, sill - 0.1f, front), at(x + 0.75f, sill - 0.1f, front), at(x + 0.75f, sill + 1.6f, front), at(x - 0.75f, sill + 1.6f, front), frame);
        Things.Face(at(x - 0.6f, sill, front + 0.01f), at(x + 0.6f, sill, front + 0.01f), at(x + 0.6f, sill + 1.5f, front + 0.01f), at(x - 0.6f, sill + 1.5f, front + 0.01f), glass);
    }

    /// <summary>
    /// Board on two posts set 40 % of its width either side of p. All three parts take the ground
    /// height at p, and the board overlaps the post tops by 0.1 m.
    /// </summary>
    private void Sign(Vector2 p, float width, float height)
    {
        float y = H(p);
        var wood = SiteMeshData.Rgba(0.4f, 0.3f, 0.22f);
        Things.Box(Gl(p.X - width * 0.4f, y - 0.2f, p.Y), new Vector3(0.1f, 1.1f, 0.1f), 0, wood);
        Things.Box(Gl(p.X + width * 0.4f, y - 0.2f, p.Y), new Vector3(0.1f, 1.1f, 0.1f), 0, wood);
        Things.Box(Gl(p.X, y + 0.8f, p.Y), new Vector3(width, height, 0.08f), 0.3f, SiteMeshData.Rgba(0.2f, 0.35f, 0.3f));
    }

    // ---- trees and shrubs ----

    /// <summary>Metres around each game character kept free of trees: farther than a visitor meets it from.</summary>
    public const float AnimalClearing = 32f;

    private void BuildFoliage()
    {
        var t = Terrain;
        var rng = new Random(20261225);
        int placed = 0;
        for (int attempt = 0; attempt < 60000 && placed < 4000; attempt++)
        {
            float x = CoreWest - 300 + (float)rng.NextDouble() * (CoreSize + 600);
            float z = CoreSouth - 300 + (float)rng.NextDouble() * (CoreSize + 600);
            var s = t.Surface(x, z);
            float density = s switch
            {
                SiteSurface.Bush => 0.9f,
                SiteSurface.Grass => 0.05f,
                SiteSurface.Farmland => 0.015f,
                _ => 0f,
            };
            if (density <= 0) continue;
            // Keep the paths, viewpoints and craters' rims open.
            bool nearPath = false;
            foreach (var path in t.Paths)
                if (SiteTerrain.DistanceToPolyline(new Vector2(x, z), path, out _) < 4f) { nearPath = true; break; }
            if (nearPath || SiteTerrain.DistanceToPolyline(new Vector2(x, z), t.Road, out _) < 7f) continue;
            if (Vector2.Distance(new Vector2(x, z), t.SouthernCrater.Centre) < t.SouthernCrater.Radius * 1.25f) continue;
            if (Vector2.Distance(new Vector2(x, z), t.InfernoCrater.Centre) < t.InfernoCrater.Radius * 1.25f) continue;
            if (t.LakeQ(new Vector2(x, z)) < 1.2f || Vector2.Distance(new Vector2(x, z), t.Geyser) < 38f) continue;
            // The views the guide's content is seen from stay open.
            bool nearView = false;
            foreach (var o in VelmoranSite.Objects)
                if (o.Viewing.Latitude != 0 && Vector2.Distance(new Vector2(x, z), SiteTerrain.Local(o.Viewing)) < 30f) { nearView = true; break; }
            if (nearView || Vector2.Distance(new Vector2(x, z), t.Lookout) < 35f) continue;
            // The visitor centre and the view of it from the car park's middle stay open.
            if (SiteTerrain.DistanceToPolyline(new Vector2(x, z), [t.CarPark, SiteTerrain.VisitorCentre], out _) < 16f) continue;
            // Nor does a tree stand between a visitor and a game character met within its range.
            bool nearAnimal = false;
            foreach (var a in VelmoranSite.Animals)
                if (Vector2.Distance(new Vector2(x, z), SiteTerrain.Local(a.Place)) < AnimalClearing) { nearAnimal = true; break; }
            if (nearAnimal) continue;
            if (rng.NextDouble() > density) continue;
            bool conifer = s == SiteSurface.Farmland || rng.NextDouble() < 0.12;
            float size = conifer ? 9f + (float)rng.NextDouble() * 9f : (s == SiteSurface.Bush ? 3.5f + (float)rng.NextDouble() * 5f : 1.4f + (float)rng.NextDouble() * 2.2f);
            float tint = 0.8f + (float)rng.NextDouble() * 0.35f;
            Tree(new Vector2(x, z), size, conifer, tint, (float)rng.NextDouble() * MathF.PI);
            placed++;
        }
        // Shelter belts of pines along the farm boundaries south of the car park.
        for (int i = 0; i < 70; i++)
        {
            var p = new Vector2(-360 + i * 10.5f, -180 + 4f * MathF.Sin(i * 0.7f));
            Tree(p, 14f + 4f * SiteNoise.Hash01(i, 3), true, 0.85f, i * 0.9f);
        }
    }

    /// <summary>
    /// A tree is two upright pictures crossed at right angles, so it has width from any side. The
    /// turn is in radians.
    /// </summary>
    private void Tree(Vector2 p, float height, bool conifer, float tint, float turn)
    {
        // Sunk 0.3 m so that the foot does not hover on sloping ground.
        float y = H(p) - 0.3f;
        float width = conifer ? height * 0.45f : height * 1.1f;
        // Picks the half of the atlas: round tree on the left, conifer on the right, in the order
        // BuildAtlas paints them.
        float u0 = conifer ? 0.5f : 0f, u1 = u0 + 0.5f;
        // The whole tree goes to the piece its foot stands in, so a crown can reach over the
        // border of that piece.
        var foliage = Foliage[ChunkOf(p.X, p.Y)];
        uint c = SiteMeshData.Rgba(tint, tint, tint);
        for (int k = 0; k < 2; k++)
        {
            float a = turn + k * MathF.PI / 2;
            var side = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (width / 2);
            var b = Gl(p.X, y, p.Y);
            // The normal points straight up on both pictures, so they take the same light and the
            // cross does not show as two shades.
            var n = Vector3.UnitY;
            int i0 = foliage.Add(b - side, n, new Vector2(u0, 0), c);
            int i1 = foliage.Add(b + side, n, new Vector2(u1, 0), c);
            int i2 = foliage.Add(b + side + new Vector3(0, height, 0), n, new Vector2(u1, 1), c);
            int i3 = foliage.Add(b - side + new Vector3(0, height, 0), n, new Vector2(u0, 1), c);
            foliage.Quad(i0, i1, i2, i3);
        }
    }

    private void BuildAtlas()
    {
        int w = AtlasSize * 2;
        for (int yy = 0; yy < AtlasSize; yy++)
        for (int xx = 0; xx < w; xx++)
        {
            bool conifer = xx >= AtlasSize;
            float u = (xx % AtlasSize + 0.5f) / AtlasSize * 2 - 1; // -1..1 across
            float v = (yy + 0.5f) / AtlasSize;                    // 0 at the foot, 1 at the top
            float leaf = SiteNoise.Fbm(xx / 9f, yy / 9f, 3);
            float a = 0;
            Vector3 c = default;
            // The trunk is noted here but painted further down, only where no leaf covers it.
            float trunk = MathF.Abs(u) < 0.06f && v < (conifer ? 0.18f : 0.35f) ? 1 : 0;
            if (conifer)
            {
                // Half the conifer's width shrinks evenly to nothing at the top; the sine swells
                // it by up to 15 % and narrows it by as much, which gives tiers of branches.
                float half = (1 - v) * 0.95f * (0.85f + 0.3f * MathF.Abs(MathF.Sin(v * 26f)));
                if (v > 0.1f && MathF.Abs(u) < half * (0.75f + 0.5f * leaf)) a = 1;
                c = Vector3.Lerp(new Vector3(0.1f, 0.2f, 0.1f), new Vector3(0.22f, 0.34f, 0.16f), leaf + 0.3f * u);
            }
            else
            {
                // Puts the crown's centre at 58 % of the height and scales so that the top edge is
                // at 1; the crown is thus an ellipse in the picture.
                float dy = (v - 0.58f) / 0.42f;
                float r = MathF.Sqrt(u * u + dy * dy);
                // Leaf noise moves the crown's edge: 0.5 gives a radius of 0.78, 0.7 gives 0.92.
                if (r < 0.78f + 0.35f * (leaf - 0.5f) * 2f) a = 1;
                float lit = 0.5f + 0.5f * (dy * 0.6f - u * 0.3f);
                c = Vector3.Lerp(new Vector3(0.12f, 0.22f, 0.08f), new Vector3(0.36f, 0.46f, 0.18f), Math.Clamp(leaf * 0.8f + lit * 0.5f, 0, 1));
            }
            if (a == 0 && trunk > 0) { a = 1; c = new Vector3(0.28f, 0.2f, 0.14f); }
            // Leaf colour is also written where alpha is 0, so smoothing across the cut-out edge
            // mixes in green and not black.
            int i = (yy * w + xx) * 4;
            Atlas[i] = (byte)(Math.Clamp(c.X, 0, 1) * 255);
            Atlas[i + 1] = (byte)(Math.Clamp(c.Y, 0, 1) * 255);
            Atlas[i + 2] = (byte)(Math.Clamp(c.Z, 0, 1) * 255);
            Atlas[i + 3] = (byte)(a * 255);
        }
    }

    // ---- steam ----

    private void BuildSteam()
    {
        var t = Terrain;
        for (int v = 0; v < t.Vents.Count; v++)
        {
            var vent = t.Vents[v];
            // The first vent in the terrain's list is treated as the geyser, with more, larger and
            // higher puffs, so the list's order matters.
            bool geyser = v == 0;
            int puffs = geyser ? 40 : 14;
            float scale = geyser ? 2.6f : 1.2f;
            for (int k = 0; k < puffs; k++)
            {
                // Spreads the puffs evenly over one life and shifts each vent by 0.37 of a puff,
                // so vents do not pulse together. The shift can carry the value just past 1: index
                // 3 with 14 puffs ends at about 1.008.
                float phase = (k + 0.37f * v) / puffs;
                var jitter = new Vector2(SiteNoise.Hash01(k * 1.7f + v, 3.3f) - 0.5f, SiteNoise.Hash01(k * 2.9f, v + 7.1f) - 0.5f) * (geyser ? 3f : 2f);
                var b = Gl(vent.X + jitter.X, vent.Y, vent.Z + jitter.Y);
                // uv2: the puff's phase in its life and its size; the normal's X carries how high the vent throws it.
                var n = new Vector3(geyser ? 26f : 9f, 0, 0);
                var c = SiteMeshData.Rgba(1, 1, 1, 1);
                // All four vertices share one position and the quad has no area as stored; the
                // first texture coordinate (-1 or 1 each way) tells which corner each one is.
                int i0 = Steam.Add(b, n, new Vector2(-1, -1), c, new Vector2(phase, scale));
                int i1 = Steam.Add(b, n, new Vector2(1, -1), c, new Vector2(phase, scale));
                int i2 = Steam.Add(b, n, new Vector2(1, 1), c, new Vector2(phase, scale));
                int i3 = Steam.Add(b, n, new Vector2(-1, 1), c, new Vector2(phase, scale));
                Steam.Quad(i0, i1, i2, i3);
            }
        }
    }

    private void BuildNoise()
    {
        const int n = 256;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            int i = (y * n + x) * 4;
            for (int ch = 0; ch < 4; ch++)
            {
                int period = 8 << ch; // cells per tile: 8, 16, 32, 64
                // Scales the pixel to noise cells: at period 8, pixel 255 lies at 7.97 and pixel
                // 256, the next tile's first, would lie at 8, which wraps to cell 0.
                float v = Tiling(x * period / (float)n, y * period / (float)n, period, ch);
                NoiseTexture[i + ch] = (byte)(Math.Clamp(v, 0, 1) * 255);
            }
        }
    }

    /// <summary>Value noise that repeats every <paramref name="period"/> cells, so the noise picture tiles.</summary>
    private static float Tiling(float x, float y, int period, int salt)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // Eases the fraction so that the slope is zero at cell borders; plain linear blending
        // would show creases there.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Wraps the cell index before hashing, so at period 8 cell 8 gives the value of cell 0.
        // The second addition and remainder bring negative indexes into range. The salt moves each
        // channel to its own part of the hash, 1000 cells apart.
        float H(int a, int b) => SiteNoise.Hash01(((a % period) + period) % period + salt * 1000, ((b % period) + period) % period);
        float p = H(xi, yi), q = H(xi + 1, yi), r = H(xi, yi + 1), s = H(xi + 1, yi + 1);
        // Bilinear blend of the four corners, multiplied out: with both fractions 0 it gives p,
        // with both 1 it gives s.
        return p + (q - p) * fx + (r - p) * fy + (p - q - r + s) * fx * fy;
    }
}
