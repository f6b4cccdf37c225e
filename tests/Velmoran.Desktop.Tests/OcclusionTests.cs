using System.Numerics;
using Velmoran.Desktop.Cli;
using Velmoran.Engine.Core;
using Velmoran.Engine.Graphics;
using Velmoran.Engine.Diagnostics;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// The simulated camera's depth hides AR content behind the valley: a box well below the simulated ground leaves the
/// camera's pixels as they were; with <c>--occlusion off</c> (a phone without depth) the same box shows, and a box
/// standing on the ground shows either way. Runs the program in this process, headless, and compares its screenshots.
/// </summary>
[Collection(Window.WindowRig.Collection)] // with a display it draws in a window of this process, as the window tests do
public sealed class OcclusionTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-occlusion-").FullName;

    public void Dispose()
    {
        // VM_KEEP=DIR keeps the pictures for looking at them.
        if (Environment.GetEnvironmentVariable("VM_KEEP") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(_dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        Directory.Delete(_dir, true);
    }

    private const string Scene = "P03Panorama";

    /// <summary>Puts a red box in front of the camera once the visit has started: its top and bottom, in scene units from the AR ground.</summary>
    private sealed class BoxAhead : Behaviour
    {
        public float Bottom, Top;
        private bool _placed;
        private double _start = double.NaN;

        protected override void OnFrame()
        {
            if (double.IsNaN(_start)) _start = Runtime.Clock.TimeExact;
            if (_placed || Scene.MainCamera is not { } camera || Runtime.Clock.TimeExact - _start < 1.0) return;
            _placed = true;
            var f = camera.Transform.Forward;
            var ahead = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
            var at = camera.Transform.Position with { Y = 0 } + ahead * 12f;
            var box = Owner.CreateChild("OcclusionBox");
            box.Transform.Position = at with { Y = (Bottom + Top) / 2 };
            box.Transform.LocalScale = new Vector3(4, Top - Bottom, 4);
            box.Add(new MeshRenderer { Mesh = Mesh.Cube, Material = new Material(Color.FromBytes(230, 20, 20)) { Unlit = true } });
        }
    }

    /// <summary>The screenshot of the scene at visit start, with a box between <paramref name="bottom"/> and <paramref name="top"/> or none.</summary>
    private Texture2D Shot(string name, (float Bottom, float Top)? box, bool occlusion, string scene = Scene, Action<Scene>? change = null)
    {
        string shot = Path.Combine(_dir, name + ".png"), script = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(script, $"select ARConfigDropdown {scene}\npress StartARButton\npress Play\nwait 2\nexpect-scene {scene}\nscreenshot {shot}\nquit\n");
        var error = new StringWriter();
        LogCapture? log = null;
        int code = 0;
        // The process's one window (the window tests') is closed first: the run draws its pictures in its own, on the window thread.
        Window.WindowThread.Run(() =>
        {
            Window.WindowRig.CloseWindow();
            code = VelmoranCommand.Run(["--headless", "--fast", "--no-host-socket", "--data-dir", Path.Combine(_dir, name), "--script", script,
                "--occlusion", occlusion ? "on" : "off"], new StringWriter(), error, logToConsole: false,
            configure: r =>
            {
                log = r.Log.Capture();
                r.SceneOpened += s =>
                {
                    if (s.Name != scene) return;
                    if (box is { } b) s.Create("Boxes").Add(new BoxAhead { Bottom = b.Bottom, Top = b.Top });
                    change?.Invoke(s);
                };
            });
        });
        Assert.True(code == 0 && File.Exists(shot), $"exit {code}, {shot}: {error}\n{string.Join("\n", log?.Texts ?? [])}");
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(File.ReadAllBytes(shot)), $"{shot} is no picture");
        return t;
    }

    /// <summary>
    /// A crater's bowl lies in its crater, just over the crater's ground: the far wall, seen over the near rim, shows
    /// whole; only what lies behind the near rim and the ground before it is hidden. The bowl is drawn in one key colour
    /// to find it, with and without depth; in the upper third of the rows it covers, none of it may be hidden.
    /// </summary>
    [DrawingTheory]
    [InlineData("P05P07SouthernCrater")]
    [InlineData("P07SouthernCrater")]
    public void A_crater_bowl_in_its_crater_is_not_hidden_where_it_is_in_view(string scene)
    {
        static bool IsBowl(Color c) => c.R8 < 25 && c.G8 > 235 && c.B8 < 25;
        static void Key(Scene s)
        {
            foreach (var root in s.Roots)
                if (root.FindChild("Bowl")?.Get<MeshRenderer>() is { } bowl)
                    bowl.Material = new Material(Color.FromBytes(0, 255, 0)) { Unlit = true, DoubleSided = true };
        }
        var on = Shot(scene + "-on", null, true, scene, Key);
        var off = Shot(scene + "-off", null, false, scene, Key);
        // Rows of the bowl without depth, from the screen's top (rows of a picture run from the bottom).
        int top = int.MaxValue, bottom = -1;
        for (int y = 0; y < off.Height; y++)
        for (int x = 0; x < off.Width; x++)
            if (IsBowl(off.GetPixel(x, y))) { top = Math.Min(top, off.Height - 1 - y); bottom = Math.Max(bottom, off.Height - 1 - y); }
        Assert.True(bottom > top, $"{scene}: no bowl on the screen");
        int upper = top + (bottom - top) / 3, shown = 0, hidden = 0;
        for (int row = top; row <= upper; row++)
        for (int x = 0; x < off.Width; x++)
        {
            int y = off.Height - 1 - row;
            if (!IsBowl(off.GetPixel(x, y))) continue;
            if (IsBowl(on.GetPixel(x, y))) shown++; else hidden++;
        }
        output.WriteLine($"{scene}: the bowl covers rows {top} to {bottom}; in its upper third {hidden} of {shown + hidden} pixels are hidden");
        Assert.True(hidden <= (shown + hidden) / 200, $"{scene}: {hidden} of {shown + hidden} pixels of the bowl's upper third (rows {top} to {upper}) are hidden by the valley");
    }

    /// <summary>Pixels that differ between two pictures of one size.</summary>
    private static int Changed(Texture2D a, Texture2D b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
        {
            Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
            if (Math.Abs(p.R8 - q.R8) + Math.Abs(p.G8 - q.G8) + Math.Abs(p.B8 - q.B8) > 6) n++;
        }
        return n;
    }

    [DrawingFact]
    public void A_box_below_the_ground_is_hidden_by_it_unless_occlusion_is_off_and_one_on_the_ground_shows()
    {
        var plain = Shot("plain", null, true);
        var plainOff = Shot("plain-off", null, false);
        (float, float) below = (-7f, -3.5f), standing = (0f, 2f);
        int hidden = Changed(plain, Shot("below-on", below, true));
        int shownWithoutDepth = Changed(plainOff, Shot("below-off", below, false));
        int standingShown = Changed(plain, Shot("standing-on", standing, true));
        int pixels = plain.Width * plain.Height;
        Assert.True(hidden == 0, $"{hidden} camera pixels changed by a box 3.5 to 7 units below the ground");
        Assert.True(shownWithoutDepth > pixels / 200, $"with occlusion off the box below the ground changes only {shownWithoutDepth} pixels");
        Assert.True(standingShown > pixels / 200, $"a box standing on the ground changes only {standingShown} pixels");
    }
}
