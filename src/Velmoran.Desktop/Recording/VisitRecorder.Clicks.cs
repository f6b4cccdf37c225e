/*
 * Turns the window's left-button events into script lines that replay the same presses.
 * BeforeFrame drains the events through ProcessTouches once focus and scene have been observed. A
 * press on a dropdown option or outside usable controls is written at once; a press on a control
 * is only remembered, and its release decides whether a line follows. Lines go out through Act,
 * which first writes pending motion and scene lines.
 */
using System.Numerics;
using Velmoran.Desktop.Window;

namespace Velmoran.Desktop.Recording;

/// <summary>The window's clicks, recorded as presses of named controls or as taps.</summary>
public sealed partial class VisitRecorder
{
    /// <summary>
    /// True only between a press on a usable control and its release; the fields below count only
    /// while it is set.
    /// </summary>
    private bool _touchActive;
    private UISelectable? _touchControl;
    private UIScrollList? _touchScroll;
    private Vector2 _touchDown;

    private void ProcessTouches(double now)
    {
        while (_input!.TryTake(out var e))
        {
            if (e.Kind == WindowInputKind.ButtonDown) TouchDown(e.Position, now);
            else TouchUp(e.Position, now);
        }
    }

    /// <summary>Whether the window gives a press at this window point to the phone (inside its picture, not over a panel).</summary>
    private bool TouchesPhone(Vector2 p)
    {
        var w = _window!;
        var vp = w.PhoneViewport;
        if (!(p.X >= vp.X && p.X < vp.X + vp.Z && p.Y >= vp.Y && p.Y < vp.Y + vp.W)) return false;
        var (device, map) = w.PanelAreas;
        return !Inside(device, p) && !Inside(map, p);
    }

    /// <summary>
    /// Right and bottom edges are outside, and a rectangle without width or height contains
    /// nothing, so an empty panel area blocks no press.
    /// </summary>
    private static bool Inside(Vector4 r, Vector2 p) => r.Z > 0 && r.W > 0 && p.X >= r.X && p.X < r.X + r.Z && p.Y >= r.Y && p.Y < r.Y + r.W;

    private void TouchDown(Vector2 windowPoint, double now)
    {
        _touchActive = false;
        if (!TouchesPhone(windowPoint)) return;
        var s = _window!.WindowToScreen(windowPoint);
        var ui = _runtime.UI;
        // Options of an open list are tested before the controls; a press that misses them all
        // goes on to the ordinary hit test.
        if (ui.ExpandedDropdown is { } dd)
        {
            for (int i = 0; i < dd.Options.Count; i++)
            {
                if (!ui.DropdownOptionRect(dd, i).Contains(s)) continue;
                FinishFocus(now);
                string? name = ControlNames.ScriptName(_scene, dd.Owner);
                string option = dd.Options[i];
                if (name is not null && ScriptText.IsLineText(option) && option.Length > 0) Act(now, $"select {name} {option}", Frame);
                else Act(now, Tap(s), 2 * Frame);
                // The touch stays inactive, so the release writes no second line.
                return;
            }
        }
        var hit = ui.HitTest(s);
        var control = hit is null ? null : ControlNames.InSelfOrAncestors<UISelectable>(hit.Owner);
        if (control is UIScrollList or { Interactable: false } or { Enabled: false }) control = null;
        // Pressing elsewhere ends the edit, so its type line comes before this press's line;
        // pressing the focused field again keeps the edit open.
        if (control is null || !ReferenceEquals(control, _focused)) FinishFocus(now);
        if (hit is null || control is null)
        {
            // The 3D scene (or an interface picture that takes the touch and does nothing): the touch itself.
            Act(now, Tap(s), 2 * Frame);
            return;
        }
        _touchActive = true;
        _touchControl = control;
        _touchScroll = ControlNames.InSelfOrAncestors<UIScrollList>(hit.Owner);
        _touchDown = s;
    }

    private void TouchUp(Vector2 windowPoint, double now)
    {
        if (!_touchActive) return;
        _touchActive = false;
        var control = _touchControl!;
        _touchControl = null;
        var s = _window!.WindowToScreen(windowPoint);
        // A finger that moved a list scrolls it; the control under it is not pressed.
        if (_touchScroll is not null && Vector2.Distance(s, _touchDown) >= 12f * _runtime.Screen.Height / 1920f) return;
        // The control may have been destroyed, hidden or disabled since the press.
        if (control.IsDestroyed || !control.Owner.ActiveInHierarchy || !control.Interactable) return;
        var now2 = _runtime.UI.HitTest(s);
        if (now2 is null || !ReferenceEquals(ControlNames.InSelfOrAncestors<UISelectable>(now2.Owner), control)) return;
        string? name = ControlNames.ScriptName(_scene, control.Owner);
        // Other controls write no line here; text typed into a focused field is written by
        // FinishFocus.
        switch (control)
        {
            case UIButton:
                Act(now, name is null ? Tap(_touchDown) : $"press {name}", name is null ? 2 * Frame : Frame);
                break;
            case UIToggle toggle:
                // The tap turns it over in the coming frame.
                Act(now, name is null ? Tap(_touchDown) : $"toggle {name} {(toggle.IsOn ? "off" : "on")}", name is null ? 2 * Frame : Frame);
                break;
        }
    }

    /// <summary>
    /// The script's y runs opposite to the screen's: with height 1920, y 1500 is written as 420.
    /// </summary>
    private string Tap(Vector2 screenPoint) =>
        $"tap {ScriptText.Number(screenPoint.X)} {ScriptText.Number(_runtime.Screen.Height - screenPoint.Y)}";
}
