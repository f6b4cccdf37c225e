/*
 * Tests how SetARViewingCoordsForDemoMode picks the demo start for a scene. The preferences map
 * the scene name to an object uid, and the uid leads to a stored record under a calibrated key or
 * a default key. The record's viewing location, or else its target, becomes demoStartLat and
 * demoStartLon. When a step yields nothing usable the demo start stays as it was, and the
 * resulting values are logged in these cases too.
 */
using Velmoran.Geo;

namespace Velmoran.Tests.Geo;

public class DemoViewingCoordsTests : GeoTest
{
    private const string Scene = "P99TestScene";
    private const string Uid = "TestObject1";
    private static readonly (double lat, double lon) Start = (VelmoranSite.InitialDemoStartLat, VelmoranSite.InitialDemoStartLon);

    /// <summary>
    /// Stores the uid under the bare scene name, which is the first lookup; without it no record is
    /// reached.
    /// </summary>
    private void Map() => Prefs.SetString(Scene, Uid);

    private static string Record(double tLat, double tLon, double vLat, double vLon) =>
        new LBARObjectParameters(Uid) { targetLatitude = tLat, targetLongitude = tLon, viewingLocationLatitude = vLat, viewingLocationLongitude = vLon }.ToJson();

    private (double, double) Demo => (Settings.demoStartLat, Settings.demoStartLon);

    /// <summary>
    /// A coordinate of 0 counts as not set, and a pair is used only when both halves are set. In
    /// the second row the viewing pair (-40.2, 0) is incomplete, so the target (-40.1, 175.1) is
    /// taken whole and the halves are not mixed. NaN in the expected columns marks a row where the
    /// demo start must stay at its initial value.
    /// </summary>
    [Theory]
    [InlineData(-40.1, 175.1, -40.2, 175.2, -40.2, 175.2)]   // the viewing location wins
    [InlineData(-40.1, 175.1, -40.2, 0.0, -40.1, 175.1)]     // viewing longitude 0: the target
    [InlineData(-40.1, 175.1, 0.0, 175.2, -40.1, 175.1)]     // viewing latitude 0: the target
    [InlineData(0.0, 175.1, -40.2, 0.0, double.NaN, double.NaN)] // neither complete: unchanged
    [InlineData(-40.1, 0.0, 0.0, 0.0, double.NaN, double.NaN)]
    public void Demo_start_moves_to_the_viewing_location_else_the_target(double tLat, double tLon, double vLat, double vLon, double eLat, double eLon)
    {
        Map();
        Prefs.SetString(LBARGlobalSettings.InitDeafaultParamsKey(Uid), Record(tLat, tLon, vLat, vLon));
        Settings.SetARViewingCoordsForDemoMode(Scene);
        Assert.Equal(double.IsNaN(eLat) ? Start : (eLat, eLon), Demo);
    }

    /// <summary>The two lines are written at every call, also when a scene opens twice within seconds.</summary>
    [Fact]
    public void Both_log_lines_are_written_at_every_call()
    {
        for (int i = 0; i < 3; i++) Settings.SetARViewingCoordsForDemoMode(Scene);
        Assert.Equal(3, Host.LogCapture.CountShown("====== LBARGlobalSettings.demoStartLat ===== "));
        Assert.Equal(3, Host.LogCapture.CountShown("====== LBARGlobalSettings.demoStartLon ===== "));
    }

    [Fact]
    public void The_calibrated_record_wins_over_the_default()
    {
        Map();
        Prefs.SetString(LBARGlobalSettings.InitDeafaultParamsKey(Uid), Record(-40.1, 175.1, -40.2, 175.2));
        // The two records share no number, so -40.4 and 175.4 can come only from the calibrated
        // record's viewing location.
        Prefs.SetString(LBARGlobalSettings.InitParamsKey(Uid), Record(-40.3, 175.3, -40.4, 175.4));
        Settings.SetARViewingCoordsForDemoMode(Scene);
        Assert.Equal((-40.4, 175.4), Demo);
    }

    [Fact]
    public void The_calibrated_record_alone_is_used()
    {
        Map();
        // The viewing pair is 0, 0, so this also shows that the fallback to the target works for a
        // calibrated record.
        Prefs.SetString(LBARGlobalSettings.InitParamsKey(Uid), Record(-40.3, 175.3, 0, 0));
        Settings.SetARViewingCoordsForDemoMode(Scene);
        Assert.Equal((-40.3, 175.3), Demo);
    }

    [Fact]
    public void Site_scene_moves_to_its_objects_viewing_location()
    {
        // No mapping or record is stored by this test; it makes the settings instance first and
        // then expects the coordinates of the site's own object list.
        Settings.GetInstance();
        Settings.SetARViewingCoordsForDemoMode("P07SouthernCrater");
        var v = VelmoranSite.ObjectOf("SouthernCrater2")!.Viewing;
        Assert.Equal((v.Latitude, v.Longitude), Demo);
        // The video has no viewing area, so a demo visit starts at the screen itself.
        Settings.SetARViewingCoordsForDemoMode("P24InfernoCraterVideo");
        var t = VelmoranSite.ObjectOf("InfernoCraterVideo1")!.Target;
        Assert.Equal((t.Latitude, t.Longitude), Demo);
    }

    /// <summary>
    /// The expected log texts are the initial demo start written out, so these literals must change
    /// together with VelmoranSite's initial values.
    /// </summary>
    [Theory]
    [InlineData(false)]  // no mapping
    [InlineData(true)]   // mapping, no record
    public void Missing_mapping_or_record_changes_nothing_and_still_logs(bool mapped)
    {
        if (mapped) Map();
        Settings.SetARViewingCoordsForDemoMode(Scene);
        Assert.Equal(Start, Demo);
        Assert.Contains("====== LBARGlobalSettings.demoStartLat ===== -40.226102", Host.LogCapture.Texts);
        Assert.Contains("====== LBARGlobalSettings.demoStartLon ===== 175.910882", Host.LogCapture.Texts);
        Assert.Empty(Host.LogCapture.Errors);
    }

    [Fact]
    public void Log_lines_carry_up_to_fifteen_significant_digits()
    {
        Map();
        // Fifteen digits are counted from the first significant one: -40.1234567890123 has 2
        // before the point and 13 after, 175.123456789012 has 3 and 12. The target of 1, 1 is
        // complete but must not appear, as the viewing pair is complete as well.
        Prefs.SetString(LBARGlobalSettings.InitDeafaultParamsKey(Uid), Record(1, 1, -40.12345678901234567, 175.12345678901234567));
        Settings.SetARViewingCoordsForDemoMode(Scene);
        Assert.Contains("====== LBARGlobalSettings.demoStartLat ===== -40.1234567890123", Host.LogCapture.Texts);
        Assert.Contains("====== LBARGlobalSettings.demoStartLon ===== 175.123456789012", Host.LogCapture.Texts);
    }

    /// <summary>
    /// The suffixes are spelled out instead of using the key helpers, which pins the names under
    /// which records are stored. The text is cut off after a comma, so a latitude is present but
    /// must not be applied.
    /// </summary>
    [Theory]
    [InlineData("_initParams")]
    [InlineData("_initDefaultParams")]
    public void An_unreadable_record_logs_its_key_and_leaves_the_demo_start(string suffix)
    {
        Map();
        Prefs.SetString(Uid + suffix, "{\"viewingLocationLatitude\":-40.2,");
        Settings.SetARViewingCoordsForDemoMode(Scene);
        Assert.Equal(Start, Demo);
        var error = Assert.Single(Host.LogCapture.Errors);
        Assert.Contains("\"" + Uid + suffix + "\"", error.Text);
        Assert.Contains("====== LBARGlobalSettings.demoStartLat ===== -40.226102", Host.LogCapture.Texts);
    }

    [Fact]
    public void An_unreadable_calibration_does_not_fall_back_to_the_default()
    {
        // The choice between the records depends on a calibrated text being present, not on its
        // being readable; a good default record does not replace a broken calibration.
        Map();
        Prefs.SetString(LBARGlobalSettings.InitParamsKey(Uid), "garbage");
        Prefs.SetString(LBARGlobalSettings.InitDeafaultParamsKey(Uid), Record(-40.1, 175.1, -40.2, 175.2));
        Settings.SetARViewingCoordsForDemoMode(Scene);
        Assert.Equal(Start, Demo);
    }

    [Fact]
    public void An_unreadable_record_does_not_stop_a_running_frame()
    {
        // Runs inside a behaviour on a runtime that passes failures up: the visit request goes on after the call.
        Map();
        Prefs.SetString(LBARGlobalSettings.InitDeafaultParamsKey(Uid), "[not a record]");
        bool after = false;
        // The flag is set only if the call inside OnCreate returns normally; an exception would
        // skip the callback, and the zero failure count shows that the runtime recorded none.
        Host.Runtime.SceneDirectory.Register("Req", s => s.Create("ARManager").Add(new Requester(() => after = true)));
        Host.Open("Req").Step(2);
        Assert.True(after);
        Assert.Equal(0, Host.Runtime.FailureCount);
    }

    private sealed class Requester(Action next) : Engine.Core.Behaviour
    {
        protected override void OnCreate()
        {
            Runtime.GlobalSettings.SetARViewingCoordsForDemoMode(DemoViewingCoordsTests.Scene);
            next();
        }
    }
}
