/*
 * Both entry points create their controller and hand it to one shared builder, which attaches it
 * to a manager object, lays out a toolbar and a full-size form on one canvas, and returns the same
 * controller. The two sides are joined in two ways: buttons call the controller's methods, while
 * the controller looks up texts, inputs, toggles and panels by object name. Those names are
 * therefore a contract with LBARDebug, whose lookups tolerate a missing object, so a renamed one
 * leaves its part of the form empty without an exception. No values are filled in here; the
 * controller does that when a form opens.
 */
using System.Numerics;
using Velmoran.Content;
using Velmoran.Menu;

namespace Velmoran.Setup;

/// <summary>
/// Builds the setup tools into a scene: the "SetupManager" with its toolbar (object list, Setup, Menu) and the form
/// with every field of a placement record, the live position, the record as copyable JSON and the status line.
/// </summary>
public static class SetupPanel
{
    public const string ManagerName = "SetupManager";
    /// <summary>Above the scene's own interface.</summary>
    public const int SortOrder = 200;

    /// <summary>The on-site setup panel, for geo AR scenes and the map game.</summary>
    public static LBARDebug AddTo(Scene scene) => Build(scene, new LBARDebug(), demoOptions: null);

    /// <summary>The demo setup panel: the form plus layer switches; the object list holds <paramref name="objectNames"/>.</summary>
    public static LBARDebugDemo AddDemoTo(Scene scene, IEnumerable<string> objectNames) =>
        (LBARDebugDemo)Build(scene, new LBARDebugDemo(), objectNames.ToList());

    /// <summary>
    /// A null option list selects the on-site variant and a non-null one, even if empty, the demo
    /// variant. The panel passed in is the instance returned, which is why the cast in AddDemoTo
    /// holds.
    /// </summary>
    private static LBARDebug Build(Scene scene, LBARDebug panel, List<string>? demoOptions)
    {
        bool demo = demoOptions is not null;
        var manager = scene.Create(ManagerName);
        manager.Add(panel);
        var canvas = UiKit.Canvas(scene, "SetupCanvas", SortOrder, manager).Owner;

        // ---- toolbar ----
        var toolbar = UiKit.Panel(canvas, "ToolbarPanel", Palette.ForestDark.WithAlpha(0.92f), ImageShape.Rectangle);
        // The height follows the lowest control plus a margin of 30: the first row ends at 60 +
        // 100 = 160, giving 190, and the demo's layer buttons end at 190 + 110 = 300, giving 330.
        Layout.Row(toolbar.RectOf(), 0, demo ? 330 : 190, 0, 0);
        var caption = UiKit.Text(toolbar.Owner, "ToolbarCaption", "Setup: choose an object to calibrate", UiKit.FontSmall, TextAnchor.MiddleLeft, Palette.PaperDim);
        Layout.Row(caption.RectOf(), 8, 44, 30, 30);
        // On site the options are null here and the controller fills the list from registered
        // names on a later frame. The demo controller skips that step, so the options given here
        // stay.
        var list = UiKit.Dropdown(toolbar.Owner, "SetupDropdown", demoOptions);
        Layout.At(list.RectOf(), 30, 60, 560, 100);
        // The empty argument is ignored by OpenSetupPanel, which reads the current selection of
        // the dropdown instead.
        var open = UiKit.Button(toolbar.Owner, "OpenSetupButton", "Set up ›", () => panel.OpenSetupPanel(""), Palette.Sun, Palette.Ink, UiKit.FontSmall + 4);
        Layout.At(open.RectOf(), 610, 60, 220, 100);
        var back = UiKit.Button(toolbar.Owner, "ReturnButton", "Menu", panel.Return, Palette.PaperDim, Palette.Forest, UiKit.FontSmall + 4);
        Layout.At(back.RectOf(), 850, 60, 200, 100);
        if (panel is LBARDebugDemo demoPanel)
        {
            var nav = UiKit.Button(toolbar.Owner, "ToggleNavLayerButton", "Show / hide map", demoPanel.ToggleNavLayer, Palette.Sky, Palette.Ink, UiKit.FontSmall + 2);
            Layout.At(nav.RectOf(), 30, 190, 495, 110);
            var ar = UiKit.Button(toolbar.Owner, "ToggleLBARLayerButton", "Show / hide AR objects", demoPanel.ToggleLBARLayer, Palette.Sky, Palette.Ink, UiKit.FontSmall + 2);
            Layout.At(ar.RectOf(), 555, 190, 495, 110);
        }

        // ---- form ----
        var form = UiKit.Panel(canvas, "SetupPanel", Palette.Paper, ImageShape.Rectangle);
        form.RectOf().Stretch();
        var heading = UiKit.Text(form.Owner, "SetupTitle", "Calibrate object", UiKit.FontTitle - 8, TextAnchor.MiddleLeft, Palette.Forest, bold: true);
        Layout.Row(heading.RectOf(), 24, 80, 40, 40);
        var status = UiKit.Text(form.Owner, "ValidationStatusText", "", UiKit.FontSmall, TextAnchor.MiddleLeft, Palette.Danger, bold: true);
        Layout.Row(status.RectOf(), 104, 56, 40, 40);

        var scroll = UiKit.ScrollList(form.Owner, "FormScroll", "FormContent");
        // The insets keep the scrolled fields clear of the fixed parts: the status line ends at
        // 104 + 56 = 160, below the 170 inset, and the button bar is 290 high, below the 300
        // inset.
        scroll.RectOf().Stretch(0, 300, 0, 170);
        var content = scroll.Content!.Owner;
        // Running top edge of the next item. The local functions below capture and advance it, so
        // the order of their calls is the order on screen, and anything placed without them must
        // advance it by hand.
        float y = 10;
        const float RowH = 96;

        void Caption(string text)
        {
            var t = UiKit.Text(content, "Section_" + text.Replace(' ', '_'), text, UiKit.FontSmall + 2, TextAnchor.LowerLeft, Palette.Forest, bold: true);
            Layout.Row(t.RectOf(), y, 60, 40, 40);
            y += 66;
        }

        // The input itself carries the bare name, which the controller searches for, and the
        // caption gets the "Label" suffix. Since fields are matched by name, reordering these
        // calls moves them on screen without changing which record value they edit.
        void Field(string name, string label, InputContent content_ = InputContent.Standard)
        {
            var l = UiKit.Text(content, name + "Label", label, UiKit.FontSmall, TextAnchor.MiddleLeft);
            Layout.At(l.RectOf(), 40, y, 470, RowH - 10);
            var f = UiKit.InputField(content, name, "number", content: content_);
            Layout.At(f.RectOf(), 520, y, 520, RowH - 10);
            y += RowH;
        }

        void Value(string name, string label)
        {
            var l = UiKit.Text(content, name + "Label", label, UiKit.FontSmall, TextAnchor.MiddleLeft, Palette.InkMuted);
            Layout.At(l.RectOf(), 40, y, 470, 60);
            var v = UiKit.Text(content, name, "", UiKit.FontSmall, TextAnchor.MiddleLeft, bold: true);
            Layout.At(v.RectOf(), 520, y, 520, 60);
            y += 64;
        }

        // Places a button that already exists, and needs it to have a child named "Text" holding a
        // UIText; without one this throws.
        void Wide(UIButton b)
        {
            Layout.Row(b.RectOf(), y, 100, 40, 40);
            b.Owner.FindChild("Text")!.Get<UIText>()!.FontSize = UiKit.FontSmall + 2;
            y += 114;
        }

        Caption("Where you stand now");
        Value("GPSLat", "Your latitude (GPS)");
        Value("GPSLon", "Your longitude (GPS)");
        // The demo controller overrides ShowDemoStart to do nothing, so these two lines would stay
        // blank there.
        if (!demo)
        {
            Value("DemoLat", "Demo start latitude");
            Value("DemoLon", "Demo start longitude");
        }
        y += 10;
        Caption("Place");
        Field("TargetLat", "Target latitude (°)");
        Field("TargetLon", "Target longitude (°)");
        Wide(UiKit.Button(content, "CopyGPSButton", "Use my position as the target", panel.CopyGPSCoordinates, Palette.Forest));
        Field("CoordinateY", "Height (scene units)");
        Caption("Rotation and scale");
        Field("InitialRotationAxisX", "Rotation X (°)");
        Field("InitialRotationAxisY", "Rotation Y (°; 360 faces you, 720 once)");
        Field("InitialRotationAxisZ", "Rotation Z (°)");
        Field("ScaleX", "Scale X");
        Field("ScaleY", "Scale Y (also used for Z)");
        Field("ScaleZ", "Scale Z (stored only)");
        Caption("Following the visitor (0 = off)");
        Field("LockDistanceChange", "Distance lock");
        Field("LockDirectionChange", "Direction lock");
        Caption("Viewing area");
        // The three area fields are parsed on saving only while this toggle is on; when it is off,
        // unreadable text in them does not block a save.
        var area = UiKit.Toggle(content, "ToggleLocation", "Only viewable inside the area");
        Layout.Row(area.RectOf(), y, 96, 40, 40);
        y += RowH + 6;
        Field("ViewingLat", "Area centre latitude (°)");
        Field("ViewingLon", "Area centre longitude (°)");
        Wide(UiKit.Button(content, "CopyGPSViewingButton", "Use my position as the area centre", panel.CopyGPSCoordinatesLocationRestriction, Palette.Forest));
        Field("ViewingRadius", "Area radius (scene units)");
        Caption("Viewing time");
        var time = UiKit.Toggle(content, "ToggleTime", "Limit the viewing time");
        Layout.Row(time.RectOf(), y, 96, 40, 40);
        y += RowH + 6;
        Field("ViewingTime", "Viewing time (seconds)");
        Caption("Stored record (select and copy)");
        // Shows the JSON of the record last loaded or stored, written by the controller. Typing in
        // the fields above does not change it until a save succeeds, and the copy button takes its
        // text from here.
        var config = UiKit.InputField(content, "CopyConfig", "the record appears here");
        config.ReadOnly = true;
        config.Multiline = true;
        config.TextComponent!.Wrap = true;
        config.TextComponent.FontSize = 26;
        config.TextComponent.Alignment = TextAnchor.UpperLeft;
        Layout.Row(config.RectOf(), y, 330, 40, 40);
        config.TextComponent.RectOf().Stretch(20, 14, 20, 14);
        y += 344;
        Wide(UiKit.Button(content, "CopyConfigButton", "Copy the record to the clipboard", panel.CopyConfigToClipboard, Palette.Forest));
        // Must follow the last item, because the scrollable height is taken from the final offset:
        // 3068 + 30 = 3098 on site, and 128 less in the demo, which lacks two value rows of 64.
        scroll.Content!.SizeDelta = new Vector2(0, y + 30);

        // The form's own toolbar along the bottom.
        var bar = UiKit.Group(form.Owner, "FormButtons");
        // Anchored to both bottom corners with a zero width delta, the bar spans the form's width
        // and keeps its height of 290.
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, 290);
        bar.AnchoredPosition = Vector2.Zero;
        var save = UiKit.Button(bar.Owner, "SaveButton", "Save and apply", panel.Save, Palette.Success);
        Layout.At(save.RectOf(), 40, 20, 490, 120);
        var reset = UiKit.Button(bar.Owner, "ResetToDefaultButton", "Load the defaults", panel.ResetToDefault, Palette.Sun, Palette.Ink, UiKit.FontSmall + 4);
        Layout.At(reset.RectOf(), 550, 20, 490, 120);
        // Close only hides the form and brings the toolbar back. Drafts are kept only for a form
        // still showing when the controller is destroyed, so edits left behind by Close are not
        // among them.
        var close = UiKit.Button(bar.Owner, "CloseButton", "Close", panel.Close, Palette.PaperDim, Palette.Forest);
        Layout.At(close.RectOf(), 40, 155, 1000, 115);
        return panel;
    }
}
