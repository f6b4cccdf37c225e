namespace Velmoran.Desktop.Recording;

/// <summary>
/// What the recorder looks at every frame: the phone's place and pose, the open scene and the focused field.
/// </summary>
public sealed partial class VisitRecorder
{
    /// <summary>Called before every frame, once the frame's input has been fed and a script's commands have run.</summary>
    public void BeforeFrame()
    {
        if (_input is not null && _input.TogglePresses > 0)
        {
            int presses = _input.TakeTogglePresses();
            for (int i = 0; i < presses; i++) Toggle();
        }
        if (!_recording) return;
        double now = _runtime.Clock.TimeExact;
        Sample(now);
        ObserveFocus(now);
        ObserveScene(now);
        if (_input is not null) ProcessTouches(now);
        if (_turnPending && now - _lastTurn >= SettleSeconds) FlushMotion(now);
        if (_pendingScene is not null && now >= _pendingSceneAt + SceneMargin) { FlushMotion(now); FlushScene(now); }
        if (now - _lastCheckpoint >= CheckpointSeconds)
        {
            _lastCheckpoint = now;
            if (LineCount != _linesAtCheckpoint)
            {
                _linesAtCheckpoint = LineCount;
                Save(final: false);
            }
        }
        Status.Lines = LineCount;
    }

    /// <summary>Where the phone is: the walker's true place, or what the location source reports.</summary>
    private (double Lat, double Lon) Place() => _phone.CanWalk ? (_phone.TrueLatitude, _phone.TrueLongitude) : (_phone.Latitude, _phone.Longitude);

    private void Sample(double now)
    {
        var (lat, lon) = Place();
        if (lat != 0 || lon != 0) _walk.Add(lat, lon, now, _phone.IsWalking);
        float h = _phone.Heading, p = _phone.Pitch;
        if (Math.Abs(h - _seenHeading) > Turned || Math.Abs(p - _seenPitch) > Turned)
        {
            _seenHeading = h;
            _seenPitch = p;
            _lastTurn = now;
            _turnPending = Math.Abs(h - _writtenHeading) > Turned || Math.Abs(p - _writtenPitch) > Turned;
        }
    }

    private void ObserveScene(double now)
    {
        var scene = _runtime.Scene;
        if (ReferenceEquals(scene, _scene)) return;
        _scene = scene;
        if (scene is null) return;
        // A scene that replaced another before its expectation was written: only the one open now is expected.
        _pendingScene = scene.Name;
        _pendingSceneAt = now;
    }

    private void ObserveFocus(double now)
    {
        var f = _runtime.UI.Focused;
        if (ReferenceEquals(f, _focused)) return;
        FinishFocus(now);
        _focused = f;
        _focusedText = f?.Text ?? "";
    }

    /// <summary>The field being edited has lost (or is about to lose) the focus: its text, if changed, is a type line.</summary>
    private void FinishFocus(double now)
    {
        var f = _focused;
        _focused = null;
        if (f is null || f.Text == _focusedText) return;
        string? name = ControlNames.ScriptName(f.Owner.Scene, f.Owner);
        if (name is null) { Act(now, $"# typed \"{Clip(f.Text)}\" into a field no script name reaches", 0); return; }
        if (!ScriptText.IsLineText(f.Text)) { Act(now, $"# typed a text with line breaks into {name}: not replayable", 0); return; }
        Act(now, $"type {name} {f.Text}", Frame);
    }
}
