/*
 * Opens seven screens at seven sizes and checks the rectangles of the controls they draw. Open
 * builds a host of the given size and brings the named screen into the state that shows the most,
 * such as the details of a visited marker or the opened setup form. The test gathers the shown
 * controls, filters them with Draws, and compares them with the screen, with the details card and
 * with the dropdowns. BehindScene, IsWithin and Overlap supply the tree and rectangle tests for
 * this.
 */
using Velmoran.Engine;
using Velmoran.Game;

namespace Velmoran.Tests.Menu;

/// <summary>
/// Every screen fits every phone: on portrait screens from 720x1280 to 1440x3200 and in landscape, each shown
/// control lies inside the screen, and no text lies over a dropdown.
/// </summary>
public class ScreenSizesTests
{
    public static readonly (int W, int H)[] Sizes = [(720, 1280), (1080, 1920), (1080, 2400), (1200, 1600), (1440, 3200), (1920, 1080), (1280, 720)];

    /// <summary>
    /// Crosses seven screen names with seven sizes, which gives 49 cases. A new size is picked up
    /// from Sizes, while a new name also needs its own case in Open.
    /// </summary>
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "start menu", "details panel", "quiz", "journal", "setup form", "start-up", "end screen" })
            foreach (var (w, h) in Sizes) data.Add(screen, w, h);
        return data;
    }

    /// <summary>
    /// The names must match those in Screens. The default branch opens the end screen, so an
    /// unknown name would end up there without an error.
    /// </summary>
    private static HeadlessHost Open(string screen, int w, int h)
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, ScreenWidth = w, ScreenHeight = h });
        Guide.Install(host.Runtime);
        host.Settings.GetInstance();
        // Demo mode starts off and debug mode on for all screens; the setup form case turns demo
        // mode on again for itself.
        host.Settings.runInDemoMode = false;
        host.Settings.debugMode = true;
        var location = (FakeLocation)host.Devices.Location;
        location.Start();
        location.Set(-40.2270, 175.9120);
        // The start coordinate equals the reported location, so the visitor stands at the starting
        // point.
        host.Settings.SetStartCoordinate(-40.2270, 175.9120);
        switch (screen)
        {
            case "start menu":
                host.Open("Start").Step(2);
                break;
            case "details panel":
            case "quiz":
            case "journal":
            {
                host.Open(GameMapManager.SceneName).Step(2);
                var game = host.Get<GameMapManager>("GameMapManager");
                if (screen == "details panel")
                {
                    // A visited marker's details: the photo card with its share and delete buttons.
                    var marker = game.markerData.Values[0];
                    marker.isVisited = true;
                    game.handleMarkerSelection(marker);
                }
                else if (screen == "journal") game.ShowJournal();
                else
                {
                    // The quiz as a photo puts it up, over the encounter's panel.
                    for (var o = host.Find("QuizScreen"); o is not null; o = o.Transform.Parent?.Owner) o.SetActive(true);
                    // The native-or-pest question has two answers.
                    host.Find("QuizScreen/Answer3")!.SetActive(false);
                    // Hides the last answer, which together with the third leaves two on the
                    // screen.
                    host.Find("QuizScreen/Answer4")!.SetActive(false);
                }
                host.Step(2);
                break;
            }
            case "setup form":
                // In demo mode the content stands around the visitor, whose viewing area then holds.
                host.Settings.runInDemoMode = true;
                // Set before the scene opens, so that the visitor already stands at the viewing
                // place when it loads.
                host.Settings.SetARViewingCoordsForDemoMode("P32SoilLayers");
                host.Open("P32SoilLayers").Step(3);
                Assert.Equal("P32SoilLayers", host.Scene?.Name);
                var list = host.Get<UIDropdown>("SetupDropdown");
                // An entry has to be chosen before the form is opened, so that it has an object to
                // show.
                Assert.True(list.Select(list.Options[0]));
                host.PressOrFail("OpenSetupButton");
                host.Step(2);
                break;
            case "start-up":
                host.Open("InitLBARScene").Step(2);
                break;
            default:
                // No game has been played in this host, so the end screen gets an empty marker
                // table.
                host.Settings.gameMarkersData = new MarkerTable();
                host.Open("EndGame").Step(2);
                break;
        }
        return host;
    }

    /// <summary>Draws a control; the camera picture behind the scene fills the screen and may reach past it.</summary>
    private static bool Draws(UIRect r) =>
        !BehindScene(r.Owner) && (r.Owner.Get<UIText>() is { Text.Length: > 0 } || r.Owner.Get<UIImage>() is not null || r.Owner.Get<UIRawImage>() is not null ||
        r.Owner.Get<UISelectable>() is not null);

    /// <summary>
    /// Climbs from the object to its nearest canvas and takes that one's answer, so an inner canvas
    /// wins over an outer one. An object with no canvas above it counts as an ordinary control.
    /// </summary>
    private static bool BehindScene(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.Owner.Get<Canvas>() is { } c) return c.BehindScene;
        return false;
    }

    /// <summary>
    /// Edges may touch or overlap by one pixel without counting. If a ends at 100, a b starting at
    /// 99 is still clear, while one starting at 98 overlaps, provided they also meet in height.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 1 && b.X < a.XMax - 1 && a.Y < b.YMax - 1 && b.Y < a.YMax - 1;

    /// <summary>
    /// The climb starts at the object itself, so an object counts as lying within itself.
    /// </summary>
    private static bool IsWithin(SceneObject inner, SceneObject outer)
    {
        for (var t = inner.Transform; t is not null; t = t.Parent) if (t.Owner == outer) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_is_inside_the_screen_and_no_text_lies_over_a_dropdown(string screen, int w, int h)
    {
        using var host = Open(screen, w, h);
        var rects = new List<UIRect>();
        host.Runtime.Scene!.FindBehaviours(rects);
        var shown = rects.Where(r => r.IsShown && r.Owner.ActiveInHierarchy && Draws(r)).ToList();
        // Without this a screen that failed to show anything would pass, as the loops below would
        // have nothing to check.
        Assert.NotEmpty(shown);
        foreach (var r in shown)
        {
            // Inside a scrolling list only what the list shows counts.
            var s = r.ScreenRect;
            if (r.ClipRect != Rect.Infinite) continue;
            // An upright control gets one pixel for rounding. A rotated one gets 5 percent of its
            // longer side, for example 30 pixels at a length of 600.
            float slack = r.ScreenRotation != 0 ? 0.05f * MathF.Max(s.Width, s.Height) : 1f;
            Assert.True(s.X >= -slack && s.Y >= -slack && s.XMax <= w + slack && s.YMax <= h + slack,
                $"{screen} at {w}x{h}: {r.Owner.Path} at {s} is cut by the screen");
        }
        if (screen == "details panel")
        {
            // What the details show stays on their card, however wide the screen.
            var card = host.Get<UIRect>("ARMarkerDetailsPanel/Canvas/Card").ScreenRect;
            // The canvas, the shade and the card make up the frame and are left out; their
            // contents are measured against the card. Clipped controls are not skipped here as
            // they are in the loop above.
            foreach (var r in shown.Where(r => IsWithin(r.Owner, host.Find("ARMarkerDetailsPanel/Canvas")!) && r.Owner.Name is not ("Canvas" or "Shade" or "Card")))
            {
                var c = r.ScreenRect;
                float slack = r.ScreenRotation != 0 ? 0.05f * MathF.Max(c.Width, c.Height) : 1f;
                Assert.True(c.X >= card.X - slack && c.XMax <= card.XMax + slack && c.Y >= card.Y - slack && c.YMax <= card.YMax + slack,
                    $"details at {w}x{h}: {r.Owner.Path} at {c} is off the card {card}");
            }
        }
        // Compares each shown dropdown with each shown text outside it. The dropdown's own label
        // lies on it by design, which is why texts within it are left out.
        foreach (var dropdown in shown.Where(r => r.Owner.Get<UIDropdown>() is not null))
            foreach (var text in shown.Where(r => r.Owner.Get<UIText>() is not null && !IsWithin(r.Owner, dropdown.Owner)))
                Assert.False(Overlap(dropdown.ScreenRect, text.ScreenRect),
                    $"{screen} at {w}x{h}: the text {text.Owner.Path} lies over the dropdown {dropdown.Owner.Path}");
    }
}
