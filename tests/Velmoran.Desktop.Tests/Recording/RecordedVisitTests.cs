/*
 * Tests VisitRecorder by a round trip: a scripted visit is played with a recorder watching, and
 * the script and GPX track it writes are parsed, validated and replayed. Play is the frame loop
 * used for visits and replays alike, and Record wraps it to produce a recording for the tests that
 * inspect one. One test goes through the whole command line instead and compares the two data
 * folders. The last two drive the recorder by hand, to measure its allocations and to look at the
 * files before it is stopped.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Schema;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Recording;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Tests.Recording;

/// <summary>A visit played by a device script is recorded, and the recording, replayed, ends where the visit did.</summary>
// Headless runs of the program draw their pictures with the process's one drawing state: they run alone.
[Collection(ProcessWide.Name)]
public class RecordedVisitTests : IDisposable
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// The start of the visit. The simulated phone is placed here, and At measures its offsets from
    /// here.
    /// </summary>
    private const double Lat = -40.2270, Lon = 175.9120;
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-record-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Gives the point so many metres east and north of the start as the "lat lon" text a script
    /// takes. The round-trip format and the invariant culture make the parsed numbers equal the
    /// computed ones, with a decimal point on any machine.
    /// </summary>
    private static string At(double east, double north)
    {
        var (lat, lon) = GeoMath.Offset(Lat, Lon, east, north);
        return lat.ToString("R", Inv) + " " + lon.ToString("R", Inv);
    }

    /// <summary>Three walks with a corner, a pause and a change of pace, a jump, turns and every kind of action.</summary>
    private static readonly string Visit = $"""
        position {Lat.ToString(Inv)} {Lon.ToString(Inv)}
        wait 0.5
        walk {At(0, 20)} 1.4
        walk {At(15, 20)} 1.4
        face 75 -10
        wait 1
        press Go
        type Name Kia ora  koutou
        toggle Flag on
        wait 0.25
        select Choice Beta gamma
        tap 100 100
        walk {At(15, 60)} 4
        position {At(200, 200)}
        face 300.5 12.25
        press Rock
        host SetDemoMode 1
        wait 2.5
        """;

    /// <summary>
    /// What a run leaves behind for the checks. Track has one entry per frame, with the clock's
    /// time and the phone's true position. The host is still open, and the caller disposes it.
    /// </summary>
    private sealed record Played(HeadlessHost Host, SimulatedPhone Phone, ScriptRunner Runner, List<(double T, double Lat, double Lon)> Track);

    /// <summary>Plays a script on the test scene as the program's headless loop does, with an optional recorder watching.</summary>
    private static Played Play(string script, string dataDir, Func<Runtime, SimulatedPhone, VisitRecorder?>? recorder = null)
    {
        // ThrowOnFailure and SynchronousWrites are both set for this host, and the data folder is
        // the caller's, so a visit and its replay never share preferences.
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, DataDirectory = dataDir });
        ScriptScene.Register(host.Runtime);
        host.Open(ScriptScene.Name);
        var phone = new SimulatedPhone(new SimulatedPhoneOptions { StartLatitude = Lat, StartLongitude = Lon });
        var runner = new ScriptRunner(DeviceScript.Parse(script, "visit.txt"), host.Runtime, phone) { BaseDirectory = dataDir, DataDirectory = dataDir };
        // The recorder needs the runtime and the phone, which exist only now, so the caller passes
        // a function that builds it. It is called before the first frame. Without one, or when it
        // returns null, the script is simply played.
        var rec = recorder?.Invoke(host.Runtime, phone);
        if (rec is not null) rec.Watch(runner);
        var track = new List<(double, double, double)>();
        // The frame limit turns a script that never finishes into a failed assertion below instead
        // of an endless loop.
        for (int frame = 0; frame < 100_000 && !runner.IsFinished; frame++)
        {
            // The order within a frame matters. The script acts first, then the phone moves to the
            // clock's time, and only then does the recorder look. A recorder called before
            // phone.Update would see the position of the frame before. The track entry is taken at
            // the same moment, so it can be compared with the recording.
            runner.BeforeFrame();
            phone.Update(host.Runtime.Clock);
            rec?.BeforeFrame();
            track.Add((host.Runtime.Clock.TimeExact, phone.TrueLatitude, phone.TrueLongitude));
            // A script that finishes in this frame still gets its last track entry, but the clock
            // is not advanced any further.
            if (runner.IsFinished) break;
            host.Step();
        }
        Assert.True(runner.IsFinished, "the script did not end");
        // Stopping comes before FinishWrites, so that the recording's last write is among those
        // waited for and the files can be read as soon as Play returns.
        rec?.Stop();
        host.Runtime.FinishWrites(TimeSpan.FromSeconds(5));
        return new Played(host, phone, runner, track);
    }

    /// <summary>
    /// Plays Visit with a recorder and returns the run, the text of the recorded script, and the
    /// path of the track, which lies beside the script under the same name with .gpx.
    /// </summary>
    private (Played Visit, string Script, string Gpx) Record()
    {
        string data = Path.Combine(_dir, "visit");
        string file = Path.Combine(_dir, "rec", "visit-recording.txt");
        // Set inside the callback and kept here, so the recorder can be checked after Play has
        // returned.
        VisitRecorder? made = null;
        var played = Play(Visit, data, (rt, phone) =>
        {
            // This text ends up in the recording's replay command, ahead of --script, which is why
            // it starts with a space. One of the tests looks for the joined result.
            made = new VisitRecorder(rt, phone) { ReplayOptions = " --scene ScriptScene" };
            // Started before the first frame, so the recording's time 0 is the time of the first
            // track entry. The rec folder does not exist yet, and Start has to cope with that.
            Assert.True(made.Start(file));
            return made;
        });
        Assert.True(played.Runner.Status == ScriptStatus.Passed, played.Runner.Message);
        Assert.False(made!.IsRecording);
        return (played, File.ReadAllText(file), Path.Combine(_dir, "rec", "visit-recording.gpx"));
    }

    [Fact]
    public void The_recording_says_what_happened_in_few_lines()
    {
        var (visit, script, _) = Record();
        // Play leaves the host open, so each test that records takes it over and disposes it at
        // its end.
        using var _h = visit.Host;
        var commands = DeviceScript.Parse(script, "rec.txt").Commands;
        var lines = commands.Select(c => c.Source).ToList();
        // Straight stretches at their speed, not a line a frame.
        var walks = commands.Where(c => c.Kind == ScriptCommandKind.Walk).ToList();
        // One walk line for each walk of the visit. The first covers 20 m at 1.4 m/s, about 14.3
        // seconds or some 857 frames at 60 a second, and must still come out as a single line.
        Assert.Equal(3, walks.Count);
        // A walk's numbers are latitude, longitude and speed. The speed is rounded to two
        // decimals, so a tiny difference from the script's value does not fail the test.
        Assert.Equal([1.4, 1.4, 4.0], walks.Select(w => Math.Round(w.Numbers[2], 2)));
        // The start and the jump. The jump must be recorded as a new position and not as a very
        // fast walk.
        Assert.Equal(2, commands.Count(c => c.Kind == ScriptCommandKind.Position));
        Assert.Contains("press Go", lines);
        // Looked up in the raw text, so the two spaces inside the name must have been written as
        // they were typed.
        Assert.Contains("type Name Kia ora  koutou", script.Split('\n'));
        Assert.Contains("toggle Flag on", lines);
        Assert.Contains("select Choice Beta gamma", script.Split('\n'));
        Assert.Contains("tap 100 100", lines);
        Assert.Contains("press Rock", lines);
        Assert.Contains("host SetDemoMode 1", script.Split('\n'));
        Assert.Contains("face 75 -10", lines);
        Assert.Contains("face 300.5 12.25", lines);
        // The recording ends with its expect-pref lines, and expect-scene stands just before them.
        // With 30 commands, 5 of them expect-pref, that is index 30 - 1 - 5 = 24.
        Assert.Equal("expect-scene ScriptScene", lines[lines.Count - 1 - commands.Count(c => c.Kind == ScriptCommandKind.ExpectPref)]);
        // The preferences the visit changed, as the test's end.
        var prefs = commands.Where(c => c.Kind == ScriptCommandKind.ExpectPref).Select(c => $"{c.Name}={c.Text}").ToList();
        // The comparison includes the order: the preferences are listed alphabetically by key.
        Assert.Equal(["choice=1", "flag=1", "name=Kia ora  koutou", "taps=1", "topleft=1"], prefs);
        Assert.Contains("--scene ScriptScene --script visit-recording.txt", script);
        // A bound on the whole recording. A recorder that wrote something for every frame would
        // pass it within the first second.
        Assert.True(commands.Count < 40, script);
    }

    [Fact]
    public void Replaying_the_recording_ends_in_the_same_place_scene_and_preferences()
    {
        var (visit, script, _) = Record();
        using var _h = visit.Host;
        // The replay gets an empty folder of its own, so any preference found there was set by the
        // replay.
        var replay = Play(script, Path.Combine(_dir, "replay"));
        using var _r = replay.Host;
        // The recording carries its own expect-scene and expect-pref lines, so Passed already
        // means that those held. The comparisons below go further, to position, heading, pitch and
        // duration.
        Assert.True(replay.Runner.Status == ScriptStatus.Passed, replay.Runner.Message + "\n" + script);
        Assert.Equal(visit.Host.Runtime.Scene!.Name, replay.Host.Runtime.Scene!.Name);
        Assert.Equal(Preferences(visit.Host.Runtime), Preferences(replay.Host.Runtime));
        // The distance is in metres, so the two end points must agree to within a micrometre.
        Assert.True(GeoMath.Distance(visit.Phone.TrueLatitude, visit.Phone.TrueLongitude, replay.Phone.TrueLatitude, replay.Phone.TrueLongitude) < 1e-6);
        Assert.Equal(visit.Phone.Heading, replay.Phone.Heading);
        Assert.Equal(visit.Phone.Pitch, replay.Phone.Pitch);
        // The replay keeps the visit's pace: it lasts as long, within a few frames.
        Assert.InRange(replay.Host.Runtime.Clock.TimeExact, visit.Host.Runtime.Clock.TimeExact - 0.1, visit.Host.Runtime.Clock.TimeExact + 0.2);
        // And it is a test: a visit that goes otherwise fails it.
        var other = Play(script.Replace("toggle Flag on", "toggle Flag off", StringComparison.Ordinal), Path.Combine(_dir, "other"));
        using var _o = other.Host;
        // With the toggle turned the other way, flag no longer ends as the recording expects, so
        // its expect-pref line fails and the message names the key. Had the replacement found
        // nothing to change, the replay would pass and this check would fail.
        Assert.Equal(ScriptStatus.Failed, other.Runner.Status);
        Assert.Contains("\"flag\"", other.Runner.Message);
    }

    /// <summary>
    /// Reads the preferences from the file on disk, not from memory, and turns the values into
    /// culture-independent text so that two dictionaries compare by content.
    /// </summary>
    private static Dictionary<string, string> Preferences(Runtime rt) =>
        PreferenceStore.ReadFile(rt.Preferences.FilePath, out _)!.ToDictionary(kv => kv.Key, kv => Convert.ToString(kv.Value, Inv)!);

    [Fact]
    public void The_walk_is_a_valid_GPX_1_1_track_that_our_reader_replays_to_the_same_positions()
    {
        var (visit, _, gpx) = Record();
        using var _h = visit.Host;
        var schemas = new XmlSchemaSet();
        // The schema comes from the constant in this class. With DTDs prohibited and no resolver,
        // reading it fetches nothing from outside, and the test works without a network.
        using (var schemaText = XmlReader.Create(new StringReader(GpxSubsetSchema), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            schemas.Add(XmlSchema.Read(schemaText, null)!);
        var settings = new XmlReaderSettings { ValidationType = ValidationType.Schema, Schemas = schemas };
        // An element the schema does not know can raise a mere warning, which .NET leaves
        // unreported by default. With this flag it reaches the handler and fails the test too.
        settings.ValidationFlags |= XmlSchemaValidationFlags.ReportValidationWarnings;
        var problems = new List<string>();
        // With a handler attached, validation problems are collected instead of thrown, so a
        // failure shows all of them at once.
        settings.ValidationEventHandler += (_, e) => problems.Add($"{e.Severity}: {e.Message}");
        // Validation happens as the reader advances, so the file is read to its end and the loop
        // needs no body.
        using (var reader = XmlReader.Create(gpx, settings)) while (reader.Read()) { }
        Assert.Empty(problems);

        var read = GpxReader.Read(File.OpenRead(gpx));
        Assert.Null(read.CutShort);
        // The visit lasts for thousands of frames, so at most 20 points means that the track keeps
        // the places where the movement changes and not every frame. At least 4 are needed for its
        // corners and the jump.
        Assert.InRange(read.Points.Count, 4, 20);
        var replay = new TrackReplay(read.Points, false, "gpx: visit-recording.gpx");
        // The track starts when the recording did (time 0 of the visit's clock).
        double start = visit.Track[0].T;
        // The largest distance in metres between the real walk and the replayed track, over every
        // frame of the visit.
        double worst = 0;
        foreach (var (t, lat, lon) in visit.Track)
        {
            // The visit's times are those of the runtime's clock, while the track counts from its
            // own start, hence the subtraction.
            replay.Seek(t - start);
            worst = Math.Max(worst, GeoMath.Distance(lat, lon, replay.Latitude, replay.Longitude));
        }
        // Milliseconds of its times are a few millimetres at a run; the jump lasts one frame.
        Assert.True(worst < 0.05 || IsOnlyAtTheJump(visit, replay, start), $"the replayed track is {worst:F3} m off the walk");
    }

    /// <summary>
    /// Asked only when some frame is 5 cm or more off. Returns true if each such frame is one in
    /// which the visit itself moved at least 50 m since the frame before. The jump from (15, 60) to
    /// (200, 200) is about 232 m, while the fastest walk, 4 m/s, covers about 7 cm in a frame at 60
    /// a second, so no walking frame can be excused this way.
    /// </summary>
    private static bool IsOnlyAtTheJump(Played visit, TrackReplay replay, double start)
    {
        for (int i = 0; i < visit.Track.Count; i++)
        {
            var (t, lat, lon) = visit.Track[i];
            replay.Seek(t - start);
            if (GeoMath.Distance(lat, lon, replay.Latitude, replay.Longitude) < 0.05) continue;
            // Off only in the frame of the jump.
            if (i == 0 || GeoMath.Distance(visit.Track[i - 1].Lat, visit.Track[i - 1].Lon, lat, lon) < 50) return false;
        }
        return true;
    }

    [Fact]
    public void A_headless_run_with_record_writes_a_test_that_a_replay_passes_with_the_same_data_folder()
    {
        // The out folder is not created here: the program has to make it for the recording.
        string visit = Path.Combine(_dir, "visit.txt"), rec = Path.Combine(_dir, "out", "rec.txt");
        File.WriteAllText(visit, Visit + "\nscreenshot shot.png\nquit\n");
        // Checks the exit code itself and shows the error text on failure, so the callers can
        // ignore the returned value. The location puts both runs at the same starting point, the
        // one Visit uses.
        int Run(string data, params string[] more)
        {
            var err = new StringWriter();
            int code = VelmoranCommand.Run(["--headless", "--fast", "--no-host-socket", "--scene", ScriptScene.Name, "--data-dir", data, "--location", $"sim:{Lat.ToString(Inv)},{Lon.ToString(Inv)}", .. more],
                new StringWriter(), err, logToConsole: false, configure: ScriptScene.Register);
            Assert.True(code == 0, err.ToString());
            return code;
        }
        // The first run plays the visit and records it. The second gets only the recording, with a
        // data folder of its own.
        Run(Path.Combine(_dir, "a"), "--script", visit, "--record", rec);
        string text = File.ReadAllText(rec);
        Assert.True(File.Exists(Path.Combine(_dir, "out", "rec.gpx")));
        // Exit code 0 already means that the recording's expectations held. The folder comparison
        // then covers what they leave out.
        Run(Path.Combine(_dir, "b"), "--script", rec);
        DataFoldersMatch(Path.Combine(_dir, "a"), Path.Combine(_dir, "b"), text);
    }

    /// <summary>The same preferences, key by key, and the same files of the persistent folder.</summary>
    internal static void DataFoldersMatch(string a, string b, string script)
    {
        // A file that cannot be read gives null and a reason, and the reason becomes the test's
        // failure.
        var pa = PreferenceStore.ReadFile(Path.Combine(a, "preferences.json"), out string ea) ?? throw new Xunit.Sdk.XunitException(ea);
        var pb = PreferenceStore.ReadFile(Path.Combine(b, "preferences.json"), out string eb) ?? throw new Xunit.Sdk.XunitException(eb);
        // Two empty files would match each other, so there has to be something to compare.
        Assert.True(pa.Count > 0);
        // The union of the keys catches a preference that only one side has. Ordinal order makes
        // the first one reported the same in every run.
        foreach (var key in pa.Keys.Union(pb.Keys).Order(StringComparer.Ordinal))
            Assert.True(pa.TryGetValue(key, out var va) && pb.TryGetValue(key, out var vb) && Equals(va, vb),
                $"preference {key}: {(pa.TryGetValue(key, out var x) ? x : "(none)")} recorded, {(pb.TryGetValue(key, out var y) ? y : "(none)")} replayed\n{script}");
        // Lists paths relative to the data folder, so that the two roots do not differ by name. A
        // missing persistent folder counts as one without files.
        string[] Files(string root) => Directory.Exists(Path.Combine(root, "persistent"))
            ? Directory.GetFiles(Path.Combine(root, "persistent"), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToArray()
            : [];
        Assert.Equal(Files(a), Files(b));
    }

    [Fact]
    public void While_no_recording_is_on_and_while_nothing_happens_a_frame_allocates_nothing()
    {
        using var host = new HeadlessHost();
        ScriptScene.Register(host.Runtime);
        host.Open(ScriptScene.Name);
        var phone = new SimulatedPhone(new SimulatedPhoneOptions { StartLatitude = Lat, StartLongitude = Lon });
        var rec = new VisitRecorder(host.Runtime, phone);
        // These frames come before any measuring, so that what is allocated once at the start is
        // not counted.
        for (int i = 0; i < 10; i++) { rec.BeforeFrame(); host.Step(); }
        // Counts the bytes this thread allocates over 300 calls of BeforeFrame. The counter only
        // grows, so a garbage collection in between does not disturb it. host.Step is left out of
        // the loop, which keeps the scene's own allocations out of the result.
        long Measure()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) rec.BeforeFrame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, Measure());
        rec.Start(Path.Combine(_dir, "idle.txt"));
        // The first frame of a recording has the starting state to take down. It runs outside the
        // measurement, which is about the frames in which nothing changes.
        rec.BeforeFrame();
        Assert.Equal(0, Measure());
        // Shows that the second measurement was made with the recording on, and not after a start
        // that failed.
        Assert.True(rec.Status.IsRecording);
    }

    [Fact]
    public void A_long_recording_is_on_disk_every_few_seconds_so_a_killed_program_leaves_what_was_recorded()
    {
        using var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, DataDirectory = Path.Combine(_dir, "data") });
        ScriptScene.Register(host.Runtime);
        host.Open(ScriptScene.Name);
        var phone = new SimulatedPhone(new SimulatedPhoneOptions { StartLatitude = Lat, StartLongitude = Lon });
        var rec = new VisitRecorder(host.Runtime, phone);
        string file = Path.Combine(_dir, "long.txt");
        rec.Start(file);
        // A walk of 30 m north at 1.4 m/s takes about 21 seconds.
        var (lat, lon) = GeoMath.Offset(Lat, Lon, 0, 30);
        phone.WalkTo(lat, lon, 1.4);
        // Runs one second past the checkpoint interval, counted at 60 frames a second, so that a
        // checkpoint falls due. An interval of 5 seconds, for example, would give (5 + 1) * 60 =
        // 360 frames.
        int frames = (int)((VisitRecorder.CheckpointSeconds + 1) * 60);
        // The same order as in Play: the phone moves, the recorder looks, and the host steps.
        for (int i = 0; i < frames; i++) { phone.Update(host.Runtime.Clock); rec.BeforeFrame(); host.Step(); }
        // The files may be read only once the writer has nothing left to do. If that takes more
        // than 10 seconds, the test fails here.
        Assert.True(host.Runtime.Writer.WaitIdle(TimeSpan.FromSeconds(10)));
        // Not stopped: what is on disk is the recording so far, a script that parses, and its track.
        Assert.True(rec.IsRecording);
        string text = File.ReadAllText(file);
        // This marker tells an unfinished recording from a finished one. It must be present now
        // and gone after Stop.
        Assert.Contains("recording under way", text);
        Assert.Contains(DeviceScript.Parse(text, "long.txt").Commands, c => c.Kind == ScriptCommandKind.Walk);
        Assert.NotEmpty(GpxReader.Read(File.OpenRead(Path.Combine(_dir, "long.gpx"))).Points);
        rec.Stop();
        // Stop leads to another write of the file, which has to be finished before the text is
        // read again.
        Assert.True(host.Runtime.Writer.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain("recording under way", File.ReadAllText(file));
    }

    /// <summary>
    /// The part of the GPX 1.1 schema a recorded track uses, with the standard's element order, types and bounds
    /// (latitude -90..90, longitude -180..180 exclusive, times as xsd:dateTime).
    /// </summary>
    private const string GpxSubsetSchema = """
        <?xml version="1.0" encoding="utf-8"?>
        <xsd:schema xmlns:xsd="http://www.w3.org/2001/XMLSchema" xmlns="http://www.topografix.com/GPX/1/1"
                    targetNamespace="http://www.topografix.com/GPX/1/1" elementFormDefault="qualified">
          <xsd:element name="gpx" type="gpxType"/>
          <xsd:complexType name="gpxType">
            <xsd:sequence>
              <xsd:element name="metadata" type="metadataType" minOccurs="0"/>
              <xsd:element name="wpt" type="wptType" minOccurs="0" maxOccurs="unbounded"/>
              <xsd:element name="trk" type="trkType" minOccurs="0" maxOccurs="unbounded"/>
            </xsd:sequence>
            <xsd:attribute name="version" type="xsd:string" use="required" fixed="1.1"/>
            <xsd:attribute name="creator" type="xsd:string" use="required"/>
            <xsd:anyAttribute namespace="http://www.w3.org/2001/XMLSchema-instance" processContents="skip"/>
          </xsd:complexType>
          <xsd:complexType name="metadataType">
            <xsd:sequence>
              <xsd:element name="name" type="xsd:string" minOccurs="0"/>
              <xsd:element name="desc" type="xsd:string" minOccurs="0"/>
              <xsd:element name="time" type="xsd:dateTime" minOccurs="0"/>
            </xsd:sequence>
          </xsd:complexType>
          <xsd:complexType name="trkType">
            <xsd:sequence>
              <xsd:element name="name" type="xsd:string" minOccurs="0"/>
              <xsd:element name="desc" type="xsd:string" minOccurs="0"/>
              <xsd:element name="trkseg" type="trksegType" minOccurs="0" maxOccurs="unbounded"/>
            </xsd:sequence>
          </xsd:complexType>
          <xsd:complexType name="trksegType">
            <xsd:sequence>
              <xsd:element name="trkpt" type="wptType" minOccurs="0" maxOccurs="unbounded"/>
            </xsd:sequence>
          </xsd:complexType>
          <xsd:complexType name="wptType">
            <xsd:sequence>
              <xsd:element name="ele" type="xsd:decimal" minOccurs="0"/>
              <xsd:element name="time" type="xsd:dateTime" minOccurs="0"/>
            </xsd:sequence>
            <xsd:attribute name="lat" type="latitudeType" use="required"/>
            <xsd:attribute name="lon" type="longitudeType" use="required"/>
          </xsd:complexType>
          <xsd:simpleType name="latitudeType">
            <xsd:restriction base="xsd:decimal"><xsd:minInclusive value="-90.0"/><xsd:maxInclusive value="90.0"/></xsd:restriction>
          </xsd:simpleType>
          <xsd:simpleType name="longitudeType">
            <xsd:restriction base="xsd:decimal"><xsd:minInclusive value="-180.0"/><xsd:maxExclusive value="180.0"/></xsd:restriction>
          </xsd:simpleType>
        </xsd:schema>
        """;
}
