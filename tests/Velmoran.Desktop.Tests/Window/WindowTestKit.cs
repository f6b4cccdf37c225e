using System.Collections;
using System.Numerics;
using Velmoran.Desktop.Simulation;
using Velmoran.Desktop.Window;
using Velmoran.Engine;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>A phone that stays where it is put; records the walking the window asks for.</summary>
internal sealed class StillPhone : ISimulatedPhone
{
    public DeviceSet Devices { get; } = DeviceSet.Headless();
    public double Latitude { get; private set; } = 51.5;
    public double Longitude { get; private set; } = -0.12;
    public double Accuracy => 3;
    public string LocationDescription => "test phone";
    public bool CanWalk => true;
    public double EastMetres { get; private set; }
    public double NorthMetres { get; private set; }
    public int Updates { get; private set; }

    public void SetPosition(double latitude, double longitude) { Latitude = latitude; Longitude = longitude; }

    public void MoveBy(double eastMetres, double northMetres)
    {
        EastMetres += eastMetres;
        NorthMetres += northMetres;
        Latitude += northMetres / 110_574.0;
        Longitude += eastMetres / (111_320.0 * Math.Cos(Latitude * Math.PI / 180));
    }

    public float Heading { get; private set; }
    public float Pitch { get; private set; }
    public float Roll { get; private set; }
    public void SetAttitude(float heading, float pitch, float roll = 0) { Heading = heading; Pitch = pitch; Roll = roll; }
    public float Declination => 21.04f;
    public void Update(Clock clock) => Updates++;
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
    public Engine.Texture2D? Picture;
    public int Reads;

    protected override void OnCreate() => StartTask(Read());

    private IEnumerator Read()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (Area.Width <= 0) continue;
            Picture ??= new Engine.Texture2D(Area.Width, Area.Height, TextureFormat.Rgba32);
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

/// <summary>A window around a runtime with a test scene, driven frame by frame with scripted mouse and keys.</summary>
internal sealed class WindowRig : IDisposable
{
    public WindowRig(string sceneName, Action<Scene> build, int width = 360, int height = 640)
    {
        Phone = new StillPhone();
        Runtime = new Runtime(new RuntimeOptions
        {
            ThrowOnFailure = true, SynchronousWrites = true, ScreenWidth = width, ScreenHeight = height, Devices = Phone.Devices,
        });
        Log = Runtime.Log.Capture();
        Runtime.SceneDirectory.Register(sceneName, build);
        Window = new DesktopWindow(Runtime, Phone, new DesktopWindowOptions { MaxFramesPerSecond = 0, WindowWidth = 400, WindowHeight = 700 });
        Input = new ScriptedWindowInput();
        Window.Input = Input;
        if (!Window.Open()) throw new InvalidOperationException("The window did not open: " + string.Join(" | ", Log.Texts));
        Runtime.OpenScene(sceneName);
    }

    public StillPhone Phone { get; }
    public Runtime Runtime { get; }
    public LogCapture Log { get; }
    public DesktopWindow Window { get; }
    public ScriptedWindowInput Input { get; }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Window.RunFrame();
    }

    /// <summary>Clicks a phone screen point (bottom-left origin) with the left button, through the window's letterbox.</summary>
    public void Click(Vector2 screenPoint)
    {
        Input.MousePosition = Window.ScreenToWindow(screenPoint);
        Frames();
        Input.LeftButton = true;
        Frames();
        Input.LeftButton = false;
        Frames(2);
    }

    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Frames();
        Input.SetKey(key, false);
        Frames();
    }

    public void Dispose()
    {
        Window.Dispose();
        Runtime.Dispose();
    }

    /// <summary>True (with a note in the test output) when there is no display; the window tests then pass without running.</summary>
    public static bool NoDisplay(ITestOutputHelper output)
    {
        if (DesktopWindow.IsDisplayAvailable) return false;
        output.WriteLine("No display (DISPLAY is not set): window test skipped. Run under xvfb-run to exercise it.");
        return true;
    }
}
