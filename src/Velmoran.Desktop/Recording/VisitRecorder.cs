using System.Globalization;
using System.Numerics;
using System.Text;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;
using Velmoran.Desktop.Window;
using Velmoran.Engine;

namespace Velmoran.Desktop.Recording;

/// <summary>
/// Records what the visitor does as a device script, so that a visit becomes a test: where the phone goes (straight
/// walks at their speed, jumps as positions), how it is held once it settles, the controls pressed, text typed,
/// toggles and choices, host messages, pauses as waits, every scene change as an expectation and, at the end, every
/// preference that changed. The walk is also kept as a GPX track beside the script.
/// It only observes: the phone's place and pose, the open scene and focused field, the window's button events and the
/// commands of a script being played. Lines collect in memory; the files are written whole through the runtime's
/// durable writer when the recording stops (F9, or however the program ends), with a checkpoint now and then, so a
/// frame never waits for the disk. While no recording is on, a frame costs a flag test and allocates nothing.
/// </summary>
public sealed class VisitRecorder
{
    /// <summary>A pose unchanged this long (seconds) has settled and is written as a face line.</summary>
    public const double SettleSeconds = 0.3;
    /// <summary>An expect-scene line stands this long after the scene opened, unless something happens sooner.</summary>
    private const double SceneMargin = 0.1;
    /// <summary>Seconds of the clock between checkpoints of a recording under way.</summary>
    public const double CheckpointSeconds = 15;
    /// <summary>What one action command of a replay takes: the frame that carries it out.</summary>
    private const double Frame = 1.0 / 60.0;
    private const float Turned = 1e-3f;

    private readonly Runtime _runtime;
    private readonly ISimulatedPhone _phone;
    private readonly WalkCompressor _walk;
    private readonly StringBuilder _text = new(4096);
    private GpxTrackWriter _gpx = new();
    private RecordingWindowInput? _input;
    private DesktopWindow? _window;

    private bool _recording;
    private double _startTime, _scriptTime, _lastCheckpoint;
    private int _linesAtCheckpoint;
    private Dictionary<string, object?> _prefsAtStart = new();
    private Scene? _scene;
    private string? _pendingScene;
    private double _pendingSceneAt;
    private float _writtenHeading, _writtenPitch, _seenHeading, _seenPitch;
    private bool _turnPending;
    private double _lastTurn;
    private UIInputField? _focused;
    private string _focusedText = "";
    private bool _touchActive;
    private UISelectable? _touchControl;
    private UIScrollList? _touchScroll;
    private Vector2 _touchDown;

    public VisitRecorder(Runtime runtime, ISimulatedPhone phone)
    {
        _runtime = runtime;
        _phone = phone;
        _walk = new WalkCompressor(OnMotion);
        Status = runtime.Local<RecordingStatus>();
    }

    public RecordingStatus Status { get; }
    public bool IsRecording => _recording;
    public string? ScriptPath { get; private set; }
    public string? GpxPath { get; private set; }
    /// <summary>Options a replay needs besides --script (the first scene, the screen, the seed), for the script's header.</summary>
    public string ReplayOptions { get; init; } = "";
    /// <summary>Where F9 starts a recording when no file was named; null: F9 cannot start one.</summary>
    public string? RecordingsFolder { get; init; }
    /// <summary>The script of the recording under way or last stopped.</summary>
    public string Text => _text.ToString();
    /// <summary>Lines written so far (comments included).</summary>
    public int LineCount { get; private set; }

    /// <summary>The GPX file beside a script: the script's name with .gpx (or .gpx added, when it already ends so).</summary>
    public static string GpxPathFor(string scriptPath)
    {
        string gpx = Path.ChangeExtension(scriptPath, ".gpx");
        return string.Equals(gpx, scriptPath, StringComparison.Ordinal) ? scriptPath + ".gpx" : gpx;
    }

    /// <summary>Watches the window's input (F9, clicks) and records before each of its frames.</summary>
    public void Attach(DesktopWindow window)
    {
        _window = window;
        _input = new RecordingWindowInput(window.Input) { Capturing = _recording };
        window.Input = _input;
        window.BeforeStep += BeforeFrame;
    }

    /// <summary>Gives the window its own input back and stops watching it (a recording under way goes on without clicks).</summary>
    public void Detach()
    {
        if (_window is not { } window) return;
        window.BeforeStep -= BeforeFrame;
        if (ReferenceEquals(window.Input, _input)) window.Input = _input!.Inner;
        _window = null;
        _input = null;
    }

    /// <summary>Records the commands a device script carries out (its moves are seen on the phone).</summary>
    public void Watch(ScriptRunner runner) => runner.Performed += OnScriptCommand;

    // ---- starting and stopping ----

    /// <summary>Starts recording into <paramref name="path"/> (and its .gpx); false when a recording is already on.</summary>
    public bool Start(string path)
    {
        if (_recording) return false;
        var clock = _runtime.Clock;
        double now = clock.TimeExact;
        ScriptPath = Path.GetFullPath(path);
        GpxPath = GpxPathFor(ScriptPath);
        _recording = true;
        if (_input is not null) { _input.Capturing = true; _input.Clear(); }
        _text.Clear();
        LineCount = 0;
        _startTime = _scriptTime = _lastCheckpoint = now;
        _linesAtCheckpoint = 0;
        _gpx = new GpxTrackWriter { Start = clock.Now };
        _prefsAtStart = SnapshotPreferences();
        _scene = _runtime.Scene;
        _pendingScene = null;
        _touchActive = false;
        _focused = _runtime.UI.Focused;
        _focusedText = _focused?.Text ?? "";

        Comment($"velmoran recording of {clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} (the clock's local time)");
        Comment($"replay: velmoran --headless --fast{ReplayOptions} --script {Path.GetFileName(ScriptPath)}");
        if (now > 0.5) Comment($"started {ScriptText.Seconds(now)} s into the run: a replay has to start from the same state");
        if (!_phone.CanWalk) Comment($"positions came from {_phone.LocationDescription}: replay with the same --location (the walk is in {Path.GetFileName(GpxPath)})");

        var (lat, lon) = Place();
        _walk.Reset(lat, lon, now);
        if (lat != 0 || lon != 0)
        {
            _gpx.Add(lat, lon, 0);
            if (_phone.CanWalk) Line($"position {ScriptText.Number(lat)} {ScriptText.Number(lon)}", 0);
        }
        _writtenHeading = _seenHeading = _phone.Heading;
        _writtenPitch = _seenPitch = _phone.Pitch;
        _turnPending = false;
        Line($"face {ScriptText.Number(_phone.Heading)} {ScriptText.Number(_phone.Pitch)}", 0);
        if (_scene is not null) SceneLine(_scene.Name);

        Status.StartedAt = now;
        Status.FileName = Path.GetFileName(ScriptPath);
        Status.IsRecording = true;
        Status.Lines = LineCount;
        _runtime.Log.Info($"Recording the visit to {ScriptPath} (F9 stops)");
        // The file is there from the start; and the saving and comparing are done once now, so that stopping, later,
        // does not have to prepare them in its frame.
        Save(final: false);
        PreferenceLines(new List<string>());
        return true;
    }

    /// <summary>
    /// Ends the recording: what is under way is written, then a wait to now, the open scene and the preferences that
    /// changed as expectations; the script and the track go to the durable writer (finished by the exit if it comes next).
    /// </summary>
    public void Stop()
    {
        if (!_recording) return;
        double now = _runtime.Clock.TimeExact;
        Sample(now);
        FinishFocus(now);
        FlushMotion(now);
        FlushScene(now);
        At(now);
        if (_runtime.Scene is { } scene) SceneLine(scene.Name);
        ExpectPreferences();
        var (lat, lon) = Place();
        _gpx.Add(lat, lon, now - _startTime);
        _recording = false;
        if (_input is not null) { _input.Capturing = false; _input.Clear(); }
        Status.IsRecording = false;
        Save(final: true);
        _runtime.Log.Info($"Recording stopped after {ScriptText.Seconds(now - _startTime)} s: {ScriptPath} ({LineCount} lines) and {GpxPath} ({_gpx.Count} points)");
    }

    /// <summary>
    /// Hands the script and the track as they are now to the durable writer. The frame only copies them; they are
    /// encoded on a worker thread (the writer counts them as being prepared, so the exit waits for them), and a save
    /// never replaces a later one.
    /// </summary>
    private void Save(bool final)
    {
        if (ScriptPath is not { } script || GpxPath is not { } gpx) return;
        string text;
        var track = _gpx.Snapshot();
        if (final) text = _text.ToString();
        else
        {
            // A checkpoint also holds the walk under way, up to now, without ending it.
            var more = new StringBuilder();
            if (_phone.CanWalk && _walk.TryPeekStretch(out var open))
            {
                double gap = open.FromTime - _scriptTime;
                if (gap >= 0.0005) more.Append("wait ").Append(ScriptText.Seconds(gap)).Append('\n');
                more.Append("walk ").Append(ScriptText.Number(open.ToLatitude)).Append(' ').Append(ScriptText.Number(open.ToLongitude))
                    .Append(' ').Append(ScriptText.Number(open.Speed)).Append('\n');
            }
            if (_walk.TryPeekStretch(out var seen))
            {
                track.Add(seen.FromLatitude, seen.FromLongitude, seen.FromTime - _startTime);
                track.Add(seen.ToLatitude, seen.ToLongitude, seen.ToTime - _startTime);
            }
            text = _text.ToString() + more + "# (recording under way: the lines above are what was recorded by now)\n";
        }
        string name = Path.GetFileNameWithoutExtension(script);
        long order = ++_saves;
        var writer = _runtime.Writer;
        var log = _runtime.Log;
        writer.BeginPreparing(script);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                byte[] scriptBytes = new UTF8Encoding(false).GetBytes(text), trackBytes = track.ToBytes(name);
                lock (_saveGate)
                {
                    if (order < _savedOrder) return;
                    _savedOrder = order;
                    writer.Enqueue(script, scriptBytes, ok =>
                    {
                        // Said when saving starts to fail, not at every checkpoint that fails again.
                        if (!ok && !_saveFailing) log.Error($"The recording {Path.GetFileName(script)} could not be saved");
                        _saveFailing = !ok;
                    });
                    writer.Enqueue(gpx, trackBytes);
                }
            }
            catch (Exception e)
            {
                writer.RecordFailure(script, $"the recording could not be prepared: {e.Message}");
            }
            finally { writer.EndPreparing(script); }
        }, null);
    }

    private readonly object _saveGate = new();
    private volatile bool _saveFailing;
    private long _saves, _savedOrder;

    /// <summary>F9: stops the recording under way, or starts one in the recordings folder.</summary>
    public void Toggle()
    {
        if (_recording) { Stop(); return; }
        if (RecordingsFolder is not { } folder)
        {
            _runtime.Log.Warn("No recording started: there is no folder to keep it in (the data folder is read-only); give --record FILE");
            return;
        }
        string stamp = _runtime.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, $"recording-{stamp}.txt");
        for (int n = 2; File.Exists(path) || File.Exists(GpxPathFor(path)); n++) path = Path.Combine(folder, $"recording-{stamp}-{n}.txt");
        Start(path);
    }

    // ---- every frame ----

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

    // ---- the window's clicks ----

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

    private static bool Inside(Vector4 r, Vector2 p) => r.Z > 0 && r.W > 0 && p.X >= r.X && p.X < r.X + r.Z && p.Y >= r.Y && p.Y < r.Y + r.W;

    private void TouchDown(Vector2 windowPoint, double now)
    {
        _touchActive = false;
        if (!TouchesPhone(windowPoint)) return;
        var s = _window!.WindowToScreen(windowPoint);
        var ui = _runtime.UI;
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
                return;
            }
        }
        var hit = ui.HitTest(s);
        var control = hit is null ? null : ControlNames.InSelfOrAncestors<UISelectable>(hit.Owner);
        if (control is UIScrollList or { Interactable: false } or { Enabled: false }) control = null;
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
        if (control.IsDestroyed || !control.Owner.ActiveInHierarchy || !control.Interactable) return;
        var now2 = _runtime.UI.HitTest(s);
        if (now2 is null || !ReferenceEquals(ControlNames.InSelfOrAncestors<UISelectable>(now2.Owner), control)) return;
        string? name = ControlNames.ScriptName(_scene, control.Owner);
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

    private string Tap(Vector2 screenPoint) =>
        $"tap {ScriptText.Number(screenPoint.X)} {ScriptText.Number(_runtime.Screen.Height - screenPoint.Y)}";

    // ---- host messages and scripts ----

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

    // ---- writing ----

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
        if (ScriptText.IsName(name)) Line($"expect-scene {name}", 0);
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

    // ---- preferences ----

    private Dictionary<string, object?> SnapshotPreferences()
    {
        var prefs = _runtime.Preferences;
        var d = new Dictionary<string, object?>(prefs.Count, StringComparer.Ordinal);
        foreach (var key in prefs.Keys) d[key] = prefs.GetValue(key);
        return d;
    }

    /// <summary>An expect-pref line for every preference that is new or changed since the start; a comment for each one deleted.</summary>
    private void ExpectPreferences()
    {
        var lines = new List<string>();
        PreferenceLines(lines);
        foreach (var line in lines) Line(line, 0);
    }

    /// <summary>The lines <see cref="ExpectPreferences"/> writes, in key order.</summary>
    private void PreferenceLines(List<string> lines)
    {
        var prefs = _runtime.Preferences;
        var keys = new List<string>(prefs.Count);
        foreach (var key in prefs.Keys) keys.Add(key);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var value = prefs.GetValue(key);
            if (_prefsAtStart.TryGetValue(key, out var before) && Equals(before, value)) continue;
            string? text = value switch
            {
                string s => s,
                int i => i.ToString(CultureInfo.InvariantCulture),
                float f => ScriptText.Number(f),
                _ => null,
            };
            if (text is null) continue;
            if (!ScriptText.IsName(key)) lines.Add($"# preference \"{Clip(key)}\" changed (its key cannot be written in a script)");
            else if (!ScriptText.IsLineText(text)) lines.Add($"# preference {key} changed to a text of several lines (not checked)");
            else lines.Add($"expect-pref {key} {text}");
        }
        var deleted = new List<string>();
        foreach (var key in _prefsAtStart.Keys) if (!prefs.HasKey(key)) deleted.Add(key);
        deleted.Sort(StringComparer.Ordinal);
        foreach (var key in deleted) lines.Add($"# preference {Clip(key)} was deleted");
    }

    private static string Clip(string s)
    {
        s = s.Replace('\n', ' ').Replace('\r', ' ');
        return s.Length <= 60 ? s : s[..57] + "...";
    }
}
