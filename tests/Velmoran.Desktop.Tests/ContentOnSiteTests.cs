using System.Numerics;
using Velmoran.Ar;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;
using Velmoran.Engine.Core;
using Velmoran.Engine.Graphics;
using Velmoran.Geo;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// Each geo scene's content stands on the feature it is about in the simulated valley: its foot on the ground there
/// (not floating over it, not buried under it), the lake's overlays over the lake, the old lake edge on dry ground.
/// The guide's placement (where the AR camera shows the content) is mapped into the valley as the camera picture
/// sees it: scene units of cos(latitude) metres, from the place the phone pictures the valley from.
/// </summary>
public sealed class ContentOnSiteTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-onsite-").FullName;
    private static readonly SiteTerrain Terrain = new();

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string> GeoScenes() => new(ARContentScenes.Geo);

    private DesktopSession Open(string scene, bool intro = true)
    {
        string path = Path.Combine(_dir, scene + ".txt");
        File.WriteAllText(path, $"select ARConfigDropdown {scene}\npress StartARButton\n{(intro ? "press Play\n" : "")}wait 1\nexpect-scene {scene}\nwait 0.1\n");
        var s = DesktopSession.Create(new ProgramOptions
        {
            DataDirectory = Path.Combine(_dir, scene), Headless = true, Fast = true, ScriptPath = path,
            HostSocketPath = Path.Combine(_dir, "h.sock"), NoHostSocket = true,
        }, logToConsole: false);
        while (!s.ShouldStop() && s.Runtime.Clock.FrameCount < 60 * 60)
        {
            s.Driver.Feed();
            s.Runtime.Step();
        }
        Assert.True(s.Script!.Status == ScriptStatus.Passed, s.Script.Message);
        return s;
    }

    /// <summary>A point of the AR scene in the valley: metres east and north of the site's centre, and height.</summary>
    private readonly record struct InValley(Vector2 At, float Height);

    [Theory]
    [MemberData(nameof(GeoScenes))]
    public void The_content_stands_on_its_feature_neither_floating_nor_buried(string scene)
    {
        using var s = Open(scene);
        var open = s.Runtime.Scene!;
        var content = open.FindBehaviour<LBARObjectNew>()!;
        var camera = open.MainCamera!.Transform.Position;
        var (lat, lon) = s.Phone.PicturedFrom;
        var eye = SiteTerrain.Local(lat, lon);
        float metres = (float)Math.Cos(lat * Math.PI / 180);
        float eyeHeight = Terrain.Height(eye.X, eye.Y) + SitePictures.EyeHeight;
        InValley Map(Vector3 p) => new(eye + new Vector2(p.X - camera.X, p.Z - camera.Z) * metres, eyeHeight + (p.Y - camera.Y) * metres);

        // The solid parts of the content (boards, mounds, posts, walls), each by the corners of its box.
        var meshes = new List<MeshRenderer>();
        content.Owner.GetAllInChildren(meshes);
        Assert.NotEmpty(meshes);
        float lowestAbove = float.MaxValue, highestAbove = float.MinValue, reach = 0;
        var anchor = Map(content.Owner.Transform.Position);
        InValley lowest = default;
        foreach (var m in meshes)
        {
            if (!m.Enabled || !m.Owner.ActiveInHierarchy || m.Material.Transparent) continue;
            var (lo, hi) = m.Mesh.Bounds;
            var world = m.Owner.Transform.LocalToWorld;
            for (int c = 0; c < 8; c++)
            {
                var corner = Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), world);
                var v = Map(corner);
                float above = v.Height - Ground(v.At);
                if (above < lowestAbove) { lowestAbove = above; lowest = v; }
                highestAbove = MathF.Max(highestAbove, above);
                reach = MathF.Max(reach, Vector2.Distance(v.At, anchor.At));
            }
        }
        output.WriteLine($"{scene}: lowest corner {lowestAbove:F2} m above the ground at {lowest.At}, highest {highestAbove:F2} m, reaching {reach:F1} m from its anchor");
        Assert.True(lowestAbove < 0.4f, $"{scene}: the content floats {lowestAbove:F2} m over the ground at its lowest");
        Assert.True(highestAbove > 0.5f, $"{scene}: the content is buried: its top is {highestAbove:F2} m above the ground");

        // The terraces step up from the ground: each tier's middle lies on a ledge of the valley.
        for (int i = 0; content.Owner.FindChild("Tier" + i) is { } tier; i++)
        {
            var middle = Map(tier.Transform.Position);
            Assert.True(MathF.Abs(middle.Height - Ground(middle.At)) < 0.3f,
                $"{scene}: tier {i} lies {middle.Height - Ground(middle.At):F2} m above the ground at {middle.At}");
        }

        // A crater's bowl lies in its crater: every point of its surface just over the crater's ground, so the valley
        // neither shows under it nor hides it.
        if (content.Owner.FindChild("Bowl") is { } bowl)
        {
            var world = bowl.Transform.LocalToWorld;
            float low = float.MaxValue, high = float.MinValue;
            foreach (var vertex in bowl.Get<MeshRenderer>()!.Mesh.Vertices)
            {
                var v = Map(Vector3.Transform(vertex, world));
                float above = v.Height - Ground(v.At);
                low = MathF.Min(low, above);
                high = MathF.Max(high, above);
            }
            output.WriteLine($"{scene}: the bowl lies {low:F2} to {high:F2} m above the crater's ground");
            Assert.True(low > -0.05f, $"{scene}: the bowl sinks {-low:F2} m under the crater's ground");
            Assert.True(high < 0.6f, $"{scene}: the bowl floats {high:F2} m over the crater's ground");
        }

        // The features themselves: the heat map on the lake, the visitor at the old lake edge on dry land.
        if (content.Owner.FindChild("TemperatureMap") is { } map)
        {
            var middle = Map(map.Transform.Position);
            Assert.True(Terrain.LakeQ(middle.At) < 1f, $"{scene}: the heat map's middle {middle.At} is not over the lake");
            Assert.True(MathF.Abs(middle.Height - Terrain.LakeLevel) < 0.4f, $"{scene}: the heat map lies {middle.Height - Terrain.LakeLevel:F2} m above the water");
        }
        if (content.Owner.FindChild("OldLake") is { } oldLake)
        {
            var (lo, hi) = oldLake.Get<MeshRenderer>()!.Mesh.Bounds;
            var local = Vector3.Transform(camera, Matrix4x4.Invert(oldLake.Transform.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity);
            Assert.False(local.X > lo.X && local.X < hi.X && local.Z > lo.Z && local.Z < hi.Z, $"{scene}: the visitor stands in the old lake's water");
            Assert.False(Terrain.IsWater(eye.X, eye.Y), $"{scene}: the visitor stands in water");
        }
    }

    /// <summary>
    /// The visitor centre's image overlay, opened where a visitor starts (the car park), hangs over the visitor
    /// centre: the building stands behind the old picture, as wide as most of its frame.
    /// </summary>
    [Fact]
    public void The_visitor_centre_stands_behind_its_image_overlay()
    {
        const string scene = "A00VisitorCentreImageOverlay";
        using var s = Open(scene, intro: false);
        var open = s.Runtime.Scene!;
        var camera = open.MainCamera!.Transform.Position;
        var (lat, lon) = s.Phone.PicturedFrom;
        var eye = SiteTerrain.Local(lat, lon);
        // The overlay's frame, in directions from the eye (degrees from north, east positive) and its middle.
        var frame = open.Find("VisitorCentreOverlay")!.FindChild("Frame")!;
        var (lo, hi) = frame.Get<MeshRenderer>()!.Mesh.Bounds;
        var toWorld = frame.Transform.LocalToWorld;
        float Bearing(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        var middle = Vector3.Transform((lo + hi) / 2, toWorld) - camera;
        float ahead = Bearing(new Vector2(middle.X, middle.Z));
        float Off(Vector2 d) => ((Bearing(d) - ahead) % 360f + 540f) % 360f - 180f;
        float frameLeft = float.MaxValue, frameRight = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), toWorld) - camera;
            float a = Off(new Vector2(corner.X, corner.Z));
            frameLeft = MathF.Min(frameLeft, a);
            frameRight = MathF.Max(frameRight, a);
        }
        float left = float.MaxValue, right = float.MinValue;
        foreach (var corner in SiteTerrain.VisitorCentreCorners())
        {
            float a = Off(corner - eye);
            left = MathF.Min(left, a);
            right = MathF.Max(right, a);
        }
        output.WriteLine($"frame {frameLeft:F1}° to {frameRight:F1}°, visitor centre {left:F1}° to {right:F1}° about the overlay's middle, " +
            $"{Vector2.Distance(eye, SiteTerrain.VisitorCentre):F0} m away");
        Assert.True(left < 0 && right > 0, $"the visitor centre ({left:F1}° to {right:F1}°) is not behind the overlay's middle");
        Assert.True(right - left > 0.6f * (frameRight - frameLeft), $"the visitor centre spans {right - left:F1}°, the overlay's frame {frameRight - frameLeft:F1}°");
        Assert.True(right - left < 1.5f * (frameRight - frameLeft), $"the visitor centre spans {right - left:F1}°, far more than the overlay's frame ({frameRight - frameLeft:F1}°)");
    }

    /// <summary>The ground, or the lake's surface over the lake.</summary>
    private static float Ground(Vector2 at)
    {
        float h = Terrain.Height(at.X, at.Y);
        return Terrain.LakeQ(at) < 1f ? MathF.Max(h, Terrain.LakeLevel) : h;
    }
}
