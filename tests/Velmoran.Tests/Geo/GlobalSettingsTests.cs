/*
 * Checks the static LBARGlobalSettings: initial values, the lazily made instance, the game
 * configuration and the device position. The statics read and write state that belongs to the
 * current runtime, so a new host brings new settings and without a runtime they throw. Stepping a
 * host makes its settings the visible ones, which the test with two runtimes relies on. The first
 * GetInstance call also loads the demo configuration, so its place in a test matters.
 */
using Velmoran.Engine;
using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

public class GlobalSettingsTests : GeoTest
{
    [Fact]
    public void A_new_guide_starts_from_the_initial_values()
    {
        Assert.True(LBARGlobalSettings.debugMode);
        Assert.True(LBARGlobalSettings.runInDemoMode);
        Assert.False(LBARGlobalSettings.useMockGPS);
        Assert.Equal((0, 0), LBARGlobalSettings.startCoordinate);
        Assert.Equal((0.0, 0.0), LBARGlobalSettings.startCoordinateRaw);
        Assert.Equal((0.0, 0.0), LBARGlobalSettings.startCoordinateDemo);
        Assert.Equal((VelmoranSite.InitialDemoStartLat, VelmoranSite.InitialDemoStartLon), (LBARGlobalSettings.demoStartLat, LBARGlobalSettings.demoStartLon));
        Assert.Equal((VelmoranSite.InitialDemoStartLat, VelmoranSite.InitialDemoStartLon), (LBARGlobalSettings.mockGPSLat, LBARGlobalSettings.mockGPSLon));
        Assert.Equal((0.0, 0.0, 0.0, 0.0), (LBARGlobalSettings.jumpFromStartLat, LBARGlobalSettings.jumpFromStartLon, LBARGlobalSettings.jumpToStartLat, LBARGlobalSettings.jumpToStartLon));
        Assert.Equal((0.0, 0.0), (LBARGlobalSettings.lastKnownLat, LBARGlobalSettings.lastKnownLon));
        Assert.Equal("en", LBARGlobalSettings.lang_code);
        Assert.Equal((30f, 40f, 100000f), (LBARGlobalSettings.inRangeOn, LBARGlobalSettings.inRangeOff, LBARGlobalSettings.gameMarkersVisibleDistance));
        Assert.StartsWith("{\"ghost3\":{\"id\":\"ghost3\",\"type\":\"st-marker\"", LBARGlobalSettings.markersConfig);
        // Checked last, to show that none of the reads above creates the instance.
        Assert.False(LBARGlobalSettings.HasInstance);
    }

    [Fact]
    public void A_new_runtime_starts_fresh_and_two_runtimes_never_share_settings()
    {
        LBARGlobalSettings.debugMode = false;
        LBARGlobalSettings.runInDemoMode = false;
        LBARGlobalSettings.useMockGPS = true;
        LBARGlobalSettings.SetStartCoordinate(10, 20);
        LBARGlobalSettings.SetStartCoordinateDemo(1, 2);
        LBARGlobalSettings.setJump(1, 2, 3, 4);
        LBARGlobalSettings.demoStartLat = 5;
        LBARGlobalSettings.mockGPSLon = 6;
        // With the mock position on, this call also writes lastKnownLat, so the snapshot holds a
        // changed value for it.
        LBARGlobalSettings.DeviceLat();
        LBARGlobalSettings.lang_code = "de";
        LBARGlobalSettings.markersConfig = "{}";
        LBARGlobalSettings.inRangeOn = 1;
        // As the first GetInstance call on this host, this replaces the "{}" set above with the
        // demo configuration, and the snapshot holds that text.
        LBARGlobalSettings.GetInstance().magneticDeclination = 3;
        string changed = Snapshot();

        using (var second = new HeadlessHost())
        {
            // Used here as a helper: the new host is now current, so the same statics must show
            // initial values. It must run before the GetInstance call below, because it expects no
            // instance.
            A_new_guide_starts_from_the_initial_values();
            Assert.Equal(21.04f, LBARGlobalSettings.GetInstance().magneticDeclination);
            LBARGlobalSettings.lang_code = "fr";
            // Stepping the first host brings its settings back, and the "fr" written to the second
            // must not show in them. The second host's step then switches the other way.
            Host.Step();
            Assert.Equal(changed, Snapshot());
            second.Step();
            Assert.Equal("fr", LBARGlobalSettings.lang_code);
        }
        // Disposing the second host must not harm the first, which is stepped to make it current
        // again.
        Host.Step();
        Assert.Equal(changed, Snapshot());
    }

    [Fact]
    public void Settings_instance_is_made_once_with_its_defaults()
    {
        var a = LBARGlobalSettings.GetInstance();
        Assert.True(LBARGlobalSettings.HasInstance);
        Assert.True(a.switchAsynchMode);
        Assert.Equal(21.04f, a.magneticDeclination);
        Assert.Null(a.nextScene);
        a.nextScene = "ARGame";
        Assert.Same(a, LBARGlobalSettings.GetInstance());
        Assert.Equal("ARGame", LBARGlobalSettings.GetInstance().nextScene);
    }

    [Fact]
    public void First_access_replaces_a_stored_game_configuration_with_the_demo_one()
    {
        // Set before the first access, so it is lost. A configuration meant to last has to be set
        // after the instance exists, as the second half shows.
        LBARGlobalSettings.markersConfig = "{\"from\":\"host\"}";
        LBARGlobalSettings.GetInstance();
        Assert.Equal(Host.Runtime.Resources.LoadText("game_configs/demo"), LBARGlobalSettings.markersConfig);
        Assert.Contains("\"ghost8\"", LBARGlobalSettings.markersConfig);
        // Later accesses leave a supplied configuration alone.
        LBARGlobalSettings.markersConfig = "{\"from\":\"menu\"}";
        LBARGlobalSettings.GetInstance();
        Assert.Equal("{\"from\":\"menu\"}", LBARGlobalSettings.markersConfig);
    }

    [Fact]
    public void Default_game_configuration_can_be_loaded_again()
    {
        LBARGlobalSettings.markersConfig = "x";
        // Works without an instance and overwrites whatever is there.
        LBARGlobalSettings.loadDefaultGameConfig();
        Assert.Equal(Host.Runtime.Resources.LoadText("game_configs/demo"), LBARGlobalSettings.markersConfig);
    }

    [Fact]
    public void Mock_position_is_returned_without_a_started_provider()
    {
        LBARGlobalSettings.useMockGPS = true;
        // The provider gets a different position, so a value taken from it instead of the mock
        // would fail the checks below.
        Location.Set(-41, 174);
        Assert.False(Location.IsStarted);
        Assert.Equal(LBARGlobalSettings.mockGPSLat, LBARGlobalSettings.DeviceLat());
        // lastKnownLat is written by DeviceLat, so it must be read after that call; DeviceLon does
        // the same for the longitude.
        Assert.Equal(LBARGlobalSettings.mockGPSLat, LBARGlobalSettings.lastKnownLat);
        Assert.Equal(LBARGlobalSettings.mockGPSLon, LBARGlobalSettings.DeviceLon());
        Assert.Equal(LBARGlobalSettings.mockGPSLon, LBARGlobalSettings.lastKnownLon);
        // The mock value is read again on each call, so a change takes effect at once.
        LBARGlobalSettings.mockGPSLat = -40.1;
        Assert.Equal(-40.1, LBARGlobalSettings.DeviceLat());
        Assert.Equal(-40.1, LBARGlobalSettings.lastKnownLat);
    }

    [Fact]
    public void Real_position_comes_from_the_location_provider()
    {
        Location.Set(-40.2265, 175.9121);
        // A position is set but the provider isn't started, so the result is 0 rather than
        // -40.2265.
        Assert.Equal(0.0, LBARGlobalSettings.DeviceLat());
        Assert.Equal(0.0, LBARGlobalSettings.lastKnownLat);
        Location.Start();
        Assert.Equal(-40.2265, LBARGlobalSettings.DeviceLat());
        Assert.Equal(175.9121, LBARGlobalSettings.DeviceLon());
        Assert.Equal((-40.2265, 175.9121), (LBARGlobalSettings.lastKnownLat, LBARGlobalSettings.lastKnownLon));
    }

    [Fact]
    public void Without_a_running_guide_the_settings_refuse_rather_than_keep_state_for_the_process()
    {
        // The fixture disposes the host again after the test, so Dispose must allow a second call.
        Host.Dispose();
        Assert.Null(Runtime.Current);
        Assert.Throws<InvalidOperationException>(() => LBARGlobalSettings.DeviceLat());
        Assert.Throws<InvalidOperationException>(() => LBARGlobalSettings.debugMode = false);
    }

    /// <summary>
    /// Joins settings into one text so that two moments can be compared with one assert. A setting
    /// that isn't listed here isn't compared, so a new one has to be added to be covered.
    /// </summary>
    private static string Snapshot() =>
        string.Join("|", LBARGlobalSettings.debugMode, LBARGlobalSettings.runInDemoMode, LBARGlobalSettings.useMockGPS,
            LBARGlobalSettings.startCoordinate, LBARGlobalSettings.startCoordinateRaw, LBARGlobalSettings.startCoordinateDemo,
            LBARGlobalSettings.demoStartLat, LBARGlobalSettings.jumpToStartLat, LBARGlobalSettings.lastKnownLat,
            LBARGlobalSettings.lang_code, LBARGlobalSettings.markersConfig, LBARGlobalSettings.inRangeOn);
}
