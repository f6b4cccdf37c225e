/*
 * Turns a scene's canvases into a flat back-to-front list of rectangles with pixel positions, then
 * reads that list from its end to find what a touch or wheel step belongs to. Hit testing
 * therefore works on the last Layout; ProcessInput runs one itself only when the list is empty and
 * the scene has canvases. Each finger that lands on the interface gets a press record in Began,
 * which Moved may turn into a drag and Ended removes, activating the control after a clean tap.
 * Press reaches the same activation without a touch. Touches, Press and the keyboard share one
 * focused field.
 */
using System.Numerics;
using Velmoran.Engine.Core;
using Velmoran.Engine.Input;
using Velmoran.Engine.Loop;
using Velmoran.Engine.Scenes;

namespace Velmoran.Engine.UI;

/// <summary>
/// Lays out the screen canvases every frame, keeps the draw order, and gives touches to the topmost control under
/// them; a touch that no control takes is left to the 3D scene. Keys go to the focused input field.
/// </summary>
public sealed class UISystem
{
    /// <summary>
    /// In pixels on a screen 1920 high; Moved scales it by the real height, so a screen 1200 high
    /// needs 7.5 pixels.
    /// </summary>
    private const float DragThreshold = 12f;

    private readonly Runtime _runtime;
    private readonly List<UIRect> _drawList = new(256);
    private readonly List<Canvas> _canvases = new(8);
    private readonly Dictionary<int, PressRecord> _presses = new();
    private long _frame;

    private sealed class PressRecord
    {
        /// <summary>
        /// Null when the touch landed on a plain graphic, on a scroll list itself or on a control
        /// that is switched off.
        /// </summary>
        public UISelectable? Control;
        /// <summary>
        /// Can be set together with Control: the touch then starts as a press and may still become
        /// a scroll.
        /// </summary>
        public UIScrollList? Scroll;
        public Vector2 Start;
        public bool Dragging;
    }

    internal UISystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Shown interface rectangles in drawing order (back to front), from the last layout.</summary>
    public IReadOnlyList<UIRect> DrawList => _drawList;

    public UIInputField? Focused { get; private set; }
    public UIDropdown? ExpandedDropdown { get; private set; }

    internal void Reset()
    {
        // State is dropped without calling EndEdit or Hide, unlike Unfocus and Began.
        _drawList.Clear();
        _presses.Clear();
        Focused = null;
        ExpandedDropdown = null;
    }

    // ---- layout ----

    public void Layout(Scene scene)
    {
        _frame++;
        _drawList.Clear();
        _canvases.Clear();
        foreach (var c in scene.Canvases) if (c.IsLive) _canvases.Add(c);
        // Insertion sort keeps equal sort orders in hierarchy order without allocating.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // The strict comparison keeps ties in place: orders 1, 0, 1 become 0, 1, 1 with the
            // first 1 still ahead; >= would swap the two.
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        var screen = _runtime.Screen;
        foreach (var canvas in _canvases)
        {
            // The whole reference area always fits the screen: a screen narrower or shorter than its shape gets a
            // canvas as wide or as tall as the reference, with room to spare the other way, so a layout made for the
            // reference is cut nowhere, on any portrait size and in landscape.
            float scale = MathF.Min(screen.Width / canvas.ReferenceSize.X, screen.Height / canvas.ReferenceSize.Y);
            canvas.ScaleFactor = scale;
            // With a 1080 x 1920 reference, a 1080 x 2400 screen gives scale 1 and a canvas of
            // 1080 x 2400; a 1920 x 1080 screen gives 0.5625 and about 3413 x 1920.
            canvas.CanvasSize = new Vector2(screen.Width / scale, screen.Height / scale);
            var root = new Rect(0, 0, canvas.CanvasSize.X, canvas.CanvasSize.Y);
            var map = new Mapping(scale, scale, 0, 0);
            // The canvas object's own rectangle is forced to the whole canvas; its anchors, size
            // and scale are not read.
            var own = canvas.Owner.Get<UIRect>();
            if (own is not null)
            {
                own.Rect = root;
                own.ScreenRect = map.Apply(root);
                own.ClipRect = Rect.Infinite;
                own.IsShown = true;
                own.LayoutFrame = (int)_frame;
                _drawList.Add(own);
            }
            var ct = canvas.Transform;
            for (int i = 0; i < ct.ChildCount; i++) LayoutNode(ct.GetChild(i).Owner, root, map, Rect.Infinite, 0f);
        }
    }

    /// <summary>
    /// Maps canvas units to pixels, one scale and offset per axis. Rotation is not part of it;
    /// LayoutNode carries that separately as an angle.
    /// </summary>
    private readonly record struct Mapping(float Sx, float Sy, float Tx, float Ty)
    {
        public Vector2 Apply(Vector2 p) => new(Tx + Sx * p.X, Ty + Sy * p.Y);
        /// <summary>
        /// A negative scale swaps the corners, so they are put in order again: Sx -1 and Tx 100
        /// turn x 10..30 into 90..70, stored as X 70, width 20.
        /// </summary>
        public Rect Apply(Rect r)
        {
            var a = Apply(new Vector2(r.X, r.Y));
            var b = Apply(new Vector2(r.XMax, r.YMax));
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>
    /// Depth-first, parent before children. An object without a UIRect hands its parent's rectangle
    /// and mapping on unchanged, ignoring its own scale and rotation. Skipped objects keep the
    /// results of an earlier layout.
    /// </summary>
    private void LayoutNode(SceneObject obj, Rect parentRect, Mapping parentMap, Rect clip, float rotation)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj.Get<Canvas>() is not null) return; // a nested canvas lays itself out
        var rect = obj.Get<UIRect>();
        Rect r = parentRect;
        Mapping map = parentMap;
        if (rect is not null)
        {
            // Runs before Compute so that what it changes in the rectangle counts in this same
            // layout.
            obj.Get<AspectRatioFitter>()?.Apply(rect, parentRect);
            r = rect.Compute(parentRect);
            var s = obj.Transform.LocalScale;
            // The pivot is the point that scaling leaves in place. With parent scale 2, offset 0,
            // pivot 50 and own scale 0.5, the new scale is 1 and the offset 2 * (50 - 25) = 50:
            // the pivot still lands on pixel 100, while 60 lands on 110 instead of 120.
            float px = r.X + r.Width * rect.Pivot.X, py = r.Y + r.Height * rect.Pivot.Y;
            // m(p) = parent(P + s (p - P))
            map = new Mapping(parentMap.Sx * s.X, parentMap.Sy * s.Y,
                parentMap.Tx + parentMap.Sx * (px - s.X * px), parentMap.Ty + parentMap.Sy * (py - s.Y * py));
            rotation += obj.Transform.LocalEulerAngles.Z;
            rect.Rect = r;
            rect.ScreenRect = map.Apply(r);
            rect.ClipRect = clip;
            rect.ScreenRotation = rotation;
            rect.IsShown = s.X != 0 && s.Y != 0;
            rect.LayoutFrame = (int)_frame;
            // Scaled to nothing: the whole subtree is left out of the draw list, so it takes no
            // touches either.
            if (!rect.IsShown) return;
            _drawList.Add(rect);
            // Narrowed only after ClipRect was stored, so a mask clips its descendants and not
            // itself; nested masks intersect. The parameter is a copy, so siblings are unaffected.
            if (obj.Get<UIMask>() is not null) clip = clip.Intersect(rect.ScreenRect);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) LayoutNode(t.GetChild(i).Owner, r, map, clip, rotation);
    }

    // ---- hit testing ----

    /// <summary>The topmost shown interface rectangle under a screen point that catches touches, or null.</summary>
    public UIRect? HitTest(Vector2 screenPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var r = _drawList[i];
            // Objects may have been destroyed or hidden since the layout that filled the list.
            if (r.IsDestroyed || !r.Owner.ActiveInHierarchy) continue;
            if (!r.ScreenRect.Contains(screenPoint) || !r.ClipRect.Contains(screenPoint)) continue;
            if (CatchesTouches(r.Owner)) return r;
        }
        return null;
    }

    /// <summary>
    /// Interactable is not looked at: a control that is enabled but not interactable still stops
    /// touches from reaching what lies behind it.
    /// </summary>
    private static bool CatchesTouches(SceneObject o)
    {
        foreach (var b in o.Behaviours)
        {
            if (b is UISelectable { Enabled: true }) return true;
            if (b is UIGraphic { Enabled: true, RaycastTarget: true }) return true;
        }
        return false;
    }

    private static T? InSelfOrAncestors<T>(SceneObject? o) where T : class
    {
        for (; o is not null; o = o.Parent)
            if (o.Get<T>() is { } t) return t;
        return null;
    }

    /// <summary>Screen rectangle of option <paramref name="index"/> of the open dropdown's list.</summary>
    public Rect DropdownOptionRect(UIDropdown dropdown, int index)
    {
        var r = dropdown.Get<UIRect>()?.ScreenRect ?? default;
        float h = r.Height;
        float below = r.Y - (index + 1) * h;
        // Options have the dropdown's height and hang below it if all fit above the screen's
        // bottom, else they stack upwards. With Y 300 and height 100, three options sit at 200,
        // 100 and 0; four would reach -100, so they go to 400, 500, 600 and 700.
        if (r.Y - dropdown.Options.Count * h >= 0) return new Rect(r.X, below, r.Width, h);
        return new Rect(r.X, r.YMax + index * h, r.Width, h);
    }

    // ---- input ----

    internal void ProcessInput(Scene scene)
    {
        var input = _runtime.Input;
        if (_drawList.Count == 0 && scene.Canvases.Count > 0) Layout(scene);
        // By index: claiming a touch rewrites the list's entries in place.
        for (int i = 0; i < input.AllTouches.Count; i++)
        {
            var t = input.AllTouches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: Began(t); break;
                case TouchPhase.Moved: Moved(t); break;
                case TouchPhase.Ended: Ended(t); break;
            }
        }
        if (input.Scroll != 0)
        {
            var hit = HitTest(input.PointerPosition);
            var list = InSelfOrAncestors<UIScrollList>(hit?.Owner);
            // The sign is turned because ScrollBy moves content up for positive values: a scroll
            // of 1 with a step of 120 moves it 120 units down.
            list?.ScrollBy(-input.Scroll * list.WheelStep);
        }
        // Comes after the touches, so keys go to a field focused in this same frame.
        if (Focused is { } field)
        {
            if (field.IsDestroyed || !field.Owner.ActiveInHierarchy) Focused = null;
            else Keyboard(field, input);
        }
    }

    private void Began(Touch t)
    {
        // An open list sees the touch first and closes whatever is hit. Choosing an option leaves
        // no press record, so the finger's later phases do nothing; a miss goes on as an ordinary
        // touch.
        if (ExpandedDropdown is { } dd)
        {
            ExpandedDropdown = null;
            dd.Hide();
            for (int i = 0; i < dd.Options.Count; i++)
                if (DropdownOptionRect(dd, i).Contains(t.Position))
                {
                    _runtime.Input.Claim(t.FingerId);
                    dd.Value = i;
                    return;
                }
        }
        var hit = HitTest(t.Position);
        if (hit is null)
        {
            Unfocus();
            return;
        }
        // Claimed even if no usable control is found, so a plain image also keeps the touch from
        // the 3D scene.
        _runtime.Input.Claim(t.FingerId);
        var control = InSelfOrAncestors<UISelectable>(hit.Owner);
        if (control is UIScrollList) control = null;
        if (control is { Interactable: false } or { Enabled: false }) control = null;
        var press = new PressRecord { Control = control, Scroll = InSelfOrAncestors<UIScrollList>(hit.Owner), Start = t.Position };
        _presses[t.FingerId] = press;
        if (control is not null) control.IsPressed = true;
        if (control is UIInputField field)
        {
            // Focus is taken on touch down, not on release; touching the focused field again does
            // not restart its edit.
            if (Focused != field) { Unfocus(); Focused = field; field.Focus(); }
        }
        else Unfocus();
    }

    private void Moved(Touch t)
    {
        if (!_presses.TryGetValue(t.FingerId, out var p) || p.Scroll is null) return;
        // Measured from the starting point, so slow movement adds up; once dragging, small steps
        // count too.
        if (!p.Dragging && Vector2.Distance(p.Start, t.Position) < DragThreshold * _runtime.Screen.Height / 1920f) return;
        if (!p.Dragging)
        {
            p.Dragging = true;
            if (p.Control is not null) p.Control.IsPressed = false;
        }
        // Pixels per canvas unit: a list 800 units high shown over 400 pixels gives 0.5, so a move
        // of 10 pixels scrolls 20 units.
        float scale = p.Scroll.Owner.Get<UIRect>() is { } r && r.Rect.Height > 0 ? r.ScreenRect.Height / r.Rect.Height : 1f;
        p.Scroll.ScrollBy(t.DeltaPosition.Y / scale);
    }

    private void Ended(Touch t)
    {
        if (!_presses.Remove(t.FingerId, out var p)) return;
        var control = p.Control;
        if (control is null || p.Dragging) return;
        control.IsPressed = false;
        if (control.IsDestroyed || !control.Owner.ActiveInHierarchy || !control.Interactable) return;
        var now = HitTest(t.Position);
        // The release must be over the same control, or a child of it; sliding off cancels the
        // tap.
        if (now is null || InSelfOrAncestors<UISelectable>(now.Owner) != control) return;
        Activate(control);
    }

    private void Activate(UISelectable control)
    {
        switch (control)
        {
            case UIButton b: b.Click(); break;
            case UIToggle tg: tg.IsOn = !tg.IsOn; break;
            case UIDropdown d:
                d.Show();
                // Remembered only if Show really opened it, since Began treats this dropdown as
                // open.
                ExpandedDropdown = d.IsExpanded ? d : null;
                break;
        }
    }

    /// <summary>
    /// What a script's or a test's "press" does: the control (or the nearest one above the object) acts as if tapped.
    /// False when it is hidden, disabled or not a control.
    /// </summary>
    public bool Press(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return false;
        var control = InSelfOrAncestors<UISelectable>(obj);
        if (control is null || !control.Interactable || !control.Enabled) return false;
        if (control.Get<UIRect>() is { IsShown: false }) return false;
        if (control is UIInputField f) { Unfocus(); Focused = f; f.Focus(); return true; }
        Activate(control);
        return true;
    }

    public void Unfocus()
    {
        // Focus is cleared before EndEdit, so code run from there sees no focused field and may
        // call Unfocus again.
        var f = Focused;
        Focused = null;
        f?.EndEdit();
    }

    private void Keyboard(UIInputField field, InputState input)
    {
        var clipboard = _runtime.Devices.Clipboard;
        if (input.Control)
        {
            if (input.GetKeyDown(Key.A)) field.SelectAll();
            if (input.GetKeyDown(Key.C) && field.SelectedText.Length > 0) clipboard.Text = field.SelectedText;
            // The copy must come first, because the empty insert is what takes the selection out.
            if (input.GetKeyDown(Key.X) && field.SelectedText.Length > 0 && !field.ReadOnly) { clipboard.Text = field.SelectedText; field.Insert(""); }
            if (input.GetKeyDown(Key.V)) field.Insert(clipboard.Text ?? "");
        }
        else if (input.TypedText.Length > 0) field.Insert(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) field.Backspace();
        if (input.GetKeyDown(Key.Delete)) field.DeleteForward();
        bool shift = input.Shift;
        // Without Shift, an arrow collapses a selection to its edge instead of stepping: with
        // anchor 2 and caret 5, Left goes to 2 and Right to 5.
        if (input.GetKeyDown(Key.Left)) field.MoveCaret(field.CaretPosition != field.SelectionAnchor && !shift ? Math.Min(field.CaretPosition, field.SelectionAnchor) : field.CaretPosition - 1, shift);
        if (input.GetKeyDown(Key.Right)) field.MoveCaret(field.CaretPosition != field.SelectionAnchor && !shift ? Math.Max(field.CaretPosition, field.SelectionAnchor) : field.CaretPosition + 1, shift);
        if (input.GetKeyDown(Key.Home)) field.MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End)) field.MoveCaret(field.Text.Length, shift);
        // Last, so the frame's other keys still reach the field before its edit ends.
        if ((input.GetKeyDown(Key.Return) && !field.Multiline) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Tab)) Unfocus();
        else if (input.GetKeyDown(Key.Return)) field.Insert("\n");
    }
}
