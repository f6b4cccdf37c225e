using System.Numerics;
using Raylib_cs;
using Velmoran.Desktop.Simulation;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>The device panel and the site map open beside the phone picture, never over it.</summary>
[Collection(WindowRig.Collection)]
public sealed class PanelLayoutTests
{
    /// <summary>A phone screen painted one plain green, so any panel drawn over it shows.</summary>
    private static void Green(Scene scene)
    {
        scene.BackgroundColor = new Engine.Graphics.Color(0.1f, 0.8f, 0.2f);
        scene.Create("Camera").Add<Camera>();
    }

    private static bool Overlap(Vector4 a, Vector4 b) =>
        a.Z > 0 && a.W > 0 && b.Z > 0 && b.W > 0 && a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    /// <summary>How many sampled pixels of the phone picture's place in the window are not the scene's green.</summary>
    private static int CoveredSamples(Image window, Vector4 vp)
    {
        int covered = 0;
        for (float y = vp.Y + 2; y < vp.Y + vp.W - 2; y += 9)
            for (float x = vp.X + 2; x < vp.X + vp.Z - 2; x += 9)
            {
                var c = Raylib.GetImageColor(window, (int)x, (int)y);
                if (!(c.G > 170 && c.R < 60 && c.B < 90)) covered++;
            }
        return covered;
    }

    /// <summary>
    /// The site map fills the column under the device panel: at least half the window's height wherever the column
    /// has that room, and with a content hint shown, room for it under the map as long as the map keeps its half.
    /// </summary>
    [Theory]
    [InlineData(760, 700)]
    [InlineData(1000, 960)]
    [InlineData(1500, 1400)]
    [InlineData(2400, 2000)]
    public void The_site_map_takes_at_least_half_the_window_s_height(int width, int height)
    {
        float scale = Math.Clamp(height / 960f, 1f, 2.5f);
        float column = MathF.Ceiling((Velmoran.Desktop.Panels.DevicePanel.Width + 20) * scale);
        float hintHeight = Velmoran.Desktop.Panels.ContentHintPanel.Size(scale).Y;
        foreach (bool device in new[] { false, true })
            foreach (bool hint in new[] { false, true })
            {
                var (deviceArea, map) = Velmoran.Desktop.Window.DesktopWindow.LayOutPanels(width, height, column, scale, device, true, hint);
                string what = $"{width}x{height}, device panel {device}, hint {hint}: map {map}";
                Assert.True(map.W >= height / 2f, what);
                Assert.True(map.X >= width - column && map.X + map.Z <= width && map.Y + map.W <= height, what + " leaves the column");
                Assert.False(Overlap(deviceArea, map), what + $" over the device panel {deviceArea}");
                // What the column has under the map: the hint's room (and margins) when one is shown, else only the margin.
                float under = height - (map.Y + map.W);
                Assert.InRange(under, 10 * scale - 1, (hint ? hintHeight + 20 * scale : 10 * scale) + 1);
            }
    }

    [TheoryNeeding(Needs.Display)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_panels_open_beside_the_phone_picture(bool device, bool map)
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Green", Green);
            rig.Phone.SetPosition(SiteFacts.StartLatitude, SiteFacts.StartLongitude);
            rig.Frames(3);
            var before = rig.Window.WindowRect;
            var phoneBefore = rig.Window.PhoneViewport;
            if (device) rig.PressKey(Key.F1);
            if (map) rig.PressKey(Key.M);
            rig.Frames(4);

            var vp = rig.Window.PhoneViewport;
            var (deviceArea, mapArea) = rig.Window.PanelAreas;
            var now = rig.Window.WindowRect;
            Assert.Equal(device, deviceArea.Z > 0);
            Assert.Equal(map, mapArea.Z > 0);
            Assert.False(Overlap(vp, deviceArea), $"device panel {deviceArea} over the phone picture {vp}");
            Assert.False(Overlap(vp, mapArea), $"site map {mapArea} over the phone picture {vp}");
            Assert.False(Overlap(deviceArea, mapArea), "the panels overlap each other");
            foreach (var a in new[] { deviceArea, mapArea })
                if (a.Z > 0) Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Z <= now.Width && a.Y + a.W <= now.Height, $"{a} leaves the window {now}");
            if (map)
            {
                Assert.Equal(mapArea, rig.Window.SiteMap.Area); // drawn where the layout puts it
                Assert.True(mapArea.W >= now.Height / 2f, $"site map {mapArea} less than half the window's height {now.Height}");
            }
            Assert.True(now.Width > before.Width, $"the window widened for the panels: {before} → {now}");
            Assert.Equal(phoneBefore.Z, vp.Z, 0.5f); // the phone picture kept its size

            // What is really on the window: the phone picture's pixels are all the scene's, none a panel's.
            Image? shot = rig.GrabWindow($"panels-{device}-{map}");
            try
            {
                Assert.Equal(0, CoveredSamples(shot!.Value, vp));
                var inPanel = device ? deviceArea : mapArea;
                var c = Raylib.GetImageColor(shot!.Value, (int)(inPanel.X + inPanel.Z / 2), (int)(inPanel.Y + inPanel.W / 2));
                Assert.False(c.G > 170 && c.R < 60, "the panel is drawn");
            }
            finally { Raylib.UnloadImage(shot!.Value); }

            if (device) rig.PressKey(Key.F1);
            if (map) rig.PressKey(Key.M);
            rig.Frames(4);
            Assert.Equal(before.Width, rig.Window.WindowRect.Width);
            Assert.Equal(0, rig.Window.PanelColumnWidth);
        });
    }
}
