using Velmoran.Desktop.Loop;
using Velmoran.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Loop;

/// <summary>Says what ran, in order, into a shared list.</summary>
internal sealed class NamedFeed(string name, List<string> calls) : IFrameFeed
{
    public void BeforeFrame() => calls.Add(name);
}

/// <summary>Says when the runtime's frame ticks its behaviours.</summary>
internal sealed class FrameMark : Behaviour
{
    public required List<string> Calls { get; init; }
    protected override void OnFrame() => Calls.Add("frame");
}

/// <summary>
/// Windowed and headless, a frame runs in one order: the script's due commands, then the phone's sensors from where
/// they left it, then the recorder, then the runtime's frame. (The other way round, a script's move would reach the
/// guide a frame late in one of them and not in the other.)
/// </summary>
[Collection(WindowRig.Collection)]
public sealed class FrameOrderTests(ITestOutputHelper output)
{
    private static readonly string[] TwoFrames =
        ["script", "phone", "recorder", "frame", "script", "phone", "recorder", "frame"];

    private static FrameDriver Recording(FrameDriver driver, List<string> calls)
    {
        driver.Script = new NamedFeed("script", calls);
        driver.Recorder = new NamedFeed("recorder", calls);
        return driver;
    }

    [Fact]
    public void Headless_frames_run_script_phone_recorder_then_the_runtime_and_stop_before_a_frame()
    {
        var calls = new List<string>();
        var phone = new StillPhone { Updated = () => calls.Add("phone") };
        using var host = HeadlessHost.WithScene(s => s.Create("A").Add(new FrameMark { Calls = calls }),
            new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, Devices = phone.Devices, Clock = new VirtualClock() });
        var driver = Recording(new FrameDriver(host.Runtime, phone, framesPerSecond: 0), calls);

        // The stop is asked after the feed, so a script's quit ends the run before another frame.
        driver.RunHeadless(() => calls.Count(c => c == "frame") == 2, CancellationToken.None);

        Assert.Equal([.. TwoFrames, "script", "phone", "recorder"], calls);
    }

    [Fact]
    public void Window_frames_run_in_the_same_order()
    {
        if (WindowRig.NoDisplay(output)) return;
        WindowThread.Run(() =>
        {
            var calls = new List<string>();
            using var rig = new WindowRig("FrameOrder", s => s.Create("A").Add(new FrameMark { Calls = calls }));
            var driver = rig.Window.Driver;
            try
            {
                Recording(driver, calls);
                rig.Phone.Updated = () => calls.Add("phone");
                rig.Frames(2);
            }
            finally
            {
                driver.Script = driver.Recorder = null;
                rig.Phone.Updated = null;
            }
            Assert.Equal(TwoFrames, calls);
        });
    }
}
