/*
 * Opens AR scenes through a Visit, which bundles the runtime, settings, stored preferences and
 * fake device sensors, and checks where the content and the camera end up. In the first class
 * WithScene registers a scene made by the test, lets the test seed settings and records, then
 * opens it and steps once, so whatever the objects read while starting must be set in its `before`
 * action. An object's placement is kept in the preferences under its uid, with "_initParams" for
 * the calibrated record and "_initDefaultParams" for the default one. The second class opens the
 * scenes the guide registers and checks their content, films, animation and allocations.
 */
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Content.Ar;
using Velmoran.Geo;
using Velmoran.Scenes;

namespace Velmoran.Tests.Ar;

/// <summary>The geo-anchored object, the camera tracker's settings and the small anchored helpers, in test scenes.</summary>
public class GeoObjectTests
{
    /// <summary>A receiver of the setup panel's registration message, counting what it hears.</summary>
    private sealed class RegistrationCounter : Behaviour
    {
        public List<string> Registered { get; } = new();
        /// <summary>
        /// A null argument is stored as an empty string, so a message without a name still counts
        /// and would break the expected list.
        /// </summary>
        public RegistrationCounter() => Operation(LBARObjectNew.RegisterMessage, a => Registered.Add(a ?? ""));
    }

    /// <summary>
    /// The order matters: `before` runs after the start coordinate is set, so it can override it,
    /// and before Open, so the scene's objects find the seeded records in their first frame.
    /// </summary>
    private static Visit WithScene(Action<Scene> build, Action<Visit>? before = null)
    {
        var v = new Visit();
        v.Runtime.SceneDirectory.Register("TestAR", build);
        v.Settings.SetStartCoordinate(Visit.HomeLat, Visit.HomeLon);
        before?.Invoke(v);
        v.Open("TestAR");
        v.Step();
        return v;
    }

    /// <summary>
    /// Latitude and longitude of 0 stand for no authored coordinate. Height 2, yaw 45 and three
    /// different scales make it possible to tell authored values from those of a record.
    /// </summary>
    private static LBARObjectNew Content(Scene scene, string name, string uid, double lat = 0, double lon = 0, float height = 2)
    {
        var obj = scene.Create(name);
        obj.Transform.LocalPosition = new Vector3(0, height, 0);
        obj.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        obj.Transform.LocalScale = new Vector3(2, 3, 4);
        return obj.Add(new LBARObjectNew { uid = uid, objectLatitude = lat, objectLongitude = lon });
    }

    [Fact]
    public void A_calibrated_record_wins_and_nothing_is_written()
    {
        // Heights tell the sources apart: 5 in the calibrated record, 9 in the default one and 2
        // as authored.
        var calibrated = new LBARObjectParameters("Thing1") { targetLatitude = Visit.HomeLat, targetLongitude = Visit.HomeLon, coordinateY = 5, scaleX = 1, scaleY = 1, scaleZ = 1 };
        const string defaultText = "{\"uid\":\"Thing1\",\"coordinateY\":9.0}";
        using var v = WithScene(s => { ArSceneKit.Build(s); Content(s, "Thing", "Thing1"); }, v =>
        {
            v.Settings.runInDemoMode = false;
            v.Prefs.SetString("Thing1_initParams", calibrated.ToJson());
            v.Prefs.SetString("Thing1_initDefaultParams", defaultText);
        });
        Assert.Equal(5f, v.Object("Thing").Transform.Position.Y);
        // Both records are compared as text, so even rewriting one with equal values in another
        // format would fail.
        Assert.Equal(defaultText, v.Prefs.GetString("Thing1_initDefaultParams"));
        Assert.Equal(calibrated.ToJson(), v.Prefs.GetString("Thing1_initParams"));
    }

    [Fact]
    public void A_coordinates_only_default_keeps_the_authored_placement_and_is_rewritten_in_full()
    {
        using var v = WithScene(s => { ArSceneKit.Build(s); Content(s, "Thing", "Thing1"); }, v =>
        {
            v.Settings.runInDemoMode = false;
            // The height of 40 is there to be ignored: with coordsOnly set, just the latitude and
            // longitude of this record count. The doubled braces are literal ones in an
            // interpolated string.
            v.Prefs.SetString("Thing1_initDefaultParams", $"{{\"targetLatitude\":{Visit.HomeLat},\"targetLongitude\":{Visit.HomeLon},\"coordinateY\":40.0,\"coordsOnly\":true}}");
        });
        var t = v.Object("Thing").Transform;
        Assert.Equal(2f, t.Position.Y);
        // The live object ends with a z scale of 3, while the record checked below keeps the
        // authored 4. The two are asserted separately, so one can't be derived from the other.
        Assert.Equal(new Vector3(2, 3, 3), t.LocalScale);
        Assert.Equal(45f, t.EulerAngles.Y, 3);
        // The rewritten record is a merge: latitude from the old default, height and scale from
        // the authored transform, and coordsOnly switched off so that the full record counts next
        // time.
        var stored = LBARObjectParameters.FromJson(v.Prefs.GetString("Thing1_initDefaultParams"))!;
        Assert.False(stored.coordsOnly);
        Assert.Equal(2f, stored.coordinateY);
        Assert.Equal(4f, stored.scaleZ);
        Assert.Equal(Visit.HomeLat, stored.targetLatitude);
    }

    [Fact]
    public void Without_any_record_or_authored_coordinate_the_object_takes_the_device_position()
    {
        using var v = WithScene(s => { ArSceneKit.Build(s); Content(s, "Thing", "Thing1"); }, v =>
        {
            v.Location.Start();
            // The offsets from home differ for latitude and longitude, so neither the start
            // coordinate nor swapped values could pass the checks below.
            v.At(Visit.HomeLat + 0.001, Visit.HomeLon + 0.002);
        });
        var stored = LBARObjectParameters.FromJson(v.Prefs.GetString("Thing1_initDefaultParams"))!;
        Assert.Equal(Visit.HomeLat + 0.001, stored.targetLatitude);
        Assert.Equal(Visit.HomeLon + 0.002, stored.targetLongitude);
        Assert.Equal(2f, stored.coordinateY);
        Assert.Equal(45f, stored.initialRotationY, 3);
    }

    [Fact]
    public void An_unreadable_record_leaves_the_authored_placement()
    {
        using var v = WithScene(s => { ArSceneKit.Build(s); Content(s, "Thing", "Thing1"); }, v => v.Prefs.SetString("Thing1_initParams", "{broken"));
        // Four frames have run by now, and the single error asserted below shows that the broken
        // record is not parsed and reported again in each of them.
        v.Step(3);
        var obj = v.Host.Get<LBARObjectNew>("Thing");
        Assert.Null(obj.objectInitParams);
        Assert.Equal(new Vector3(0, 2, 0), v.Object("Thing").Transform.Position);
        Assert.Single(v.Host.LogCapture.Errors);
    }

    [Fact]
    public void ResetValues_takes_the_calibrated_record_and_ignores_a_missing_one()
    {
        using var v = WithScene(s => { ArSceneKit.Build(s); Content(s, "Thing", "Thing1", Visit.HomeLat, Visit.HomeLon); });
        var obj = v.Host.Get<LBARObjectNew>("Thing");
        var before = obj.objectInitParams;
        obj.ResetValues();
        // Compares references: with no calibrated record stored, ResetValues must leave the very
        // same instance in place, not an equal copy.
        Assert.Same(before, obj.objectInitParams);
        v.Prefs.SetString("Thing1_initParams", new LBARObjectParameters("Thing1") { targetLatitude = Visit.HomeLat, targetLongitude = Visit.HomeLon, coordinateY = 7 }.ToJson());
        // The record was stored after the scene opened, so ResetValues has to read the store
        // again. The height changes within the call, with no frame in between.
        obj.ResetValues();
        Assert.Equal(7f, v.Object("Thing").Transform.Position.Y);
    }

    [Fact]
    public void Two_objects_register_with_the_setup_panel_once_each()
    {
        using var v = WithScene(s =>
        {
            ArSceneKit.Build(s);
            s.Create("SetupManager").Add<RegistrationCounter>();
            Content(s, "First", "First1", Visit.HomeLat, Visit.HomeLon);
            Content(s, "Second", "Second1", Visit.HomeLat, Visit.HomeLon);
        });
        // Ten more frames give a repeated registration time to show up as a duplicate. The names
        // expected are those of the scene objects, not their uids.
        v.Step(10);
        Assert.Equal(new[] { "First", "Second" }, v.Host.Get<RegistrationCounter>("SetupManager").Registered);
    }

    [Fact]
    public void A_camera_that_only_turns_never_moves_and_never_polls()
    {
        // The device stands 0.01 degrees of latitude away, about 1.1 km, so a camera that followed
        // it would clearly leave its place.
        using var v = WithScene(s => ArSceneKit.Build(s, lockMovement: true), v => { v.Location.Start(); v.At(Visit.HomeLat + 0.01, Visit.HomeLon); });
        v.Face(250);
        v.Run(5);
        Assert.Equal(new Vector3(0, 1, 0), v.Camera.Position);
        // Still zero after five seconds, so the tracker has not taken a single position, although
        // the provider has one to give.
        Assert.Equal(0.0, v.Tracker.lastKnownLat);
        Assert.Equal(250f, v.Camera.EulerAngles.Y, 2);
    }

    [Fact]
    public void In_demo_mode_the_tracker_takes_the_demo_start_when_the_scene_gives_none()
    {
        using var v = WithScene(s => ArSceneKit.Build(s), before =>
        {
            // The scene is built without a demo start, so the tracker has to take this one from
            // the settings. It then publishes it as startCoordinateDemo, which the last assertion
            // reads.
            before.Settings.demoStartLat = -40.1;
            before.Settings.demoStartLon = 175.8;
        });
        Assert.Equal(-40.1, v.Tracker.demoLat);
        Assert.True(v.Tracker.demoMode);
        Assert.Equal((-40.1, 175.8), v.Settings.startCoordinateDemo);
    }

    [Fact]
    public void Outside_demo_mode_an_authored_demo_start_still_applies()
    {
        // Demo mode is off in the settings but on in the scene's own tracker, and the scene's
        // coordinates still reach the settings.
        using var v = WithScene(s => ArSceneKit.Build(s, demoLat: -40.3, demoLon: 175.7, demoMode: true), before => before.Settings.runInDemoMode = false);
        Assert.Equal((-40.3, 175.7), v.Settings.startCoordinateDemo);
    }

    [Fact]
    public void A_forced_update_recomputes_the_position_after_a_jump_without_a_move()
    {
        using var v = WithScene(s => ArSceneKit.Build(s), v => { v.Location.Start(); v.At(Visit.HomeLat, Visit.HomeLon); });
        v.Run(3);
        var before = v.Tracker.newPosition;
        // 0.0001 degrees of latitude is about 11 metres, well above the 5 asked for below. The
        // device itself stays put, so the change in z comes from the jump and not from a move.
        v.Settings.setJump(Visit.HomeLat, Visit.HomeLon, Visit.HomeLat + 0.0001, Visit.HomeLon);
        v.Tracker.forceUpdate = true;
        // forceUpdate works as a request: the tracker clears it once it has recomputed, which the
        // next assertion checks.
        v.Run(2.1f);
        Assert.False(v.Tracker.forceUpdate);
        Assert.True(v.Tracker.newPosition.Z > before.Z + 5);
        Assert.Equal(1f, v.Tracker.newPosition.Y);
    }

    [Fact]
    public void The_camera_stands_at_height_one_whatever_the_scene_gave_it()
    {
        using var v = WithScene(s => ArSceneKit.Build(s).CameraObject.Transform.Position = new Vector3(3, 7, 3),
            v => { v.Location.Start(); v.At(Visit.HomeLat, Visit.HomeLon); });
        // Both flags can be false before the first position has been handled, so the time
        // condition keeps the wait from ending at once. RunUntil gives up after 10 seconds and the
        // assertion then fails.
        Assert.True(v.Host.RunUntil(() => !v.Tracker.moveCamera && !v.Tracker.positionChanged && v.Runtime.Clock.Time > 2.5f, 10));
        Assert.Equal(1f, v.Camera.Position.Y);
    }

    [Fact]
    public void Until_the_device_has_a_position_the_camera_stays_where_the_scene_put_it()
    {
        // No position is fed here, so the authored height of 7 stays; the height of 1 in the test
        // above comes with the first position.
        using var v = WithScene(s => ArSceneKit.Build(s).CameraObject.Transform.Position = new Vector3(3, 7, 3));
        v.Run(5);
        Assert.Equal(new Vector3(3, 7, 3), v.Camera.Position);
    }

    [Fact]
    public void Camera_linked_content_follows_the_camera_and_keeps_its_first_yaw()
    {
        using var v = WithScene(s =>
        {
            ArSceneKit.Build(s);
            // The camera already faces 70 when the scene opens, and that is the yaw the content
            // keeps. Afterwards it takes the camera's position but not its turn to 160.
            s.Create("Linked").Add<LBARObjectCameraLinked>();
        }, v => v.Face(70));
        var linked = v.Object("Linked").Transform;
        Assert.Equal(70f, linked.EulerAngles.Y, 1);
        v.Face(160);
        v.MoveCameraTo(new Vector3(4, 1, -6));
        Assert.Equal(v.Camera.Position, linked.Position);
        Assert.Equal(70f, linked.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_target_by_name_is_looked_for_until_it_exists_and_then_kept()
    {
        using var v = WithScene(s => s.Create("Character").Add(new LBARObjectTarget { findSceneObject = "Focus" }));
        var target = v.Host.Get<LBARObjectTarget>("Character");
        // WithScene has already run one frame with a failed search; clearing its message makes the
        // count below exactly one for each of the three steps.
        v.Host.LogCapture.Clear();
        v.Step(3);
        Assert.Equal(3, v.Host.LogCapture.Count("set game object"));
        Assert.Null(target.targetGO);
        var focus = v.Host.Scene!.Create("Focus");
        v.Step();
        Assert.Same(focus, target.targetGO);
        v.Host.LogCapture.Clear();
        // A second object of the same name would show up as a changed target or a new message if
        // the search went on after the first find.
        v.Host.Scene.Create("Focus");
        v.Step(3);
        Assert.Same(focus, target.targetGO);
        Assert.Equal(0, v.Host.LogCapture.Count("set game object"));
    }

    [Fact]
    public void An_authored_target_is_never_looked_up()
    {
        using var v = WithScene(s =>
        {
            var own = s.Create("Own");
            // No object called Other exists, so any search would leave a message in the log. The
            // log is not cleared, so the first frame is covered too.
            s.Create("Character").Add(new LBARObjectTarget { targetGO = own, findSceneObject = "Other" });
        });
        v.Step(3);
        Assert.Equal(0, v.Host.LogCapture.Count("set game object"));
        Assert.Equal("Own", v.Host.Get<LBARObjectTarget>("Character").targetGO!.Name);
    }
}

/// <summary>The AR scenes as registered: each has its camera, feed, light, receiver and its content at its uid.</summary>
public class ArSceneCatalogTests
{
    public static TheoryData<string> GeoScenes() => new(ArScenes.GeoSceneNames);

    [Theory]
    [MemberData(nameof(GeoScenes))]
    public void A_geo_AR_scene_has_its_skeleton_and_its_content(string scene)
    {
        using var v = new Visit();
        // As a demo visit does: the visitor stands at the object's viewing point. The mapping is read from the store,
        // which the settings instance fills; the store is cleared again so that the scene opens on a fresh install.
        v.Settings.GetInstance();
        v.Settings.SetARViewingCoordsForDemoMode(scene);
        string mapped = v.Prefs.GetString(scene);
        // Kept aside because DeleteAll empties the store. The viewing point is put back
        // afterwards, while the scene mapping stays deleted.
        var demo = (v.Settings.demoStartLat, v.Settings.demoStartLon);
        v.Prefs.DeleteAll();
        (v.Settings.demoStartLat, v.Settings.demoStartLon) = demo;
        v.Settings.SetStartCoordinate(Visit.HomeLat, Visit.HomeLon);
        v.Open(scene);
        v.Step(3);
        Assert.Equal(scene, v.SceneName);
        var camera = v.Object("ARCamera");
        Assert.NotNull(camera.Get<Camera>());
        Assert.NotNull(camera.Get<ARCameraTrackerNew>());
        Assert.NotNull(v.Host.Scene!.FindBehaviour<Light>());
        Assert.NotNull(v.Object("ARManager").Get<Velmoran.Host.ARManager>());
        var feed = v.Object("FeedImage");
        Assert.NotNull(feed.Get<Velmoran.Host.ARVideoFeedController>());
        Assert.True(v.Object("CameraFeed").Get<Canvas>()!.BehindScene);

        var content = v.Host.Scene.FindBehaviour<LBARObjectNew>()!;
        // The monitoring station's uid comes from its own definition; the other scenes must show
        // the uid that the settings mapped to them.
        string expected = scene == ArScenes.MonitoringStationScene ? ArScenes.MonitoringStation.Uid : mapped;
        Assert.Equal(expected, content.uid);
        Assert.Equal(expected, content.Owner.Name);
        Assert.NotNull(content.objectInitParams);
        // The monitoring station is skipped because it brings its own record, tested below. For
        // the others Single demands exactly one table row for the uid.
        if (scene != ArScenes.MonitoringStationScene)
        {
            // The shipped default record is in use, even though the scene opened before the settings were made.
            var shipped = LBARGlobalSettings.SiteObjectTable.Single(r => r.Uid == expected);
            Assert.Equal(shipped.LocationRestriction, content.objectInitParams!.viewingLocationsRestrictionEnabled);
            Assert.Equal(shipped.RotationY, content.objectInitParams.initialRotationY);
            Assert.Equal(shipped.CoordinateY, content.Owner.Transform.Position.Y, 3);
        }
        var meshes = new List<MeshRenderer>();
        content.Owner.GetAllInChildren(meshes);
        Assert.True(meshes.Count >= 2, "the content has a model");
        // The object registers under its name, which equals its uid in these scenes, and must do
        // so once.
        Assert.Equal(new[] { expected }, v.Host.Get<Velmoran.Setup.LBARDebug>("SetupManager").registeredObjects);
        Assert.Equal(0, v.Host.Runtime.FailureCount);
    }

    [Fact]
    public void The_monitoring_station_brings_its_own_record()
    {
        using var v = new Visit();
        v.Settings.SetStartCoordinate(Visit.HomeLat, Visit.HomeLon);
        v.Open(ArScenes.MonitoringStationScene);
        v.Step(2);
        // The key is the uid with its suffix, so this reads what the object itself wrote on
        // opening.
        var stored = LBARObjectParameters.FromJson(v.Prefs.GetString("MonitoringStationVideo1_initDefaultParams"))!;
        Assert.Equal(ArScenes.MonitoringStation.Place.Latitude, stored.targetLatitude);
        Assert.False(stored.viewingLocationsRestrictionEnabled);
        // Opening this scene must leave no mapping entry under the scene's name.
        Assert.False(v.Prefs.HasKey(ArScenes.MonitoringStationScene));
    }

    [Theory]
    [InlineData("P24InfernoCraterVideo")]
    [InlineData("P19MonitoringStationVideo")]
    public void A_video_screen_plays_its_film(string scene)
    {
        using var v = new Visit();
        v.Open(scene);
        v.Step();
        var video = v.Host.Scene!.FindBehaviour<VideoScreen>()!;
        int version = video.Texture.Version;
        // Cloned because the film may draw into the same array; without the copy the last
        // assertion could compare the array with itself.
        var pixels = (byte[])video.Texture.Pixels.Clone();
        v.Run(1);
        // At least 10 pictures in one second of running. The version and the pixels are checked as
        // well, so a counter that rises without a new picture fails.
        Assert.True(video.FramesDrawn >= 10);
        Assert.True(video.Texture.Version > version);
        Assert.NotEqual(pixels, video.Texture.Pixels);
    }

    [Fact]
    public void The_geyser_plume_rises_and_fades()
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");
        var puff = v.Object("Plume/Puff0").Transform;
        var heights = new List<float>();
        for (int i = 0; i < 30; i++) { v.Step(); heights.Add(puff.LocalPosition.Y); }
        Assert.True(heights.Max() > heights.Min());
        // Pairs each height with the next and asks for at least one rise. A steady rise can't be
        // demanded, because a puff may drop back to start again within the 30 frames.
        Assert.Contains(heights.Zip(heights.Skip(1)), p => p.Second > p.First);
    }

    [Fact]
    public void Steady_AR_frames_allocate_nothing_in_the_guide()
    {
        using var v = new Visit();
        v.StartVisit("P16VelmoranGeyser");
        // Six seconds of running let start-up work and first-time allocations pass before the
        // measurement.
        v.Run(6);
        long before = GC.GetAllocatedBytesForCurrentThread();
        v.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The ceiling is 16384 bytes over 120 frames, about 136 bytes a frame, so even one modest
        // allocation repeated in each frame goes over it.
        Assert.True(allocated < 16 * 1024, $"{allocated} bytes allocated in 120 frames");
    }
}
