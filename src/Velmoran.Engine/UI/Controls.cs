using System.Numerics;

namespace Velmoran.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something drawn in an interface rectangle. <see cref="RaycastTarget"/> graphics catch touches.</summary>
public abstract class UIGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public UIRect? Rect => Get<UIRect>();
}

public sealed class UIText : UIGraphic
{
    public UIText() { RaycastTarget = false; Color = Color.Black; }
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the font until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
}

public enum ImageShape { Rectangle, Rounded, Circle }

public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius in canvas units for <see cref="ImageShape.Rounded"/>.</summary>
    public float CornerRadius { get; set; } = 24;
    /// <summary>Width of an outline drawn in <see cref="OutlineColor"/>; 0 for none.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}

public sealed class UIRawImage : UIGraphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>Part of the texture shown: x, y, width, height in texture coordinates (negative sizes flip).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}

/// <summary>A control that reacts to touches.</summary>
public abstract class UISelectable : Behaviour
{
    public bool Interactable { get; set; } = true;
    /// <summary>A finger is down on it.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>The image drawn as the control's background (its look changes when pressed or disabled).</summary>
    public UIImage? TargetGraphic { get; set; }
}

public sealed class UIButton : UISelectable
{
    private readonly List<Action> _onClick = new();

    public void AddListener(Action a) => _onClick.Add(a);
    public void RemoveAllListeners() => _onClick.Clear();
    public int ListenerCount => _onClick.Count;

    /// <summary>Runs the click handlers, as a completed tap does.</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var a in _onClick.ToArray()) Runtime.Guard(this, Owner.Name + " click", _ => a());
    }
}

public sealed class UIToggle : UISelectable
{
    private bool _isOn;
    private readonly List<Action<bool>> _changed = new();

    /// <summary>Shown while on (the tick).</summary>
    public SceneObject? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            foreach (var a in _changed.ToArray()) Runtime.Guard(this, Owner.Name + " toggle", _ => a(value));
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    public void AddListener(Action<bool> a) => _changed.Add(a);
}

public sealed class UIDropdown : UISelectable
{
    private readonly List<Action<int>> _changed = new();
    private int _value;

    public List<string> Options { get; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public UIText? CaptionText { get; set; }
    public bool IsExpanded { get; internal set; }

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) { RefreshShownValue(); return; }
            _value = v;
            RefreshShownValue();
            foreach (var a in _changed.ToArray()) Runtime.Guard(this, Owner.Name + " choice", _ => a(v));
        }
    }

    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    public void SetValueWithoutNotify(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Text = SelectedText ?? "";
    }

    public void AddListener(Action<int> a) => _changed.Add(a);

    /// <summary>Chooses the first option with this text; false when there is none.</summary>
    public bool Select(string optionText)
    {
        int i = Options.IndexOf(optionText);
        if (i < 0) return false;
        Value = i;
        return true;
    }

    public void Show() { if (Interactable && Options.Count > 0) IsExpanded = true; }
    public void Hide() => IsExpanded = false;
}

public enum InputContent { Standard, DecimalNumber, IntegerNumber }

/// <summary>A one-line (or multi-line) text field with caret, selection and the clipboard.</summary>
public sealed class UIInputField : UISelectable
{
    private readonly List<Action<string>> _endEdit = new();
    private readonly List<Action<string>> _changed = new();
    private string _text = "";

    public UIText? TextComponent { get; set; }
    public UIText? Placeholder { get; set; }
    public InputContent Content { get; set; } = InputContent.Standard;
    public bool ReadOnly { get; set; }
    public bool Multiline { get; set; }
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; internal set; }
    public int CaretPosition { get; set; }
    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            SelectionAnchor = Math.Min(SelectionAnchor, _text.Length);
            Refresh();
            foreach (var a in _changed.ToArray()) Runtime.Guard(this, Owner.Name + " edit", _ => a(value));
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? "";
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, _text.Length);
        Refresh();
    }

    public string SelectedText
    {
        get
        {
            int a = Math.Min(CaretPosition, SelectionAnchor), b = Math.Max(CaretPosition, SelectionAnchor);
            return b > a ? _text[a..b] : "";
        }
    }

    public void AddEndEditListener(Action<string> a) => _endEdit.Add(a);
    public void AddChangedListener(Action<string> a) => _changed.Add(a);

    internal void Refresh()
    {
        if (TextComponent is not null) TextComponent.Text = _text;
        Placeholder?.Owner.SetActive(_text.Length == 0 && !IsFocused);
    }

    public void Focus()
    {
        if (!Interactable) return;
        IsFocused = true;
        SelectionAnchor = 0;
        CaretPosition = _text.Length;
        Refresh();
    }

    /// <summary>Ends editing and tells the end-edit listeners.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        SelectionAnchor = CaretPosition;
        Refresh();
        foreach (var a in _endEdit.ToArray()) Runtime.Guard(this, Owner.Name + " end edit", _ => a(_text));
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretPosition = _text.Length;
    }

    /// <summary>Replaces the selection with typed text, keeping to the content type and character limit.</summary>
    public void Insert(string typed)
    {
        if (ReadOnly) return;
        var filtered = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (c == '\n' && !Multiline) continue;
            if (c != '\n' && char.IsControl(c)) continue;
            if (Content == InputContent.IntegerNumber && !(char.IsDigit(c) || c is '-' or '+')) continue;
            if (Content == InputContent.DecimalNumber && !(char.IsDigit(c) || c is '-' or '+' or '.' or ',' or 'e' or 'E' or ' ')) continue;
            filtered.Append(c);
        }
        int a = Math.Min(CaretPosition, SelectionAnchor), b = Math.Max(CaretPosition, SelectionAnchor);
        string next = _text[..a] + filtered + _text[b..];
        if (CharacterLimit > 0 && next.Length > CharacterLimit) return;
        CaretPosition = SelectionAnchor = a + filtered.Length;
        Text = next;
    }

    public void Backspace()
    {
        if (ReadOnly) return;
        if (CaretPosition != SelectionAnchor) { Insert(""); return; }
        if (CaretPosition == 0) return;
        int at = CaretPosition - 1;
        CaretPosition = SelectionAnchor = at;
        Text = _text.Remove(at, 1);
    }

    public void DeleteForward()
    {
        if (ReadOnly) return;
        if (CaretPosition != SelectionAnchor) { Insert(""); return; }
        if (CaretPosition >= _text.Length) return;
        Text = _text.Remove(CaretPosition, 1);
    }

    public void MoveCaret(int to, bool extend)
    {
        CaretPosition = Math.Clamp(to, 0, _text.Length);
        if (!extend) SelectionAnchor = CaretPosition;
    }
}

/// <summary>A vertical scrolling list: its rectangle is the viewport, <see cref="Content"/> moves inside it.</summary>
public sealed class UIScrollList : UISelectable
{
    public UIRect? Content { get; set; }
    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 120;

    /// <summary>How far the content can move up inside the viewport.</summary>
    public float ScrollRange
    {
        get
        {
            var view = Get<UIRect>();
            return Content is null || view is null ? 0 : MathF.Max(0, Content.Rect.Height - view.Rect.Height);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float range = ScrollRange;
            return range <= 0 || Content is null ? 1 : 1 - Math.Clamp(Content.AnchoredPosition.Y / range, 0, 1);
        }
        set
        {
            if (Content is null) return;
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = (1 - Math.Clamp(value, 0, 1)) * ScrollRange };
        }
    }

    /// <summary>Moves the content up by <paramref name="delta"/> canvas units, within range.</summary>
    public void ScrollBy(float delta)
    {
        if (Content is null) return;
        float y = Math.Clamp(Content.AnchoredPosition.Y + delta, 0, ScrollRange);
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = y };
    }
}
