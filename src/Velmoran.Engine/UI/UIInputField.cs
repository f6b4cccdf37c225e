/*
 * Edits a string through a caret and a selection anchor, two indexes into the text that may stand
 * in either order. Typing and deletion end in the Text setter, which clamps both indexes and
 * pushes the result to TextComponent through Refresh. Focus starts an editing session and EndEdit
 * closes it, the one point where listeners are called.
 */
using Velmoran.Engine.Loop;

namespace Velmoran.Engine.UI;

public enum InputContent { Standard, DecimalNumber, IntegerNumber }

/// <summary>A one-line (or multi-line) text field with caret, selection and the clipboard.</summary>
public sealed class UIInputField : UISelectable
{
    private readonly List<Action<string>> _endEdit = new();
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
            // A shorter text could leave the indexes past its end, and the slices in SelectedText
            // and Insert would then throw.
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            SelectionAnchor = Math.Min(SelectionAnchor, _text.Length);
            Refresh();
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

    internal void Refresh()
    {
        if (TextComponent is not null) TextComponent.Text = _text;
        // The placeholder shows only while the field is both empty and unfocused, so focus changes
        // must call Refresh too.
        Placeholder?.Owner.SetActive(_text.Length == 0 && !IsFocused);
    }

    public void Focus()
    {
        if (!Interactable) return;
        IsFocused = true;
        // Selects the whole text, so the next typed character replaces it.
        SelectionAnchor = 0;
        CaretPosition = _text.Length;
        Refresh();
    }

    /// <summary>Ends editing and tells the end-edit listeners.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        // Cleared before Refresh so an empty field gets its placeholder back, and before the
        // handlers so a nested EndEdit returns at once.
        IsFocused = false;
        SelectionAnchor = CaretPosition;
        Refresh();
        // Each handler reads _text as it runs, so it sees changes made by an earlier one.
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
            // Carriage returns and tabs are dropped here, so a pasted Windows line break keeps
            // only its '\n'.
            if (c != '\n' && char.IsControl(c)) continue;
            if (Content == InputContent.IntegerNumber && !(char.IsDigit(c) || c is '-' or '+')) continue;
            if (Content == InputContent.DecimalNumber && !(char.IsDigit(c) || c is '-' or '+' or '.' or ',' or 'e' or 'E' or ' ')) continue;
            filtered.Append(c);
        }
        int a = Math.Min(CaretPosition, SelectionAnchor), b = Math.Max(CaretPosition, SelectionAnchor);
        // With "abcd", caret 3, anchor 1 and "X" typed, a is 1 and b is 3, giving "aXd" with the
        // caret at 2.
        string next = _text[..a] + filtered + _text[b..];
        // Text over the limit is refused whole, not cut short, and the selection stays; a limit of
        // 0 means none.
        if (CharacterLimit > 0 && next.Length > CharacterLimit) return;
        CaretPosition = SelectionAnchor = a + filtered.Length;
        Text = next;
    }

    public void Backspace()
    {
        if (ReadOnly) return;
        // Inserting nothing removes the selection and leaves the caret at its start.
        if (CaretPosition != SelectionAnchor) { Insert(""); return; }
        if (CaretPosition == 0) return;
        int at = CaretPosition - 1;
        // The caret steps back with the removed character: "abc" with caret 2 becomes "ac" with
        // caret 1.
        CaretPosition = SelectionAnchor = at;
        Text = _text.Remove(at, 1);
    }

    public void DeleteForward()
    {
        if (ReadOnly) return;
        if (CaretPosition != SelectionAnchor) { Insert(""); return; }
        if (CaretPosition >= _text.Length) return;
        // The caret stays put, as the following text moves up to it.
        Text = _text.Remove(CaretPosition, 1);
    }

    public void MoveCaret(int to, bool extend)
    {
        CaretPosition = Math.Clamp(to, 0, _text.Length);
        // When extending, the anchor stays behind and the selection spans from it to the caret.
        if (!extend) SelectionAnchor = CaretPosition;
    }
}
