/*
 * Compares LBARDebug.MovePlacement with the setup form on hosts built from
 * SetupPanelTests.CalibrationScene. Scene prepares the preferences, Moved derives a shifted
 * coordinate from whatever record is stored at that moment, and SaveByHand sends that coordinate
 * through the form. The state that matters is in the host's preferences: the object's own record,
 * its default record and the unlock-stopped flag. Moved therefore has to run before the save or
 * move it feeds, or the offset would be added to an already shifted record. The tests cover a move
 * with the form closed, one with the form open, and one that is refused.
 */
using System.Globalization;
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Geo;
using Velmoran.Setup;

namespace Velmoran.Tests.Setup;

/// <summary>
/// A placement moved without the form (the desktop's site map does it) is stored exactly as the form's Save stores
/// the same coordinate typed in: the same record, the same keys, the same effect on the visit.
/// </summary>
public sealed class PlacementMoveTests : InUsCulture
{
    /// <summary>
    /// Offsets in degrees, about 12 m of latitude for 0.00011. They differ in size and sign, so
    /// exchanging latitude and longitude would change the stored record.
    /// </summary>
    private const double DLat = 0.00011, DLon = -0.00017;

    /// <summary>A calibration that carries what the form never shows, so a save has something to reset.</summary>
    private static string CalibrationWithHiddenFields()
    {
        var place = VelmoranSite.ObjectOf("SoilLayers1")!;
        // The time restriction is off yet 45 seconds stay in the record. The form's save writes 0
        // for a restriction that is off, so the move must clear the 45 as well, along with
        // coordsOnly and the 2.5 focus height, for the two records to match.
        return new LBARObjectParameters("SoilLayers1")
        {
            targetLatitude = place.Target.Latitude, targetLongitude = place.Target.Longitude, coordinateY = -3,
            initialRotationY = 360, scaleX = 6, scaleY = 6, scaleZ = 6,
            viewingLocationsRestrictionEnabled = true, viewingLocationLatitude = place.Viewing.Latitude,
            viewingLocationLongitude = place.Viewing.Longitude, viewingLocationRadius = 30,
            viewingTimeRestrictionEnabled = false, viewingTimeSeconds = 45, coordsOnly = true, photoFocusHeight = 2.5f,
        }.ToJson();
    }

    /// <summary>
    /// With calibrated false the object has only its default record, so the save or move has to
    /// create its own key; with true it replaces an existing record.
    /// </summary>
    private static HeadlessHost Scene(bool calibrated)
    {
        var host = SetupPanelTests.CalibrationScene();
        if (calibrated)
        {
            host.Runtime.Preferences.SetString("SoilLayers1_initParams", CalibrationWithHiddenFields());
            // The scene is already running when the record is written, so the object is reset
            // after the write, not before it.
            host.Get<LBARObjectNew>("SoilLayers").ResetValues();
        }
        // Starting from 1 makes a later 0 the work of the save or move.
        host.Runtime.Preferences.SetInt("unlock-stopped", 1);
        host.Step();
        return host;
    }

    /// <summary>
    /// Prefers the object's own record and falls back to the default one, then adds the offsets to
    /// the chosen point only. Calling it again after a move would give a coordinate shifted twice.
    /// </summary>
    private static (double Lat, double Lon) Moved(HeadlessHost host, LBARDebug.PlacementPoint which)
    {
        var record = host.Runtime.Preferences.HasKey("SoilLayers1_initParams")
            ? LBARObjectParameters.FromJson(host.Runtime.Preferences.GetString("SoilLayers1_initParams"))!
            : LBARObjectParameters.FromJson(host.Runtime.Preferences.GetString("SoilLayers1_initDefaultParams"))!;
        return which == LBARDebug.PlacementPoint.Target
            ? (record.targetLatitude + DLat, record.targetLongitude + DLon)
            : (record.viewingLocationLatitude + DLat, record.viewingLocationLongitude + DLon);
    }

    /// <summary>Opens the form, types the coordinate and saves: what staff do by hand.</summary>
    private static void SaveByHand(HeadlessHost host, LBARDebug.PlacementPoint which, double lat, double lon)
    {
        // Expects the form to be closed, because the toolbar with the dropdown and the open button
        // is hidden while the form shows.
        Assert.True(host.Get<UIDropdown>("SetupDropdown").Select("SoilLayers"));
        host.PressOrFail("OpenSetupButton");
        host.Step();
        bool target = which == LBARDebug.PlacementPoint.Target;
        // The form parses with the current culture, so the text is written in it too. Default
        // formatting of a double reads back as the same double, which lets the tests compare
        // coordinates exactly.
        host.Get<UIInputField>(target ? "TargetLat" : "ViewingLat").Text = lat.ToString(CultureInfo.CurrentCulture);
        host.Get<UIInputField>(target ? "TargetLon" : "ViewingLon").Text = lon.ToString(CultureInfo.CurrentCulture);
        host.PressOrFail("SaveButton");
        host.Step();
    }

    /// <summary>
    /// Runs the same change in two separate hosts, one through the form and one through the move,
    /// and compares what each leaves behind.
    /// </summary>
    [Theory]
    [InlineData(false, LBARDebug.PlacementPoint.Target)]
    [InlineData(true, LBARDebug.PlacementPoint.Target)]
    [InlineData(false, LBARDebug.PlacementPoint.Viewing)]
    [InlineData(true, LBARDebug.PlacementPoint.Viewing)]
    public void A_move_stores_what_the_form_s_save_stores_and_re_places_the_object(bool calibrated, LBARDebug.PlacementPoint which)
    {
        using var byHand = Scene(calibrated);
        // Worked out once, before the first host saves, and used for both hosts, so each receives
        // the identical doubles.
        var (lat, lon) = Moved(byHand, which);
        SaveByHand(byHand, which, lat, lon);

        using var moved = Scene(calibrated);
        var panel = moved.Get<LBARDebug>("SetupManager");
        var soil = moved.Get<LBARObjectNew>("SoilLayers");
        Assert.True(panel.MovePlacement(soil, which, lat, lon));
        moved.Step();

        string json = moved.Runtime.Preferences.GetString("SoilLayers1_initParams");
        // Comparing the whole JSON text also catches a difference in a field that has no assertion
        // of its own below.
        Assert.Equal(byHand.Runtime.Preferences.GetString("SoilLayers1_initParams"), json);
        var stored = LBARObjectParameters.FromJson(json)!;
        // What saving resets, the move resets too.
        Assert.False(stored.coordsOnly);
        Assert.Equal(0, stored.photoFocusHeight);
        Assert.Equal(0, moved.Runtime.Preferences.GetInt("unlock-stopped"));
        if (which == LBARDebug.PlacementPoint.Target) Assert.Equal((lat, lon), (stored.targetLatitude, stored.targetLongitude));
        else Assert.Equal((lat, lon), (stored.viewingLocationLatitude, stored.viewingLocationLongitude));

        // The object took the record up at once, as after a save.
        Assert.Equal(json, soil.objectInitParams!.ToJson());
        // Height comes straight from the record, while X and Z come from the target coordinate. In
        // the Viewing rows the target has not changed, so the object is expected at its old place.
        var expected = new Vector3(moved.Settings.GetSceneCoordinateX(stored.targetLatitude, stored.targetLongitude), stored.coordinateY,
            moved.Settings.GetSceneCoordinateZ(stored.targetLatitude, stored.targetLongitude));
        Assert.True(VectorMath.Approximately(expected, soil.Transform.Position), $"{soil.Transform.Position} vs {expected}");
        Assert.True(VectorMath.Approximately(byHand.Find("SoilLayers")!.Transform.Position, soil.Transform.Position));
    }

    [Fact]
    public void The_open_form_shows_the_moved_coordinate_and_keeps_its_other_unsaved_edits_unsaved()
    {
        using var host = Scene(calibrated: true);
        Assert.True(host.Get<UIDropdown>("SetupDropdown").Select("SoilLayers"));
        host.PressOrFail("OpenSetupButton");
        host.Step();
        var panel = host.Get<LBARDebug>("SetupManager");
        host.Get<UIInputField>("ScaleX").Text = "2.5";
        var (lat, lon) = Moved(host, LBARDebug.PlacementPoint.Target);

        // The checks follow without a Step, so the move itself has to refresh the open form.
        Assert.True(panel.MovePlacement(host.Get<LBARObjectNew>("SoilLayers"), LBARDebug.PlacementPoint.Target, lat, lon));

        Assert.Equal(lat.ToString(CultureInfo.CurrentCulture), host.Get<UIInputField>("TargetLat").Text);
        Assert.Equal(lon.ToString(CultureInfo.CurrentCulture), host.Get<UIInputField>("TargetLon").Text);
        Assert.Equal("2.5", host.Get<UIInputField>("ScaleX").Text);
        var stored = LBARObjectParameters.FromJson(host.Runtime.Preferences.GetString("SoilLayers1_initParams"))!;
        // The move builds on the stored scale of 6, not on the 2.5 waiting in the form.
        Assert.Equal(6f, stored.scaleX);
        Assert.Equal(host.Runtime.Preferences.GetString("SoilLayers1_initParams"), host.Get<UIInputField>("CopyConfig").Text);
        Assert.True(panel.HasUnsavedEdits, "the typed scale is still an unsaved edit");

        // Saving now keeps both: the moved coordinate and the typed scale.
        host.PressOrFail("SaveButton");
        // Parsed again because the earlier object is a snapshot from before the save.
        stored = LBARObjectParameters.FromJson(host.Runtime.Preferences.GetString("SoilLayers1_initParams"))!;
        Assert.Equal((lat, lon, 2.5f), (stored.targetLatitude, stored.targetLongitude, stored.scaleX));
        Assert.False(panel.HasUnsavedEdits);
    }

    [Fact]
    public void A_viewing_point_cannot_be_moved_while_the_viewing_area_is_off_and_nothing_is_stored()
    {
        using var host = Scene(calibrated: false);
        var record = LBARObjectParameters.FromJson(host.Runtime.Preferences.GetString("SoilLayers1_initDefaultParams"))!;
        // The viewing coordinates stay in the record and only the flag changes. The object is not
        // reset afterwards, so the stored record alone says that the area is off.
        record.viewingLocationsRestrictionEnabled = false;
        host.Runtime.Preferences.SetString("SoilLayers1_initParams", record.ToJson());
        string before = host.Runtime.Preferences.GetString("SoilLayers1_initParams");

        var panel = host.Get<LBARDebug>("SetupManager");
        Assert.False(panel.MovePlacement(host.Get<LBARObjectNew>("SoilLayers"), LBARDebug.PlacementPoint.Viewing, record.viewingLocationLatitude + DLat, record.viewingLocationLongitude));
        Assert.Equal(before, host.Runtime.Preferences.GetString("SoilLayers1_initParams"));
        // Still the 1 that Scene set: a refused move leaves the visit's state alone too.
        Assert.Equal(1, host.Runtime.Preferences.GetInt("unlock-stopped"));
    }
}
