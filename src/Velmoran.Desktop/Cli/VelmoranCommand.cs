/*
 * Turns the arguments into a checked ProgramOptions and runs the guide from it, or carries out
 * `send`, `test` or --list-scenes. Run builds the command tree, parses, and either prints what is
 * wrong and returns 2 or invokes the chosen action. The root action calls Check, which stops at
 * the first bad value, and then RunProgram, which creates the session, picks the headless or
 * window loop and finishes the session's writes afterwards. The actions are closures over the
 * option objects made in Build, so values are read from the parse result through those same
 * objects. Messages printed here go through Say, which sanitizes them.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Velmoran.Desktop.Footage;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Rendering;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;
using Velmoran.Desktop.Window;
using Velmoran.Engine;

namespace Velmoran.Desktop.Cli;

/// <summary>The command line of `velmoran`: options, help, checks of values, and the `send` subcommand.</summary>
public static class VelmoranCommand
{
    /// <summary>Exit code for unusable options and script errors.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Runs the program for these arguments; the window, when there is one, through <paramref name="runWindow"/>.
    /// <paramref name="configure"/> runs after the guide is installed (tests add their own scenes there).
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null, Func<DesktopSession, int>? runWindow = null, bool logToConsole = true,
        Action<Engine.Loop.Runtime>? configure = null)
    {
        // The program's own output and error streams: the one place the command line prints to them.
#pragma warning disable RS0030
        output ??= Console.Out;
        error ??= Console.Error;
#pragma warning restore RS0030
        // The raw arguments are searched for a help switch because the descriptions are fixed
        // while the options are built, before anything is parsed.
        var root = Build(output, error, runWindow, logToConsole, configure, describePictures: args.Any(a => a is "--help" or "-h" or "-?"));

        // "@FILE" is send's own syntax, not a response file.
        var config = new ParserConfiguration { ResponseFileTokenReplacer = null };
        var result = root.Parse(args, config);
        // Problems are collected and printed before Invoke, so an action runs only for a command
        // line that Explain found nothing wrong with.
        var problems = CommandLineMessages.Explain(result, args);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Say(error, $"velmoran: {p}");
            Say(error, "Try 'velmoran --help'.");
            return UsageError;
        }
        // The exit code is whatever the chosen action returns. Help and version are actions too,
        // and write to the output given here.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The command line's options, help and actions.</summary>
    internal static Command Build(TextWriter output, TextWriter error, Func<DesktopSession, int>? runWindow, bool logToConsole, Action<Engine.Loop.Runtime>? configure,
        bool describePictures = false)
    {
        // Recursive makes the option valid after a subcommand as well, which `send` needs to find
        // the instance running on that folder. --host-socket is recursive for the same reason.
        var dataDir = new Option<string>("--data-dir") { Description = "Folder of preferences.json, persistent/, outbox/ and log.txt (default $XDG_DATA_HOME/velmoran or ~/.local/share/velmoran)", HelpName = "DIR", Recursive = true };
        var scene = new Option<string>("--scene") { Description = "First scene (default \"Start\")", HelpName = "NAME" };
        var host = new Option<bool>("--host") { Description = "Start as the host application does: from the boot scene \"Boot\"" };
        // Only a call for help looks at how pictures can be drawn here (it starts EGL, a few tens of milliseconds).
        string pictures = describePictures ? HeadlessPictures.Describe() : "drawn offscreen";
        var headless = new Option<bool>("--headless") { Description = $"No window: frames at 60 per second of real time. Pictures that are read (photos, screenshots) are {pictures}" };
        var fast = new Option<bool>("--fast") { Description = "With --headless: a virtual clock stepping 1/60 s per frame, frames as fast as they run" };
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames", HelpName = "N" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after S seconds of the clock in use", HelpName = "S" };
        var script = new Option<string>("--script") { Description = "Play a device script; exit 1 when an expectation fails or a durable write failed, 2 on a script error", HelpName = "FILE" };
        var record = new Option<string>("--record") { Description = "Record the visit as a device script in FILE (a test of it), and the walk as a GPX track beside it (FILE's name with .gpx); in the window F9 stops and starts recording", HelpName = "FILE" };
        var location = new Option<string>("--location") { Description = "Where positions come from: sim[:LAT,LON] (default: the site's start point) | gpsd[:HOST[:PORT[:DEVICE]]] | gpx:FILE | nmea:FILE|DEVICE", HelpName = "SPEC" };
        var replaySpeed = new Option<double?>("--replay-speed") { Description = "Replay a gpx or nmea recording X times faster than it was recorded (default 1)", HelpName = "X" };
        var maxGap = new Option<double?>("--max-gap") { Description = "Shorten every pause of a gpx or nmea recording to at most SECONDS", HelpName = "SECONDS" };
        var loop = new Option<bool>("--loop") { Description = "Start a gpx or nmea replay again when it ends" };
        var screen = new Option<string>("--screen") { Description = "The phone screen in pixels (default 1080x1920), shown scaled in the window", HelpName = "WxH" };
        var hostSocket = new Option<string>("--host-socket") { Description = "Where host messages are received (default run/host.sock in the data folder); a folder others can enter gets a private folder inside", HelpName = "PATH", Recursive = true };
        var noHostSocket = new Option<bool>("--no-host-socket") { Description = "Do not listen for host messages" };
        var seed = new Option<int?>("--seed") { Description = "Seed for the simulated receiver's noise (a few metres of jitter, drop-outs); without it positions are exact", HelpName = "N" };
        var deny = new Option<bool>("--deny-permissions") { Description = "The simulated phone refuses the camera and location permissions" };
        var camera = new Option<string>("--camera") { Description = "The phone's back camera: sim (the simulated valley, default) | video:FILE (footage played in the clock's time, its rotation kept) | v4l2[:DEVICE] (a webcam, default /dev/video0)", HelpName = "SPEC" };
        var cameraOffset = new Option<double?>("--camera-offset") { Description = "Start the --camera video SECONDS in, to line it up with a --location track", HelpName = "SECONDS" };
        var recordScreens = new Option<bool>("--record-screens") { Description = "A recording (--record or F9) writes an expect-screenshot at each scene change (velmoran test --update-references then writes the pictures)" };
        // For `velmoran test`, which runs each script as a child of its own.
        var updateReferences = new Option<bool>("--update-references") { Description = "expect-screenshot writes the screen as its reference picture instead of comparing", Hidden = true };
        var scriptResult = new Option<string>("--script-result") { Description = "Write what the script did (steps, pictures, route) as JSON", HelpName = "FILE", Hidden = true };
        // For child runs of tests on a loaded machine, which check that the writes are waited for, not how fast the disk is.
        var writeWait = new Option<double?>("--write-wait") { Description = "How long the exit and the answer to a host message wait for accepted writes to reach the disk (default 5 and 2)", HelpName = "SECONDS", Hidden = true };
        var basemap = new Option<string>("--basemap") { Description = "An offline MBTiles raster tile set (PNG or JPEG tiles) drawn under the site map (M); checked at start, a file that cannot be used is refused", HelpName = "FILE" };
        var occlusion = new Option<string>("--occlusion") { Description = "on (default): the simulated camera measures depth and the valley hides AR content behind or below its ground; off: the plain overlay, as a phone without depth shows it", HelpName = "on|off" };
        var listScenes = new Option<bool>("--list-scenes") { Description = "Print the names of the scenes (for --scene, StartAnyScene and scripts' expect-scene), one a line, and exit" };
        var verbose = new Option<bool>("--verbose") { Description = "Every log line on the console too (by default it shows warnings, errors and a start summary; log.txt keeps every line)" };
        // Declares further options of its own. They take part in two places below: All adds them
        // to the root command, and Apply copies their values into the options in Check.
        var dataFolder = new DataFolderOptions();

        var root = new Command("velmoran",
            "Velmoran: the site guide on the desktop, with a simulated phone, in a window; --headless runs it without one.\n" +
            "A window run exits 2 when no display can be reached (DISPLAY unset, or nobody answers there).\n" +
            "Keys: W A S D or arrows walk (Shift runs), right-drag or I J K L turn the phone, left click touches, wheel scrolls,\n" +
            "F1 device panel, M site map, P background and back, F9 records the visit, F12 screenshot, Esc quits.\n" +
            "Device script commands: position, walk, face, look-at, wait, tap, press, type, toggle, select, host, screenshot,\n" +
            "expect-scene, expect-text, expect-pref, expect-visible, expect-hidden, expect-file, expect-screenshot, quit.");
        root.Options.Add(new HelpOption());
        root.Options.Add(new VersionOption());
        // An option missing from this list is unknown to the parser, even if it is declared above
        // and read in Check. Add a new one here too.
        foreach (var o in new Option[] { dataDir, scene, host, headless, fast, frames, seconds, script, record, location, replaySpeed, maxGap, loop, screen, hostSocket, noHostSocket, seed, deny, occlusion, basemap, camera, cameraOffset, recordScreens, updateReferences, scriptResult, writeWait, verbose, listScenes })
            root.Options.Add(o);
        foreach (var o in dataFolder.All) root.Options.Add(o);

        var operation = new Argument<string>("OPERATION") { Description = $"One of {string.Join(", ", HostMessages.Operations)}" };
        var argument = new Argument<string?>("ARGUMENT") { Description = "The message's argument; @FILE sends the file's text, @@ starts a literal @", Arity = ArgumentArity.ZeroOrOne };
        var send = new Command("send", "Deliver one host message to the velmoran running on the data folder (or listening at --host-socket) and print its answer (exit 0 when accepted, 1 otherwise)");
        send.Arguments.Add(operation);
        send.Arguments.Add(argument);
        root.Subcommands.Add(send);
        root.Subcommands.Add(TestCommand.Build(output, error));

        // An absent and an empty --data-dir both give the default folder here. Callers that must
        // refuse the empty one ask DataDirectoryProblem first.
        string DataDirectory(ParseResult r) => Path.GetFullPath(r.GetValue(dataDir) is { Length: > 0 } d ? d : ProgramOptions.DefaultDataDirectory());
        // A chosen socket path wins and goes through Resolve; otherwise the path follows from the
        // data folder. The program and `send` both use this function, so the same options lead
        // both to the same socket.
        string SocketPath(ParseResult r) => r.GetValue(hostSocket) is { Length: > 0 } p ? SocketPlace.Resolve(p) : SocketPlace.DefaultPath(DataDirectory(r));

        // A data folder named as nothing, or as a file, is said in our words before anything uses it.
        string? DataDirectoryProblem(ParseResult r)
        {
            // Matches only an option given as an empty text; an absent one is null and goes on
            // with the default folder.
            if (r.GetValue(dataDir) is { Length: 0 }) return "--data-dir needs a folder name; it was given empty (leave it out for the default folder)";
            string d = DataDirectory(r);
            // A path where nothing exists yet is no problem, only one taken by a file.
            return File.Exists(d) && !Directory.Exists(d) ? $"--data-dir {d} is a file, not a folder; name a folder (it is made when missing)" : null;
        }

        send.SetAction(r =>
        {
            // The data folder matters to `send` only as the way to the socket. With --host-socket
            // given, its problems are not looked at.
            if (r.GetValue(hostSocket) is not { Length: > 0 } && DataDirectoryProblem(r) is { } problem)
            {
                Say(error, $"velmoran send: {problem}");
                return 1;
            }
            return Send(SocketPath(r), r.GetValue(operation)!, r.GetValue(argument), output, error);
        });
        root.SetAction(r =>
        {
            // Prints the reason and returns null, so that each check can end with `return
            // Fail(...)` and the action below turns the null into exit code 2.
            ProgramOptions? Fail(string message) { Say(error, $"velmoran: {message}"); return null; }
            // Comes before Check, so the scenes are listed without testing the other options'
            // values.
            if (r.GetValue(listScenes)) return ListScenes(output, configure);
            var options = Check();
            if (options is null) return UsageError;
            return RunProgram(options, error, runWindow, logToConsole, configure);

            // Returns the finished options, or null once a reason has been printed. Later checks
            // read what earlier steps stored in `o`, so their order matters; each `with` makes a
            // changed copy, and the result must be assigned back to `o`.
            ProgramOptions? Check()
            {
                if (DataDirectoryProblem(r) is { } folderProblem) return Fail(folderProblem);
                // Takes the values over mostly as given. Options that need parsing or depend on
                // others are added by the steps below, and until then hold the record's defaults.
                var o = new ProgramOptions
                {
                    DataDirectory = DataDirectory(r),
                    Scene = r.GetValue(scene),
                    ForHost = r.GetValue(host),
                    Headless = r.GetValue(headless),
                    Fast = r.GetValue(fast),
                    Frames = r.GetValue(frames),
                    Seconds = r.GetValue(seconds),
                    ScriptPath = r.GetValue(script),
                    RecordPath = r.GetValue(record) is { } rp ? rp : null,
                    LoopReplay = r.GetValue(loop),
                    HostSocketPath = SocketPath(r),
                    HostSocketChosen = r.GetValue(hostSocket) is { Length: > 0 },
                    NoHostSocket = r.GetValue(noHostSocket),
                    Seed = r.GetValue(seed),
                    DenyPermissions = r.GetValue(deny),
                    Verbose = r.GetValue(verbose),
                    BasemapPath = r.GetValue(basemap) is { Length: > 0 } b ? Path.GetFullPath(b) : null,
                    RecordScreens = r.GetValue(recordScreens),
                    UpdateReferences = r.GetValue(updateReferences),
                    ScriptResultPath = r.GetValue(scriptResult) is { Length: > 0 } sr ? Path.GetFullPath(sr) : null,
                };
                // Returns a new record with the data folder options filled in, so it must come
                // after the initializer and its result must be kept.
                o = dataFolder.Apply(r, o);
                if (r.GetValue(occlusion) is { } occ)
                {
                    if (occ is not ("on" or "off")) return Fail($"bad --occlusion '{occ}': expected on or off");
                    o = o with { Occlusion = occ == "on" };
                }
                // An absent --scene is null and means the guide's own first scene; only an empty
                // name is refused.
                if (o.Scene is { Length: 0 }) return Fail("--scene needs a scene name");
                if (o.Scene is not null && o.ForHost) return Fail("--host starts from \"Boot\"; give either --host or --scene");
                if (o.Fast && !o.Headless) return Fail("--fast needs --headless (a window runs in real time)");
                if (o.Frames is < 0) return Fail("--frames must be 0 or more");
                // NaN has to be caught here, as the comparison with 0 below is false for it and
                // would let it through.
                if (o.Seconds is { } s && !double.IsFinite(s)) return Fail("--seconds needs a number of seconds that is not infinite");
                if (o.Seconds is < 0) return Fail("--seconds must be 0 or more");
                if (r.GetValue(screen) is { } sc)
                {
                    if (ProgramOptions.ParseScreen(sc) is not { } size) return Fail($"bad --screen '{sc}': expected WIDTHxHEIGHT in pixels, each from 16 to 8192, for example 1080x1920");
                    o = o with { ScreenWidth = size.Width, ScreenHeight = size.Height };
                }
                if (r.GetValue(location) is { } loc)
                {
                    // Parse gives null exactly when it has set a reason, and that reason already
                    // quotes the whole --location text.
                    if (LocationSpec.Parse(loc, out string why) is not { } spec) return Fail(why);
                    // A device or FIFO counts as existing too, so a live nmea source passes this
                    // test. What the file holds is judged later, when the provider is made.
                    if (spec.Kind is LocationKind.Gpx or LocationKind.Nmea && !File.Exists(spec.File)) return Fail($"cannot read {spec.File}: no such file");
                    o = o with { Location = spec };
                }
                // Called even without --location: the spec is then the simulated default, and that
                // is how --replay-speed without a recording gets refused.
                if (ReplayTiming(o.Location, r.GetValue(replaySpeed), r.GetValue(maxGap), out string timingError) is not { } timed) return Fail(timingError);
                o = o with { Location = timed };
                // Reads the kind from the location stored above, so it has to stay after the
                // --location step.
                if (o.LoopReplay && o.Location.Kind is not (LocationKind.Gpx or LocationKind.Nmea)) return Fail("--loop needs --location gpx:FILE or nmea:FILE");
                // Seed 0 counts as given, since only null means no noise was asked for.
                if (o.Seed is not null && o.Location.Kind != LocationKind.Simulated) return Fail("--seed adds noise to the simulated walker; it needs --location sim");
                if (o.ScriptPath is { } sp && !File.Exists(sp)) return Fail($"cannot read script {sp}: no such file");
                // Problem gives null for a usable tile set and otherwise the reason, so a bad file
                // stops the start before a session exists.
                if (o.BasemapPath is { } bp && Basemap.MbTilesFile.Problem(bp) is { } unusable) return Fail($"--basemap {bp} cannot be used: {unusable}");
                if (r.GetValue(camera) is { } cam)
                {
                    if (CameraSpec.Parse(cam, out string why) is not { } spec) return Fail(why);
                    o = o with { Camera = spec };
                }
                // Must follow the --camera step, because it looks at the camera kind stored there.
                // A negative offset is accepted; only NaN and the infinities are refused.
                if (r.GetValue(cameraOffset) is { } offset)
                {
                    if (!double.IsFinite(offset)) return Fail($"--camera-offset must be a number of seconds, not {Invariant(offset)}");
                    if (o.Camera.Kind != CameraKind.Video) return Fail("--camera-offset lines up a video; it needs --camera video:FILE");
                    o = o with { CameraOffset = offset };
                }
                if (r.GetValue(writeWait) is { } wait)
                {
                    // The finite test also covers NaN, for which both comparisons are false. The
                    // upper bound is one hour, itself included.
                    if (!double.IsFinite(wait) || wait <= 0 || wait > 3600) return Fail($"--write-wait must be a number of seconds above 0 and at most 3600, not {Invariant(wait)}");
                    o = o with { WriteWait = TimeSpan.FromSeconds(wait) };
                }
                // A window records on F9 as well; a run without one records only with --record.
                if (o.RecordScreens && o.RecordPath is null && o.Headless) return Fail("--record-screens needs --record FILE (or a window, where F9 records)");
                // Both belong to a script run: the first changes what expect-screenshot does, the
                // second writes down what the script did.
                if ((o.UpdateReferences || o.ScriptResultPath is not null) && o.ScriptPath is null) return Fail("--update-references and --script-result need --script FILE");
                if (o.RecordPath is { } rec)
                {
                    // Needs the script path to refuse recording over the script being played. The
                    // full path replaces the given one, so later changes of the current folder do
                    // not move the recording.
                    if (RecordingTarget(rec, o.ScriptPath, out string why) is not { } full) return Fail(why);
                    o = o with { RecordPath = full };
                }
                // Asked for a window where none can open: said before anything is opened (the window library would crash).
                if (!o.Headless && runWindow is null && DisplayCheck.WhyNoWindow is { } noWindow) return Fail($"{noWindow}; give --headless to run without a window");
                return o;
            }
        });
        return root;
    }

    /// <summary>
    /// The full path of a --record file, or null with a reason: a file name without control characters, in a folder
    /// this user may write to (or make), not the script played, and neither it nor its GPX file a folder or a file
    /// that cannot be written. Checked at start, so a recording that could not be kept never starts.
    /// </summary>
    private static string? RecordingTarget(string path, string? scriptPath, out string error)
    {
        error = "";
        // Messages show the path with control characters made harmless, while the checks work on
        // the path as given.
        string shown = Logger.Sanitize(path);
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"bad --record '{shown}': {e.Message}";
            return null;
        }
        // The track is written beside the script, so both paths have to be free and writable
        // before the recording starts.
        string gpx = Recording.VisitRecorder.GpxPathFor(full);
        // Null when the path is a root; the checks on the parent folder are then skipped.
        string? dir = Path.GetDirectoryName(full);
        // The first test that matches sets the reason, and only a path that passes them all is
        // returned. Later tests build on earlier ones: the folder probe, which briefly makes a
        // file, runs only once the name itself is acceptable, and the write test comes after
        // folders have been ruled out.
        if (path.Length == 0 || path.EndsWith('/') || Directory.Exists(full)) error = $"--record needs a file name, not the folder '{shown}'";
        else if (path.Any(char.IsControl)) error = $"--record '{shown}': a file name with control characters would be hard to find and to type; name another file";
        else if (scriptPath is not null && string.Equals(Path.GetFullPath(scriptPath), full, StringComparison.Ordinal)) error = "--record would write over the script being played; name another file";
        else if (dir is not null && File.Exists(dir)) error = $"--record '{shown}': {Logger.Sanitize(dir)} is a file, not a folder";
        else if (NearestFolder(dir) is { } existing && !CanCreateIn(existing)) error = $"--record '{shown}': new files cannot be made in {Logger.Sanitize(existing)} (no permission, or a read-only folder)";
        else if (Directory.Exists(gpx)) error = $"--record '{shown}': its track {Logger.Sanitize(gpx)} would go where a folder is";
        else if (Array.Find([full, gpx], f => File.Exists(f) && !CanOpenForWriting(f)) is { } locked) error = $"--record '{shown}': {Logger.Sanitize(locked)} exists and cannot be written over";
        else return full;
        // Reached only when one of the branches above has set the reason.
        return null;
    }

    /// <summary>The folder itself, or (when it is still to be made, as the recording makes it) the nearest one above it that exists.</summary>
    private static string? NearestFolder(string? dir)
    {
        // Climbs one level at a time: for /a/b/c with only /a present it tries /a/b/c, then /a/b,
        // and returns /a. GetDirectoryName gives null above the root, which ends the loop.
        for (string? d = dir; d is not null; d = Path.GetDirectoryName(d))
            if (Directory.Exists(d)) return d;
        return null;
    }

    /// <summary>Whether a file can be made in the folder: tried with a file of our own, gone again at once (the system alone knows for sure).</summary>
    private static bool CanCreateIn(string dir)
    {
        // Permission bits alone would miss a read-only mount or an access list, so the answer
        // comes from a real attempt.
        try
        {
            // CreateNew with a fresh GUID in the name cannot overwrite an existing file, and
            // DeleteOnClose removes the probe when the method returns.
            using var probe = new FileStream(Path.Combine(dir, $".velmoran-check-{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether an existing file may be written; opening it so changes nothing in it.</summary>
    private static bool CanOpenForWriting(string file)
    {
        try
        {
            // FileMode.Open neither creates nor truncates, so the content survives the test.
            // Sharing read and write keeps the test itself from failing merely because another
            // program has the file open in a mode that allows it.
            using var f = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The spec with --replay-speed and --max-gap applied, or null with a reason.</summary>
    private static LocationSpec? ReplayTiming(LocationSpec spec, double? speed, double? maxGap, out string error)
    {
        error = "";
        // Null means the option was not given, so a simulated or gpsd location passes as long as
        // neither is set. When both are given without a recording, the message names
        // --replay-speed.
        if ((speed is not null || maxGap is not null) && !spec.IsRecording)
            error = $"{(speed is not null ? "--replay-speed" : "--max-gap")} is for recorded tracks; it needs --location gpx:FILE or nmea:FILE";
        else if (speed is { } x && !(double.IsFinite(x) && x > 0))
            error = $"--replay-speed must be a number above 0 (2 replays twice as fast), not {Invariant(x)}";
        else if (maxGap is { } g && !(double.IsFinite(g) && g > 0))
            error = $"--max-gap must be a number of seconds above 0, not {Invariant(g)}";
        else
            return spec with { ReplaySpeed = speed ?? 1, MaxGap = maxGap };
        // Reached only with a reason set. On success the branch above returned a copy: no speed
        // and a gap of 5 give ReplaySpeed 1 and MaxGap 5.
        return null;
    }

    /// <summary>
    /// Creates the session, runs it and finishes it, and returns the exit code. A StartupException
    /// during creation becomes one line and code 2; exceptions of the run itself are not caught
    /// here.
    /// </summary>
    private static int RunProgram(ProgramOptions options, TextWriter error, Func<DesktopSession, int>? runWindow, bool logToConsole, Action<Engine.Loop.Runtime>? configure)
    {
        // A caller's own runWindow takes the place of the real window, so no surface is opened for
        // it.
        bool windowed = !options.Headless && runWindow is null;
        DesktopSession session;
        WindowSurface? surface = null;
        try
        {
            if (windowed)
            {
                // The window opens (hidden, fonts rasterised on workers) while the guide starts on another thread:
                // each is about half of a window's start-up.
                FontAtlasImages.Begin(FontSet.DefaultAssetsFolder);
                // Started before the window opens so that the two overlap. The task is waited for
                // below, and nothing uses the session before that.
                var starting = Task.Run(() => DesktopSession.Create(options, logToConsole, configure));
                var w = WindowOptions(options, surface: null);
                // Stays on the calling thread, while the session is made on a pool thread. The
                // reason for a failure is dropped here; the run goes on to RunWindow, which logs
                // and returns an error when the window cannot be opened.
                surface = WindowSurface.TryOpen(options.ScreenWidth, options.ScreenHeight, DesktopWindow.DefaultWidth, DesktopWindow.DefaultHeight, w.Title, w.AssetsFolder, out _);
                // GetResult rethrows the task's own exception, where Wait would wrap it in an
                // AggregateException that the StartupException handler below would not catch.
                session = starting.GetAwaiter().GetResult();
            }
            else session = DesktopSession.Create(options, logToConsole, configure);
        }
        catch (StartupException e)
        {
            // The surface may already be open when the session turns out to have failed, and the
            // using blocks below are not reached in that case.
            surface?.Dispose();
            Say(error, $"velmoran: {e.Message}");
            return UsageError;
        }
        // The inner using ends first: the surface is disposed before the session.
        using (session)
        using (surface)
        {
            // Ctrl+C and SIGTERM end the run the way quitting does, so the accepted writes are finished.
            using var cancel = new CancellationTokenSource();
            // Setting Cancel keeps the system from ending the process at once; the token then lets
            // the loop stop by itself and Finish run.
            ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
#pragma warning disable RS0030 // Ctrl+C reaches the program through the console only
            Console.CancelKeyPress += onCancel;
#pragma warning restore RS0030
            // Same idea as for Ctrl+C: Cancel holds back the default ending. The registration
            // lasts until this block is left.
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; cancel.Cancel(); });
            try
            {
                int code = Run(session, options, runWindow, surface, cancel.Token);
                // Runs whatever code the loop returned, so a failed run has its writes finished
                // too. The run's code wins: 2 and 1 give 2, while 0 and 1 give 1.
                int finished = session.Finish();
                return code != 0 ? code : finished;
            }
            finally
            {
#pragma warning disable RS0030 // the Ctrl+C handler set above
                // The event is static and would otherwise keep the handler for the life of the
                // process. It is removed before the token source it cancels is disposed.
                Console.CancelKeyPress -= onCancel;
#pragma warning restore RS0030
            }
        }
    }

    /// <summary>
    /// Headless is looked at first, so a supplied runWindow is not used in a headless run. The
    /// token goes to the two built-in loops; a supplied runWindow gets only the session.
    /// </summary>
    private static int Run(DesktopSession session, ProgramOptions options, Func<DesktopSession, int>? runWindow, WindowSurface? surface, CancellationToken cancel)
    {
        if (options.Headless) return session.RunHeadless(cancel);
        return runWindow is not null ? runWindow(session) : RunWindow(session, surface, cancel);
    }

    /// <summary>
    /// Called twice in a window run: first without a surface, just to read the title and assets
    /// folder for opening one, then with that surface for the window itself.
    /// </summary>
    private static DesktopWindowOptions WindowOptions(ProgramOptions o, WindowSurface? surface) => new()
    {
        ScreenWidth = o.ScreenWidth,
        ScreenHeight = o.ScreenHeight,
        ScreenshotFolder = Path.Combine(o.DataDirectory, "screenshots"),
        SiteMap = new SiteMapFeatures(),
        Basemap = o.BasemapPath,
        PlacementFile = Path.Combine(o.DataDirectory, "window.json"),
        Surface = surface,
    };

    /// <summary>The window's frame loop, driven by the session's frame driver (so the script and the recorder run in its order).</summary>
    private static int RunWindow(DesktopSession session, WindowSurface? surface, CancellationToken cancel)
    {
        // Shares the session's runtime, phone and driver, so the window shows and steps the same
        // guide that the script and the recorder work on. It is disposed before the surface and
        // the session.
        using var window = new DesktopWindow(session.Runtime, session.Phone, WindowOptions(session.Options, surface), session.Driver);
        if (!window.Open())
        {
            // Why is logged by the window; a run asked for a window does not go on without one.
            session.Log.Error("Stopping: the window could not be opened (give --headless to run without a window)");
            // Returned like any run's code, so RunProgram still finishes the session afterwards.
            return UsageError;
        }
        // The recorder is attached only once the window is open, and there may be none.
        session.Recorder?.Attach(window);
        // Kept outside the callback so that the note about the ended script is logged once and not
        // at each call.
        bool told = false;
        window.Run(() =>
        {
            // Matches only a script that has passed without asking to quit. With no script the
            // property is null and the pattern fails.
            if (!told && session.Script is { Status: ScriptStatus.Passed, QuitRequested: false })
            {
                told = true;
                session.Log.Summary("The script has ended without 'quit'; the window stays open (Esc or closing the window quits)");
            }
            // True keeps the loop going. Ctrl+C and SIGTERM arrive here through the token, and the
            // session has its own reasons to stop, judged for a windowed run.
            return !cancel.IsCancellationRequested && !session.ShouldStop(windowed: true);
        });
        // Read after the loop has ended, when the session's result for this run is settled.
        return session.ExitCode;
    }

    /// <summary>
    /// Sends one message and waits for its answer: 0 when the answer counts as accepted, 1 when it
    /// does not, the file cannot be read or the exchange fails.
    /// </summary>
    private static int Send(string socketPath, string operation, string? argument, TextWriter output, TextWriter error)
    {
        argument ??= "";
        if (argument.StartsWith("@@", StringComparison.Ordinal)) argument = argument[1..];
        else if (argument.StartsWith('@'))
        {
            string file = argument[1..];
            // The whole file is sent as text, line ends included. An argument of just @ names no
            // file, and the ArgumentException from that is reported like an unreadable file.
            try { argument = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Say(error, $"velmoran send: cannot read {file}: {e.Message}");
                return 1;
            }
        }
        string answer;
        // Blocks until the answer is there or 10 seconds have passed. GetResult throws the
        // original exception, so the handlers below can tell the cases apart by type.
        try { answer = HostSocketClient.SendAsync(socketPath, operation, argument, TimeSpan.FromSeconds(10)).GetAwaiter().GetResult(); }
        catch (IOException e)
        {
            Say(error, $"velmoran send: {e.Message}");
            return 1;
        }
        catch (SocketException e)
        {
            // SocketException does not derive from IOException, so the handler above would not
            // catch it.
            Say(error, $"velmoran send: the instance at {socketPath} closed the connection before it answered: {e.Message}");
            return 1;
        }
        catch (OperationCanceledException)
        {
            // The number in this text repeats the time limit passed to SendAsync; change both
            // together.
            Say(error, $"velmoran send: the instance at {socketPath} did not answer within 10 s");
            return 1;
        }
        // A refusal is printed to the normal output as well; only the exit code sets it apart.
        Say(output, answer);
        return HostSocketClient.IsOk(answer) ? 0 : 1;
    }

    /// <summary>The scenes a run can open, as the guide registers them; opens no data folder and writes nothing.</summary>
    private static int ListScenes(TextWriter output, Action<Runtime>? configure)
    {
        // Runtime needs a folder path, so it gets a unique name under the temp folder that is not
        // created here, and the user's own data folder stays out of it.
        string nowhere = Path.Combine(Path.GetTempPath(), $"velmoran-scenes-{Guid.NewGuid():N}");
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = nowhere, ReadOnlyData = true, Log = new Logger() });
        // The guide goes in first and the caller's configure second, the order Run promises, so
        // scenes added there are listed too.
        Guide.Install(runtime);
        configure?.Invoke(runtime);
        foreach (var name in runtime.SceneDirectory.Names) Say(output, name);
        return 0;
    }

    /// <summary>One line to the terminal: what came from outside in it (names, file contents) cannot steer the terminal.</summary>
    private static void Say(TextWriter to, string line) => to.WriteLine(Logger.Sanitize(line));

    /// <summary>
    /// Keeps the decimal point whatever the system's language: 1.5 prints as 1.5 and not 1,5, the
    /// form the options themselves are typed in.
    /// </summary>
    internal static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
