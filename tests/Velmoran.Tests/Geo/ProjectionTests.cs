/*
 * Checks how latitude and longitude become Mercator x and y, and then float scene positions
 * relative to a start. The tests share the mutable state behind Settings: SetStartCoordinate
 * stores the origin, SetStartCoordinateDemo a second start, setJump a camera shift, and
 * runInDemoMode chooses whether content is moved from the demo start to the device start. A test
 * therefore sets that state first and reads scene coordinates after. The Direct methods serve as
 * the yardstick against which the demo and camera variants are compared.
 */
using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

public class ProjectionTests : GeoTest
{
    [Fact]
    public void Start_coordinate_is_projected_and_truncated()
    {
        // The two stored pairs run in opposite orders: startCoordinate is (x, y), so longitude 20
        // gives its first number, while startCoordinateRaw is (latitude, longitude). Swapping
        // either would put the origin elsewhere on the map.
        Settings.SetStartCoordinate(10, 20);
        Assert.Equal((2226389, 1118889), Settings.startCoordinate);
        Assert.Equal((10.0, 20.0), Settings.startCoordinateRaw);
    }

    [Theory]
    [InlineData(-40.2270, 175.9120, -40.2265, 175.9131)]
    [InlineData(10, 20, 10.001, 19.999)]
    [InlineData(-40.2270, 179.9999, -40.2270, 179.9990)]
    [InlineData(65.5, -18.1, 65.51, -18.09)]
    public void Scene_positions_lead_back_to_their_coordinates(double startLat, double startLon, double lat, double lon)
    {
        // The start must be set first, because both directions are relative to it. The tolerance
        // of 1e-7 degree is about 0.011 scene units of longitude.
        Settings.SetStartCoordinate(startLat, startLon);
        float x = Settings.GetSceneCoordinateXDirect(lat, lon), z = Settings.GetSceneCoordinateZDirect(lat, lon);
        var (backLat, backLon) = Settings.CoordinateAtScene(x, z);
        // Scene positions are floats: a few millimetres of the site are lost in them, no more.
        Assert.Equal(lat, backLat, 1e-7);
        Assert.Equal(lon, backLon, 1e-7);
    }

    [Fact]
    public void Projection_matches_the_worked_example()
    {
        var (x, y) = Settings.ConvertCoordinate(10, 20);
        Assert.Equal(2226389.8155555557, x, 1e-8);
        Assert.Equal(1118889.9747022088, y, 1e-8);
    }

    /// <summary>
    /// The negative row tells truncation from flooring: -2226389.8 must become -2226389, where
    /// flooring would give -2226390.
    /// </summary>
    [Theory]
    [InlineData(-10, -20, -2226389, -1118889)]
    [InlineData(0, -1, -111319, 0)]
    [InlineData(10, 20, 2226389, 1118889)]
    public void Truncation_goes_toward_zero(double lat, double lon, int x, int y)
    {
        Settings.SetStartCoordinate(lat, lon);
        Assert.Equal((x, y), Settings.startCoordinate);
    }

    [Fact]
    public void Longitude_minus_one_projects_to_the_stated_value()
    {
        Assert.Equal(-111319.49077777777, Settings.ConvertCoordinate(0, -1).x, 1e-8);
    }

    [Fact]
    public void Origin_projects_to_zero()
    {
        var (x, y) = Settings.ConvertCoordinate(0, 0);
        Assert.Equal(0.0, x);
        // Mercator y comes from the logarithm of a tangent, and at latitude 0 floating point can
        // leave a tiny remainder instead of exact zero. x is a plain multiple of longitude, so it
        // can be compared exactly.
        Assert.True(Math.Abs(y) < 1e-9, $"y = {y}");
    }

    [Fact]
    public void Converting_records_the_raw_start()
    {
        // ConvertCoordinate has a side effect: it overwrites startCoordinateRaw but leaves the
        // projected origin alone, so one call can make the two disagree.
        Settings.ConvertCoordinate(-40.5, 175.25);
        Assert.Equal((-40.5, 175.25), Settings.startCoordinateRaw);
        Assert.Equal((0, 0), Settings.startCoordinate);
    }

    [Fact]
    public void Direct_scene_coordinates_subtract_the_origin_before_narrowing()
    {
        // Near 2226389 neighbouring floats are 0.25 apart, so narrowing 2226389.8155556 before
        // subtracting the whole-number origin would leave 0.75. Subtracting as doubles keeps
        // 0.8155556.
        Settings.SetStartCoordinate(10, 20);
        Assert.Equal(0.8155556f, Settings.GetSceneCoordinateXDirect(10, 20), 6);
        Assert.Equal(0.9747022f, Settings.GetSceneCoordinateZDirect(10, 20), 6);
    }

    [Fact]
    public void Before_any_start_scene_coordinates_are_whole_projected_values()
    {
        // With demo mode off and the origin still (0, 0), nothing is subtracted and the whole
        // projected x, about 2226389.8, is narrowed to float.
        Settings.runInDemoMode = false;
        Assert.Equal((float)(20 * LBARGlobalSettings.C / 180), Settings.GetSceneCoordinateX(10, 20));
    }

    [Fact]
    public void Content_at_the_demo_start_shows_at_the_device_start()
    {
        var device = (lat: 51.5, lon: -0.12);
        var demo = VelmoranSite.InitialDemoStart;
        Settings.SetStartCoordinate(device.lat, device.lon);
        Settings.SetStartCoordinateDemo(demo.Latitude, demo.Longitude);
        // The test never sets this flag, so it relies on demo mode being on from the beginning.
        Assert.True(Settings.runInDemoMode);
        Assert.Equal(Settings.GetSceneCoordinateXDirect(device.lat, device.lon),
            Settings.GetSceneCoordinateX(demo.Latitude, demo.Longitude));
        Assert.Equal(Settings.GetSceneCoordinateZDirect(device.lat, device.lon),
            Settings.GetSceneCoordinateZ(demo.Latitude, demo.Longitude));
        // The translated degrees get a small tolerance because shifting by the difference of two
        // starts can round in the last bits.
        Assert.Equal(device.lat, Settings.GetLatTr(demo.Latitude), 1e-12);
        Assert.Equal(device.lon, Settings.GetLonTr(demo.Longitude), 1e-12);
    }

    [Fact]
    public void Outside_demo_mode_site_content_is_projected_directly()
    {
        Settings.runInDemoMode = false;
        Settings.SetStartCoordinate(-40.2, 175.9);
        // Setting a demo start must not switch demo mode on. If it did, the content would be
        // shifted by the gap between the two starts and the comparisons below would fail.
        Settings.SetStartCoordinateDemo(-41, 174);
        Assert.Equal(Settings.GetSceneCoordinateXDirect(0, 175.91), Settings.GetSceneCoordinateX(0, 175.91));
        Assert.Equal(Settings.GetSceneCoordinateZDirect(-40.21, 0), Settings.GetSceneCoordinateZ(-40.21, 0));
        Assert.Equal(-40.21, Settings.GetLatTr(-40.21));
        Assert.Equal(175.91, Settings.GetLonTr(175.91));
    }

    /// <summary>
    /// Callers may pass any value for the unused axis, and tests here pass 0 for it. This must hold
    /// with and without the demo translation.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void X_ignores_latitude_and_Z_ignores_longitude(bool demo)
    {
        Settings.runInDemoMode = demo;
        Settings.SetStartCoordinate(-40.2, 175.9);
        Settings.SetStartCoordinateDemo(-40.3, 175.8);
        Assert.Equal(Settings.GetSceneCoordinateX(-40.1, 175.95), Settings.GetSceneCoordinateX(12.0, 175.95));
        Assert.Equal(Settings.GetSceneCoordinateZ(-40.1, 175.95), Settings.GetSceneCoordinateZ(-40.1, -3.0));
        Assert.Equal(Settings.GetSceneCoordinateXDirectCameara(-40.1, 175.95), Settings.GetSceneCoordinateXDirectCameara(80, 175.95));
        Assert.Equal(Settings.GetSceneCoordinateZDirectCamera(-40.1, 175.95), Settings.GetSceneCoordinateZDirectCamera(-40.1, 0));
    }

    [Fact]
    public void Scene_axes_grow_east_and_north()
    {
        Settings.runInDemoMode = false;
        var c = VelmoranSite.Centre;
        Settings.SetStartCoordinate(c.Latitude, c.Longitude);
        Assert.True(Settings.GetSceneCoordinateX(c.Latitude, c.Longitude + 0.001) > 1f);
        Assert.True(Settings.GetSceneCoordinateZ(c.Latitude + 0.001, c.Longitude) > 1f);
    }

    [Fact]
    public void Camera_without_a_jump_is_the_direct_position_even_in_demo_mode()
    {
        Settings.SetStartCoordinate(-40.2, 175.9);
        // The demo start lies 0.1 degree from the real one, about 11132 units in x, so a camera
        // wrongly given the demo translation would be far off.
        Settings.SetStartCoordinateDemo(-40.3, 175.8);
        Assert.Equal(Settings.GetSceneCoordinateXDirect(-40.21, 175.91), Settings.GetSceneCoordinateXDirectCameara(-40.21, 175.91));
        Assert.Equal(Settings.GetSceneCoordinateZDirect(-40.21, 175.91), Settings.GetSceneCoordinateZDirectCamera(-40.21, 175.91));
    }

    [Fact]
    public void Camera_jump_shows_the_camera_at_the_destination()
    {
        var from = (lat: -40.2265, lon: 175.9121);
        var to = VelmoranSite.Animals[5].Place;
        Settings.SetStartCoordinate(from.lat, from.lon);
        // The arguments are the origin pair and then the destination pair, latitude first in each.
        // The start coordinate stays at the origin, so the camera is shifted rather than the
        // scene.
        Settings.setJump(from.lat, from.lon, to.Latitude, to.Longitude);
        Assert.Equal((from.lat, from.lon, to.Latitude, to.Longitude),
            (Settings.jumpFromStartLat, Settings.jumpFromStartLon, Settings.jumpToStartLat, Settings.jumpToStartLon));
        Assert.Equal(Settings.GetSceneCoordinateXDirect(0, to.Longitude), Settings.GetSceneCoordinateXDirectCameara(from.lat, from.lon));
        Assert.Equal(Settings.GetSceneCoordinateZDirect(to.Latitude, 0), Settings.GetSceneCoordinateZDirectCamera(from.lat, from.lon));
        // The camera then follows the visitor's real movement from the destination.
        float x0 = Settings.GetSceneCoordinateXDirectCameara(from.lat, from.lon);
        float x1 = Settings.GetSceneCoordinateXDirectCameara(from.lat, from.lon + 0.0001);
        // A step of 0.0001 degree of longitude must still move the camera by about 11.13 units:
        // the jump adds an offset and does not scale movement.
        Assert.Equal((float)(0.0001 * LBARGlobalSettings.C / 180), x1 - x0, 2);
    }

    [Fact]
    public void Scene_units_are_mercator_metres_without_scale_correction()
    {
        Settings.runInDemoMode = false;
        Settings.SetStartCoordinate(60, 10);
        // 0.001 degree of latitude at 60 degrees is about 111.3 ground metres, twice that in scene units.
        float z = Settings.GetSceneCoordinateZ(60.001, 10) - Settings.GetSceneCoordinateZ(60, 10);
        Assert.InRange(z, 222.0f, 223.0f);
    }
}
