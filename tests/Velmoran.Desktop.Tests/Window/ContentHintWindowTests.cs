using System.Numerics;
using Raylib_cs;
using Velmoran.Ar;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>The hint to the AR content is drawn in the window beside the phone picture, never over it.</summary>
[Collection(WindowRig.Collection)]
public sealed class ContentHintWindowTests
{
    /// <summary>A geo AR scene's frame on a plain green screen, its content far behind the camera.</summary>
    private static void GreenVisit(Scene scene)
    {
        scene.BackgroundColor = new Engine.Graphics.Color(0.1f, 0.8f, 0.2f);
        var camera = scene.Create(ArSceneKit.CameraName);
        camera.Transform.Position = new Vector3(0, 1, 0);
        camera.Add<Camera>();
        var content = scene.Create("Board");
        content.CreateChild("Model").Add(new MeshRenderer { Mesh = Engine.Graphics.Mesh.Cube });
        // An authored coordinate: the object places itself there (far away from this origin, out of view).
        content.Add(new LBARObjectNew { uid = "HintBoard1", objectLatitude = -40.2, objectLongitude = 175.9 });
    }

    private static bool Overlap(Vector4 a, Vector4 b) =>
        a.Z > 0 && a.W > 0 && b.Z > 0 && b.W > 0 && a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    [TheoryNeeding(Needs.Display)]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hint_shows_beside_the_phone_picture(bool panels)
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("P03Panorama", GreenVisit);
            rig.Window.ShowDevicePanel = rig.Window.ShowSiteMap = panels;
            rig.Frames(4);
            Assert.True(rig.Window.Hint.Shown, "the content is out of view");
            var vp = rig.Window.PhoneViewport;
            var hint = rig.Window.HintArea;
            var now = rig.Window.WindowRect;
            Assert.True(hint.Z > 0 && hint.W > 0, "the hint has a place");
            Assert.False(Overlap(vp, hint), $"the hint {hint} is over the phone picture {vp}");
            Assert.True(hint.X >= 0 && hint.Y >= 0 && hint.X + hint.Z <= now.Width && hint.Y + hint.W <= now.Height, $"{hint} leaves the window {now}");
            var (device, map) = rig.Window.PanelAreas;
            Assert.False(Overlap(hint, device) || Overlap(hint, map), "the hint is over a panel");

            Image? shot = rig.GrabWindow($"hint-{panels}");
            try
            {
                // The phone picture is all the scene's green; the hint's panel is drawn where it was placed.
                for (float y = vp.Y + 4; y < vp.Y + vp.W - 4; y += 11)
                    for (float x = vp.X + 4; x < vp.X + vp.Z - 4; x += 11)
                    {
                        var c = Raylib.GetImageColor(shot!.Value, (int)x, (int)y);
                        Assert.True(c.G > 170 && c.R < 60 && c.B < 90, $"({x}, {y}) of the phone picture is {c.R},{c.G},{c.B}");
                    }
                var inHint = Raylib.GetImageColor(shot!.Value, (int)(hint.X + hint.Z * 0.6f), (int)(hint.Y + 4));
                Assert.False(inHint.G > 170 && inHint.R < 60, "the hint is drawn");
            }
            finally { Raylib.UnloadImage(shot!.Value); }
            rig.Window.ShowDevicePanel = rig.Window.ShowSiteMap = false;
        });
    }
}
