using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmoran.Desktop.Basemap;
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
    /// <summary>An offline MBTiles raster tile set drawn under the site map; null: the site plan alone.</summary>
    public string? Basemap { get; init; }
    public bool ShowDevicePanel { get; init; }
    public bool ShowSiteMap { get; init; }
    /// <summary>Where the window's place and size are kept between runs (a file of the data folder); null keeps nothing.</summary>
    public string? PlacementFile { get; init; }
    /// <summary>The window opened already (hidden, its renderer ready), for <see cref="DesktopWindow.Open"/> to take over.</summary>
    public WindowSurface? Surface { get; init; }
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
    /// <summary>The window's first size when none is asked for, before it is fitted to the monitor.</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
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
    private readonly SiteMapTool _mapTool;
    /// <summary>The left button went down on the site map: the map has the press until it comes up.</summary>
    private bool _mapPressed;
    private readonly ContentHintPanel _hintPanel = new();
    private bool _open;
    private bool _touching;
    private long _releasedAt = long.MinValue / 2;
    private Vector2 _lastTouch;
    private bool _rightDown;
    private Vector2 _lastRight;
    private bool _minimised;
    private bool _background;
    private bool _quit;
    private bool _screenshotRequested;
    private readonly Stopwatch _watch = new();
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private double _nextFrame;
    private ScreenRect _monitor;
    /// <summary>Pixels the window was widened by to make room for the panels; given back when they close.</summary>
    private int _widenedBy;
    private bool _columnShown;
    private double _frameMsAverage;

    public DesktopWindow(Runtime runtime, ISimulatedPhone phone, DesktopWindowOptions? options = null)
    {
        _runtime = runtime;
        _phone = phone;
        _options = options ?? new DesktopWindowOptions();
        _siteMap = new SiteMapPanel(_options.SiteMap);
        _mapTool = new SiteMapTool(_siteMap, new SiteMapActions(phone, runtime.Log, () => Geo.DemoFrame.Of(runtime)), new SitePlacementEditor(runtime));
        ShowDevicePanel = _options.ShowDevicePanel;
        ShowSiteMap = _options.ShowSiteMap;
        FramesPerSecond = Math.Max(0, _options.MaxFramesPerSecond);
        Input = new RaylibWindowInput();
    }

    /// <summary>True when a display is there and answers, so a window can open on it (<see cref="DisplayCheck"/>).</summary>
    public static bool IsDisplayAvailable => DisplayCheck.WhyNoWindow is null;

    public Runtime Runtime => _runtime;
    public ISimulatedPhone Phone => _phone;
    /// <summary>The drawing of the phone picture (set as the runtime's renderer and screen source while open).</summary>
    public FrameRenderer? Renderer { get; private set; }
    /// <summary>Where keyboard and mouse come from; tests replace it with a <see cref="ScriptedWindowInput"/>.</summary>
    public IWindowInput Input { get; set; }
    public bool IsOpen => _open;
    /// <summary>Frames per second the window is held to; 0 runs as fast as it can.</summary>
    public int FramesPerSecond { get; set; }
    /// <summary>Esc was pressed or the window was closed: <see cref="RunFrame"/> returns false from now on.</summary>
    public bool QuitRequested => _quit;

    /// <summary>Forgets a quit that was asked for (tools that keep one window over several runs).</summary>
    internal void KeepOpen() => _quit = false;
    public bool ShowDevicePanel { get; set; }
    public bool ShowSiteMap { get; set; }
    /// <summary>Which way the AR content is while it is out of view; shown beside the phone.</summary>
    public ContentHint Hint { get; } = new();
    /// <summary>Where the hint was drawn last (zero size when it was not).</summary>
    public Vector4 HintArea { get; private set; }
    /// <summary>The app is in the background (P): behaviours are paused and no frames run.</summary>
    public bool InBackground => _background;
    /// <summary>Average milliseconds of work per window frame (input, runtime frame, drawing, presenting).</summary>
    public double FrameMilliseconds => _frameMsAverage;
    /// <summary>Milliseconds of work of the last window frame, up to showing it (the wait for the frame rate not included).</summary>
    public double LastFrameMilliseconds { get; private set; }
    public string? LastScreenshot { get; private set; }
    /// <summary>The site map and what its clicks and drags do.</summary>
    internal SiteMapPanel SiteMap => _siteMap;
    internal SiteMapTool MapTool => _mapTool;

    /// <summary>Raised every frame after window input was fed and before the runtime's frame (device scripts, tools).</summary>
    public event Action? BeforeStep;

    /// <summary>Opens the window and the phone picture; false (with a log line) when no window can be opened.</summary>
    public bool Open()
    {
        if (_open) return true;
        if (!IsDisplayAvailable)
        {
            _runtime.Log.Error($"No window: {DisplayCheck.WhyNoWindow}; give --headless to run without one.");
            return false;
        }
        int sw = _options.ScreenWidth > 0 ? _options.ScreenWidth : _runtime.Screen.Width;
        int sh = _options.ScreenHeight > 0 ? _options.ScreenHeight : _runtime.Screen.Height;
        if (sw != _runtime.Screen.Width || sh != _runtime.Screen.Height) _runtime.Screen.Resize(sw, sh);

        var surface = _options.Surface;
        if (surface?.Renderer is { } made && (made.Width != sw || made.Height != sh))
        {
            surface.Dispose();   // opened for another phone size
            surface = null;
        }
        if (surface?.Renderer is null)
        {
            int askedWidth = _options.WindowWidth > 0 ? _options.WindowWidth : DefaultWidth;
            int askedHeight = _options.WindowHeight > 0 ? _options.WindowHeight : DefaultHeight;
            surface = WindowSurface.TryOpen(sw, sh, askedWidth, askedHeight, _options.Title, _options.AssetsFolder, out string? error);
            if (surface is null)
            {
                _runtime.Log.Error(error!);
                return false;
            }
        }
        Renderer = surface.TakeRenderer();
        Place(sw, sh, surface.Width, surface.Height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Renderer.Presented = PresentAndSwap;
        // Frames keep their pace while the camera's site is built; the camera shows a plain picture until then.
        Renderer.WaitForCameraSite = false;
        if (_options.Basemap is { } basemap) OpenBasemap(basemap);
        _runtime.Renderer = Renderer;
        _runtime.Screen.Source = Renderer;
        _open = true;
        return true;
    }

    /// <summary>Lays an MBTiles tile set under the site map (one log line and the plan alone when it cannot be used).</summary>
    internal void OpenBasemap(string path)
    {
        _siteMap.Basemap?.Dispose();
        _siteMap.Basemap = BasemapTiles.Open(path, _runtime.Log);
    }

    /// <summary>Takes the tile set away from under the site map.</summary>
    internal void CloseBasemap()
    {
        _siteMap.Basemap?.Dispose();
        _siteMap.Basemap = null;
    }

    /// <summary>
    /// Gives the window its place: the one kept from the last run when it still fits on a monitor, else the phone
    /// picture in most of the monitor's height (or the size asked for), centred.
    /// </summary>
    private void Place(int sw, int sh, int askedWidth, int askedHeight)
    {
        int count = Math.Max(1, Raylib.GetMonitorCount());
        var monitors = new List<ScreenRect>(count);
        for (int i = 0; i < count; i++) monitors.Add(MonitorRect(i));
        var monitor = MonitorRect(Raylib.GetCurrentMonitor());
        if (monitor.Width <= 0 || monitor.Height <= 0)
        {
            _runtime.Log.Warn("The monitor's size is unknown; the window keeps its first size and place");
            return;
        }
        bool asked = _options.WindowWidth > 0 && _options.WindowHeight > 0;
        ScreenRect? kept = !asked && _options.PlacementFile is { } file && WindowPlacement.Load(file, _runtime.Log) is { } saved
            ? WindowPlacement.Restore(saved, monitors) : null;
        var place = kept ?? (asked
            ? WindowPlacement.KeepOn(monitor, WindowPlacement.Centre(monitor, askedWidth, askedHeight))
            : WindowPlacement.Default(monitor, sw, sh));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _monitor = monitor;
        _runtime.Log.Info($"Window {place} on a monitor of {monitor.Width}x{monitor.Height}{(kept is null ? "" : " (as last time)")}");
    }

    private static ScreenRect MonitorRect(int monitor)
    {
        var at = Raylib.GetMonitorPosition(monitor);
        return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The window's place on the desktop now (its drawing area).</summary>
    public ScreenRect WindowRect
    {
        get
        {
            var at = Raylib.GetWindowPosition();
            return new ScreenRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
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
        TrackMinimised();
        ProcessInput();
        if (_quit) return false;

        _presented = false;
        if (!_background && !_minimised)
        {
            _mapTool.Actions.Update();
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
        bool go = !_quit && !_runtime.IsQuitRequested;
        if (go) WaitForNextFrame();
        return go;
    }

    /// <summary>
    /// Holds the window to its frame rate, polling the window system every millisecond meanwhile: raylib reads
    /// buttons as states, so a click that starts and ends between two polls would be lost.
    /// </summary>
    private void WaitForNextFrame()
    {
        int fps = FramesPerSecond;
        if (fps <= 0) return;
        double period = 1.0 / fps;
        _nextFrame += period;
        double now = _pace.Elapsed.TotalSeconds;
        if (now > _nextFrame + period) _nextFrame = now; // a stall is not made up for
        while ((now = _pace.Elapsed.TotalSeconds) < _nextFrame)
        {
            if (_nextFrame - now > 0.0015) Thread.Sleep(1);
            Raylib.PollInputEvents();
            Input.Collect();
        }
    }

    private bool _presented;
    private bool _pointSampled;

    /// <summary>Runs when the whole window is drawn, before it is shown (tests read the window's pixels here).</summary>
    internal Action? BeforeSwap { get; set; }

    /// <summary>Shows the phone picture and the panels, and ends the window frame.</summary>
    private void PresentAndSwap()
    {
        _presented = true;
        Present();
        BeforeSwap?.Invoke();
        double ms = _watch.Elapsed.TotalMilliseconds;
        LastFrameMilliseconds = ms;
        _frameMsAverage = _frameMsAverage == 0 ? ms : _frameMsAverage * 0.95 + ms * 0.05;
        Raylib.EndDrawing(); // shows the frame and polls the window system's events
        Input.Collect();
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
    public Vector4 PhoneViewport => Viewport(HintStripHeight);

    private Vector4 Viewport(float strip)
    {
        float ww = Raylib.GetScreenWidth() - PanelColumnWidth, wh = Raylib.GetScreenHeight() - strip;
        float sw = _runtime.Screen.Width, sh = _runtime.Screen.Height;
        float scale = MathF.Min(ww / sw, wh / sh);
        float w = sw * scale, h = sh * scale;
        return new Vector4(MathF.Floor((ww - w) / 2), MathF.Floor((wh - h) / 2), w, h);
    }

    /// <summary>
    /// Window pixels kept under the phone picture for the content hint during a geo AR visit, when neither the
    /// panels' column nor the margin beside the picture has room for it (a window just the phone's width).
    /// Kept for the whole visit, so the picture does not jump when the hint comes and goes.
    /// </summary>
    public float HintStripHeight
    {
        get
        {
            if (!ContentHint.IsFor(_runtime.Scene)) return 0;
            float scale = PanelScale;
            if (BesideHint(Viewport(0), scale) is not null) return 0;
            return MathF.Ceiling(ContentHintPanel.Size(scale).Y + 2 * PanelMargin * scale);
        }
    }

    // ---- the panels' column ----

    /// <summary>How much larger than their own size the panels are drawn: they grow with the window, so their text stays readable.</summary>
    public float PanelScale => Math.Clamp(Raylib.GetScreenHeight() / 960f, 1f, 2.5f);

    private const float PanelMargin = 10;

    /// <summary>Window pixels at the right kept for the panels while one is shown; the phone picture never reaches into them.</summary>
    public float PanelColumnWidth => ShowDevicePanel || ShowSiteMap ? MathF.Ceiling((DevicePanel.Width + 2 * PanelMargin) * PanelScale) : 0;

    /// <summary>The device panel's and the site map's places in the window (zero size when hidden).</summary>
    public (Vector4 Device, Vector4 Map) PanelAreas
    {
        get
        {
            float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight(), scale = PanelScale;
            float column = PanelColumnWidth, margin = PanelMargin * scale;
            float x = ww - column + margin, y = margin, width = column - 2 * margin;
            var device = Vector4.Zero;
            if (ShowDevicePanel)
            {
                device = new Vector4(x, y, DevicePanel.Width * scale, DevicePanel.Height * scale);
                y += device.W + margin;
            }
            var map = Vector4.Zero;
            if (ShowSiteMap)
            {
                float side = MathF.Max(0, MathF.Min(width * 1.15f, wh - y - margin));
                map = new Vector4(x, y, width, side);
            }
            return (device, map);
        }
    }

    /// <summary>
    /// Widens the window when a panel opens and the letterbox beside the phone picture has no room for the column
    /// (keeping the window on its monitor), and gives the width back when the last panel closes.
    /// </summary>
    private void FitPanelColumn()
    {
        bool shown = ShowDevicePanel || ShowSiteMap;
        if (shown == _columnShown) return;
        _columnShown = shown;
        if (_monitor.Width <= 0 || Raylib.IsWindowMaximized() || Raylib.IsWindowFullscreen()) return;
        var now = WindowRect;
        if (shown && _widenedBy == 0)
        {
            float phoneWidth = now.Height * (float)_runtime.Screen.Width / _runtime.Screen.Height;
            int need = (int)MathF.Ceiling(PanelColumnWidth - (now.Width - phoneWidth));
            if (need <= 0) return;
            var wider = WindowPlacement.KeepOn(_monitor, now with { Width = now.Width + need });
            if (wider.Width <= now.Width) return;
            _widenedBy = wider.Width - now.Width;
            Resize(wider);
        }
        else if (!shown && _widenedBy > 0)
        {
            int width = Math.Max(WindowPlacement.MinSize, now.Width - _widenedBy);
            _widenedBy = 0;
            Resize(now with { Width = width });
        }
    }

    private static void Resize(ScreenRect r)
    {
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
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
        // Keys reach the app; the simulator's own keys act only while no input field has focus.
        bool typing = _runtime.UI.Focused is not null;
        long frame = _runtime.Clock.FrameCount;
        while (Input.TryPeek(out var e))
        {
            // A finger lifted is seen ending a frame later: the next press waits until then, so every click counts.
            if (e is { Kind: WindowInputKind.ButtonDown, Button: WindowButton.Left } && frame - _releasedAt < 2) break;
            Input.Drop();
            switch (e.Kind)
            {
                case WindowInputKind.ButtonDown when e.Button == WindowButton.Left:
                    if (ShowSiteMap && _siteMap.Contains(e.Position))
                    {
                        _mapPressed = true;
                        _mapTool.Down(e.Position);
                        break;
                    }
                    if (!InsidePhone(e.Position) || OverPanel(e.Position)) break;
                    _touching = true;
                    _lastTouch = WindowToScreen(e.Position);
                    input.FeedTouch(0, _lastTouch);
                    break;
                case WindowInputKind.ButtonUp when e.Button == WindowButton.Left:
                    if (_mapPressed)
                    {
                        _mapPressed = false;
                        _mapTool.Up(e.Position, Held(Key.LeftShift) || Held(Key.RightShift));
                        break;
                    }
                    if (!_touching) break;
                    var at = WindowToScreen(e.Position);
                    if (at != _lastTouch) input.FeedTouch(0, at);
                    _touching = false;
                    input.FeedRelease(0);
                    _releasedAt = frame;
                    break;
                case WindowInputKind.KeyDown:
                    _held[(int)e.Key] = true;
                    input.FeedKey(e.Key, true);
                    SimulatorKey(e.Key, typing);
                    break;
                case WindowInputKind.KeyUp:
                    _held[(int)e.Key] = false;
                    input.FeedKey(e.Key, false);
                    break;
                case WindowInputKind.KeyRepeat:
                    input.FeedKeyPress(e.Key);
                    break;
            }
        }
        FitPanelColumn();

        var mouse = Input.MousePosition;
        if (_mapPressed)
        {
            if (ShowSiteMap) _mapTool.Move(mouse);
            else { _mapPressed = false; _mapTool.Cancel(); }
        }
        var point = WindowToScreen(mouse);
        bool inside = InsidePhone(mouse) && !OverPanel(mouse);
        if (inside) input.FeedPointer(point);
        if (_touching && point != _lastTouch) { input.FeedTouch(0, point); _lastTouch = point; }

        float wheel = Input.TakeWheel();
        if (wheel != 0)
        {
            if (ShowSiteMap && _siteMap.Contains(mouse)) _siteMap.Zoom(wheel);
            else if (inside) input.FeedScroll(wheel);
        }
        for (int c = Input.NextChar(); c != 0; c = Input.NextChar())
            input.FeedText(c < CharStrings.Length ? CharStrings[c] : char.ConvertFromUtf32(c));

        if (typing) { _rightDown = false; return; }
        if (_quit || _background || _minimised) return;

        float dt = _runtime.Clock.DeltaTime > 0 ? _runtime.Clock.DeltaTime : 1f / 60f;
        Turn(dt, mouse);
        Walk(dt);
    }

    private bool OverPanel(Vector2 p) => (ShowSiteMap && _siteMap.Contains(p)) || (ShowDevicePanel && _devicePanel.Contains(p));

    /// <summary>F1, F12, M, P and Esc, each press in its turn (M, P and Esc not while typing).</summary>
    private void SimulatorKey(Key key, bool typing)
    {
        if (key == Key.F1) ShowDevicePanel = !ShowDevicePanel;
        else if (key == Key.F12) _screenshotRequested = true;
        else if (typing) return;
        else if (key == Key.M) ShowSiteMap = !ShowSiteMap;
        else if (key == Key.P) SetBackground(!_background);
        else if (key == Key.Escape) _quit = true;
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
        var renderer = Renderer!;
        var painter = renderer.Painter;
        var vp = PhoneViewport;
        var target = renderer.Target.Texture;
        Rlgl.DisableBackfaceCulling();
        // The phone picture is opaque: only the bars beside it are filled, rather than clearing the whole window first
        // (a clear costs the software rasteriser as much as drawing). The bars overlap the picture by a pixel.
        var bar = new Raylib_cs.Color(28, 33, 31, 255);
        float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        painter.Rect(new Vector4(0, 0, vp.X + 1, wh), bar);
        painter.Rect(new Vector4(vp.X + vp.Z - 1, 0, ww - (vp.X + vp.Z) + 1, wh), bar);
        painter.Rect(new Vector4(vp.X, 0, vp.Z, vp.Y + 1), bar);
        painter.Rect(new Vector4(vp.X, vp.Y + vp.W - 1, vp.Z, wh - (vp.Y + vp.W) + 1), bar);
        Rlgl.DrawRenderBatchActive();
        // Shown at its own size it is sampled point by point (the same picture, less work); scaled, smoothly.
        bool oneToOne = MathF.Abs(vp.Z - target.Width) < 0.5f && MathF.Abs(vp.W - target.Height) < 0.5f;
        if (oneToOne != _pointSampled)
        {
            Raylib.SetTextureFilter(target, oneToOne ? TextureFilter.Point : TextureFilter.Bilinear);
            _pointSampled = oneToOne;
        }
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target, new Rectangle(0, 0, target.Width, -target.Height),
            new Rectangle(vp.X, vp.Y, vp.Z, vp.W), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (_background || _minimised)
        {
            painter.Rect(vp, new Raylib_cs.Color(0, 0, 0, 150));
            float size = MathF.Max(14, vp.Z / 22);
            painter.Layout.Layout(renderer.Fonts.Regular, "In the background. Press P to return.", size, vp.Z - 20, vp.W, true, 1, 1);
            painter.DrawLaidOut(new Vector2(vp.X + 10, vp.Y), new Raylib_cs.Color(240, 240, 240, 255));
        }
        var (deviceArea, mapArea) = PanelAreas;
        float scale = PanelScale;
        if (ShowDevicePanel) _devicePanel.Draw(painter, _runtime, _phone, _frameMsAverage, new Vector2(deviceArea.X, deviceArea.Y), scale);
        if (ShowSiteMap && mapArea.W > 0) _siteMap.Draw(painter, _phone, mapArea, scale, _runtime);
        Hint.Update(_runtime);
        HintArea = Hint.Found ? PlaceHint(vp, scale) : Vector4.Zero;
        if (Hint.Found) _hintPanel.Draw(painter, Hint, new Vector2(HintArea.X, HintArea.Y), scale);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Where the content hint goes: under the panels of the column when they leave room, else in the margin beside
    /// the phone picture, else in the strip kept under the picture (<see cref="HintStripHeight"/>). Never over the
    /// picture: photos and screenshots never hold it.
    /// </summary>
    private Vector4 PlaceHint(Vector4 vp, float scale)
    {
        if (BesideHint(vp, scale) is { } beside) return beside;
        var size = ContentHintPanel.Size(scale);
        float wh = Raylib.GetScreenHeight();
        return new Vector4(vp.X + (vp.Z - size.X) / 2, wh - HintStripHeight + PanelMargin * scale, size.X, size.Y);
    }

    /// <summary>A place for the hint in the panels' column or the margin beside the picture; null when neither has room.</summary>
    private Vector4? BesideHint(Vector4 vp, float scale)
    {
        float ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight(), margin = PanelMargin * scale;
        var size = ContentHintPanel.Size(scale);
        if (PanelColumnWidth > 0)
        {
            var (deviceArea, mapArea) = PanelAreas;
            float below = MathF.Max(MathF.Max(deviceArea.Y + deviceArea.W, mapArea.Y + mapArea.W), 0) + margin;
            if (below + size.Y + margin <= wh) return new Vector4(ww - PanelColumnWidth + margin, below, size.X, size.Y);
        }
        float left = vp.X, right = ww - PanelColumnWidth - (vp.X + vp.Z);
        if (left >= size.X + 2 * margin) return new Vector4(vp.X - size.X - margin, vp.Y + vp.W * 0.4f, size.X, size.Y);
        if (right >= size.X + 2 * margin) return new Vector4(vp.X + vp.Z + margin, vp.Y + vp.W * 0.4f, size.X, size.Y);
        return null;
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

    /// <summary>Keeps the window's place and size for the next run (without the width lent to the panels).</summary>
    private void SavePlacement()
    {
        if (_options.PlacementFile is not { } file || _runtime.Data.IsReadOnly || Raylib.IsWindowMinimized()) return;
        var r = WindowRect;
        r = r with { Width = Math.Max(WindowPlacement.MinSize, r.Width - _widenedBy) };
        if (r.Width < WindowPlacement.MinSize || r.Height < WindowPlacement.MinSize) return;
        _runtime.Writer.WriteNow(file, WindowPlacement.Encode(r));
    }

    public void Dispose()
    {
        if (!_open) return;
        SavePlacement();
        _open = false;
        if (_runtime.Renderer == Renderer) _runtime.Renderer = null;
        if (_runtime.Screen.Source == Renderer) _runtime.Screen.Source = null;
        Renderer?.Dispose();
        Renderer = null;
        _siteMap.Basemap?.Dispose();
        _siteMap.Basemap = null;
        Raylib.CloseWindow();
        GraphicsContext.ReleaseWindow();
    }
}
