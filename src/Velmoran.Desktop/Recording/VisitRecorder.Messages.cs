using Velmoran.Desktop.Scripting;

namespace Velmoran.Desktop.Recording;

/// <summary>Host messages and the commands of a device script being played, recorded as script lines.</summary>
public sealed partial class VisitRecorder
{
    /// <summary>A host message about to be delivered on the main loop (at the start of a frame).</summary>
    public void OnHostMessage(string operation, string argument)
    {
        if (!_recording) return;
        // Delivered inside the frame; a script's host line runs just before it.
        var clock = _runtime.Clock;
        double now = Math.Max(_scriptTime, clock.TimeExact - clock.DeltaTime);
        HostLine(now, operation, argument);
    }

    private void HostLine(double now, string operation, string argument)
    {
        if (!ScriptText.IsLineText(argument))
        {
            Act(now, $"# host {operation} with an argument of several lines: not replayable", 0);
            return;
        }
        Act(now, argument.Length == 0 ? $"host {operation}" : $"host {operation} {argument}", Frame);
    }

    private void OnScriptCommand(ScriptCommand c)
    {
        if (!_recording) return;
        double now = _runtime.Clock.TimeExact;
        switch (c.Kind)
        {
            case ScriptCommandKind.Tap: Act(now, $"tap {ScriptText.Number(c.Numbers[0])} {ScriptText.Number(c.Numbers[1])}", 2 * Frame); break;
            case ScriptCommandKind.Press: Act(now, $"press {c.Name}", Frame); break;
            case ScriptCommandKind.Type: Act(now, $"type {c.Name} {c.Text}", Frame); break;
            case ScriptCommandKind.Toggle: Act(now, $"toggle {c.Name} {c.Text}", Frame); break;
            case ScriptCommandKind.Select: Act(now, $"select {c.Name} {c.Text}", Frame); break;
            case ScriptCommandKind.Host: HostLine(now, c.Name, c.Text); break;
        }
    }
}
