/*
 * Holds a list of options and the index of the chosen one, and mirrors the chosen text into
 * CaptionText. Select goes through the Value setter, which alone notifies listeners; clearing or
 * adding options only refreshes the caption. Code that edits Options directly must call
 * RefreshShownValue itself.
 */
using Velmoran.Engine.Loop;

namespace Velmoran.Engine.UI;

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
            // Out-of-range indexes are pulled in: with 3 options, 7 becomes 2 and -1 becomes 0.
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            // The text at an unchanged index may differ, so the caption is still refreshed,
            // without notifying.
            if (v == _value) { RefreshShownValue(); return; }
            _value = v;
            RefreshShownValue();
            foreach (var a in _changed.ToArray()) Runtime.Guard(this, Owner.Name + " choice", _ => a(v));
        }
    }

    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        // After an empty list, index 0 now has a text to show.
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
