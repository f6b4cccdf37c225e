using System.Numerics;
using Raylib_cs;
using Velmoran.Desktop.Basemap;
using Velmoran.Desktop.Loop;
using Velmoran.Desktop.Panels;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Window;

/// <summary>
/// The simulator's window: runs the frame loop in the <see cref="FrameDriver"/>'s order (window input → the script →
/// the simulated phone → the recorder → one runtime frame drawn into the phone picture → the picture shown scaled and
/// letterboxed, with the simulator's panels beside or over it).
/// Mouse and keys become touches, wheel and typed text of the phone; while no input field has focus the simulator
/// keys move and turn the phone (W A S D / arrows walk, Shift runs, right-drag or I J K L turn), F1 shows the device
/// panel, M the site map, P sends the app to the background and back, F12 saves a screenshot and Esc quits.
/// Minimising the window pauses the app; restoring resumes it.
/// </summary>
public sealed partial class DesktopWindow : IDisposable
{
    /// <summary>The window's first size when none is asked for, before it is fitted to the monitor.</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly Runtime _runtime;
    private readonly ISimulatedPhone _phone;
    private readonly DesktopWindowOptions _options;
    private readonly DevicePanel _devicePanel = new();
    private readonly SiteMapPanel _siteMap;
    private readonly SiteMapTool _mapTool;
    private readonly ContentHintPanel _hintPanel = new();
    private bool _open;
    private bool _minimised;
    private bool _background;
    private bool _screenshotRequested;
    private ScreenRect _monitor;
    /// <summary>Pixels the window was widened by to make room for the panels; given back when they close.</summary>
    private int _widenedBy;
    private bool _columnShown;
    private double _frameMsAverage;

    /// <param name="driver">The frame driver to run the frames with (a session's, which plays its script and recorder); by default one of the window's own.</param>
    public DesktopWindow(Runtime runtime, ISimulatedPhone phone, DesktopWindowOptions? options = null, FrameDriver? driver = null)
    {
        _runtime = runtime;
        _phone = phone;
        _options = options ?? new DesktopWindowOptions();
        Driver = driver ?? new FrameDriver(runtime, phone);
        _siteMap = new SiteMapPanel(_options.SiteMap);
        _mapTool = new SiteMapTool(_siteMap, new SiteMapActions(phone, runtime.Log, () => Geo.DemoFrame.Of(runtime)), new SitePlacementEditor(runtime));
        ShowDevicePanel = _options.ShowDevicePanel;
        ShowSiteMap = _options.ShowSiteMap;
        FramesPerSecond = Math.Max(0, _options.MaxFramesPerSecond);
        Input = new RaylibWindowInput();
        _pollInput = PollInput;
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
    /// <summary>Runs the frames: the script, the phone's sensors, the recorder, the runtime's frame and the pacing.</summary>
    public FrameDriver Driver { get; }
    /// <summary>Frames per second the window is held to; 0 runs as fast as it can.</summary>
    public int FramesPerSecond { get => Driver.FramesPerSecond; set => Driver.FramesPerSecond = value; }
    /// <summary>Esc was pressed, the window was closed or the run was asked to end otherwise: <see cref="RunFrame"/> returns false from now on.</summary>
    public bool QuitRequested => _runtime.IsQuitRequested;

    /// <summary>Forgets a quit that was asked for (tools that keep one window over several runs).</summary>
    internal void KeepOpen() => _runtime.CancelQuit();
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
        _siteMap.Dispose();
        Raylib.CloseWindow();
        GraphicsContext.ReleaseWindow();
    }
}
