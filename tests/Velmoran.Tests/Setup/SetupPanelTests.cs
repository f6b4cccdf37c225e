/*
 * Drives the setup panel as staff would, by pressing buttons and typing into fields on a headless
 * host, then checks the form, the stored records and the placed object. CalibrationScene builds
 * the scene, OpenForm goes on to select a target and open its form, TypeInto edits a field and
 * Stored reads back the object's own record. Preferences keep two records per uid: one ending in
 * _initDefaultParams that fills an uncalibrated form, and one ending in _initParams that a save
 * writes and that wins from then on. The setup mode and the culture must be set before the scene
 * opens. The last two tests use a whole Visit instead, because they depend on viewing time and on
 * walking out of the area.
 */
using System.Globalization;
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Geo;
using Velmoran.Setup;
using Velmoran.Tests.Menu;

namespace Velmoran.Tests.Setup;

public sealed class SetupPanelTests : InUsCulture
{
    /// <summary>A geo AR scene with the soil-layers object, a plain object without a geo behaviour, and the setup panel.</summary>
    internal static HeadlessHost CalibrationScene(bool debugMode = true, OsFileOps? disk = null)
    {
        var host = GuideHost.Create(fileOps: disk);
        // Set before the scene opens, since switching the mode later does not bring the toolbar
        // up.
        host.Settings.debugMode = debugMode;
        host.Settings.runInDemoMode = false;
        // The visitor stands at the object's viewing place, so its viewing area holds.
        var here = VelmoranSite.ObjectOf("SoilLayers1")!.Viewing;
        ((FakeLocation)host.Devices.Location).Set(here.Latitude, here.Longitude);
        host.Devices.Location.Start();
        host.Settings.SetStartCoordinate(here.Latitude, here.Longitude);
        host.Settings.GetInstance();
        host.Runtime.SceneDirectory.Register("Calibration", scene =>
        {
            ArSceneKit.Build(scene);
            var soil = scene.Create("SoilLayers");
            // The scene object is called SoilLayers but its uid is SoilLayers1. The dropdown and
            // Find use the first name here, the preference keys the second.
            soil.Add(new LBARObjectNew { uid = "SoilLayers1" });
            scene.Create("Signpost");
            SetupPanel.AddTo(scene);
        });
        // The frames let the object register with the panel before a test reads the dropdown.
        host.Open("Calibration").Step(2);
        return host;
    }

    /// <summary>
    /// Goes through press, selection and keyboard input, not the Text property. Everything is
    /// selected first so the new text replaces the old: typing 2.5 into a field showing 6 must not
    /// leave 62.5. The closing assertion proves that the field took the text as typed, spaces and
    /// invalid characters included.
    /// </summary>
    private static void TypeInto(HeadlessHost host, string field, string text)
    {
        var f = host.Get<UIInputField>(field);
        host.PressOrFail(field);
        f.SelectAll();
        // An empty text has no characters to feed, so the selection is deleted with Backspace
        // instead.
        if (text.Length == 0) host.Runtime.Input.FeedKeyPress(Key.Backspace);
        else host.Runtime.Input.FeedText(text);
        host.Step();
        // Takes the focus away so that later key input does not land in this field.
        host.Runtime.UI.Unfocus();
        Assert.Equal(text, f.Text);
    }

    /// <summary>
    /// Parses the preference anew on each call, so a record fetched before a save does not follow
    /// it. The uid has to be that of the object, not its name in the scene.
    /// </summary>
    private static LBARObjectParameters Stored(HeadlessHost host, string uid = "SoilLayers1") =>
        LBARObjectParameters.FromJson(host.Runtime.Preferences.GetString(uid + "_initParams"))!;

    private static HeadlessHost OpenForm(bool debugMode = true, string target = "SoilLayers", OsFileOps? disk = null)
    {
        var host = CalibrationScene(debugMode, disk);
        var list = host.Get<UIDropdown>("SetupDropdown");
        // The list holds only objects that registered, so a name such as Signpost or Nowhere has
        // to be added before it can be selected.
        if (target != "SoilLayers") { list.Options.Add(target); }
        Assert.True(list.Select(target));
        host.PressOrFail("OpenSetupButton");
        host.Step();
        return host;
    }

    [Fact]
    public void In_setup_mode_the_toolbar_lists_the_objects_that_registered_and_the_form_is_hidden()
    {
        using var host = CalibrationScene();
        Assert.True(host.Find("ToolbarPanel")!.ActiveSelf);
        Assert.False(host.Find("SetupPanel")!.ActiveSelf);
        Assert.Equal(["SoilLayers"], host.Get<UIDropdown>("SetupDropdown").Options);
        host.Find("SetupManager")!.SendMessage("RegisterObject", "SoilLayers");
        host.Step();
        // The list gets one entry per registration and does not merge equal names.
        Assert.Equal(["SoilLayers", "SoilLayers"], host.Get<UIDropdown>("SetupDropdown").Options);
        Assert.Equal("Set up ›", host.Get<UIText>("OpenSetupButton/Text").Text);
    }

    [Fact]
    public void Outside_setup_mode_both_toolbar_and_form_are_hidden_and_a_later_switch_changes_nothing()
    {
        using var host = CalibrationScene(debugMode: false);
        Assert.False(host.Find("ToolbarPanel")!.ActiveSelf);
        Assert.False(host.Find("SetupPanel")!.ActiveSelf);
        host.Settings.debugMode = true;
        host.Run(1);
        Assert.False(host.Find("ToolbarPanel")!.ActiveSelf);
        // With the toolbar hidden the button cannot be pressed, which Press reports as false.
        Assert.False(host.Press("OpenSetupButton"));
    }

    [Fact]
    public void Opening_the_form_fills_it_from_the_default_record()
    {
        using var host = OpenForm();
        Assert.True(host.Find("SetupPanel")!.ActiveSelf);
        Assert.False(host.Find("ToolbarPanel")!.ActiveSelf);
        var soil = VelmoranSite.ObjectOf("SoilLayers1")!;
        Assert.Equal(soil.Target.Latitude.ToString(CultureInfo.CurrentCulture), host.Get<UIInputField>("TargetLat").Text);
        Assert.Equal("-3", host.Get<UIInputField>("CoordinateY").Text);
        Assert.Equal("360", host.Get<UIInputField>("InitialRotationAxisY").Text);
        Assert.Equal("6", host.Get<UIInputField>("ScaleZ").Text);
        Assert.Equal("30", host.Get<UIInputField>("ViewingRadius").Text);
        Assert.Equal("45", host.Get<UIInputField>("ViewingTime").Text);
        Assert.True(host.Get<UIToggle>("ToggleLocation").IsOn);
        Assert.True(host.Get<UIToggle>("ToggleTime").IsOn);
        // No own record exists yet, so the text offered for copying is the default record,
        // character for character.
        Assert.Equal(host.Runtime.Preferences.GetString("SoilLayers1_initDefaultParams"), host.Get<UIInputField>("CopyConfig").Text);
        Assert.Equal(host.Settings.demoStartLat.ToString(CultureInfo.CurrentCulture), host.Get<UIText>("DemoLat").Text);
        Assert.Equal("", host.Get<UIText>("ValidationStatusText").Text);
    }

    [Fact]
    public void Saving_with_the_restrictions_off_stores_zeros_whatever_the_fields_show()
    {
        using var host = OpenForm();
        // Both toggles start on in the default record, so a single press turns each one off.
        host.PressOrFail("ToggleLocation");
        host.PressOrFail("ToggleTime");
        TypeInto(host, "ViewingLat", "12.5");
        // With the time restriction on, unreadable text here would fail the save. With it off, the
        // text is ignored and 0 is stored; the readable 12.5 above is dropped in the same way.
        TypeInto(host, "ViewingTime", "not a number");
        host.PressOrFail("SaveButton");
        var r = Stored(host);
        Assert.False(r.viewingLocationsRestrictionEnabled);
        Assert.False(r.viewingTimeRestrictionEnabled);
        Assert.Equal(0, r.viewingLocationLatitude);
        Assert.Equal(0, r.viewingLocationLongitude);
        Assert.Equal(0, r.viewingLocationRadius);
        Assert.Equal(0, r.viewingTimeSeconds);
        Assert.False(r.coordsOnly);
        Assert.Equal(0, r.photoFocusHeight);
        Assert.Equal("SoilLayers1", r.uid);
    }

    /// <summary>
    /// Parentheses mean a negative number, so (4) becomes -4, and exponents and the currency sign
    /// are accepted. The separators swap roles with the culture: 1,000.5 in en-US and 1.000,5 in
    /// de-DE both give 1000.5.
    /// </summary>
    [Theory]
    [InlineData("en-US", "  2.5  ", 2.5f)]
    [InlineData("en-US", "1,000.5", 1000.5f)]
    [InlineData("en-US", "(4)", -4f)]
    [InlineData("en-US", "1e2", 100f)]
    [InlineData("en-US", "$3", 3f)]
    [InlineData("de-DE", "1.000,5", 1000.5f)]
    [InlineData("de-DE", " 2,5 ", 2.5f)]
    public void Numbers_parse_under_the_current_culture_with_spaces_and_thousands_separators(string culture, string text, float expected)
    {
        // Set before the form is filled, so that the untouched fields are written and read in one
        // culture. A value shown as 52.5 under en-US would be read as 525 under de-DE.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        using var host = OpenForm();
        TypeInto(host, "CoordinateY", text);
        host.PressOrFail("SaveButton");
        Assert.Equal(expected, Stored(host).coordinateY);
    }

    [Fact]
    public void In_a_comma_culture_the_form_shows_commas_and_reads_them_back()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        using var host = OpenForm();
        var soil = VelmoranSite.ObjectOf("SoilLayers1")!;
        string lat = host.Get<UIInputField>("TargetLat").Text;
        Assert.Contains(",", lat);
        host.PressOrFail("SaveButton");
        // Exact equality holds because the field shows enough digits for the double to survive the
        // trip through text.
        Assert.Equal(soil.Target.Latitude, Stored(host).targetLatitude);
    }

    /// <summary>
    /// Each row spoils one field and leaves the others readable. The viewing rows count because
    /// both restrictions are on in the default record. An empty field is an error, not a zero, and
    /// hexadecimal is not accepted.
    /// </summary>
    [Theory]
    [InlineData("TargetLat", "")]
    [InlineData("ScaleX", "")]
    [InlineData("LockDirectionChange", "abc")]
    [InlineData("ViewingRadius", "")]
    [InlineData("ViewingTime", "")]
    [InlineData("CoordinateY", "0x10")]
    public void A_field_that_does_not_parse_fails_with_the_status_and_stores_nothing(string field, string text)
    {
        using var host = OpenForm();
        var soil = host.Find("SoilLayers")!.Transform;
        var before = soil.Position;
        // A valid edit goes in beside the bad one to show that the save is all or nothing. In the
        // ScaleX row the second call replaces this 9 with the empty text.
        TypeInto(host, "ScaleX", "9");
        TypeInto(host, field, text);
        host.PressOrFail("SaveButton");
        Assert.Equal("Error reading values", host.Get<UIText>("ValidationStatusText").Text);
        Assert.False(host.Runtime.Preferences.HasKey("SoilLayers1_initParams"));
        Assert.Equal(before, soil.Position);
        // The rejected text stays in the field for staff to correct.
        Assert.Equal(text, host.Get<UIInputField>(field).Text);
    }

    /// <summary>
    /// Saving and filling are checked separately, with different numbers for each lock. A test that
    /// only saved and reopened would pass even if both directions swapped the two fields, since the
    /// swaps would cancel out.
    /// </summary>
    [Fact]
    public void The_lock_fields_map_the_right_way_round_when_saving_and_filling()
    {
        using var host = OpenForm();
        TypeInto(host, "LockDistanceChange", "20");
        TypeInto(host, "LockDirectionChange", "35");
        host.PressOrFail("SaveButton");
        var r = Stored(host);
        Assert.Equal(20, r.distanceChangeLockDistance);
        Assert.Equal(35, r.displayDirectionLockDistance);

        var filled = new LBARObjectParameters("X") { distanceChangeLockDistance = 7, displayDirectionLockDistance = 11 };
        // Fills the form straight from a record, without going through the preferences.
        host.Get<LBARDebug>("SetupManager").InitWithParams(filled);
        Assert.Equal("7", host.Get<UIInputField>("LockDistanceChange").Text);
        Assert.Equal("11", host.Get<UIInputField>("LockDirectionChange").Text);
    }

    [Fact]
    public void Saving_resets_unlock_stopped_and_moves_the_object_at_once()
    {
        using var host = OpenForm();
        host.Runtime.Preferences.SetInt("unlock-stopped", 1);
        var soil = host.Find("SoilLayers")!.Transform;
        var centre = VelmoranSite.ObjectOf("SoilLayers1")!.Viewing;
        // The target moves away from the viewing place by unequal amounts, 0.0002 and 0.0003
        // degrees, so mixing up the axes would put the object somewhere else.
        TypeInto(host, "TargetLat", (centre.Latitude + 0.0002).ToString(CultureInfo.CurrentCulture));
        TypeInto(host, "TargetLon", (centre.Longitude + 0.0003).ToString(CultureInfo.CurrentCulture));
        TypeInto(host, "CoordinateY", "2");
        TypeInto(host, "InitialRotationAxisY", "90");
        host.PressOrFail("SaveButton");
        // No further Step comes between the press and these checks, so the save itself has to
        // reset the flag and move the object.
        Assert.Equal(0, host.Runtime.Preferences.GetInt("unlock-stopped"));
        var expected = new Vector3(
            host.Settings.GetSceneCoordinateX(centre.Latitude + 0.0002, centre.Longitude + 0.0003), 2,
            host.Settings.GetSceneCoordinateZ(centre.Latitude + 0.0002, centre.Longitude + 0.0003));
        Assert.True(VectorMath.Approximately(expected, soil.Position), $"{soil.Position} vs {expected}");
        Assert.Equal(host.Runtime.Preferences.GetString("SoilLayers1_initParams"), host.Get<UIInputField>("CopyConfig").Text);
        Assert.Equal(90, host.Get<LBARObjectNew>("SoilLayers").objectInitParams!.initialRotationY);
    }

    [Fact]
    public void Saving_after_reset_to_default_stores_the_defaults_as_the_objects_own_record()
    {
        using var host = OpenForm();
        TypeInto(host, "ScaleX", "99");
        host.PressOrFail("SaveButton");
        Assert.Equal(99, Stored(host).scaleX);
        host.PressOrFail("ResetToDefaultButton");
        Assert.Equal("6", host.Get<UIInputField>("ScaleX").Text);
        // Resetting only refills the form: it shows 6 while the stored record keeps 99 until the
        // next save.
        Assert.Equal(99, Stored(host).scaleX);
        host.PressOrFail("SaveButton");
        var stored = Stored(host);
        var defaults = LBARObjectParameters.FromJson(host.Runtime.Preferences.GetString("SoilLayers1_initDefaultParams"))!;
        // The object ends up with an own record equal to the defaults; its key is not removed.
        Assert.Equal(defaults.ToJson(), stored.ToJson());
    }

    [Fact]
    public void Reopening_takes_the_calibrated_record_over_the_default()
    {
        using var host = OpenForm();
        TypeInto(host, "ScaleY", "4.5");
        host.PressOrFail("SaveButton");
        host.PressOrFail("CloseButton");
        Assert.True(host.Find("ToolbarPanel")!.ActiveSelf);
        Assert.False(host.Find("SetupPanel")!.ActiveSelf);
        // Overwrites the leftover text while the form is closed, so the 4.5 seen after reopening
        // can only have been filled in again from the stored record.
        host.Get<UIInputField>("ScaleY").Text = "1";
        host.PressOrFail("OpenSetupButton");
        Assert.Equal("4.5", host.Get<UIInputField>("ScaleY").Text);
    }

    [Fact]
    public void A_successful_save_after_a_failed_one_says_saved_instead_of_the_old_error()
    {
        using var host = OpenForm();
        TypeInto(host, "ScaleX", "");
        host.PressOrFail("SaveButton");
        Assert.Equal("Error reading values", host.Get<UIText>("ValidationStatusText").Text);
        Assert.False(host.Runtime.Preferences.HasKey("SoilLayers1_initParams"));
        TypeInto(host, "ScaleX", "2");
        host.PressOrFail("SaveButton");
        Assert.True(host.Runtime.Preferences.HasKey("SoilLayers1_initParams"));
        // The parse error above was there right after the press, while the result of a successful
        // save is read after two more frames.
        host.Step(2);
        Assert.Equal(LBARDebug.Saved, host.Get<UIText>("ValidationStatusText").Text);
    }

    /// <summary>A data folder where the preferences file cannot be written while <see cref="Full"/> is set.</summary>
    private sealed class PreferencesDisk : OsFileOps
    {
        /// <summary>
        /// Starts as true so that writing fails from the first save; the test clears it to let
        /// writes through again.
        /// </summary>
        public bool Full = true;
        /// <summary>
        /// Matches on the start of the name, so a preferences file with something appended to its
        /// name is refused too. Other files are created as usual.
        /// </summary>
        public override OpenFile CreateNew(FolderEntry entry) =>
            Full && entry.Name.StartsWith(".preferences.json", StringComparison.Ordinal)
                ? throw new IOException("No space left on device") : base.CreateNew(entry);
    }

    [Fact]
    public void A_save_the_data_folder_does_not_take_says_so_and_keeps_the_values_in_the_form()
    {
        var disk = new PreferencesDisk();
        using var host = OpenForm(disk: disk);
        var status = host.Get<UIText>("ValidationStatusText");
        TypeInto(host, "ScaleY", "4.5");
        host.PressOrFail("SaveButton");
        host.Step(3);
        Assert.Equal(LBARDebug.NotSaved, status.Text);
        Assert.Equal("4.5", host.Get<UIInputField>("ScaleY").Text);
        // A record that has not reached the disk still counts as unsaved, even though its values
        // parsed.
        Assert.True(host.Get<LBARDebug>("SetupManager").HasUnsavedEdits);

        // Once the folder takes writes again the retry stores the values, and the form says so.
        disk.Full = false;
        // Save is not pressed again: the two seconds give the retry time to write on its own.
        host.Run(2f);
        Assert.Equal(LBARDebug.Saved, status.Text);
        Assert.False(host.Get<LBARDebug>("SetupManager").HasUnsavedEdits);
        // Reads the file itself, because the preferences in memory could hold the value without it
        // having been written.
        var stored = PreferenceStore.ReadFile(host.Runtime.Preferences.FilePath, out string error);
        Assert.True(stored is not null, error);
        Assert.Contains("\"scaleY\":4.5", (string)stored["SoilLayers1_initParams"]);
    }

    [Fact]
    public void The_live_position_shows_while_the_form_is_open_and_the_copy_buttons_take_it()
    {
        using var host = CalibrationScene();
        var location = (FakeLocation)host.Devices.Location;
        var here = VelmoranSite.ObjectOf("SoilLayers1")!.Viewing;
        string Text(double v) => v.ToString(CultureInfo.CurrentCulture);
        host.Run(1);
        // A second has passed with the form closed and the label is still empty: the live position
        // is shown only for an open form.
        Assert.Equal("", host.Get<UIText>("GPSLat").Text);
        host.PressOrFail("OpenSetupButton");
        // Long enough for the label to refresh at least once; the same wait is used after the
        // position changes.
        host.Run(0.6f);
        Assert.Equal(Text(here.Latitude), host.Get<UIText>("GPSLat").Text);
        Assert.Equal(Text(here.Longitude), host.Get<UIText>("GPSLon").Text);
        double lat = here.Latitude + 0.00001, lon = here.Longitude - 0.00002;
        location.Set(lat, lon);
        host.Run(0.6f);
        Assert.Equal(Text(lat), host.Get<UIText>("GPSLat").Text);
        Assert.Equal(Text(lon), host.Get<UIText>("GPSLon").Text);
        host.PressOrFail("CopyGPSButton");
        Assert.Equal(Text(lat), host.Get<UIInputField>("TargetLat").Text);
        Assert.Equal(Text(lon), host.Get<UIInputField>("TargetLon").Text);
        host.PressOrFail("CopyGPSViewingButton");
        Assert.Equal(Text(lat), host.Get<UIInputField>("ViewingLat").Text);
        Assert.Equal(Text(lon), host.Get<UIInputField>("ViewingLon").Text);
        host.PressOrFail("CloseButton");
        location.Set(here.Latitude, here.Longitude);
        host.Run(1);
        // The device is back at the first place, but the closed form keeps the last position it
        // showed.
        Assert.Equal(Text(lat), host.Get<UIText>("GPSLat").Text);
    }

    [Fact]
    public void Staff_can_select_the_record_and_copy_it_to_the_clipboard()
    {
        using var host = OpenForm();
        var config = host.Get<UIInputField>("CopyConfig");
        Assert.True(config.ReadOnly);
        host.PressOrFail("CopyConfig");
        // Control is held across both keys, A to select the whole text and C to copy it. It is
        // released before the x is typed below, which would otherwise arrive as a shortcut.
        host.Runtime.Input.FeedKey(Key.LeftControl, true);
        host.PressKey(Key.A);
        host.PressKey(Key.C);
        host.Runtime.Input.FeedKey(Key.LeftControl, false);
        host.Step();
        Assert.Equal(config.Text, host.Devices.Clipboard.Text);
        // Typing into it changes nothing.
        host.PressOrFail("CopyConfig");
        host.Type("x");
        Assert.Equal(host.Devices.Clipboard.Text, config.Text);

        // Emptied so that the text from the keyboard copy cannot satisfy the check on the button.
        host.Devices.Clipboard.Text = null;
        host.PressOrFail("CopyConfigButton");
        Assert.Equal(config.Text, host.Devices.Clipboard.Text);
        Assert.StartsWith("{\"targetLatitude\":", host.Devices.Clipboard.Text);
    }

    /// <summary>
    /// The two messages tell apart a name with no scene object behind it, Nowhere, and an object
    /// that exists but carries no LBARObjectNew, Signpost.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "Could not find setup target")]
    [InlineData("Signpost", "Could not find setup target script")]
    public void A_target_that_cannot_be_found_says_so_and_the_form_stays_open(string target, string message)
    {
        using var host = OpenForm(target: target);
        Assert.Equal(message, host.Get<UIText>("ValidationStatusText").Text);
        Assert.True(host.Find("SetupPanel")!.ActiveSelf);
        host.PressOrFail("SaveButton");
        // Looks through all the keys, because a save without a proper target could have written
        // under an unexpected uid.
        Assert.DoesNotContain(host.Runtime.Preferences.Keys, k => k.EndsWith("_initParams", StringComparison.Ordinal));
    }

    [Fact]
    public void Return_opens_the_start_menu()
    {
        using var host = CalibrationScene();
        host.PressOrFail("ReturnButton");
        host.Step();
        Assert.Equal("Start", host.Scene!.Name);
    }

    // ---- a staff member calibrating on site ----

    private static LBARObjectParameters TimedSoilRecord()
    {
        var place = VelmoranSite.ObjectOf("SoilLayers1")!;
        // Both restrictions are on, giving a visit two ways to end: after 45 seconds of viewing or
        // by leaving the 30 m radius.
        return new LBARObjectParameters("SoilLayers1")
        {
            targetLatitude = place.Target.Latitude, targetLongitude = place.Target.Longitude, coordinateY = 1,
            scaleX = 6, scaleY = 6, scaleZ = 6,
            viewingLocationsRestrictionEnabled = true, viewingLocationLatitude = place.Viewing.Latitude,
            viewingLocationLongitude = place.Viewing.Longitude, viewingLocationRadius = 30,
            viewingTimeRestrictionEnabled = true, viewingTimeSeconds = 45,
        };
    }

    /// <summary>
    /// In the visit's scene the dropdown lists the object as SoilLayers1. The form has to be
    /// closed, since the toolbar is hidden while it is open.
    /// </summary>
    private static void OpenFormOf(Velmoran.Tests.Ar.Visit v, string target)
    {
        Assert.True(v.Host.Get<UIDropdown>("SetupDropdown").Select(target));
        v.Host.PressOrFail("OpenSetupButton");
        v.Step();
    }

    /// <summary>
    /// Follows one unsaved form through a stopped visit, a replay and a save. The typed values must
    /// outlive the scene without slipping into the stored record.
    /// </summary>
    [Fact]
    public void In_setup_mode_the_viewing_time_never_ends_the_visit_and_a_stop_keeps_the_unsaved_form_for_the_next_opening()
    {
        var record = TimedSoilRecord();
        using var v = new Velmoran.Tests.Ar.Visit();
        v.StartVisit("P32SoilLayers", record.viewingLocationLatitude, record.viewingLocationLongitude, () =>
        {
            v.Send("SetDemoMode", "0");
            v.Send("SetDebugMode", "1");
            v.Calibrate(record);
        });
        OpenFormOf(v, "SoilLayers1");
        Assert.Equal("6", v.Host.Get<UIInputField>("ScaleX").Text);
        TypeInto(v.Host, "ScaleX", "2.5");
        TypeInto(v.Host, "ViewingTime", "90");

        // Well past the 45 s of viewing time, the staff member is still at work.
        v.Run(60);
        Assert.Equal("P32SoilLayers", v.SceneName);
        Assert.True(v.Host.Find("SetupPanel")!.ActiveSelf);

        // Walking out of the area still ends the visit; what was typed waits for the object's next form.
        var centre = LBARObjectParameters.FromJson(record.ToJson())!.viewingPositionScene(v.Settings);
        // The step of 40 along X is more than the radius of 30, so the camera is outside whatever
        // the other coordinates do.
        v.Tracker.simulateCameraMove(new Vector3(centre.X + 40, 1, centre.Z));
        v.RunUntilScene("StopLBARScene", 5);
        // Stopping kept the typed 2.5 as a draft only; the record still says 6.
        Assert.Equal(6f, LBARObjectParameters.FromJson(v.Prefs.GetString("SoilLayers1_initParams"))!.scaleX);

        v.Press("Replay");
        v.RunUntilScene("P32SoilLayers", 10);
        // Gives the replayed scene time to register its object before the dropdown is used.
        v.Step(2);
        OpenFormOf(v, "SoilLayers1");
        Assert.Equal("2.5", v.Host.Get<UIInputField>("ScaleX").Text);
        Assert.Equal("90", v.Host.Get<UIInputField>("ViewingTime").Text);
        // A field that was not edited comes back with its stored value.
        Assert.Equal("6", v.Host.Get<UIInputField>("ScaleY").Text);
        Assert.Equal(LBARDebug.DraftRestored, v.Host.Get<UIText>("ValidationStatusText").Text);
        v.Host.PressOrFail("SaveButton");
        var saved = LBARObjectParameters.FromJson(v.Prefs.GetString("SoilLayers1_initParams"))!;
        Assert.Equal((2.5f, 90f), (saved.scaleX, saved.viewingTimeSeconds));

        // Once restored the draft is gone: the next opening shows the stored record.
        v.Host.PressOrFail("CloseButton");
        OpenFormOf(v, "SoilLayers1");
        // An empty status shows that no draft was used this time, so the 2.5 below comes from the
        // saved record.
        Assert.Equal("", v.Host.Get<UIText>("ValidationStatusText").Text);
        Assert.Equal("2.5", v.Host.Get<UIInputField>("ScaleX").Text);
    }

    /// <summary>
    /// The counterpart of the test above: the same record, but with setup mode off.
    /// </summary>
    [Fact]
    public void Outside_setup_mode_the_viewing_time_still_ends_the_visit()
    {
        var record = TimedSoilRecord();
        using var v = new Velmoran.Tests.Ar.Visit();
        v.StartVisit("P32SoilLayers", record.viewingLocationLatitude, record.viewingLocationLongitude, () =>
        {
            v.Send("SetDemoMode", "0");
            v.Send("SetDebugMode", "0");
            v.Calibrate(record);
        });
        // At 40 seconds the 45 are not yet up, so the visit must still be running. The wait below
        // allows up to 10 more, which places the end between 40 and 50 seconds.
        v.Run(40);
        Assert.Equal("P32SoilLayers", v.SceneName);
        v.RunUntilScene("StopLBARScene", 10);
    }
}
