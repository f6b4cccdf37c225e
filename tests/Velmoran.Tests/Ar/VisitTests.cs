/*
 * Runs whole AR visits without a device and checks where the camera and content stand, which way
 * they face and when a visit is stopped. A test gets its own Visit, brings it to a scene, moves or
 * turns the phone, lets frames run and only then compares, because a change shows up in the scene
 * once frames have passed. Position changes take one of two roads: At and AtScene feed the fake
 * provider, which the tracker polls, while MoveCameraTo and simulateCameraMove give the tracker
 * its target directly. Expected positions are in scene axes, with X east, Y up and Z north.
 */
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Geo;

namespace Velmoran.Tests.Ar;

/// <summary>Whole AR visits on the headless runtime, from the host's StartAR to the content standing in the view.</summary>
public class VisitTests
{
    /// <summary>
    /// Unit vector for a compass heading and an upward pitch in degrees. Heading 0 gives +Z,
    /// heading 90 gives +X, and a positive pitch raises Y while cos(p) shortens the horizontal
    /// part, so the length stays 1.
    /// </summary>
    private static Vector3 Direction(float heading, float pitch)
    {
        float h = heading * VectorMath.Deg2Rad, p = pitch * VectorMath.Deg2Rad;
        return new Vector3(MathF.Sin(h) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(h) * MathF.Cos(p));
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together rather
    /// than each one separately.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reverse of Direction for the heading. X comes before Z in Atan2 because the angle runs
    /// clockwise from north: (1, 0, 0) gives 90, and (-1, 0, 0) gives -90, which wraps to 270.
    /// </summary>
    private static float Yaw(Vector3 v) => VectorMath.Wrap360(MathF.Atan2(v.X, v.Z) * VectorMath.Rad2Deg);

    private static void AssertAngle(float expected, float actual, float tolerance = 0.05f)
    {
        // Takes the shorter way round the circle, so angles on both sides of north compare as
        // close. For expected 0 and actual 359.98 the sum is -179.98, which wraps to 180.02 and
        // leaves a difference of 0.02, not 359.98.
        float d = MathF.Abs(VectorMath.Wrap360(expected - actual + 180f) - 180f);
        Assert.True(d <= tolerance, $"expected {expected}°, got {actual}°");
    }

    [Fact]
    public void The_host_road_opens_the_geyser_at_its_place()
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");

        Assert.Equal((Visit.HomeLat, Visit.HomeLon), v.Settings.startCoordinateRaw);
        // The heading is 0 because the Visit constructor faces the phone north. The -1 fallback
        // makes a missing preference fail instead of passing as 0.
        Assert.Equal(0f, v.Prefs.GetFloat("initialHeading", -1f));
        Assert.Equal("P16VelmoranGeyser", v.Prefs.GetString("LBARScene"));
        Assert.NotNull(v.Host.Find("ARManager"));

        // In demo mode the visitor stands at the geyser's viewing point, so the geyser stands where the vent is seen from it.
        var place = VelmoranSite.ObjectOf("VelmoranGeyser1")!;
        Assert.Equal((place.Viewing.Latitude, place.Viewing.Longitude), v.Settings.startCoordinateDemo);
        var geyser = v.Object("VelmoranGeyser1").Transform;
        float expectedX = (float)((place.Target.Longitude - place.Viewing.Longitude) * LBARGlobalSettings.C / 180.0);
        // The offset below is only meaningful once the camera has reached its target, so the visit
        // settles before anything is measured.
        Assert.True(v.Settle());
        var offset = geyser.Position - v.Camera.Position;
        Assert.Equal(expectedX, offset.X, 0.1);
        Assert.True(offset.Z > 30 && offset.Z < 60, $"the vent is {offset.Z} north of the viewing point");
        Assert.Equal(-10f, geyser.Position.Y, 4);
        Assert.Equal(new Vector3(8, 8, 8), geyser.LocalScale);
        Assert.Equal(1f, v.Camera.Position.Y);
        Assert.True(v.Host.Find("Directional Light")?.Get<Light>() is not null);
        Assert.True(v.Host.Get<UIRawImage>("FeedImage").Texture is not null);
    }

    /// <summary>
    /// The cases go round the compass, include 359 next to the wrap, and tilt as far as 70 degrees
    /// up and down, where a mix-up of yaw, pitch or roll would push the probe off centre.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] [InlineData(45, 0)] [InlineData(90, 20)] [InlineData(135, -20)] [InlineData(180, 0)]
    [InlineData(225, 45)] [InlineData(270, -45)] [InlineData(315, 10)] [InlineData(359, -70)] [InlineData(10, 70)]
    public void Facing_a_heading_shows_what_lies_that_way_in_the_middle(float heading, float pitch)
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");
        v.Face(heading, pitch);
        v.Step();
        // The probe lies exactly on the line of sight, so its distance of 30 does not affect where
        // it lands on the screen. Only a wrong camera rotation can move it away from the centre.
        var probe = v.Camera.Position + Direction(heading, pitch) * 30f;
        var screen = v.OnScreen(probe);
        // A point behind the camera can also project to the centre, so the depth sign is checked
        // before the screen coordinates.
        Assert.True(screen.Z > 0);
        Assert.Equal(540f, screen.X, 0.5);
        Assert.Equal(960f, screen.Y, 0.5);
        // Up on screen is up in the world.
        var above = v.OnScreen(probe + Vector3.UnitY);
        Assert.True(above.Y > screen.Y);
    }

    [Fact]
    public void Turning_towards_the_geyser_brings_it_to_the_middle_of_the_screen()
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");
        Assert.True(v.Settle());
        // The geyser's origin is at height -10, so 12 above it is height 2, one unit above the
        // camera's height of 1. The pitch worked out below is therefore small but not zero.
        var plume = v.Object("VelmoranGeyser1").Transform.Position + new Vector3(0, 12, 0);
        var toPlume = plume - v.Camera.Position;
        float heading = Yaw(toPlume);
        float pitch = MathF.Asin(toPlume.Y / toPlume.Length()) * VectorMath.Rad2Deg;
        v.Face(heading, pitch);
        v.Step();
        var screen = v.OnScreen(plume);
        // The integer third argument selects xUnit's decimal-places overload, so this compares to
        // one decimal. The 0.5 in the heading test is a tolerance instead.
        Assert.Equal(540f, screen.X, 1);
        Assert.Equal(960f, screen.Y, 1);
        v.Face(heading + 180, 0);
        v.Step();
        Assert.True(v.OnScreen(plume).Z < 0, "behind the visitor it is out of view");
    }

    [Fact]
    public void The_camera_follows_a_walking_visitor_and_settles_exactly_within_two_seconds_of_the_stop()
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");
        Assert.True(v.Settle());
        var start = v.Camera.Position;

        // Walk north about 1.4 m/s for 8 s, the provider updating twice a second.
        double lat = Visit.HomeLat;
        float maxTrail = 0;
        for (int i = 0; i < 16; i++)
        {
            // About 0.7 m of latitude per half second, which makes the 1.4 m/s walk. The 16 rounds
            // add up to 8 s and roughly 11 m.
            lat += 0.0000063;
            v.At(lat, Visit.HomeLon);
            v.Run(0.5f);
            // Checks begin after the sixth half second, 3 s into the walk. Polls come every 2 s,
            // so by then at least one has had the chance to see the visitor move.
            if (i >= 5)
            {
                Assert.True(v.Tracker.positionChanged, "polls report the visitor moving");
                // North is +Z, so a camera that lags behind a northbound visitor has the smaller Z
                // and the trail is positive.
                float trail = v.Tracker.newPosition.Z - v.Camera.Position.Z;
                Assert.True(trail > 0, "the camera trails the visitor");
                Assert.True(trail < 10f, $"the camera keeps up ({trail} behind)");
                maxTrail = MathF.Max(maxTrail, trail);
            }
        }
        Assert.True(v.Camera.Position.Z > start.Z + 5);
        Assert.True(maxTrail > 0.5f, "the camera glides rather than jumps");

        // Stopped: once a poll finds no move, the glide ends on the target within 2 s.
        Assert.True(v.Host.RunUntil(() => !v.Tracker.positionChanged, 5));
        // The clock is read when a poll first finds no move, not when the last coordinate was set,
        // so the wait for that poll does not count towards the 2 s.
        double stoppedAt = v.Runtime.Clock.TimeExact;
        Assert.True(v.Host.RunUntil(() => !v.Tracker.moveCamera, 5));
        // The extra 1.5/60 s, or 0.025 s, leaves room for the end of the glide falling between
        // frames.
        Assert.True(v.Runtime.Clock.TimeExact - stoppedAt <= 2.0 + 1.5 / 60);
        // Worked out afresh from the last latitude fed in. The comparisons below are exact, so the
        // glide has to finish on the target itself and not merely close to it.
        var expected = new Vector3(v.Settings.GetSceneCoordinateXDirectCameara(lat, Visit.HomeLon), 1f,
            v.Settings.GetSceneCoordinateZDirectCamera(lat, Visit.HomeLon));
        Assert.Equal(expected, v.Tracker.newPosition);
        Assert.Equal(expected, v.Camera.Position);
        Assert.Equal(0f, v.Tracker.currentLerpTime);
    }

    [Fact]
    public void SimulateCameraMove_glides_to_the_given_place()
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");
        // MoveCameraTo returns after the tracker reports neither a glide nor a move, so the exact
        // comparison does not catch the camera on its way.
        v.MoveCameraTo(new Vector3(5, 1, 5));
        Assert.Equal(new Vector3(5, 1, 5), v.Camera.Position);
    }

    [Fact]
    public void The_image_overlay_opens_directly_and_its_camera_only_turns()
    {
        using var v = new Visit();
        v.Open("IntroLBARScene");
        v.Step();
        // This scene opens without Play or a wait for the position, so StartVisit is not used.
        // CurrentArScene therefore stays empty, and Settle would return without waiting for the
        // camera.
        v.Send("StartAR", "A00VisitorCentreImageOverlay");
        v.Step(2);
        Assert.Equal("A00VisitorCentreImageOverlay", v.SceneName);
        // The provider reports a coordinate only once started. Without this call an unmoved camera
        // would say nothing about whether the scene ignores the position.
        v.Location.Start();
        v.At(Visit.HomeLat, Visit.HomeLon);
        var before = v.Camera.Position;
        v.Face(120, 10);
        // Six seconds span several 2 s polls, enough for a camera that did follow the position to
        // have moved.
        v.Run(6);
        Assert.Equal(before, v.Camera.Position);
        AssertAngle(120, v.Camera.EulerAngles.Y);
        // The overlay took the camera's first yaw and stays on the camera.
        var overlay = v.Object("VisitorCentreOverlay").Transform;
        Assert.Equal(v.Camera.Position, overlay.Position);
        AssertAngle(0, overlay.EulerAngles.Y);
    }

    /// <summary>
    /// Builds a soil record that differs from test to test only in its two lock distances. A
    /// distance of 0 switches that lock off.
    /// </summary>
    private static LBARObjectParameters SoilRecord(float distanceLock, float directionLock)
    {
        var place = VelmoranSite.ObjectOf("SoilLayers1")!;
        return new LBARObjectParameters("SoilLayers1")
        {
            targetLatitude = place.Target.Latitude, targetLongitude = place.Target.Longitude, coordinateY = 1,
            scaleX = 6, scaleY = 6, scaleZ = 6,
            distanceChangeLockDistance = distanceLock, displayDirectionLockDistance = directionLock,
        };
    }

    /// <summary>A visit outside demo mode, with the visitor standing at the soil layers' target.</summary>
    private static (Visit Visit, Vector3 Target) SoilVisit(LBARObjectParameters record)
    {
        var v = new Visit();
        var place = VelmoranSite.ObjectOf("SoilLayers1")!;
        // The callback runs in the intro scene, before Play, so demo mode is off and the record is
        // stored by the time the AR scene opens. The caller receives the running visit and must
        // dispose it.
        v.StartVisit("P32SoilLayers", place.Target.Latitude, place.Target.Longitude, () =>
        {
            v.Send("SetDemoMode", "0");
            v.Calibrate(record);
        });
        // The target is converted only after StartVisit, because scene coordinates depend on the
        // origin that the start-up sets. The JSON round trip gives a separate record with the
        // values that were sent.
        var fresh = LBARObjectParameters.FromJson(record.ToJson())!;
        return (v, fresh.targetPositionScene(v.Settings));
    }

    [Fact]
    public void The_distance_lock_holds_the_object_at_its_distance_from_the_visitor()
    {
        var (v, t) = SoilVisit(SoilRecord(20, 0));
        using var _ = v;
        var soil = v.Object("SoilLayers1").Transform;

        v.AtScene(t.X, t.Z - 50);
        Assert.True(v.Settle());
        // With a lock distance set the object stands at height 2 even while unlocked, although the
        // target point t is at height 1.
        AssertNear(new Vector3(t.X, 2, t.Z), soil.Position);

        v.AtScene(t.X, t.Z - 10);
        Assert.True(v.Settle());
        var cam = v.Camera.Position;
        // The camera is 10 south of the target, inside the lock distance of 20, so the object is
        // pushed out along the same line until it is 20 away. It ends up 10 north of its target.
        var expected = cam + Vector3.Normalize(t - cam) * 20f;
        Assert.Equal(expected.X, soil.Position.X, 3);
        Assert.Equal(expected.Z, soil.Position.Z, 3);
        Assert.Equal(2f, soil.Position.Y);
    }

    [Fact]
    public void The_lock_distance_itself_does_not_lock()
    {
        var (v, t) = SoilVisit(SoilRecord(20, 0));
        using var _ = v;
        var at = new Vector3(t.X, 1, t.Z - 20);
        // Guards the test itself: the boundary case means something only if float rounding leaves
        // the distance at exactly 20. At 20 the lock stays off, and at 19.99 it engages.
        Assert.Equal(20f, (t - at).Length());
        v.MoveCameraTo(at);
        var obj = v.Host.Get<LBARObjectNew>("SoilLayers1");
        Assert.False(obj.lockDistance);
        AssertNear(new Vector3(t.X, 2, t.Z), v.Object("SoilLayers1").Transform.Position);
        v.MoveCameraTo(new Vector3(t.X, 1, t.Z - 19.99f));
        Assert.True(obj.lockDistance);
    }

    [Fact]
    public void The_direction_lock_freezes_the_direction_inside_its_zone_and_lets_go_outside()
    {
        var (v, t) = SoilVisit(SoilRecord(0, 30));
        using var _ = v;
        var soil = v.Object("SoilLayers1").Transform;
        var obj = v.Host.Get<LBARObjectNew>("SoilLayers1");

        v.MoveCameraTo(new Vector3(t.X, 1, t.Z - 50));
        Assert.False(obj.lockDirection);
        AssertNear(new Vector3(t.X, 2, t.Z), soil.Position);

        // Entering the zone from the south freezes "north".
        v.MoveCameraTo(new Vector3(t.X, 1, t.Z - 20));
        Assert.True(obj.lockDirection);
        AssertNear(Vector3.UnitZ, obj.lockedDirection, 1e-5f);

        // Stepping east inside the zone: still north of the visitor, at the current distance, so it travels along.
        var p = new Vector3(t.X + 10, 1, t.Z - 20);
        v.MoveCameraTo(p);
        // The offset to the target is (-10, 0, 20), so d is the square root of 500, about 22.36.
        // That is still inside the zone of 30, and the object stands 22.36 north of the visitor,
        // about 2.36 beyond its target's Z.
        float d = (t - p).Length();
        Assert.Equal(p.X, soil.Position.X, 3);
        Assert.Equal(p.Z + d, soil.Position.Z, 3);
        Assert.Equal(2f, soil.Position.Y);

        // Outside the zone the frozen direction is forgotten and the object is back over its target.
        v.MoveCameraTo(new Vector3(t.X, 1, t.Z - 40));
        Assert.False(obj.lockDirection);
        Assert.Equal(Vector3.Zero, obj.lockedDirection);
        Assert.Equal(t.X, soil.Position.X, 3);
        Assert.Equal(t.Z, soil.Position.Z, 3);
    }

    [Fact]
    public void Without_lock_distances_the_object_stays_at_its_target()
    {
        var (v, t) = SoilVisit(SoilRecord(0, 0));
        using var _ = v;
        foreach (var dz in new[] { -50f, -10f, -3f })
        {
            v.MoveCameraTo(new Vector3(t.X + 2, 1, t.Z + dz));
            // An exact match, height included: with both locks off the object stays on the target
            // point even with the visitor less than 4 units away.
            Assert.Equal(t, v.Object("SoilLayers1").Transform.Position);
        }
    }

    [Fact]
    public void Facing_mode_360_follows_the_camera_every_frame()
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");
        var geyser = v.Object("VelmoranGeyser1").Transform;
        foreach (var heading in new[] { 10f, 95f, 200f, 330f })
        {
            v.Face(heading, 15);
            v.Step();
            AssertAngle(heading, geyser.EulerAngles.Y);
            // The phone is tilted by 15 degrees, yet the object stays upright, so it takes over
            // the camera's yaw and not its pitch.
            Assert.Equal(0f, geyser.EulerAngles.X, 3);
        }
    }

    [Fact]
    public void Facing_mode_720_takes_the_yaw_once()
    {
        using var v = new Visit();
        var place = VelmoranSite.ObjectOf("VelmoranGeyser1")!;
        var record = new LBARObjectParameters("VelmoranGeyser1")
        {
            targetLatitude = place.Target.Latitude, targetLongitude = place.Target.Longitude, coordinateY = -10,
            initialRotationY = 720, scaleX = 8, scaleY = 8, scaleZ = 8,
        };
        // The phone must be turned before the visit starts, because the yaw is taken when the
        // scene opens. Otherwise the constructor's heading of 0 would be captured.
        v.Face(80, 0);
        v.StartVisit("P16VelmoranGeyser", beforePlay: () => v.Calibrate(record));
        var geyser = v.Object("VelmoranGeyser1").Transform;
        AssertAngle(80, geyser.EulerAngles.Y);
        v.Face(200, 0);
        v.Run(1);
        AssertAngle(80, geyser.EulerAngles.Y);
        AssertAngle(200, v.Camera.EulerAngles.Y);
    }

    private static LBARObjectParameters ViewingRecord(float radius, bool timeLimit = false, float seconds = 0)
    {
        var place = VelmoranSite.ObjectOf("SoilLayers1")!;
        // Both lock distances are 0, so the object keeps still and only the viewing restrictions
        // can change the outcome.
        var r = SoilRecord(0, 0);
        r.viewingLocationsRestrictionEnabled = true;
        r.viewingLocationLatitude = place.Viewing.Latitude;
        r.viewingLocationLongitude = place.Viewing.Longitude;
        r.viewingLocationRadius = radius;
        r.viewingTimeRestrictionEnabled = timeLimit;
        r.viewingTimeSeconds = seconds;
        return r;
    }

    private static (Visit Visit, Vector3 Centre) ViewingVisit(LBARObjectParameters record)
    {
        var v = new Visit();
        // The visitor starts at the centre of the viewing area, so the visit begins inside its
        // limits. The returned centre is in scene coordinates, and the caller disposes the visit.
        v.StartVisit("P32SoilLayers", record.viewingLocationLatitude, record.viewingLocationLongitude, () =>
        {
            v.Send("SetDemoMode", "0");
            v.Calibrate(record);
        });
        return (v, LBARObjectParameters.FromJson(record.ToJson())!.viewingPositionScene(v.Settings));
    }

    [Theory]
    [InlineData(14.9f, false)] // about 14.934 with the camera's height
    [InlineData(14.98f, true)] // about 15.013
    public void The_viewing_area_is_measured_in_three_dimensions(float horizontal, bool stops)
    {
        var (v, centre) = ViewingVisit(ViewingRecord(15));
        using var _ = v;
        Assert.Equal("P32SoilLayers", v.SceneName);
        // The camera is at height 1 and the centre at height 0, so 14.98 across gives sqrt(14.98²
        // + 1), about 15.013, which is over the radius of 15. A purely horizontal measure would
        // keep that case inside.
        v.Tracker.simulateCameraMove(new Vector3(centre.X + horizontal, 1, centre.Z));
        v.Run(5);
        Assert.Equal(stops ? "StopLBARScene" : "P32SoilLayers", v.SceneName);
    }

    [Fact]
    public void A_distance_equal_to_the_radius_stays_inside()
    {
        var (v, centre) = ViewingVisit(ViewingRecord(15));
        using var _ = v;
        // Straight above the centre the distance is the height alone: exactly 15 stays inside, a little more stops.
        v.MoveCameraTo(new Vector3(centre.X, 15, centre.Z));
        v.Run(1);
        Assert.Equal("P32SoilLayers", v.SceneName);
        Assert.Equal(15f, v.Host.Get<LBARObjectNew>("SoilLayers1").distance);
        v.Tracker.simulateCameraMove(new Vector3(centre.X, 15.01f, centre.Z));
        v.Run(5);
        Assert.Equal("StopLBARScene", v.SceneName);
    }

    [Fact]
    public void Walking_out_of_the_viewing_area_stops_the_visit_and_replay_starts_it_again()
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");
        // The geyser's area has a radius of 30: walk 40 units east of the start.
        var home = v.Camera.Position;
        v.AtScene(home.X + 40, home.Z);
        v.RunUntilScene("StopLBARScene", 10);
        // In these flags 0 marks the limit that ended the visit and 1 the one that did not. The -1
        // fallback tells a flag that was never written from both.
        Assert.Equal(0, v.Prefs.GetInt("stopped-ar-location", -1));
        Assert.Equal(1, v.Prefs.GetInt("stopped-ar-time", -1));
        // The stopped screen needs a frame after opening before its message and controls are
        // checked.
        v.Step();
        Assert.Equal("You have left the viewing location for this augmented reality feature.", v.Text("Message"));
        Assert.True(v.Object("Replay").ActiveInHierarchy);

        // Replay: a fresh start-up at the visitor's new position, which becomes the new origin.
        var (lat, lon) = (v.Location.Latitude, v.Location.Longitude);
        v.Press("Replay");
        v.RunUntilScene("InitLBARScene", 2);
        v.RunUntilScene("P16VelmoranGeyser", 5);
        Assert.Equal((lat, lon), v.Settings.startCoordinateRaw);
        // Measured from the old start the visitor would still be 40 out and would be stopped
        // again. Staying in the scene shows that the area moved with the new origin.
        v.Run(5);
        Assert.Equal("P16VelmoranGeyser", v.SceneName);
    }

    [Fact]
    public void In_debug_mode_unlock_lifts_the_restriction_from_the_next_visit()
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");
        var home = v.Camera.Position;
        v.AtScene(home.X + 40, home.Z);
        v.RunUntilScene("StopLBARScene", 10);
        v.Step();
        Assert.True(v.Object("Unlock").ActiveInHierarchy);
        v.Press("Unlock");
        // Pressing Unlock only stores the preference. The stopped screen stays open, and Replay is
        // needed to get back into the scene.
        Assert.Equal(1, v.Prefs.GetInt("unlock-stopped"));
        Assert.Equal("StopLBARScene", v.SceneName);
        Assert.True(v.Object("UnlockNote").ActiveInHierarchy);

        v.Press("Replay");
        v.RunUntilScene("P16VelmoranGeyser", 5);
        Assert.True(v.Settle());
        var geyser = v.Object("VelmoranGeyser1").Transform;
        var start = v.Camera.Position;
        // At 45 units the visitor is beyond the radius of 30, which would have ended the first
        // visit.
        v.AtScene(start.X + 45, start.Z);
        Assert.True(v.Settle());
        v.Face(30);
        v.Step();
        // The geyser normally turns with the camera each frame. Outside its area it stops doing so
        // even with the restriction lifted, so the yaw read here must survive the turn to 140.
        var frozenYaw = geyser.EulerAngles.Y;
        v.Face(140);
        v.Run(3);
        Assert.Equal("P16VelmoranGeyser", v.SceneName);
        Assert.Equal(frozenYaw, geyser.EulerAngles.Y);
        Assert.False(v.Host.Get<LBARObjectNew>("VelmoranGeyser1").locationIsValid);
    }

    [Fact]
    public void Outside_debug_mode_an_unlock_has_no_effect_and_its_control_is_hidden()
    {
        using var v = new Visit();
        v.Open("Boot");
        v.RunUntilScene("IntroLBARScene");
        v.Send("SetDebugMode", "0");
        // The preference is set by hand as if Unlock had been pressed earlier. With debug mode off
        // it must be ignored, so walking 40 units out still ends the visit.
        v.Prefs.SetInt("unlock-stopped", 1);
        v.Send("StartAR", "P16VelmoranGeyser");
        v.Press("Play");
        v.At(Visit.HomeLat, Visit.HomeLon);
        v.RunUntilScene("P16VelmoranGeyser", 5);
        v.Step();
        var home = v.Camera.Position;
        v.AtScene(home.X + 40, home.Z);
        v.RunUntilScene("StopLBARScene", 10);
        v.Step();
        Assert.False(v.Object("Unlock").ActiveInHierarchy);
    }

    [Fact]
    public void The_viewing_time_runs_out_inside_the_area_and_the_stopped_screen_says_so()
    {
        var (v, _) = ViewingVisit(ViewingRecord(30, timeLimit: true, seconds: 5));
        using var __ = v;
        // A visitor's visit: in setup mode the viewing time never runs out.
        Assert.True(v.Send("SetDebugMode", "0"));
        // Together with the next wait this brackets the 5 s limit: the scene is still open after 4
        // s and must have stopped within the following 2 s.
        v.Run(4);
        Assert.Equal("P32SoilLayers", v.SceneName);
        v.RunUntilScene("StopLBARScene", 2);
        Assert.Equal(1, v.Prefs.GetInt("stopped-ar-location", -1));
        Assert.Equal(0, v.Prefs.GetInt("stopped-ar-time", -1));
        v.Step();
        Assert.Equal("This augmented reality feature has ended to conserve battery.", v.Text("Message"));
        Assert.True(v.Object("Replay").ActiveInHierarchy);
    }

    [Fact]
    public void After_a_location_stop_a_time_stop_still_names_the_time()
    {
        var record = ViewingRecord(15, timeLimit: true, seconds: 6);
        var (v, centre) = ViewingVisit(record);
        using var _ = v;
        Assert.True(v.Send("SetDebugMode", "0"));
        // 20 units is outside the radius of 15, and the wait of 5 s is shorter than the 6 s
        // viewing time, so the first stop comes from the location.
        v.Tracker.simulateCameraMove(new Vector3(centre.X + 20, 1, centre.Z));
        v.RunUntilScene("StopLBARScene", 5);
        v.Step();
        Assert.Equal(StoppedARScript.LeftAreaText, v.Text("Message"));

        // simulateCameraMove never changed the provider's coordinate, so the replay starts at the
        // viewing point again and only the time can end it. The flags left by the first stop must
        // be replaced, or the message would still name the location.
        v.Press("Replay");
        v.RunUntilScene("P32SoilLayers", 5);
        v.RunUntilScene("StopLBARScene", 8);
        v.Step();
        Assert.Equal(StoppedARScript.TimeOverText, v.Text("Message"));
    }

    [Fact]
    public void Viewing_time_does_not_count_while_the_restrictions_are_lifted()
    {
        var record = ViewingRecord(30, timeLimit: true, seconds: 2);
        var v = new Visit();
        using var _ = v;
        v.StartVisit("P32SoilLayers", record.viewingLocationLatitude, record.viewingLocationLongitude, () =>
        {
            v.Send("SetDemoMode", "0");
            v.Calibrate(record);
            // Stored before Play so that it applies to this visit. Debug mode is left on, since an
            // unlock has no effect without it.
            v.Prefs.SetInt("unlock-stopped", 1);
        });
        v.Run(5);
        Assert.Equal("P32SoilLayers", v.SceneName);
    }

    [Fact]
    public void A_fresh_stopped_screen_keeps_its_authored_texts()
    {
        using var v = new Visit();
        // No visit has run, so no stop reason is stored and the scene's own message must remain in
        // place.
        v.Open("StopLBARScene");
        v.Step();
        Assert.Equal("This augmented reality feature has stopped.", v.Text("Message"));
        Assert.True(v.Object("Replay").ActiveInHierarchy);
    }
}
