using System.Text;

namespace Velmoran.Geo;

/// <summary>
/// The values of one site object's default record besides its coordinates (those are in <see cref="VelmoranSite"/>).
/// <c>minnimumDistanceChange</c> is carried in the stored text for older readers; the record ignores it.
/// </summary>
public sealed record SiteObjectDefaults(
    string Uid, string SceneName, float CoordinateY, float RotationX, float RotationY, float RotationZ,
    float ScaleX, float ScaleY, float ScaleZ, float MinnimumDistanceChange,
    bool LocationRestriction, bool TimeRestriction, float ViewingLocationRadius, float ViewingTimeSeconds);

/// <summary>Preference keys of the placement records, the site's default records and the scene-to-object mapping.</summary>
public sealed partial class LBARGlobalSettings
{
    /// <summary>The fifteen site objects in the order their defaults are stored, with the AR scene showing each.</summary>
    public static readonly IReadOnlyList<SiteObjectDefaults> SiteObjectTable =
    [
        new("ComparisonChart1", "P03Panorama", -7f, 0f, 70f, 0f, 3f, 3f, 3f, 1000f, true, true, 15f, 45f),
        new("EruptionDeposits1", "P08EruptionDeposits", -20f, 0f, 360f, 0f, 7f, 7f, 7f, 100f, true, true, 15f, 45f),
        new("TrinityTerraceEruption1", "P12TrinityTerraceEruption", -20f, 0f, 360f, 0f, 7f, 7f, 7f, 100f, true, true, 15f, 45f),
        new("VelmoranGeyser1", "P16VelmoranGeyser", -10f, 0f, 360f, 0f, 8f, 8f, 80f, 0f, true, true, 30f, 45f),
        new("InfernoCraterVideo1", "P24InfernoCraterVideo", 0f, 0f, 0f, 0f, 1f, 1f, 1f, 0f, false, false, 0f, 30f),
        new("SouthernCrater1", "P05P07SouthernCrater", -50f, 0f, 360f, 0f, 30f, 30f, 30f, 1090f, true, true, 10f, 45f),
        new("SouthernCrater2", "P07SouthernCrater", -50f, 0f, 360f, 0f, 20f, 20f, 20f, 1090f, true, true, 10f, 45f),
        new("LakeOverlay1", "P10P11LakeTemperature", -30f, 0f, 0f, 0f, 1f, 1f, 1f, 0f, true, true, 15f, 45f),
        new("LakeOverlay2", "P11LakeTemperature", -20f, 0f, 0f, 0f, 1f, 1f, 1f, 0f, true, true, 15f, 45f),
        new("Stomatalites1", "P13Stomatalites", -5f, 0f, 360f, 0f, 8f, 8f, 8f, 100f, true, true, 10f, 45f),
        new("SoilLayers1", "P32SoilLayers", -3f, 0f, 360f, 0f, 6f, 6f, 6f, 100f, true, true, 30f, 45f),
        new("WhiteTerrace1", "L10WhiteTerrace", -40f, 0f, 275f, 0f, 8f, 8f, 8f, 0f, true, true, 700f, 300f),
        new("PinkTerrace1", "L12PinkTerrace", -30f, 0f, 170f, 0f, 10f, 10f, 10f, 0f, true, true, 700f, 300f),
        new("OldLakeEdge1", "L01OldLakeEdge", -100f, 0f, 0f, 0f, 15f, 15f, 15f, 0f, true, true, 100f, 300f),
        new("InfernoCraterImage1", "P24InfernoCraterImage", -20f, 0f, 360f, 0f, 25f, 25f, 25f, 0f, true, true, 15f, 45f),
    ];

    /// <summary>Key of an object's calibrated record.</summary>
    public static string InitParamsKey(string uid) => uid + "_initParams";

    /// <summary>Key of an object's default record.</summary>
    public static string InitDeafaultParamsKey(string uid) => uid + "_initDefaultParams";

    /// <summary>Replaces the map game's configuration with the default one, "game_configs/demo".</summary>
    public void loadDefaultGameConfig()
    {
        string? text = Runtime.Resources.LoadText("game_configs/demo");
        if (text is null)
        {
            Runtime.Log.Error("loadDefaultGameConfig: the resource \"game_configs/demo\" is missing; the game configuration stays");
            return;
        }
        markersConfig = text;
        markersConfigOrigin = "the file game_configs/demo.json";
    }

    /// <summary>Stores the default record of every site object, replacing what the store held under those keys.</summary>
    public void LoadConfig()
    {
        var prefs = Runtime.Preferences;
        foreach (var row in SiteObjectTable)
            prefs.SetString(InitDeafaultParamsKey(row.Uid), DefaultRecordText(row));
    }

    /// <summary>Stores under each AR scene's name the uid of the object it shows.</summary>
    public void LoadSceneObjectMapping()
    {
        var prefs = Runtime.Preferences;
        foreach (var row in SiteObjectTable)
            prefs.SetString(row.SceneName, row.Uid);
    }

    /// <summary>The stored default text of one site object, its coordinates taken from the site data.</summary>
    public static string DefaultRecordText(SiteObjectDefaults row)
    {
        var place = VelmoranSite.ObjectOf(row.Uid) ?? throw new InvalidOperationException($"The site has no place for {row.Uid}");
        var sb = new StringBuilder(512);
        sb.Append("{\"targetLatitude\":"); JsonText.AppendNumber(sb, place.Target.Latitude);
        sb.Append(",\"targetLongitude\":"); JsonText.AppendNumber(sb, place.Target.Longitude);
        sb.Append(",\"coordinateY\":"); JsonText.AppendNumber(sb, row.CoordinateY);
        sb.Append(",\"initialRotationX\":"); JsonText.AppendNumber(sb, row.RotationX);
        sb.Append(",\"initialRotationY\":"); JsonText.AppendNumber(sb, row.RotationY);
        sb.Append(",\"initialRotationZ\":"); JsonText.AppendNumber(sb, row.RotationZ);
        sb.Append(",\"scaleX\":"); JsonText.AppendNumber(sb, row.ScaleX);
        sb.Append(",\"scaleY\":"); JsonText.AppendNumber(sb, row.ScaleY);
        sb.Append(",\"scaleZ\":"); JsonText.AppendNumber(sb, row.ScaleZ);
        sb.Append(",\"minnimumDistanceChange\":"); JsonText.AppendNumber(sb, row.MinnimumDistanceChange);
        sb.Append(",\"uid\":"); JsonText.AppendString(sb, row.Uid);
        sb.Append(",\"viewingLocationsRestrictionEnabled\":"); JsonText.AppendBool(sb, row.LocationRestriction);
        sb.Append(",\"viewingTimeRestrictionEnabled\":"); JsonText.AppendBool(sb, row.TimeRestriction);
        sb.Append(",\"viewingLocationLatitude\":"); JsonText.AppendNumber(sb, place.Viewing.Latitude);
        sb.Append(",\"viewingLocationLongitude\":"); JsonText.AppendNumber(sb, place.Viewing.Longitude);
        sb.Append(",\"viewingLocationRadius\":"); JsonText.AppendNumber(sb, row.ViewingLocationRadius);
        sb.Append(",\"viewingTimeSeconds\":"); JsonText.AppendNumber(sb, row.ViewingTimeSeconds);
        sb.Append('}');
        return sb.ToString();
    }
}

/// <summary>
/// The markers configuration built into the guide, in effect until a configuration is supplied or the settings
/// settings load the default one: twelve entries keyed by id, each with "id", "type", "marker_type", "lonLat" and a
/// plain-string "popupHeading" (an older shape that the game's marker reader does not take).
/// </summary>
internal static class EmbeddedMarkersConfig
{
    private static readonly (string id, string markerType, string heading)[] Entries =
    [
        ("ghost3", "ghost", "Ghost3"),
        ("VideoAR_game", "general", ""),
        ("rock_2_game", "general", "rock_2_game"),
        ("ghost4", "ghost", "Ghost4"),
        ("ghost2", "ghost", "Ghost2"),
        ("Marker1_game", "general", ""),
        ("ghost8", "ghost", "Ghost8"),
        ("ghost7", "ghost", "Ghost7"),
        ("ghost1", "ghost", "Ghost1"),
        ("Moon_game", "general", ""),
        ("ghost5", "ghost", "Ghost5"),
        ("ghost6", "ghost", "Ghost6"),
    ];

    public static readonly string Text = Build();

    private static string Build()
    {
        var sb = new StringBuilder(2048);
        sb.Append('{');
        for (int i = 0; i < Entries.Length; i++)
        {
            var (id, markerType, heading) = Entries[i];
            var place = VelmoranSite.MarkerPlace(id) ?? throw new InvalidOperationException($"The site has no place for {id}");
            if (i > 0) sb.Append(',');
            JsonText.AppendString(sb, id);
            sb.Append(":{\"id\":"); JsonText.AppendString(sb, id);
            sb.Append(",\"type\":\"st-marker\",\"marker_type\":"); JsonText.AppendString(sb, markerType);
            sb.Append(",\"lonLat\":["); JsonText.AppendNumber(sb, place.Longitude);
            sb.Append(','); JsonText.AppendNumber(sb, place.Latitude);
            sb.Append("],\"popupHeading\":"); JsonText.AppendString(sb, heading);
            sb.Append('}');
        }
        sb.Append('}');
        return sb.ToString();
    }
}
