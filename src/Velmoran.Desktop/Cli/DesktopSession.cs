using Velmoran.Desktop.Footage;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Loop;
using Velmoran.Desktop.Recording;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;
using Velmoran.Desktop.Suite;

namespace Velmoran.Desktop.Cli;

/// <summary>A one-line reason why the program cannot start with the given options.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>
/// One run of the program: the data folder and its log file, the runtime with the guide installed, the simulated phone,
/// the device script, the recorder and the host socket. Its <see cref="Driver"/> runs the frames, headless here or in
/// the window, and <see cref="ShouldStop"/> says when to stop.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private LogFile? _logFile;
    private DataFolderLock? _lock;
    // The data folder as it was resolved at start; everything in it is reached from this descriptor.
    private SafeFolderHandle? _dataFolder;

    private DesktopSession(ProgramOptions options) => Options = options;

    public ProgramOptions Options { get; }
    public Runtime Runtime { get; private set; } = null!;
    public SimulatedPhone Phone { get; private set; } = null!;
    public ScriptRunner? Script { get; private set; }
    /// <summary>Turns the phone towards the content when a geo AR visit starts.</summary>
    public VisitFacing? Facing { get; private set; }
    /// <summary>Records the visit: from the start with --record, and in the window on F9.</summary>
    public VisitRecorder? Recorder { get; private set; }
    public HostSocketServer? HostSocket { get; private set; }
    /// <summary>Runs the frames in their one order: the script, the phone's sensors, the recorder, the runtime's frame, the pacing.</summary>
    public FrameDriver Driver { get; private set; } = null!;
    /// <summary>The offscreen drawing of a run without a window; made when the run starts headless.</summary>
    public HeadlessPictures? Pictures { get; private set; }
    public Logger Log { get; private set; } = null!;
    public string OutboxPath => Path.Combine(Options.DataDirectory, "outbox");
    public string LogPath => Path.Combine(Options.DataDirectory, "log.txt");
    /// <summary>The scene opened first, or null when the guide has none to open.</summary>
    public string? FirstScene { get; private set; }

    /// <summary>Builds everything; throws <see cref="StartupException"/> with a one-line reason when an option is unusable.</summary>
    public static DesktopSession Create(ProgramOptions options, bool logToConsole = true, Action<Runtime>? configure = null)
    {
        var s = new DesktopSession(options);
        try { s.Build(logToConsole, configure); }
        catch
        {
            s.Dispose();
            throw;
        }
        return s;
    }

    private void Build(bool logToConsole, Action<Runtime>? configure)
    {
        var o = Options;
        string? shared = OpenDataFolder();
        Log = new Logger();
        if (logToConsole) Log.ToConsole(everyLine: o.Verbose);
        if (o.ReadOnly) Log.Info($"The data folder {o.DataDirectory} is open read-only: nothing is saved, no log file is kept");
        else OpenLogFile();
        if (shared is not null) Log.Warn(shared);
        if (_madePrivate is not null) Log.Info(_madePrivate);

        // A script that cannot be read or parsed stops the program before anything runs.
        DeviceScript? script = null;
        if (o.ScriptPath is { } scriptPath)
        {
            try { script = DeviceScript.Load(scriptPath); }
            catch (ScriptException e) { throw new StartupException(e.Message); }
        }

        var location = CreateLocation(o.Location, o.LoopReplay, Log);
        Clock clock = o.Headless && o.Fast ? new VirtualClock() : new RealClock();
        Phone = new SimulatedPhone(new SimulatedPhoneOptions
        {
            Location = location,
            StartLatitude = o.Location.Kind == LocationKind.Simulated ? o.Location.Latitude : SiteFacts.StartLatitude,
            StartLongitude = o.Location.Kind == LocationKind.Simulated ? o.Location.Longitude : SiteFacts.StartLongitude,
            Seed = o.Seed,
            DenyPermissions = o.DenyPermissions,
            CameraDepth = o.Occlusion,
            OutboxPath = o.ReadOnly ? null : OutboxPath,
            OutboxFolder = _outbox,
            Log = Log,
            Now = () => clock.Now,
            Cameras = o.Camera.Kind == CameraKind.Simulated ? null : (valley, log) => FootageCameras.For(valley, o.Camera, o.CameraOffset, o.Headless && o.Fast, log),
        });
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = clock,
            DataDirectory = o.DataDirectory,
            Devices = Phone.Devices,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            Log = Log,
            // A fast run is a test run: every write is on disk when its frame ends, so runs repeat exactly.
            SynchronousWrites = o.Fast,
            ReadOnlyData = o.ReadOnly,
            DataFolderHandle = _dataFolder,
        });
        if (o.WriteWait is { } bound) Runtime.ExitWriteBound = bound;
        Guide.Install(Runtime);
        Phone.GuideRuntime = Runtime;
        Facing = new VisitFacing(Runtime, Phone);
        configure?.Invoke(Runtime);

        string? first = o.Scene ?? (o.ForHost ? "Boot" : Guide.FirstScene);
        if (!Runtime.SceneDirectory.Contains(first))
        {
            if (o.Scene is not null || o.ForHost)
                throw new StartupException($"unknown scene '{first}' (known scenes: {KnownScenes()})");
            Log.Warn($"The guide has no scene '{first}' yet; nothing to open");
            first = null;
        }
        FirstScene = first;

        if (script is not null)
        {
            Script = new ScriptRunner(script, Runtime, Phone)
            {
                BaseDirectory = Environment.CurrentDirectory,
                DataDirectory = o.DataDirectory,
                // Reference pictures live beside the script, wherever it is run from.
                ReferenceDirectory = Path.GetDirectoryName(Path.GetFullPath(o.ScriptPath!)),
                UpdateReferences = o.UpdateReferences,
            };
            if (o.ScriptResultPath is not null) _route = new RouteSampler(Phone);
        }

        Recorder = new VisitRecorder(Runtime, Phone)
        {
            ReplayOptions = ReplayOptions(o, first),
            RecordingsFolder = o.ReadOnly ? null : Path.Combine(o.DataDirectory, "recordings"),
            RecordScreens = o.RecordScreens,
        };
        if (Script is not null) Recorder.Watch(Script);
        // The route of a suite's visit is noted after the recorder has looked at the frame's moves.
        Driver = new FrameDriver(Runtime, Phone) { Script = Script, Recorder = _route is null ? Recorder : _route.After(Recorder) };

        if (!o.NoHostSocket && o.ReadOnly)
        {
            // Only the instance holding the folder's lock takes host messages: what they store must reach its disk.
            if (o.HostSocketChosen) throw new StartupException("--host-socket needs the data folder's lock: an instance opened --read-only takes no host messages");
            Log.Info("Host messages are off: the data folder is open read-only (the instance holding its lock takes them)");
        }
        else if (!o.NoHostSocket)
        {
            var runtime = Runtime;
            var recorder = Recorder;
            var bounds = o.WriteWait is { } wait ? HostAnswerBounds.Default with { Durable = wait } : null;
            // The recorder hears each message on the main loop just before it is delivered.
            var server = new HostSocketServer(o.HostSocketPath, (m, cancel) =>
            {
                runtime.Post(() => recorder.OnHostMessage(m.Operation, m.Argument));
                return HostMessages.Post(runtime, m, bounds).AnswerWithinBoundsAsync(cancel);
            }, runtime.Log);
            try
            {
                server.Start();
                HostSocket = server;
            }
            catch (IOException e)
            {
                server.Dispose();
                if (o.HostSocketChosen) throw new StartupException($"host socket: {e.Message}");
                Log.Warn($"Host messages are off: {e.Message}");
            }
        }

        if (first is not null) Runtime.OpenScene(first);
        if (o.RecordPath is { } record)
        {
            // A recording killed before its rename left temporaries of these two names beside it.
            string full = Path.GetFullPath(record);
            Runtime.Data.RemoveStrayTemporaries(Path.GetDirectoryName(full)!, [Path.GetFileName(full), Path.GetFileName(VisitRecorder.GpxPathFor(full))]);
            Recorder.Start(record);
        }
        WriteSummary(first);
    }

    /// <summary>The run's account of itself, the lines a console without --verbose shows besides warnings and errors.</summary>
    private void WriteSummary(string? first)
    {
        var o = Options;
        string how = o.Headless ? (o.Fast ? "headless on the virtual clock" : "headless") : "in a window";
        string socket = HostSocket is not null ? $"; host messages at {o.HostSocketPath}" : "; no host messages";
        Log.Summary($"Velmoran {how}, first scene {first ?? "none"}; data folder {o.DataDirectory}{(o.ReadOnly ? " (read-only)" : "")}{socket}");
        if (o.Verbose) return;
        Log.Summary(_logFile is not null ? $"Every line is kept in {LogPath}; --verbose shows them here too" : "--verbose shows every log line here");
    }

    /// <summary>The options a replay of a recording needs to start as this run did.</summary>
    private static string ReplayOptions(ProgramOptions o, string? first)
    {
        var text = new System.Text.StringBuilder();
        if (o.ForHost) text.Append(" --host");
        else if (first is not null && first != Guide.FirstScene) text.Append(" --scene ").Append(first);
        if (o.ScreenWidth != 1080 || o.ScreenHeight != 1920) text.Append(" --screen ").Append(o.ScreenWidth).Append('x').Append(o.ScreenHeight);
        if (o.Seed is { } seed) text.Append(" --seed ").Append(seed);
        if (o.DenyPermissions) text.Append(" --deny-permissions");
        if (!o.Occlusion) text.Append(" --occlusion off");
        // The footage the camera showed, so that a replay sees what the visitor saw.
        if (o.Camera.Kind != CameraKind.Simulated)
        {
            string spec = (o.Camera.Kind == CameraKind.Video ? "video:" : "v4l2:") + o.Camera.Source;
            text.Append(" --camera ").Append(spec.Contains(' ') ? $"\"{spec}\"" : spec);
        }
        if (o.CameraOffset != 0) text.Append(" --camera-offset ").Append(o.CameraOffset.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>
    /// Resolves the data folder once (made 0700 when missing, unless read-only) and keeps its descriptor, through which
    /// everything in it is reached from then on; an own folder that others may read or enter is made 0700, and its
    /// lock is taken, unless read-only. A folder that other users could change is refused, or with
    /// --allow-shared-data-dir used: the warning to log is returned.
    /// </summary>
    private string? OpenDataFolder()
    {
        var o = Options;
        try
        {
            _dataFolder = UnixFiles.OpenFolder(o.DataDirectory, create: !o.ReadOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A read-only instance looks at a folder that may not exist yet; it makes nothing.
            if (o.ReadOnly && !Directory.Exists(o.DataDirectory)) return null;
            throw new StartupException($"cannot use the data folder {o.DataDirectory}: {e.Message}");
        }
        string? warning = null;
        try
        {
            var facts = UnixFiles.Inspect(_dataFolder);
            if (!o.ReadOnly && facts.Owner == UnixFiles.CurrentUser && facts.OpenToOthers && !facts.WritableByOthers)
            {
                UnixFiles.SetMode(_dataFolder, PrivateFiles.FolderMode);
                _madePrivate = $"The data folder {o.DataDirectory} was open to other users (mode {facts.OctalMode}); it is now 0700";
                facts = UnixFiles.Inspect(_dataFolder);
            }
            foreach (string name in new[] { "", "persistent", "outbox", "screenshots" })
            {
                var f = name.Length == 0 ? facts : UnixFiles.Inspect(_dataFolder, name);
                if (f is not { } seen) continue;
                string path = name.Length == 0 ? o.DataDirectory : Path.Combine(o.DataDirectory, name);
                if (DataFolder.WhyNotPrivate(path, seen) is not { } why) continue;
                if (!o.AllowSharedDataDirectory)
                    throw new StartupException($"{why}, so others could change what is saved; give it to this user with mode 0700, or run with --allow-shared-data-dir");
                warning ??= $"The data folder is not private: {why}; others can change what is saved";
            }
            if (o.ReadOnly) return warning;
            _lock = DataFolderLock.Take(_dataFolder, o.DataDirectory);
            _outbox = UnixFiles.OpenFolderAt(_dataFolder, "outbox", create: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot use the data folder {o.DataDirectory}: {e.Message}");
        }
        return warning;
    }

    private string? _madePrivate;
    private SafeFolderHandle? _outbox;

    private string KnownScenes()
    {
        var names = Runtime.SceneDirectory.Names;
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    private void OpenLogFile()
    {
        try
        {
            // Each line carries the wall-clock time it was written at, whatever clock the run keeps (a virtual one too).
#pragma warning disable RS0030
            _logFile = LogFile.Open(_dataFolder!, "log.txt", () => DateTime.Now);
#pragma warning restore RS0030
            Log.AddSink(_logFile.Write);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"No log file: {e.Message}");
        }
    }

    /// <summary>The location provider for a spec: null for the walker (the phone makes it).</summary>
    public static ILocationProvider? CreateLocation(LocationSpec spec, bool loop, Logger log) => spec.CreateProvider(loop, log);

    /// <summary>A quit was asked for (Esc, the window closed, the script's quit), --frames or --seconds reached, or the script has ended (in a window: with a failure).</summary>
    public bool ShouldStop(bool windowed = false)
    {
        var clock = Runtime.Clock;
        if (Runtime.IsQuitRequested) return true;
        if (Options.Frames is { } n && clock.FrameCount >= n) return true;
        if (Options.Seconds is { } s && clock.TimeExact >= s - 1e-9) return true;
        if (Script is { IsFinished: true } sc && (!windowed || sc.Status != ScriptStatus.Passed)) return true;
        return false;
    }

    /// <summary>0, or the script's 1 (failed expectation, or a durable write that failed by the exit) or 2 (script error).</summary>
    /// <summary>
    /// The script's outcome; without a script, 1 when an accepted write did not reach the disk by the exit (the log and
    /// the console say which), else 0.
    /// </summary>
    public int ExitCode => Script?.ExitCode ?? (_exitWrites is { AllSaved: false } ? 1 : 0);

    /// <summary>Runs frames without a window until told to stop: 60 a second of real time, or as fast as they go on the virtual clock.</summary>
    public int RunHeadless(CancellationToken cancel)
    {
        UseHeadlessPictures();
        Driver.FramesPerSecond = Options.Fast ? 0 : 60;
        Driver.RunHeadless(() => ShouldStop(), cancel);
        return ExitCode;
    }

    /// <summary>Pictures that are read (photos, screenshots) are drawn offscreen from now on; the window draws its own.</summary>
    public void UseHeadlessPictures()
    {
        if (Runtime.Renderer is not null || Pictures is not null) return;
        Pictures = new HeadlessPictures(Runtime);
        Runtime.Renderer = Pictures;
        Runtime.Screen.Source = Pictures;
    }

    /// <summary>
    /// Ends the run, however it ends: no more host messages, then every accepted photo and preference write is
    /// finished (or, past the bound, reported in one line), and a script whose writes did not all reach the disk
    /// fails. Returns <see cref="ExitCode"/>. Runs once; never throws.
    /// </summary>
    public int Finish()
    {
        if (_finished) return ExitCode;
        _finished = true;
        Quietly("closing the host socket", () => { HostSocket?.Dispose(); HostSocket = null; });
        // The recording is complete however the run ends; its files are among the writes finished next.
        Quietly("stopping the recording", () => Recorder?.Stop());
        if (Runtime is not null)
            Quietly("finishing the writes", () =>
            {
                _exitWrites = Runtime.FinishWrites(Runtime.ExitWriteBound);
                Script?.ReportExitWrites(_exitWrites);
            });
        if (Script is not null && Runtime is not null && Options.ScriptResultPath is { } result)
            Quietly($"writing {result}", () => VisitResultFile.Write(result, Script, _route?.Points ?? [], Runtime.Clock.TimeExact));
        return ExitCode;
    }

    private bool _finished;
    private ExitWrites? _exitWrites;
    private RouteSampler? _route;

    /// <summary>An exit step that fails is one log line; the steps after it still run.</summary>
    private void Quietly(string what, Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            try { (Log ?? Logger.Default).Error($"Exit: {what} failed: {e.GetType().Name}: {e.Message}"); }
            catch (Exception) { /* nowhere left to say it */ }
        }
    }

    public void Dispose()
    {
        Finish();
        // The offscreen context goes first: nothing is drawn once the runtime stops.
        Quietly("closing the offscreen pictures", () =>
        {
            if (Pictures is null) return;
            if (Runtime?.Renderer == Pictures) Runtime.Renderer = null;
            if (Runtime?.Screen.Source == Pictures) Runtime.Screen.Source = null;
            Pictures.Dispose();
            Pictures = null;
        });
        Quietly("stopping the runtime", () => Runtime?.Dispose());
        Quietly("stopping the phone", () => Phone?.Dispose());
        Quietly("closing the log file", () => _logFile?.Dispose());
        _logFile = null;
        _lock?.Dispose();
        _lock = null;
        _outbox?.Dispose();
        _outbox = null;
        _dataFolder?.Dispose();
        _dataFolder = null;
    }
}
