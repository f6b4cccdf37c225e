using System.Numerics;
using Velmoran.Ar;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;
using Velmoran.Geo;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// A newcomer opening an AR scene from the start menu with its default switches (setup and demo mode on, the walker at
/// the car park) sees its content at once, and the simulated world around it agrees with where the guide puts it.
/// </summary>
public class VisitInViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-inview-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string> GeoScenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in ARContentScenes.Geo) data.Add(name);
        return data;
    }

    /// <summary>Runs a device script headless on the virtual clock to its end and hands back the session, still open.</summary>
    private DesktopSession Run(string script, string data = "data")
    {
        string path = Path.Combine(_dir, data + ".txt");
        File.WriteAllText(path, script);
        var s = DesktopSession.Create(new ProgramOptions
        {
            DataDirectory = Path.Combine(_dir, data),
            Headless = true,
            Fast = true,
            ScriptPath = path,
            HostSocketPath = Path.Combine(_dir, "h.sock"),
            NoHostSocket = true,
        }, logToConsole: false);
        // Frames as the headless loop runs them; nothing here reads a picture, so nothing is drawn.
        while (!s.ShouldStop() && s.Runtime.Clock.FrameCount < 60 * 120)
        {
            s.Driver.Feed();
            s.Runtime.Step();
        }
        Assert.True(s.Script!.Status == ScriptStatus.Passed, s.Script.Message);
        return s;
    }

    private static string OpenFromMenu(string scene, string before = "", string after = "") =>
        $"{before}select ARConfigDropdown {scene}\npress StartARButton\npress Play\nwait 1\nexpect-scene {scene}\n{after}wait 0.1\n";

    private static Camera CameraOf(Scene scene) => scene.Find(ArSceneKit.CameraName)!.Get<Camera>()!;

    /// <summary>Inside the picture, away from its edges by a share of its size on each side.</summary>
    private static bool InView(Camera camera, Vector3 world, float margin)
    {
        var p = camera.WorldToScreenPoint(world);
        var screen = camera.Runtime.Screen;
        return p.Z > 0 && p.X >= margin * screen.Width && p.X <= (1 - margin) * screen.Width
            && p.Y >= margin * screen.Height && p.Y <= (1 - margin) * screen.Height;
    }

    [Theory]
    [MemberData(nameof(GeoScenes))]
    public void Every_geo_scene_opens_with_its_content_and_its_titles_in_view(string scene)
    {
        using var s = Run(OpenFromMenu(scene));
        var open = s.Runtime.Scene!;
        var view = new ARContentView();
        Assert.True(view.Find(open), $"{scene}: no placed content");
        var camera = CameraOf(open);
        Assert.True(InView(camera, view.Aim, 0.15f),
            $"{scene}: the content's middle {view.Aim} is at {camera.WorldToScreenPoint(view.Aim)} from the camera at {camera.Transform.Position}, heading {s.Phone.Heading:F0}");
        var labels = new List<TextMesh>();
        view.Labels(labels);
        Assert.NotEmpty(labels);
        foreach (var label in labels)
            Assert.True(InView(camera, label.Owner.Transform.Position, 0.02f),
                $"{scene}: \"{label.Text}\" is at {camera.WorldToScreenPoint(label.Owner.Transform.Position)}");
    }

    [Theory]
    [MemberData(nameof(GeoScenes))]
    public void The_painted_site_stands_where_the_guide_shows_the_content(string scene)
    {
        using var s = Run(OpenFromMenu(scene));
        var open = s.Runtime.Scene!;
        var content = open.FindBehaviour<LBARObjectNew>()!;
        if (VelmoranSite.ObjectOf(content.uid) is not { } place) return; // the monitoring station has no site place of its own
        var (fromLat, fromLon) = s.Phone.PicturedFrom;
        var (east, north) = GeoMath.Delta(fromLat, fromLon, place.Target.Latitude, place.Target.Longitude);
        // Scene units are map metres: cos(latitude) ground metres each.
        var d = content.objectInitParams!.targetPositionScene(s.Runtime.GlobalSettings) - CameraOf(open).Transform.Position;
        double metresPerUnit = Math.Cos(fromLat * Math.PI / 180);
        Assert.Equal(east, d.X * metresPerUnit, 0.5);
        Assert.Equal(north, d.Z * metresPerUnit, 0.5);
    }

    [Fact]
    public void A_phone_turned_on_purpose_keeps_its_heading()
    {
        using var s = Run(OpenFromMenu("P16VelmoranGeyser", before: "face 200\n"));
        Assert.Equal(200f, s.Phone.Heading, 0.01f);
        Assert.True(s.Phone.TurnedOnPurpose);
    }

    [Fact]
    public void Look_at_a_site_place_in_a_demo_visit_looks_at_its_content()
    {
        var geyser = VelmoranSite.ObjectOf("VelmoranGeyser1")!.Target;
        // Turned away first, then aimed at the geyser's vent: the guide shows it around the visitor, not at the site.
        using var s = Run(OpenFromMenu("P16VelmoranGeyser", after: $"face 180\nwait 3\nlook-at {geyser.Latitude} {geyser.Longitude} 1\n"));
        var open = s.Runtime.Scene!;
        var vent = open.FindBehaviour<LBARObjectNew>()!.objectInitParams!.targetPositionScene(s.Runtime.GlobalSettings) with { Y = 1 };
        var p = CameraOf(open).WorldToScreenPoint(vent);
        Assert.True(p.Z > 0, $"the vent is behind the camera ({p})");
        Assert.Equal(s.Runtime.Screen.Width / 2f, p.X, 2f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, true)]
    [InlineData(-90f, true)]
    [InlineData(180f, true)]
    public void The_hint_beside_the_phone_points_the_way_to_the_content(float turnedBy, bool shown)
    {
        using var faced = Run(OpenFromMenu("P16VelmoranGeyser"));
        float facing = faced.Phone.Heading;
        using var s = Run(OpenFromMenu("P16VelmoranGeyser", after: $"face {VectorMath.Wrap360(facing + turnedBy)} {faced.Phone.Pitch}\n"), "turned");
        var hint = new ContentHint();
        hint.Update(s.Runtime);
        Assert.True(hint.Found);
        Assert.Equal(shown, hint.Shown);
        // Turned right by some degrees, the content is that far to the left; half round, either way.
        if (turnedBy is not 180f) Assert.Equal(-turnedBy, hint.Turn, 1.5f);
        else Assert.Equal(180f, MathF.Abs(hint.Turn), 1.5f);
        Assert.InRange(hint.DistanceMetres, 30f, 40f);
    }

    [Fact]
    public void There_is_no_hint_outside_a_geo_AR_visit()
    {
        using var s = Run("wait 0.5\n");
        var hint = new ContentHint();
        hint.Update(s.Runtime);
        Assert.False(hint.Found);
        Assert.False(hint.Shown);
    }
}
