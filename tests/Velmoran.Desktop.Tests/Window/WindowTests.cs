/*
 * Drives the one shared desktop window through scripted frames and checks what it drew, or what
 * the phone, runtime or controls did in answer. Each test hands its body to WindowThread.Run,
 * since the window has to be used from one long-lived thread, and there builds a WindowRig, which
 * opens the test's scene on the shared window. The rig's constructor resets the phone, mouse, keys
 * and panels, so attitude and input must be set after it. Nothing is drawn or read from the input
 * until rig.Frames runs. Pixel coordinates are phone screen pixels, 360 by 640, with y counted
 * from the bottom.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>The real window under a display (Xvfb in CI): drawing, reading the picture back, clicks, typing, keys.</summary>
[Collection(WindowRig.Collection)]
public sealed class WindowTests
{
    private static readonly Engine.Graphics.Color Red = new(0.9f, 0.1f, 0.1f);

    /// <summary>Ground-level camera and one red box 10 m away in the given direction (degrees from north).</summary>
    private static Action<Scene> BoxScene(float bearing, StillPhone phone, Func<PictureProbe>? probe = null) => scene =>
    {
        // The blue fails IsRed on both red and blue, so a pixel of sky cannot pass for the box.
        scene.BackgroundColor = new Engine.Graphics.Color(0.2f, 0.4f, 0.9f);
        var cam = scene.Create("Camera");
        cam.Transform.Position = new Vector3(0, 1, 0);
        cam.Add<Camera>();
        cam.Add(new PhoneCamera { Phone = phone });
        var light = scene.Create("Sun");
        light.Transform.Rotation = VectorMath.FromEuler(50, 30, 0);
        light.Add<Light>();
        float b = bearing * VectorMath.Deg2Rad;
        var box = scene.Create("Box");
        // North is +Z and east is +X: bearing 0 puts the box at (0, 1, 10), bearing 90 at (10, 1,
        // 0). Its height equals the camera's, so with a level camera it lies on the horizontal
        // middle line of the picture.
        box.Transform.Position = new Vector3(MathF.Sin(b) * 10, 1, MathF.Cos(b) * 10);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        // Unlit keeps the drawn colour at Red whichever face is seen; shading from the light could
        // push it below the limits in IsRed.
        box.Add(new MeshRenderer { Mesh = Mesh.Cube, Material = new Material(Red) { Unlit = true } });
        // The probe is made while the scene is being built, which lets the caller's lambda keep a
        // reference to the very instance that was added.
        if (probe is not null) scene.Create("Probe").Add(probe());
    };

    /// <summary>
    /// The limits leave room around the box's 0.9, 0.1, 0.1 for rounding in the drawn picture.
    /// </summary>
    private static bool IsRed(Engine.Graphics.Color c) => c.R > 0.7f && c.G < 0.3f && c.B < 0.3f;

    /// <summary>
    /// Box bearing and phone heading vary separately, so a camera that ignored the heading, or
    /// turned the wrong way, fails at least one row.
    /// </summary>
    [TheoryNeeding(Needs.Display)]
    [InlineData(0f, 0f, true)]     // box north, facing north: seen straight ahead
    [InlineData(0f, 90f, false)]   // box north, facing east: out of view
    [InlineData(90f, 90f, true)]   // box east, facing east
    [InlineData(90f, 270f, false)] // box east, facing west: behind
    [InlineData(180f, 0f, false)]  // box south, facing north: behind
    public void A_box_shows_where_the_camera_looks(float boxBearing, float heading, bool seen)
    {
        WindowThread.Run(() =>
        {
            // Filled in by the scene builder, which runs inside the WindowRig constructor. The
            // area covers x 170 to 189 and y 310 to 329, so its pixel (10, 10) is screen pixel
            // (180, 320), the middle of the picture.
            PictureProbe? probe = null;
            // The builder needs a phone before the rig exists. This one only fills that parameter;
            // the camera is pointed at the rig's phone below, the one the window drives.
            var phone = new StillPhone();
            using var rig = new WindowRig("Boxes", s => BoxScene(boxBearing, phone, () => probe = new PictureProbe { Area = new RectInt(170, 310, 20, 20) })(s));
            // The scene's camera follows the rig's phone.
            rig.Runtime.Scene!.Find("Camera")!.Get<PhoneCamera>()!.Phone = rig.Phone;
            // Must follow the rig's construction, which sets the attitude back to zero.
            rig.Phone.SetAttitude(heading, 0);
            rig.Frames(3);
            Assert.NotNull(probe);
            // Shows that the end-of-frame read really ran, before its picture is trusted as
            // evidence.
            Assert.True(probe!.Reads > 0);
            var centre = probe.Picture!.GetPixel(10, 10);
            Assert.Equal(seen, IsRed(centre));
            // A pixel that is merely not red could also come from a picture that was never drawn;
            // the sky's blue of 0.9 rules that out.
            if (!seen) Assert.True(centre.B > 0.7f, $"background expected, got {centre}");
        });
    }

    /// <summary>
    /// Checks that the camera's own projection and the drawn picture agree. At bearing 15 the box
    /// stands about 2.6 m east and 9.7 m north, while the reset phone faces north, so it appears
    /// right of the middle.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void An_object_off_centre_is_drawn_at_the_camera_s_screen_point()
    {
        WindowThread.Run(() =>
        {
            var phone = new StillPhone();
            using var rig = new WindowRig("Boxes", BoxScene(15f, phone));
            rig.Runtime.Scene!.Find("Camera")!.Get<PhoneCamera>()!.Phone = rig.Phone;
            rig.Frames(3);
            var camera = rig.Runtime.Scene!.MainCamera!;
            var box = rig.Runtime.Scene.Find("Box")!.Transform.Position;
            var at = camera.WorldToScreenPoint(box);
            // The middle is x = 180. The margin of 20 makes sure the mirrored point below is a
            // clearly different place.
            Assert.True(at.X > 200, $"a box east of north lies right of the middle, at {at}");
            var tex = new Engine.Graphics.Texture2D(1, 1);
            // Reads one pixel from the picture the last frame left, outside any behaviour's
            // end-of-frame step.
            rig.Runtime.Screen.ReadPixels((int)at.X, (int)at.Y, 1, 1, tex);
            Assert.True(IsRed(tex.GetPixel(0, 0)), $"the box's pixel at {at} is {tex.GetPixel(0, 0)}");
            // Mirrors the point about the vertical middle: x = 230 would become 130. A picture
            // drawn left for right would show the box here instead.
            rig.Runtime.Screen.ReadPixels((int)(360 - at.X), (int)at.Y, 1, 1, tex);
            Assert.False(IsRed(tex.GetPixel(0, 0)), "the mirrored point is sky");
        });
    }

    /// <summary>
    /// A plane visible only from below would leave the background in the first row. The second row
    /// shows that the green does not come from something drawn regardless of the view.
    /// </summary>
    [TheoryNeeding(Needs.Display)]
    [InlineData(25f, true)]   // looking down: the ground fills the lower half
    [InlineData(-40f, false)] // looking up: sky only
    public void The_ground_shows_its_upper_face(float pitchDown, bool groundSeen)
    {
        WindowThread.Run(() =>
        {
            var green = new Engine.Graphics.Color(0.1f, 0.8f, 0.1f);
            using var rig = new WindowRig("Ground", scene =>
            {
                scene.BackgroundColor = new Engine.Graphics.Color(0.2f, 0.4f, 0.9f);
                var cam = scene.Create("Camera");
                cam.Transform.Position = new Vector3(0, 1.6f, 0);
                // A positive angle about X tilts the camera down, the opposite sign to the phone's
                // pitch, which PhoneCamera negates. This camera is fixed and does not follow the
                // phone.
                cam.Transform.Rotation = VectorMath.FromEuler(pitchDown, 0, 0);
                cam.Add<Camera>();
                var ground = scene.Create("Ground");
                ground.Transform.LocalScale = new Vector3(20, 1, 20);
                var tex = new Engine.Graphics.Texture2D(8, 8, TextureFormat.Rgb24);
                tex.Fill(green);
                // White leaves the texture's green unchanged, and Unlit keeps shading out of the
                // colour test. The texture repeats ten times each way, but being one flat colour
                // it looks the same at every point.
                ground.Add(new MeshRenderer { Mesh = Mesh.Plane, Material = new Material(Engine.Graphics.Color.White) { MainTexture = tex, MainTextureScale = new Vector2(10, 10), Unlit = true } });
            });
            rig.Frames(2);
            var picture = rig.Window.CapturePhonePicture()!;
            // Middle column, 40 pixels above the bottom edge, where ground in front of a lowered
            // camera appears.
            var low = picture.GetPixel(180, 40);
            Assert.Equal(groundSeen, low.G > 0.7f && low.R < 0.3f);
        });
    }

    /// <summary>An interface with a green corner patch, a button and an input field.</summary>
    private static void UiScene(Scene scene, Action onClick, Action<string> onEndEdit)
    {
        // Dark grey, with green at 0.2, so that the patch's green of 0.8 stands out in the corner
        // checks.
        scene.BackgroundColor = new Engine.Graphics.Color(0.2f, 0.2f, 0.2f);
        var canvasObj = scene.Create("Canvas");
        canvasObj.Add<Canvas>();
        canvasObj.Add<UIRect>();
        var patch = canvasObj.CreateChild("TopLeftPatch");
        patch.Add<UIRect>().Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200));
        patch.Add(new UIImage { Color = new Engine.Graphics.Color(0.1f, 0.8f, 0.2f) });
        var button = canvasObj.CreateChild("Button");
        // The button sits above the middle and the field below it with a gap between, so a click
        // on one cannot land on the other.
        button.Add<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(600, 160));
        var bg = button.Add(new UIImage { Color = new Engine.Graphics.Color(0.12f, 0.37f, 0.29f), Shape = ImageShape.Rounded, CornerRadius = 40 });
        button.Add(new UIButton { TargetGraphic = bg }).AddListener(onClick);
        var label = button.CreateChild("Text");
        label.Add<UIRect>().Stretch();
        label.Add(new UIText { Text = "Press me", Color = Engine.Graphics.Color.White, FontSize = 56, Bold = true });
        var field = canvasObj.CreateChild("Field");
        field.Add<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(800, 140));
        var fieldBg = field.Add(new UIImage { Color = Engine.Graphics.Color.White, Shape = ImageShape.Rounded, CornerRadius = 20, Outline = 4, OutlineColor = Engine.Graphics.Color.Gray });
        var text = field.CreateChild("Text");
        text.Add<UIRect>().Stretch(30, 0, 30, 0);
        var t = text.Add(new UIText { FontSize = 48, Alignment = TextAnchor.MiddleLeft, Wrap = false });
        // The field writes into the child text made just above, so that child has to exist first.
        // What is typed is read back from the field's Text, not from the pixels.
        var input = field.Add(new UIInputField { TextComponent = t, TargetGraphic = fieldBg });
        input.AddEndEditListener(onEndEdit);
    }

    /// <summary>
    /// Covers the whole way of a click: window point, letterbox, phone screen point, control under
    /// it, listener.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void A_click_on_a_button_reaches_its_handler()
    {
        WindowThread.Run(() =>
        {
            int clicks = 0;
            using var rig = new WindowRig("Ui", s => UiScene(s, () => clicks++, _ => { }));
            rig.Frames(2);
            var button = rig.Runtime.Scene!.Find("Button")!.Get<UIRect>()!;
            // Click moves, presses and releases on separate frames, so the count of 1 also shows
            // that a button held over a frame does not fire twice.
            rig.Click(button.ScreenRect.Center);
            Assert.Equal(1, clicks);
            // A click beside the button does nothing.
            rig.Click(new Vector2(button.ScreenRect.X - 20, button.ScreenRect.Center.Y));
            Assert.Equal(1, clicks);
        });
    }

    /// <summary>
    /// Follows one edit from focus to its end, with the walking keys used in the middle because
    /// they share letters with the text.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void Text_typed_into_a_focused_input_field_arrives()
    {
        WindowThread.Run(() =>
        {
            string? ended = null;
            using var rig = new WindowRig("Ui", s => UiScene(s, () => { }, v => ended = v));
            rig.Frames(2);
            var field = rig.Runtime.Scene!.Find("Field")!;
            rig.Click(field.Get<UIRect>()!.ScreenRect.Center);
            // Typed text goes to the focused control, so focus is checked before anything is
            // typed.
            Assert.Same(field.Get<UIInputField>(), rig.Runtime.UI.Focused);
            rig.Input.Type("Hello Velmoran");
            rig.Frames();
            rig.PressKey(Key.Backspace);
            rig.Input.Type("ü");
            rig.Frames(4);
            // Backspace takes the "n" off "Hello Velmoran", then "ü" is added, which also shows
            // that a letter outside ASCII arrives whole.
            Assert.Equal("Hello Velmoraü", field.Get<UIInputField>()!.Text);
            // Walking keys type while the field has focus: the phone does not move.
            rig.Input.Type("wasd");
            // Typed characters and held keys are scripted separately, so W is held as well as
            // typed. Five frames of walking at 1.4 m/s would move the phone about 0.12 m.
            rig.Input.SetKey(Key.W, true);
            rig.Frames(5);
            rig.Input.SetKey(Key.W, false);
            Assert.Equal(0, rig.Phone.NorthMetres);
            // Return ends the edit: the listener gets the whole text and the field gives up the
            // focus.
            rig.PressKey(Key.Return);
            Assert.Equal("Hello Velmoraüwasd", ended);
            Assert.Null(rig.Runtime.UI.Focused);
        });
    }

    /// <summary>
    /// A picture with its rows upside down would put the green patch at the bottom left and fail
    /// both checks.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void Interface_pictures_keep_their_place_with_y_from_the_bottom()
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Ui", s => UiScene(s, () => { }, _ => { }));
            rig.Frames(3);
            var picture = rig.Window.CapturePhonePicture()!;
            var topLeft = picture.GetPixel(5, picture.Height - 5);
            var bottomLeft = picture.GetPixel(5, 5);
            Assert.True(topLeft.G > 0.7f && topLeft.R < 0.3f, $"top left is the green patch: {topLeft}");
            Assert.True(bottomLeft.G < 0.3f, $"bottom left is background: {bottomLeft}");
        });
    }

    /// <summary>
    /// A row of 101 RGB pixels takes 303 bytes, which is neither the width of the read nor a
    /// multiple of four. A copy that ignored the picture's own row length would slant or spill into
    /// the pixels checked below.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void A_photo_read_lands_in_its_rows_of_a_wider_rgb_picture()
    {
        WindowThread.Run(() =>
        {
            // Made outside the scene so that the test can look at it once the frames have run.
            var photo = new Engine.Graphics.Texture2D(101, 60, TextureFormat.Rgb24);
            using var rig = new WindowRig("Red", scene =>
            {
                scene.BackgroundColor = new Engine.Graphics.Color(1, 0, 0);
                scene.Create("Reader").Add(new PhotoRead { Picture = photo });
            });
            rig.Frames(3);
            // The read fills columns 0 to 99 and rows 5 to 54; these two points are opposite
            // corners of that block. Exact comparison works because 0 and 1 survive storage in
            // bytes unchanged.
            Assert.Equal(new Engine.Graphics.Color(1, 0, 0), photo.GetPixel(0, 5));
            Assert.Equal(new Engine.Graphics.Color(1, 0, 0), photo.GetPixel(99, 54));
            Assert.Equal(Engine.Graphics.Color.Black, photo.GetPixel(100, 5)); // the column not read stays as it was
            Assert.Equal(Engine.Graphics.Color.Black, photo.GetPixel(50, 4));  // and so do the rows below the read
            Assert.Equal(Engine.Graphics.Color.Black, photo.GetPixel(50, 55));
        });
    }

    /// <summary>Reads 100 × 50 pixels into a 101 × 60 RGB picture at row 5, at the end of each frame, as a photo does.</summary>
    private sealed class PhotoRead : Behaviour
    {
        public required Engine.Graphics.Texture2D Picture;
        protected override void OnCreate() => StartTask(Read());
        private System.Collections.IEnumerator Read()
        {
            while (true)
            {
                // Waiting for the end of the frame puts the read after the drawing. The loop fills
                // the same block again on each frame.
                yield return Wait.EndOfFrame;
                Runtime.Screen.ReadPixels(10, 10, 100, 50, Picture, 0, 5);
            }
        }
    }

    [TheoryNeeding(Needs.Display)]
    [InlineData(ImageShape.Rectangle)]
    [InlineData(ImageShape.Circle)]
    public void An_image_control_shows_its_sprite(ImageShape shape)
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Sprite", scene =>
            {
                scene.BackgroundColor = Engine.Graphics.Color.Black;
                var canvas = scene.Create("Canvas");
                canvas.Add<Canvas>();
                canvas.Add<UIRect>();
                // A sprite painted in code: red on a clear background, as the guide's icons are.
                var tex = new Engine.Graphics.Texture2D(64, 64, TextureFormat.Rgba32);
                // Paints columns and rows 8 to 55 and leaves a clear border of 8 pixels, so the
                // middle of the sprite is red in either shape.
                for (int y = 8; y < 56; y++)
                for (int x = 8; x < 56; x++) tex.SetPixel(x, y, new Engine.Graphics.Color(1, 0, 0));
                tex.Apply();
                var icon = canvas.CreateChild("Icon");
                icon.Add<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600));
                // White is neutral as a tint. A control that ignored the sprite and filled itself
                // with its plain colour would be white in the middle and fail the check on green.
                icon.Add(new UIImage { Sprite = new Sprite(tex), Color = Engine.Graphics.Color.White, Shape = shape, PreserveAspect = true });
            });
            rig.Frames(3);
            var picture = rig.Window.CapturePhonePicture()!;
            var centre = picture.GetPixel(WindowRig.Width / 2, WindowRig.Height / 2);
            Assert.True(centre.R > 0.8f && centre.G < 0.2f, $"the sprite's red shows in the middle: {centre}");
        });
    }

    /// <summary>
    /// Both quarter turns must give a lying bar, and no turn a standing one.
    /// </summary>
    [TheoryNeeding(Needs.Display)]
    [InlineData(0f, false)]
    [InlineData(90f, true)]
    [InlineData(-90f, true)]
    public void A_turned_image_turns_about_its_pivot(float degrees, bool lying)
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Turned", scene =>
            {
                scene.BackgroundColor = Engine.Graphics.Color.Black;
                var canvas = scene.Create("Canvas");
                canvas.Add<Canvas>();
                canvas.Add<UIRect>();
                var bar = canvas.CreateChild("Bar");
                // Long and narrow: from the middle it reaches past 120 pixels along its length but
                // not across it, which is what the three sample points rely on.
                bar.Add<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 900));
                bar.Add(new UIImage { Color = Engine.Graphics.Color.White });
                bar.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
                // A marker on the bar's upper half shows which way it turned: counter-clockwise puts it on the left.
                var tip = bar.CreateChild("Tip");
                tip.Add<UIRect>().Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(80, 200), new Vector2(0.5f, 1));
            });
            rig.Frames(2);
            var picture = rig.Window.CapturePhonePicture()!;
            int cx = WindowRig.Width / 2, cy = WindowRig.Height / 2;
            bool right = picture.GetPixel(cx + 120, cy).R > 0.5f, left = picture.GetPixel(cx - 120, cy).R > 0.5f;
            bool up = picture.GetPixel(cx, cy + 120).R > 0.5f;
            // Both sides must be covered, because a bar turned about one of its ends would reach
            // to one side only.
            Assert.Equal(lying, right && left);
            Assert.Equal(!lying, up);
        });
    }

    [FactNeeding(Needs.Display)]
    public void A_screenshot_has_the_screen_s_size_and_leaves_the_panels_out()
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Ui", s => UiScene(s, () => { }, _ => { }));
            rig.Frames(2);
            // Taken before the panels open, as the picture the screenshot must match.
            var plain = rig.Window.CapturePhonePicture()!;
            rig.PressKey(Key.F1);
            rig.PressKey(Key.M);
            // Without this check the comparison would prove nothing, since a screenshot taken with
            // no panel open matches anyway.
            Assert.True(rig.Window.ShowDevicePanel && rig.Window.ShowSiteMap);
            rig.PressKey(Key.F12);
            var path = rig.Window.LastScreenshot;
            Assert.NotNull(path);
            Assert.StartsWith(Path.Combine(rig.Runtime.Data.Root, "screenshots"), path);
            // The starting size does not matter: LoadImage gives the texture the size of the
            // decoded picture, which the next check reads.
            var shot = new Engine.Graphics.Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path!)));
            Assert.Equal((WindowRig.Width, WindowRig.Height), (shot.Width, shot.Height));
            // Every seventh pixel each way gives 92 rows of 52 samples, close enough to meet a
            // panel drawn over the picture. Exact equality holds only while the scene has nothing
            // that moves between the two pictures.
            for (int y = 0; y < WindowRig.Height; y += 7)
                for (int x = 0; x < WindowRig.Width; x += 7)
                    Assert.Equal(plain.GetPixel(x, y), shot.GetPixel(x, y));
        });
    }

    [FactNeeding(Needs.Display)]
    public void A_screenshot_that_cannot_be_written_leaves_no_partial_file()
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Ui", s => UiScene(s, () => { }, _ => { }));
            rig.Frames(2);
            string folder = Path.Combine(rig.Runtime.Data.Root, "shots");
            // A folder where the picture should go: the file cannot replace it.
            Directory.CreateDirectory(Path.Combine(folder, "s.png"));
            Assert.Null(rig.Window.SaveScreenshot(Path.Combine(folder, "s.png")));
            // GetFiles lists files and not folders, so the blocking s.png folder does not count,
            // while a temporary file left beside it would.
            Assert.Empty(Directory.GetFiles(folder));
        });
    }

    /// <summary>
    /// The walking speed is 1.4 m/s, so one second gives 1.4 m. Facing east turns W into a walk
    /// east, D steps to the right of the heading, and Down walks backwards.
    /// </summary>
    [TheoryNeeding(Needs.Display)]
    [InlineData(0f, Key.W, 0.0, 1.4)]
    [InlineData(90f, Key.W, 1.4, 0.0)]
    [InlineData(0f, Key.D, 1.4, 0.0)]
    [InlineData(0f, Key.Down, 0.0, -1.4)]
    public void Walking_keys_move_the_phone_relative_to_its_heading(float heading, Key key, double east, double north)
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Ui", s => UiScene(s, () => { }, _ => { }));
            rig.Phone.SetAttitude(heading, 0);
            rig.Frames(1);
            rig.Input.SetKey(key, true);
            rig.Frames(60); // one second on the virtual clock
            rig.Input.SetKey(key, false);
            rig.Frames(1);
            // One frame of walking is about 0.023 m, so the tolerance allows for two frames more
            // or less around the press and release.
            Assert.InRange(rig.Phone.EastMetres, east - 0.05, east + 0.05);
            Assert.InRange(rig.Phone.NorthMetres, north - 0.05, north + 0.05);
        });
    }

    private sealed class PauseProbe : Behaviour
    {
        /// <summary>
        /// Keeps the order of the calls as well as their number, so a repeated or missing pause
        /// notice shows up.
        /// </summary>
        public readonly List<bool> Calls = new();
        public int Frames;
        protected override void OnPause(bool paused) => Calls.Add(paused);
        protected override void OnFrame() => Frames++;
    }

    [FactNeeding(Needs.Display)]
    public void P_sends_the_app_to_the_background_and_back()
    {
        WindowThread.Run(() =>
        {
            PauseProbe? probe = null;
            // The probe joins the interface scene during the build, so it is there from the first
            // frame and sees the first pause.
            using var rig = new WindowRig("Ui", s => { UiScene(s, () => { }, _ => { }); probe = s.Create("Probe").Add<PauseProbe>(); });
            rig.Frames(2);
            rig.PressKey(Key.P);
            Assert.True(rig.Window.InBackground);
            Assert.True(rig.Runtime.IsPaused);
            // PressKey has already run its two frames by now, so the count is taken with the app
            // in the background.
            int frames = probe!.Frames;
            rig.Frames(5);
            // The window went on running frames, but the scene's behaviours got none of them.
            Assert.Equal(frames, probe.Frames);
            rig.PressKey(Key.P);
            Assert.False(rig.Runtime.IsPaused);
            // One call for each press: holding P for a frame does not toggle twice, and the key is
            // still read while the app is in the background.
            Assert.Equal([true, false], probe.Calls);
            Assert.True(probe.Frames > frames);
        });
    }

    [FactNeeding(Needs.Display)]
    public void Right_drag_turns_the_phone()
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Ui", s => UiScene(s, () => { }, _ => { }));
            rig.Frames(1);
            // The mouse is placed before the button goes down, and a frame runs with it held
            // there, so the drag is measured from (100, 300).
            rig.Input.MoveMouse(new Vector2(100, 300));
            rig.Input.SetRightButton(true);
            rig.Frames(1);
            // 40 pixels to the right and 20 up, as window y grows downwards.
            rig.Input.MoveMouse(new Vector2(140, 280));
            rig.Frames(1);
            rig.Input.SetRightButton(false);
            rig.Frames(1);
            // Both angles start at zero after the rig's reset, so they equal the drag in pixels
            // times DragTurn: right raises the heading, up raises the pitch.
            Assert.Equal(40 * Velmoran.Desktop.Window.DesktopWindow.DragTurn, rig.Phone.Heading, 3);
            Assert.Equal(20 * Velmoran.Desktop.Window.DesktopWindow.DragTurn, rig.Phone.Pitch, 3);
        });
    }
}
