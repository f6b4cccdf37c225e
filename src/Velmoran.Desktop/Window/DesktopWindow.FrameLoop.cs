using System.Diagnostics;
using Raylib_cs;
using Velmoran.Desktop.Loop;

namespace Velmoran.Desktop.Window;

/// <summary>The desktop window's frame loop: one window frame after another, in the <see cref="FrameDriver"/>'s order and pace.</summary>
public sealed partial class DesktopWindow
{
    private readonly Stopwatch _watch = new();
    private readonly Action _pollInput;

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
        if (Raylib.WindowShouldClose()) { _runtime.RequestQuit(); return false; }
        _watch.Restart();
        TrackMinimised();
        ProcessInput();
        if (_runtime.IsQuitRequested) return false;

        _presented = false;
        if (!_background && !_minimised)
        {
            _mapTool.Actions.Update(); // the site map's route walks on with the window's input
            Driver.Feed();
            Driver.Step(); // presents from inside, right after drawing
        }
        if (!_presented) PresentAndSwap();
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            SaveScreenshot();
        }
        bool go = !_runtime.IsQuitRequested;
        if (go) Driver.WaitForNextFrame(_pollInput);
        return go;
    }

    /// <summary>
    /// Reads the window system's events while waiting for the next frame: raylib reads buttons as states, so a click
    /// that starts and ends between two polls would be lost.
    /// </summary>
    private void PollInput()
    {
        Raylib.PollInputEvents();
        Input.Collect();
    }
}
