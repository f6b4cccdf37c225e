using System.Numerics;

namespace Velmoran.Content.Ar;

/// <summary>
/// The procedural models of the site's AR content, one per object uid, built as children of the content object. Each
/// model is authored in its object's local units from <paramref name="ground"/> upwards: the local height at which, with
/// the object's default height and scale, the model meets the ground (scene height 0, a unit below the camera).
/// </summary>
public static class SiteContent
{
    public static readonly Color Ash = Color.Hex("#9A9894");
    public static readonly Color Pumice = Color.Hex("#E7DDC4");
    public static readonly Color Scoria = Color.Hex("#7A3B2A");
    public static readonly Color Tephra = Color.Hex("#D9B45A");
    public static readonly Color Sinter = Color.Hex("#F2F0EA");
    public static readonly Color Salmon = Color.Hex("#EBA59A");
    public static readonly Color PoolBlue = Color.Hex("#79C6D9");
    public static readonly Color Soil = Color.Hex("#3F2C20");
    public static readonly Color Clay = Color.Hex("#B7875B");
    public static readonly Color Rock = Color.Hex("#6C6157");

    private static readonly Lazy<Mesh> CraterBowl = new(BuildBowl);
    private static Texture2D ChartPicture(Runtime runtime) => PictureCache.Get(runtime, "site/chart", SiteArt.ComparisonChart);
    private static Texture2D LakePicture(Runtime runtime) => PictureCache.Get(runtime, "site/lake", SiteArt.LakeTemperature);
    private static Texture2D LegendPicture(Runtime runtime) => PictureCache.Get(runtime, "site/legend", SiteArt.TemperatureLegend);
    private static Texture2D CraterWallsPicture(Runtime runtime) => PictureCache.Get(runtime, "site/crater-walls", SiteArt.CraterWalls);
    private static Texture2D CraterPicture(Runtime runtime) => PictureCache.Get(runtime, "site/crater", SiteArt.CraterImage);
    private static Texture2D OverlayPicture(Runtime runtime) => PictureCache.Get(runtime, "site/overlay", SiteArt.VisitorCentreThen);

    /// <summary>What a visitor calls the content of <paramref name="uid"/> (a photo of it is named so); null for an unknown uid.</summary>
    public static string? TitleOf(string uid) => uid switch
    {
        "ComparisonChart1" => "The valley then and now",
        "EruptionDeposits1" => "Eruption deposits",
        "TrinityTerraceEruption1" => "The Trinity Terrace eruption",
        "VelmoranGeyser1" => "Velmoran Geyser",
        "InfernoCraterVideo1" => "Inferno Crater, live",
        "SouthernCrater1" or "SouthernCrater2" => "Southern Crater",
        "LakeOverlay1" or "LakeOverlay2" => "Lake temperature",
        "Stomatalites1" => "Stromatolites",
        "SoilLayers1" => "Soil layers",
        "WhiteTerrace1" => "White Terrace",
        "PinkTerrace1" => "Pink Terrace",
        "OldLakeEdge1" => "The old lake edge",
        "InfernoCraterImage1" => "Inferno Crater",
        "MonitoringStationVideo1" => "Monitoring station",
        _ => null,
    };

    /// <summary>
    /// Builds the model of <paramref name="uid"/> under <paramref name="content"/>; false for an unknown uid. Boards and
    /// screens of content that keeps a fixed rotation are turned by <paramref name="frontYaw"/> (local degrees) so that
    /// their face looks towards the viewing point.
    /// </summary>
    public static bool Build(SceneObject content, string uid, float ground, float frontYaw = 0)
    {
        switch (uid)
        {
            case "ComparisonChart1": ComparisonChart(Front(content, frontYaw), ground); return true;
            case "EruptionDeposits1": EruptionDeposits(content, ground); return true;
            case "TrinityTerraceEruption1": TerraceEruption(content, ground); return true;
            case "VelmoranGeyser1": Geyser(content, ground); return true;
            case "InfernoCraterVideo1": VideoBoard(Ahead(content, 14f), ground, ScreenFilm.BubblingCrater, "Inferno Crater, live"); return true;
            case "SouthernCrater1":
            case "SouthernCrater2": CraterRims(content, ground); return true;
            case "LakeOverlay1":
            case "LakeOverlay2": LakeOverlay(content, ground, frontYaw); return true;
            case "Stomatalites1": Stromatolites(content, ground); return true;
            case "SoilLayers1": SoilLayers(content, ground); return true;
            case "WhiteTerrace1": Terraces(content, ground, Sinter, "White Terrace"); return true;
            case "PinkTerrace1": Terraces(content, ground, Salmon, "Pink Terrace"); return true;
            case "OldLakeEdge1": OldLakeEdge(content, ground); return true;
            case "InfernoCraterImage1": CraterImage(content, ground); return true;
            case "MonitoringStationVideo1": MonitoringStation(content, ground); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The Southern Crater's bowl in scene units: its rim's radius and its depth. Both of its scenes show the one
    /// crater, whatever scale their records give it, so the bowl is the same wherever it is seen from and the valley's
    /// crater can be shaped to it (its viewpoints stand a few metres outside the rim).
    /// </summary>
    public const float SouthernCraterRim = 33f, SouthernCraterDepth = 15f;

    /// <summary>
    /// How deep the bowl lies at <paramref name="r"/> (its share of the rim's radius), as a share of its depth: a
    /// smooth paraboloid, 1 at the middle and 0 at the rim, with walls of about 40 degrees at the rim.
    /// </summary>
    public static float BowlDepth(float r) => r >= 1f ? 0f : 1f - r * r;

    /// <summary>
    /// An open bowl of radius 1 at its rim (height 0) and depth 1 (<see cref="BowlDepth"/>), its surface facing up
    /// and inwards, so that a crater sunk into the ground is lit from the sky and shows its walls.
    /// </summary>
    private static Mesh BuildBowl()
    {
        const int segments = 48, rings = 16;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int k = 0; k <= rings; k++)
        {
            float r = 1f - (float)k / rings, y = -BowlDepth(r);
            // The slope of the profile: dy/dr = 2r.
            float slope = 2f * r;
            for (int i = 0; i <= segments; i++)
            {
                float a = (float)i / segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                vertices.Add(new Vector3(dir.X * r, y, dir.Z * r));
                // Perpendicular to the profile, pointing inwards and up.
                normals.Add(Vector3.Normalize(new Vector3(-dir.X * slope, 1f, -dir.Z * slope)));
                uvs.Add(new Vector2((float)i / segments, 1f - r));
            }
        }
        var triangles = new List<int>();
        for (int k = 0; k < rings; k++)
        for (int i = 0; i < segments; i++)
        {
            int a = k * (segments + 1) + i, b = a + 1, c = a + segments + 1, d = c + 1;
            triangles.AddRange([a, b, c, b, d, c]);
        }
        return new Mesh(vertices.ToArray(), normals.ToArray(), uvs.ToArray(), triangles.ToArray(), "crater bowl");
    }

    /// <summary>A child turned by <paramref name="yaw"/> that holds a model's face.</summary>
    private static SceneObject Front(SceneObject parent, float yaw)
    {
        var front = parent.CreateChild("Front");
        front.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return front;
    }

    /// <summary>
    /// A child <paramref name="distance"/> units north of the anchor: content viewed from its own anchor stands
    /// ahead of the visitor rather than around the camera.
    /// </summary>
    private static SceneObject Ahead(SceneObject parent, float distance)
    {
        var ahead = parent.CreateChild("Ahead");
        ahead.Transform.LocalPosition = new Vector3(0, 0, distance);
        return ahead;
    }

    /// <summary>
    /// The title of a model, standing on <paramref name="rest"/> (local units: the top of what it names), sized and
    /// lifted by <see cref="ContentTitle"/>.
    /// </summary>
    private static void Title(SceneObject parent, string text, Vector3 rest)
    {
        var label = Shapes.Label(parent, "Title", text, rest, 0.1f, Palette.White, Palette.Shade);
        label.Owner.Add(new ContentTitle { Rest = rest });
    }

    private static void ComparisonChart(SceneObject root, float g)
    {
        Shapes.Box(root, "PostLeft", new Vector3(-1.6f, g + 1f, 0.05f), new Vector3(0.12f, 2f, 0.12f), Rock);
        Shapes.Box(root, "PostRight", new Vector3(1.6f, g + 1f, 0.05f), new Vector3(0.12f, 2f, 0.12f), Rock);
        Shapes.Box(root, "Board", new Vector3(0, g + 3f, 0.07f), new Vector3(4.4f, 2.6f, 0.1f), Palette.ForestDark);
        Shapes.Screen(root, "Chart", new Vector3(0, g + 3f, 0), new Vector2(4.2f, 2.4f), ChartPicture(root.Runtime));
        Title(root, "Comparison chart: the valley then and now", new Vector3(0, g + 4.3f, 0));
    }

    private static void EruptionDeposits(SceneObject root, float g)
    {
        // Oldest at the bottom: scoria, ash, pumice, fine ash, soil.
        (Color Color, float Thickness)[] layers = [(Scoria, 0.45f), (Ash, 0.3f), (Pumice, 0.55f), (Color.Hex("#B9B2A6"), 0.2f), (Soil, 0.25f)];
        float y = g;
        for (int i = 0; i < layers.Length; i++)
        {
            var (color, thickness) = layers[i];
            Shapes.Box(root, "Layer" + i, new Vector3(0, y + thickness / 2, 0), new Vector3(3f, thickness, 0.5f), color);
            y += thickness;
        }
        Title(root, "Eruption deposits", new Vector3(0, y, 0));
    }

    private static void TerraceEruption(SceneObject root, float g)
    {
        for (int i = 0; i < 3; i++)
            Shapes.Cylinder(root, "Terrace" + i, new Vector3(0, g + 0.08f + i * 0.16f, 0.3f * i), new Vector3(2.4f - i * 0.6f, 0.16f, 1.6f - i * 0.4f), Sinter);
        Shapes.Cone(root, "Vent", new Vector3(0, g + 0.7f, 0.8f), new Vector3(0.6f, 0.5f, 0.6f), Scoria);
        var plume = root.CreateChild("AshColumn");
        plume.Transform.LocalPosition = new Vector3(0, g + 0.95f, 0.8f);
        var rising = plume.Add(new RisingPlume { Height = 3.2f, PuffSize = 0.4f, Tint = new Color(0.35f, 0.33f, 0.32f, 0.85f), Period = 9f, Burst = 6f });
        rising.Build(14);
        // On the vent, where the ash column rises from.
        Title(root, "The Trinity Terrace eruption", new Vector3(0, g + 0.95f, 0.8f));
    }

    private static void Geyser(SceneObject root, float g)
    {
        Shapes.Sphere(root, "Mound", new Vector3(0, g + 0.1f, 0), new Vector3(2.2f, 0.5f, 2.2f), Sinter);
        Shapes.Cylinder(root, "Pool", new Vector3(0, g + 0.34f, 0), new Vector3(0.7f, 0.04f, 0.7f), PoolBlue);
        var plume = root.CreateChild("Plume");
        plume.Transform.LocalPosition = new Vector3(0, g + 0.4f, 0);
        var rising = plume.Add(new RisingPlume { Height = 3.5f, PuffSize = 0.3f, Tint = new Color(1f, 1f, 1f, 0.8f) });
        rising.Build(18);
        // On the mound, at the foot of the plume.
        Title(root, "Velmoran Geyser", new Vector3(0, g + 0.36f, 0));
    }

    private static void VideoBoard(SceneObject root, float g, ScreenFilm film, string title)
    {
        Shapes.Box(root, "Frame", new Vector3(0, g + 3.6f, 0.12f), new Vector3(8.4f, 4.9f, 0.15f), Color.Hex("#1B1F1E"));
        Shapes.Box(root, "Stand", new Vector3(0, g + 0.6f, 0.1f), new Vector3(0.3f, 1.2f, 0.3f), Rock);
        var screenObject = root.CreateChild("Screen");
        var video = screenObject.Add(new VideoScreen { Film = film });
        screenObject.Transform.LocalPosition = new Vector3(0, g + 3.6f, 0);
        screenObject.Transform.LocalScale = new Vector3(8f, 4.5f, 1f);
        screenObject.Add(new MeshRenderer { Mesh = Mesh.Quad, Material = new Material(Color.White) { MainTexture = video.Texture, Unlit = true, DoubleSided = true } });
        Title(root, title, new Vector3(0, g + 6.05f, 0));
    }

    private static void CraterRims(SceneObject root, float g)
    {
        // A bowl sunk into the ground, its rim of low boulders at ground level and a steaming lake at the bottom: the
        // one crater in scene units, whatever the record's scale.
        var scale = root.Transform.LocalScale;
        float rim = SouthernCraterRim / MathF.Max(1e-3f, scale.X), depth = SouthernCraterDepth / MathF.Max(1e-3f, scale.Y);
        Shapes.Mesh(root, "Bowl", CraterBowl.Value, new Vector3(0, g, 0), new Vector3(rim, depth, rim),
            new Material(Color.White) { MainTexture = CraterWallsPicture(root.Runtime), DoubleSided = true });
        // The lake fills the bottom up to where the bowl is 0.935 of its depth down: out to a quarter of the rim.
        Shapes.Cylinder(root, "CraterLake", new Vector3(0, g - depth * 0.935f, 0), new Vector3(rim * 0.5f, 0.004f, rim * 0.5f), Color.Hex("#7FB0A4"));
        // Stones and steam are sized in scene units too (the sizes below are local units at a scale of 30).
        float unit = 30f / MathF.Max(1e-3f, scale.X);
        const int stones = 36;
        for (int i = 0; i < stones; i++)
        {
            float a = i / (float)stones * MathF.Tau;
            // The crater turns with the camera (+Z away from the visitor): boulders line the far rim only, as the near
            // rim lies a few metres from the visitor's feet, where one would fill the picture.
            if (MathF.Cos(a) < 0.3f) continue;
            // Low boulders: one beside a viewpoint, a few metres off, must not fill the picture.
            float size = (0.012f + 0.01f * MathF.Abs(MathF.Sin(i * 1.9f))) * unit;
            Shapes.Sphere(root, "Rim" + i, new Vector3(MathF.Sin(a) * rim, g, MathF.Cos(a) * rim), new Vector3(size * 2.2f, size, size * 1.6f),
                Color.Lerp(Rock, Scoria, 0.3f + 0.3f * MathF.Sin(i * 0.7f)));
        }
        var steam = root.CreateChild("Steam");
        steam.Transform.LocalPosition = new Vector3(0.1f * unit, g - depth * 0.9f, 0);
        steam.Transform.LocalScale = Vector3.One * unit;
        var rising = steam.Add(new RisingPlume { Height = 0.9f, PuffSize = 0.08f, Tint = new Color(1f, 1f, 1f, 0.55f), Period = 20f, Burst = 12f });
        rising.Build(10);
        // Over the crater's middle, level with its rim.
        Title(root, "Southern Crater", new Vector3(0, g, 0));
    }

    /// <summary>How far (local units) the lake's heat map lies below the ground of its shore viewpoint: on the water.</summary>
    public const float LakeMapDepth = 8f;

    private static void LakeOverlay(SceneObject root, float g, float frontYaw)
    {
        // The plane is 10 × 10 units; the heat map lies on the lake in the valley below the shore.
        Shapes.Mesh(root, "TemperatureMap", Mesh.Plane, new Vector3(0, g - LakeMapDepth, 0), new Vector3(6f, 1f, 6f),
            new Material(Color.White) { MainTexture = LakePicture(root.Runtime), Transparent = true, Unlit = true, DoubleSided = true });
        var front = Front(root, frontYaw);
        // The legend is a board on two posts standing in the shallows, under its title.
        Shapes.Screen(front, "Legend", new Vector3(0, g + 6f, 0), new Vector2(8f, 4f), LegendPicture(root.Runtime));
        for (int side = -1; side <= 1; side += 2)
            Shapes.Box(front, side < 0 ? "LegendPostLeft" : "LegendPostRight", new Vector3(side * 3.4f, g - LakeMapDepth / 2 + 2f, 0.05f),
                new Vector3(0.18f, LakeMapDepth + 4f, 0.18f), Color.Hex("#4A3F35"));
        Title(front, "Lake temperature", new Vector3(0, g + 8f, 0));
    }

    private static void Stromatolites(SceneObject root, float g)
    {
        Shapes.Cylinder(root, "Shallows", new Vector3(0, g + 0.01f, 0), new Vector3(3f, 0.02f, 3f), PoolBlue.WithAlpha(0.6f));
        (float X, float Z, float R)[] mounds = [(0, 0, 0.5f), (-0.8f, 0.3f, 0.35f), (0.7f, 0.4f, 0.4f), (-0.4f, -0.6f, 0.3f), (0.5f, -0.5f, 0.28f), (1.1f, -0.1f, 0.22f), (-1.1f, -0.3f, 0.25f)];
        for (int i = 0; i < mounds.Length; i++)
        {
            var (x, z, r) = mounds[i];
            for (int band = 0; band < 3; band++)
            {
                float s = r * (1f - band * 0.22f);
                // Domes stand on the shallows: only a sliver of each sphere lies below the water.
                Shapes.Sphere(root, $"Mound{i}_{band}", new Vector3(x, g + s * 0.4f + band * r * 0.22f, z), new Vector3(s * 2f, s * 1.1f, s * 2f),
                    band % 2 == 0 ? Color.Hex("#8C7A5B") : Color.Hex("#A99673"));
            }
        }
        Title(root, "Stromatolites", new Vector3(0, g + 0.49f, 0));
    }

    private static void SoilLayers(SceneObject root, float g)
    {
        (string Name, Color Color, float Thickness)[] layers =
            [("Bedrock", Rock, 0.35f), ("Old lake clay", Clay, 0.3f), ("Tephra", Tephra, 0.2f), ("Buried soil", Color.Hex("#5B4330"), 0.25f), ("Topsoil", Soil, 0.2f)];
        float y = g;
        for (int i = 0; i < layers.Length; i++)
        {
            var (name, color, thickness) = layers[i];
            Shapes.Box(root, "Layer" + i, new Vector3(0, y + thickness / 2, 0), new Vector3(1.4f, thickness, 0.35f), color);
            Shapes.Label(root, "Label" + i, name, new Vector3(1.05f, y + thickness / 2, -0.2f), 0.12f, Palette.White, Palette.Shade);
            y += thickness;
        }
        Shapes.Box(root, "Grass", new Vector3(0, y + 0.02f, 0), new Vector3(1.45f, 0.04f, 0.4f), Palette.Moss);
        Title(root, "Soil layers", new Vector3(0, y + 0.04f, 0));
    }

    /// <summary>The terraces' tiers, lowest first.</summary>
    public const int TerraceTiers = 6;

    /// <summary>
    /// Tier <paramref name="i"/> of the terraces, in local units: its middle ahead of the visitor, its half-widths
    /// across and ahead, and the height of its middle above the ground the visitor stands on (the valley is shaped to it).
    /// </summary>
    public static (float Ahead, float HalfAcross, float HalfAhead, float Rise) TerraceTier(int i)
    {
        float r = 1.6f - i * 0.18f;
        return (2.6f + 0.85f * i, r, r * 0.45f, -0.08f + i * 0.18f);
    }

    private static void Terraces(SceneObject root, float g, Color color, string name)
    {
        // Viewed from where they stood: the visitor stands at their foot. The tiers start a little way ahead, the
        // lowest just below eye level, and climb away, each holding a pool, so the whole staircase is in front.
        for (int i = 0; i < TerraceTiers; i++)
        {
            var (z, r, _, rise) = TerraceTier(i);
            float y = g + rise;
            Shapes.Cylinder(root, "Tier" + i, new Vector3(0, y, z), new Vector3(r * 2f, 0.14f, r * 0.9f), color);
            Shapes.Cylinder(root, "Pool" + i, new Vector3(0, y + 0.075f, z + 0.05f), new Vector3(r * 1.7f, 0.01f, r * 0.7f), PoolBlue);
        }
        // On the top tier, over the staircase.
        var (topAhead, _, _, topRise) = TerraceTier(TerraceTiers - 1);
        Title(root, name, new Vector3(0, g + topRise + 0.07f, topAhead));
    }

    /// <summary>Local units ahead of the visitor where the old shore ran.</summary>
    private const float OldShore = 1.5f;

    private static void OldLakeEdge(SceneObject root, float g)
    {
        // The visitor stands on the old shore line, on dry ground: a line of pumice marks the edge just ahead, and the
        // old lake's water reaches out from it, away from the visitor.
        Shapes.Mesh(root, "OldLake", Mesh.Plane, new Vector3(0, g + 0.02f, OldShore + 3f), new Vector3(1.2f, 1f, 0.6f),
            new Material(Color.Hex("#3F7FBF").WithAlpha(0.45f)) { Transparent = true, Unlit = true, DoubleSided = true });
        for (int i = 0; i < 9; i++)
            Shapes.Box(root, "Shore" + i, new Vector3(-6.75f + i * 1.5f, g + 0.15f, OldShore), new Vector3(0.08f, 0.3f, 0.08f), Pumice);
        Shapes.Box(root, "ShoreLine", new Vector3(0, g + 0.08f, OldShore), new Vector3(12f, 0.02f, 0.05f), Pumice);
        Title(root, "The old lake edge", new Vector3(0, g + 0.09f, OldShore));
    }

    private static void CraterImage(SceneObject root, float g)
    {
        // The frame stands just behind the picture, so the two never share a plane.
        Shapes.Box(root, "Frame", new Vector3(0, g + 0.4f, 0.03f), new Vector3(0.84f, 0.58f, 0.02f), Color.Hex("#2A2420"));
        Shapes.Screen(root, "Picture", new Vector3(0, g + 0.4f, 0), new Vector2(0.8f, 0.54f), CraterPicture(root.Runtime));
        // It stands on two posts on the crater's edge.
        for (int side = -1; side <= 1; side += 2)
            Shapes.Box(root, side < 0 ? "PostLeft" : "PostRight", new Vector3(side * 0.34f, g + 0.06f, 0.05f), new Vector3(0.025f, 0.12f, 0.025f), Color.Hex("#2A2420"));
        Title(root, "Inferno Crater", new Vector3(0, g + 0.69f, 0));
    }

    private static void MonitoringStation(SceneObject root, float g)
    {
        Shapes.Box(root, "Hut", new Vector3(-6f, g + 1.2f, 2f), new Vector3(2.4f, 2.4f, 2.4f), Palette.PaperDim);
        Shapes.Cone(root, "Roof", new Vector3(-6f, g + 2.9f, 2f), new Vector3(3f, 1f, 3f), Palette.Coral);
        Shapes.Cylinder(root, "Mast", new Vector3(-5f, g + 4f, 2.6f), new Vector3(0.08f, 3.2f, 0.08f), Rock);
        VideoBoard(root, g, ScreenFilm.Seismograph, "Monitoring station: the ground right now");
    }

    /// <summary>The visitor centre's image overlay: a framed old picture held in front of the camera.</summary>
    public static void VisitorCentreOverlay(SceneObject root)
    {
        Shapes.Box(root, "Frame", new Vector3(0, 0, 6.05f), new Vector3(3.3f, 2.3f, 0.04f), Color.Hex("#4A3626"));
        Shapes.Screen(root, "Overlay", new Vector3(0, 0, 6f), new Vector2(3.1f, 2.1f), OverlayPicture(root.Runtime));
        Shapes.Label(root, "Caption", "The visitor centre in 1905", new Vector3(0, -1.45f, 6f), 0.16f, Palette.White, Palette.Shade);
    }
}
