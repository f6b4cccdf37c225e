using Velmoran.Ar;
using Velmoran.Desktop.Cli;
using Velmoran.Engine.Core;
using Velmoran.Engine.Diagnostics;
using Velmoran.Engine.Graphics;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// Every geo scene's title, as the visitor sees it at the start of the visit: the program visits each scene in turn
/// (headless, the virtual clock, from the start menu as a visitor does) and saves the screen; in those runs each title
/// is drawn in one key colour and the content's solid parts in another, so the pictures tell where each lies on the
/// screen. A title must be whole on screen, readable, at most twice as tall as any other and close to its content.
/// </summary>
[Collection(Window.WindowRig.Collection)] // with a display it draws in a window of this process, as the window tests do
public sealed class ContentTitleTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-titles-").FullName;

    public void Dispose()
    {
        // VM_KEEP=DIR keeps the pictures for looking at them.
        if (Environment.GetEnvironmentVariable("VM_KEEP") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(_dir, "*.png")) File.Copy(f, Path.Combine(keep, "title-" + Path.GetFileName(f)), true);
        Directory.Delete(_dir, true);
    }

    private static readonly Color TitleKey = Color.FromBytes(255, 0, 255), ContentKey = Color.FromBytes(0, 255, 0);

    /// <summary>Draws a geo scene's titles in <see cref="TitleKey"/> and the solid parts of its content in <see cref="ContentKey"/>.</summary>
    private static void KeyColours(Scene scene)
    {
        var meshes = new List<MeshRenderer>();
        var labels = new List<TextMesh>();
        foreach (var root in scene.Roots)
        {
            if (root.Get<LBARObjectNew>() is null) continue;
            meshes.Clear();
            root.GetAllInChildren(meshes);
            foreach (var m in meshes)
                if (!m.Material.Transparent) m.Material = new Material(ContentKey) { Unlit = true, DoubleSided = m.Material.DoubleSided };
            labels.Clear();
            root.GetAllInChildren(labels);
            foreach (var l in labels)
            {
                // Each model names its title so; other labels (the soil layers' names) belong to the content.
                var key = l.Owner.Name == "Title" ? TitleKey : ContentKey;
                l.Color = key;
                l.Background = key;
            }
        }
    }

    /// <summary>Where a key colour lies in a picture: its box and how many pixels it covers.</summary>
    private readonly record struct Found(int Left, int Top, int Right, int Bottom, int Count)
    {
        public int Height => Bottom - Top + 1;
        public int Width => Right - Left + 1;
    }

    private static bool IsTitle(Color c) => c.R8 > 235 && c.G8 < 25 && c.B8 > 235;
    private static bool IsContent(Color c) => c.R8 < 25 && c.G8 > 235 && c.B8 < 25;

    private static Found Find(Texture2D t, Func<Color, bool> key)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            if (!key(t.GetPixel(x, y))) continue;
            // Rows of the picture run from the bottom: the screen's top is the last row.
            int row = t.Height - 1 - y;
            left = Math.Min(left, x); right = Math.Max(right, x);
            top = Math.Min(top, row); bottom = Math.Max(bottom, row);
            count++;
        }
        return new Found(left, top, right, bottom, count);
    }

    /// <summary>Screen pixels between a title's box and the nearest pixel of its content (0 when they touch or overlap).</summary>
    private static double Gap(Texture2D t, Found title)
    {
        double best = double.MaxValue;
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            if (!IsContent(t.GetPixel(x, y))) continue;
            int row = t.Height - 1 - y;
            int dx = Math.Max(0, Math.Max(title.Left - x, x - title.Right)), dy = Math.Max(0, Math.Max(title.Top - row, row - title.Bottom));
            best = Math.Min(best, Math.Sqrt(dx * dx + dy * dy));
        }
        return best;
    }

    [DrawingFact]
    public void Every_geo_scene_title_reads_alike_and_stands_by_its_content()
    {
        var scenes = ARContentScenes.Geo;
        string script = Path.Combine(_dir, "visits.txt");
        var lines = new List<string>();
        foreach (var scene in scenes)
            lines.AddRange([$"select ARConfigDropdown {scene}", "press StartARButton", "press Play", "wait 1", $"expect-scene {scene}", "wait 0.1",
                $"screenshot {Path.Combine(_dir, scene + ".png")}", "press ReturnButton", "wait 0.2", "expect-scene Start"]);
        lines.Add("quit");
        File.WriteAllLines(script, lines);
        var error = new StringWriter();
        LogCapture? log = null;
        int code = 0;
        // The process's one window (the window tests') is closed first: the run draws its pictures in its own, on the window thread.
        Window.WindowThread.Run(() =>
        {
            Window.WindowRig.CloseWindow();
            code = VelmoranCommand.Run(["--headless", "--fast", "--no-host-socket", "--data-dir", Path.Combine(_dir, "data"), "--script", script],
                new StringWriter(), error, logToConsole: false,
                configure: r =>
                {
                    log = r.Log.Capture();
                    r.SceneOpened += s =>
                    {
                        if (ARContentScenes.Geo.Contains(s.Name)) KeyColours(s);
                    };
                });
        });
        Assert.True(code == 0, $"exit {code}: {error}\n{string.Join("\n", log?.Texts ?? [])}");

        var heights = new Dictionary<string, int>();
        var faults = new List<string>();
        foreach (var scene in scenes)
        {
            var t = new Texture2D(2, 2);
            Assert.True(t.LoadImage(File.ReadAllBytes(Path.Combine(_dir, scene + ".png"))), $"{scene}: no picture");
            var title = Find(t, IsTitle);
            if (title.Count == 0) { faults.Add($"{scene}: no title on screen"); continue; }
            double gap = Gap(t, title);
            double filled = (double)title.Count / (title.Width * title.Height);
            output.WriteLine($"{scene}: title {title.Width} x {title.Height} px at ({title.Left}, {title.Top}), {filled:P0} shown, " +
                (gap == double.MaxValue ? "no content on screen" : $"{gap:F0} px from its content"));
            heights[scene] = title.Height;
            if (title.Left <= 0 || title.Top <= 0 || title.Right >= t.Width - 1 || title.Bottom >= t.Height - 1)
                faults.Add($"{scene}: the title runs off the screen");
            if (filled < 0.9) faults.Add($"{scene}: only {filled:P0} of the title's plate shows");
            if (title.Height < MinHeight) faults.Add($"{scene}: the title is {title.Height} px high, under {MinHeight} px");
            if (gap == double.MaxValue) faults.Add($"{scene}: no content on screen beside the title");
            else if (gap > title.Height) faults.Add($"{scene}: the title is {gap:F0} px from its content, more than its own height ({title.Height} px)");
        }
        if (heights.Count > 0)
        {
            var (low, high) = (heights.MinBy(h => h.Value), heights.MaxBy(h => h.Value));
            output.WriteLine($"title heights {low.Value} px ({low.Key}) to {high.Value} px ({high.Key})");
            if (high.Value > 2 * low.Value) faults.Add($"the tallest title ({high.Key}, {high.Value} px) is more than twice the shortest ({low.Key}, {low.Value} px)");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The least height of a title's plate on the 1920 px high screen: its text is then about as large as the screen's body text.</summary>
    private const int MinHeight = 48;
}
