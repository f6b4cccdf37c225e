namespace Velmoran.Geo;

/// <summary>
/// Every coordinate of the Velmoran site, and the table of the game's animals.
///
/// The site is fictional: a small geothermal valley in rolling farmland, centred on its car park and visitor centre.
/// Everything lies within 600 m of the centre. The eleven game markers stand on a walking loop of about 1.4 km
/// that starts 60 m north of the car park and goes round anticlockwise (east first); neighbours on the loop are
/// 114-132 m apart on the ground (150-172 scene units at this latitude, where one scene unit is cos(lat) metres).
/// Each AR object's viewing point is 18-36 m from its content (24-47 scene units).
///
/// Animals (the characters and the native-or-pest quiz use this table):
///   ghost1  Tui               native bird       ghost5  Ship rat     pest
///   ghost2  Kereru            native bird       ghost6  Stoat        pest
///   ghost3  Common gecko      native lizard     ghost7  Feral cat    pest
///   ghost4  Long-tailed bat   native bat        ghost8  Common wasp  pest
///   ghost9  Fantail           native bird       ghost10 Possum       pest
///   ghost11 Morepork          native owl
/// The demo game uses ghost1 to ghost8 with the same texts as the full game.
/// </summary>
public static class VelmoranSite
{
    /// <summary>The car park beside the visitor centre; the game demo start point.</summary>
    public static readonly SitePoint Centre = new(-40.2270, 175.9120);

    /// <summary>Where a demo visit starts when no AR scene moved it: the panorama lookout above the car park.</summary>
    public static readonly SitePoint InitialDemoStart = new(-40.226102, 175.910882);

    /// <summary>Where a demo game starts (the car park); the first marker is 60 m from here.</summary>
    public static readonly SitePoint GameDemoStart = Centre;

    /// <summary>The site's magnetic declination, degrees east: the settings' starting value and the simulated compass's.</summary>
    public const float MagneticDeclination = 21.04f;

    public const double InitialDemoStartLat = -40.226102;
    public const double InitialDemoStartLon = 175.910882;
    public const double GameDemoStartLat = -40.2270;
    public const double GameDemoStartLon = 175.9120;

    /// <summary>The fifteen anchored AR objects, in the order of their default records.</summary>
    public static readonly IReadOnlyList<SiteObjectPlace> Objects =
    [
        // Panorama board at the lookout above the car park.
        new("ComparisonChart1", new(-40.225922, 175.910588), new(-40.226102, 175.910882)),
        // Ash and pumice layers in the road cutting; both overlays share the cutting and its viewpoint.
        new("EruptionDeposits1", new(-40.225832, 175.913765), new(-40.226012, 175.913530)),
        new("TrinityTerraceEruption1", new(-40.225832, 175.913765), new(-40.226012, 175.913530)),
        // The geyser vent, seen from the boardwalk.
        new("VelmoranGeyser1", new(-40.224036, 175.912706), new(-40.224305, 175.912471)),
        // Video screen by the crater rim; it has no viewing area.
        new("InfernoCraterVideo1", new(-40.223227, 175.911294), new(0.0, 0.0)),
        // The southern crater, seen from two points on its rim.
        new("SouthernCrater1", new(-40.224754, 175.909647), new(-40.224889, 175.909941)),
        new("SouthernCrater2", new(-40.224754, 175.909647), new(-40.224575, 175.909882)),
        // Lake temperature overlays over the warm lake, from two shore points.
        new("LakeOverlay1", new(-40.223586, 175.914353), new(-40.223766, 175.914059)),
        new("LakeOverlay2", new(-40.223586, 175.914353), new(-40.223362, 175.914177)),
        new("Stomatalites1", new(-40.224754, 175.914824), new(-40.224844, 175.914647)),
        new("SoilLayers1", new(-40.225563, 175.911647), new(-40.225653, 175.911882)),
        // The lost terraces and the old lake edge are viewed from where they stood.
        new("WhiteTerrace1", new(-40.222778, 175.913294), new(-40.222778, 175.913294)),
        new("PinkTerrace1", new(-40.223586, 175.910235), new(-40.223586, 175.910235)),
        new("OldLakeEdge1", new(-40.222329, 175.912000), new(-40.222329, 175.912000)),
        new("InfernoCraterImage1", new(-40.222958, 175.910941), new(-40.223182, 175.911118)),
    ];

    /// <summary>The eleven game characters in loop order; the demo game uses the first eight.</summary>
    public static readonly IReadOnlyList<SiteAnimal> Animals =
    [
        new("ghost1", "Tui", true, new(-40.226461, 175.912000), "Tui",
            "A glossy native honeyeater with a white tuft at its throat. Listen for its bell notes and clicks in the flax by the track."),
        new("ghost2", "Kereru", true, new(-40.226236, 175.913518), "Kereru",
            "Our big native wood pigeon. Its loud wingbeats give it away, and it spreads the seeds of the forest trees."),
        new("ghost3", "Common gecko", true, new(-40.225392, 175.914388), "Common gecko",
            "A native lizard that gives birth to live young. It hides under warm stones by day and hunts insects at dusk."),
        new("ghost4", "Long-tailed bat", true, new(-40.224395, 175.914812), "Long-tailed bat",
            "One of our only native land mammals. It is as light as a coin and hunts moths over the lake at night."),
        new("ghost5", "Ship rat", false, new(-40.223515, 175.914000), "Ship rat",
            "A pest that climbs trees to raid birds' nests for eggs and chicks. Traps along the loop keep it in check."),
        new("ghost6", "Stoat", false, new(-40.222886, 175.912788), "Stoat",
            "A fast, clever pest hunter. It takes nesting birds and their chicks, so rangers trap it all year round."),
        new("ghost7", "Feral cat", false, new(-40.223011, 175.911271), "Feral cat",
            "A wild-living cat is a pest here: it hunts lizards, birds and bats. Please keep pets at home."),
        new("ghost8", "Common wasp", false, new(-40.223461, 175.909906), "Common wasp",
            "A pest that steals the honeydew native birds feed on and can sting. Watch your step near the beech trees."),
        new("ghost9", "Fantail", true, new(-40.224413, 175.909388), "Fantail",
            "A cheeky little native bird that follows walkers to catch the insects they stir up. Look for its fanned tail."),
        new("ghost10", "Possum", false, new(-40.225437, 175.909447), "Possum",
            "A pest that strips leaves and flowers from native trees at night and eats eggs. You may see its eyes shine."),
        new("ghost11", "Morepork", true, new(-40.226156, 175.910565), "Morepork",
            "Our small native owl. At dusk you can hear it call its own name from the trees near the car park."),
    ];

    /// <summary>The placement-only entries of the game configurations.</summary>
    public static readonly IReadOnlyList<SitePlacement> Placements =
    [
        new("VideoAR_game", new(-40.223299, 175.911353)),
        new("rock_2_game", new(-40.225158, 175.913118)),
        new("Marker1_game", new(-40.226686, 175.911706)),
        new("Moon_game", new(-40.224305, 175.912000)),
    ];

    /// <summary>The animal of a marker id; null when the id is not one of the game's characters.</summary>
    public static SiteAnimal? AnimalOf(string id)
    {
        foreach (var a in Animals)
            if (a.Id == id) return a;
        return null;
    }

    /// <summary>The place of an AR object by uid; null when the site has no such object.</summary>
    public static SiteObjectPlace? ObjectOf(string uid)
    {
        foreach (var o in Objects)
            if (o.Uid == uid) return o;
        return null;
    }

    /// <summary>The place of a marker or placement-only entry by id; null when unknown.</summary>
    public static SitePoint? MarkerPlace(string id)
    {
        if (AnimalOf(id) is { } a) return a.Place;
        foreach (var p in Placements)
            if (p.Id == id) return p.Place;
        return null;
    }
}
