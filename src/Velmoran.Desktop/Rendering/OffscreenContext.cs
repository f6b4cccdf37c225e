using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The GL context of one run without a window, made the first time a picture is wanted: a hidden window where a
/// display exists, else EGL without a display (<see cref="GraphicsContext.Ways"/>). It takes the process's one GL state
/// from <see cref="GraphicsContext"/> while it lives. <see cref="Unavailable"/> says why nothing can be drawn, when
/// nothing can.
/// </summary>
internal sealed class OffscreenContext(Logger log, int width, int height) : IDisposable
{
    private EglContext? _egl;
    private bool _hiddenWindow;
    private bool _holding;
    private bool _ended;

    /// <summary>How the context draws ("a hidden window on the display", "OpenGL through EGL (surfaceless, llvmpipe ...)"); null while there is none.</summary>
    public string? Method { get; private set; }

    /// <summary>Why this run can draw nothing, once it has tried; null while it can or has not tried.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>
    /// Makes sure a GL context is current on this thread, if this run can draw at all: a window's already is; else the
    /// offscreen one is made now, the first time (one log line says how, or why it cannot). False when no drawing
    /// exists here (see <see cref="Unavailable"/>) or the context has been closed.
    /// </summary>
    public bool TryMakeCurrent()
    {
        if (GraphicsContext.IsCurrent)
        {
            Method ??= "a window on the display";
            return true;
        }
        if (_ended || Unavailable is not null) return false;
        // A window of this process (or another run's offscreen context) holds the one GL state: no waiting for it.
        string? why = GraphicsContext.IsHeld ? "another window of this process holds the graphics" : Open();
        if (why is null)
        {
            log.Info($"Pictures of this run are drawn offscreen: {Method}");
            return true;
        }
        Unavailable = why;
        log.Warn($"No picture can be drawn in this run: {why}. {GraphicsContext.NotDrawnConsequence}");
        return false;
    }

    /// <summary>Null once a context is current, else why none could be made.</summary>
    private string? Open()
    {
        var ways = GraphicsContext.Ways;
        if (ways.Count == 0) return "no way to draw is enabled";
        if (!GraphicsContext.TakeForOffscreen()) return "another window of this process holds the graphics";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var reasons = new List<string>();
        foreach (var way in ways)
        {
            if (way == GraphicsContext.Way.HiddenWindow)
            {
                if (!Window.DesktopWindow.IsDisplayAvailable) { reasons.Add("there is no display for a hidden window"); continue; }
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(64, 64, "velmoran (pictures)");
                if (!Raylib.IsWindowReady()) { reasons.Add("no hidden window opened on the display"); continue; }
                _hiddenWindow = true;
                Method = "a hidden window on the display";
            }
            else
            {
                _egl = EglContext.TryCreate(width, height, out string eglWhy);
                if (_egl is null) { reasons.Add(eglWhy); continue; }
                Method = _egl.Description;
            }
            _holding = true;
            return null;
        }
        GraphicsContext.ReleaseOffscreen();
        return string.Join(", and ", reasons);
    }

    /// <summary>Closes the context, if one was made; none is made after this.</summary>
    public void Dispose()
    {
        _ended = true;
        if (!_holding) return;
        _holding = false;
        _egl?.Dispose();
        _egl = null;
        if (_hiddenWindow) Raylib.CloseWindow();
        _hiddenWindow = false;
        Method = null;
        GraphicsContext.ReleaseOffscreen();
    }
}
