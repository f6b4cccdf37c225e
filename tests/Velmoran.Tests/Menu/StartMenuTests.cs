/*
 * Exercises the start menu: how it fills its controls from settings and preferences, and what its
 * buttons, its switches and the methods of StartScript change. OpenStart creates a host, lets a
 * test prepare it and runs the first frame of the menu. Tests then act through the controls or
 * call the script directly, and read the open scene, the global settings and the stored
 * preferences. Choices that outlast a scene travel through selectedGameConfig, LBARScene and MD.
 * Culture matters as well, because the declination is shown and parsed in the current one.
 */
using System.Globalization;
using Velmoran.Geo;
using Velmoran.Menu;

namespace Velmoran.Tests.Menu;

public sealed class StartMenuTests : InUsCulture
{
    /// <summary>
    /// The callback runs before the scene opens, because the menu takes its first state from the
    /// settings and preferences. Values set after the first frame would not be reflected in the
    /// controls.
    /// </summary>
    private static HeadlessHost OpenStart(Action<HeadlessHost>? before = null)
    {
        var host = GuideHost.Create();
        before?.Invoke(host);
        host.Open("Start").Step();
        return host;
    }

    [Fact]
    public void A_first_time_user_sees_both_lists_filled_the_switches_in_their_state_and_every_control_labelled()
    {
        using var host = GuideHost.Create();
        // The flags are not all alike, so a switch that showed another's flag could be noticed.
        host.Settings.debugMode = false;
        host.Settings.runInDemoMode = true;
        host.Settings.useMockGPS = true;
        var perms = (FakePermissions)host.Devices.Permissions;
        perms.Granted.Clear();
        host.Open("Start").Step();
        var game = host.Get<UIDropdown>("GameConfigDropdown");
        // The order matters as well as the names, since the choice is stored as an index into this
        // list.
        Assert.Equal(["Velmoran 11 Animals", "Velmoran Demo", "Velmoran Live"], game.Options);
        Assert.Equal("Velmoran 11 Animals", host.Get<UIText>("GameConfigDropdown/Label").Text);
        var ar = host.Get<UIDropdown>("ARConfigDropdown");
        Assert.Equal(17, ar.Options.Count);
        Assert.Equal(StartScript.ARScenes, ar.Options);
        Assert.Equal("A00VisitorCentreImageOverlay", host.Get<UIText>("ARConfigDropdown/Label").Text);
        Assert.False(host.Get<UIToggle>("SetupToggle").IsOn);
        Assert.True(host.Get<UIToggle>("DemoModeToggle").IsOn);
        Assert.True(host.Get<UIToggle>("MockGPSToggle").IsOn);
        Assert.False(host.Find("SetupToggle/Box/Checkmark")!.ActiveSelf);
        Assert.True(host.Find("DemoModeToggle/Box/Checkmark")!.ActiveSelf);
        Assert.Equal("21.04", host.Get<UIInputField>("MD").Text);
        foreach (var button in new[] { "StartGameButton", "StartARButton", "SetMDButton", "StartHybridButton" })
        {
            Assert.NotEmpty(host.Get<UIText>(button + "/Text").Text);
            Assert.True(host.Get<UIRect>(button).IsShown);
        }
        foreach (var toggle in new[] { "SetupToggle", "DemoModeToggle", "MockGPSToggle" })
            Assert.NotEmpty(host.Get<UIText>(toggle + "/Label").Text);
        // Opening the menu is what asks for the permissions and starts the location service; no
        // button has been pressed yet.
        Assert.Equal([PermissionNames.FineLocation, PermissionNames.Camera], perms.Requests);
        Assert.True(host.Devices.Location.IsStarted);
    }

    [Fact]
    public void The_seventeen_AR_entries_open_within_the_screen_so_each_can_be_touched()
    {
        using var host = OpenStart();
        var ar = host.Get<UIDropdown>("ARConfigDropdown");
        for (int i = 0; i < ar.Options.Count; i++)
        {
            var r = host.Runtime.UI.DropdownOptionRect(ar, i);
            // The upper bound is the screen height less the height of the row, so both the lower
            // and the upper edge of an entry are on the screen.
            Assert.InRange(r.Y, 0, host.Runtime.Screen.Height - r.Height);
        }
        // Open the list and touch the fifth entry.
        host.TapControl("ARConfigDropdown");
        var option = host.Runtime.UI.DropdownOptionRect(ar, 4).Center;
        host.Tap(option.X, option.Y);
        Assert.Equal("P03Panorama", ar.SelectedText);
    }

    [Fact]
    public void A_stored_game_index_selects_that_game_and_the_same_index_of_the_AR_list()
    {
        // One stored number serves both lists: 2 picks the third game and also the third AR scene.
        using var host = OpenStart(h => h.Runtime.Preferences.SetInt("selectedGameConfig", 2));
        Assert.Equal("Velmoran Live", host.Get<UIDropdown>("GameConfigDropdown").SelectedText);
        Assert.Equal("L10WhiteTerrace", host.Get<UIDropdown>("ARConfigDropdown").SelectedText);
    }

    [Theory]
    [InlineData("Velmoran 11 Animals", "game_configs/full")]
    [InlineData("Velmoran Demo", "game_configs/demo")]
    public void Start_game_with_a_demo_configuration_loads_it_switches_demo_on_and_moves_the_start(string entry, string resource)
    {
        using var host = OpenStart(h =>
        {
            // Switched off first, so that finding it on afterwards shows that the choice of game
            // did it.
            h.Settings.runInDemoMode = false;
        });
        Assert.True(host.Get<UIDropdown>("GameConfigDropdown").Select(entry));
        host.PressOrFail("StartGameButton");
        host.Step();
        Assert.Equal("StartContinue", host.Scene!.Name);
        Assert.Equal(host.Runtime.Resources.LoadText(resource), host.Settings.markersConfig);
        Assert.True(host.Settings.runInDemoMode);
        Assert.Equal(VelmoranSite.GameDemoStartLat, host.Settings.demoStartLat);
        Assert.Equal(VelmoranSite.GameDemoStartLon, host.Settings.demoStartLon);
        Assert.Equal((VelmoranSite.GameDemoStartLat, VelmoranSite.GameDemoStartLon), host.Settings.startCoordinateDemo);
        // Starting a demo game moves the raw start coordinate along with the demo one, so both
        // must equal the game's demo start.
        Assert.Equal((VelmoranSite.GameDemoStartLat, VelmoranSite.GameDemoStartLon), host.Settings.startCoordinateRaw);
        Assert.Equal(entry, host.Runtime.Preferences.GetString("selectedGameConfigName"));
        // Both the name and the index of the choice are stored; the index is the entry's place in
        // GameConfigs, 0 for the first.
        Assert.Equal(StartScript.GameConfigs.ToList().FindIndex(c => c.Text == entry), host.Runtime.Preferences.GetInt("selectedGameConfig"));
    }

    [Fact]
    public void Velmoran_Live_switches_demo_off_and_leaves_the_demo_start_as_an_earlier_choice_set_it()
    {
        using var host = OpenStart();
        var game = host.Get<UIDropdown>("GameConfigDropdown");
        game.Select("Velmoran Demo");
        // Passing Start as the scene keeps the menu at hand, so a second choice can be made in the
        // same run after a demo game has set the demo start.
        host.Get<StartScript>("StartScript").StartGame("Start");
        host.Step(2);
        Assert.Equal(VelmoranSite.GameDemoStartLat, host.Settings.demoStartLat);
        // Values that no configuration uses here, so any rewriting of the demo start by the live
        // choice would show.
        host.Settings.demoStartLat = 1.5;
        host.Settings.demoStartLon = 2.5;
        Assert.True(host.Get<UIDropdown>("GameConfigDropdown").Select("Velmoran Live"));
        host.PressOrFail("StartGameButton");
        host.Step();
        Assert.False(host.Settings.runInDemoMode);
        Assert.Equal(1.5, host.Settings.demoStartLat);
        Assert.Equal(2.5, host.Settings.demoStartLon);
        // The live entry uses the same marker configuration as the demo entry; what differs is the
        // demo mode and the start.
        Assert.Equal(host.Runtime.Resources.LoadText("game_configs/demo"), host.Settings.markersConfig);
        Assert.Equal(2, host.Runtime.Preferences.GetInt("selectedGameConfig"));
    }

    [Fact]
    public void StartAR_with_a_geo_scene_only_stores_it_and_StartLBAR_then_opens_it_through_the_start_up()
    {
        using var host = OpenStart();
        var menu = host.Get<StartScript>("StartScript");
        // For a geo scene this call just writes LBARScene, so the menu is still open a frame
        // later.
        menu.StartAR("P03Panorama");
        host.Step();
        Assert.Equal("Start", host.Scene!.Name);
        Assert.Equal("P03Panorama", host.Runtime.Preferences.GetString("LBARScene"));
        ((FakeLocation)host.Devices.Location).Set(VelmoranSite.Centre.Latitude, VelmoranSite.Centre.Longitude);
        // The argument is not used: the scene to open comes from the stored LBARScene, and the way
        // there leads through InitLBARScene.
        menu.StartLBAR("ignored");
        host.Step();
        Assert.Equal("InitLBARScene", host.Scene!.Name);
        Assert.True(host.RunUntil(() => host.Scene!.Name == "P03Panorama", 10));
    }

    [Fact]
    public void StartAR_with_the_image_overlay_opens_it_directly()
    {
        using var host = OpenStart();
        // The image overlay needs no start-up scene, so the same method opens it at once and
        // leaves LBARScene unset.
        host.Get<StartScript>("StartScript").StartAR("A00VisitorCentreImageOverlay");
        host.Step();
        Assert.Equal("A00VisitorCentreImageOverlay", host.Scene!.Name);
        Assert.False(host.Runtime.Preferences.HasKey("LBARScene"));
    }

    [Fact]
    public void Open_AR_scene_in_demo_mode_moves_the_demo_start_to_the_viewing_place_and_goes_through_the_intro()
    {
        using var host = OpenStart(h =>
        {
            // The demo start is moved to the viewing place in demo mode, so the mode has to be on
            // before the button is pressed.
            h.Settings.runInDemoMode = true;
        });
        Assert.True(host.Get<UIDropdown>("ARConfigDropdown").Select("P32SoilLayers"));
        host.PressOrFail("StartARButton");
        host.Step();
        Assert.Equal("IntroLBARScene", host.Scene!.Name);
        Assert.Equal("P32SoilLayers", host.Runtime.Preferences.GetString("LBARScene"));
        Assert.Equal(Velmoran.Scenes.IntroTexts.VisitTitle, host.Get<UIText>("Card/Title").Text);
        // The scene is matched to its object at the site, and the expected point is where the
        // visitor should stand, not where the object itself is.
        var soil = VelmoranSite.ObjectOf("SoilLayers1")!;
        Assert.Equal(soil.Viewing.Latitude, host.Settings.demoStartLat, 9);
        Assert.Equal(soil.Viewing.Longitude, host.Settings.demoStartLon, 9);
    }

    [Fact]
    public void Open_AR_scene_with_the_image_overlay_opens_it_without_storing_it()
    {
        using var host = OpenStart();
        // No entry is chosen, because the image overlay is the first in the list and so already
        // selected.
        host.PressOrFail("StartARButton");
        host.Step();
        Assert.Equal("A00VisitorCentreImageOverlay", host.Scene!.Name);
        Assert.False(host.Runtime.Preferences.HasKey("LBARScene"));
    }

    [Fact]
    public void The_switches_set_the_global_flags()
    {
        using var host = OpenStart(h =>
        {
            // Both start off, so one press has to turn them on. The mock GPS switch is pressed a
            // second time below to show that it also turns off.
            h.Settings.debugMode = false;
            h.Settings.runInDemoMode = false;
        });
        host.PressOrFail("SetupToggle");
        host.PressOrFail("DemoModeToggle");
        host.PressOrFail("MockGPSToggle");
        Assert.True(host.Settings.debugMode);
        Assert.True(host.Settings.runInDemoMode);
        Assert.True(host.Settings.useMockGPS);
        host.PressOrFail("MockGPSToggle");
        Assert.False(host.Settings.useMockGPS);
    }

    /// <summary>
    /// The text is compared as it stands and not read as a number or a truth value. So 01 and true
    /// leave the flag as it was, whether that was off or on.
    /// </summary>
    [Theory]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    [InlineData("true", true, true)]
    [InlineData("", false, false)]
    [InlineData("01", false, false)]
    public void SetMode_takes_only_1_and_0(string text, bool before, bool after)
    {
        using var host = OpenStart();
        host.Settings.debugMode = before;
        host.Get<StartScript>("StartScript").SetMode(text);
        Assert.Equal(after, host.Settings.debugMode);
    }

    /// <summary>
    /// The styles allow spaces, group separators, parentheses for a negative number and exponents:
    /// (3) gives -3 and 2.5e1 gives 25. In German the comma is the decimal sign and the point
    /// separates groups, so 21.5 is read as 215.
    /// </summary>
    [Theory]
    [InlineData("en-US", "22.5", 22.5f)]
    [InlineData("en-US", " 1,022.5 ", 1022.5f)]
    [InlineData("en-US", "(3)", -3f)]
    [InlineData("en-US", "2.5e1", 25f)]
    [InlineData("en-US", "-21.04", -21.04f)]
    [InlineData("de-DE", "21,5", 21.5f)]
    [InlineData("de-DE", "21.5", 215f)]
    public void The_declination_is_parsed_under_the_current_culture_with_every_style_but_hex(string culture, string text, float expected)
    {
        // Set before the menu opens, so that showing the old value and parsing the new one happen
        // in the same culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        using var host = OpenStart();
        var md = host.Get<UIInputField>("MD");
        host.PressOrFail("MD");
        // The field already holds the current declination; with it selected, the typed text
        // replaces it instead of being added to it.
        md.SelectAll();
        host.Type(text);
        host.PressOrFail("SetMDButton");
        Assert.Equal(expected, host.Settings.GetInstance().magneticDeclination);
        Assert.Equal(expected, host.Runtime.Preferences.GetFloat("MD"));
    }

    [Fact]
    public void In_a_comma_culture_the_declination_shows_with_a_comma()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        // The stored preference wins over the default when the menu opens and reaches both the
        // field and the settings.
        using var host = OpenStart(h => h.Runtime.Preferences.SetFloat("MD", 19.5f));
        Assert.Equal("19,5", host.Get<UIInputField>("MD").Text);
        Assert.Equal(19.5f, host.Settings.GetInstance().magneticDeclination);
    }

    /// <summary>
    /// Covers letters, a hexadecimal number and an empty field; none of them is a number under the
    /// accepted styles.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0x10")]
    [InlineData("")]
    public void A_declination_that_does_not_parse_gives_0_until_the_menu_opens_again(string text)
    {
        string dir = Directory.CreateTempSubdirectory("velmoran-md-").FullName;
        using (var host = GuideHost.Create(dir))
        {
            host.Runtime.Preferences.SetFloat("MD", 18f);
            host.Open("Start").Step();
            host.Get<UIInputField>("MD").Text = text;
            host.PressOrFail("SetMDButton");
            Assert.Equal(0f, host.Settings.GetInstance().magneticDeclination);
            // The failed parse sets the running value to 0 but does not touch the preference. That
            // is why the 18 comes back when the menu is opened again.
            Assert.Equal(18f, host.Runtime.Preferences.GetFloat("MD"));
            host.Get<StartScript>("StartScript").ReturnToStart();
            host.Step(2);
            Assert.Equal("Start", host.Scene!.Name);
            Assert.Equal(18f, host.Settings.GetInstance().magneticDeclination);
            Assert.Equal("18", host.Get<UIInputField>("MD").Text);
        }
    }

    [Fact]
    public void The_scene_operations_open_what_they_name()
    {
        using var host = OpenStart();
        var menu = host.Get<StartScript>("StartScript");
        // StartScene stores the name and goes through InitLBARScene, whereas StartAnyScene below
        // opens the named scene directly.
        menu.StartScene("P03Panorama");
        host.Step();
        Assert.Equal("InitLBARScene", host.Scene!.Name);
        Assert.Equal("P03Panorama", host.Runtime.Preferences.GetString("LBARScene"));
        host.Runtime.LoadScene("Start");
        host.Step(2);
        // Fetched anew, because the menu was loaded again and the earlier reference belongs to the
        // scene that was left.
        host.Get<StartScript>("StartScript").StartAnyScene("Onboarding");
        host.Step();
        Assert.Equal("Onboarding", host.Scene!.Name);
    }
}
