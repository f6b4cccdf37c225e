using System.Diagnostics;
using Raylib_cs;

namespace Velmoran.Desktop.Window;

/// <summary>The desktop window's frame loop: one window frame after another, held to the frame rate.</summary>
public sealed partial class DesktopWindow
{
    private readonly Stopwatch _watch = new();
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private double _nextFrame;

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
}
