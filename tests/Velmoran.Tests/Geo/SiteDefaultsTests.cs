/*
 * Checks the default object records and the scene-to-uid mapping that Settings.GetInstance writes
 * into the Prefs store. The tests call GetInstance for that side effect, then read the store back
 * by key and compare it with SiteObjectTable, the expected texts below or VelmoranSite. Stored
 * defaults and mappings are replaced on the first call, whereas a saved calibration under the
 * other key survives. The record texts are checked both as exact strings and as parsed
 * LBARObjectParameters, so a change of format shows up as well as a change of value.
 */
using System.Numerics;
using System.Text.Json;
using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

public class SiteDefaultsTests : GeoTest
{
    /// <summary>
    /// The spelling of minnimumDistanceChange is part of the stored format, so correcting it in one
    /// place would break the match with written records. The lock distances, coordsOnly and
    /// photoFocusHeight are absent and take their defaults on reading.
    /// </summary>
    private static readonly string[] DefaultKeyOrder =
    [
        "targetLatitude", "targetLongitude", "coordinateY", "initialRotationX", "initialRotationY", "initialRotationZ",
        "scaleX", "scaleY", "scaleZ", "minnimumDistanceChange", "uid", "viewingLocationsRestrictionEnabled",
        "viewingTimeRestrictionEnabled", "viewingLocationLatitude", "viewingLocationLongitude", "viewingLocationRadius",
        "viewingTimeSeconds",
    ];

    /// <summary>
    /// The uid cannot be derived from the scene name: P03Panorama maps to ComparisonChart1. The
    /// rows also stand in the order of SiteObjectTable, which another test compares, so a new row
    /// needs the same position in both.
    /// </summary>
    public static TheoryData<string, string> Mapping => new()
    {
        { "P03Panorama", "ComparisonChart1" }, { "P08EruptionDeposits", "EruptionDeposits1" },
        { "P12TrinityTerraceEruption", "TrinityTerraceEruption1" }, { "P16VelmoranGeyser", "VelmoranGeyser1" },
        { "P24InfernoCraterVideo", "InfernoCraterVideo1" }, { "P05P07SouthernCrater", "SouthernCrater1" },
        { "P07SouthernCrater", "SouthernCrater2" }, { "P10P11LakeTemperature", "LakeOverlay1" },
        { "P11LakeTemperature", "LakeOverlay2" }, { "P13Stomatalites", "Stomatalites1" }, { "P32SoilLayers", "SoilLayers1" },
        { "L10WhiteTerrace", "WhiteTerrace1" }, { "L12PinkTerrace", "PinkTerrace1" }, { "L01OldLakeEdge", "OldLakeEdge1" },
        { "P24InfernoCraterImage", "InfernoCraterImage1" },
    };

    [Fact]
    public void Keys_are_formed_from_the_uid()
    {
        Assert.Equal("SoilLayers1_initParams", LBARGlobalSettings.InitParamsKey("SoilLayers1"));
        // The method name is misspelt but the key it forms is not, and it is the key that stored
        // data depends on.
        Assert.Equal("SoilLayers1_initDefaultParams", LBARGlobalSettings.InitDeafaultParamsKey("SoilLayers1"));
    }

    [Theory]
    [MemberData(nameof(Mapping))]
    public void Settings_instance_stores_the_scene_to_object_mapping(string scene, string uid)
    {
        Settings.GetInstance();
        Assert.Equal(uid, Prefs.GetString(scene));
        Assert.True(Prefs.HasKey(LBARGlobalSettings.InitDeafaultParamsKey(uid)));
    }

    [Fact]
    public void Defaults_overwrite_the_store_but_calibrations_stay()
    {
        // Three entries are planted before the first GetInstance call: a default and a mapping,
        // which must be replaced, and a calibration under _initParams, which must not.
        Prefs.SetString("SoilLayers1_initDefaultParams", "{\"uid\":\"rewritten\"}");
        Prefs.SetString("SoilLayers1_initParams", "{\"uid\":\"calibrated\"}");
        Prefs.SetString("P07SouthernCrater", "Other");
        Settings.GetInstance();
        // Index 10 is the SoilLayers1 row, so inserting a row before it means changing this index.
        Assert.Equal(LBARGlobalSettings.DefaultRecordText(LBARGlobalSettings.SiteObjectTable[10]), Prefs.GetString("SoilLayers1_initDefaultParams"));
        Assert.Equal("{\"uid\":\"calibrated\"}", Prefs.GetString("SoilLayers1_initParams"));
        Assert.Equal("SouthernCrater2", Prefs.GetString("P07SouthernCrater"));
        // A scene outside the mapping gets no entry at all, not an empty one.
        Assert.False(Prefs.HasKey("P19MonitoringStationVideo"));
    }

    [Fact]
    public void Defaults_are_written_once_per_process()
    {
        Settings.GetInstance();
        // This stands for an object rewriting its own default during a run, which a later
        // GetInstance must not undo. The guard has to start afresh for each test, since the others
        // expect their own first call to write.
        Prefs.SetString("SoilLayers1_initDefaultParams", "{\"uid\":\"rewritten by the object\"}");
        Settings.GetInstance();
        Assert.Equal("{\"uid\":\"rewritten by the object\"}", Prefs.GetString("SoilLayers1_initDefaultParams"));
    }

    [Fact]
    public void Fifteen_defaults_in_table_order_with_the_stated_key_order()
    {
        Assert.Equal(15, LBARGlobalSettings.SiteObjectTable.Count);
        // Element 1 of a mapping row is the uid, element 0 the scene name.
        Assert.Equal(Mapping.Select(r => (string)r[1]), LBARGlobalSettings.SiteObjectTable.Select(r => r.Uid));
        foreach (var row in LBARGlobalSettings.SiteObjectTable)
        {
            string text = LBARGlobalSettings.DefaultRecordText(row);
            // The text must be compact JSON, because other tests match fragments of it character
            // by character.
            Assert.DoesNotContain(' ', text);
            Assert.DoesNotContain('\n', text);
            using var doc = JsonDocument.Parse(text);
            Assert.Equal(DefaultKeyOrder, doc.RootElement.EnumerateObject().Select(m => m.Name));
            Assert.Equal(row.Uid, doc.RootElement.GetProperty("uid").GetString());
            // Every number carries a decimal point.
            foreach (var m in doc.RootElement.EnumerateObject().Where(m => m.Value.ValueKind == JsonValueKind.Number))
                Assert.Contains('.', m.Value.GetRawText());
        }
    }

    /// <summary>
    /// The first fragment leaves out the target coordinates, which are compared with VelmoranSite
    /// in another test. InfernoCraterVideo1 also spells out its viewing latitude and longitude,
    /// since 0.0 for both is how a missing viewing point is stored. Numbers match as text, so -7 in
    /// place of -7.0 would fail.
    /// </summary>
    [Theory]
    [InlineData("ComparisonChart1", "\"coordinateY\":-7.0,\"initialRotationX\":0.0,\"initialRotationY\":70.0,\"initialRotationZ\":0.0,\"scaleX\":3.0,\"scaleY\":3.0,\"scaleZ\":3.0,\"minnimumDistanceChange\":1000.0,\"uid\":\"ComparisonChart1\",\"viewingLocationsRestrictionEnabled\":true,\"viewingTimeRestrictionEnabled\":true,", "\"viewingLocationRadius\":15.0,\"viewingTimeSeconds\":45.0}")]
    [InlineData("VelmoranGeyser1", "\"coordinateY\":-10.0,\"initialRotationX\":0.0,\"initialRotationY\":360.0,\"initialRotationZ\":0.0,\"scaleX\":8.0,\"scaleY\":8.0,\"scaleZ\":80.0,\"minnimumDistanceChange\":0.0,\"uid\":\"VelmoranGeyser1\",\"viewingLocationsRestrictionEnabled\":true,\"viewingTimeRestrictionEnabled\":true,", "\"viewingLocationRadius\":30.0,\"viewingTimeSeconds\":45.0}")]
    [InlineData("InfernoCraterVideo1", "\"coordinateY\":0.0,\"initialRotationX\":0.0,\"initialRotationY\":0.0,\"initialRotationZ\":0.0,\"scaleX\":1.0,\"scaleY\":1.0,\"scaleZ\":1.0,\"minnimumDistanceChange\":0.0,\"uid\":\"InfernoCraterVideo1\",\"viewingLocationsRestrictionEnabled\":false,\"viewingTimeRestrictionEnabled\":false,\"viewingLocationLatitude\":0.0,\"viewingLocationLongitude\":0.0,", "\"viewingLocationRadius\":0.0,\"viewingTimeSeconds\":30.0}")]
    [InlineData("SouthernCrater1", "\"coordinateY\":-50.0,\"initialRotationX\":0.0,\"initialRotationY\":360.0,\"initialRotationZ\":0.0,\"scaleX\":30.0,\"scaleY\":30.0,\"scaleZ\":30.0,\"minnimumDistanceChange\":1090.0,", "\"viewingLocationRadius\":10.0,\"viewingTimeSeconds\":45.0}")]
    [InlineData("WhiteTerrace1", "\"coordinateY\":-40.0,\"initialRotationX\":0.0,\"initialRotationY\":275.0,\"initialRotationZ\":0.0,\"scaleX\":8.0,\"scaleY\":8.0,\"scaleZ\":8.0,", "\"viewingLocationRadius\":700.0,\"viewingTimeSeconds\":300.0}")]
    [InlineData("PinkTerrace1", "\"coordinateY\":-30.0,\"initialRotationX\":0.0,\"initialRotationY\":170.0,", "\"viewingLocationRadius\":700.0,\"viewingTimeSeconds\":300.0}")]
    [InlineData("OldLakeEdge1", "\"coordinateY\":-100.0,\"initialRotationX\":0.0,\"initialRotationY\":0.0,\"initialRotationZ\":0.0,\"scaleX\":15.0,", "\"viewingLocationRadius\":100.0,\"viewingTimeSeconds\":300.0}")]
    [InlineData("InfernoCraterImage1", "\"coordinateY\":-20.0,\"initialRotationX\":0.0,\"initialRotationY\":360.0,\"initialRotationZ\":0.0,\"scaleX\":25.0,", "\"viewingLocationRadius\":15.0,\"viewingTimeSeconds\":45.0}")]
    public void Default_texts_hold_the_table_values(string uid, string middle, string end)
    {
        Settings.GetInstance();
        string text = Prefs.GetString(LBARGlobalSettings.InitDeafaultParamsKey(uid));
        Assert.Contains(middle, text);
        // Matching the end of the text also proves that viewingTimeSeconds is the last key.
        Assert.EndsWith(end, text);
    }

    [Fact]
    public void Every_default_reads_as_a_record_without_locks()
    {
        Settings.GetInstance();
        foreach (var row in LBARGlobalSettings.SiteObjectTable)
        {
            var p = LBARObjectParameters.FromJson(Prefs.GetString(LBARGlobalSettings.InitDeafaultParamsKey(row.Uid)));
            Assert.NotNull(p);
            Assert.Equal(row.Uid, p!.uid);
            // These members are not in the default text, so the values show what FromJson gives
            // for missing keys: zero for numbers and false for flags.
            Assert.Equal((0f, 0f), (p.distanceChangeLockDistance, p.displayDirectionLockDistance));
            Assert.False(p.coordsOnly);
            Assert.Equal(0f, p.photoFocusHeight);
            Assert.Equal((row.CoordinateY, row.RotationY, row.ScaleZ), (p.coordinateY, p.initialRotationY, p.scaleZ));
            Assert.Equal((row.LocationRestriction, row.TimeRestriction), (p.viewingLocationsRestrictionEnabled, p.viewingTimeRestrictionEnabled));
            var place = VelmoranSite.ObjectOf(row.Uid)!;
            // The comparison is exact, so coordinates must survive being written as text and read
            // back without losing digits.
            Assert.Equal((place.Target.Latitude, place.Target.Longitude, place.Viewing.Latitude, place.Viewing.Longitude),
                (p.targetLatitude, p.targetLongitude, p.viewingLocationLatitude, p.viewingLocationLongitude));
        }
    }

    [Fact]
    public void Geyser_default_keeps_scaleZ_80_but_applies_8()
    {
        Settings.GetInstance();
        var p = LBARObjectParameters.FromJson(Prefs.GetString("VelmoranGeyser1_initDefaultParams"))!;
        Assert.Equal(80f, p.scaleZ);
        // The stored scaleZ of 80 is kept in the record but is not what targetScale returns for Z.
        // Using it there would stretch the geyser tenfold along that axis.
        Assert.Equal(new Vector3(8, 8, 8), p.targetScale());
    }
}
