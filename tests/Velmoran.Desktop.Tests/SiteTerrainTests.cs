/*
 * Holds the generated terrain to the site's own table of places: craters, lake, walking loop, car
 * park, terraces and vents each have to lie where the objects and viewing places need them. Places
 * go from latitude and longitude to local metres through SiteTerrain.Local, and the terrain is
 * then asked for height, surface, water or path at that point. The last test is separate and
 * checks the sun's position from local time and the site's coordinates.
 */
using System.Numerics;
using Velmoran.Desktop.Simulation;
using Velmoran.Geo;

namespace Velmoran.Desktop.Tests;

/// <summary>The simulated valley is shaped by the site's own places.</summary>
public class SiteTerrainTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case; the terrain is built
    /// once, and the tests only read it.
    /// </summary>
    private static readonly SiteTerrain Terrain = new();

    /// <summary>
    /// Gives the local position of an object, or of the place it is viewed from. The vector's Y is
    /// the ground's second horizontal axis, not a height, and an unknown uid ends in a null
    /// reference.
    /// </summary>
    private static Vector2 At(string uid, bool viewing = false)
    {
        var o = VelmoranSite.ObjectOf(uid)!;
        return SiteTerrain.Local(viewing ? o.Viewing : o.Target);
    }

    [Theory]
    [InlineData("SouthernCrater1")]
    [InlineData("SouthernCrater2")]
    public void A_crater_is_a_bowl_below_the_rim_it_is_viewed_from(string uid)
    {
        var rim = At(uid, viewing: true);
        // Both viewpoints are measured against the same crater, so each has to look down into this
        // one bowl.
        var c = Terrain.SouthernCrater.Centre;
        float floor = Terrain.Height(c.X, c.Y);
        Assert.True(Terrain.Height(rim.X, rim.Y) - floor > 8f, "the viewpoint looks down into the bowl");
        // The rim stands above the land just outside it.
        var outside = c + Vector2.Normalize(rim - c) * Terrain.SouthernCrater.Radius * 2.2f;
        // Both points lie on the ray from the centre through the viewpoint, at 1 and 2.2 radii, so
        // the viewpoint itself need not stand exactly on the rim.
        var onRim = c + Vector2.Normalize(rim - c) * Terrain.SouthernCrater.Radius;
        Assert.True(Terrain.Height(onRim.X, onRim.Y) > Terrain.Height(outside.X, outside.Y));
        Assert.Equal(SiteSurface.CraterFloor, Terrain.Surface(c.X, c.Y));
    }

    [Fact]
    public void The_lake_overlays_stand_over_water_and_are_viewed_from_its_dry_shore()
    {
        foreach (var uid in new[] { "LakeOverlay1", "LakeOverlay2" })
        {
            var target = At(uid);
            var shore = At(uid, viewing: true);
            Assert.True(Terrain.IsWater(target.X, target.Y), $"{uid} stands over the lake");
            Assert.False(Terrain.IsWater(shore.X, shore.Y), $"{uid} is viewed from dry land");
            // Height gives the lake bed and not the water surface, so over water it is lower than
            // LakeLevel.
            Assert.True(Terrain.Height(target.X, target.Y) < Terrain.LakeLevel, "the bed lies below the water");
            Assert.True(Terrain.Height(shore.X, shore.Y) > Terrain.LakeLevel, "the shore stands above it");
        }
    }

    [Fact]
    public void Every_game_marker_is_on_a_dry_path_of_the_walking_loop()
    {
        foreach (var a in VelmoranSite.Animals)
        {
            var p = SiteTerrain.Local(a.Place);
            Assert.True(Terrain.IsOnPath(p), a.Id);
            Assert.False(Terrain.IsWater(p.X, p.Y), a.Id);
        }
    }

    [Fact]
    public void The_car_park_is_level_sealed_ground_with_the_visitor_centre_beside_it()
    {
        float h0 = Terrain.Height(0, 0);
        // The four corners of a 36 by 20 m rectangle around the local origin.
        foreach (var (x, z) in new[] { (-18f, -10f), (18f, 10f), (-18f, 10f), (18f, -10f) })
        {
            Assert.Equal(h0, Terrain.Height(x, z), 0.05f);
            Assert.Equal(SiteSurface.CarPark, Terrain.Surface(x, z));
        }
        Assert.True(Vector2.Distance(SiteTerrain.VisitorCentre, Terrain.CarPark) < 45f);
    }

    [Theory]
    [InlineData("WhiteTerrace1")]
    [InlineData("PinkTerrace1")]
    public void A_terrace_climbs_away_from_where_it_is_viewed_in_ledges(string uid)
    {
        var c = At(uid);
        Assert.Equal(SiteSurface.Terrace, Terrain.Surface(c.X, c.Y));
        // Walking from the visitor's place the way the terraces face, the ground climbs in steps: level ledges and short rises.
        var row = Velmoran.Geo.LBARGlobalSettings.SiteObjectTable.First(r => r.Uid == uid);
        float turn = row.RotationY * MathF.PI / 180f;
        // A heading measured from the second axis towards the first: a turn of 0 gives (0, 1) and
        // 90 degrees gives (1, 0).
        var ahead = new Vector2(MathF.Sin(turn), MathF.Cos(turn));
        var rises = new List<float>();
        // Takes 116 samples of half a metre each, so a rise above 0.2 is a slope of more than 40%
        // and one below 0.08 is less than 16%.
        for (float d = 2; d < 60; d += 0.5f)
        {
            Vector2 a = c + ahead * d, b = c + ahead * (d + 0.5f);
            rises.Add(Terrain.Height(b.X, b.Y) - Terrain.Height(a.X, a.Y));
        }
        Assert.True(rises.Count(s => s > 0.2f) >= 3, "steep rises");
        Assert.True(rises.Count(s => MathF.Abs(s) < 0.08f) >= 20, "level ledges");
        float climbed = 0, highest = 0;
        // The running sum is the height above the first sample. Its peak is kept because the
        // ground may fall again further on: rises of 0.5, 0 and -0.2 end at 0.3 but count as 0.5.
        foreach (float r in rises) highest = MathF.Max(highest, climbed += r);
        Assert.True(highest > 2f, $"the ground climbs only {highest:F2} m");
    }

    [Fact]
    public void The_geyser_vent_steams_first_and_every_vent_sits_on_the_ground()
    {
        var g = At("VelmoranGeyser1");
        // The order of the vents matters: the geyser's has to be the first.
        Assert.Equal(g.X, Terrain.Vents[0].X, 0.01f);
        Assert.Equal(g.Y, Terrain.Vents[0].Z, 0.01f);
        foreach (var v in Terrain.Vents) Assert.Equal(Terrain.Height(v.X, v.Z), v.Y, 0.01f);
        Assert.Equal(SiteSurface.Sinter, Terrain.Surface(g.X + 5, g.Y + 5));
    }

    [Theory]
    // Local time at the site (NZST in June, NZDT in December): the sun is north at noon, east in the morning.
    [InlineData(2026, 6, 21, 12, 30, 345, 15, 23, 30)]
    [InlineData(2026, 12, 21, 13, 30, 330, 30, 68, 76)]
    [InlineData(2026, 6, 1, 8, 0, 40, 80, 0, 10)]
    [InlineData(2026, 6, 1, 22, 0, 0, 360, -90, -20)]
    public void The_sun_stands_where_it_does_at_the_site_at_that_local_time(int y, int mo, int d, int h, int mi,
        double azFrom, double azTo, double elFrom, double elTo)
    {
        var (az, el) = SunPosition.AzimuthElevation(new DateTime(y, mo, d, h, mi, 0), VelmoranSite.Centre.Latitude, VelmoranSite.Centre.Longitude);
        // A range that passes through north has its start above its end: from 345 to 15, both 350
        // and 10 pass and 180 fails. The night case takes any azimuth, so only the elevation
        // counts there.
        if (azFrom > azTo) Assert.True(az >= azFrom || az <= azTo, $"azimuth {az}");
        else Assert.InRange(az, azFrom, azTo);
        Assert.InRange(el, elFrom, elTo);
    }
}
