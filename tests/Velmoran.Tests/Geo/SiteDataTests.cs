/*
 * Guards the site's coordinate tables and the marker configurations that repeat them. VelmoranSite
 * is the reference: its points are checked for plausible distances and relations, then the two
 * game configuration resources and the embedded markersConfig are parsed and compared with it
 * marker by marker. Distances are measured twice, as ground metres by Metres and as scene units by
 * SceneUnits, since the two differ away from the equator. SceneUnits changes the shared Settings
 * as it measures, while Metres depends on its arguments alone.
 */
using System.Text.Json;
using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

public class SiteDataTests : GeoTest
{
    /// <summary>
    /// Pi times this radius is 20037508.34, the half circumference the scene projection scales by,
    /// so both distance measures rest on the same sphere.
    /// </summary>
    private const double EarthRadius = 6378137.0;
    /// <summary>
    /// The order counts when compared with VelmoranSite.Placements, but not when compared with the
    /// configuration files, where both sides are sorted.
    /// </summary>
    private static readonly string[] PlacementIds = ["VideoAR_game", "rock_2_game", "Marker1_game", "Moon_game"];

    /// <summary>Ground distance in metres (great circle).</summary>
    private static double Metres(SitePoint a, SitePoint b)
    {
        double p1 = a.Latitude * Math.PI / 180, p2 = b.Latitude * Math.PI / 180;
        double dp = p2 - p1, dl = (b.Longitude - a.Longitude) * Math.PI / 180;
        // The haversine form stays accurate for points this close together. For 0.001 degree of
        // latitude and equal longitudes it gives radius times angle, about 111.3 metres.
        double h = Math.Sin(dp / 2) * Math.Sin(dp / 2) + Math.Cos(p1) * Math.Cos(p2) * Math.Sin(dl / 2) * Math.Sin(dl / 2);
        return 2 * EarthRadius * Math.Asin(Math.Sqrt(h));
    }

    /// <summary>Distance in scene units with the origin at the site centre, outside demo mode.</summary>
    private double SceneUnits(SitePoint a, SitePoint b)
    {
        // This leaves demo mode off and the origin at the centre for whatever the test does next.
        // The origin cancels in the differences below, but a nearby one keeps the float positions
        // small and therefore precise.
        Settings.runInDemoMode = false;
        Settings.SetStartCoordinate(VelmoranSite.Centre.Latitude, VelmoranSite.Centre.Longitude);
        double dx = Settings.GetSceneCoordinateX(a.Latitude, a.Longitude) - Settings.GetSceneCoordinateX(b.Latitude, b.Longitude);
        double dz = Settings.GetSceneCoordinateZ(a.Latitude, a.Longitude) - Settings.GetSceneCoordinateZ(b.Latitude, b.Longitude);
        return Math.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// A latitude of 0 marks an object without a viewing point, such as InfernoCraterVideo1. Left
    /// in, it would fail the distance limits by thousands of kilometres.
    /// </summary>
    private static IEnumerable<SitePoint> EveryPoint() =>
        VelmoranSite.Objects.SelectMany(o => new[] { o.Target, o.Viewing }).Where(p => p.Latitude != 0)
            .Concat(VelmoranSite.Animals.Select(a => a.Place)).Concat(VelmoranSite.Placements.Select(p => p.Place))
            .Append(VelmoranSite.InitialDemoStart).Append(VelmoranSite.GameDemoStart);

    [Fact]
    public void The_whole_site_lies_within_one_and_a_half_kilometres()
    {
        foreach (var p in EveryPoint())
            Assert.InRange(Metres(VelmoranSite.Centre, p), 0, 1500);
        // The pairwise check is stricter than the one from the centre: two points 1500 metres away
        // on opposite sides would be 3000 metres apart.
        foreach (var a in EveryPoint())
            foreach (var b in EveryPoint())
                Assert.InRange(Metres(a, b), 0, 1500);
    }

    [Fact]
    public void Start_points_agree_with_their_constants()
    {
        Assert.Equal(new SitePoint(VelmoranSite.InitialDemoStartLat, VelmoranSite.InitialDemoStartLon), VelmoranSite.InitialDemoStart);
        Assert.Equal(new SitePoint(VelmoranSite.GameDemoStartLat, VelmoranSite.GameDemoStartLon), VelmoranSite.GameDemoStart);
        Assert.NotEqual(0.0, VelmoranSite.InitialDemoStartLat);
    }

    [Fact]
    public void Markers_lie_60_to_250_metres_apart_along_the_loop()
    {
        var loop = VelmoranSite.Animals.Select(a => a.Place).ToList();
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            // The remainder closes the loop, so with eleven markers index 10 is paired with index
            // 0.
            var b = loop[(i + 1) % loop.Count];
            Assert.InRange(Metres(a, b), 60, 250);
            // At 40 degrees of latitude a ground metre is about 1.31 scene units. There the lower
            // limit bites in metres (60 metres is about 78 units) and the upper one in units (250
            // units is about 191 metres).
            Assert.InRange(SceneUnits(a, b), 60, 250);
        }
        // No two markers are so close that a visitor is in range of both at once.
        foreach (var a in loop)
            foreach (var b in loop.Where(b => b != a))
                Assert.True(SceneUnits(a, b) > 2 * Settings.inRangeOff, $"{a} and {b} are too close");
    }

    [Fact]
    public void The_first_marker_is_near_the_game_demo_start()
    {
        Assert.InRange(Metres(VelmoranSite.Animals[0].Place, VelmoranSite.GameDemoStart), 31, 100);
        // ... and out of range at the start, so the game begins with a short walk.
        Assert.True(SceneUnits(VelmoranSite.Animals[0].Place, VelmoranSite.GameDemoStart) > Settings.inRangeOn);
    }

    [Fact]
    public void Viewing_points_are_10_to_60_units_from_their_content()
    {
        foreach (var o in VelmoranSite.Objects)
        {
            // Two kinds of object are exempt: those with no viewing point, and those viewed from
            // the target itself, whose distance of 0 would fail the lower limit.
            if (o.Viewing.Latitude == 0 || o.Viewing == o.Target) continue;
            Assert.InRange(SceneUnits(o.Target, o.Viewing), 10, 60);
            Assert.InRange(Metres(o.Target, o.Viewing), 10, 60);
        }
    }

    [Fact]
    public void Object_places_keep_the_stated_relations()
    {
        // An unknown uid gives null here, and reading a place from it then throws, which also
        // fails the test.
        SiteObjectPlace O(string uid) => VelmoranSite.ObjectOf(uid)!;
        Assert.Equal(15, VelmoranSite.Objects.Count);
        // The two tables must list the same uids in the same order, so a new object has to go into
        // both at the same position.
        Assert.Equal(LBARGlobalSettings.SiteObjectTable.Select(r => r.Uid), VelmoranSite.Objects.Select(o => o.Uid));
        Assert.Equal(new SitePoint(0, 0), O("InfernoCraterVideo1").Viewing);
        Assert.Equal(O("EruptionDeposits1").Target, O("TrinityTerraceEruption1").Target);
        Assert.Equal(O("EruptionDeposits1").Viewing, O("TrinityTerraceEruption1").Viewing);
        Assert.Equal(O("SouthernCrater1").Target, O("SouthernCrater2").Target);
        Assert.NotEqual(O("SouthernCrater1").Viewing, O("SouthernCrater2").Viewing);
        Assert.Equal(O("LakeOverlay1").Target, O("LakeOverlay2").Target);
        foreach (var uid in new[] { "WhiteTerrace1", "PinkTerrace1", "OldLakeEdge1" })
            Assert.Equal(O(uid).Target, O(uid).Viewing);
        Assert.Null(VelmoranSite.ObjectOf("Nothing"));
    }

    [Fact]
    public void Animals_are_native_then_pests_with_texts()
    {
        Assert.Equal(Enumerable.Range(1, 11).Select(i => "ghost" + i), VelmoranSite.Animals.Select(a => a.Id));
        // The flag is checked for ghost1 to ghost4 as native and ghost5 to ghost8 as not. The last
        // three are left open here.
        Assert.All(VelmoranSite.Animals.Take(4), a => Assert.True(a.IsNative, a.Id));
        Assert.All(VelmoranSite.Animals.Skip(4).Take(4), a => Assert.False(a.IsNative, a.Id));
        Assert.All(VelmoranSite.Animals, a => Assert.False(string.IsNullOrWhiteSpace(a.Heading) || a.Description.Length < 40, a.Id));
        Assert.Equal("Stoat", VelmoranSite.AnimalOf("ghost6")!.Animal);
        // Moon_game is a placement, so AnimalOf does not know it, although MarkerPlace finds
        // places for both kinds.
        Assert.Null(VelmoranSite.AnimalOf("Moon_game"));
        Assert.Equal(VelmoranSite.Placements.Select(p => p.Id), PlacementIds);
    }

    [Theory]
    [InlineData("game_configs/full", 11)]
    [InlineData("game_configs/demo", 8)]
    public void Game_configurations_hold_the_site_markers(string resource, int ghosts)
    {
        string? text = Host.Runtime.Resources.LoadText(resource);
        Assert.NotNull(text);
        using var doc = JsonDocument.Parse(text!);
        var entries = doc.RootElement.EnumerateObject().ToList();

        var ghostEntries = entries.Where(e => e.Value.GetProperty("marker_type").GetString() == "ghost").ToList();
        // EnumerateObject keeps document order, so the ghosts must also be written in numeric
        // order in the file.
        Assert.Equal(Enumerable.Range(1, ghosts).Select(i => "ghost" + i), ghostEntries.Select(e => e.Value.GetProperty("id").GetString()));
        var general = entries.Where(e => e.Value.GetProperty("marker_type").GetString() == "general").Select(e => e.Name).ToList();
        Assert.Equal(PlacementIds.Order(), general.Order());
        // Together with the two lists above, this count rules out a third marker type: 15 entries
        // in the full file, 12 in the demo.
        Assert.Equal(ghosts + 4, entries.Count);

        foreach (var e in entries)
        {
            var m = e.Value;
            string id = m.GetProperty("id").GetString()!;
            Assert.Equal(id, e.Name);
            var place = VelmoranSite.MarkerPlace(id)!.Value;
            var lonLat = m.GetProperty("lonLat");
            // lonLat holds longitude first, the reverse of SitePoint. The comparison is exact, so
            // the JSON number must parse to the same double as the table's.
            Assert.Equal(place.Longitude, lonLat[0].GetDouble());
            Assert.Equal(place.Latitude, lonLat[1].GetDouble());
            if (VelmoranSite.AnimalOf(id) is { } animal)
            {
                Assert.Equal(animal.Heading, m.GetProperty("popupHeading").GetProperty("en").GetString());
                Assert.Equal(animal.Description, m.GetProperty("popupText").GetProperty("en").GetString());
            }
            // The config block is optional. Where present it must be a coordinates-only record
            // with a photo focus height, unlike the site object defaults, which have neither.
            if (m.TryGetProperty("config", out var config))
            {
                Assert.True(LBARObjectParameters.TryFromJson(config, out var record, out _));
                Assert.Equal(id, record.uid);
                Assert.True(record.coordsOnly);
                Assert.True(record.photoFocusHeight > 0);
            }
        }
        // Extra keys the marker reader skips are present on some entries.
        foreach (var key in new[] { "type", "gType", "coord", "links-bbn" })
            Assert.Contains(entries, e => e.Value.TryGetProperty(key, out _));
    }

    [Fact]
    public void Demo_configuration_agrees_with_the_full_one()
    {
        using var full = JsonDocument.Parse(Host.Runtime.Resources.LoadText("game_configs/full")!);
        using var demo = JsonDocument.Parse(Host.Runtime.Resources.LoadText("game_configs/demo")!);
        // Raw text is compared, so even a difference in spacing inside an entry fails. A demo
        // marker absent from the full file makes GetProperty throw.
        foreach (var e in demo.RootElement.EnumerateObject())
            Assert.Equal(full.RootElement.GetProperty(e.Name).GetRawText(), e.Value.GetRawText());
    }

    [Fact]
    public void Embedded_configuration_has_twelve_markers_in_the_stated_order()
    {
        using var doc = JsonDocument.Parse(Settings.markersConfig);
        var entries = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(
            ["ghost3", "VideoAR_game", "rock_2_game", "ghost4", "ghost2", "Marker1_game", "ghost8", "ghost7", "ghost1", "Moon_game", "ghost5", "ghost6"],
            entries.Select(e => e.Name));
        // These run parallel to the entry names above, index by index. A heading is a plain string
        // here, not an object with an "en" member as in the resource files.
        string[] headings = ["Ghost3", "", "rock_2_game", "Ghost4", "Ghost2", "", "Ghost8", "Ghost7", "Ghost1", "", "Ghost5", "Ghost6"];
        for (int i = 0; i < entries.Count; i++)
        {
            var m = entries[i].Value;
            Assert.Equal(["id", "type", "marker_type", "lonLat", "popupHeading"], m.EnumerateObject().Select(p => p.Name));
            Assert.Equal(entries[i].Name, m.GetProperty("id").GetString());
            Assert.Equal("st-marker", m.GetProperty("type").GetString());
            Assert.Equal(entries[i].Name.StartsWith("ghost", StringComparison.Ordinal) ? "ghost" : "general", m.GetProperty("marker_type").GetString());
            Assert.Equal(headings[i], m.GetProperty("popupHeading").GetString());
            var place = VelmoranSite.MarkerPlace(entries[i].Name)!.Value;
            Assert.Equal(place.Longitude, m.GetProperty("lonLat")[0].GetDouble());
            Assert.Equal(place.Latitude, m.GetProperty("lonLat")[1].GetDouble());
        }
    }
}
