/*
 * Runs the program headless inside the test process and checks what lasts after a visit: camera
 * threads, memory, the log file and the text shown on a refusal. Some tests open a session and
 * drive it frame by frame, sending host messages between frames; others hand the whole run to the
 * command line entry point and judge it by its exit code and the files left behind. Both ways
 * write under one temporary folder, and the log is read only after the session or run has ended.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Velmoran.Ar;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Simulation;
using Velmoran.Geo;
using Velmoran.Host;

namespace Velmoran.Desktop.Tests;

/// <summary>What a kiosk that runs for days needs: nothing piles up, the log stays readable and bounded, refusals show.</summary>
[Collection(ProcessWide.Name)]
public class LongRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder, a log or
    /// stored preferences.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-long-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string DataDir => Path.Combine(_dir, "data");
    private string LogText => File.ReadAllText(Path.Combine(DataDir, "log.txt"));

    /// <summary>The program as it runs headless on the real clock: cameras paint on worker threads.</summary>
    private DesktopSession Session(bool deny = false) => DesktopSession.Create(new ProgramOptions
    {
        DataDirectory = DataDir,
        Headless = true,
        HostSocketPath = Path.Combine(_dir, "h.sock"),
        NoHostSocket = true,
        DenyPermissions = deny,
    }, logToConsole: false);

    /// <summary>
    /// Feeds the driver before stepping the runtime, so that the phone's new readings are in place
    /// when the frame runs. A host message sent beforehand gets its effect checked only after some
    /// of these frames.
    /// </summary>
    private static void Frames(DesktopSession s, int n)
    {
        for (int i = 0; i < n; i++)
        {
            s.Driver.Feed();
            s.Runtime.Step();
        }
    }

    /// <summary>
    /// Counts by thread name through Linux's /proc, so it sees the whole process, including camera
    /// threads that another session left running.
    /// </summary>
    private static int CameraThreads() => Directory.GetDirectories("/proc/self/task").Count(task =>
    {
        try { return File.ReadAllText(Path.Combine(task, "comm")).StartsWith("camera", StringComparison.Ordinal); }
        catch (IOException) { return false; } // the thread ended while we looked
    });

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// frees what they were holding. Without this, garbage not yet collected would count as growth.
    /// </summary>
    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Workers end on their own once told; this waits (bounded) for the count to settle.</summary>
    private static int CameraThreadsSettled(int expected)
    {
        // Waits at most 500 × 10 ms, about 5 seconds, and returns the count even if it is still
        // too high, so the caller's assertion is what fails.
        for (int i = 0; i < 500 && CameraThreads() > expected; i++) Thread.Sleep(10);
        return CameraThreads();
    }

    [Fact]
    public void Hundreds_of_AR_scene_openings_leave_no_camera_thread_nor_memory_behind()
    {
        using var s = Session();
        var runtime = s.Runtime;
        // Staff with the restrictions lifted: the visit stays open wherever the walker stands.
        Frames(s, 1);
        Assert.False(HostReceiver.Deliver(runtime, "SetDebugMode", "1").IsRefused);
        runtime.Preferences.SetInt("unlock-stopped", 1);
        // One round trip into the AR scene and back. Checking the playing cameras on both sides
        // makes a camera left on fail in the very round that leaves it.
        void Visit()
        {
            Assert.False(HostReceiver.Deliver(runtime, "StartAnyScene", "P03Panorama").IsRefused);
            Frames(s, 3);
            Assert.Equal("P03Panorama", runtime.Scene!.Name);
            Assert.Single(s.Phone.Cameras.Playing);
            Assert.False(HostReceiver.Deliver(runtime, "StartAnyScene", "Start").IsRefused);
            Frames(s, 2);
            Assert.Empty(s.Phone.Cameras.Playing);
        }

        // A first visit before measuring keeps one-time loading out of the baseline.
        Visit();
        int threadsBefore = CameraThreadsSettled(0);
        int allThreadsBefore = Process.GetCurrentProcess().Threads.Count;
        long memoryBefore = Memory();
        for (int i = 0; i < 200; i++) Visit();
        int threadsAfter = CameraThreadsSettled(threadsBefore);
        int allThreadsAfter = Process.GetCurrentProcess().Threads.Count;
        long memoryAfter = Memory();

        Assert.Equal(threadsBefore, threadsAfter);
        Assert.InRange(allThreadsAfter, 0, allThreadsBefore + 8); // the thread pool may grow a little
        // Shrinking is fine, hence the open lower bound. The limit is 48 MiB over 200 visits, so a
        // leak of roughly 250 KB a visit is enough to fail.
        Assert.InRange(memoryAfter - memoryBefore, long.MinValue, 48L << 20);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Denied_permissions_keep_the_position_and_the_camera_from_the_app(bool deny)
    {
        using (var s = Session(deny))
        {
            var runtime = s.Runtime;
            runtime.Preferences.SetString(LBARInit.SceneKey, "P03Panorama");
            runtime.OpenScene("InitLBARScene");
            Frames(s, 30);
            string status = runtime.Scene!.Find("StatusText")?.Get<UIText>()?.Text ?? "";
            if (deny)
            {
                Assert.Equal("InitLBARScene", runtime.Scene.Name);
                Assert.Equal(LBARInit.LocationRefusedText, status);
                Assert.True(runtime.Scene.Find("Back")!.ActiveInHierarchy);
                // Zero here means that no position reached the app, beyond the refusal being
                // shown.
                Assert.Equal(0, runtime.Devices.Location.Latitude);
                Assert.Contains("location refused", s.Phone.LocationDescription);
            }
            else Assert.Equal("P03Panorama", runtime.Scene.Name);

            // An AR scene opened directly: the camera feed has a picture only when the camera is allowed.
            Assert.False(HostReceiver.Deliver(runtime, "StartAnyScene", "P03Panorama").IsRefused);
            Frames(s, 3);
            var feeds = new List<ARVideoFeedBase>();
            runtime.Scene.FindBehaviours(feeds);
            Assert.Equal(deny, Assert.Single(feeds).activeCameraTexture is null);
            Assert.Equal(deny ? 0 : 1, s.Phone.Cameras.Playing.Count);
        }
        // Comparing with the flag checks both cases: the warning must be there when denied and
        // absent when allowed.
        Assert.Equal(deny, LogText.Contains("WARNING: No camera picture: the camera permission is refused"));
        Assert.Equal(deny, LogText.Contains("WARNING: The location permission is refused"));
    }

    [Fact]
    public void A_scripted_visit_with_denied_permissions_shows_the_refusal_and_the_way_back()
    {
        string script = Path.Combine(_dir, "deny.vms");
        File.WriteAllText(script, $"""
            host StartAR P03Panorama
            wait 0.2
            press Play
            wait 3
            expect-scene InitLBARScene
            expect-text StatusText {LBARInit.LocationRefusedText}
            expect-visible Back
            press Back
            wait 0.2
            expect-scene IntroLBARScene
            quit
            """);
        // A script expectation that fails has to surface as a nonzero exit code; the log serves as
        // the failure message.
        int code = VelmoranCommand.Run(["--headless", "--fast", "--deny-permissions", "--data-dir", DataDir, "--no-host-socket", "--script", script],
            new StringWriter(), new StringWriter(), logToConsole: false);
        Assert.True(code == 0, LogText);
    }

    [Fact]
    public void Host_text_cannot_forge_a_log_line_and_huge_names_do_not_swell_the_log()
    {
        using (var s = Session())
        {
            Frames(s, 1);
            // The part after the line break is itself shaped like a stamped entry, so written raw
            // it would pass the stamp check below. The search for the escaped \n is what catches
            // it.
            HostReceiver.Deliver(s.Runtime, "StartAnyScene", "Nowhere\n2026-06-01 10:00:00.000 Scene 'Start' opened");
            // Twenty different names of 1,048,576 characters each, against a limit of 200,000
            // bytes for the whole log.
            for (int i = 0; i < 20; i++) HostReceiver.Deliver(s.Runtime, "StartAnyScene", new string((char)('a' + i), 1 << 20));
            Frames(s, 1);
        }
        var stamp = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ");
        var lines = File.ReadAllLines(Path.Combine(DataDir, "log.txt"));
        Assert.All(lines, l => Assert.Matches(stamp, l));
        Assert.Contains(lines, l => l.Contains("Nowhere\\n2026-06-01 10:00:00.000 Scene 'Start' opened", StringComparison.Ordinal));
        Assert.InRange(new FileInfo(Path.Combine(DataDir, "log.txt")).Length, 1, 200_000);
    }

    [Fact]
    public void A_log_txt_planted_as_a_link_is_not_written_through()
    {
        Directory.CreateDirectory(DataDir);
        string target = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(target, "precious\n");
        // The link must be in place before the run starts, so that the program finds it when it
        // comes to open its log.
        File.CreateSymbolicLink(Path.Combine(DataDir, "log.txt"), target);
        int code = VelmoranCommand.Run(["--headless", "--fast", "--frames", "10", "--data-dir", DataDir, "--no-host-socket"],
            new StringWriter(), new StringWriter(), logToConsole: false);
        // The run must still succeed with the link there, and the target must be neither appended
        // to nor emptied.
        Assert.Equal(0, code);
        Assert.Equal("precious\n", File.ReadAllText(target));
    }
}
