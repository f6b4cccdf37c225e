/*
 * Drives the message receiver of the augmented reality guide as the embedding host app would: an
 * operation name and a text go in, and the tests read back the scene, the settings and the stored
 * preferences. Most tests start from AtIntro, send through Visit.Send or HostReceiver.Deliver,
 * then step frames, because a scene change asked for by a message only shows after stepping. Send
 * answers whether the message was taken, while Deliver also gives the refusal text. The preference
 * "LBARScene" links the tests: StartAR and SetLBARCcnfig write it, and the next start-up reads it
 * to choose the scene to open.
 */
using Velmoran.Geo;
using Velmoran.Host;
using Velmoran.Tests.Ar;

namespace Velmoran.Tests.Host;

/// <summary>Every host message through the receiver "ARManager" of the open scene.</summary>
public class ARManagerTests
{
    /// <summary>
    /// Leaves the visit one frame into the intro, so messages meet a running scene and not one
    /// still being created. The caller owns the visit and disposes it with using. StartContinue is
    /// registered as a scene that stays put, which lets a test inspect it after several frames.
    /// </summary>
    private static Visit AtIntro()
    {
        var v = new Visit();
        // A plain stand-in: the real continue screen moves on by itself (to the onboarding) at its creation.
        v.Runtime.SceneDirectory.Register("StartContinue", s => s.Create("ContinueScreen"));
        v.Open("IntroLBARScene");
        v.Step();
        return v;
    }

    [Fact]
    public void Every_scene_of_the_program_carries_the_receiver()
    {
        using var v = new Visit(throwOnFailure: false);
        Assert.NotEmpty(v.Runtime.SceneDirectory.Names);
        // ToList takes a copy of the names first, so opening scenes inside the loop cannot disturb
        // the enumeration.
        foreach (var name in v.Runtime.SceneDirectory.Names.ToList())
        {
            v.Open(name);
            var receiver = v.Host.Find("ARManager");
            Assert.True(receiver?.Get<ARManager>() is not null, $"'{name}' has no receiver");
        }
    }

    /// <summary>
    /// No Step follows the Open here, so the message arrives before the new scene has run a frame.
    /// The receiver must therefore exist as soon as the scene is opened.
    /// </summary>
    [Fact]
    public void A_message_in_the_first_frame_of_a_scene_is_received()
    {
        using var v = AtIntro();
        v.Open("StopLBARScene");
        Assert.True(v.Send("SetDemoMode", "0"));
        Assert.False(v.Settings.runInDemoMode);
    }

    /// <summary>
    /// The names refused here include methods such as OnCreate that a lookup by name alone could
    /// reach. HostOperations is the list that decides, so adding an operation means changing the
    /// count of 8 as well. The last two lines show that a listed operation still gets through by
    /// the same route.
    /// </summary>
    [Fact]
    public void Only_the_host_operations_are_reachable()
    {
        using var v = AtIntro();
        Assert.False(v.Send("ParseFlag", "1"));
        Assert.False(v.Send("LoadSceneAsynch", ""));
        Assert.False(v.Send("OnCreate", ""));
        Assert.True(HostReceiver.Deliver(v.Runtime, "Play", "").IsRefused);
        Assert.Equal("IntroLBARScene", v.SceneName);
        foreach (var op in ARManager.HostOperations) Assert.True(ARManager.IsHostOperation(op));
        Assert.Equal(8, ARManager.HostOperations.Count);
        Assert.False(HostReceiver.Deliver(v.Runtime, "SetDebugMode", "0").IsRefused);
        Assert.False(v.Settings.debugMode);
    }

    /// <summary>
    /// The view name P08EruptionDeposits leads to the site object EruptionDeposits1, whose viewing
    /// point becomes the demo start. Assert.Same compares scene instances, so a reload of the intro
    /// under the same name would fail the test even after three frames.
    /// </summary>
    [Fact]
    public void StartAR_during_the_intro_stores_the_scene_and_moves_the_demo_start_without_reloading()
    {
        using var v = AtIntro();
        var intro = v.Host.Scene;
        Assert.True(v.Send("StartAR", "P08EruptionDeposits"));
        v.Step(3);
        Assert.Same(intro, v.Host.Scene);
        Assert.Equal("P08EruptionDeposits", v.Prefs.GetString("LBARScene"));
        var viewing = VelmoranSite.ObjectOf("EruptionDeposits1")!.Viewing;
        Assert.Equal(viewing.Latitude, v.Settings.demoStartLat);
        Assert.Equal(viewing.Longitude, v.Settings.demoStartLon);
    }

    [Fact]
    public void StartAR_outside_demo_mode_leaves_the_demo_start()
    {
        using var v = AtIntro();
        v.Send("SetDemoMode", "0");
        // Read after the switch to non-demo mode, so the comparison covers only what StartAR does.
        double lat = v.Settings.demoStartLat;
        v.Send("StartAR", "P08EruptionDeposits");
        Assert.Equal(lat, v.Settings.demoStartLat);
    }

    /// <summary>
    /// After one step nextScene already names the intro in both modes, but only the synchronous run
    /// is there; the asynchronous one still shows StopLBARScene. The second step brings both to the
    /// same end, and the requested view P13Stomatalites is stored, not the name of the intro.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartAR_elsewhere_opens_the_intro_asynchronously_or_at_once(bool asynch)
    {
        using var v = AtIntro();
        v.Open("StopLBARScene");
        v.Step();
        v.Send("SetUseAsynch", asynch ? "1" : "0");
        Assert.Equal(asynch, v.Settings.GetInstance().switchAsynchMode);
        // Delivered on the main loop at the start of a frame, as the host bridge does.
        v.Runtime.Post(() => v.Send("StartAR", "P13Stomatalites"));
        v.Step();
        Assert.Equal("IntroLBARScene", v.Settings.GetInstance().nextScene);
        // A synchronous opening takes effect at the end of the frame; an asynchronous one a frame later.
        Assert.Equal(asynch ? "StopLBARScene" : "IntroLBARScene", v.SceneName);
        v.Step();
        Assert.Equal("IntroLBARScene", v.SceneName);
        Assert.Equal("P13Stomatalites", v.Prefs.GetString("LBARScene"));
    }

    /// <summary>
    /// The image overlay is a scene of its own and is opened without passing through the intro.
    /// Sending the same request while it shows must keep the running instance, which the two extra
    /// steps and Assert.Same check.
    /// </summary>
    [Fact]
    public void StartAR_with_the_image_overlay_opens_it_directly_and_not_again()
    {
        using var v = AtIntro();
        v.Send("StartAR", "A00VisitorCentreImageOverlay");
        v.Step();
        Assert.Equal("A00VisitorCentreImageOverlay", v.SceneName);
        Assert.Equal("A00VisitorCentreImageOverlay", v.Prefs.GetString("LBARScene"));
        var overlay = v.Host.Scene;
        v.Send("StartAR", "A00VisitorCentreImageOverlay");
        v.Step(2);
        Assert.Same(overlay, v.Host.Scene);
    }

    /// <summary>
    /// Opening InitLBARScene plays a new start-up with the preferences kept. The visitor is placed
    /// at the home position before the run, and the stored name has to lead to the overlay within
    /// the limit of 3.
    /// </summary>
    [Fact]
    public void A_stored_image_overlay_is_what_the_next_start_up_opens()
    {
        using var v = AtIntro();
        v.Send("StartAR", "A00VisitorCentreImageOverlay");
        v.Step();
        v.Open("InitLBARScene");
        v.At(Visit.HomeLat, Visit.HomeLon);
        v.RunUntilScene("A00VisitorCentreImageOverlay", 3);
    }

    [Fact]
    public void StartAR_with_StartContinue_in_demo_mode_sets_the_game_demo_start_even_when_it_is_showing()
    {
        using var v = AtIntro();
        v.Send("StartAR", "StartContinue");
        v.Step();
        Assert.Equal("StartContinue", v.SceneName);
        var continueScene = v.Host.Scene;
        // Both values are spoiled on purpose. If the second StartAR did nothing because the scene
        // is already showing, the latitude would still be 1 and the raw coordinate (0, 0), and the
        // checks below would fail.
        v.Settings.demoStartLat = 1;
        v.Settings.startCoordinateRaw = (0, 0);
        v.Send("StartAR", "StartContinue");
        v.Step(2);
        Assert.Same(continueScene, v.Host.Scene);
        Assert.Equal(VelmoranSite.GameDemoStartLat, v.Settings.demoStartLat);
        Assert.Equal(VelmoranSite.GameDemoStartLon, v.Settings.demoStartLon);
        Assert.Equal((VelmoranSite.GameDemoStartLat, VelmoranSite.GameDemoStartLon), v.Settings.startCoordinateDemo);
        Assert.Equal((VelmoranSite.GameDemoStartLat, VelmoranSite.GameDemoStartLon), v.Settings.startCoordinateRaw);
        Assert.Equal("StartContinue", v.Prefs.GetString("LBARScene"));
    }

    /// <summary>
    /// The scene still opens outside demo mode; only the coordinates stay. Both are captured after
    /// SetDemoMode, so a change made by that message would not be counted against StartAR.
    /// </summary>
    [Fact]
    public void StartAR_with_StartContinue_outside_demo_mode_leaves_both_start_coordinates()
    {
        using var v = AtIntro();
        v.Send("SetDemoMode", "0");
        var demo = (v.Settings.demoStartLat, v.Settings.demoStartLon);
        var start = v.Settings.startCoordinate;
        v.Send("StartAR", "StartContinue");
        v.Step();
        Assert.Equal("StartContinue", v.SceneName);
        Assert.Equal(demo, (v.Settings.demoStartLat, v.Settings.demoStartLon));
        Assert.Equal(start, v.Settings.startCoordinate);
    }

    /// <summary>A scene that exists but shows no AR content would be stored and then open nothing: refused as an unknown name is.</summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("InitLBARScene")]
    [InlineData("EndGame")]
    [InlineData("IntroLBARScene")]
    [InlineData("NoSuchScene")]
    public void StartAR_with_a_name_that_is_no_AR_view_is_refused_and_changes_nothing(string name)
    {
        using var v = AtIntro();
        // A known value is stored first, so the last check can tell an untouched preference from
        // one that was overwritten or cleared by the refused request.
        v.Prefs.SetString("LBARScene", "P03Panorama");
        var outcome = HostReceiver.Deliver(v.Runtime, "StartAR", name);
        Assert.True(outcome.IsRefused);
        Assert.Contains(name, outcome.Refusal);
        v.Step(2);
        Assert.Equal("IntroLBARScene", v.SceneName);
        Assert.Equal("P03Panorama", v.Prefs.GetString("LBARScene"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"m\":")]
    [InlineData("")]
    public void SetGameCcnfig_with_text_that_is_not_a_JSON_object_is_refused_and_keeps_the_configuration(string text)
    {
        using var v = AtIntro();
        // A valid empty object is accepted first and leaves "{}" as the configuration. Each bad
        // text must then be refused without replacing it, including the empty string and the
        // object cut off after its colon.
        Assert.False(HostReceiver.Deliver(v.Runtime, "SetGameCcnfig", "{}").IsRefused);
        var outcome = HostReceiver.Deliver(v.Runtime, "SetGameCcnfig", text);
        Assert.True(outcome.IsRefused);
        Assert.Equal("{}", v.Settings.markersConfig);
    }

    [Fact]
    public void StartAnyScene_opens_the_named_scene_and_an_unknown_name_changes_nothing()
    {
        using var v = AtIntro();
        v.Send("StartAnyScene", "StopLBARScene");
        v.Step();
        Assert.Equal("StopLBARScene", v.SceneName);
        // An unknown name is looked up among the registered scenes and logged as not known,
        // whatever characters it holds. Two steps give a wrongly started asynchronous opening time
        // to show.
        v.Send("StartAnyScene", "../../etc/passwd");
        v.Step(2);
        Assert.Equal("StopLBARScene", v.SceneName);
        Assert.True(v.Host.LogCapture.Contains("not known"));
    }

    /// <summary>
    /// Unlike StartAR, this operation reloads the intro even when it is the current scene, so the
    /// instance must differ although the name is equal. The argument "whatever" has no influence on
    /// the outcome, and two steps are enough for either loading mode.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReturnFromARScene_reopens_the_intro_even_when_it_is_showing(bool asynch)
    {
        using var v = AtIntro();
        v.Send("SetUseAsynch", asynch ? "1" : "0");
        var intro = v.Host.Scene;
        v.Send("ReturnFromARScene", "whatever");
        v.Step(2);
        Assert.Equal("IntroLBARScene", v.SceneName);
        Assert.NotSame(intro, v.Host.Scene);
        Assert.Equal("IntroLBARScene", v.Settings.GetInstance().nextScene);
    }

    /// <summary>
    /// A null expectation means the flag keeps its earlier value. Each text is tried from both true
    /// and false: "01" must leave true as true and false as false, which a parser falling back to a
    /// fixed default could not do.
    /// </summary>
    [Theory]
    [InlineData("1", true)] [InlineData("0", false)]
    [InlineData("true", null)] [InlineData("", null)] [InlineData("01", null)] [InlineData(" 1", null)]
    public void Flags_take_1_or_0_and_nothing_else(string text, bool? expected)
    {
        foreach (var op in new[] { "SetDemoMode", "SetDebugMode", "SetUseAsynch" })
        {
            using var v = AtIntro();
            bool Read() => op switch
            {
                "SetDemoMode" => v.Settings.runInDemoMode,
                "SetDebugMode" => v.Settings.debugMode,
                _ => v.Settings.GetInstance().switchAsynchMode,
            };
            // Sets the flag directly, without a message, so the starting value does not depend on
            // the operation under test.
            void Write(bool value)
            {
                if (op == "SetDemoMode") v.Settings.runInDemoMode = value;
                else if (op == "SetDebugMode") v.Settings.debugMode = value;
                else v.Settings.GetInstance().switchAsynchMode = value;
            }
            foreach (var before in new[] { true, false })
            {
                Write(before);
                v.Send(op, text);
                Assert.Equal(expected ?? before, Read());
            }
        }
    }

    /// <summary>
    /// The message merges into the store: named keys are replaced or added, and "kept" survives. An
    /// empty string counts as a stored value, hence HasKey and not a comparison of text. The
    /// escaped quotes check that values are decoded from JSON before they are stored.
    /// </summary>
    [Fact]
    public void SetLBARCcnfig_stores_every_member_as_a_string()
    {
        using var v = AtIntro();
        v.Prefs.SetString("kept", "old");
        v.Prefs.SetString("LBARScene", "P03Panorama");
        v.Send("SetLBARCcnfig", "{\"LBARScene\":\"P13Stomatalites\",\"a key\":\"a \\\"value\\\"\",\"empty\":\"\"}");
        Assert.Equal("P13Stomatalites", v.Prefs.GetString("LBARScene"));
        Assert.Equal("a \"value\"", v.Prefs.GetString("a key"));
        Assert.True(v.Prefs.HasKey("empty"));
        Assert.Equal("old", v.Prefs.GetString("kept"));

        // The stored scene is the one the next start-up opens.
        v.Press("Play");
        v.At(Visit.HomeLat, Visit.HomeLon);
        v.RunUntilScene("P13Stomatalites", 5);
    }

    /// <summary>
    /// Storing is all or nothing. In {"a":"1","b":2} the first member is valid, yet "a" must not
    /// appear because "b" is a number. The empty object is valid and logs no error, while the other
    /// texts leave exactly one error line beginning with the operation name.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("[\"a\",\"b\"]")]
    [InlineData("{\"a\":\"1\",\"b\":2}")]
    [InlineData("{\"a\":\"1\",\"b\":null}")]
    [InlineData("{\"a\":\"1\"")]
    [InlineData("\"text\"")]
    [InlineData("")]
    public void SetLBARCcnfig_with_anything_but_an_object_of_strings_stores_nothing(string config)
    {
        using var v = AtIntro();
        var keys = v.Prefs.Keys.OrderBy(k => k).ToList();
        v.Send("SetLBARCcnfig", config);
        Assert.Equal(keys, v.Prefs.Keys.OrderBy(k => k).ToList());
        Assert.False(v.Prefs.HasKey("a"));
        Assert.Equal(config == "{}" ? 0 : 1, v.Host.LogCapture.Errors.Count(l => l.Text.StartsWith("SetLBARCcnfig", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The irregular spacing in the text is deliberate: parsing and writing the JSON again would
    /// change it and fail the comparison.
    /// </summary>
    [Fact]
    public void SetGameCcnfig_keeps_the_text_unchanged_for_the_map_game()
    {
        using var v = AtIntro();
        const string config = "{ \"m1\": {\"id\":\"m1\", \"marker_type\":\"ghost\", \"lonLat\":[175.91, -40.22]} }";
        Assert.True(v.Send("SetGameCcnfig", config));
        Assert.Equal(config, v.Settings.markersConfig);
        // The settings instance, made at the first AR scene, does not replace the host's configuration.
        v.Settings.GetInstance();
        Assert.Equal(config, v.Settings.markersConfig);
    }
}
