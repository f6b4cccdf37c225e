/*
 * Renders simulated camera frames on the GPU and checks chosen pixels for sky, water, steam and
 * brightness. Each test runs its body through WithPictures, which supplies a window and one shared
 * SitePictures. Inside it, Picture builds a new phone and clock for a place, pose and hour, draws
 * one frame and returns a reader of the upright image. The tests mostly compare two such readers,
 * so a colour has to appear in one view and be missing or weaker in the other.
 */
using Raylib_cs;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Simulation;
using Velmoran.Geo;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>The simulated camera's GPU picture: upright once turned, lit by the hour, showing the site where it is.</summary>
public sealed class SitePictureTests
{
    /// <summary>Takes one camera frame at a place and pose and draws it with the GPU; returns a reader of the upright picture (u right, v up).</summary>
    private static Func<int, int, Engine.Graphics.Color> Picture(SitePictures pictures, double lat, double lon, float heading, float pitch, DateTime? start = null)
    {
        var phone = new SimulatedPhone(new SimulatedPhoneOptions { StartLatitude = lat, StartLongitude = lon });
        var clock = new VirtualClock(start: start);
        var tex = (SimulatedCameraTexture)phone.Devices.Cameras.Open("Back Camera", 640, 480, 30)!;
        tex.Play();
        // Playback, walker and pose are all set before the single Update, the only step here that
        // receives the clock; Draw then works from that one frame.
        phone.Walker!.Start();
        phone.SetAttitude(heading, pitch);
        phone.Update(clock);
        // The reader below hard-codes a quarter turn, so any other angle would make it pick the
        // wrong pixels.
        Assert.Equal(90, tex.VideoRotationAngle);
        var target = pictures.Draw(tex);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        int w = image.Width, h = image.Height;
        Assert.Equal((SitePictures.PictureWidth, SitePictures.PictureHeight), (w, h));
        // Pixels are copied into managed memory because the reader outlives both the unloaded
        // image and later draws with the same SitePictures.
        var pixels = new Engine.Graphics.Color[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var c = Raylib.GetImageColor(image, x, y);
            pixels[y * w + x] = Engine.Graphics.Color.FromBytes(c.R, c.G, c.B, c.A);
        }
        Raylib.UnloadImage(image);
        // Turning the texture by its rotation (clockwise) shows the upright picture (480 × 640 as the sensor reports it):
        // its height lies along the texture's width.
        return (u, v) => pixels[u * h / 480 * w + (w - 1 - v * w / 640)];
    }

    private static void WithPictures(Action<SitePictures> body)
    {
        WindowThread.Run(() =>
        {
            // Disposal runs in reverse order, so the pictures are released while the window rig
            // still exists.
            using var rig = new WindowRig("SitePictures", _ => { });
            using var pictures = new SitePictures();
            body(pictures);
        });
    }

    /// <summary>
    /// Blue must strictly lead and exceed half, so neutral grey fails, and so does a dark night
    /// sky.
    /// </summary>
    private static bool IsSky(Engine.Graphics.Color c) => c.B > c.G && c.B > c.R && c.B > 0.5f;

    [FactNeeding(Needs.Display)]
    public void The_picture_is_upright_after_turning_it_by_the_video_rotation()
    {
        WithPictures(p =>
        {
            var level = Picture(p, SiteFacts.StartLatitude, SiteFacts.StartLongitude, 200, 0);
            Assert.True(IsSky(level(240, 620)), $"sky at the top: {level(240, 620)}");
            Assert.False(IsSky(level(240, 20)), $"ground at the bottom: {level(240, 20)}");
            var up = Picture(p, SiteFacts.StartLatitude, SiteFacts.StartLongitude, 200, 60);
            Assert.True(IsSky(up(240, 20)), "looking up shows only sky");
            var down = Picture(p, SiteFacts.StartLatitude, SiteFacts.StartLongitude, 200, -60);
            Assert.False(IsSky(down(240, 620)), "looking down shows only ground");
        });
    }

    [FactNeeding(Needs.Display)]
    public void The_lake_lies_where_its_overlay_stands_as_seen_from_the_shore()
    {
        WithPictures(p =>
        {
            var o = VelmoranSite.ObjectOf("LakeOverlay1")!;
            var (e, n) = GeoMath.Delta(o.Viewing.Latitude, o.Viewing.Longitude, o.Target.Latitude, o.Target.Longitude);
            // East goes first in Atan2 to give a compass bearing: due east is 90, due west -90.
            // Headings passed on can therefore be negative or, with a turn added, exceed 180.
            float bearing = MathF.Atan2((float)e, (float)n) * VectorMath.Rad2Deg;
            // Green may slightly exceed blue, so (0.30, 0.42, 0.41) counts as water. Blue sky can
            // pass too, which is why both views tilt down.
            static bool IsWater(Engine.Graphics.Color c) => c.B > c.R + 0.08f && c.B >= c.G - 0.02f;
            // Looking 12 degrees down from the shore's bluff, straight ahead (about 30 m off): water towards the overlay,
            // land the other way.
            var toward = Picture(p, o.Viewing.Latitude, o.Viewing.Longitude, bearing, -12);
            var away = Picture(p, o.Viewing.Latitude, o.Viewing.Longitude, bearing + 180, -12);
            Assert.True(IsWater(toward(240, 320)), $"water ahead: {toward(240, 320)}");
            Assert.False(IsWater(away(240, 320)), $"land behind: {away(240, 320)}");
        });
    }

    [FactNeeding(Needs.Display)]
    public void The_geyser_steams_where_its_content_stands_seen_from_the_boardwalk()
    {
        WithPictures(p =>
        {
            var o = VelmoranSite.ObjectOf("VelmoranGeyser1")!;
            var (e, n) = GeoMath.Delta(o.Viewing.Latitude, o.Viewing.Longitude, o.Target.Latitude, o.Target.Longitude);
            float bearing = MathF.Atan2((float)e, (float)n) * VectorMath.Rad2Deg;
            static float Steam(Func<int, int, Engine.Graphics.Color> picture)
            {
                // The plume is white and grey, over the vent and up into the sky above it.
                float best = 0;
                // Samples a narrow central strip above the middle of the picture, where the plume
                // rises when the camera faces the vent.
                for (int v = 340; v < 600; v += 8)
                for (int u = 200; u < 280; u += 8)
                {
                    var c = picture(u, v);
                    // Darkest channel minus the spread between channels: white scores 1, while a
                    // blue of (0.4, 0.6, 0.9) scores -0.1 and loses to the starting 0.
                    float grey = MathF.Min(c.R, MathF.Min(c.G, c.B)) - (MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)));
                    best = MathF.Max(best, grey);
                }
                return best;
            }
            float toward = Steam(Picture(p, o.Viewing.Latitude, o.Viewing.Longitude, bearing, 10));
            float away = Steam(Picture(p, o.Viewing.Latitude, o.Viewing.Longitude, bearing + 120, 10));
            Assert.True(toward > 0.6f, $"steam over the vent: {toward}");
            // The other view may hold some pale grey, so it only has to score clearly lower.
            Assert.True(away < toward - 0.1f, $"no such plume elsewhere: {away} against {toward}");
        });
    }

    [FactNeeding(Needs.Display)]
    public void The_hour_of_the_virtual_clock_lights_the_picture()
    {
        WithPictures(p =>
        {
            float Brightness(DateTime at)
            {
                var pic = Picture(p, SiteFacts.StartLatitude, SiteFacts.StartLongitude, 0, 20, at);
                float sum = 0;
                // Both hours sum the same 40 by 30 grid, so the totals compare directly without
                // averaging.
                for (int v = 0; v < 640; v += 16)
                for (int u = 0; u < 480; u += 16) sum += pic(u, v).R + pic(u, v).G + pic(u, v).B;
                return sum;
            }
            float morning = Brightness(new DateTime(2026, 6, 1, 10, 0, 0));
            float night = Brightness(new DateTime(2026, 6, 1, 23, 0, 0));
            // A ratio keeps the limit independent of grid size: a morning sum of 2000 needs a
            // night below 1200.
            Assert.True(night < morning * 0.6f, $"night {night} against morning {morning}");
        });
    }
}
