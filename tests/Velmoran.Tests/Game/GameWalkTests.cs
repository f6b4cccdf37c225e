/*
 * Moves a visitor through the game scene and checks what the game decides: map or character mode,
 * which character shows, when the game ends, and how stored progress is read and written. A
 * typical test opens a small configuration, moves the fake location with StandAt or WalkTo, runs
 * 2.1 seconds so that a range check falls due, and then reads the manager and the scene objects.
 * Asserting right after a move could still see the previous decision. The mode starts closer than
 * 30 units to a marker and ends past 40.
 */
using System.Numerics;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Tests.Game;

/// <summary>Scripted walks through the real "ARGame" scene: the device moves, the camera follows, the game reacts.</summary>
public class GameWalkTests : GameTest
{
    /// <summary>
    /// This and ShownCharacter go through Manager, which looks its object up in the open scene on
    /// each read, so they need the game scene to be loaded.
    /// </summary>
    private bool InCharacterMode => Manager.isInCharacterInteractionMode;
    private string? ShownCharacter => Manager.activeCharacter?.Name;

    /// <summary>
    /// ghost1 comes first in the configuration and ghost2 second, an order that matters when both
    /// are in range.
    /// </summary>
    private void OpenTwoMarkers(double ax, double az, double bx, double bz) =>
        OpenGame(Config(Marker("ghost1", ax, az), Marker("ghost2", bx, bz)));

    [Fact]
    public void Between_30_and_40_after_a_start_nothing_shows_closer_than_30_the_character_does_and_it_stays_until_past_40()
    {
        OpenTwoMarkers(0, 200, 0, -300);
        // 35 units (ground) from ghost1: in the hysteresis band, out of range after a fresh start.
        StandAt(0, 165);
        // A check is due once more than 2000 ms have passed and runs by the next frame, about 2017
        // ms after the last one at the latest, so 2.1 seconds hold at least one.
        Host.Run(2.1f);
        Assert.False(InCharacterMode);
        Assert.True(View("ghost1").ActiveInHierarchy);

        // 200 - 175 = 25 units from ghost1, under the limit for entering.
        WalkTo(0, 175);
        Host.Run(2.1f);
        Assert.True(InCharacterMode);
        Assert.Equal("ghost1", ShownCharacter);
        Assert.False(Host.Find("ARMapMarkers")!.ActiveSelf);
        Assert.False(Host.Find("ARGameNavPanel")!.ActiveSelf);
        Assert.True(Host.Find("ARCharacterInteractionPanel")!.ActiveSelf);
        Assert.True(Host.Find("ARGameCharacters/ghost1")!.ActiveSelf);

        // Back to 38: still in range.
        WalkTo(0, 162);
        // The distance lies in the same band as the opening 35, yet the result differs because the
        // mode is already on: 30 is the limit for entering and 40 the limit for leaving.
        Host.Run(2.1f);
        Assert.True(InCharacterMode);

        // Past 40: back to the map.
        WalkTo(0, 155);
        // 200 - 155 = 45 units, beyond the limit for leaving.
        Host.Run(2.1f);
        Assert.False(InCharacterMode);
        Assert.Null(Manager.activeCharacter);
        Assert.True(Host.Find("ARMapMarkers")!.ActiveSelf);
        Assert.True(Host.Find("ARGameNavPanel")!.ActiveSelf);
        Assert.False(Host.Find("ARGameCharacters/ghost1")!.ActiveSelf);
    }

    [Fact]
    public void Of_two_markers_in_range_the_later_one_in_the_configuration_gets_the_character()
    {
        OpenTwoMarkers(0, 120, 10, 130);
        // The visitor is equally far from both markers, about 7.1 units (the root of 25 + 25), so
        // nearness cannot settle the choice.
        StandAt(5, 125);
        Host.Run(2.1f);
        Assert.True(InCharacterMode);
        Assert.Equal("ghost2", ShownCharacter);
        Assert.Same(Manager.markerData["ghost2"], Manager.selectedInRangeMarker);
    }

    [Fact]
    public void Walking_from_one_marker_to_the_next_switches_characters_without_passing_through_the_map()
    {
        // ghost2 comes into range at z = 130 and ghost1 holds until z = 140, so the ranges overlap
        // on the way. With the markers more than 30 + 40 = 70 units apart there would be a gap in
        // which the map returns.
        OpenTwoMarkers(0, 100, 0, 160);
        StandAt(0, 90);
        Host.Run(2.1f);
        Assert.Equal("ghost1", ShownCharacter);
        int found = Host.LogCapture.Count("set game object");

        bool leftTheMode = false;
        var (lat1, lon1) = LatLonAt(0, 175);
        var (lat0, lon0) = (Location.Latitude, Location.Longitude);
        // At most 3600 frames, one minute, for the 85 units from z = 90 to 175, or about 1.4 units
        // per second. The 10 units of overlap last about 7 seconds, long enough for three checks.
        // Moving here and not through WalkTo allows a look at the mode after each frame.
        for (int i = 1; i <= 60 * 60; i++)
        {
            double t = i / 3600.0;
            Location.Set(lat0 + (lat1 - lat0) * t, lon0 + (lon1 - lon0) * t);
            Host.Step();
            // Remembered over the whole walk, since a short return to the map would go unnoticed
            // if only the end were checked.
            if (!InCharacterMode) leftTheMode = true;
            if (ShownCharacter == "ghost2") break;
        }
        Assert.Equal("ghost2", ShownCharacter);
        Assert.False(leftTheMode, "the game went back to the map between the two characters");
        Assert.False(Host.Find("ARGameCharacters/ghost1")!.ActiveSelf);
        Assert.True(Host.Find("ARGameCharacters/ghost2")!.ActiveSelf);
        // The switch replays the announcement.
        Assert.True(Host.Find("TargetFound")!.ActiveSelf);
        // The loop stopped on the frame of the switch, so the countdown from 3 seconds has hardly
        // run; the tolerance of 0.1 is worth six frames.
        Assert.Equal(3f, Host.Get<InteractionPanel>("ARCharacterInteractionPanel").ghostFoundTimeOut, 0.1f);
        _ = found;
    }

    [Fact]
    public void Checks_run_more_than_2000_ms_apart_and_no_later_than_the_next_frame()
    {
        OpenTwoMarkers(0, 500, 0, -500);
        var checks = new List<decimal>();
        // Starts from the value left by opening the game, so a check made during opening is not
        // counted.
        decimal last = Manager.lastCheckMilliseconds;
        for (int i = 0; i < 60 * 10; i++)
        {
            Host.Step();
            if (Manager.lastCheckMilliseconds != last) { checks.Add(Manager.lastCheckMilliseconds); last = Manager.lastCheckMilliseconds; }
        }
        // 600 frames are 10 seconds. With checks a little over 2 seconds apart the fifth falls
        // close to the end, so both 4 and 5 are accepted.
        Assert.InRange(checks.Count, 4, 5);
        for (int i = 1; i < checks.Count; i++)
        {
            Assert.True(checks[i] - checks[i - 1] > 2000m);
            // A check may be late by one frame at most, 1000 / 60 = 16.67 ms; the extra 0.001
            // absorbs rounding.
            Assert.True(checks[i] - checks[i - 1] <= 2000m + 1000m / 60m + 0.001m);
        }
    }

    [Fact]
    public void A_clock_set_back_does_not_stall_the_checks()
    {
        // The wall clock of this run jumps back an hour after a second; checks keep their pace.
        Host.Dispose();
        // The clock is handed over when a host is built, so this test makes its own host and reads
        // the manager and settings from it. The inherited Manager and Settings still refer to the
        // first host.
        var clock = new JumpingClock();
        using var host = new HeadlessHost(new RuntimeOptions { Clock = clock, ThrowOnFailure = true, SynchronousWrites = true });
        Guide.Install(host.Runtime);
        host.Settings.markersConfig = Config(Marker("ghost1", 0, 500));
        host.Open(GameMapManager.SceneName).Step();
        var manager = host.Get<GameMapManager>("GameMapManager");
        int checks = 0;
        decimal last = manager.lastCheckMilliseconds;
        for (int i = 0; i < 60 * 9; i++)
        {
            host.Step();
            if (manager.lastCheckMilliseconds != last) { checks++; last = manager.lastCheckMilliseconds; }
        }
        Assert.True(clock.Now < new DateTime(2026, 6, 1, 10, 0, 0), "the wall clock went back");
        // Nine seconds hold four checks, at roughly 2, 4, 6 and 8 seconds. Checks timed by the
        // wall clock would have to wait out the lost hour and none would be counted.
        Assert.InRange(checks, 4, 4);
    }

    /// <summary>
    /// Advances a fixed 1/60 second per frame. The wall clock starts at 10:00:00 and loses 3600
    /// seconds once TimeExact reaches 1, so at 5 seconds Now reads 09:00:05, while MonotonicSeconds
    /// runs on without the jump.
    /// </summary>
    private sealed class JumpingClock : Clock
    {
        public override DateTime Now => new DateTime(2026, 6, 1, 10, 0, 0).AddSeconds(TimeExact < 1 ? TimeExact : TimeExact - 3600);
        public override double MonotonicSeconds => TimeExact;
        protected override float NextDelta() => 1f / 60f;
    }

    [Fact]
    public void Views_show_the_distance_and_float_as_the_placement_rule_says()
    {
        // The distances 301 and 300 sit on either side of the limit at which the height rule
        // changes its divisor; 300 itself still belongs to the near side.
        OpenTwoMarkers(0, 301, 300, 0);
        StandAt(0, 0);
        Host.Step();
        var camera = Camera.Position;
        foreach (var (id, ground, height) in new[] { ("ghost1", 26.02f, -1.4f), ("ghost2", 26f, 2f) })
        {
            var view = View(id);
            var p = view.Transform.Position;
            float m = Vector2.Distance(new(camera.X, camera.Z), new(Manager.markerData[id].sceneX, Manager.markerData[id].sceneZ));
            // For 301 the radius is 301 / 50 + 20 = 26.02 and h is 301 / 70 - 5 = -0.7. For 300
            // the radius is 26 and h is 300 / 50 - 5 = 1. Views float at twice h, hence -1.4 and
            // 2.
            float r = m / 50 + 20, h = m <= 300 ? m / 50 - 5 : m / 70 - 5;
            Assert.Equal(r, Vector2.Distance(new(p.X, p.Z), new(camera.X, camera.Z)), 2);
            Assert.Equal(2 * h, p.Y, 2);
            // The rule above is computed from the live camera position, so a camera standing in
            // the wrong place could still agree with it; the literal values catch that.
            Assert.Equal(ground, r, 1);
            Assert.Equal(height, 2 * h, 1);
            Assert.Equal(Manager.markerData[id].distanceToDisplayString(camera), view.FindChild("Distance")!.Get<TextMesh>()!.Text);
            Assert.Equal(id, view.FindChild("Title")!.Get<TextMesh>()!.Text);
        }
        Assert.Equal("301m", View("ghost1").FindChild("Distance")!.Get<TextMesh>()!.Text);
    }

    [Fact]
    public void Turning_without_moving_changes_only_the_facing()
    {
        OpenTwoMarkers(0, 150, 0, -500);
        StandAt(0, 0);
        var view = View("ghost1");
        // Taken before the turn: a view's place and text depend on where the camera is, not on
        // where it looks.
        var before = view.Transform.Position;
        string text = view.FindChild("Distance")!.Get<TextMesh>()!.Text;
        ((FakeGyroscope)Host.Devices.Gyroscope).Attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
        Host.Step(3);
        Assert.True(VectorMath.Approximately(before, view.Transform.Position));
        Assert.Equal(text, view.FindChild("Distance")!.Get<TextMesh>()!.Text);
        // The view takes over the camera's yaw while its pitch stays 0, so it turns with the
        // visitor but remains upright.
        Assert.Equal(VectorMath.ToEuler(Camera.Rotation).Y, view.Transform.EulerAngles.Y, 2);
        Assert.Equal(0f, view.Transform.EulerAngles.X, 2);
    }

    [Fact]
    public void A_view_beyond_the_visible_distance_hides_and_comes_back_placed_when_the_visitor_comes_closer()
    {
        OpenTwoMarkers(0, 600, 0, -5000);
        // ghost1 is 600 units away at first, beyond this limit, and 600 - 200 = 400 units away
        // after the second StandAt, within it.
        Manager.markersVisibleDistance = 500;
        StandAt(0, 0);
        var view = View("ghost1").Get<GameNavMarkerManager>()!;
        Assert.False(view.IsShown);
        Assert.False(view.Get<SpriteRenderer>()!.Visible);
        StandAt(0, 200);
        Assert.True(view.IsShown);
        // The text must match the new distance, which shows that the view was brought up to date
        // and not just switched on again.
        Assert.Equal("400m", view.Owner.FindChild("Distance")!.Get<TextMesh>()!.Text);
    }

    [Fact]
    public void A_marker_under_the_camera_gets_a_view_ahead_of_the_visitor()
    {
        OpenTwoMarkers(0, 0, 0, 900);
        // An unvisited marker this close would start the character mode, which hides the map
        // markers.
        Manager.markerData["ghost1"].isVisited = true;
        StandAt(0, 0);
        Host.Step();
        var p = View("ghost1").Transform.Position;
        var ahead = Camera.Forward with { Y = 0 };
        // With no ground distance there is no direction from camera to marker, and normalising a
        // zero vector gives NaN; the view still needs a finite place.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z));
        // Distance 0 gives h = 0 / 50 - 5 = -5, doubled to -10, and a radius of 20.
        Assert.Equal(-10f, p.Y, 3);
        // The dot product measures how far the view lies along the camera's heading, and more than
        // 19.9 of the radius 20 means straight ahead. A camera looking straight up or down has no
        // heading on the ground, so the comparison is then left out.
        if (ahead.LengthSquared() > 1e-6f) Assert.True(Vector3.Dot(Vector3.Normalize(ahead), new Vector3(p.X - Camera.Position.X, 0, p.Z - Camera.Position.Z)) > 19.9f);
    }

    [Fact]
    public void The_character_stands_on_the_ground_at_its_marker_and_faces_the_visitor()
    {
        OpenTwoMarkers(0, 100, 0, -500);
        StandAt(0, 80);
        Host.Run(2.1f);
        var character = Host.Find("ARGameCharacters/ghost1")!;
        Assert.True(character.ActiveInHierarchy);
        var marker = Manager.markerData["ghost1"];
        Assert.Equal(marker.GetSceneCoordinateX(), character.Transform.Position.X, 2);
        Assert.Equal(marker.GetSceneCoordinateZ(), character.Transform.Position.Z, 2);
        Assert.Equal(0f, character.Transform.Position.Y, 3);
        // Gives the model a second to turn before its facing is measured.
        Host.Run(1);
        var model = character.FindChild("Model")!.Transform;
        var toCamera = Camera.Position - model.Position;
        // X goes before Z because a yaw of 0 points along +Z.
        float yawToCamera = MathF.Atan2(toCamera.X, toCamera.Z) * VectorMath.Rad2Deg;
        // Wraps the difference into -180 to 180. A model at 350 with the camera at 10 differs by
        // 340; 340 + 540 = 880, 880 % 360 = 160, and 160 - 180 = -20. Adding 540 keeps the value
        // positive for negative differences, because % keeps the sign in C#.
        float off = ((model.EulerAngles.Y - yawToCamera) % 360 + 540) % 360 - 180;
        Assert.InRange(MathF.Abs(off), 0, 40);
        // By now the animation may have moved on from Idle, so LookAround and Action are accepted
        // too; another state becomes "?" and fails.
        Assert.Equal("Idle", character.Get<Animator>()!.CurrentStateName is "Idle" or "LookAround" or "Action" ? "Idle" : "?");
    }

    [Fact]
    public void A_marker_without_a_character_still_starts_the_mode_with_no_character_shown()
    {
        OpenGame(Config(Marker("nobody", 0, 100), Marker("ghost2", 0, -500)));
        // 20 units from a marker whose id has no character: the mode follows from the range alone,
        // not from having something to show.
        StandAt(0, 80);
        Host.Run(2.1f);
        Assert.True(InCharacterMode);
        Assert.Null(Manager.activeCharacter);
        Assert.True(Host.Find("ARCharacterInteractionPanel")!.ActiveSelf);
    }

    [Fact]
    public void Tapping_a_view_opens_its_details_and_the_next_check_in_range_takes_over()
    {
        OpenTwoMarkers(0, 200, 0, -300);
        StandAt(0, 0);
        Manager.markerData["ghost1"].isVisited = false;
        // Tap the view where the camera sees it.
        var camera = Host.Scene!.MainCamera!;
        var screen = camera.WorldToScreenPoint(View("ghost1").Transform.Position);
        // A point with Z of 0 or less lies behind the camera and has no usable screen position, so
        // the tap then goes straight to the view. Otherwise it goes through the screen, as a
        // visitor's tap would.
        if (screen.Z <= 0 || !camera.IsVisible(View("ghost1").Transform.Position))
        {
            // Look towards the marker first (the default attitude may look elsewhere).
            View("ghost1").SendTap();
        }
        else Host.Tap(screen.X, screen.Y);
        var details = Host.Find("ARMarkerDetailsPanel")!;
        Assert.True(details.ActiveSelf);
        Assert.Equal("ghost1", Host.Find("ARMarkerDetailsPanel/Canvas/Title")!.Get<UIText>()!.Text);
        Assert.Equal("Not Visited", Host.Find("ARMarkerDetailsPanel/Canvas/Status")!.Get<UIText>()!.Text);
        Assert.Equal("About ghost1", Host.Find("ARMarkerDetailsPanel/Canvas/Description")!.Get<UIText>()!.Text);
        Assert.False(Host.Find("ARMarkerDetailsPanel/Canvas/Share")!.ActiveSelf);
        Assert.False(Host.Find("ARMapMarkers")!.ActiveSelf);

        // 20 units from ghost1, so the next check enters the character mode and has to close the
        // details that are still open.
        StandAt(0, 180);
        Host.Run(2.1f);
        Assert.True(InCharacterMode);
        Assert.False(details.ActiveSelf);
    }

    [Fact]
    public void Resuming_while_still_in_range_brings_the_character_back_within_2000_ms()
    {
        OpenTwoMarkers(0, 100, 0, -500);
        StandAt(0, 90);
        Host.Run(2.1f);
        Assert.True(InCharacterMode);
        // resumeGame leaves the mode at once although the visitor is still 10 units from ghost1,
        // which is why the next check starts it again.
        Manager.resumeGame();
        Assert.False(InCharacterMode);
        Assert.True(Host.Find("ARMapMarkers")!.ActiveSelf);
        Host.Run(2.05f);
        Assert.True(InCharacterMode);
    }

    [Fact]
    public void Visiting_the_last_marker_shows_the_map_and_the_next_check_ends_the_game()
    {
        OpenTwoMarkers(0, 100, 0, 600);
        // Leaves ghost1 as the only unvisited marker, so marking it visited completes the game.
        Manager.markerData["ghost2"].isVisited = true;
        StandAt(0, 90);
        Host.Run(2.1f);
        Manager.MarkAsVisited();
        Assert.False(InCharacterMode);
        Assert.True(Host.Find("ARMapMarkers")!.ActiveSelf);
        Assert.Equal("2/2", Host.Get<UIText>("ProgressText").Text);
        Assert.Equal("ghost1", Manager.markerIDToDelete);
        Assert.Contains("\"ghost1\":{\"isVisited\":true", Prefs.GetString("GameMarkersState"));
        Assert.False(Host.LogCapture.Contains("completed!"));
        // Kept in a local because the property searches the open scene, which is the end scene
        // once the next check has run.
        var manager = Manager;
        Host.Run(2.1f);
        Assert.True(Host.LogCapture.Contains("completed!"));
        Assert.Null(manager.selectedInRangeMarker);
        Assert.Equal(GameMapManager.EndScene, Host.Scene!.Name);
        Assert.Equal(2, Settings.gameMarkersData!.Count);
    }

    [Fact]
    public void A_reset_at_opening_clears_progress_and_keeps_the_photo_files()
    {
        Prefs.SetString("GameMarkersState", "{\"ghost1\":{\"isVisited\":true,\"photoName\":\"Tui\",\"photoDescription\":null,\"photoRating\":\"8\"}}");
        Prefs.SetInt("ResetGame", 1);
        string photo = Path.Combine(Runtime.Data.PersistentPath, "ghost1_best_Image.png");
        // Three bytes are not a picture; the test only asks whether the file survives the reset.
        File.WriteAllBytes(photo, [1, 2, 3]);
        OpenGame();
        // The reset clears the visited flags but not the photo details, so the stored name "Tui"
        // is still found on ghost1.
        Assert.All(Manager.markerData, m => Assert.False(m.isVisited));
        Assert.Equal("Tui", Manager.markerData["ghost1"].photoName);
        Assert.Equal("0/11", Host.Get<UIText>("ProgressText").Text);
        Assert.False(Prefs.HasKey("GameMarkersState"));
        // The request is used up by this opening, so the next one does not reset again.
        Assert.Equal(0, Prefs.GetInt("ResetGame"));
        Assert.True(File.Exists(photo));
    }

    [Fact]
    public void A_partial_stored_state_applies_where_it_can_and_the_next_save_writes_every_marker()
    {
        // The stored state and the configuration only partly match: ghost2 is in both, "gone" has
        // no marker, and ghost1 and ghost3 have no stored entry and start unvisited.
        Prefs.SetString("GameMarkersState", "{\"ghost2\":{\"isVisited\":true,\"photoName\":\"Kereru\",\"photoDescription\":\"Well framed\",\"photoRating\":\"9\"},\"gone\":{\"isVisited\":true}}");
        OpenGame(Config(Marker("ghost1", 0, 100), Marker("ghost2", 0, -500), Marker("ghost3", 500, 0)));
        Assert.Equal([false, true, false], Manager.markerData.Select(m => m.isVisited));
        Assert.Equal("1/3", Host.Get<UIText>("ProgressText").Text);
        StandAt(0, 90);
        Host.Run(2.1f);
        Manager.MarkAsVisited();
        // The save is written from the markers in configuration order. "gone" therefore drops out,
        // ghost2 keeps its stored photo details, and values that were never set appear as null.
        Assert.Equal("{\"ghost1\":{\"isVisited\":true,\"photoName\":null,\"photoDescription\":null,\"photoRating\":null}," +
                     "\"ghost2\":{\"isVisited\":true,\"photoName\":\"Kereru\",\"photoDescription\":\"Well framed\",\"photoRating\":\"9\"}," +
                     "\"ghost3\":{\"isVisited\":false,\"photoName\":null,\"photoDescription\":null,\"photoRating\":null}}", Prefs.GetString("GameMarkersState"));
    }

    [Fact]
    public void Coming_back_from_the_background_reopens_the_intro()
    {
        OpenGame();
        Runtime.SetPaused(true);
        Host.Step();
        // Pausing alone leaves the scene in place; the change comes with the return.
        Assert.Equal(GameMapManager.SceneName, Host.Scene!.Name);
        Runtime.SetPaused(false);
        Host.Step();
        Assert.Equal("IntroLBARScene", Host.Scene!.Name);
    }

    [Fact]
    public void Jumping_moves_the_camera_to_the_range_edge_of_the_marker_of_the_details_panel()
    {
        OpenTwoMarkers(0, 400, 0, -500);
        ((FakeGyroscope)Host.Devices.Gyroscope).Attitude = Velmoran.Ar.PoseFormula.AttitudeFor(0, 0, 0, Settings.GetInstance().magneticDeclination);
        StandAt(0, 0);
        Manager.handleMarkerSelection(Manager.markerData["ghost1"]);
        Host.Step();
        Assert.True(Host.Press("JumpHere"));
        Assert.False(Host.Find("ARMarkerDetailsPanel")!.ActiveSelf);
        Host.Run(2.05f);
        Assert.True(Host.RunUntil(() => !Tracker.moveCamera && !Tracker.positionChanged, 10));
        // Facing north: the jump stops short of the marker by the jump distance, with the marker ahead.
        Assert.Equal(0f, Camera.Position.X, 0);
        // The camera must stand JumpDistance short of z = 400, to the nearest whole unit. The
        // following check finds ghost1 in range, which requires JumpDistance to stay below the
        // entry limit of 30.
        Assert.Equal(400f - GameMapManager.JumpDistance, Camera.Position.Z, 0);
        Host.Run(2.1f);
        Assert.Equal("ghost1", ShownCharacter);
    }

    [Fact]
    public void A_configuration_that_cannot_be_read_shows_a_message_with_a_way_back()
    {
        // This is well-formed JSON, but popupHeading is a plain string where the markers use an
        // object with a text per language.
        OpenGame("{\"ghost3\":{\"id\":\"ghost3\",\"marker_type\":\"ghost\",\"lonLat\":[1,2],\"popupHeading\":\"Ghost3\"}}");
        // Five seconds span at least two checks, time enough for a broken game to be mistaken for
        // a finished one or to log its error again; neither may happen.
        Host.Run(5);
        Assert.True(Manager.IsBroken);
        Assert.True(Host.Find("GameErrorPanel")!.ActiveInHierarchy);
        Assert.Contains("could not be loaded", Host.Get<UIText>("GameErrorText").Text);
        Assert.False(Host.LogCapture.Contains("completed!"));
        Assert.Null(Host.Find("ghost3_marker"));
        Assert.Equal(1, Host.LogCapture.Errors.Count(l => l.Text.Contains("cannot be read")));
        Assert.True(Host.Find("GameErrorBack")!.Get<UIButton>() is not null);
    }

    [Fact]
    public void A_configuration_that_cannot_be_read_keeps_the_stored_progress_and_offers_no_start_over()
    {
        const string progress = "{\"ghost1\":{\"isVisited\":true,\"photoName\":\"Kiwi\",\"photoDescription\":\"Well framed\",\"photoRating\":\"9\"}," +
                                "\"ghost2\":{\"isVisited\":true,\"photoName\":\"Weka\",\"photoDescription\":null,\"photoRating\":\"7\"}}";
        Prefs.SetString("GameMarkersState", progress);
        // The text breaks off inside lonLat, so the configuration fails while the stored progress
        // is intact. The two failures have to be told apart, because starting over deletes
        // progress and may be offered only when the progress itself is unreadable.
        OpenGame("{\"ghost1\":{\"id\":\"ghost1\",\"marker_type\":\"ghost\",\"lonLat\":[1,");
        Host.Step(2);
        Assert.True(Manager.IsBroken);
        Assert.False(Manager.ProgressUnreadable);
        Assert.True(Host.Find("GameErrorPanel")!.ActiveInHierarchy);
        Assert.False(Host.Find("GameErrorStartOver")!.ActiveSelf);
        Assert.False(Host.Press("GameErrorStartOver"));
        string text = Host.Get<UIText>("GameErrorText").Text;
        Assert.Contains("configuration", text);
        Assert.Contains("progress is kept", text);
        // In our words, naming where the game list came from and what to do; never the parser's own message.
        Assert.Contains("is not well-formed JSON (line 1, character", text);
        Assert.Contains(Settings.markersConfigOrigin, text);
        Assert.Contains("Go back to the start", text);
        Assert.DoesNotContain("BytePositionInLine", text);

        // Even called directly, starting over keeps progress that is readable.
        Manager.startOver();
        Host.Step(2);
        Assert.Equal(progress, Prefs.GetString("GameMarkersState"));
        Assert.Equal(GameMapManager.SceneName, Host.Scene!.Name);

        Assert.True(Host.Press("GameErrorBack"));
        Host.Step(2);
        Assert.Equal("Start", Host.Scene!.Name);
        Assert.Equal(progress, Prefs.GetString("GameMarkersState"));
    }

    [Fact]
    public void A_stored_state_that_cannot_be_read_shows_a_message_and_starting_over_clears_it()
    {
        Prefs.SetString("GameMarkersState", "{broken");
        OpenGame();
        Assert.True(Manager.IsBroken);
        Assert.Contains("progress", Host.Get<UIText>("GameErrorText").Text);
        Assert.True(Manager.ProgressUnreadable);
        Assert.True(Host.Press("GameErrorStartOver"));
        Host.Step(2);
        Assert.False(Prefs.HasKey("GameMarkersState"));
        // With the unreadable state removed the game loads again, with the 11 markers of the full
        // configuration.
        Assert.False(Manager.IsBroken);
        Assert.Equal(11, Manager.markerData.Count);
    }

    [Fact]
    public void An_empty_game_opens_the_end_screen_at_the_first_check()
    {
        // A marker of type "general" does not become a game marker, so the table ends up empty,
        // though not null.
        OpenGame(Config(Marker("rock", 0, 100, type: "general")));
        Assert.Empty(Settings.gameMarkersData!.Values);
        // OpenGame runs a single frame, so the first check comes at once and not after 2000 ms.
        // The game scene is already gone by now, hence the look at the log and the settings and
        // not at Manager.
        Assert.True(Host.LogCapture.Contains("completed!"));
        Assert.Equal(GameMapManager.EndScene, Host.Scene!.Name);
    }

    [Fact]
    public void A_marker_whose_id_is_not_a_file_name_is_skipped_and_nothing_is_written_outside_the_data_folder()
    {
        // The Guid makes the name unique, so the search for it at the end can only find files
        // written by this run.
        string outside = Path.Combine(Path.GetTempPath(), "velmoran-escape-" + Guid.NewGuid().ToString("N"));
        string badId = "../../" + Path.GetFileName(outside);
        // The key "a" would do as a file name; it is the id field inside the entry that is
        // rejected. Only that entry is dropped, and ghost1 still loads.
        OpenGame("{\"a\":{\"id\":\"" + badId + "\",\"marker_type\":\"ghost\",\"lonLat\":[175.912,-40.226]}," +
                 Marker("ghost1", 0, 100).TrimStart() + "}");
        Assert.False(Manager.IsBroken);
        Assert.Equal(["ghost1"], Manager.markerData.Select(m => m.id));
        Assert.Contains(Host.LogCapture.Errors, l => l.Text.Contains("not a plain file name"));
        Assert.Null(Host.Find(badId + "_marker"));
        // A hand-made marker with such an id cannot write its photo anywhere.
        var rogue = new GameNavMarker { id = badId };
        Assert.Equal("", rogue.SavedFilePath());
        rogue.SaveImage(new Texture2D(4, 4, TextureFormat.Rgb24));
        Host.Step(3);
        Assert.False(File.Exists(outside + "_best_Image.png"));
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(outside) + "*"));
    }

    [Fact]
    public void A_standing_frame_allocates_nothing()
    {
        OpenGame();
        StandAt(0, 0);
        // Long enough for every periodic step to have run once: what is measured is the steady frame, not first use.
        Host.Run(12);
        // The three seconds measured contain at least one range check, so the check must do
        // without allocations as well as the frames around it. The counter covers this thread
        // only, not work done on others.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Run(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
