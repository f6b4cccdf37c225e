/*
 * Checks that the renderer's shortcuts save work without changing what is seen. One test runs a
 * headless runtime and asks UiRenderer.CoversScreen about its draw list; the others build small
 * scenes in a WindowRig on the window thread, step some frames, then read renderer counters or
 * captured pixels. Feed supplies the camera-like backdrop whose opacity and coverage decide
 * whether a clear is needed. Several tests move a mesh between two captures, because stale colour
 * or depth from the earlier frame is the failure they look for. Scene colours are chosen far
 * apart, so loose thresholds can tell which object a pixel belongs to.
 */
using System.Numerics;
using Velmoran.Desktop.Rendering;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>
/// The window's shortcuts: no clear under an opaque camera picture over the whole screen, billboards outside the view
/// left out, world texts drawn with their plates from one texture; each leaves the picture as it was.
/// </summary>
[Collection(WindowRig.Collection)]
public sealed class FrameSpeedTests
{
    /// <summary>
    /// Its green of 0.6 separates it from the red markers, whose green is 0.1: a check for high red
    /// with green below 0.3 cannot be met by the feed showing through.
    /// </summary>
    private static readonly Engine.Graphics.Color FeedColour = new(0.9f, 0.6f, 0.1f);

    /// <summary>A camera-like picture at the back: a canvas with a negative sort order and one raw image.</summary>
    private static UIRawImage Feed(Scene scene, TextureFormat format, float alpha)
    {
        var canvas = scene.Create("FeedCanvas");
        // The negative order keeps this canvas behind canvases with a higher one.
        canvas.Add(new Canvas { SortOrder = -10 });
        canvas.Add<UIRect>();
        var image = canvas.CreateChild("Feed");
        var tex = new Engine.Graphics.Texture2D(16, 8, format);
        tex.Fill(FeedColour);
        tex.Apply();
        image.Add<UIRect>().Stretch();
        // Format and tint alpha are the two inputs that vary opacity: the tests expect a
        // three-byte texture at alpha 1 to count as opaque, and a four-byte texture or alpha 0.9
        // not to.
        return image.Add(new UIRawImage { Texture = tex, Color = Engine.Graphics.Color.White.WithAlpha(alpha) });
    }

    /// <summary>
    /// Each layout name is matched as a string in the test below, and one without a branch there
    /// keeps the plain stretched feed. The flag is the expected answer; the false cases each break
    /// one condition, be it area, angle, format or alpha, or have no picture at all.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "stretched", true },
        { "quarter turn, sides swapped", true },
        { "quarter turn, sides kept", false },
        { "half the screen", false },
        { "four-byte picture", false },
        { "translucent", false },
        { "turned 10 degrees", false },
        { "none", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_opaque_picture_over_the_whole_screen_is_recognised(string layout, bool covers)
    {
        // No window or display is needed, since the check works on the draw list alone.
        using var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 360, ScreenHeight = 640, Devices = DeviceSet.Headless() });
        runtime.SceneDirectory.Register("Feed", scene =>
        {
            if (layout == "none") return;
            var raw = Feed(scene, layout == "four-byte picture" ? TextureFormat.Rgba32 : TextureFormat.Rgb24, layout == "translucent" ? 0.9f : 1f);
            var rect = raw.Get<UIRect>()!;
            switch (layout)
            {
                case "quarter turn, sides swapped":
                    // Canvas units to screen pixels as the camera feed works them out.
                    float k = Velmoran.Host.CameraFeedFit.CanvasScale(raw, runtime.Screen);
                    // The size is given before the turn: 640 by 360 pixels, divided by k into
                    // canvas units, becomes 360 by 640 once rotated by 90 degrees and fills the
                    // screen exactly.
                    rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 360) / k);
                    raw.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
                    break;
                case "quarter turn, sides kept":
                    // The stretched rectangle is 360 by 640, so turning it about its centre makes
                    // it 640 by 360: too wide, and 140 pixels short at both top and bottom.
                    raw.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
                    break;
                case "turned 10 degrees":
                    // A stretched rectangle turned slightly leaves the screen's corners open, so
                    // its bounding box would cover the screen while the picture itself does not.
                    raw.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
                    break;
                case "half the screen":
                    rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(360, 320), new Vector2(0.5f, 0));
                    break;
            }
        });
        Assert.True(runtime.OpenScene("Feed"));
        // The draw list is read after one step, so that the opened scene has been through a frame.
        runtime.Step();
        var list = runtime.UI.DrawList;
        Assert.Equal(covers, UiRenderer.CoversScreen(list, 0, list.Count, 360, 640));
    }

    /// <summary>A sprite ahead, one behind, one far to the side, and a world text with a plate, seen from the origin.</summary>
    private static void Billboards(Scene scene, bool feed)
    {
        scene.BackgroundColor = new Engine.Graphics.Color(0.2f, 0.4f, 0.9f);
        if (feed) Feed(scene, TextureFormat.Rgb24, 1f);
        var cam = scene.Create("Camera");
        cam.Transform.Position = new Vector3(0, 1, 0);
        cam.Add<Camera>();
        var icon = new Engine.Graphics.Texture2D(8, 8);
        icon.Fill(new Engine.Graphics.Color(0.9f, 0.1f, 0.1f));
        icon.Apply();
        var sprite = new Sprite(icon);
        // The camera looks along +z from (0, 1, 0). Aside is 40 to the side at depth 5, about 83
        // degrees off the axis, so it is in front of the camera yet outside the view, a different
        // case from Behind.
        foreach (var (name, at) in new[] { ("Ahead", new Vector3(-1.5f, 1, 10)), ("Behind", new Vector3(0, 1, -10)), ("Aside", new Vector3(40, 1, 5)) })
        {
            var o = scene.Create(name);
            o.Transform.Position = at;
            o.Add(new SpriteRenderer { Sprite = sprite, Size = new Vector2(2, 2) });
        }
        var label = scene.Create("Label");
        label.Transform.Position = new Vector3(1.5f, 1, 10);
        // The narrow letter leaves most of the plate bare, which gives the test a spot showing the
        // plate without any glyph.
        label.Add(new TextMesh { Text = "i", CharacterSize = 1.5f, Color = Engine.Graphics.Color.White, Background = new Engine.Graphics.Color(0.1f, 0.7f, 0.2f) });
    }

    /// <summary>
    /// Run with and without the feed, because the two take different routes to a filled background:
    /// the opaque picture allows the colour clear to be left out, while the plain scene depends on
    /// it.
    /// </summary>
    [TheoryNeeding(Needs.Display)]
    [InlineData(false)]
    [InlineData(true)]
    public void Billboards_out_of_view_are_left_out_and_plates_keep_their_colour(bool feed)
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Billboards" + feed, scene => Billboards(scene, feed));
            rig.Frames(3);
            var renderer = rig.Window.Renderer!;
            // The sprite ahead and the text; the one behind and the one far aside are not drawn at all.
            Assert.Equal(2, renderer.BillboardsDrawn);
            // World points are projected through the scene's own camera to find the pixels to
            // sample, so the checks follow the view rather than fixed coordinates.
            var camera = rig.Runtime.Scene!.MainCamera!;
            var picture = rig.Window.CapturePhonePicture()!;
            var sprite = camera.WorldToScreenPoint(new Vector3(-1.5f, 1, 10));
            var s = picture.GetPixel((int)sprite.X, (int)sprite.Y);
            Assert.True(s.R > 0.8f && s.G < 0.2f, $"the sprite ahead shows, got {s}");
            // The plate's corner, beside the glyph: the plate's own colour, from the font atlas's white corner.
            var plate = camera.WorldToScreenPoint(new Vector3(2.05f, 1, 10));
            var p = picture.GetPixel((int)plate.X, (int)plate.Y);
            Assert.True(p.G > 0.6f && p.R < 0.2f && p.B < 0.3f, $"the plate shows its colour, got {p}");
            // A corner away from the billboards shows what lies behind them: orange from the feed,
            // or the blue background.
            var corner = picture.GetPixel(5, 5);
            if (feed) Assert.True(corner.R > 0.85f && corner.G > 0.55f && corner.B < 0.15f, $"the feed fills the picture, got {corner}");
            else Assert.True(corner.B > 0.85f, $"the background fills the picture, got {corner}");
        });
    }

    /// <summary>
    /// Skipping the colour clear must not skip the depth clear as well. The first capture proves
    /// that meshes are depth tested over the feed, the second that neither colour nor depth
    /// survives from the frame before.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void Under_an_opaque_picture_meshes_still_hide_each_other_and_leave_no_trace()
    {
        WindowThread.Run(() =>
        {
            var red = new Engine.Graphics.Color(0.9f, 0.1f, 0.1f);
            var blue = new Engine.Graphics.Color(0.1f, 0.1f, 0.9f);
            using var rig = new WindowRig("FeedAndBoxes", scene =>
            {
                Feed(scene, TextureFormat.Rgb24, 1f);
                var cam = scene.Create("Camera");
                cam.Transform.Position = new Vector3(0, 1, 0);
                cam.Add<Camera>();
                var near = scene.Create("Near");
                near.Transform.Position = new Vector3(0, 1, 6);
                near.Add(new MeshRenderer { Mesh = Mesh.Cube, Material = new Material(red) { Unlit = true } });
                var far = scene.Create("Far");
                far.Transform.Position = new Vector3(0, 1, 12);
                // Four wide at depth 12 looks twice as large as the unit cube at depth 6, so the
                // far box lies behind the whole of the near one and fills its place once that has
                // gone.
                far.Transform.LocalScale = new Vector3(4, 4, 1);
                far.Add(new MeshRenderer { Mesh = Mesh.Cube, Material = new Material(blue) { Unlit = true } });
            });
            rig.Frames(2);
            var picture = rig.Window.CapturePhonePicture()!;
            Assert.True(picture.GetPixel(180, 320).R > 0.8f, "the near box hides the far one (depth cleared and tested)");
            // Move the near box away: its old place shows the far box, not the last frame's red.
            rig.Runtime.Scene!.Find("Near")!.Transform.Position = new Vector3(30, 1, 6);
            // At x = 30 and depth 6 the box is out of view. Leftover depth would reject the
            // farther blue box here, and leftover colour would show as red.
            rig.Frames(2);
            picture = rig.Window.CapturePhonePicture()!;
            var c = picture.GetPixel(180, 320);
            Assert.True(c.B > 0.8f && c.R < 0.2f, $"the far box shows where the near one was, got {c}");
            // Neither box reaches this corner, so it must show the feed.
            var edge = picture.GetPixel(5, 630);
            Assert.True(edge.R > 0.85f && edge.G > 0.55f && edge.B < 0.15f, $"the feed elsewhere, got {edge}");
        });
    }

    /// <summary>
    /// Counts the texts with hiding on, then draws the same scene with hiding off and compares the
    /// two pictures value by value.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void A_text_behind_enough_plates_is_left_out_and_the_picture_stays_the_same()
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Stacked plates", scene =>
            {
                scene.BackgroundColor = new Engine.Graphics.Color(0.2f, 0.4f, 0.9f);
                var cam = scene.Create("Camera");
                cam.Transform.Position = new Vector3(0, 1, 0);
                cam.Add<Camera>();
                // Five texts one behind the other, each plate 80 % opaque: four of them let less than 1/512 through.
                float[] depths = [10, 11, 12, 13, 40];
                foreach (float z in depths)
                {
                    var o = scene.Create("Label" + z);
                    o.Transform.Position = new Vector3(0, 1, z);
                    o.Add(new TextMesh { Text = "W", CharacterSize = 1.5f, Color = new Engine.Graphics.Color(0.9f, 0.9f, 0.1f), Background = new Engine.Graphics.Color(0.1f, 0.5f, 0.2f, 0.8f) });
                }
            });
            var renderer = rig.Window.Renderer!;
            rig.Frames(2);
            // BillboardsDrawn still includes the hidden text, and BillboardsShown leaves it out;
            // the difference of one is the text at depth 40.
            Assert.Equal(5, renderer.BillboardsDrawn);
            Assert.Equal(4, renderer.BillboardsShown);
            var kept = rig.Window.CapturePhonePicture()!;
            // Must be set before the next frames, as the second capture has to contain the fifth
            // text. The finally turns it on again even when an assertion fails.
            renderer.LeaveOutHidden = false;
            try
            {
                rig.Frames(2);
                Assert.Equal(5, renderer.BillboardsShown);
                var all = rig.Window.CapturePhonePicture()!;
                int worst = 0;
                for (int i = 0; i < all.Pixels.Length; i++) worst = Math.Max(worst, Math.Abs(all.Pixels[i] - kept.Pixels[i]));
                // Through four plates the hidden text can contribute at most 255 * 0.0016 = 0.4 of
                // a step, so a difference of one is allowed for rounding.
                Assert.True(worst <= 1, $"leaving the hidden text out changed a pixel by {worst} steps");
            }
            finally { renderer.LeaveOutHidden = true; }
        });
    }

    /// <summary>
    /// The feed makes this the case without a full clear, and the marker, a billboard rather than a
    /// mesh, is tested against depth that the box may have left behind.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void Where_a_mesh_was_last_frame_a_billboard_behind_it_shows_once_it_moved()
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Moved box", scene =>
            {
                Feed(scene, TextureFormat.Rgb24, 1f);
                var cam = scene.Create("Camera");
                cam.Transform.Position = new Vector3(0, 1, 0);
                cam.Add<Camera>();
                var box = scene.Create("Box");
                box.Transform.Position = new Vector3(0, 1, 6);
                box.Add(new MeshRenderer { Mesh = Mesh.Cube, Material = new Material(new Engine.Graphics.Color(0.1f, 0.1f, 0.9f)) { Unlit = true } });
                var icon = new Engine.Graphics.Texture2D(8, 8);
                icon.Fill(new Engine.Graphics.Color(0.9f, 0.1f, 0.1f));
                icon.Apply();
                var marker = scene.Create("Marker");
                // Twice as far away as the box and equally wide, the marker looks half as large,
                // so the box hides it completely at first.
                marker.Transform.Position = new Vector3(0, 1, 12);
                marker.Add(new SpriteRenderer { Sprite = new Sprite(icon), Size = new Vector2(1, 1) });
            });
            rig.Frames(2);
            var picture = rig.Window.CapturePhonePicture()!;
            Assert.True(picture.GetPixel(180, 320).B > 0.8f, "the box hides the marker behind it");
            // The box steps aside but stays in view: only the depth around the meshes is cleared, and that must
            // include where the box was, or its old depth would still hide the marker.
            rig.Runtime.Scene!.Find("Box")!.Transform.Position = new Vector3(-2.5f, 1, 6);
            rig.Frames(2);
            picture = rig.Window.CapturePhonePicture()!;
            var c = picture.GetPixel(180, 320);
            // Red alone would not do, since the feed is also strong in red; the limit on green
            // tells the marker from it.
            Assert.True(c.R > 0.8f && c.G < 0.3f && c.B < 0.2f, $"the marker (not the camera picture) shows where the box was, got {c}");
        });
    }

    /// <summary>
    /// Clearing just the area around the meshes relies on the rest of the depth being known from
    /// earlier frames. A new renderer has no such frames, so its first one must clear everything.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void A_new_picture_clears_its_whole_depth_before_its_first_meshes()
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Fresh picture", scene =>
            {
                Feed(scene, TextureFormat.Rgb24, 1f);
                var cam = scene.Create("Camera");
                cam.Transform.Position = new Vector3(0, 1, 0);
                cam.Add<Camera>();
                var box = scene.Create("Box");
                box.Transform.Position = new Vector3(-1.5f, 1, 8);
                box.Add(new MeshRenderer { Mesh = Mesh.Cube, Material = new Material(new Engine.Graphics.Color(0.1f, 0.1f, 0.9f)) { Unlit = true } });
                var icon = new Engine.Graphics.Texture2D(8, 8);
                icon.Fill(new Engine.Graphics.Color(0.9f, 0.1f, 0.1f));
                icon.Apply();
                var marker = scene.Create("Marker");
                // Beside the box at the same depth, so no mesh hides it; it also lies outside the
                // box's own area, where a partial clear would leave the depth untouched.
                marker.Transform.Position = new Vector3(1.5f, 1, 8);
                marker.Add(new SpriteRenderer { Sprite = new Sprite(icon), Size = new Vector2(1, 1) });
            });
            // One frame through the rig brings the scene up before the separate renderer draws it.
            rig.Frames(1);
            // A picture made now: its depth holds whatever the driver gave it, and only its first frame can clear it.
            using var fresh = new FrameRenderer(WindowRig.Width, WindowRig.Height);
            // Rendered exactly once before the capture, because a second frame could conceal a
            // missing clear in the first.
            fresh.Render(rig.Runtime);
            var picture = fresh.Capture();
            var at = rig.Runtime.Scene!.MainCamera!.WorldToScreenPoint(new Vector3(1.5f, 1, 8));
            var c = picture.GetPixel((int)at.X, (int)at.Y);
            Assert.True(c.R > 0.8f && c.G < 0.3f && c.B < 0.2f, $"the marker beside the box shows in the first frame, got {c}");
        });
    }
}
