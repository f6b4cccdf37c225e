using System.Diagnostics;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The phone picture of a run without a window. Only frames whose picture is read are drawn: a frame whose picture
/// was asked for (<see cref="Runtime.IsPictureWanted"/>, a script's screenshot) when it renders, any other when it is
/// read (a photo, in its frame's end), so runs that take no picture do no drawing and never start GL. The GL
/// context is made when the first picture is wanted (<see cref="OffscreenContext"/>). Where none can
/// be made, reads get the screen's placeholder and say so (false), and the log says once why.
/// </summary>
public sealed class HeadlessPictures : IFrameRenderer, IScreenSource, IDisposable
{
    private readonly Runtime _runtime;
    private readonly string? _assetsFolder;
    private readonly OffscreenContext _context;
    private FrameRenderer? _renderer;
    private string? _unavailable;
    private long _drawnFrame = -1;
    private long _drawTicks;

    public HeadlessPictures(Runtime runtime, string? assetsFolder = null)
    {
        _runtime = runtime;
        _assetsFolder = assetsFolder;
        _context = new OffscreenContext(runtime.Log, runtime.Screen.Width, runtime.Screen.Height);
    }

    /// <summary>How pictures are drawn ("OpenGL through EGL (...)"), or null before the first picture and when none can be.</summary>
    public string? Method => _renderer is null ? null : _context.Method;
    /// <summary>Why no picture can be drawn; null while drawing works or has not been tried.</summary>
    public string? Unavailable => _unavailable;
    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }
    /// <summary>Time spent drawing them (context and renderer set-up not included).</summary>
    public TimeSpan DrawTime => Stopwatch.GetElapsedTime(0, _drawTicks);

    /// <summary>Time the first picture took to get its context and renderer ready.</summary>
    public TimeSpan OpenTime { get; private set; }

    /// <summary>How a run without a window would draw its pictures on this machine, in words for --help.</summary>
    public static string Describe() => GraphicsContext.Describe();

    public void Render(Runtime runtime)
    {
        if (runtime.IsPictureWanted) Draw();
    }

    private void Draw()
    {
        if (!EnsureOpen()) return;
        long start = Stopwatch.GetTimestamp();
        _renderer!.Render(_runtime);
        _drawTicks += Stopwatch.GetTimestamp() - start;
        _drawnFrame = _runtime.Clock.FrameCount;
        FramesDrawn++;
    }

    public bool ReadPixels(int x, int y, int width, int height, Engine.Graphics.Texture2D dest, int destX, int destY)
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
        if (_renderer is not null) return true;
        if (_unavailable is not null) return false;
        long start = Stopwatch.GetTimestamp();
        try { return Open(); }
        finally { OpenTime = Stopwatch.GetElapsedTime(start); }
    }

    private bool Open()
    {
        if (!_context.TryMakeCurrent())
        {
            _unavailable = _context.Unavailable ?? "no GL context can be made in this run";
            return false;
        }
        try { _renderer = new FrameRenderer(_runtime.Screen.Width, _runtime.Screen.Height, _assetsFolder); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            _unavailable = $"the phone picture could not be prepared ({e.Message})";
            _runtime.Log.Warn($"No picture can be drawn in this run: {_unavailable}. {GraphicsContext.NotDrawnConsequence}");
            _context.Dispose();
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (FramesDrawn > 0) _runtime.Log.Info($"{FramesDrawn} frames were drawn offscreen for their pictures ({DrawTime.TotalMilliseconds:F0} ms)");
        _renderer?.Dispose();
        _renderer = null;
        _context.Dispose();
    }
}
