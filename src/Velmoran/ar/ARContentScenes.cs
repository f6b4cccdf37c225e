namespace Velmoran.Ar;

/// <summary>
/// The scenes that show AR content: the only ones the start-up opens. A stored name outside this list (a menu, the
/// start-up itself) would send the visitor in a circle or out of the visit.
/// </summary>
public static class ARContentScenes
{
    /// <summary>The sixteen geo AR scenes, whose content stands at a geographic place.</summary>
    public static readonly IReadOnlyList<string> Geo =
    [
        "L01OldLakeEdge", "L10WhiteTerrace", "L12PinkTerrace", "P03Panorama", "P05P07SouthernCrater", "P07SouthernCrater",
        "P08EruptionDeposits", "P10P11LakeTemperature", "P11LakeTemperature", "P12TrinityTerraceEruption", "P13Stomatalites",
        "P16VelmoranGeyser", "P19MonitoringStationVideo", "P24InfernoCraterImage", "P24InfernoCraterVideo", "P32SoilLayers",
    ];

    /// <summary>The map game and the image overlay, which are AR scenes too.</summary>
    public static readonly IReadOnlyList<string> Other = ["ARGame", "A00VisitorCentreImageOverlay"];

    public static bool Contains(string? name) => name is not null && (Geo.Contains(name) || Other.Contains(name));
}
