/*
 * Measures how long the real desktop window takes per frame while it shows a scene driven by a
 * simulated phone. Run reads the options, then builds the phone, the runtime on that phone's
 * devices, the scene and the window, in that order, since each needs the one before. After a
 * warm-up it either hands over to Walk or times its own loop, prints the figures, and passes the
 * same window on to SiteMapCost and Compare if asked. OpenGuideScene and MeetAnimal bring a guide
 * scene to the state to be measured, while DemoScene builds the default one and takes its phone
 * from a static property set beforehand.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmoran.Content;
using Velmoran.Desktop.Simulation;
using Velmoran.Desktop.Window;
using Velmoran.Geo;

namespace Velmoran.Bench;

/// <summary>
/// Window frame time at the phone's full size (1080 × 1920 by default) for a scene with many meshes, sprites,
/// world texts and an interface, measured on the real window (run under xvfb-run on a server):
/// <c>dotnet run -c Release --project bench/Velmoran.Bench -- window [--frames N] [--screen WxH] [--screenshot FILE] [--panels] [--site-plan] [--basemap FILE] [--map-cost] [--scene NAME] [--compare] [--turn DEGREES_PER_SECOND]</c>.
/// Reports start-up to the first drawn frame, frame times (mean, median, 95th percentile, worst) and bytes
/// allocated per steady frame. <c>--scene</c> runs a scene of the guide ("ARGame", a geo AR scene) instead of the
/// built-in test scene; <c>--compare</c> then draws the same scene with a bare Raylib-cs loop (see
/// <see cref="BareRaylibLoop"/>) in the same window and reports the ratio ours / bare. With <c>--panels</c>,
/// <c>--site-plan</c> fills the site map with the site's own plan and features, <c>--basemap</c> lays a tile set under it,
/// and <c>--map-cost</c> times the map's cost a frame (<see cref="SiteMapCost"/>).
/// </summary>
public static class WindowFrameBench
{
    /// <summary>
    /// Returns 0 once the figures are printed and 2 where there is nothing to measure: no display,
    /// a scene that cannot be reached, a window that does not open, or an animal that does not
    /// show. Each of those paths returns before a timing is reported, so a script can tell a failed
    /// set-up from a slow result.
    /// </summary>
    public static int Run(string[] args)
    {
        // Started ahead of the option parsing, so the start-up figure covers building the phone,
        // the runtime, the scene and the window as well as the first frame.
        var started = Stopwatch.StartNew();
        int frames = 600, width = 1080, height = 1920, windowWidth = 0, windowHeight = 0;
        float turn = 0;
        string? screenshot = null, sceneName = null;
        bool panels = false, compare = false, sitePlan = false, mapCost = false;
        string? basemap = null;
        int runs = Args.Int(args, "--runs", 1), markers = Args.Int(args, "--markers", 0);
        double walkSeconds = Args.Int(args, "--walk", 0);
        // Starts at 1 because args[0] is the bench's own name. The switch has no default: options
        // read through Args elsewhere in this method, such as --runs or --walk, pass through here
        // untouched, and so do their values. A case that takes a value moves i past it with ++i.
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // Size of the phone's screen, which the runtime lays out for: "720x1280" gives
                // width 720 and height 1280. The desktop window around it has its own option,
                // --window.
                case "--screen":
                    var parts = args[++i].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "--window":
                    var w = args[++i].Split('x');
                    windowWidth = int.Parse(w[0], CultureInfo.InvariantCulture);
                    windowHeight = int.Parse(w[1], CultureInfo.InvariantCulture);
                    break;
                case "--screenshot": screenshot = args[++i]; break;
                case "--panels": panels = true; break;
                case "--site-plan": sitePlan = true; break;
                // Turns the panels on too, because the site map is shown only when panels is true
                // and SiteMapCost would otherwise have no map to time.
                case "--map-cost": mapCost = panels = true; break;
                case "--basemap": basemap = args[++i]; break;
                case "--scene": sceneName = args[++i]; break;
                case "--turn": turn = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--compare": compare = true; break;
            }
        }
        // Asked before the phone, the runtime and the window are built, so a machine without a
        // display ends here with a hint and exit code 2.
        if (!DesktopWindow.IsDisplayAvailable)
        {
            Console.WriteLine("window bench: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        // Markers belong to the map game, so asking for them picks that scene. The options are all
        // parsed by now, so a --scene given anywhere on the command line wins over this default.
        if (markers > 0) sceneName ??= "ARGame";

        // The simulated phone as the program makes it: its cameras note their frames, the renderer draws them.
        using var phone = new SimulatedPhone(new SimulatedPhoneOptions { Seed = Args.Text(args, "--seed") is { } seed ? int.Parse(seed, CultureInfo.InvariantCulture) : null });
        // Declared after the phone and before the window: using variables are disposed in reverse
        // order, so the window goes first, then the runtime, then the phone whose devices the
        // runtime holds.
        using var runtime = new Runtime(new RuntimeOptions
        {
            Clock = new RealClock(), ScreenWidth = width, ScreenHeight = height, Devices = phone.Devices, SynchronousWrites = true,
            Log = Args.Flag(args, "--log") ? new Logger().ToConsole() : null,
        });
        // Phone has to be set before the scene is opened, because DemoScene.Build copies it into
        // the camera's behaviour once. With a scene name, OpenGuideScene does all the preparation
        // and has already printed the reason when it returns false.
        if (sceneName is null)
        {
            DemoScene.Phone = phone;
            runtime.SceneDirectory.Register("BenchScene", DemoScene.Build);
            runtime.OpenScene("BenchScene");
        }
        else if (!OpenGuideScene(runtime, phone, sceneName, markers, Args.Int(args, "--visible-distance", 0))) return 2;
        // Heading 10, pitch -4 for the built-in scene, a fixed view so that runs draw the same
        // things. Guide scenes keep the attitude OpenGuideScene left them with.
        if (sceneName is null) phone.SetAttitude(10, -4);
        phone.Devices.Location.Start();
        // The frame cap depends on the kind of run: 60 a second for a walk, which reports load at
        // normal pace, and 0 for the timed loop, whose frames follow each other unpaced.
        using var window = new DesktopWindow(runtime, phone, new DesktopWindowOptions
        {
            Title = "Velmoran window bench", MaxFramesPerSecond = walkSeconds > 0 ? 60 : 0, ShowDevicePanel = panels, ShowSiteMap = panels,
            SiteMap = sitePlan ? new SiteMapFeatures() : new DemoScene.MapSource(phone), WindowWidth = windowWidth, WindowHeight = windowHeight,
            Basemap = basemap,
        });
        if (!window.Open()) return 2;
        if (Args.Flag(args, "--draw-hidden")) window.Renderer!.LeaveOutHidden = false;
        // --animal ID: in "ARGame", the visitor jumps to that marker, so its animal stands in the view.
        var animal = Args.Text(args, "--animal");
        window.RunFrame();
        // Five more frames run first, since MeetAnimal looks up the game's manager and its marker
        // table in the open scene and gives up if either is missing.
        if (animal is not null)
        {
            for (int i = 0; i < 5; i++) window.RunFrame();
            if (!MeetAnimal(runtime, animal)) return 2;
        }
        // Two starting points for the same moment: this one counts from the entry of Run, the next
        // from the start of the process, so their difference is the time spent before Run was
        // called. Process.StartTime is local time, hence DateTime.Now.
        double startup = started.Elapsed.TotalMilliseconds;
        double processStartup = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

        // Warm-up: uploads, and at least 2 s so tiered compilation has settled before anything is counted.
        var warm = Stopwatch.StartNew();
        // Both conditions must be met before the loop ends. With 5 ms frames the 2 s decide, after
        // some 400 frames; with 50 ms frames the 60 frames decide, after about 3 s.
        for (int i = 0; i < 60 || warm.Elapsed.TotalSeconds < 2; i++) window.RunFrame();
        if (animal is not null)
        {
            // The proximity check runs every 2 s: wait for it to show the animal.
            var manager = runtime.Scene?.Find("GameMapManager")?.Get<Velmoran.Game.GameMapManager>();
            // Bounded at 600 frames so that a missing animal ends in a message, not in an endless
            // wait. If the scene or its manager is absent, the name compares as null, which
            // differs from the id, and the same check below reports it.
            for (int i = 0; i < 600 && manager?.activeCharacter?.Name != animal; i++) window.RunFrame();
            if (manager?.activeCharacter?.Name != animal)
            {
                Console.WriteLine($"window bench: the animal of '{animal}' did not show");
                return 2;
            }
        }
        // A walk replaces the timed loop and everything after it, so --screenshot, --map-cost and
        // --compare have no effect together with --walk.
        if (walkSeconds > 0) return Walk(window, phone, walkSeconds);
        // Sized and allocated before the allocation counters are read, so these two arrays do not
        // show up as bytes of the measured frames.
        var times = new double[frames];
        var render = new double[frames];
        var watch = new Stopwatch();
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var wallBefore = Stopwatch.GetTimestamp();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long allocAllBefore = GC.GetTotalAllocatedBytes(true);
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        var allocating = new List<(int Frame, long Bytes)>();
        // The renderer's counters are running totals. Noting them here and subtracting after the
        // loop leaves out the uploads of start-up and warm-up, so a steady scene should show what
        // the measured frames alone caused.
        int uploads = window.Renderer!.TextureUploads, meshUploads = window.Renderer!.MeshUploads;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            // --turn: the phone turns this many degrees a second (a frame of 1/60 s each), as a visitor looking round.
            if (turn != 0) phone.SetAttitude(phone.Heading + turn / 60f, phone.Pitch);
            // RunFrame returns false when the window wants to end. Shrinking frames to i keeps the
            // sorting and the averages below to completed frames: closing during index 250 of 600
            // leaves entries 0 to 249.
            if (!window.RunFrame()) { frames = i; break; }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The byte count is taken before the entry is added, and the next frame reads its own
            // starting value afterwards, so growth of this list is never blamed on a frame. Twelve
            // entries at most keep the printed line short.
            if (bytes > 0 && allocating.Count < 12) allocating.Add((i, bytes));
            times[i] = watch.Elapsed.TotalMilliseconds;
            render[i] = window.Renderer!.LastRenderMilliseconds;
        }
        uploads = window.Renderer!.TextureUploads - uploads;
        meshUploads = window.Renderer!.MeshUploads - meshUploads;
        // The closing readings come straight after the loop, ahead of the screenshots, the sorting
        // and the printing, whose allocations and processor time would otherwise be counted as the
        // frames' own.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        long allocatedAll = GC.GetTotalAllocatedBytes(true) - allocAllBefore;
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        double wallMs = Stopwatch.GetElapsedTime(wallBefore).TotalMilliseconds;
        if (screenshot is not null)
        {
            window.SaveScreenshot(Path.GetFullPath(screenshot));
            // The whole window too (panels included), beside the program.
            Raylib_cs.Raylib.TakeScreenshot("window-" + Path.GetFileName(screenshot));
        }

        // Sorts just the filled part. After an early end the remaining entries are still 0 and
        // would move to the front, pulling the median down. The two arrays are sorted separately,
        // so from here on the same index no longer means the same frame. For 600 frames the median
        // is entry 300, p95 entry 570 and the worst entry 599.
        Array.Sort(times, 0, frames);
        Array.Sort(render, 0, frames);
        double mean = 0;
        for (int i = 0; i < frames; i++) mean += times[i];
        mean /= Math.Max(1, frames);
        Console.WriteLine(sceneName is null
            ? FormattableString.Invariant($"window bench {width}x{height}, {DemoScene.Meshes} meshes, {DemoScene.Sprites} sprites, {DemoScene.Labels} world texts, {runtime.UI.DrawList.Count} interface rectangles")
            : FormattableString.Invariant($"window bench {width}x{height}, scene \"{sceneName}\"{(markers > 0 ? $", {markers} markers" : "")}, {runtime.UI.DrawList.Count} interface rectangles"));
        Console.WriteLine(FormattableString.Invariant($"  start-up to first drawn frame: {startup:F0} ms in the bench ({processStartup:F0} ms since the process started)"));
        Console.WriteLine(FormattableString.Invariant($"  frame time over {frames} frames: mean {mean:F2} ms, median {times[frames / 2]:F2} ms, p95 {times[(int)(frames * 0.95)]:F2} ms, worst {times[frames - 1]:F2} ms ({1000 / mean:F0} fps)"));
        Console.WriteLine(FormattableString.Invariant($"  of which drawing, showing and swapping: median {render[frames / 2]:F2} ms; billboards in view {window.Renderer!.BillboardsDrawn}, drawn {window.Renderer!.BillboardsShown} (the rest hidden behind nearer plates); last frame's 3D phases {window.Renderer!.Phases}; textures uploaded {uploads}, meshes {meshUploads} in the {frames} frames"));
        Console.WriteLine(FormattableString.Invariant($"  allocated per steady frame: {(double)allocated / Math.Max(1, frames):F1} bytes on the main thread, {(double)allocatedAll / Math.Max(1, frames):F1} bytes in the process; collections gen0/1/2 {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}"));
        // The generation 0 count also rises with collections of the higher generations, so this
        // one comparison notices a collection of any of them.
        if (GC.CollectionCount(0) != gc0)
        {
            // A collection with nothing allocated in the frames: say what the runtime saw (the machine's memory load).
            var info = GC.GetGCMemoryInfo(GCKind.Any);
            Console.WriteLine(FormattableString.Invariant($"  last collection: generation {info.Generation}, pause {info.PauseDurations[0].TotalMilliseconds:F2} ms, heap {info.HeapSizeBytes / 1024} KiB, machine memory load {info.MemoryLoadBytes / 1048576} MiB of {info.TotalAvailableMemoryBytes / 1048576} MiB (high at {info.HighMemoryLoadThresholdBytes / 1048576} MiB)"));
        }
        if (allocating.Count > 0) Console.WriteLine("  frames that allocated (frame: bytes): " + string.Join(", ", allocating.Select(a => FormattableString.Invariant($"{a.Frame}: {a.Bytes}"))));
        // Processor time is summed over the process's threads, so it can exceed the time on the
        // wall: 3000 ms of it within 2000 ms reads as 1.5 cores busy.
        Console.WriteLine(FormattableString.Invariant($"  CPU: {cpuMs / Math.Max(1, frames):F2} ms of processor time per frame ({cpuMs / wallMs:F2} cores busy while the frames ran unpaced)"));
        // Both extras run after the main report and draw frames of their own, so nothing they do
        // reaches the figures above. They get the frame count as it stands now, which is smaller
        // than requested if the loop ended early. The bare loop's picture goes to the working
        // directory under the name "bare-" plus the screenshot's file name.
        if (mapCost) SiteMapCost.Run(window, phone, runtime, frames);
        if (compare) Compare(window, runtime, phone, frames, runs, screenshot is null ? null : Path.GetFullPath("bare-" + Path.GetFileName(screenshot)));
        return 0;
    }

    /// <summary>
    /// Our frames beside the bare loop's, one of each in turn, so a change in the machine's load hits both alike; <paramref name="runs"/> comparisons in a row, reported one by one and as min / median / max.
    /// </summary>
    private static void Compare(DesktopWindow window, Runtime runtime, SimulatedPhone phone, int frames, int runs, string? screenshot)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        // Two bare loops over the same runtime, phone and assets. They differ in habit alone, so
        // the gap between them shows what leaving work out saves, apart from the gap between
        // either of them and the program.
        using var bare = new BareRaylibLoop(runtime, phone, assets, BareHabit.Matched);
        using var habit = new BareRaylibLoop(runtime, phone, assets, BareHabit.ClearEveryFrame);
        // The window has been warmed up by Run, the bare loops have not. Without these frames
        // their first uploads and compilation would land in the medians and flatter the program's
        // ratio.
        for (int i = 0; i < 60; i++) { bare.Frame(); habit.Frame(); }
        if (screenshot is not null) bare.SaveScreenshot(screenshot);
        Console.WriteLine(FormattableString.Invariant($"  bare Raylib-cs loops, same draw list ({bare.Meshes} meshes, {bare.Billboards} sprites, {bare.Texts} world texts, {bare.Interface} interface items): matched (clears, blends and leaves out where the program does) and the plain habit (clears and draws everything), frame by frame in turn:"));
        var ratios = new List<double>();
        var habitRatios = new List<double>();
        var watch = new Stopwatch();
        var process = Process.GetCurrentProcess();
        for (int run = 0; run < runs; run++)
        {
            var ours = new List<double>();
            var matched = new List<double>();
            var plain = new List<double>();
            // One index runs through lists, cpu, main and frame alike: 0 is the program, 1 the
            // matched loop, 2 the plain habit. A loop added or moved in one of them must be added
            // or moved in all four, and in the unpacking after the measurement.
            var lists = new[] { ours, matched, plain };
            var cpu = new double[3];
            var main = new double[3];
            Action[] frame = [() => window.RunFrame(), bare.Frame, habit.Frame];
            // Frame by frame in turn, the order turning each round, so that no loop always comes after the same one: what
            // a frame leaves behind (the X server still taking in its picture, the caches) falls on each alike. The camera
            // takes its frames in ours (the program's loop), and each loop then draws every new camera frame once.
            for (int i = 0; i < frames; i++)
                for (int k = 0; k < 3; k++)
                {
                    // Round 0 runs 0, 1, 2; round 1 runs 1, 2, 0; round 2 runs 2, 0, 1; then the
                    // pattern repeats. Every loop is drawn once in each round, so the three lists
                    // end up equally long.
                    int which = (i + k) % 3;
                    // The clocks are nested: processor time of the process outermost, then that of
                    // this thread, then the stopwatch directly around the frame, so reading the
                    // slower clocks stays out of the wall time. Refresh drops what Process has
                    // cached. Where the thread clock is not available, ThreadTime gives 0 and the
                    // main-thread column prints 0.00.
                    process.Refresh();
                    var c0 = process.TotalProcessorTime;
                    double m0 = ThreadTime.Milliseconds;
                    watch.Restart();
                    frame[which]();
                    lists[which].Add(watch.Elapsed.TotalMilliseconds);
                    main[which] += ThreadTime.Milliseconds - m0;
                    process.Refresh();
                    cpu[which] += (process.TotalProcessorTime - c0).TotalMilliseconds;
                }
            double oursCpu = cpu[0], bareCpu = cpu[1], plainCpu = cpu[2], oursMain = main[0], bareMain = main[1], plainMain = main[2];
            ours.Sort();
            matched.Sort();
            plain.Sort();
            double om = ours[ours.Count / 2], bm = matched[matched.Count / 2], pm = plain[plain.Count / 2];
            // Ratio of medians, so a few disturbed frames hardly move it. Below 1 the program is
            // the faster one: 4.0 ms against 5.0 ms gives 0.800.
            ratios.Add(om / bm);
            habitRatios.Add(om / pm);
            Console.WriteLine(FormattableString.Invariant($"    run {run + 1}: ours median {om:F2} ms (CPU {oursCpu / ours.Count:F2} ms/frame, main thread {oursMain / ours.Count:F2});  matched bare {bm:F2} ms (CPU {bareCpu / matched.Count:F2}, {bareMain / matched.Count:F2});  plain habit {pm:F2} ms (CPU {plainCpu / plain.Count:F2}, {plainMain / plain.Count:F2});  ours / matched {om / bm:F3}, ours / plain {om / pm:F3}"));
        }
        // Sorting turns the first, middle and last entry into min, median and max. With one run
        // all three are the same number; with an even count the upper of the two middle values is
        // printed.
        ratios.Sort();
        habitRatios.Sort();
        Console.WriteLine(FormattableString.Invariant($"  ratio ours / matched bare (medians), {runs} runs: min {ratios[0]:F3}, median {ratios[ratios.Count / 2]:F3}, max {ratios[^1]:F3} (target at most 1.0)"));
        Console.WriteLine(FormattableString.Invariant($"  ratio ours / plain-habit bare, for reference: min {habitRatios[0]:F3}, median {habitRatios[habitRatios.Count / 2]:F3}, max {habitRatios[^1]:F3}"));
    }

    /// <summary>
    /// A windowed walk at the program's 60 frames per second: the visitor walks 1.4 m/s for
    /// <paramref name="seconds"/> s; reports frame work, collections, bytes and processor time per frame.
    /// </summary>
    private static int Walk(DesktopWindow window, SimulatedPhone phone, double seconds)
    {
        // The goal is far enough away that the visitor is still walking when the time is up: 0.01
        // degrees of latitude is about 1.1 km, or some 13 minutes at 1.4 m/s. A longer run would
        // arrive, which is why the report says whether the phone was still walking at the end.
        phone.WalkTo(phone.Latitude + 0.01, phone.Longitude + 0.002, DesktopWindow.WalkSpeed);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        long main0 = GC.GetAllocatedBytesForCurrentThread(), all0 = GC.GetTotalAllocatedBytes(true);
        var wall = Stopwatch.StartNew();
        var work = new List<double>();
        int frames = 0;
        // Ends when the time is up or the window closes, whichever comes first. The window's own
        // work figure is recorded in place of elapsed time, because at 60 frames a second a frame
        // lasts about 16.7 ms however little it does.
        while (wall.Elapsed.TotalSeconds < seconds && window.RunFrame())
        {
            frames++;
            work.Add(window.LastFrameMilliseconds);
        }
        long main = GC.GetAllocatedBytesForCurrentThread() - main0, all = GC.GetTotalAllocatedBytes(true) - all0;
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpu0).TotalMilliseconds, wallMs = wall.Elapsed.TotalMilliseconds;
        // Sorted for the percentiles once the counters have been read. A 30 s walk at full pace
        // gives about 1800 entries: the median is then entry 900 and p99 entry 1782.
        work.Sort();
        Console.WriteLine(FormattableString.Invariant($"windowed walk, {wallMs / 1000:F1} s at 60 frames per second, {frames} frames ({phone.IsWalking switch { true => "walking", false => "stopped" }} at the end):"));
        Console.WriteLine(FormattableString.Invariant($"  frame work median {work[work.Count / 2]:F2} ms, p99 {work[(int)(work.Count * 0.99)]:F2} ms, max {work[^1]:F2} ms"));
        Console.WriteLine(FormattableString.Invariant($"  collections gen0/1/2: {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}; allocated {(double)main / frames:F1} B per frame on the main thread, {(double)all / frames:F1} B per frame in the process"));
        Console.WriteLine(FormattableString.Invariant($"  CPU: {cpuMs / frames:F2} ms of processor time per frame, {cpuMs / wallMs:F2} cores on average"));
        return 0;
    }

    /// <summary>Selects marker <paramref name="id"/> in the open "ARGame" and jumps to it, as the details panel's "Jump here" does.</summary>
    private static bool MeetAnimal(Runtime runtime, string id)
    {
        var manager = runtime.Scene?.Find("GameMapManager")?.Get<Velmoran.Game.GameMapManager>();
        // The null-conditional chain makes one case of no scene, no such object and no such
        // component. An unknown id gets the same message, and Run ends with code 2.
        if (manager is null || !manager.markerData.TryGetValue(id, out var marker))
        {
            Console.WriteLine($"window bench: --animal needs --scene ARGame and a marker id of its game (no '{id}')");
            return false;
        }
        // The order matters: jumpHere takes no argument and goes by the selection made here, and
        // the step between the two lets the runtime process that selection first.
        manager.handleMarkerSelection(marker);
        runtime.Step();
        manager.jumpHere();
        return true;
    }

    /// <summary>A scene of the guide as a visitor reaches it: settings made, the visitor at the site's start.</summary>
    private static bool OpenGuideScene(Runtime runtime, SimulatedPhone phone, string name, int markers, int visibleDistance)
    {
        // The guide is installed before anything else, since the scene lookup further down asks
        // the directory for its scenes. Settings are written before a scene is opened, so the
        // scene starts with them already in place.
        Guide.Install(runtime);
        runtime.GlobalSettings.GetInstance();
        if (visibleDistance > 0) runtime.GlobalSettings.gameMarkersVisibleDistance = visibleDistance;
        runtime.GlobalSettings.runInDemoMode = false;
        runtime.Devices.Location.Start();
        phone.Update(runtime.Clock);
        // Read after the location service has started and the phone has been updated. This
        // position becomes the start coordinate and also the centre handed to MapGameBench.Config
        // when markers are generated; without a marker count the guide's own full configuration is
        // loaded.
        double lat = phone.Latitude, lon = phone.Longitude;
        runtime.GlobalSettings.SetStartCoordinate(lat, lon);
        runtime.GlobalSettings.markersConfig = markers > 0 ? MapGameBench.Config(markers, lat, lon) : runtime.Resources.LoadText("game_configs/full")!;
        if (!runtime.SceneDirectory.Contains(name))
        {
            Console.WriteLine($"window bench: no scene '{name}'");
            return false;
        }
        // A geo AR scene is seen from its object's viewing area: the visitor stands there, facing the object.
        foreach (var row in Velmoran.Geo.LBARGlobalSettings.SiteObjectTable)
        {
            // Rows of other scenes, and rows whose object has no place on the site, are skipped.
            // The first row left decides the matter; if there is none, as for a scene without a
            // geo object, the loop runs out and the scene is opened directly.
            if (row.SceneName != name || Velmoran.Geo.VelmoranSite.ObjectOf(row.Uid) is not { } place) continue;
            // Offsets from the viewing place to the target, in degrees of latitude. A degree of
            // longitude shrinks with the cosine of the latitude, so dx is scaled by it. Atan2 with
            // east first and north second gives a compass heading: at latitude 60, a target 0.001
            // degrees north and 0.002 degrees east has dx = dy = 0.001 and lies at heading 45.
            double dy = place.Target.Latitude - place.Viewing.Latitude, dx = (place.Target.Longitude - place.Viewing.Longitude) * Math.Cos(place.Viewing.Latitude * Math.PI / 180);
            phone.SetAttitude((float)(Math.Atan2(dx, dy) * 180 / Math.PI), 0);
            // In demo mode the visit starts at the object's viewing location wherever the phone is, as staff demos do.
            runtime.GlobalSettings.runInDemoMode = true;
            // The host's road: boot, StartAR, the visitor presses Play, the start-up finds the position and opens the scene.
            runtime.OpenScene(Guide.HostFirstScene);
            // Drives the phone and the runtime by hand, because the window that would otherwise
            // run the frames is not created until this method has returned. It gives up after 20 s
            // and asks the condition once more at the end, so a change made by the last step still
            // counts.
            bool Until(Func<bool> done)
            {
                var w = Stopwatch.StartNew();
                while (!done() && w.Elapsed.TotalSeconds < 20) { phone.Update(runtime.Clock); runtime.Step(); Thread.Sleep(2); }
                return done();
            }
            // If the intro scene never shows, the loop is left and the scene opened directly
            // below. A failure later on the road, after StartAR was delivered, is reported and
            // returns false instead.
            if (!Until(() => runtime.Scene?.Name == "IntroLBARScene")) break;
            Velmoran.Host.HostReceiver.Deliver(runtime, "StartAR", name);
            runtime.Step();
            if (runtime.Scene?.Find("Play") is { } play) runtime.UI.Press(play);
            if (Until(() => runtime.Scene?.Name == name)) return true;
            Console.WriteLine($"window bench: the visit did not reach '{name}' (showing '{runtime.Scene?.Name}')");
            return false;
        }
        runtime.OpenScene(name);
        return true;
    }
}

/// <summary>A site-like scene: ground, trees, stones, markers, labels and a guide-style interface.</summary>
public static class DemoScene
{
    /// <summary>
    /// Build and the printed report share these numbers. Labels are made inside the loop over the
    /// sprites, so Labels has to stay at or below Sprites for the reported count to hold.
    /// </summary>
    public const int Meshes = 72;
    public const int Sprites = 20;
    public const int Labels = 20;

    /// <summary>The phone whose heading and pitch the scene's camera takes.</summary>
    public static ISimulatedPhone? Phone { get; set; }

    /// <summary>
    /// Keeps one mesh in motion. The step is scaled by DeltaTime, so the speed stays the same at
    /// any frame rate: at 60 frames a second each frame turns it by about 0.67.
    /// </summary>
    private sealed class Spin : Behaviour
    {
        protected override void OnFrame() => Transform.Rotate(new Vector3(0, 40 * Clock.DeltaTime, 0));
    }

    /// <summary>The camera follows the simulated phone's heading and pitch.</summary>
    private sealed class FollowPhone : Behaviour
    {
        public ISimulatedPhone? Phone;
        protected override void OnLateFrame()
        {
            // Pitch changes sign on its way from the phone to the camera: heading 10 and pitch -4
            // become a rotation of 4 about x and 10 about y. Without a phone the camera keeps the
            // rotation it has.
            if (Phone is not null) Transform.Rotation = VectorMath.FromEuler(-Phone.Pitch, Phone.Heading, Phone.Roll);
        }
    }

    /// <summary>
    /// Demo features for the site map. They are laid out once, around the position the phone has
    /// when this object is created, and stay there when the phone walks on.
    /// </summary>
    public sealed class MapSource(ISimulatedPhone phone) : Velmoran.Desktop.Panels.ISiteMapSource
    {
        private readonly Velmoran.Desktop.Panels.MapFeature[] _features = Build(phone);

        private static Velmoran.Desktop.Panels.MapFeature[] Build(ISimulatedPhone p)
        {
            double lat = p.Latitude, lon = p.Longitude;
            // Measures how many degrees one unit north and one unit east are at this place, so the
            // features can be given as plain distances: lat + 40 * dLat with lon + 25 * dLon is 40
            // north and 25 east of the phone. Over such short distances this linear scaling is
            // close enough.
            var (northOne, _) = Velmoran.Desktop.Location.GeoMath.Offset(lat, lon, 0, 1);
            var (_, eastOne) = Velmoran.Desktop.Location.GeoMath.Offset(lat, lon, 1, 0);
            double dLat = northOne - lat, dLon = eastOne - lon;
            return
            [
                new(Velmoran.Desktop.Panels.MapFeatureKind.Area, lat + 40 * dLat, lon + 25 * dLon, 15, Palette.Sky),
                new(Velmoran.Desktop.Panels.MapFeatureKind.Ring, lat + 60 * dLat, lon - 30 * dLon, 30, Palette.Forest),
                new(Velmoran.Desktop.Panels.MapFeatureKind.Ring, lat + 60 * dLat, lon - 30 * dLon, 40, Palette.Moss),
                new(Velmoran.Desktop.Panels.MapFeatureKind.Point, lat + 60 * dLat, lon - 30 * dLon, 0, Palette.Forest, "M01 Old Mill"),
                new(Velmoran.Desktop.Panels.MapFeatureKind.Point, lat + 40 * dLat, lon + 25 * dLon, 0, Palette.Coral, "Heron"),
            ];
        }

        /// <summary>
        /// Appends to the caller's list without clearing it, so features from elsewhere in the same
        /// list are kept.
        /// </summary>
        public void CollectFeatures(List<Velmoran.Desktop.Panels.MapFeature> into) => into.AddRange(_features);
    }

    public static void Build(Scene scene)
    {
        // A fixed seed gives the same layout in every run, which keeps timings comparable. The
        // values are drawn in sequence, so adding, removing or moving a call to rng shifts
        // everything placed after it.
        var rng = new Random(7);
        scene.BackgroundColor = Palette.Sky;
        scene.AmbientLight = new Engine.Graphics.Color(0.5f, 0.52f, 0.58f);

        // The camera picture at the back (a canvas with a negative sort order), here a painted sky.
        var feedCanvas = UiKit.Canvas(scene, "CameraFeed", -10);
        var sky = new Engine.Graphics.Texture2D(4, 64, TextureFormat.Rgb24);
        // Dividing by 63, the last row's index, makes row 0 exactly the pale colour and row 63
        // exactly the blue one.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 4; x++)
                sky.SetPixel(x, y, Engine.Graphics.Color.Lerp(new Engine.Graphics.Color(0.85f, 0.9f, 0.95f), new Engine.Graphics.Color(0.35f, 0.6f, 0.9f), y / 63f));
        sky.Apply();
        UiKit.RawImage(feedCanvas.Owner, "Feed", sky).RectOf().Stretch();

        var cam = scene.Create("ARCamera");
        cam.Transform.Position = new Vector3(0, 1.6f, 0);
        cam.Add(new Camera { FieldOfView = 60 });
        // The left Phone is the behaviour's field, the right one the static property of DemoScene.
        // The value is copied at this point, so setting the property later does not reach a scene
        // already built.
        cam.Add(new FollowPhone { Phone = Phone });
        var sun = scene.Create("Sun");
        sun.Transform.Rotation = VectorMath.FromEuler(40, 25, 0);
        sun.Add<Light>();

        var world = scene.Create("World");
        var checker = new Engine.Graphics.Texture2D(64, 64, TextureFormat.Rgb24);
        // Integer division groups the pixels into squares of 8: x = 7, y = 0 gives 0 and the
        // lighter green, x = 8, y = 0 gives 1 and the darker one.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, ((x / 8 + y / 8) % 2 == 0) ? new Engine.Graphics.Color(0.42f, 0.6f, 0.32f) : new Engine.Graphics.Color(0.38f, 0.55f, 0.29f));
        checker.Apply();
        var ground = Shapes.Mesh(world, "Ground", Mesh.Plane, Vector3.Zero, new Vector3(30, 1, 30),
            new Material(Engine.Graphics.Color.White) { MainTexture = checker, MainTextureScale = new Vector2(40, 40) });
        _ = ground;

        // Counts the ground as the first mesh, then a stone as one and a tree as two. The loop
        // stops short of Meshes by two to leave room for the beacon and the ball below.
        int meshes = 1;
        while (meshes < Meshes - 2)
        {
            // Scatters objects in a fan ahead of the camera: angles from -70 to 70 degrees off the
            // z axis and distances from 8 to 63. Angle 0 at distance 20 is the point (0, 0, 20),
            // straight ahead at heading 0.
            float a = (float)(rng.NextDouble() * 140 - 70) * VectorMath.Deg2Rad;
            float d = 8 + (float)rng.NextDouble() * 55;
            var p = new Vector3(MathF.Sin(a) * d, 0, MathF.Cos(a) * d);
            if (rng.Next(3) == 0)
            {
                Shapes.Box(world, "Stone", p + new Vector3(0, 0.4f, 0), new Vector3(1.2f, 0.8f, 1f), new Engine.Graphics.Color(0.6f, 0.58f, 0.55f));
                meshes++;
            }
            else
            {
                // All parts scale with the height h, drawn between 3 and 7. The trunk's centre is
                // at half its own length, which puts its foot on the ground, and the crown
                // overlaps it: for h = 5 the trunk ends at 2 while the crown reaches from 1.5 to
                // 5.
                float h = 3 + (float)rng.NextDouble() * 4;
                Shapes.Cylinder(world, "Trunk", p + new Vector3(0, h * 0.2f, 0), new Vector3(0.35f, h * 0.4f, 0.35f), new Engine.Graphics.Color(0.45f, 0.3f, 0.18f));
                Shapes.Cone(world, "Crown", p + new Vector3(0, h * 0.65f, 0), new Vector3(2.4f, h * 0.7f, 2.4f), Palette.Forest);
                meshes += 2;
            }
        }
        var spinner = Shapes.Box(world, "Beacon", new Vector3(2, 1.5f, 9), new Vector3(1, 1, 1), Palette.Sun);
        spinner.Owner.Add<Spin>();
        Shapes.Sphere(world, "Ball", new Vector3(-2.5f, 1.2f, 7), new Vector3(1.2f, 1.2f, 1.2f), Palette.Coral);
        Shapes.Overlay(world, "ViewingArea", new Vector3(0, 1.4f, 12), new Vector2(5, 2.5f), Palette.Sky.WithAlpha(0.45f));

        var icon = new Engine.Graphics.Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Distance from the centre of the 64 pixel square, which lies between pixels 31
                // and 32. Below 24 is the white disc, from there to 31 the coral ring, and beyond
                // that transparent, so the corners, about 44.5 away, stay clear.
                float dx = x - 31.5f, dy = y - 31.5f, r = MathF.Sqrt(dx * dx + dy * dy);
                icon.SetPixel(x, y, r < 24 ? Palette.White : r < 31 ? Palette.Coral : Engine.Graphics.Color.Clear);
            }
        icon.Apply();
        // One sprite for all the markers, so they share a single texture instead of each bringing
        // its own.
        var iconSprite = new Sprite(icon);
        for (int i = 0; i < Sprites; i++)
        {
            // Spreads the markers evenly from -60 degrees: with 20 of them, number 10 stands at 0
            // and number 19 at 54. The cast to float is needed, as integer division would put them
            // all at -60.
            float a = (i / (float)Sprites * 120 - 60) * VectorMath.Deg2Rad;
            // Five distances in rotation, 14, 23, 32, 41 and 50, so number 7 stands at 14 + 2 * 9
            // = 32. That is the same range the trees and stones stand in, so markers and meshes
            // mix in depth.
            float d = 14 + i % 5 * 9;
            var o = world.CreateChild("Marker" + i);
            o.Transform.Position = new Vector3(MathF.Sin(a) * d, 3.2f, MathF.Cos(a) * d);
            o.Add(new SpriteRenderer { Sprite = iconSprite, Size = new Vector2(1.2f, 1.2f) });
            if (i < Labels)
                Shapes.Label(world, "Label" + i, "M" + (i + 1).ToString("00", CultureInfo.InvariantCulture), o.Transform.Position + new Vector3(0, 1.1f, 0), 0.6f, Palette.Ink, Palette.Paper.WithAlpha(0.85f));
        }

        // The interface over the view.
        var canvas = UiKit.Canvas(scene, "Canvas");
        var top = UiKit.Panel(canvas.Owner, "TopBar", Palette.ForestDark.WithAlpha(0.88f), ImageShape.Rectangle);
        top.RectOf().Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 200), new Vector2(0.5f, 1));
        var title = UiKit.Text(top.Owner, "Title", "Velmoran · Mill Trail", UiKit.FontTitle, color: Palette.Paper, bold: true);
        title.RectOf().Stretch(40, 0, 220, 40);
        title.Alignment = TextAnchor.MiddleLeft;
        var journal = UiKit.RoundButton(top.Owner, "JournalButton", "☰", color: Palette.Forest, diameter: 130);
        journal.RectOf().Place(new Vector2(1, 0.5f), new Vector2(-40, -20), new Vector2(130, 130), new Vector2(1, 0.5f));

        var compass = UiKit.Panel(canvas.Owner, "Compass", Palette.Paper.WithAlpha(0.9f), ImageShape.Circle);
        compass.RectOf().Place(new Vector2(0, 1), new Vector2(60, -260), new Vector2(150, 150), new Vector2(0, 1));
        var needle = UiKit.Text(compass.Owner, "Needle", "▲", 80, color: Palette.Coral);
        needle.RectOf().Stretch();
        needle.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, 25);

        var card = UiKit.Panel(canvas.Owner, "Card", Palette.Paper.WithAlpha(0.96f));
        card.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(980, 820), new Vector2(0.5f, 0));
        card.Outline = 3;
        card.OutlineColor = Palette.PaperDim;
        var heading = UiKit.Text(card.Owner, "Heading", "The Old Mill", UiKit.FontTitle, TextAnchor.UpperLeft, bold: true);
        heading.RectOf().Stretch(50, 620, 50, 40);
        var body = UiKit.Text(card.Owner, "Body", "Walk towards the mill race and look up: the wheel turned here for two hundred years. Find the heron on the weir to complete this stop.", UiKit.FontBody, TextAnchor.UpperLeft, Palette.InkMuted);
        body.RectOf().Stretch(50, 420, 50, 140);
        var toggle = UiKit.Toggle(card.Owner, "Audio", "Play the audio guide", true);
        toggle.RectOf().Place(new Vector2(0, 0), new Vector2(50, 330), new Vector2(720, 110), new Vector2(0, 0));
        var dropdown = UiKit.Dropdown(card.Owner, "Language", ["English", "Deutsch", "Français"]);
        dropdown.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(880, 110), new Vector2(0.5f, 0));
        var field = UiKit.InputField(card.Owner, "Note", "Add a note…", "Heron seen at 10:40");
        // The note field and the photo button share the card's bottom row. On a card 980 wide the
        // field spans 50 to 630 and the button 670 to 930, so a change to one width has to leave
        // the gap of 40 between them.
        field.RectOf().Place(new Vector2(0.5f, 0), new Vector2(-150, 50), new Vector2(580, 110), new Vector2(0.5f, 0));
        var go = UiKit.Button(card.Owner, "PhotoButton", "Photo", color: Palette.Coral);
        go.RectOf().Place(new Vector2(1, 0), new Vector2(-50, 50), new Vector2(260, 110), new Vector2(1, 0));
        var disabled = UiKit.Button(canvas.Owner, "JumpHere", "Jump here");
        disabled.RectOf().Place(new Vector2(1, 1), new Vector2(-60, -270), new Vector2(360, 110), new Vector2(1, 1));
        disabled.Interactable = false;

        var list = UiKit.ScrollList(canvas.Owner, "Stops", background: Palette.Paper.WithAlpha(0.8f));
        list.RectOf().Place(new Vector2(1, 0.5f), new Vector2(-40, 120), new Vector2(330, 420), new Vector2(1, 0.5f));
        // Height of the twelve rows made below, each 90 high at a spacing of 100 with 10 above it:
        // the last one starts at 1110 and ends at 1200. This factor and the loop's bound have to
        // change together.
        list.Content!.SizeDelta = new Vector2(0, 12 * 100);
        for (int i = 0; i < 12; i++)
        {
            var item = UiKit.Text(list.Content.Owner, "Stop" + i, "Stop " + (i + 1).ToString(CultureInfo.InvariantCulture) + " · Mill", UiKit.FontSmall, TextAnchor.MiddleLeft);
            item.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -i * 100 - 10), new Vector2(290, 90), new Vector2(0.5f, 1));
        }
        // Done last, when the content has its height and its rows. An offset of 130 falls inside
        // the second row, which covers 110 to 200, so the list is drawn with a row cut at its
        // edge.
        list.ScrollBy(130);
    }
}
