/*
 * Builds canvases in a headless host, steps once so that the scene is set up, then feeds taps,
 * keys and scrolling and checks what the controls did. The coordinates rest on a screen of 1080 by
 * 1920 with y pointing up, so (540, 960) is its centre. The touch tests share Build, which stacks
 * two buttons in front of a box in the scene, and tell from the click list and the tap counter
 * which of the three took the touch. The other tests build a canvas with just the control they
 * need.
 */
using System.Numerics;

namespace Velmoran.Engine.Tests;

public class UITests
{
    /// <summary>
    /// Anchors the rectangle with no offset: (0.5, 0.5) puts it at the screen centre, where the
    /// tests tap.
    /// </summary>
    private static UIRect Rect(SceneObject o, Vector2 anchor, Vector2 size)
    {
        var r = o.Add<UIRect>();
        r.Place(anchor, Vector2.Zero, size);
        return r;
    }

    private sealed class Tapped : Behaviour
    {
        public int Taps;
        protected override void OnTap() => Taps++;
    }

    /// <summary>What the map game does each frame: touches no control took become taps on the objects under them.</summary>
    private sealed class TapsOnObjects : Behaviour
    {
        /// <summary>
        /// Runs each frame on the touches of that frame; without this behaviour in the scene,
        /// Tapped would stay at zero even when no control is in the way.
        /// </summary>
        protected override void OnFrame() => Colliders.SendTaps(Scene, Input.Touches);
    }

    private static HeadlessHost Build(List<string> clicks)
    {
        return HeadlessHost.WithScene(s =>
        {
            var canvasObj = s.Create("Canvas");
            canvasObj.Add<Canvas>();
            canvasObj.Add<UIRect>();
            var under = canvasObj.CreateChild("Under");
            Rect(under, new Vector2(0.5f, 0.5f), new Vector2(400, 400));
            under.Add(new UIImage());
            under.Add<UIButton>().AddListener(() => clicks.Add("under"));
            // Over is created after Under and shares its centre, so a tap at (540, 960) lies
            // inside both and the later sibling has to win. Their sizes, 200 and 400, don't matter
            // at that point.
            var over = canvasObj.CreateChild("Over");
            Rect(over, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            over.Add(new UIImage());
            over.Add<UIButton>().AddListener(() => clicks.Add("over"));
            var label = over.CreateChild("Label");
            // The label covers the whole of its button, so a centre tap lands on the text as well
            // and must still click the button beneath it.
            label.Add<UIRect>().Stretch();
            label.Add(new UIText { Text = "Over" });

            var cam = s.Create("Cam");
            cam.Add<Camera>();
            var target = s.Create("Target");
            // Ten units along z puts the box behind the middle of the canvas, where a tap that no
            // control takes will hit it.
            target.Transform.Position = new Vector3(0, 0, 10);
            target.Add<BoxCollider>();
            target.Add<Tapped>();
            s.Create("Taps").Add<TapsOnObjects>();
        });
    }

    [Fact]
    public void The_topmost_visible_control_takes_the_touch()
    {
        var clicks = new List<string>();
        using var host = Build(clicks);
        host.Step();
        host.Tap(540, 960);
        Assert.Equal(new[] { "over" }, clicks);
        host.Find("Over")!.SetActive(false);
        host.Step();
        host.Tap(540, 960);
        // The list is not cleared between the taps, so this also shows that each tap clicked one
        // button and that hiding Over clicked nothing.
        Assert.Equal(new[] { "over", "under" }, clicks);
        Assert.Equal(0, host.Get<Tapped>("Target").Taps);
    }

    [Fact]
    public void A_touch_no_control_takes_becomes_a_tap_on_the_scene_object_under_it()
    {
        var clicks = new List<string>();
        using var host = Build(clicks);
        host.Step();
        // Both buttons have to go: with Under left visible it would take the centre tap, as the
        // test above shows.
        host.Find("Under")!.SetActive(false);
        host.Find("Over")!.SetActive(false);
        host.Step();
        host.Tap(540, 960);
        Assert.Empty(clicks);
        Assert.Equal(1, host.Get<Tapped>("Target").Taps);
        host.Tap(50, 50); // misses the box
        Assert.Equal(1, host.Get<Tapped>("Target").Taps);
    }

    [Fact]
    public void A_disabled_button_swallows_the_touch_without_clicking()
    {
        var clicks = new List<string>();
        using var host = Build(clicks);
        host.Step();
        // An empty click list rules out Over and also Under beneath it, and the zero tap count
        // rules out the box: the disabled button still claims the touch.
        host.Get<UIButton>("Over").Interactable = false;
        host.Tap(540, 960);
        Assert.Empty(clicks);
        Assert.Equal(0, host.Get<Tapped>("Target").Taps);
    }

    [Fact]
    public void Layout_follows_anchors_insets_and_scale()
    {
        UIRect? entry = null, container = null;
        using var host = HeadlessHost.WithScene(s =>
        {
            var c = s.Create("Canvas");
            c.Add<Canvas>();
            container = c.CreateChild("List").Add<UIRect>();
            container.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, 640);
            container.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 1080);
            entry = container.Owner.CreateChild("Entry").Add<UIRect>();
            entry.SetInsetAndSizeFromParentEdge(RectEdge.Left, 20, 520);
            entry.SetInsetAndSizeFromParentEdge(RectEdge.Top, 340, 300);
        });
        host.Step();
        // The list hangs from the top edge, so its lower edge is at 1920 - 640 = 1280.
        Assert.Equal(new Rect(0, 1280, 1080, 640), container!.Rect);
        // The entry starts 340 below the list's top at 1920 and is 300 high, which puts its lower
        // edge at 1280. The result is in canvas coordinates; relative to the list it would be 0.
        Assert.Equal(new Rect(20, 1280 + 640 - 340 - 300, 520, 300), entry!.Rect);
        entry.Owner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        // The scale of 0.5 shows in ScreenRect: 520 * 0.5 = 260.
        Assert.Equal(260, entry.ScreenRect.Width, 3);
    }

    [Fact]
    public void Aspect_ratio_fitter_envelopes_its_parent()
    {
        UIRect? image = null;
        using var host = HeadlessHost.WithScene(s =>
        {
            var c = s.Create("Canvas");
            c.Add<Canvas>();
            image = c.CreateChild("Feed").Add<UIRect>();
            image.Owner.Add(new AspectRatioFitter { Mode = AspectMode.EnvelopeParent, AspectRatio = 4f / 3f });
        });
        host.Step();
        // Matching the parent's width of 1080 would give a height of 810 and leave gaps.
        // Enveloping matches the height of 1920 instead, so the width becomes 1920 * 4 / 3 = 2560
        // and overhangs the sides.
        Assert.Equal(1920, image!.Rect.Height, 2);
        Assert.Equal(2560, image.Rect.Width, 2);
    }

    [Fact]
    public void Input_field_takes_typed_text_editing_keys_and_the_clipboard()
    {
        string? ended = null;
        using var host = HeadlessHost.WithScene(s =>
        {
            var c = s.Create("Canvas");
            c.Add<Canvas>();
            var f = c.CreateChild("Field");
            Rect(f, new Vector2(0.5f, 0.5f), new Vector2(600, 100));
            f.Add(new UIImage());
            f.Add<UIInputField>().AddEndEditListener(t => ended = t);
        });
        host.Step();
        // The tap gives the field its focus, which typing and the editing keys need.
        host.Tap(540, 960);
        var field = host.Get<UIInputField>("Field");
        Assert.True(field.IsFocused);
        host.Type("12,5 m");
        // Two deletions take away the "m" and then the space, leaving "12,5".
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        Assert.Equal("12,5", field.Text);
        // FeedKey holds the key down until it is fed false, so A and C arrive with Control held
        // and select all and copy. It must be released again before Return is pressed.
        host.Runtime.Input.FeedKey(Key.LeftControl, true);
        host.PressKey(Key.A);
        host.PressKey(Key.C);
        host.Runtime.Input.FeedKey(Key.LeftControl, false);
        host.Step();
        Assert.Equal("12,5", host.Runtime.Devices.Clipboard.Text);
        host.PressKey(Key.Return);
        Assert.Equal("12,5", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Dropdown_opens_on_tap_and_takes_the_chosen_option()
    {
        // -1 is no valid index, so a listener that never ran can't pass for a choice of the first
        // option.
        int chosen = -1;
        using var host = HeadlessHost.WithScene(s =>
        {
            var c = s.Create("Canvas");
            c.Add<Canvas>();
            var d = c.CreateChild("Choice");
            Rect(d, new Vector2(0.5f, 0.8f), new Vector2(600, 100));
            d.Add(new UIImage());
            var dd = d.Add<UIDropdown>();
            dd.AddOptions(["one", "two", "three"]);
            dd.AddListener(i => chosen = i);
        });
        host.Step();
        var dropdown = host.Get<UIDropdown>("Choice");
        host.TapControl("Choice");
        Assert.True(dropdown.IsExpanded);
        // Options count from zero, so 2 is "three". The place is asked of the UI once the list is
        // open, which keeps the test free of the list's layout.
        var option = host.Runtime.UI.DropdownOptionRect(dropdown, 2).Center;
        host.Tap(option.X, option.Y);
        Assert.Equal(2, chosen);
        Assert.Equal("three", dropdown.SelectedText);
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void Scroll_list_moves_its_content_within_range()
    {
        using var host = HeadlessHost.WithScene(s =>
        {
            var c = s.Create("Canvas");
            c.Add<Canvas>();
            var view = c.CreateChild("List");
            Rect(view, new Vector2(0.5f, 0.5f), new Vector2(800, 1000));
            view.Add(new UIImage());
            view.Add<UIMask>();
            var content = view.CreateChild("ListScrollContent").Add<UIRect>();
            // Anchored along the view's top edge with the pivot at the top, so the content takes
            // the view's width and its anchored y starts at 0 and grows as the list scrolls down.
            content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, 3000);
            view.Add(new UIScrollList { Content = content });
        });
        host.Step();
        var list = host.Get<UIScrollList>("List");
        // The pointer has to rest over the list for the wheel to reach it.
        host.Runtime.Input.FeedPointer(new Vector2(540, 960));
        host.Runtime.Input.FeedScroll(-5);
        host.Step(2);
        // Five wheel units move the content by 600, which is 120 a unit.
        Assert.Equal(600, list.Content!.AnchoredPosition.Y, 2);
        host.Runtime.Input.FeedScroll(-100);
        host.Step(2);
        // 100 units would ask for 12000 more, but the range ends at content height less view
        // height, 3000 - 1000 = 2000. The normalized position is 0 at that lower end.
        Assert.Equal(2000, list.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0, list.VerticalNormalizedPosition, 3);
    }
}
