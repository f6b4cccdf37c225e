using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Scripting;
using Velmoran.Engine.Graphics;
using Velmoran.Engine.UI;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>
/// The screens read at a glance: on the drawn picture, every control's edge stands out at least 3:1 from what is
/// around it and every text at least 4.5:1 from what is behind it (contrast of relative luminance, as for the web).
/// </summary>
[Collection(WindowRig.Collection)] // draws in this process's one GL state, as the window tests do
public sealed class ScreenContrastTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-contrast-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    public static TheoryData<string, string> Screens() => new()
    {
        { "Start", "wait 1\n" },
        { "Onboarding", "host StartAnyScene Onboarding\nwait 1\n" },
        { "IntroLBARScene", "select ARConfigDropdown P03Panorama\npress StartARButton\nwait 1\n" },
        { "StopLBARScene", "host StartAnyScene StopLBARScene\nwait 1\n" },
        { "ARGame", "host StartAnyScene ARGame\nwait 1\n" },
    };

    private static float Luminance(Color c)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
    }

    private static float Contrast(Color a, Color b)
    {
        float x = Luminance(a), y = Luminance(b);
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }

    private static Color Median(List<Color> colours)
    {
        colours.Sort((a, b) => Luminance(a).CompareTo(Luminance(b)));
        return colours[colours.Count / 2];
    }


    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_edge_is_at_least_3_to_1_and_every_text_4_5_to_1(string scene, string script)
    {
        if (GraphicsContext.Describe().StartsWith("NOT drawn", StringComparison.Ordinal)) return;
        string path = Path.Combine(_dir, scene + ".txt");
        File.WriteAllText(path, script + $"expect-scene {scene}\n");
        Texture2D? picture = null;
        var problems = new List<string>();
        WindowThread.Run(() =>
        {
            WindowRig.CloseWindow();
            using var s = DesktopSession.Create(new ProgramOptions
            {
                DataDirectory = Path.Combine(_dir, scene), Headless = true, Fast = true, ScriptPath = path,
                HostSocketPath = Path.Combine(_dir, "h.sock"), NoHostSocket = true,
            }, logToConsole: false);
            s.UseHeadlessPictures();
            while (!s.ShouldStop() && s.Runtime.Clock.FrameCount < 60 * 30)
            {
                s.Driver.Feed();
                s.Runtime.Step();
            }
            Assert.True(s.Script!.Status == ScriptStatus.Passed, s.Script.Message);
            var screen = s.Runtime.Screen;
            picture = new Texture2D(screen.Width, screen.Height, TextureFormat.Rgb24);
            Assert.True(screen.Source!.ReadPixels(0, 0, screen.Width, screen.Height, picture, 0, 0), "no picture");
            var open = s.Runtime.Scene!;
            var buttons = new List<UIButton>();
            open.FindBehaviours(buttons);
            foreach (var b in buttons)
            {
                // An inactive control needs no contrast (it cannot be used); a clear tap area over a text is no control to see.
                if (!b.Owner.ActiveInHierarchy || !b.Enabled || !b.Interactable || b.TargetGraphic is not { Color.A: > 0.1f } || b.Get<UIRect>() is not { } rect) continue;
                float c = EdgeContrast(picture, rect.ScreenRect);
                if (c < 3f) problems.Add($"control {b.Owner.Path}: edge {c:F2}:1");
            }
            var texts = new List<UIText>();
            open.FindBehaviours(texts);
            foreach (var t in texts)
            {
                if (!t.Owner.ActiveInHierarchy || !t.Enabled || t.Text.Trim().Length == 0 || t.Color.A < 0.5f || t.Get<UIRect>() is not { } rect) continue;
                float c = TextContrast(picture, rect.ScreenRect, t.Color);
                if (c < 4.5f) problems.Add($"text {t.Owner.Path} \"{t.Text[..Math.Min(24, t.Text.Length)]}\": {c:F2}:1");
            }
        });
        Assert.True(problems.Count == 0, $"{scene}: " + string.Join("; ", problems));
    }

    /// <summary>The contrast between a band just inside a control's edge and one just outside it, along the middle of its sides.</summary>
    private static float EdgeContrast(Texture2D p, Rect r)
    {
        List<Color> inside = [], outside = [];
        for (float t = 0.3f; t <= 0.7f; t += 0.05f)
        {
            float x = r.X + r.Width * t, y = r.Y + r.Height * t;
            foreach (var (ix, iy, ox, oy) in new[]
            {
                (x, r.Y + 3, x, r.Y - 5), (x, r.YMax - 3, x, r.YMax + 5), (r.X + 3, y, r.X - 5, y), (r.XMax - 3, y, r.XMax + 5, y),
            })
            {
                if (ox < 0 || oy < 0 || ox >= p.Width || oy >= p.Height) continue;
                inside.Add(p.GetPixel((int)ix, (int)iy));
                outside.Add(p.GetPixel((int)ox, (int)oy));
            }
        }
        return inside.Count == 0 ? 21f : Contrast(Median(inside), Median(outside));
    }

    /// <summary>The contrast between a text's colour and what lies behind it: the commonest light of its rectangle.</summary>
    private static float TextContrast(Texture2D p, Rect r, Color text)
    {
        var behind = new List<Color>();
        for (float y = r.Y; y < r.YMax; y += MathF.Max(1, r.Height / 12))
            for (float x = r.X; x < r.XMax; x += MathF.Max(1, r.Width / 24))
                if (x >= 0 && y >= 0 && x < p.Width && y < p.Height) behind.Add(p.GetPixel((int)x, (int)y));
        return behind.Count == 0 ? 21f : Contrast(text, Median(behind));
    }
}
