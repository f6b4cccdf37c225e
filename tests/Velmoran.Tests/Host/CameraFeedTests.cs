/*
 * Checks how the camera picture behind the AR view is opened, turned, sized, switched and
 * released, for both ARVideoFeedController and ARVideoFeedControllerAF. HostWith builds a headless
 * host around chosen cameras and registers one scene per controller, plus an empty one to leave
 * for. Opening a scene lets its controller ask TestCameras for textures, which are kept in Opened
 * so that tests can look at them after the scene has gone. A texture reports a 16 x 16 placeholder
 * until it plays and delivers, and the controllers wait for that to change before they fit the
 * picture. The first controller computes the size itself; the AF one gives the proportions to an
 * AspectRatioFitter.
 */
using System.Numerics;
using Velmoran.Content;
using Velmoran.Host;

namespace Velmoran.Tests.Host;

public class CameraFeedTests
{
    /// <summary>A camera whose picture size, rotation and mirroring the test chooses.</summary>
    private sealed class TestCameras(params (string Name, int W, int H, int Rotation, bool Mirrored)[] devices) : ICameraDevices
    {
        /// <summary>
        /// Textures in the order they were opened. Entries stay after release, so a test can check
        /// the state a controller left them in.
        /// </summary>
        public List<TestTexture> Opened { get; } = new();
        /// <summary>Whether newly opened textures deliver frames at once.</summary>
        public bool DeliverAtOnce { get; set; } = true;
        /// <summary>
        /// The list order matters: with several cameras the tests expect the first as the back
        /// camera and the last as the front one.
        /// </summary>
        public IReadOnlyList<CameraDeviceInfo> Devices => devices.Select(d => new CameraDeviceInfo(d.Name, false)).ToList();

        /// <summary>
        /// The requested size and rate are only recorded. The picture gets the native size of the
        /// device, as a real camera may deliver something other than what was asked for. First
        /// throws when the name is not one of the devices.
        /// </summary>
        public ICameraTexture? Open(string deviceName, int width, int height, int fps)
        {
            var d = devices.First(x => x.Name == deviceName);
            var t = new TestTexture(deviceName, width, height, fps) { NativeWidth = d.W, NativeHeight = d.H, VideoRotationAngle = d.Rotation, VideoVerticallyMirrored = d.Mirrored, Delivering = DeliverAtOnce };
            Opened.Add(t);
            return t;
        }
    }

    private sealed class TestTexture(string name, int w, int h, int fps) : ICameraTexture, IAutofocusCamera
    {
        public string DeviceName => name;
        public int RequestedWidth => w;
        public int RequestedHeight => h;
        public int RequestedFps => fps;
        public int NativeWidth { get; set; }
        public int NativeHeight { get; set; }
        /// <summary>Frames start arriving only once the test says so.</summary>
        public bool Delivering { get; set; } = true;
        /// <summary>
        /// 16 is the placeholder size before a real frame. Both conditions are needed: a stopped
        /// texture falls back to 16 x 16 even if it delivered earlier.
        /// </summary>
        public int Width => IsPlaying && Delivering ? NativeWidth : 16;
        public int Height => IsPlaying && Delivering ? NativeHeight : 16;
        public int VideoRotationAngle { get; set; }
        public bool VideoVerticallyMirrored { get; set; }
        public bool IsPlaying { get; private set; }
        /// <summary>
        /// True while playing, even when Delivering is false. Only the size reveals that no real
        /// picture has come yet.
        /// </summary>
        public bool DidUpdateThisFrame => IsPlaying;
        public FilterMode FilterMode { get; set; }
        public Texture2D Texture { get; } = new(16, 16);
        public Vector2? AutoFocusPoint { get; set; }
        public bool IsReleased { get; private set; }
        /// <summary>
        /// Playing after Release has no effect, so a controller that restarts a released texture
        /// shows up as not playing.
        /// </summary>
        public void Play() => IsPlaying = !IsReleased;
        public void Stop() => IsPlaying = false;
        public void Release() { IsPlaying = false; IsReleased = true; }
    }

    /// <summary>
    /// Replaces the cameras, permissions and platform of the headless device set and takes the
    /// other devices from it. Without a permissions argument a new FakePermissions is used, and the
    /// default model name does not select the iPhone frame rate.
    /// </summary>
    private static HeadlessHost HostWith(ICameraDevices cameras, int screenW = 1080, int screenH = 1920, string model = "Desktop simulator", IPermissions? permissions = null)
    {
        var devices = DeviceSet.Headless() with { Permissions = permissions ?? new FakePermissions() };
        var set = new DeviceSet
        {
            Location = devices.Location, Gyroscope = devices.Gyroscope, Compass = devices.Compass, Cameras = cameras,
            Permissions = devices.Permissions, ShareSheet = devices.ShareSheet, Host = devices.Host, Clipboard = devices.Clipboard,
            Platform = new FakePlatform { DeviceModel = model },
        };
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, Devices = set, ScreenWidth = screenW, ScreenHeight = screenH });
        host.Runtime.SceneDirectory.Register("Feed", BuildFeedScene);
        host.Runtime.SceneDirectory.Register("FeedAF", BuildFeedSceneAF);
        // An empty scene, so opening it ends the feed scene without opening further cameras.
        host.Runtime.SceneDirectory.Register("Elsewhere", _ => { });
        return host;
    }

    /// <summary>
    /// The controller sits on the same object as the image, which is why the tests fetch the
    /// controller, the UIRect and the UIRawImage all by the name "FeedImage".
    /// </summary>
    private static void BuildFeedScene(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "CameraFeed", -1000);
        var image = UiKit.RawImage(canvas.Owner, "FeedImage");
        image.Owner.Add(new ARVideoFeedController { image = image });
    }

    private static void BuildFeedSceneAF(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "CameraFeed", -1000);
        var image = UiKit.RawImage(canvas.Owner, "FeedImage");
        // EnvelopeParent makes the image cover its parent at the given proportions, so this
        // controller only has to supply the ratio.
        var fitter = image.Owner.Add(new AspectRatioFitter { Mode = AspectMode.EnvelopeParent });
        image.Owner.Add(new ARVideoFeedControllerAF { image = image, imageFitter = fitter });
    }

    /// <summary>
    /// The scale is the larger of the two ratios between the screen and the turned picture. For 640
    /// x 480 turned by 90, the picture stands 480 x 640 on a 1080 x 1920 screen: the ratios are
    /// 2.25 and 3, so 3 gives 1920 x 1440 before turning. For 180 the sides do not swap, the ratios
    /// are 1.6875 and 4, and 4 gives 2560 x 1920.
    /// </summary>
    [Theory]
    // An upright phone: the sensor's landscape picture turned a quarter, 360 pixels of width cropped.
    [InlineData(90, 640, 480, 1080, 1920, 1920f, 1440f, 270f)]
    // A landscape screen with a picture of the same proportions.
    [InlineData(0, 1280, 720, 1920, 1080, 1920f, 1080f, 0f)]
    [InlineData(270, 640, 480, 1080, 1920, 1920f, 1440f, 90f)]
    [InlineData(180, 640, 480, 1080, 1920, 2560f, 1920f, 180f)]
    public void The_picture_is_turned_and_sized_to_cover_the_screen(int rotation, int w, int h, int sw, int sh, float width, float height, float euler)
    {
        var cameras = new TestCameras(("Back", w, h, rotation, false));
        using var host = HostWith(cameras, sw, sh);
        host.Open("Feed").Step();
        var feed = host.Get<ARVideoFeedController>("FeedImage");
        Assert.True(feed.scaledToScreen);
        // The vector keeps the plain negative angle, while the transform reads back within a full
        // turn: -90 appears as 270, and -270 as 90.
        Assert.Equal(-rotation, feed.rotationVector.Z);
        var rect = host.Get<UIRect>("FeedImage");
        Assert.Equal(width, rect.SizeDelta.X, 3);
        Assert.Equal(height, rect.SizeDelta.Y, 3);
        Assert.Equal(euler, host.Find("FeedImage")!.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Rect(0, 0, 1, 1), host.Get<UIRawImage>("FeedImage").UvRect);
        Assert.Same(feed.activeCameraTexture!.Texture, host.Get<UIRawImage>("FeedImage").Texture);
    }

    /// <summary>
    /// Calls the size rule directly, without a host. The last line shows that the sign of a quarter
    /// turn does not matter: -90 swaps the sides just as 90 does.
    /// </summary>
    [Fact]
    public void The_example_sizes_follow_from_the_cover_rule()
    {
        Assert.Equal(new Vector2(1920, 1440), CameraFeedFit.CoverSize(640, 480, 90, 1080, 1920));
        Assert.Equal(new Vector2(1920, 1080), CameraFeedFit.CoverSize(1280, 720, 0, 1920, 1080));
        Assert.Equal(new Vector2(1920, 1440), CameraFeedFit.CoverSize(640, 480, -90, 1080, 1920));
    }

    [Fact]
    public void The_turned_picture_covers_the_screen_and_stands_upright()
    {
        // The headless back camera delivers 640 x 480 turned by 90 degrees, as an upright phone's sensor does.
        using var host = HostWith(new FakeCameraDevices());
        host.Open("Feed").Step(2);
        var rect = host.Get<UIRect>("FeedImage");
        var screen = rect.ScreenRect;
        float turn = rect.ScreenRotation * VectorMath.Deg2Rad; // counter-clockwise on screen

        // Maps a point of the picture, with u and v from 0 to 1, to screen pixels: offset from the
        // centre, rotate, then add the screen centre. For u = 0, v = 0.5 the offset is (-960, 0);
        // turned by -90 degrees it becomes (0, 960), and from the centre (540, 960) it lands at
        // (540, 1920), the top edge.
        Vector2 OnScreen(float u, float v)
        {
            var local = new Vector2((u - 0.5f) * screen.Width, (v - 0.5f) * screen.Height);
            var turned = new Vector2(local.X * MathF.Cos(turn) - local.Y * MathF.Sin(turn), local.X * MathF.Sin(turn) + local.Y * MathF.Cos(turn));
            return screen.Center + turned;
        }

        // "Turn clockwise by 90 to be upright": the picture's left edge is the scene's sky.
        var skyMiddle = OnScreen(0, 0.5f);
        var groundMiddle = OnScreen(1, 0.5f);
        Assert.Equal(540, skyMiddle.X, 1);
        Assert.Equal(1920, skyMiddle.Y, 1);
        Assert.Equal(0, groundMiddle.Y, 1);
        // Every screen corner lies inside the turned picture.
        foreach (var corner in new[] { new Vector2(0, 0), new Vector2(1080, 0), new Vector2(0, 1920), new Vector2(1080, 1920) })
        {
            // Turns the corner back into the picture's own axes, where covering is a plain
            // comparison with half the width and height. Corner (0, 0) is (-540, -960) from the
            // centre and turns back to (960, -540), within 960 and 720. The half pixel absorbs
            // rounding.
            var d = corner - screen.Center;
            var back = new Vector2(d.X * MathF.Cos(-turn) - d.Y * MathF.Sin(-turn), d.X * MathF.Sin(-turn) + d.Y * MathF.Cos(-turn));
            Assert.True(MathF.Abs(back.X) <= screen.Width / 2 + 0.5f && MathF.Abs(back.Y) <= screen.Height / 2 + 0.5f, $"corner {corner} not covered");
        }
    }

    [Fact]
    public void A_mirrored_picture_is_flipped_vertically()
    {
        using var host = HostWith(new TestCameras(("Back", 640, 480, 90, true)));
        host.Open("Feed").Step();
        // The rectangle starts at v = 1 and runs down with height -1, so the rows are read in
        // reverse without touching the texture.
        Assert.Equal(new Rect(0, 1, 1, -1), host.Get<UIRawImage>("FeedImage").UvRect);
    }

    [Theory]
    [InlineData("Feed", true)]
    [InlineData("Feed", false)]
    [InlineData("FeedAF", true)]
    [InlineData("FeedAF", false)]
    public void When_the_scene_ends_every_camera_texture_is_released(string scene, bool switched)
    {
        var cameras = new TestCameras(("Back", 640, 480, 90, false), ("Front", 640, 480, 270, false));
        using var host = HostWith(cameras);
        host.Open(scene).Step(2);
        if (switched)
        {
            if (scene == "Feed") host.Get<ARVideoFeedController>("FeedImage").SwitchCamera();
            else host.Get<ARVideoFeedControllerAF>("FeedImage").SwitchCamera();
            host.Step();
        }
        Assert.NotEmpty(cameras.Opened);
        // Switching only stops a camera. Release waits for the end of the scene, so a camera can
        // be played again after a switch back.
        Assert.DoesNotContain(cameras.Opened, t => t.IsReleased);
        host.Open("Elsewhere").Step();
        // Covers the inactive texture too: releasing just the active one would leave the other
        // camera held.
        Assert.All(cameras.Opened, t => Assert.True(t.IsReleased && !t.IsPlaying, t.DeviceName));
    }

    [Fact]
    public void A_refused_camera_is_not_opened_and_the_log_says_why()
    {
        var cameras = new TestCameras(("Back", 640, 480, 90, false));
        var permissions = new FakePermissions();
        // Withdrawn before the host is built, so the controller meets the refusal at its first
        // request. The message must come once over three frames, and since no texture exists there
        // is no waiting for a frame either.
        permissions.Granted.Remove(PermissionNames.Camera);
        using var host = HostWith(cameras, permissions: permissions);
        host.Open("Feed").Step(3);
        Assert.Empty(cameras.Opened);
        Assert.Null(host.Get<ARVideoFeedController>("FeedImage").activeCameraTexture);
        Assert.Equal(1, host.LogCapture.Count("No camera picture: the camera permission is refused"));
        Assert.Equal(0, host.LogCapture.Count("Still waiting"));
    }

    /// <summary>
    /// Count covers each message written, while CountShown and ShownTexts cover what remains after
    /// repeats are folded together. The first text is shown at once; its repeats are gathered and
    /// shown as one line with their number, here 60 within a second.
    /// </summary>
    [Fact]
    public void The_fit_waits_for_a_real_frame_and_says_so_every_frame_which_the_log_shows_once_then_with_a_count()
    {
        const string waiting = "Still waiting another frame for correct info...";
        var cameras = new TestCameras(("Back", 640, 480, 90, false), ("Front", 640, 480, 270, false)) { DeliverAtOnce = false };
        using var host = HostWith(cameras);
        host.Open("Feed");
        host.Step(3);
        Assert.Equal(3, host.LogCapture.Count(waiting));
        Assert.Equal(1, host.LogCapture.CountShown(waiting));
        host.Run(1.01f);
        Assert.Equal([waiting, waiting + " (repeated 60 more times in 1 s)"], host.LogCapture.ShownTexts.Where(t => t.StartsWith(waiting, StringComparison.Ordinal)));
        Assert.False(host.Get<ARVideoFeedController>("FeedImage").scaledToScreen);
        // The same textures begin to deliver, without being opened again. One step is enough for
        // the controller to notice the new size and fit the picture.
        foreach (var t in cameras.Opened) t.Delivering = true;
        host.Step();
        Assert.True(host.Get<ARVideoFeedController>("FeedImage").scaledToScreen);
        // Clearing the log leaves only the frames after the fit to be counted, which must no
        // longer report waiting.
        host.LogCapture.Clear();
        host.Step(2);
        Assert.Equal(0, host.LogCapture.Count("Still waiting"));
    }

    /// <summary>
    /// With three cameras the last becomes the front one and the first the back one; "Middle" is
    /// neither. Both are asked for 640 x 640 at 30 frames, but only the back one plays at the
    /// start.
    /// </summary>
    [Fact]
    public void Both_cameras_are_opened_and_the_back_one_plays_with_focus_far_away()
    {
        var cameras = new TestCameras(("Back", 640, 480, 90, false), ("Middle", 640, 480, 90, false), ("Front", 640, 480, 270, false));
        using var host = HostWith(cameras);
        host.Open("Feed").Step();
        var feed = host.Get<ARVideoFeedController>("FeedImage");
        Assert.Equal("Front", feed.frontCameraDevice!.Value.Name);
        Assert.Equal("Back", feed.backCameraDevice!.Value.Name);
        Assert.All(cameras.Opened, t => Assert.Equal((640, 640, 30, FilterMode.Trilinear), (t.RequestedWidth, t.RequestedHeight, t.RequestedFps, t.FilterMode)));
        Assert.Same(feed.backCameraTexture, feed.activeCameraTexture);
        Assert.True(((TestTexture)feed.backCameraTexture!).IsPlaying);
        Assert.False(((TestTexture)feed.frontCameraTexture!).IsPlaying);
        Assert.Equal(new Vector2(1, 1), ((TestTexture)feed.backCameraTexture).AutoFocusPoint);
    }

    [Fact]
    public void SwitchCamera_goes_to_the_front_and_back_again()
    {
        var cameras = new TestCameras(("Back", 640, 480, 90, false), ("Front", 640, 480, 270, false));
        using var host = HostWith(cameras);
        host.Open("Feed").Step();
        var feed = host.Get<ARVideoFeedController>("FeedImage");
        var back = (TestTexture)feed.backCameraTexture!;
        var front = (TestTexture)feed.frontCameraTexture!;
        // No Step follows, so the switch has to be complete when the call returns: one texture
        // stopped, the other playing with its focus point set, and the image pointing to the new
        // texture.
        feed.SwitchCamera();
        Assert.Same(front, feed.activeCameraTexture);
        Assert.True(front.IsPlaying);
        Assert.False(back.IsPlaying);
        Assert.Equal(new Vector2(1, 1), front.AutoFocusPoint);
        Assert.Same(front.Texture, host.Get<UIRawImage>("FeedImage").Texture);
        feed.SwitchCamera();
        Assert.Same(back, feed.activeCameraTexture);
        Assert.True(back.IsPlaying);
        Assert.False(front.IsPlaying);
    }

    /// <summary>
    /// A single device is opened twice, giving two separate texture objects. Code that handles the
    /// pair may therefore treat them independently even when both belong to the same camera.
    /// </summary>
    [Fact]
    public void One_camera_serves_as_front_and_back()
    {
        var cameras = new TestCameras(("Only", 640, 480, 90, false));
        using var host = HostWith(cameras);
        host.Open("Feed").Step();
        var feed = host.Get<ARVideoFeedController>("FeedImage");
        Assert.Equal(feed.frontCameraDevice, feed.backCameraDevice);
        Assert.Equal(2, cameras.Opened.Count);
        Assert.NotSame(feed.frontCameraTexture, feed.backCameraTexture);
    }

    /// <summary>
    /// The message must come once, although three frames pass without a camera.
    /// </summary>
    [Theory]
    [InlineData("Feed")]
    [InlineData("FeedAF")]
    public void Without_cameras_it_says_so_and_shows_nothing(string scene)
    {
        using var host = HostWith(new TestCameras());
        host.Open(scene).Step(3);
        Assert.Equal(1, host.LogCapture.Count("No devices cameras found"));
        Assert.Null(host.Get<UIRawImage>("FeedImage").Texture);
    }

    [Fact]
    public void Leaving_the_scene_stops_the_camera()
    {
        var cameras = new TestCameras(("Back", 640, 480, 90, false), ("Front", 640, 480, 270, false));
        using var host = HostWith(cameras);
        host.Open("Feed").Step();
        host.Open("FeedAF").Step();
        // The first two entries belong to the "Feed" scene, because textures are recorded in
        // opening order. What "FeedAF" opens comes after them and is expected to play.
        Assert.False(cameras.Opened[0].IsPlaying);
        Assert.False(cameras.Opened[1].IsPlaying);
    }

    /// <summary>
    /// The model name decides the frame rate, and its case matters: "iPhone15,2" gives 60, "iphone"
    /// stays at 30. The ratio handed over is 640 / 480, that of the unturned picture, while the
    /// rotation is applied to the image separately. No focus point is set in this variant.
    /// </summary>
    [Theory]
    [InlineData("Pixel 8", 30)]
    [InlineData("iPhone15,2", 60)]
    [InlineData("iphone", 30)]
    public void The_fitter_variant_opens_the_back_camera_only_and_hands_over_the_proportions(string model, int fps)
    {
        var cameras = new TestCameras(("Back", 640, 480, 90, true), ("Front", 640, 480, 270, false));
        using var host = HostWith(cameras, model: model);
        host.Open("FeedAF").Step();
        var feed = host.Get<ARVideoFeedControllerAF>("FeedImage");
        var opened = Assert.Single(cameras.Opened);
        Assert.Equal(("Back", 800, 800, fps), (opened.DeviceName, opened.RequestedWidth, opened.RequestedHeight, opened.RequestedFps));
        Assert.Equal(FilterMode.Trilinear, opened.FilterMode);
        Assert.Null(opened.AutoFocusPoint);
        Assert.True(feed.scaledToScreen);
        Assert.Equal(640f / 480f, host.Get<AspectRatioFitter>("FeedImage").AspectRatio, 5);
        Assert.Equal(270f, host.Find("FeedImage")!.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Rect(0, 1, 1, -1), host.Get<UIRawImage>("FeedImage").UvRect);
    }

    /// <summary>
    /// In this variant the call changes nothing: the back camera keeps playing and no second
    /// texture is opened.
    /// </summary>
    [Fact]
    public void The_fitter_variant_keeps_the_back_camera_running_when_asked_to_switch()
    {
        var cameras = new TestCameras(("Back", 640, 480, 90, false), ("Front", 640, 480, 270, false));
        using var host = HostWith(cameras);
        host.Open("FeedAF").Step();
        var feed = host.Get<ARVideoFeedControllerAF>("FeedImage");
        feed.SwitchCamera();
        Assert.Same(feed.backCameraTexture, feed.activeCameraTexture);
        Assert.True(cameras.Opened[0].IsPlaying);
        Assert.Single(cameras.Opened);
    }
}
