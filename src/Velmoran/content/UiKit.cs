using System.Numerics;

namespace Velmoran.Content;

/// <summary>
/// Builders for the guide's interface: canvases, panels, texts, buttons, toggles, dropdowns, fields and lists in
/// one consistent look. Each returns its control; place it through <see cref="RectOf"/> (anchors and size).
/// </summary>
public static class UiKit
{
    public const float ButtonHeight = 132;
    public const float FontBody = 44;
    public const float FontTitle = 64;
    public const float FontSmall = 34;

    public static UIRect RectOf(this Behaviour control) => control.Owner.Get<UIRect>() ?? control.Owner.Add<UIRect>();
    public static UIRect RectOf(this SceneObject obj) => obj.Get<UIRect>() ?? obj.Add<UIRect>();

    /// <summary>A screen canvas covering the phone screen.</summary>
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0, SceneObject? parent = null)
    {
        var obj = scene.Create(name, parent);
        var canvas = obj.Add(new Canvas { SortOrder = sortOrder });
        obj.Add<UIRect>();
        return canvas;
    }

    /// <summary>An empty rectangle to group controls.</summary>
    public static UIRect Group(SceneObject parent, string name) => parent.CreateChild(name).Add<UIRect>();

    /// <summary>A filled rectangle (rounded by default) that catches touches, so what is under it is not touched.</summary>
    public static UIImage Panel(SceneObject parent, string name, Color color, ImageShape shape = ImageShape.Rounded, float radius = 36)
    {
        var obj = parent.CreateChild(name);
        obj.Add<UIRect>();
        return obj.Add(new UIImage { Color = color, Shape = shape, CornerRadius = radius });
    }

    /// <summary>A panel over the whole parent, usually a dimmed backdrop.</summary>
    public static UIImage Backdrop(SceneObject parent, string name, Color? color = null)
    {
        var image = Panel(parent, name, color ?? Palette.Shade, ImageShape.Rectangle);
        image.RectOf().Stretch();
        return image;
    }

    public static UIText Text(SceneObject parent, string name, string text, float size = FontBody,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var obj = parent.CreateChild(name);
        obj.Add<UIRect>();
        return obj.Add(new UIText { Text = text, FontSize = size, Alignment = align, Color = color ?? Palette.Ink, Bold = bold });
    }

    public static UIImage Image(SceneObject parent, string name, Sprite? sprite, Color? color = null, bool preserveAspect = true)
    {
        var obj = parent.CreateChild(name);
        obj.Add<UIRect>();
        return obj.Add(new UIImage { Sprite = sprite, Color = color ?? Color.White, PreserveAspect = preserveAspect, RaycastTarget = false });
    }

    public static UIRawImage RawImage(SceneObject parent, string name, Texture2D? texture = null)
    {
        var obj = parent.CreateChild(name);
        obj.Add<UIRect>();
        return obj.Add(new UIRawImage { Texture = texture, RaycastTarget = false });
    }

    /// <summary>A rounded button with a centred label in a child "Text".</summary>
    public static UIButton Button(SceneObject parent, string name, string label, Action? onClick = null,
        Color? color = null, Color? labelColor = null, float fontSize = FontBody)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.Add<UIRect>();
        rect.SizeDelta = new Vector2(520, ButtonHeight);
        var background = obj.Add(new UIImage { Color = color ?? Palette.Forest, Shape = ImageShape.Rounded, CornerRadius = ButtonHeight / 2 });
        var button = obj.Add(new UIButton { TargetGraphic = background });
        var text = Text(obj, "Text", label, fontSize, TextAnchor.MiddleCenter, labelColor ?? Palette.White, bold: true);
        text.RectOf().Stretch(24, 0, 24, 0);
        if (onClick is not null) button.AddListener(onClick);
        return button;
    }

    /// <summary>A round icon button (a symbol or a picture).</summary>
    public static UIButton RoundButton(SceneObject parent, string name, string symbol, Action? onClick = null, Color? color = null, float diameter = 170)
    {
        var b = Button(parent, name, symbol, onClick, color, fontSize: diameter * 0.42f);
        b.RectOf().SizeDelta = new Vector2(diameter, diameter);
        b.TargetGraphic!.Shape = ImageShape.Circle;
        return b;
    }

    /// <summary>A labelled switch: a box with a tick (child "Checkmark") and the label to its right.</summary>
    public static UIToggle Toggle(SceneObject parent, string name, string label, bool isOn = false, Action<bool>? changed = null)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.Add<UIRect>();
        rect.SizeDelta = new Vector2(720, 110);
        var hit = obj.Add(new UIImage { Color = Color.Clear });
        var box = Panel(obj, "Box", Palette.White, ImageShape.Rounded, 18);
        box.Outline = 5;
        box.OutlineColor = Palette.Forest;
        box.RaycastTarget = false;
        box.RectOf().Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        var tick = Panel(box.Owner, "Checkmark", Palette.Forest, ImageShape.Rounded, 12);
        tick.RaycastTarget = false;
        tick.RectOf().Stretch(14, 14, 14, 14);
        var text = Text(obj, "Label", label, FontBody, TextAnchor.MiddleLeft);
        text.RectOf().Stretch(120, 0, 0, 0);
        var toggle = obj.Add(new UIToggle { TargetGraphic = hit, Checkmark = tick.Owner });
        toggle.SetIsOnWithoutNotify(isOn);
        if (changed is not null) toggle.AddListener(changed);
        return toggle;
    }

    /// <summary>A dropdown showing its choice in a child "Label", with an arrow.</summary>
    public static UIDropdown Dropdown(SceneObject parent, string name, IEnumerable<string>? options = null)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.Add<UIRect>();
        rect.SizeDelta = new Vector2(900, 120);
        var bg = obj.Add(new UIImage { Color = Palette.White, Shape = ImageShape.Rounded, CornerRadius = 24, Outline = 4, OutlineColor = Palette.Forest });
        var caption = Text(obj, "Label", "", FontBody, TextAnchor.MiddleLeft);
        caption.RectOf().Stretch(36, 0, 110, 0);
        var arrow = Text(obj, "Arrow", "▼", FontBody, TextAnchor.MiddleCenter, Palette.Forest);
        arrow.RectOf().Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(80, 80), new Vector2(1, 0.5f));
        var dropdown = obj.Add(new UIDropdown { CaptionText = caption, TargetGraphic = bg });
        if (options is not null) dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A text field with its text in a child "Text" and a grey hint in "Placeholder".</summary>
    public static UIInputField InputField(SceneObject parent, string name, string placeholder = "", string text = "", InputContent content = InputContent.Standard)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.Add<UIRect>();
        rect.SizeDelta = new Vector2(900, 110);
        var bg = obj.Add(new UIImage { Color = Palette.White, Shape = ImageShape.Rounded, CornerRadius = 18, Outline = 3, OutlineColor = Palette.InkMuted });
        var hint = Text(obj, "Placeholder", placeholder, FontBody, TextAnchor.MiddleLeft, Palette.InkMuted);
        hint.RectOf().Stretch(28, 0, 28, 0);
        var value = Text(obj, "Text", text, FontBody, TextAnchor.MiddleLeft);
        value.Wrap = false;
        value.RectOf().Stretch(28, 0, 28, 0);
        var field = obj.Add(new UIInputField { TextComponent = value, Placeholder = hint, Content = content, TargetGraphic = bg });
        field.SetTextWithoutNotify(text);
        return field;
    }

    /// <summary>
    /// A vertical scroll list: the returned list's object is the clipped viewport; its content rectangle (named
    /// <paramref name="contentName"/>) hangs from the viewport's top edge and grows downwards.
    /// </summary>
    public static UIScrollList ScrollList(SceneObject parent, string name, string contentName = "Content", Color? background = null)
    {
        var obj = parent.CreateChild(name);
        obj.Add<UIRect>();
        obj.Add(new UIImage { Color = background ?? Color.Clear, Shape = ImageShape.Rectangle });
        obj.Add<UIMask>();
        var content = obj.CreateChild(contentName).Add<UIRect>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        return obj.Add(new UIScrollList { Content = content });
    }
}
