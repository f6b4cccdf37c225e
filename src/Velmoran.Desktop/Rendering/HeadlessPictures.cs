using Raylib_cs;
using Velmoran.Desktop.Window;
using Velmoran.Engine;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The phone picture of a run without a window. Only frames whose picture is read are drawn (a photo's frame, the
/// frame before a script's screenshot), so runs that take no picture cost what they did without drawing. The GL
/// context is made when the first picture is wanted: OpenGL through EGL, which needs no display, else a hidden
/// window where a display exists. Where neither works, reads get the screen's placeholder, say so (false) and the
/// log says once why.
/// </summary>
public sealed class HeadlessPictures : IFrameRenderer, IScreenSource, IDisposable
{
    private enum State { NotTried, Drawing, Unavailable }

    private readonly Runtime _runtime;
    private readonly string? _assetsFolder;
    private State _state;
    private bool _leased;
    private EglContext? _egl;
    private bool _hiddenWindow;
    private FrameRenderer? _renderer;
    private long _drawnFrame = -1;

    public HeadlessPictures(Runtime runtime, string? assetsFolder = null)
    {
        _runtime = runtime;
        _assetsFolder = assetsFolder;
    }

    /// <summary>How pictures are drawn ("OpenGL through EGL (...)"), or null before the first picture and when none can be.</summary>
    public string? Method { get; private set; }
    /// <summary>Why no picture can be drawn; null while drawing works or has not been tried.</summary>
    public string? Unavailable { get; private set; }
    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    public void Render(Runtime runtime)
    {
        if (runtime.IsPictureWanted) Draw();
    }

    private void Draw()
    {
        if (!EnsureOpen()) return;
        _renderer!.Render(_runtime);
        _drawnFrame = _runtime.Clock.FrameCount;
        FramesDrawn++;
    }

    public bool ReadPixels(int x, int y, int width, int height, Engine.Texture2D dest, int destX, int destY)
    {
        if (!EnsureOpen())
        {
            Screen.FillPlaceholder(_runtime.Screen.Height, y, width, height, dest, destX, destY);
            return false;
        }
        // A read that nobody announced still gets the picture of the state it reads in.
        if (_drawnFrame != _runtime.Clock.FrameCount) Draw();
        return _renderer!.ReadPixels(x, y, width, height, dest, destX, destY);
    }

    private bool EnsureOpen()
    {
        if (_state == State.Drawing) return true;
        if (_state == State.Unavailable) return false;
        string why = Open();
        if (_state == State.Drawing)
        {
            _runtime.Log.Info($"Pictures of this run are drawn offscreen: {Method}");
            return true;
        }
        Unavailable = why;
        _runtime.Log.Warn($"No picture can be drawn in this run: {why}. Photos get a plain placeholder picture and screenshots are not saved.");
        Close();
        _state = State.Unavailable;
        return false;
    }

    private string Open()
    {
        if (!GraphicsLease.TryTake()) return "another window of this process holds the graphics";
        _leased = true;
        int w = _runtime.Screen.Width, h = _runtime.Screen.Height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _egl = EglContext.TryCreate(w, h, out string eglWhy);
        string method;
        if (_egl is not null) method = _egl.Description;
        else if (DesktopWindow.IsDisplayAvailable)
        {
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "velmoran (pictures)");
            if (!Raylib.IsWindowReady()) return $"{eglWhy}, and no hidden window opened on the display";
            _hiddenWindow = true;
            method = "a hidden window on the display";
        }
        else return $"{eglWhy}, and there is no display for a hidden window";
        try { _renderer = new FrameRenderer(w, h, _assetsFolder); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            return $"the phone picture could not be prepared ({e.Message})";
        }
        Method = method;
        _state = State.Drawing;
        return "";
    }

    private void Close()
    {
        _renderer?.Dispose();
        _renderer = null;
        _egl?.Dispose();
        _egl = null;
        if (_hiddenWindow) Raylib.CloseWindow();
        _hiddenWindow = false;
        if (_leased) GraphicsLease.Release();
        _leased = false;
    }

    public void Dispose()
    {
        Close();
        if (_state == State.Drawing) _state = State.NotTried;
    }
}
