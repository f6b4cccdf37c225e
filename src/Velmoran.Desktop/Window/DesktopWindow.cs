using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmoran.Desktop.Panels;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;
using Velmoran.Engine;

namespace Velmoran.Desktop.Window;

/// <summary>How the desktop window is opened.</summary>
public sealed record DesktopWindowOptions
{
    public string Title { get; init; } = "Velmoran";
    /// <summary>The phone screen in pixels; 0 takes the runtime's screen size.</summary>
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    /// <summary>Frames per second the window is held to; 0 runs as fast as it can.</summary>
    public int MaxFramesPerSecond { get; init; } = 60;
    /// <summary>Initial window size; 0 fits the phone picture into most of the monitor's height.</summary>
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    /// <summary>Where F12 saves screenshots; default "screenshots" in the data folder.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>Folder of the bundled font; default "Assets" beside the program.</summary>
    public string? AssetsFolder { get; init; }
    /// <summary>Markers, objects and circles the site map shows besides the visitor.</summary>
    public ISiteMapSource? SiteMap { get; init; }
    public bool ShowDevicePanel { get; init; }
    public bool ShowSiteMap { get; init; }
}

/// <summary>
/// The simulator's window: runs the frame loop (window input → simulated phone → one runtime frame drawn into the
/// phone picture → the picture shown scaled and letterboxed, with the simulator's panels beside or over it).
/// Mouse and keys become touches, wheel and typed text of the phone; while no input field has focus the simulator
/// keys move and turn the phone (W A S D / arrows walk, Shift runs, right-drag or I J K L turn), F1 shows the device
/// panel, M the site map, P sends the app to the background and back, F12 saves a screenshot and Esc quits.
/// Minimising the window pauses the app; restoring resumes it.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const float WalkSpeed = 1.4f;
    public const float RunSpeed = 4f;
    /// <summary>Degrees per second that I J K L turn the phone.</summary>
    public const float TurnSpeed = 90f;
    /// <summary>Degrees per pixel of a right-drag.</summary>
    public const float DragTurn = 0.25f;

    private static readonly string[] CharStrings = BuildCharStrings();

    private readonly Runtime _runtime;
    private readonly ISimulatedPhone _phone;
    private readonly DesktopWindowOptions _options;
    private readonly bool[] _held = new bool[(int)Key.F12 + 1];
    private readonly DevicePanel _devicePanel = new();
    private readonly SiteMapPanel _siteMap;
    private bool _open;
    private bool _touching;
    private Vector2 _lastTouch;
    private bool _rightDown;
    private Vector2 _lastRight;
    private bool _minimised;
    private bool _background;
    private bool _quit;
    private bool _screenshotRequested;
    private readonly Stopwatch _watch = new();
    private double _frameMsAverage;

    public DesktopWindow(Runtime runtime, ISimulatedPhone phone, DesktopWindowOptions? options = null)
    {
        _runtime = runtime;
        _phone = phone;
        _options = options ?? new DesktopWindowOptions();
        _siteMap = new SiteMapPanel(_options.SiteMap);
        ShowDevicePanel = _options.ShowDevicePanel;
        ShowSiteMap = _options.ShowSiteMap;
        Input = new RaylibWindowInput();
    }

    /// <summary>True when a graphical display is there to open a window on.</summary>
    public static bool IsDisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public Runtime Runtime => _runtime;
    public ISimulatedPhone Phone => _phone;
    /// <summary>The drawing of the phone picture (set as the runtime's renderer and screen source while open).</summary>
    public FrameRenderer? Renderer { get; private set; }
    /// <summary>Where keyboard and mouse come from; tests replace it with a <see cref="ScriptedWindowInput"/>.</summary>
    public IWindowInput Input { get; set; }
    public bool IsOpen => _open;
    public bool ShowDevicePanel { get; set; }
    public bool ShowSiteMap { get; set; }
    /// <summary>The app is in the background (P): behaviours are paused and no frames run.</summary>
    public bool InBackground => _background;
    /// <summary>Average milliseconds of work per window frame (input, runtime frame, drawing, presenting).</summary>
    public double FrameMilliseconds => _frameMsAverage;
    public string? LastScreenshot { get; private set; }

    /// <summary>Raised every frame after window input was fed and before the runtime's frame (device scripts, tools).</summary>
    public event Action? BeforeStep;

    /// <summary>Opens the window and the phone picture; false (with a log line) when no window can be opened.</summary>
    public bool Open()
    {
        if (_open) return true;
        if (!IsDisplayAvailable)
        {
            _runtime.Log.Error("No display to open the window on (DISPLAY is not set); use --headless.");
            return false;
        }
        int sw = _options.ScreenWidth > 0 ? _options.ScreenWidth : _runtime.Screen.Width;
        int sh = _options.ScreenHeight > 0 ? _options.ScreenHeight : _runtime.Screen.Height;
        if (sw != _runtime.Screen.Width || sh != _runtime.Screen.Height) _runtime.Screen.Resize(sw, sh);

        if (!GraphicsLease.TryTake())
        {
            _runtime.Log.Error("The window could not be opened: another window of this process holds the graphics.");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        int ww = _options.WindowWidth > 0 ? _options.WindowWidth : 540;
        int wh = _options.WindowHeight > 0 ? _options.WindowHeight : 960;
        Raylib.InitWindow(ww, wh, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            _runtime.Log.Error("The window could not be opened.");
            GraphicsLease.Release();
            return false;
        }
        if (_options.WindowWidth <= 0 || _options.WindowHeight <= 0)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
            if (mh > 0 && mw > 0)
            {
                float h = MathF.Min(sh, mh * 0.88f);
                float w = h * sw / sh;
                if (w > mw * 0.95f) { w = mw * 0.95f; h = w * sh / sw; }
                Raylib.SetWindowSize((int)w, (int)h);
            }
        }
        Raylib.SetWindowMinSize(200, 200);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, _options.MaxFramesPerSecond));
        try
        {
            Renderer = new FrameRenderer(sw, sh, _options.AssetsFolder);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"The phone picture could not be prepared: {e.Message}");
            Raylib.CloseWindow();
            GraphicsLease.Release();
            return false;
        }
        Renderer.Presented = PresentAndSwap;
        _runtime.Renderer = Renderer;
        _runtime.Screen.Source = Renderer;
        _open = true;
        return true;
    }

    /// <summary>Runs frames until the window closes, Esc is pressed, the app asks to quit or <paramref name="keepRunning"/> says stop.</summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        if (!Open()) return;
        while (RunFrame())
            if (keepRunning is not null && !keepRunning()) break;
    }

    /// <summary>One window frame; false when the window should close.</summary>
    public bool RunFrame()
    {
        if (!_open) return false;
        if (Raylib.WindowShouldClose()) { _quit = true; return false; }
        _watch.Restart();
        Input.BeginFrame();
        TrackMinimised();
        ProcessInput();
        if (_quit) return false;

        _presented = false;
        if (!_background && !_minimised)
        {
            _phone.Update(_runtime.Clock);
            BeforeStep?.Invoke();
            _runtime.Step(); // presents from inside, right after drawing
        }
        if (!_presented) PresentAndSwap();
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            SaveScreenshot();
        }
        return !_quit && !_runtime.IsQuitRequested;
    }

    private bool _presented;

    /// <summary>Shows the phone picture and the panels, and ends the window frame.</summary>
    private void PresentAndSwap()
    {
        _presented = true;
        Present();
        double ms = _watch.Elapsed.TotalMilliseconds;
        _frameMsAverage = _frameMsAverage == 0 ? ms : _frameMsAverage * 0.95 + ms * 0.05;
        Raylib.EndDrawing();
    }

    // ---- window state ----

    private void TrackMinimised()
    {
        bool min = Raylib.IsWindowMinimized();
        if (min == _minimised) return;
        _minimised = min;
        ApplyPause();
    }

    /// <summary>Sends the app to the background (true) or brings it back (false), as P does.</summary>
    public void SetBackground(bool background)
    {
        if (_background == background) return;
        _background = background;
        ApplyPause();
    }

    private void ApplyPause() => _runtime.SetPaused(_background || _minimised);

    /// <summary>The phone picture's place in the window: x, y (top left), width, height in window pixels.</summary>
    public Vector4 PhoneViewport
    {
        get
        {
            float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
            float sw = _runtime.Screen.Width, sh = _runtime.Screen.Height;
            float scale = MathF.Min(ww / sw, wh / sh);
            float w = sw * scale, h = sh * scale;
            return new Vector4(MathF.Floor((ww - w) / 2), MathF.Floor((wh - h) / 2), w, h);
        }
    }

    /// <summary>A window point as a phone screen point (pixels from the phone picture's bottom left).</summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        var vp = PhoneViewport;
        float scale = vp.Z / _runtime.Screen.Width;
        return new Vector2((window.X - vp.X) / scale, _runtime.Screen.Height - (window.Y - vp.Y) / scale);
    }

    /// <summary>A phone screen point as a window point.</summary>
    public Vector2 ScreenToWindow(Vector2 screen)
    {
        var vp = PhoneViewport;
        float scale = vp.Z / _runtime.Screen.Width;
        return new Vector2(vp.X + screen.X * scale, vp.Y + (_runtime.Screen.Height - screen.Y) * scale);
    }

    private bool InsidePhone(Vector2 window)
    {
        var vp = PhoneViewport;
        return window.X >= vp.X && window.X < vp.X + vp.Z && window.Y >= vp.Y && window.Y < vp.Y + vp.W;
    }

    // ---- input ----

    private void ProcessInput()
    {
        var input = _runtime.Input;
        var mouse = Input.MousePosition;
        var point = WindowToScreen(mouse);
        bool overPanel = (ShowSiteMap && _siteMap.Contains(mouse)) || (ShowDevicePanel && _devicePanel.Contains(mouse));
        bool inside = InsidePhone(mouse) && !overPanel;
        if (inside) input.FeedPointer(point);

        // Left button: one finger on the phone screen.
        bool left = Input.LeftButton;
        if (left && !_touching)
        {
            if (inside)
            {
                _touching = true;
                _lastTouch = point;
                input.FeedTouch(0, point);
            }
        }
        else if (left && _touching)
        {
            if (point != _lastTouch) { input.FeedTouch(0, point); _lastTouch = point; }
        }
        else if (!left && _touching)
        {
            _touching = false;
            input.FeedRelease(0);
        }

        float wheel = Input.Wheel;
        if (wheel != 0)
        {
            if (ShowSiteMap && _siteMap.Contains(mouse)) _siteMap.Zoom(wheel);
            else if (inside) input.FeedScroll(wheel);
        }

        // Keys reach the app; the simulator's own keys act only while no input field has focus.
        bool typing = _runtime.UI.Focused is not null;
        bool f1 = false, f12 = false, m = false, p = false, esc = false;
        for (int k = 1; k < _held.Length; k++)
        {
            var key = (Key)k;
            bool down = Input.IsKeyDown(key);
            if (down != _held[k])
            {
                _held[k] = down;
                input.FeedKey(key, down);
                if (down)
                {
                    if (key == Key.F1) f1 = true;
                    else if (key == Key.F12) f12 = true;
                    else if (key == Key.M) m = true;
                    else if (key == Key.P) p = true;
                    else if (key == Key.Escape) esc = true;
                }
            }
            else if (down && Input.IsKeyRepeated(key)) input.FeedKeyPress(key);
        }
        for (int c = Input.NextChar(); c != 0; c = Input.NextChar())
            input.FeedText(c < CharStrings.Length ? CharStrings[c] : char.ConvertFromUtf32(c));

        if (f1) ShowDevicePanel = !ShowDevicePanel;
        if (f12) _screenshotRequested = true;
        if (typing) { _rightDown = false; return; }
        if (m) ShowSiteMap = !ShowSiteMap;
        if (p) SetBackground(!_background);
        if (esc) { _quit = true; return; }
        if (_background || _minimised) return;

        float dt = _runtime.Clock.DeltaTime > 0 ? _runtime.Clock.DeltaTime : 1f / 60f;
        Turn(dt, mouse);
        Walk(dt);
    }

    private bool Held(Key k) => _held[(int)k];

    private void Turn(float dt, Vector2 mouse)
    {
        float dh = 0, dp = 0;
        if (Held(Key.J)) dh -= TurnSpeed * dt;
        if (Held(Key.L)) dh += TurnSpeed * dt;
        if (Held(Key.I)) dp += TurnSpeed * 0.6f * dt;
        if (Held(Key.K)) dp -= TurnSpeed * 0.6f * dt;
        bool right = Input.RightButton;
        if (right && _rightDown)
        {
            var d = mouse - _lastRight;
            dh += d.X * DragTurn;
            dp -= d.Y * DragTurn;
        }
        _rightDown = right;
        _lastRight = mouse;
        if (dh == 0 && dp == 0) return;
        float heading = VectorMath.Wrap360(_phone.Heading + dh);
        float pitch = Math.Clamp(_phone.Pitch + dp, -89f, 89f);
        _phone.SetAttitude(heading, pitch, _phone.Roll);
    }

    private void Walk(float dt)
    {
        if (!_phone.CanWalk) return;
        float forward = 0, side = 0;
        if (Held(Key.W) || Held(Key.Up)) forward += 1;
        if (Held(Key.S) || Held(Key.Down)) forward -= 1;
        if (Held(Key.D) || Held(Key.Right)) side += 1;
        if (Held(Key.A) || Held(Key.Left)) side -= 1;
        if (forward == 0 && side == 0) return;
        float len = MathF.Sqrt(forward * forward + side * side);
        float speed = (Held(Key.LeftShift) || Held(Key.RightShift)) ? RunSpeed : WalkSpeed;
        float step = speed * dt / len;
        float h = _phone.Heading * VectorMath.Deg2Rad;
        double east = (MathF.Sin(h) * forward + MathF.Cos(h) * side) * step;
        double north = (MathF.Cos(h) * forward - MathF.Sin(h) * side) * step;
        _phone.MoveBy(east, north);
    }

    // ---- drawing the window ----

    private void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(28, 33, 31, 255));
        var renderer = Renderer!;
        var vp = PhoneViewport;
        var target = renderer.Target.Texture;
        Raylib.DrawTexturePro(target, new Rectangle(0, 0, target.Width, -target.Height),
            new Rectangle(vp.X, vp.Y, vp.Z, vp.W), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var painter = renderer.Painter;
        if (_background || _minimised)
        {
            painter.Rect(vp, new Raylib_cs.Color(0, 0, 0, 150));
            float size = MathF.Max(14, vp.Z / 22);
            painter.Layout.Layout(renderer.Fonts.Regular, "In the background. Press P to return.", size, vp.Z - 20, vp.W, true, 1, 1);
            painter.DrawLaidOut(new Vector2(vp.X + 10, vp.Y), new Raylib_cs.Color(240, 240, 240, 255));
        }
        float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        if (ShowDevicePanel) _devicePanel.Draw(painter, _runtime, _phone, _frameMsAverage, new Vector2(10, 10));
        if (ShowSiteMap)
        {
            float size = Math.Clamp(MathF.Min(ww, wh) * 0.42f, 200, 420);
            _siteMap.Draw(painter, _phone, new Vector4(ww - size - 10, wh - size - 10, size, size));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- screenshots ----

    /// <summary>
    /// Saves the phone picture (never the panels) as PNG; without a path, into the screenshot folder under a
    /// time-stamped name. Returns the file's path, or null when it could not be written.
    /// </summary>
    public string? SaveScreenshot(string? path = null)
    {
        if (Renderer is null) return null;
        try
        {
            if (path is null)
            {
                if (_runtime.Data.IsReadOnly)
                {
                    _runtime.Log.Error("The data folder is open read-only: no screenshot is saved");
                    return null;
                }
                string folder = _options.ScreenshotFolder ?? Path.Combine(_runtime.Data.Root, "screenshots");
                path = Path.Combine(folder, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            }
            // A private (0600) file, whole or not at all; a failed write says why in the log and leaves no partial file.
            if (!_runtime.Writer.WriteNow(path, Renderer.Capture().EncodeToPng())) return null;
            LastScreenshot = path;
            _runtime.Log.Info($"Screenshot saved to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The last drawn phone picture as an RGB texture.</summary>
    public Engine.Texture2D? CapturePhonePicture() => Renderer?.Capture();

    private static string[] BuildCharStrings()
    {
        var s = new string[256];
        for (int i = 0; i < s.Length; i++) s[i] = ((char)i).ToString();
        return s;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (_runtime.Renderer == Renderer) _runtime.Renderer = null;
        if (_runtime.Screen.Source == Renderer) _runtime.Screen.Source = null;
        Renderer?.Dispose();
        Renderer = null;
        Raylib.CloseWindow();
        GraphicsLease.Release();
    }
}
