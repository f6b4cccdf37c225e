/*
 * Drives the desktop window with scripted mouse and keys while a VisitRecorder turns the visit
 * into a script, then replays that script headless and compares what both runs left behind. One
 * test does so on a small scripted scene through WindowRig, another on the whole program with
 * VisitInTheWindow as its window loop, and a third measures what an idle recorder allocates.
 * Window work runs inside WindowThread.Run, so results needed later are carried out in captured
 * locals. A recorder is attached before the input it should see and detached when the visit is
 * over.
 */
using System.Numerics;
using Raylib_cs;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Recording;
using Velmoran.Desktop.Window;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>What a visitor does in the window, F9 to F9, becomes a device script that a headless replay passes.</summary>
[Collection(WindowRig.Collection)]
public sealed class RecordingWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own folder, and
    /// Dispose removes it with the recordings and data folders inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-recwin-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The result is in the app's screen coordinates and is read at the moment of the call; the
    /// object must exist in the open scene and have a UIRect.
    /// </summary>
    private static Vector2 Centre(WindowRig rig, string name) => rig.Runtime.Scene!.Find(name)!.Get<UIRect>()!.ScreenRect.Center;

    /// <summary>
    /// Keeps the key down for the given number of frames, then runs one more so that a frame sees
    /// the release before the next input comes.
    /// </summary>
    private static void Hold(WindowRig rig, Key key, int frames)
    {
        rig.Input.SetKey(key, true);
        rig.Frames(frames);
        rig.Input.SetKey(key, false);
        rig.Frames(1);
    }

    [FactNeeding(Needs.Display)]
    public void Clicks_typing_walking_and_turning_between_two_presses_of_F9_replay_headless_to_the_same_preferences()
    {
        // These are filled on the window thread and compared after the replay, when the window rig
        // has already been disposed.
        string? script = null;
        var prefs = new Dictionary<string, object?>();
        double lat = 0, lon = 0;
        float heading = 0;
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig(ScriptScene.Name, ScriptScene.Build);
            // The scene name and the 360x640 screen are the ones the headless host below is set up
            // with.
            var recorder = new VisitRecorder(rig.Runtime, rig.Phone) { RecordingsFolder = _dir, ReplayOptions = " --scene ScriptScene --screen 360x640" };
            recorder.Attach(rig.Window);
            try
            {
                rig.Frames(2);
                rig.PressKey(Key.F9);
                Assert.True(recorder.IsRecording);
                // The first F1 opens the device panel for the colour check and the second closes
                // it before the visit's clicks begin.
                rig.PressKey(Key.F1);
                rig.Frames(70);
                PanelShowsRecording(rig);
                rig.PressKey(Key.F1);

                rig.Click(Centre(rig, "Go"));
                rig.Click(Centre(rig, "Flag"));
                // The click puts the typing into the field, and Return ends the entry before the
                // next control is clicked.
                rig.Click(Centre(rig, "Name"));
                rig.Input.Type("Ana");
                rig.PressKey(Key.Return);
                rig.Click(Centre(rig, "Choice"));
                var dd = rig.Runtime.Scene!.Find("Choice")!.Get<UIDropdown>()!;
                Assert.True(dd.IsExpanded);
                // Options count from zero, so this is the second one: the script names it by its
                // text, Beta gamma, while the preference holds its index, 1.
                rig.Click(rig.Runtime.UI.DropdownOptionRect(dd, 1).Center);
                // W and D are each held once and give the two walk lines counted below; L between
                // them changes the heading and gives the face line.
                Hold(rig, Key.W, 40);
                Hold(rig, Key.L, 20);
                rig.Frames(30);
                Hold(rig, Key.D, 30);
                rig.Frames(10);
                rig.PressKey(Key.F9);
                Assert.False(recorder.IsRecording);
                // The files are prepared off the frame and written by the background writer.
                Assert.True(rig.Runtime.Writer.WaitIdle(TimeSpan.FromSeconds(10)));
                script = File.ReadAllText(recorder.ScriptPath!);
                // Read while the rig is alive, as the values that the replay must reach.
                foreach (var key in new[] { "name", "flag", "choice" }) prefs[key] = rig.Runtime.Preferences.GetValue(key);
                lat = rig.Phone.Latitude;
                lon = rig.Phone.Longitude;
                heading = rig.Phone.Heading;
            }
            finally { recorder.Detach(); }
        });
        output.WriteLine(script);
        var lines = script!.Split('\n');
        Assert.Contains("press Go", lines);
        Assert.Contains("toggle Flag on", lines);
        Assert.Contains("type Name Ana", lines);
        Assert.Contains("select Choice Beta gamma", lines);
        Assert.Equal(2, lines.Count(l => l.StartsWith("walk ", StringComparison.Ordinal)));
        // A face line with heading 0 would not prove that the turn was recorded, so one with
        // another heading is asked for.
        Assert.Contains(lines, l => l.StartsWith("face ", StringComparison.Ordinal) && !l.StartsWith("face 0 ", StringComparison.Ordinal));
        // The whole list is compared in order, so a missing, extra or reordered expectation fails;
        // only lines that mention topleft are left out.
        Assert.Equal(["expect-pref choice 1", "expect-pref flag 1", "expect-pref name Ana"], lines.Where(l => l.StartsWith("expect-pref ", StringComparison.Ordinal) && !l.Contains("topleft", StringComparison.Ordinal)));

        // The replay, headless on the virtual clock, passes every expectation and ends as the visit did.
        using var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, ScreenWidth = 360, ScreenHeight = 640, DataDirectory = Path.Combine(_dir, "replay") });
        ScriptScene.Register(host.Runtime);
        host.Open(ScriptScene.Name);
        var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        var runner = new ScriptRunner(DeviceScript.Parse(script, "recording.txt"), host.Runtime, phone) { DataDirectory = Path.Combine(_dir, "replay") };
        // BeforeFrame can finish the script, so the state is checked again before the host steps.
        // The limit of 20000 frames ends a script that hangs, and the status check after the loop
        // then fails.
        for (int frame = 0; frame < 20000 && !runner.IsFinished; frame++)
        {
            runner.BeforeFrame();
            phone.Update(host.Runtime.Clock);
            if (!runner.IsFinished) host.Step();
        }
        Assert.True(runner.Status == ScriptStatus.Passed, runner.Message);
        foreach (var (key, value) in prefs) Assert.Equal(value, host.Runtime.Preferences.GetValue(key));
        // The positions must agree within a hundredth of a metre, and the headings to three
        // decimals.
        Assert.True(Location.GeoMath.Distance(lat, lon, phone.TrueLatitude, phone.TrueLongitude) < 0.01);
        Assert.Equal(heading, phone.Heading, 3);
    }

    /// <summary>
    /// Runs the program twice through its command line, first with the scripted visit recorded into
    /// one data folder, then headless from that recording into another, and has the two folders
    /// compared.
    /// </summary>
    [FactNeeding(Needs.Display)]
    public void A_visit_of_the_guide_clicked_and_walked_in_the_window_with_record_replays_headless_to_the_same_data_folder()
    {
        string rec = Path.Combine(_dir, "guide.txt"), a = Path.Combine(_dir, "a"), b = Path.Combine(_dir, "b");
        int code = 0;
        var error = new StringWriter();
        WindowThread.Run(() =>
        {
            WindowRig.CloseWindow(); // a process has one window: the program opens its own (the next window test opens the rig's again)
            code = VelmoranCommand.Run(["--screen", "360x640", "--no-host-socket", "--data-dir", a, "--record", rec], new StringWriter(), error, logToConsole: false,
                runWindow: session => VisitInTheWindow(session));
        });
        Assert.True(code == 0, error.ToString());
        string script = File.ReadAllText(rec);
        output.WriteLine(script);
        var lines = script.Split('\n');
        // Either direction passes, because the click only switches over whatever state the toggle
        // started in.
        Assert.Contains(lines, l => l is "toggle DemoModeToggle on" or "toggle DemoModeToggle off");
        Assert.Contains("type MD 21.5", lines);
        Assert.Contains("press SetMDButton", lines);
        Assert.Contains(lines, l => l.StartsWith("select ARConfigDropdown ", StringComparison.Ordinal));
        Assert.Contains("press StartARButton", lines);
        Assert.Contains("press Play", lines);
        Assert.Contains("expect-pref MD 21.5", lines);
        Assert.Contains(lines, l => l.StartsWith("walk ", StringComparison.Ordinal));

        var replayError = new StringWriter();
        int replay = 0;
        // The replay draws its pictures offscreen, on the thread that holds the process's drawing.
        WindowThread.Run(() => replay = VelmoranCommand.Run(["--headless", "--fast", "--screen", "360x640", "--no-host-socket", "--data-dir", b, "--script", rec], new StringWriter(), replayError, logToConsole: false));
        string replayLog = Path.Combine(b, "log.txt");
        // The message is built before the check, whatever its outcome, so a missing log must not
        // throw here.
        Assert.True(replay == 0, $"the replay ended with exit {replay}: {replayError}\n{(File.Exists(replayLog) ? File.ReadAllText(replayLog) : "(no log)")}");
        Recording.RecordedVisitTests.DataFoldersMatch(a, b, script);
    }

    /// <summary>The staff menu: demo mode switched over, a declination typed and saved, an AR scene chosen and opened, a short walk, Esc.</summary>
    private static int VisitInTheWindow(DesktopSession session)
    {
        // The screen size repeats the --screen option of the command that opened the session.
        using var window = new DesktopWindow(session.Runtime, session.Phone, new DesktopWindowOptions { ScreenWidth = 360, ScreenHeight = 640, MaxFramesPerSecond = 0, WindowWidth = 400, WindowHeight = 700 });
        var input = new ScriptedWindowInput();
        window.Input = input;
        Assert.True(window.Open());
        session.Recorder!.Attach(window);
        var rt = session.Runtime;
        // RunFrame returns false once the window wants to close, so an unexpected quit fails at
        // the frame where it happens.
        void Frames(int n) { for (int i = 0; i < n; i++) Assert.True(window.RunFrame()); }
        // Tests the condition before each frame, gives up after 3000 frames and then fails on the
        // last check.
        void Until(Func<bool> done) { for (int i = 0; i < 3000 && !done(); i++) Frames(1); Assert.True(done()); }
        // Press and release each get a frame of their own, and three more let the app act on the
        // click before the next step reads the scene.
        void Click(Vector2 screen)
        {
            input.MoveMouse(window.ScreenToWindow(screen));
            Frames(1);
            input.LeftButton = true;
            Frames(1);
            input.LeftButton = false;
            Frames(3);
        }
        Vector2 At(string name) => rt.Scene!.Find(name)!.Get<UIRect>()!.ScreenRect.Center;
        // This local function hides the Key type by its name, so the keys are written out as
        // Engine.Input.Key.
        void Key(Engine.Input.Key key, int frames = 1)
        {
            input.SetKey(key, true);
            Frames(frames);
            input.SetKey(key, false);
            Frames(1);
        }

        Until(() => rt.Scene?.Name == "Start" && rt.Scene.Find("SetMDButton")?.Get<UIRect>() is { IsShown: true });
        Frames(5);
        Click(At("DemoModeToggle"));
        Click(At("MD"));
        input.Type("21.5");
        Frames(1);
        Key(Engine.Input.Key.Return);
        Click(At("SetMDButton"));
        Click(At("ARConfigDropdown"));
        var dd = rt.Scene!.Find("ARConfigDropdown")!.Get<UIDropdown>()!;
        // The option's rectangle is asked for only once the list is known to be open.
        Assert.True(dd.IsExpanded);
        Click(rt.UI.DropdownOptionRect(dd, 2).Center);
        Click(At("StartARButton"));
        // The object may be found before it can be clicked, so the wait also asks that it is
        // active and shown.
        Until(() => rt.Scene?.Find("Play") is { ActiveInHierarchy: true } play && play.Get<UIRect>() is { IsShown: true });
        Frames(5);
        Click(At("Play"));
        // Any scene other than the start and intro scenes counts as arrived; a null name means
        // that no scene is open yet.
        Until(() => rt.Scene?.Name is not (null or "Start" or "IntroLBARScene"));
        Frames(10);
        Key(Engine.Input.Key.W, 40);
        Key(Engine.Input.Key.L, 15);
        Frames(40);
        // Escape makes RunFrame return false, so this frame cannot go through Frames, which
        // asserts true.
        input.SetKey(Engine.Input.Key.Escape, true);
        Assert.False(window.RunFrame());
        Assert.True(window.QuitRequested);
        session.Recorder.Detach();
        return session.ExitCode;
    }

    [FactNeeding(Needs.Display)]
    public void With_the_recorder_watching_and_no_recording_on_a_window_frame_with_the_device_panel_allocates_nothing_more()
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Quiet", scene => scene.Create("Camera").Add<Camera>());
            rig.Window.ShowDevicePanel = true;
            // The first 60 frames take up one-time allocations, and only the next 120 are counted.
            // The counter covers the current thread alone, so this has to run on the thread that
            // draws.
            long Bytes()
            {
                rig.Frames(60);
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Frames(120);
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The baseline is taken in the same window, with the same panel open, before a
            // recorder exists.
            long without = Bytes();
            var recorder = new VisitRecorder(rig.Runtime, rig.Phone) { RecordingsFolder = _dir };
            recorder.Attach(rig.Window);
            try
            {
                long with = Bytes();
                output.WriteLine($"{with} bytes in 120 frames with the recorder watching, {without} without");
                Assert.True(with <= without, $"{with} bytes in 120 frames with the recorder watching, {without} without");
                Assert.False(recorder.IsRecording);
            }
            finally { recorder.Detach(); }
        });
    }

    /// <summary>The device panel's recording line is drawn in its recording colour.</summary>
    private void PanelShowsRecording(WindowRig rig)
    {
        // Counts strongly red pixels inside the panel: (230, 60, 60) counts, white does not, as
        // its green and blue are too high. The image is native memory that the garbage collector
        // does not free, hence the unload in the finally block.
        Image? shot = rig.GrabWindow("recording-panel");
        try
        {
            var (panel, _) = rig.Window.PanelAreas;
            int red = 0;
            for (int y = (int)panel.Y; y < (int)(panel.Y + panel.W); y++)
                for (int x = (int)panel.X; x < (int)(panel.X + panel.Z); x++)
                {
                    var c = Raylib.GetImageColor(shot!.Value, x, y);
                    if (c.R > 200 && c.G < 120 && c.B < 110) red++;
                }
            Assert.True(red > 20, $"the recording line shows ({red} red pixels)");
        }
        finally { Raylib.UnloadImage(shot!.Value); }
    }
}
