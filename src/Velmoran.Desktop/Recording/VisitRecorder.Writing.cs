namespace Velmoran.Desktop.Recording;

/// <summary>Writing the script's lines: actions, motion, scene expectations and the waits between them.</summary>
public sealed partial class VisitRecorder
{
    /// <summary>An action at <paramref name="now"/>: what moved before it, then a wait, then the line.</summary>
    private void Act(double now, string line, double duration)
    {
        Sample(now);
        FlushMotion(now);
        FlushScene(now);
        At(now);
        Line(line, duration);
    }

    /// <summary>Ends the walk under way at the newest sample and writes a pose that has not been written.</summary>
    private void FlushMotion(double now)
    {
        _walk.Flush();
        if (!_turnPending) return;
        _turnPending = false;
        At(Math.Min(now, _lastTurn));
        _writtenHeading = _seenHeading;
        _writtenPitch = _seenPitch;
        Line($"face {ScriptText.Number(_seenHeading)} {ScriptText.Number(_seenPitch)}", 0);
    }

    private void FlushScene(double now)
    {
        if (_pendingScene is not { } name) return;
        _pendingScene = null;
        At(Math.Min(now, _pendingSceneAt + SceneMargin));
        SceneLine(name);
    }

    private void SceneLine(string name)
    {
        if (ScriptText.IsName(name))
        {
            Line($"expect-scene {name}", 0);
            if (RecordScreens) ScreenLine(name);
        }
        else Comment($"scene \"{Clip(name)}\" opened (its name cannot be written in a script)");
    }

    private void OnMotion(MotionStep step)
    {
        double t0 = step.FromTime - _startTime, t1 = step.ToTime - _startTime;
        if (step.Kind == MotionKind.Jump)
        {
            _gpx.Add(step.FromLatitude, step.FromLongitude, t0);
            _gpx.Break();
            _gpx.Add(step.ToLatitude, step.ToLongitude, t1);
            if (!_phone.CanWalk) return;
            At(step.ToTime);
            Line($"position {ScriptText.Number(step.ToLatitude)} {ScriptText.Number(step.ToLongitude)}", 0);
            return;
        }
        _gpx.Add(step.FromLatitude, step.FromLongitude, t0);
        _gpx.Add(step.ToLatitude, step.ToLongitude, t1);
        if (!_phone.CanWalk) return;
        At(step.FromTime);
        Line($"walk {ScriptText.Number(step.ToLatitude)} {ScriptText.Number(step.ToLongitude)} {ScriptText.Number(step.Speed)}", step.Duration);
    }

    /// <summary>A wait that brings the replay to <paramref name="time"/>, when it is not there yet.</summary>
    private void At(double time)
    {
        double gap = time - _scriptTime;
        if (gap < 0.0005) return;
        Line($"wait {ScriptText.Seconds(gap)}", 0);
        _scriptTime = time;
    }

    private void Line(string line, double duration)
    {
        _text.Append(line).Append('\n');
        LineCount++;
        _scriptTime += duration;
    }

    private void Comment(string text) => Line("# " + text, 0);

    private static string Clip(string s)
    {
        s = s.Replace('\n', ' ').Replace('\r', ' ');
        return s.Length <= 60 ? s : s[..57] + "...";
    }
}
