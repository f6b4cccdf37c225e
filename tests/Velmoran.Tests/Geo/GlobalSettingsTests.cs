/*
 * Covers the state held in LBARGlobalSettings and who owns it: each runtime has its own settings,
 * with a lazily made instance inside. The first GetInstance call also loads the demo game
 * configuration over whatever markersConfig held, so the order of writing and first access
 * matters. DeviceLat and DeviceLon return the mock position or the location provider's, and record
 * what they return as last known. Two helpers, one checking initial values and one taking a
 * snapshot, let the isolation test compare two hosts.
 */
using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

public class GlobalSettingsTests : GeoTest
{
    [Fact]
    public void A_new_guide_starts_from_the_initial_values() => StartsFromTheInitialValues(Settings);

    /// <summary>
    /// Takes the settings as a parameter so that the same checks serve this test's host and a
    /// second one. It must run before anything calls GetInstance, because it expects HasInstance to
    /// be false and so also shows that reading these values does not make the instance.
    /// </summary>
    private static void StartsFromTheInitialValues(LBARGlobalSettings settings)
    {
        Assert.True(settings.debugMode);
        Assert.True(settings.runInDemoMode);
        Assert.False(settings.useMockGPS);
        Assert.Equal((0, 0), settings.startCoordinate);
        Assert.Equal((0.0, 0.0), settings.startCoordinateRaw);
        Assert.Equal((0.0, 0.0), settings.startCoordinateDemo);
        Assert.Equal((VelmoranSite.InitialDemoStartLat, VelmoranSite.InitialDemoStartLon), (settings.demoStartLat, settings.demoStartLon));
        Assert.Equal((VelmoranSite.InitialDemoStartLat, VelmoranSite.InitialDemoStartLon), (settings.mockGPSLat, settings.mockGPSLon));
        Assert.Equal((0.0, 0.0, 0.0, 0.0), (settings.jumpFromStartLat, settings.jumpFromStartLon, settings.jumpToStartLat, settings.jumpToStartLon));
        Assert.Equal((0.0, 0.0), (settings.lastKnownLat, settings.lastKnownLon));
        Assert.Equal("en", settings.lang_code);
        Assert.Equal((30f, 40f, 100000f), (settings.inRangeOn, settings.inRangeOff, settings.gameMarkersVisibleDistance));
        Assert.StartsWith("{\"ghost3\":{\"id\":\"ghost3\",\"type\":\"st-marker\"", settings.markersConfig);
        Assert.False(settings.HasInstance);
    }

    [Fact]
    public void A_new_runtime_starts_fresh_and_two_runtimes_never_share_settings()
    {
        Settings.debugMode = false;
        Settings.runInDemoMode = false;
        Settings.useMockGPS = true;
        Settings.SetStartCoordinate(10, 20);
        Settings.SetStartCoordinateDemo(1, 2);
        Settings.setJump(1, 2, 3, 4);
        Settings.demoStartLat = 5;
        Settings.mockGPSLon = 6;
        // Called for its side effect: with mock GPS on, it copies mockGPSLat into lastKnownLat,
        // which the snapshot includes.
        Settings.DeviceLat();
        Settings.lang_code = "de";
        Settings.markersConfig = "{}";
        Settings.inRangeOn = 1;
        Settings.GetInstance().magneticDeclination = 3;
        // Taken after GetInstance, since that first access has just replaced the \"{}\" in
        // markersConfig with the demo configuration; an earlier snapshot would not match the later
        // ones.
        string changed = Snapshot();

        using (var second = new HeadlessHost())
        {
            StartsFromTheInitialValues(second.Settings);
            Assert.Equal(21.04f, second.Settings.GetInstance().magneticDeclination);
            // Changing the second guide and stepping the first, then the reverse, would expose
            // shared state in either direction.
            second.Settings.lang_code = "fr";
            Host.Step();
            Assert.Equal(changed, Snapshot());
            second.Step();
            Assert.Equal("fr", second.Settings.lang_code);
        }
        Host.Step();
        Assert.Equal(changed, Snapshot());
    }

    [Fact]
    public void Settings_instance_is_made_once_with_its_defaults()
    {
        var a = Settings.GetInstance();
        Assert.True(Settings.HasInstance);
        Assert.True(a.switchAsynchMode);
        Assert.Equal(21.04f, a.magneticDeclination);
        Assert.Null(a.nextScene);
        a.nextScene = "ARGame";
        Assert.Same(a, Settings.GetInstance());
        Assert.Equal("ARGame", Settings.GetInstance().nextScene);
    }

    [Fact]
    public void First_access_replaces_a_stored_game_configuration_with_the_demo_one()
    {
        // Written before the first access, so it is lost; the same kind of write after that
        // access, further down, stays.
        Settings.markersConfig = "{\"from\":\"host\"}";
        Settings.GetInstance();
        Assert.Equal(Host.Runtime.Resources.LoadText("game_configs/demo"), Settings.markersConfig);
        Assert.Contains("\"ghost8\"", Settings.markersConfig);
        // Later accesses leave a supplied configuration alone.
        Settings.markersConfig = "{\"from\":\"menu\"}";
        Settings.GetInstance();
        Assert.Equal("{\"from\":\"menu\"}", Settings.markersConfig);
    }

    [Fact]
    public void Default_game_configuration_can_be_loaded_again()
    {
        Settings.markersConfig = "x";
        Settings.loadDefaultGameConfig();
        Assert.Equal(Host.Runtime.Resources.LoadText("game_configs/demo"), Settings.markersConfig);
    }

    [Fact]
    public void Mock_position_is_returned_without_a_started_provider()
    {
        Settings.useMockGPS = true;
        // The provider gets a position different from the mock one, so a reading from the wrong
        // source would show. Each read refreshes only its own last known value, which is why
        // latitude and longitude are checked separately.
        Location.Set(-41, 174);
        Assert.False(Location.IsStarted);
        Assert.Equal(Settings.mockGPSLat, Settings.DeviceLat());
        Assert.Equal(Settings.mockGPSLat, Settings.lastKnownLat);
        Assert.Equal(Settings.mockGPSLon, Settings.DeviceLon());
        Assert.Equal(Settings.mockGPSLon, Settings.lastKnownLon);
        Settings.mockGPSLat = -40.1;
        Assert.Equal(-40.1, Settings.DeviceLat());
        Assert.Equal(-40.1, Settings.lastKnownLat);
    }

    [Fact]
    public void Real_position_comes_from_the_location_provider()
    {
        Location.Set(-40.2265, 175.9121);
        // A position is set but the provider is not started, so the reading is 0.0 and not
        // -40.2265; only after Start does the same call return the real position.
        Assert.Equal(0.0, Settings.DeviceLat());
        Assert.Equal(0.0, Settings.lastKnownLat);
        Location.Start();
        Assert.Equal(-40.2265, Settings.DeviceLat());
        Assert.Equal(175.9121, Settings.DeviceLon());
        Assert.Equal((-40.2265, 175.9121), (Settings.lastKnownLat, Settings.lastKnownLon));
    }

    /// <summary>
    /// Joins selected settings into one text so that a single comparison covers them. A change is
    /// noticed only for values listed here.
    /// </summary>
    private string Snapshot() =>
        string.Join("|", Settings.debugMode, Settings.runInDemoMode, Settings.useMockGPS,
            Settings.startCoordinate, Settings.startCoordinateRaw, Settings.startCoordinateDemo,
            Settings.demoStartLat, Settings.jumpToStartLat, Settings.lastKnownLat,
            Settings.lang_code, Settings.markersConfig, Settings.inRangeOn);
}
