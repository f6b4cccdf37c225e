using System.Text;
using Velmoran.Desktop.Loop;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;
using Velmoran.Desktop.Window;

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
public sealed partial class VisitRecorder : IFrameFeed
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

    /// <summary>Watches the window's input (F9, clicks) and records before each of its frames (as its frame driver's recorder).</summary>
    public void Attach(DesktopWindow window)
    {
        _window = window;
        _input = new RecordingWindowInput(window.Input) { Capturing = _recording };
        window.Input = _input;
        // A session's driver feeds this recorder already (with whatever watches after it); a window of its own does not.
        window.Driver.Recorder ??= this;
    }

    /// <summary>Gives the window its own input back and stops watching it (a recording under way goes on without clicks).</summary>
    public void Detach()
    {
        if (_window is not { } window) return;
        if (ReferenceEquals(window.Driver.Recorder, this)) window.Driver.Recorder = null;
        if (ReferenceEquals(window.Input, _input)) window.Input = _input!.Inner;
        _window = null;
        _input = null;
    }

    /// <summary>Records the commands a device script carries out (its moves are seen on the phone).</summary>
    public void Watch(ScriptRunner runner) => runner.Performed += OnScriptCommand;
}
