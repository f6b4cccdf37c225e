using System.Collections;
using System.Numerics;
using Velmoran.Desktop.Simulation;
using Velmoran.Desktop.Window;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>
/// A phone that stays where it is put, records the walking the window's keys ask for, and walks where it is sent
/// (the simulated walker's own legs, on the runtime's clock).
/// </summary>
internal sealed class StillPhone : ISimulatedPhone
{
    private const double HomeLatitude = 51.5, HomeLongitude = -0.12;
    private readonly WalkerLocation _walker = new(HomeLatitude, HomeLongitude);

    public StillPhone() => _walker.Start();

    public DeviceSet Devices { get; } = DeviceSet.Headless();
    public double Latitude => _walker.Latitude;
    public double Longitude => _walker.Longitude;
    public double Accuracy => 3;
    public string LocationDescription => "test phone";
    public bool CanWalk => true;
    public double EastMetres { get; private set; }
    public double NorthMetres { get; private set; }
    public int Updates { get; private set; }

    public void SetPosition(double latitude, double longitude) => _walker.SetPosition(latitude, longitude);

    public void MoveBy(double eastMetres, double northMetres)
    {
        EastMetres += eastMetres;
        NorthMetres += northMetres;
        _walker.MoveBy(eastMetres, northMetres);
    }

    public void WalkTo(double latitude, double longitude, double speed) => _walker.WalkTo(latitude, longitude, speed);
    public bool IsWalking => _walker.IsWalking;
    public void StopWalking() => _walker.StopWalking();

    public float Heading { get; private set; }
    public float Pitch { get; private set; }
    public float Roll { get; private set; }
    public void SetAttitude(float heading, float pitch, float roll = 0) { Heading = heading; Pitch = pitch; Roll = roll; }
    public float Declination => Velmoran.Geo.VelmoranSite.MagneticDeclination;

    /// <summary>Runs at every sensor update (tests that record the frame's order).</summary>
    public Action? Updated { get; set; }

    public void Update(Clock clock)
    {
        Updates++;
        Updated?.Invoke();
        _walker.Update(clock.TimeExact);
    }

    public void Reset()
    {
        _walker.SetPosition(HomeLatitude, HomeLongitude);
        EastMetres = NorthMetres = 0;
        Heading = Pitch = Roll = 0;
    }
}

/// <summary>Points the scene's camera where the phone looks: heading about Y, pitch about X.</summary>
internal sealed class PhoneCamera : Behaviour
{
    public ISimulatedPhone? Phone;

    protected override void OnLateFrame()
    {
        if (Phone is null) return;
        Transform.Rotation = VectorMath.FromEuler(-Phone.Pitch, Phone.Heading, 0);
    }
}

/// <summary>Reads a rectangle of the drawn picture at the end of every frame, as photo capture does.</summary>
internal sealed class PictureProbe : Behaviour
{
    public RectInt Area;
    public Engine.Graphics.Texture2D? Picture;
    public int Reads;

    protected override void OnCreate() => StartTask(Read());

    private IEnumerator Read()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (Area.Width <= 0) continue;
            Picture ??= new Engine.Graphics.Texture2D(Area.Width, Area.Height, TextureFormat.Rgba32);
            Runtime.Screen.ReadPixels(Area.X, Area.Y, Area.Width, Area.Height, Picture);
            Reads++;
        }
    }
}

internal readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>
/// Runs window test bodies one after another on one long-lived thread, as the program does: the GL driver keeps
/// per-thread state, and windows opened and closed from changing pool threads can leave it pointing at code that
/// is gone.
/// </summary>
internal static class WindowThread
{
    private static readonly System.Collections.Concurrent.BlockingCollection<(Action Body, TaskCompletionSource Done)> Work = new();
    private static readonly Thread Worker = Start();

    private static Thread Start()
    {
        var t = new Thread(() =>
        {
            foreach (var (body, done) in Work.GetConsumingEnumerable())
            {
                try { body(); done.SetResult(); }
                catch (Exception e) { done.SetException(e); }
            }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = "window tests" };
        t.Start();
        return t;
    }

    public static void Run(Action body)
    {
        _ = Worker;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add((body, done));
        try { done.Task.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        }
    }
}

/// <summary>
/// The one window of the test run (a program has one window; opening and closing many in one process exhausts
/// the display's connections), with its runtime and phone. Each test opens its own scene on it and gets the
/// phone, the scripted mouse and keys and the window's toggles back in their first state.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    public const string Collection = "window";

    public const int Width = 360;
    public const int Height = 640;

    private static StillPhone? _phone;
    private static Runtime? _runtime;
    private static LogCapture? _log;
    private static DesktopWindow? _window;
    private static ScriptedWindowInput? _input;

    public WindowRig(string sceneName, Action<Scene> build)
    {
        // A run of the program in this process (its own window, closed at its end) ends the display connection this
        // window lived on: it is opened again, on the same runtime.
        if (_window is not null && !Raylib_cs.Raylib.IsWindowReady()) _window = null;
        if (_window is null)
        {
            if (_runtime is null)
            {
                _phone = new StillPhone();
                _runtime = new Runtime(new RuntimeOptions
                {
                    ThrowOnFailure = true, SynchronousWrites = true, ScreenWidth = Width, ScreenHeight = Height, Devices = _phone.Devices,
                });
                _log = _runtime.Log.Capture();
            }
            var window = new DesktopWindow(_runtime, _phone!, new DesktopWindowOptions { MaxFramesPerSecond = 0, WindowWidth = 400, WindowHeight = 700, SiteMap = new SiteMapFeatures() });
            _input = new ScriptedWindowInput();
            window.Input = _input;
            if (!window.Open()) throw new InvalidOperationException("The window did not open: " + string.Join(" | ", _log!.Texts));
            _window = window;
        }
        _input!.Reset();
        _window.SetBackground(false);
        _window.ShowDevicePanel = _window.ShowSiteMap = false;
        _window.MapTool.Reset();
        _window.SiteMap.ResetZoom();
        Frames(1); // lets go of keys and buttons held by the last test
        _phone!.Reset();
        _runtime!.SceneDirectory.Register(sceneName, build);
        if (!_runtime.OpenScene(sceneName)) throw new InvalidOperationException($"Scene {sceneName} did not open");
        _log!.Clear();
    }

    public StillPhone Phone => _phone!;
    public Runtime Runtime => _runtime!;
    public LogCapture Log => _log!;
    public DesktopWindow Window => _window!;
    public ScriptedWindowInput Input => _input!;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) _window!.RunFrame();
    }

    /// <summary>Clicks a phone screen point (bottom-left origin) with the left button, through the window's letterbox.</summary>
    public void Click(Vector2 screenPoint)
    {
        Input.MoveMouse(Window.ScreenToWindow(screenPoint));
        Frames();
        Input.LeftButton = true;
        Frames();
        Input.LeftButton = false;
        Frames(2);
    }

    /// <summary>
    /// The window's pixels as the next frame shows them (read just before the swap); kept as
    /// <paramref name="name"/>.png in the folder VELMORAN_WINDOW_SHOTS names, when it is set. The caller unloads it.
    /// </summary>
    public Raylib_cs.Image GrabWindow(string? name = null)
    {
        Raylib_cs.Image? shot = null;
        Window.BeforeSwap = () => shot = Raylib_cs.Raylib.LoadImageFromScreen();
        Frames(1);
        Window.BeforeSwap = null;
        Assert.NotNull(shot);
        if (name is not null && Environment.GetEnvironmentVariable("VELMORAN_WINDOW_SHOTS") is { Length: > 0 } folder)
            Raylib_cs.Raylib.ExportImage(shot.Value, Path.Combine(folder, name + ".png"));
        return shot.Value;
    }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Frames();
        Input.SetKey(key, false);
        Frames();
    }

    /// <summary>The window stays open for the next test.</summary>
    public void Dispose() => Runtime.UI.Unfocus();

    /// <summary>Closes the one window once every window test has run, so later tests can draw without it.</summary>
    public static void CloseWindow()
    {
        _window?.Dispose();
        _window = null;
    }

    /// <summary>True (with a note in the test output) when there is no display; the window tests then pass without running.</summary>
    public static bool NoDisplay(ITestOutputHelper output)
    {
        if (DesktopWindow.IsDisplayAvailable) return false;
        output.WriteLine("No display (DISPLAY is not set): window test skipped. Run under xvfb-run to exercise it.");
        return true;
    }
}

/// <summary>
/// The window tests, one after another as they run on the one window thread anyway. When the last has run the window
/// is closed: the process's one GL state is then free for the headless runs that draw their pictures (the tests that
/// run alone, after these).
/// </summary>
[CollectionDefinition(WindowRig.Collection)]
public sealed class WindowCollection : ICollectionFixture<WindowCollection.Closer>
{
    public sealed class Closer : IDisposable
    {
        public void Dispose() => WindowThread.Run(WindowRig.CloseWindow);
    }
}
