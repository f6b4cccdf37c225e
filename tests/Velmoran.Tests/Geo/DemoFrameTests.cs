/*
 * Checks the shift that DemoFrame.Of derives from a runtime's settings, between where the device
 * really is and where the visitor stands on the site. Settings are changed first and the frame is
 * asked for afterwards. ToSite adds the shift and FromSite takes it off again, so the tests run
 * points through both directions and compare them with the guide's own GetLatTr and GetLonTr.
 */
using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

public class DemoFrameTests : GeoTest
{
    private const double DeviceLat = -40.2270, DeviceLon = 175.9120, DemoLat = -40.224305, DemoLon = 175.912471;

    [Fact]
    public void A_demo_visitor_stands_at_the_demo_start_and_sees_content_where_the_guide_puts_it()
    {
        // The expected shift is demo start minus device start: -40.224305 - (-40.2270) = 0.002695
        // in latitude and 175.912471 - 175.9120 = 0.000471 in longitude.
        Settings.runInDemoMode = true;
        Settings.SetStartCoordinate(DeviceLat, DeviceLon);
        Settings.SetStartCoordinateDemo(DemoLat, DemoLon);
        var frame = DemoFrame.Of(Host.Runtime);

        Assert.NotEqual(DemoFrame.Identity, frame);
        var (lat, lon) = frame.ToSite(DeviceLat, DeviceLon);
        Assert.Equal(DemoLat, lat, 1e-12);
        Assert.Equal(DemoLon, lon, 1e-12);
        // A site place is where the guide's own translation shows it, and back.
        var (shownLat, shownLon) = frame.FromSite(-40.224036, 175.912706);
        Assert.Equal(Settings.GetLatTr(-40.224036), shownLat, 1e-12);
        Assert.Equal(Settings.GetLonTr(175.912706), shownLon, 1e-12);
        var (backLat, backLon) = frame.ToSite(shownLat, shownLon);
        Assert.Equal(-40.224036, backLat, 1e-12);
        Assert.Equal(175.912706, backLon, 1e-12);
    }

    [Fact]
    public void The_camera_jump_moves_the_visitor_with_the_camera()
    {
        Settings.runInDemoMode = false;
        Settings.SetStartCoordinate(DeviceLat, DeviceLon);
        Settings.setJump(DeviceLat, DeviceLon, DemoLat, DemoLon);
        // The point lies 0.0001 north of the jump's origin, so a frame that merely returned the
        // jump target would fail; the offset has to survive the shift.
        var (lat, lon) = DemoFrame.Of(Host.Runtime).ToSite(DeviceLat + 0.0001, DeviceLon);
        Assert.Equal(DemoLat + 0.0001, lat, 1e-12);
        Assert.Equal(DemoLon, lon, 1e-12);
    }

    [Theory]
    [InlineData(false, true, true)]  // live mode: content at its real place
    [InlineData(true, false, true)]  // no start fixed yet
    [InlineData(true, true, false)]  // start fixed, demo start not yet applied (the start-up before the AR scene)
    public void Without_a_demo_visit_in_effect_the_frame_is_the_identity(bool demo, bool startFixed, bool demoFixed)
    {
        Settings.runInDemoMode = demo;
        if (startFixed) Settings.SetStartCoordinate(DeviceLat, DeviceLon);
        if (demoFixed) Settings.SetStartCoordinateDemo(DemoLat, DemoLon);
        Assert.Equal(DemoFrame.Identity, DemoFrame.Of(Host.Runtime));
        Assert.Equal(DemoFrame.Identity, DemoFrame.Of(null));
    }
}
