using System.Collections.Concurrent;
using Velmoran.Engine.Assets;
using Velmoran.Engine.Core;
using Velmoran.Engine.Devices;
using Velmoran.Engine.Diagnostics;
using Velmoran.Engine.Graphics;
using Velmoran.Engine.Input;
using Velmoran.Engine.Scenes;
using Velmoran.Engine.Storage;
using Velmoran.Engine.UI;

namespace Velmoran.Engine.Loop;

/// <summary>
/// The main loop. One frame, in this order:
/// queued host work → input (UI takes its touches) → physics ticks (fixed 0.02 s) → creation steps → frame ticks →
/// resumed tasks and due delayed calls → late frame ticks → UI layout and drawing → end-of-frame tasks (screen reads) →
/// a requested scene change → preferences flushed if changed → work waiting for the frame's end.
/// </summary>
public sealed class Runtime : IDisposable
{
    public const float PhysicsStep = 0.02f;
    private const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<Behaviour> _buffer = new(256);
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Action> _afterFrame = new();
    private readonly bool _throwOnFailure;
    private double _physicsAccumulator;
    private string? _pendingScene;
    private SceneLoad? _pendingAsync;
    private bool _creationPending;
    private bool _paused;
    private RuntimeLocal?[] _locals = new RuntimeLocal?[8];

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = options.Clock ?? new VirtualClock();
        Log = options.Log ?? new Logger();
        // Repeated lines are paced by this runtime's clock, so virtual-clock runs log the same every time.
        var clock = Clock;
        if (Log != Logger.Default) Log.UseClock(() => clock.MonotonicSeconds);
        _throwOnFailure = options.ThrowOnFailure;
        string dataDir = options.DataDirectory ?? DataFolder.CreateTemporary();
        var writer = new DurableWriter(options.FileOps ?? new OsFileOps(), Log, options.SynchronousWrites);
        Writer = writer;
        Data = new DataFolder(dataDir, writer, Log, options.ReadOnlyData, options.DataFolderHandle);
        Preferences = new PreferenceStore(System.IO.Path.Combine(Data.Root, "preferences.json"), writer, Log, Clock) { IsReadOnly = options.ReadOnlyData, Folder = Data };
        Preferences.Load();
        Devices = options.Devices ?? DeviceSet.Headless();
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        Tasks = new TaskScheduler(this);
        Delayed = new DelayedCalls(this);
        UI = new UISystem(this);
        Random = new Random(options.RandomSeed);
    }

    /// <summary>This runtime's instance of <typeparamref name="T"/>, made on first use and gone with the runtime.</summary>
    public T Local<T>() where T : RuntimeLocal, new()
    {
        int slot = RuntimeLocalSlot<T>.Index;
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        if (_locals[slot] is T existing) return existing;
        var made = new T { Runtime = this };
        _locals[slot] = made;
        return made;
    }

    public Clock Clock { get; }
    public Logger Log { get; }
    public PreferenceStore Preferences { get; }
    public ResourceFolder Resources { get; } = new();
    public DataFolder Data { get; }
    public DurableWriter Writer { get; }
    public InputState Input { get; } = new();
    public DeviceSet Devices { get; }
    public Screen Screen { get; }
    public SceneDirectory SceneDirectory { get; } = new();
    public TaskScheduler Tasks { get; }
    public DelayedCalls Delayed { get; }
    public UISystem UI { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>
    /// Someone asked for the picture of the frame being run (<see cref="Screen.RequestPicture"/>, a script's
    /// screenshot). Drawing layers without a window draw these frames, and any other frame only when it is read.
    /// </summary>
    public bool IsPictureWanted => Screen.IsPictureRequested;
    /// <summary>The one source of random numbers for behaviours; seeded, so headless runs repeat.</summary>
    public Random Random { get; }
    /// <summary>Set when the guide or the user asks the program to end; the loop that drives the runtime stops.</summary>
    public bool IsQuitRequested { get; private set; }
    /// <summary>Asks the program to end: the loop that drives the runtime stops after this frame (Esc, the window's close, a script's quit).</summary>
    public void RequestQuit() => IsQuitRequested = true;
    /// <summary>Withdraws a quit that was asked for (tools that keep one window over several runs).</summary>
    public void CancelQuit() => IsQuitRequested = false;
    public Scene? Scene { get; private set; }
    public bool IsPaused => _paused;
    public int FailureCount { get; private set; }

    /// <summary>Raised after a scene has been built, before its first frame.</summary>
    public event Action<Scene>? SceneOpened;

    /// <summary>Runs an action on the main loop at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>
    /// Runs an action once the current frame has ended: its scene change made, its preferences handed to the writer.
    /// Main loop only; an action added while these run waits for the next frame's end.
    /// </summary>
    public void AfterFrame(Action action) => _afterFrame.Add(action);

    /// <summary>Opens a scene at the end of the current frame. An unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name)
    {
        if (!SceneDirectory.Contains(name))
        {
            Log.Error($"Scene '{name}' is not known; staying in '{Scene?.Name}'");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Opens a scene asynchronously: done after at least one frame, activated when allowed.</summary>
    public SceneLoad? LoadSceneAsync(string name)
    {
        if (!SceneDirectory.Contains(name))
        {
            Log.Error($"Scene '{name}' is not known; staying in '{Scene?.Name}'");
            return null;
        }
        _pendingAsync = new SceneLoad(name, Clock.FrameCount);
        return _pendingAsync;
    }

    /// <summary>Opens a scene at once; for start-up and tests, between frames.</summary>
    public bool OpenScene(string name)
    {
        if (!SceneDirectory.Contains(name))
        {
            Log.Error($"Scene '{name}' is not known");
            return false;
        }
        SwitchTo(name);
        return true;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Clock.Advance();
        while (_posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) when (!_throwOnFailure) { Log.Error($"Posted work failed: {e.Message}"); FailureCount++; }
        }
        Writer.DeliverCompletions();

        var scene = Scene;
        Input.BeginFrame(Clock.DeltaTime);
        if (scene is not null) UI.ProcessInput(scene);

        if (scene is not null)
        {
            _physicsAccumulator += Clock.DeltaTime;
            int steps = 0;
            while (_physicsAccumulator >= PhysicsStep && steps < MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator -= PhysicsStep;
                steps++;
                Tick(scene, Phase.Physics);
            }
            if (steps == MaxPhysicsStepsPerFrame) _physicsAccumulator = 0;

            RunCreation(scene);
            Tick(scene, Phase.Frame);
            Tasks.ResumeDue();
            Delayed.RunDue();
            RunCreation(scene);
            Tick(scene, Phase.Late);
            UI.Layout(scene);
            Renderer?.Render(this);
            Screen.PictureDrawn();
            Tasks.ResumeEndOfFrame();
            scene.Compact();
        }
        else
        {
            Renderer?.Render(this);
            Screen.PictureDrawn();
        }

        ApplySceneChange();
        Preferences.FlushIfChanged();
        Log.ReportDueRepeats();
        RunAfterFrame();
    }

    private void RunAfterFrame()
    {
        int due = _afterFrame.Count;
        if (due == 0) return;
        try
        {
            for (int i = 0; i < due; i++)
            {
                try { _afterFrame[i](); }
                catch (Exception e) when (!_throwOnFailure) { Log.Error($"Work after the frame failed: {e.Message}"); FailureCount++; }
            }
        }
        finally { _afterFrame.RemoveRange(0, due); }
    }

    /// <summary>Sends pause (true) or resume (false) to every live behaviour, as when the app goes to the background.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused || Scene is null) return;
        _paused = paused;
        _buffer.Clear();
        _buffer.AddRange(Scene.Behaviours);
        foreach (var b in _buffer)
            if (b.IsLive) Guard(b, "pause", x => x.OnPause(paused));
    }

    private enum Phase { Physics, Frame, Late }

    private void Tick(Scene scene, Phase phase)
    {
        var hook = phase switch { Phase.Physics => TickHooks.Physics, Phase.Frame => TickHooks.Frame, _ => TickHooks.Late };
        var ticks = scene.Ticks;
        ticks.Sync();
        _buffer.Clear();
        _buffer.AddRange(ticks.For(hook));
        int arrivals = ticks.ArrivalCount;
        for (int i = 0; i < _buffer.Count; i++)
        {
            var b = _buffer[i];
            if (b.IsTicking)
            {
                try
                {
                    switch (phase)
                    {
                        case Phase.Physics: b.OnPhysics(); break;
                        case Phase.Frame: b.OnFrame(); break;
                        default: b.OnLateFrame(); break;
                    }
                }
                catch (Exception e)
                {
                    // A tick that throws would throw again next frame: the behaviour is dropped from the ticks.
                    b.HasFailedTick = true;
                    ticks.Depart(b);
                    ReportFailure(b, phase.ToString().ToLowerInvariant() + " tick (its ticks stop)", e);
                }
            }
            if (ticks.ArrivalCount != arrivals)
            {
                if (ticks.ArrivalCount > arrivals) ticks.TakeLateArrivals(_buffer, i, arrivals, hook);
                arrivals = ticks.ArrivalCount;
            }
        }
    }

    internal void WakeCreation() => _creationPending = true;

    /// <summary>
    /// Runs pending creation steps, including those of behaviours that creation steps add. One pass keeps the steps
    /// still waiting (hidden or disabled behaviours) in order by moving them down, so a scene with many behaviours
    /// opens in time proportional to their number.
    /// </summary>
    private void RunCreation(Scene scene)
    {
        while (_creationPending && !scene.IsClosed)
        {
            _creationPending = false;
            var pending = scene.PendingCreation;
            int kept = 0, i = 0;
            try
            {
                for (; i < pending.Count; i++)
                {
                    var b = pending[i];
                    if (b.IsDestroyed) continue;
                    if (!b.Enabled || !b.Owner.ActiveInHierarchy) { pending[kept++] = b; continue; }
                    try { b.RunCreate(); }
                    catch (Exception e) { ReportFailure(b, "creation", e); }
                    if (scene.IsClosed) return;
                }
            }
            finally
            {
                // A failure passed up (tests) leaves the steps after it waiting, as they were.
                if (!scene.IsClosed)
                {
                    int from = Math.Min(i + 1, pending.Count);
                    if (i < pending.Count && !pending[i].IsCreated && !pending[i].IsDestroyed) from = i;
                    if (from < pending.Count) _creationPending = true;
                    for (int j = from; j < pending.Count; j++) pending[kept++] = pending[j];
                    pending.RemoveRange(kept, pending.Count - kept);
                    // A scene that opened with very many behaviours does not keep the room their steps took.
                    if (kept == 0 && pending.Capacity > 4096) pending.Capacity = 0;
                }
            }
        }
    }

    private void ApplySceneChange()
    {
        if (_pendingScene is { } name)
        {
            _pendingScene = null;
            _pendingAsync = null;
            SwitchTo(name);
            return;
        }
        if (_pendingAsync is { } load && Clock.FrameCount > load.RequestedFrame)
        {
            load.Progress = 0.9f;
            if (!load.AllowActivation) return;
            _pendingAsync = null;
            SwitchTo(load.SceneName);
            load.Progress = 1f;
            load.IsDone = true;
        }
    }

    private void SwitchTo(string name)
    {
        var old = Scene;
        if (old is not null)
        {
            Tasks.StopAll();
            Delayed.Clear();
            old.Close();
        }
        UI.Reset();
        Input.ClearClaims();
        var scene = new Scene(name, this);
        Scene = scene;
        Clock.SceneStart = Clock.TimeExact;
        _physicsAccumulator = 0;
        _paused = false;
        try { SceneDirectory.Builder(name)(scene); }
        catch (Exception e) when (!_throwOnFailure)
        {
            Log.Error($"Building scene '{name}' failed: {e.Message}");
            FailureCount++;
        }
        Log.Info($"Scene '{name}' opened");
        _creationPending = true;
        SceneOpened?.Invoke(scene);
    }

    internal void Guard(Behaviour b, string what, Action<Behaviour> action)
    {
        try { action(b); }
        catch (Exception e) { ReportFailure(b, what, e); }
    }

    /// <summary>A failing behaviour is logged with its object's path; the frame goes on for everyone else.</summary>
    internal void ReportFailure(Behaviour b, string what, Exception e)
    {
        FailureCount++;
        string where = b.OwnerOrNull?.Path ?? "(detached)";
        Log.Error($"{where}: {b.GetType().Name} failed in {what}: {e.GetType().Name}: {e.Message}");
        if (_throwOnFailure) throw new BehaviourFailureException($"{where}: {b.GetType().Name} failed in {what}", e);
    }

    /// <summary>
    /// How long the exit waits for accepted writes before it reports them unfinished. Tests on a loaded machine give
    /// it longer, since what they check is that the exit waits, not how fast the disk is.
    /// </summary>
    public TimeSpan ExitWriteBound { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// A write was accepted and is not over yet: a changed store not yet handed over, a write being prepared or
    /// queued, or a finished one whose completion (which may store more) has not run.
    /// </summary>
    public bool HasUnfinishedWrites => Preferences.IsChanged || Writer.IsBusy || Writer.HasUndeliveredCompletions;

    private ExitWrites? _exitWrites;

    /// <summary>
    /// Finishes every accepted write before the program ends: writes being prepared (photos being encoded), queued
    /// writes and their completions (which may store more, as a visit is stored once its photo is on disk), and one
    /// last try of a preference save that failed. Waits at most <paramref name="bound"/>. When anything is unfinished
    /// or failed it says so in one log line. Runs once (later calls give the same outcome); never throws.
    /// </summary>
    public ExitWrites FinishWrites(TimeSpan bound)
    {
        if (_exitWrites is { } done) return done;
        long deadline = Clock.RealMilliseconds + (long)bound.TotalMilliseconds;
        bool finished = true;
        try
        {
            Preferences.FlushForExit();
            do
            {
                if (!Writer.WaitIdle(TimeSpan.FromMilliseconds(Math.Max(0, deadline - Clock.RealMilliseconds)))) { finished = false; break; }
                Writer.DeliverCompletions();
                Preferences.FlushIfChanged();
            } while (Writer.IsBusy || Writer.HasUndeliveredCompletions);
        }
        catch (Exception e)
        {
            // What a completion does at exit must not stop the others from being reported.
            Log.Error($"Finishing the writes at exit failed: {e.GetType().Name}: {e.Message}");
            finished = false;
        }
        var failed = Writer.FailedFiles.Select(System.IO.Path.GetFileName).OfType<string>().ToArray();
        var unfinished = finished ? [] : Writer.UnfinishedFiles;
        var outcome = new ExitWrites(finished, failed) { UnfinishedFiles = unfinished };
        if (!finished)
            Log.Error($"Exit: {(unfinished.Count > 0 ? string.Join(", ", unfinished) : "some accepted writes")} did not finish within {bound.TotalSeconds:0.#} s and may be lost{(failed.Length > 0 ? "; could not save " + string.Join(", ", failed) : "")}");
        else if (failed.Length > 0)
            Log.Error($"Exit: could not save {string.Join(", ", failed)}; their latest changes are lost");
        _exitWrites = outcome;
        return outcome;
    }

    /// <summary>Finishes the accepted writes (see <see cref="FinishWrites"/>) and stops the writer; call at exit. Never throws.</summary>
    public void Dispose()
    {
        FinishWrites(ExitWriteBound);
        Writer.Dispose();
        Data.Dispose();
        foreach (var local in _locals)
            if (local is IDisposable disposable) disposable.Dispose();
        Array.Clear(_locals);
    }
}
