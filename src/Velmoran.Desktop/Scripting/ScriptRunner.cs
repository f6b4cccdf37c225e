using System.Globalization;
using System.Numerics;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Loop;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;
using Velmoran.Geo;

namespace Velmoran.Desktop.Scripting;

public enum ScriptStatus { Running, Passed, Failed, Error }

/// <summary>
/// Plays a device script against a runtime and a simulated phone. Whoever runs the frame loop (the headless loop or the
/// window) calls <see cref="BeforeFrame"/> once before every frame; commands run in order, each waiting for its own end
/// (a walk until the walker arrives, a wait on the runtime's clock, actions for the frames that carry them out).
/// A failed expectation stops the script with exit code 1, a script error with 2; the message names the line.
/// expect-pref and expect-file look at the disk, once every write accepted so far has been tried; a run whose
/// accepted writes did not all reach the disk by its exit does not pass either (exit code 1).
/// </summary>
public sealed class ScriptRunner : IFrameFeed
{
    private readonly DeviceScript _script;
    private readonly Runtime _runtime;
    private readonly ISimulatedPhone _phone;
    private int _index;
    private ScriptCommand? _current;
    /// <summary>
    /// How long, in real time, an expectation of the disk waits for the writes before it: the disk takes real time,
    /// and on the virtual clock frames come as fast as they run, so its seconds would give up sooner on a slower disk.
    /// </summary>
    private const double WriteWaitSeconds = 5;
    private Func<bool>? _until;
    private Action? _then;

    public ScriptRunner(DeviceScript script, Runtime runtime, ISimulatedPhone phone)
    {
        _script = script;
        _runtime = runtime;
        _phone = phone;
        _sceneFrame = runtime.Clock.FrameCount;
        runtime.SceneOpened += _ => _sceneFrame = runtime.Clock.FrameCount;
    }

    // The frame at whose end the open scene was made; its controls are laid out once the next frame has run.
    private long _sceneFrame;

    /// <summary>Relative screenshot paths are taken from here (default: the current folder).</summary>
    public string BaseDirectory { get; init; } = Environment.CurrentDirectory;
    /// <summary>Relative expect-file paths are taken from here (default: the data folder).</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Where expect-screenshot finds NAME.png and writes NAME.actual.png and NAME.diff.png (default: <see cref="BaseDirectory"/>).</summary>
    public string? ReferenceDirectory { get; init; }
    /// <summary>expect-screenshot writes the screen as the new reference instead of comparing with it.</summary>
    public bool UpdateReferences { get; init; }

    private readonly List<ScriptStep> _steps = new();
    private readonly List<ScriptPicture> _pictures = new();
    /// <summary>The commands begun so far, with their clock times and outcomes.</summary>
    public IReadOnlyList<ScriptStep> Steps => _steps;
    /// <summary>Every picture the script wrote or compared with, in order.</summary>
    public IReadOnlyList<ScriptPicture> Pictures => _pictures;
    /// <summary>The script played.</summary>
    public DeviceScript Script => _script;

    public ScriptStatus Status { get; private set; } = ScriptStatus.Running;
    public bool IsFinished => Status != ScriptStatus.Running;
    /// <summary>The script ended with quit: the program should end.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>0 when passed (or still running), 1 after a failed expectation, 2 after a script error.</summary>
    public int ExitCode => Status switch { ScriptStatus.Failed => 1, ScriptStatus.Error => 2, _ => 0 };
    /// <summary>Why the script stopped, naming the line; null while running or when it passed.</summary>
    public string? Message { get; private set; }
    /// <summary>Line of the command under way, 0 before the first.</summary>
    public int CurrentLine => _current?.Line ?? 0;

    /// <summary>
    /// Raised when a command that acts on the app (tap, press, type, toggle, select, host) has been carried out, so
    /// a recording of the visit can include it.
    /// </summary>
    public event Action<ScriptCommand>? Performed;

    /// <summary>Runs the commands due before the next frame; the caller then runs that frame.</summary>
    public void BeforeFrame()
    {
        int guard = 0;
        while (Status == ScriptStatus.Running)
        {
            if (_until is not null)
            {
                if (!_until()) return;
                _until = null;
                var then = _then;
                _then = null;
                try { then?.Invoke(); }
                catch (ScriptException e) { Finish(ScriptStatus.Error, e.Message); }
                continue;
            }
            if (_index >= _script.Commands.Count) { Finish(ScriptStatus.Passed, null); return; }
            var cmd = _script.Commands[_index++];
            EndStep();
            _current = cmd;
            _steps.Add(new ScriptStep(cmd.Line, cmd.Source, _runtime.Clock.TimeExact));
            _runtime.Log.Info($"script {_script.Name}:{cmd.Line}: {cmd.Source}");
            try { Execute(cmd); }
            catch (ScriptException e) { Finish(ScriptStatus.Error, e.Message); }
            // Commands that do not wait could loop for ever only with an endless script; this keeps a frame coming anyway.
            if (++guard > 10000) return;
        }
    }

    private void Finish(ScriptStatus status, string? message)
    {
        Status = status;
        Message = message;
        _until = null;
        // A failure at the exit (a write that did not reach the disk) belongs to no line.
        if (status != ScriptStatus.Passed && _steps.Count > 0 && _steps[^1].End is null)
            _steps[^1] = _steps[^1] with { Outcome = status == ScriptStatus.Failed ? StepOutcome.Failed : StepOutcome.Error, Message = message };
        EndStep();
        if (message is not null) _runtime.Log.Error(message);
        else _runtime.Log.Info($"script {_script.Name}: done");
    }

    private void EndStep()
    {
        if (_steps.Count == 0 || _steps[^1].End is not null) return;
        var last = _steps[^1];
        _steps[^1] = last with { End = _runtime.Clock.TimeExact, Outcome = last.Outcome == StepOutcome.Running ? StepOutcome.Passed : last.Outcome };
    }

    private string Where(ScriptCommand c) => $"{_script.Name}:{c.Line}: {c.Source}";
    private void Fail(ScriptCommand c, string why) => Finish(ScriptStatus.Failed, $"{Where(c)}: {why}");
    private static ScriptException Error(string where, string why) => new($"{where}: {why}");

    /// <summary>Waits until <paramref name="frames"/> more frames have run.</summary>
    private void WaitFrames(int frames, Action? then = null)
    {
        long target = _runtime.Clock.FrameCount + frames;
        _until = () => _runtime.Clock.FrameCount >= target;
        _then = then;
    }

    private static bool TouchesControls(ScriptCommandKind k) =>
        k is ScriptCommandKind.Tap or ScriptCommandKind.Press or ScriptCommandKind.Type or ScriptCommandKind.Toggle or ScriptCommandKind.Select;

    private void Execute(ScriptCommand c)
    {
        // A scene that has not run a frame yet has no laid-out controls to touch: let it run one first.
        if (TouchesControls(c.Kind) && _runtime.Clock.FrameCount <= _sceneFrame)
        {
            _until = () => _runtime.Clock.FrameCount > _sceneFrame;
            _then = () => Run(c);
            return;
        }
        Run(c);
    }

    private void Run(ScriptCommand c)
    {
        switch (c.Kind)
        {
            case ScriptCommandKind.Position:
                NeedWalker(c);
                PhoneCommands.Position(_phone, c.Numbers[0], c.Numbers[1]);
                break;
            case ScriptCommandKind.Walk:
                NeedWalker(c);
                PhoneCommands.Walk(_phone, c.Numbers[0], c.Numbers[1], c.Number(2, PhoneCommands.DefaultWalkSpeed));
                _until = () => !_phone.IsWalking;
                break;
            case ScriptCommandKind.Face:
                _phone.SetAttitude((float)c.Numbers[0], (float)c.Number(1, 0), _phone.Roll);
                break;
            case ScriptCommandKind.LookAt:
                LookAt(c);
                break;
            case ScriptCommandKind.Wait:
            {
                double end = _runtime.Clock.TimeExact + c.Numbers[0] - 1e-9;
                _until = () => _runtime.Clock.TimeExact >= end;
                break;
            }
            case ScriptCommandKind.Tap:
            {
                // Scripts count from the top left; the engine's screen points from the bottom left.
                var p = new Vector2((float)c.Numbers[0], _runtime.Screen.Height - (float)c.Numbers[1]);
                _runtime.Input.FeedPointer(p);
                _runtime.Input.FeedTouch(0, p);
                _runtime.Input.FeedRelease(0);
                WaitFrames(2);
                break;
            }
            case ScriptCommandKind.Press: Press(c); break;
            case ScriptCommandKind.Type: TypeInto(c); break;
            case ScriptCommandKind.Toggle:
            {
                if (Control<UIToggle>(c) is not { } toggle) return;
                toggle.IsOn = c.Text == "on";
                WaitFrames(1);
                break;
            }
            case ScriptCommandKind.Select:
            {
                if (Control<UIDropdown>(c) is not { } dd) return;
                if (!dd.Select(c.Text)) { Fail(c, $"'{c.Name}' has no option \"{c.Text}\" (options: {string.Join(", ", dd.Options.Select(o => $"\"{o}\""))})"); return; }
                WaitFrames(1);
                break;
            }
            case ScriptCommandKind.Host:
            {
                // Answered once the operation has run and the scene it opens (if any) is open, as a host is answered.
                var pending = HostMessages.Post(_runtime, new HostMessage(HostMessages.Receiver, c.Name, c.Text));
                _until = () => pending.IsAnswered;
                _then = () =>
                {
                    if (pending.AnswerLine is { } answer && answer != HostMessages.OkAnswer) _runtime.Log.Warn($"{Where(c)}: answered {answer}");
                };
                break;
            }
            case ScriptCommandKind.Screenshot:
                // The picture is read once the next frame has been drawn; runs without a window draw only frames asked for.
                _runtime.Screen.RequestPicture();
                WaitFrames(1, () => Screenshot(c));
                break;
            case ScriptCommandKind.ExpectScreenshot:
                _runtime.Screen.RequestPicture();
                WaitFrames(1, () => ExpectScreenshot(c));
                break;
            case ScriptCommandKind.ExpectScene:
                if (_runtime.Scene?.Name != c.Name) Fail(c, $"the open scene is '{_runtime.Scene?.Name}'");
                break;
            case ScriptCommandKind.ExpectVisible:
            {
                var o = _runtime.Scene?.Find(c.Name);
                if (o is null) Fail(c, $"there is no '{c.Name}' in scene '{_runtime.Scene?.Name}'");
                else if (!IsShown(o)) Fail(c, $"'{c.Name}' is hidden");
                break;
            }
            case ScriptCommandKind.ExpectHidden:
            {
                var o = _runtime.Scene?.Find(c.Name);
                if (o is null) Fail(c, $"there is no '{c.Name}' in scene '{_runtime.Scene?.Name}'");
                else if (IsShown(o)) Fail(c, $"'{c.Name}' is visible");
                break;
            }
            case ScriptCommandKind.ExpectText: ExpectText(c); break;
            case ScriptCommandKind.ExpectPref: AfterWrites(c, () => ExpectPref(c)); break;
            case ScriptCommandKind.ExpectFile: AfterWrites(c, () => ExpectFile(c)); break;
            case ScriptCommandKind.Quit:
                QuitRequested = true;
                _runtime.RequestQuit();
                Finish(ScriptStatus.Passed, null);
                break;
        }
        if (Status == ScriptStatus.Running && (TouchesControls(c.Kind) || c.Kind == ScriptCommandKind.Host)) Performed?.Invoke(c);
    }

    /// <summary>Runs a check of the disk once every accepted write has been tried (written or failed).</summary>
    private void AfterWrites(ScriptCommand c, Action check)
    {
        if (!_runtime.HasUnfinishedWrites) { check(); return; }
        long end = Clock.RealMilliseconds + (long)(WriteWaitSeconds * 1000);
        _until = () => !_runtime.HasUnfinishedWrites || Clock.RealMilliseconds >= end;
        _then = () =>
        {
            if (_runtime.HasUnfinishedWrites) Fail(c, $"the writes before it did not finish within {WriteWaitSeconds} s");
            else check();
        };
    }

    private void ExpectFile(ScriptCommand c)
    {
        string path = Path.IsPathRooted(c.Name) ? c.Name : Path.Combine(DataDirectory ?? _runtime.Data.Root, c.Name);
        if (!File.Exists(path)) Fail(c, $"no file {path}");
    }

    /// <summary>
    /// At exit, after the runtime has finished its writes: a run that has not failed otherwise fails (exit code 1)
    /// when an accepted write did not reach the disk.
    /// </summary>
    public void ReportExitWrites(ExitWrites writes)
    {
        if (writes.AllSaved || Status is ScriptStatus.Failed or ScriptStatus.Error) return;
        var parts = new List<string>();
        if (writes.FailedFiles.Count > 0) parts.Add("could not save " + string.Join(", ", writes.FailedFiles));
        if (!writes.Finished) parts.Add(writes.UnfinishedFiles.Count > 0 ? string.Join(", ", writes.UnfinishedFiles) + " did not finish" : "some writes did not finish");
        string what = string.Join("; ", parts);
        Finish(ScriptStatus.Failed, $"script {_script.Name}: a durable write failed ({what})");
    }

    private void NeedWalker(ScriptCommand c)
    {
        if (!_phone.CanWalk) throw Error(Where(c), $"positions come from {_phone.LocationDescription}; only the simulated walker (--location sim) can be moved");
    }

    private void LookAt(ScriptCommand c)
    {
        // The place is a site place: aim from where the guide shows the visitor standing (the demo frame).
        if (!PhoneCommands.LookAt(_phone, c.Numbers[0], c.Numbers[1], c.Number(2, PhoneCommands.DefaultLookHeight), DemoFrame.Of(_runtime)))
            throw Error(Where(c), "the phone has no position to look from");
    }

    /// <summary>Active in the hierarchy and not shrunk to nothing (a scale of 0 is how some panels hide).</summary>
    private static bool IsShown(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return false;
        for (var a = o; a is not null; a = a.Parent)
        {
            var s = a.Transform.LocalScale;
            if (s.X == 0 || s.Y == 0) return false;
        }
        return true;
    }

    /// <summary>The object of a command; a missing or hidden one fails the script.</summary>
    private SceneObject? Target(ScriptCommand c)
    {
        var o = _runtime.Scene?.Find(c.Name);
        if (o is null) { Fail(c, $"there is no '{c.Name}' in scene '{_runtime.Scene?.Name}'"); return null; }
        if (!o.ActiveInHierarchy) { Fail(c, $"'{c.Name}' is hidden"); return null; }
        return o;
    }

    private T? Control<T>(ScriptCommand c) where T : UISelectable
    {
        if (Target(c) is not { } o) return null;
        if (o.Get<T>() is not { } control) { Fail(c, $"'{c.Name}' is not a {typeof(T).Name}"); return null; }
        if (!control.Interactable || !control.Enabled) { Fail(c, $"'{c.Name}' is disabled"); return null; }
        return control;
    }

    private void Press(ScriptCommand c)
    {
        if (Target(c) is not { } o) return;
        bool isControl = false;
        for (var a = o; a is not null; a = a.Parent)
            if (a.Get<UISelectable>() is not null) { isControl = true; break; }
        if (isControl)
        {
            if (!_runtime.UI.Press(o)) { Fail(c, $"'{c.Name}' cannot be pressed (disabled or hidden)"); return; }
        }
        else o.SendTap();
        WaitFrames(1);
    }

    private void TypeInto(ScriptCommand c)
    {
        if (Control<UIInputField>(c) is not { } field) return;
        if (!_runtime.UI.Press(field.Owner)) { Fail(c, $"'{c.Name}' cannot take text (hidden or disabled)"); return; }
        field.SelectAll();
        field.Insert(c.Text);
        _runtime.UI.Unfocus();
        WaitFrames(1);
    }

    private void ExpectText(ScriptCommand c)
    {
        var o = _runtime.Scene?.Find(c.Name);
        if (o is null) { Fail(c, $"there is no '{c.Name}' in scene '{_runtime.Scene?.Name}'"); return; }
        string? text = o.Get<UIInputField>()?.Text ?? o.Get<UIText>()?.Text ?? o.Get<TextMesh>()?.Text
            ?? o.GetInChildren<UIText>()?.Text ?? o.GetInChildren<TextMesh>()?.Text;
        if (text is null) { Fail(c, $"'{c.Name}' shows no text"); return; }
        if (text != c.Text) Fail(c, $"'{c.Name}' shows \"{text}\"");
    }

    /// <summary>
    /// Checks the preference file on disk, not the running store: what a restart would find. A read-only run writes
    /// nothing by design, so there the running store is checked.
    /// </summary>
    private void ExpectPref(ScriptCommand c)
    {
        var prefs = _runtime.Preferences;
        string key = c.Name, want = c.Text;
        object? value;
        string where = "";
        if (prefs.IsReadOnly) value = prefs.GetValue(key);
        else
        {
            if (prefs.ReadOnDisk(out string error) is not { } stored) { Fail(c, $"the preference file cannot be read: {error}"); return; }
            value = stored.GetValueOrDefault(key);
            where = prefs.IsSaveFailing ? " on disk (the latest save failed)" : " on disk";
        }
        if (value is null)
        {
            Fail(c, prefs.HasKey(key) ? $"\"{key}\" is not on disk (it was not saved)" : $"no preference \"{key}\"");
            return;
        }
        switch (value)
        {
            case string s:
                if (s != want) Fail(c, $"\"{key}\" holds \"{s}\"{where}");
                break;
            case int i:
                if (!int.TryParse(want, NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) || w != i) Fail(c, $"\"{key}\" holds {i}{where}");
                break;
            case float f:
                if (!float.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out float wf) || Math.Abs(wf - f) > 1e-5f * Math.Max(1f, Math.Abs(f)))
                    Fail(c, $"\"{key}\" holds {f.ToString(CultureInfo.InvariantCulture)}{where}");
                break;
        }
    }

    /// <summary>The drawn screen, or null with the reason this run cannot draw it.</summary>
    private Texture2D? ReadScreen(out string why)
    {
        var screen = _runtime.Screen;
        var picture = new Texture2D(screen.Width, screen.Height, TextureFormat.Rgb24);
        why = "";
        if (screen.ReadPixels(0, 0, screen.Width, screen.Height, picture)) return picture;
        why = screen.Source switch
        {
            HeadlessPictures { Unavailable: { } reason } => reason,
            null => "nothing draws the phone's screen in this run",
            _ => "the drawn picture could not be read back",
        };
        return null;
    }

    private void Screenshot(ScriptCommand c)
    {
        string path = Path.IsPathRooted(c.Name) ? c.Name : Path.Combine(BaseDirectory, c.Name);
        if (ReadScreen(out string why) is not { } picture)
        {
            // Never a placeholder under a picture's name: the file is not written, and the script's output says why.
            string older = File.Exists(path) ? "; the older file there is left as it was" : "";
            _runtime.Log.Warn($"{Where(c)}: not saved: this run cannot draw pictures ({why}){older}");
            return;
        }
        if (SavePicture(c, path, picture)) _runtime.Log.Info($"Screenshot saved to {path}");
    }

    /// <summary>Writes a picture whole or not at all (a failed write leaves the old file); a failure ends the script with an error.</summary>
    private bool SavePicture(ScriptCommand c, string path, Texture2D picture, PictureKind kind = PictureKind.Screenshot)
    {
        bool saved;
        try { saved = _runtime.Writer.WriteNow(path, picture.EncodeToPng()); }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            Finish(ScriptStatus.Error, $"{Where(c)}: cannot write {path}: {e.Message}");
            return false;
        }
        if (!saved) { Finish(ScriptStatus.Error, $"{Where(c)}: cannot write {path}"); return false; }
        _pictures.Add(new ScriptPicture(c.Line, kind, path));
        return true;
    }

    /// <summary>
    /// Compares the screen with NAME.png beside the script; on a mismatch writes NAME.actual.png and NAME.diff.png
    /// there and fails the line. With <see cref="UpdateReferences"/> the screen becomes the reference.
    /// </summary>
    private void ExpectScreenshot(ScriptCommand c)
    {
        string folder = ReferenceDirectory ?? BaseDirectory;
        string reference = Path.Combine(folder, c.Name + ".png");
        string actualPath = Path.Combine(folder, c.Name + ".actual.png"), diffPath = Path.Combine(folder, c.Name + ".diff.png");
        double tolerance = c.Numbers[0] >= 0 ? c.Numbers[0] : ScreenComparison.DefaultTolerance;
        if (ReadScreen(out string why) is not { } screen)
        {
            // A run that cannot draw cannot check the screen: that is a failure, never a pass.
            Fail(c, $"the screen cannot be compared: this run cannot draw pictures ({why})");
            return;
        }
        if (UpdateReferences)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(reference)!);
            if (!SavePicture(c, reference, screen, PictureKind.Reference)) return;
            DeleteQuietly(actualPath);
            DeleteQuietly(diffPath);
            _runtime.Log.Info($"Reference {reference} written");
            return;
        }
        Texture2D? expected = null;
        try { if (File.Exists(reference)) expected = PngCodec.Decode(File.ReadAllBytes(reference)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _runtime.Log.Warn($"{Where(c)}: cannot read {reference}: {e.Message}"); }
        if (expected is null)
        {
            SavePicture(c, actualPath, screen, PictureKind.Actual);
            if (Status == ScriptStatus.Running)
                Fail(c, File.Exists(reference) ? $"{reference} is not a PNG picture" : $"no reference picture {reference} (velmoran test --update-references writes it)");
            return;
        }
        _pictures.Add(new ScriptPicture(c.Line, PictureKind.Reference, reference));
        var result = ScreenComparison.Compare(screen, expected);
        if (result.Within(tolerance))
        {
            // A pass leaves no stale pictures of an earlier mismatch behind.
            DeleteQuietly(actualPath);
            DeleteQuietly(diffPath);
            return;
        }
        if (!SavePicture(c, actualPath, screen, PictureKind.Actual)) return;
        if (result.Difference is { } d && !SavePicture(c, diffPath, d, PictureKind.Difference)) return;
        string what = result.SizeMismatch ?? string.Create(CultureInfo.InvariantCulture,
            $"{result.Share * 100:0.###}% of the pixels differ ({result.Differing} of {result.Total}; allowed {tolerance * 100:0.###}%)");
        Fail(c, $"the screen differs from {c.Name}.png: {what}; see {Path.GetFileName(actualPath)} and {Path.GetFileName(diffPath)}");
    }

    private void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _runtime.Log.Warn($"Cannot remove {path}: {e.Message}"); }
    }
}
