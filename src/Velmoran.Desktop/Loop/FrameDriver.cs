using System.Diagnostics;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Loop;

/// <summary>
/// Runs the program's frames, in a window or headless, always in this order:
/// <list type="number">
/// <item>the window's input: keys, mouse and the site map's route move the phone and touch the screen (window only);</item>
/// <item>the device script's commands that are due (so a script's move or tap is seen in this frame);</item>
/// <item>the phone's sensors, from where 1 and 2 left it (position, attitude, camera frames);</item>
/// <item>the recorder, which looks at what 1 to 3 did;</item>
/// <item>the runtime's frame: behaviours, tasks and the drawing (the window shows its picture from inside it);</item>
/// <item>the wait for the next frame: <see cref="FramesPerSecond"/> a second of real time, a stall not made up for;
/// none at 0 (the virtual clock, frames as fast as they run).</item>
/// </list>
/// The window does step 1 and the showing, and calls <see cref="Feed"/> (2 to 4), <see cref="Step"/> and
/// <see cref="WaitForNextFrame"/>; a headless run is <see cref="RunHeadless"/>.
/// </summary>
public sealed class FrameDriver
{
    private readonly Runtime _runtime;
    private readonly ISimulatedPhone _phone;
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private double _nextFrame;

    public FrameDriver(Runtime runtime, ISimulatedPhone phone, int framesPerSecond = 60)
    {
        _runtime = runtime;
        _phone = phone;
        FramesPerSecond = framesPerSecond;
    }

    /// <summary>Frames per second the frames are held to; 0 runs them as fast as they go.</summary>
    public int FramesPerSecond { get; set; }
    /// <summary>The device script being played (step 2), if any.</summary>
    public IFrameFeed? Script { get; set; }
    /// <summary>The visit recorder (step 4), if any.</summary>
    public IFrameFeed? Recorder { get; set; }

    /// <summary>Steps 2 to 4: the script's due commands, the phone's sensors, the recorder.</summary>
    public void Feed()
    {
        Script?.BeforeFrame();
        _phone.Update(_runtime.Clock);
        Recorder?.BeforeFrame();
    }

    /// <summary>Step 5: the runtime's frame.</summary>
    public void Step() => _runtime.Step();

    /// <summary>
    /// Step 6: holds the frames to <see cref="FramesPerSecond"/>. <paramref name="poll"/>, when given, runs about
    /// every millisecond meanwhile (the window reads its events, so a click between two frames is not lost);
    /// a cancellation ends the wait at once.
    /// </summary>
    public void WaitForNextFrame(Action? poll = null, CancellationToken cancel = default)
    {
        int fps = FramesPerSecond;
        if (fps <= 0) return;
        double period = 1.0 / fps;
        _nextFrame += period;
        double now = _pace.Elapsed.TotalSeconds;
        if (now > _nextFrame + period) _nextFrame = now; // a stall is not made up for
        while ((now = _pace.Elapsed.TotalSeconds) < _nextFrame && !cancel.IsCancellationRequested)
        {
            double left = _nextFrame - now;
            if (poll is null) cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(left));
            else
            {
                if (left > 0.0015) cancel.WaitHandle.WaitOne(1);
                poll();
            }
        }
    }

    /// <summary>Frames without a window (steps 2 to 6) until <paramref name="shouldStop"/> says so after a feed, or a cancellation.</summary>
    public void RunHeadless(Func<bool> shouldStop, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            Feed();
            if (shouldStop()) break;
            Step();
            WaitForNextFrame(cancel: cancel);
        }
    }
}
