/*
 * Feeds damaged copies of valid input to four readers: host message lines, device scripts, GPX
 * files and NMEA files. Each test takes mutations made from a fixed seed, lets the reader accept
 * or refuse each one, and checks the value or the reason it gives. Only the reader's own refusal
 * exception is caught, so any other exception fails the test. Each test ends with minimum counts
 * for both outcomes, since a corpus that was all refused or all accepted would prove little. The
 * two location tests share AssertSaneReplay, which also plays the track through.
 */
using System.Globalization;
using System.Text;
using Velmoran.Desktop.HostSocket;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Scripting;
using Velmoran.Desktop.Simulation;
using Velmoran.TestSupport;

namespace Velmoran.Desktop.Tests.Robustness;

/// <summary>
/// Hundreds of bad inputs generated (fixed seeds) from real ones: host message lines, device scripts, GPX tracks
/// and NMEA recordings. Each reader gives a result or one clear reason (a refusal, a script error with its line, a
/// file that is no GPX), never another exception; what does read is sane (positions on the globe, known operations),
/// and a mutated script that parses runs to its end without taking the program down.
/// </summary>
public sealed class BadInputCorpusTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-corpus-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The second and third lines carry JSON inside a JSON string, so damage can hit either level.
    /// The fourth has neither receiver nor argument, yet a message read from it must still report
    /// HostMessages.Receiver.
    /// </summary>
    private static readonly string[] HostLines =
    [
        HostMessages.ToLine("StartAR", "P03Panorama"),
        HostMessages.ToLine("SetLBARCcnfig", "{\"LBARScene\":\"ARGame\",\"ComparisonChart1_initParams\":\"{\\\"uid\\\":\\\"ComparisonChart1\\\",\\\"coordinateY\\\":-7.0}\"}"),
        HostMessages.ToLine("SetGameCcnfig", "{\"ghost1\":{\"id\":\"ghost1\",\"marker_type\":\"ghost\",\"lonLat\":[175.912,-40.226]}}"),
        "{\"operation\":\"ReturnFromARScene\"}",
        "{\"receiver\":\"ARManager\",\"operation\":\"SetDemoMode\",\"argument\":\"1\"}",
    ];

    [Fact]
    public void Mutated_host_message_lines_are_read_as_host_operations_or_refused_with_a_reason()
    {
        int refused = 0, read = 0;
        // Each line has its own seed, 100 to 104, so a failure comes back with the same text on
        // the next run.
        for (int i = 0; i < HostLines.Length; i++)
        foreach (var text in Mutations.Of(HostLines[i], 120, seed: 100 + i))
        {
            // As bytes on the wire: the text's UTF-8, sometimes with raw bytes that are no UTF-8 put in.
            var bytes = Encoding.UTF8.GetBytes(text).ToList();
            // The byte 0xFF occurs nowhere in valid UTF-8. A text of 8 ASCII characters gets it at
            // index 4, and an empty text becomes that single byte.
            if ((text.Length & 3) == 0) bytes.Insert(bytes.Count / 2, 0xff);
            var message = HostMessages.Parse(bytes.ToArray(), out string error);
            if (message is null) { refused++; Assert.False(string.IsNullOrWhiteSpace(error)); }
            else
            {
                read++;
                Assert.True(HostMessages.IsHostOperation(message.Operation), message.Operation);
                Assert.Equal(HostMessages.Receiver, message.Receiver);
            }
        }
        Assert.True(refused > 200 && read > 20, $"{refused} refused, {read} read: the corpus does not reach both sides");
    }

    private const string RealScript = """
        # a visitor walks to the lake and takes a picture
        position -40.2270 175.9120
        face 45 -5
        wait 0.5
        walk -40.2268 175.9122 1.4
        look-at -40.2260 175.9131 2
        tap 540 960
        press Go
        type Name Ana Maria
        toggle Flag on
        select Choice Beta gamma
        host SetDemoMode 1
        expect-scene ScriptScene
        expect-text Label Gone
        expect-pref name Ana Maria
        expect-visible Go
        expect-hidden Secret
        quit
        """;

    [Fact]
    public void Mutated_device_scripts_parse_or_fail_with_the_line_and_those_that_parse_run_to_their_end()
    {
        int errors = 0, ran = 0;
        // One host and one phone serve the whole corpus, so what a script leaves in them is still
        // there for the next one. The scene has to be registered before it can be opened by name.
        using var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true });
        using var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        ScriptScene.Register(host.Runtime);
        host.Open(ScriptScene.Name);
        foreach (var text in Mutations.Of(RealScript, 300, seed: 200))
        {
            DeviceScript script;
            try { script = DeviceScript.Parse(text, "m.vms"); }
            catch (ScriptException e)
            {
                errors++;
                // The message starts with the name handed to Parse.
                Assert.StartsWith("m.vms:", e.Message);
                continue;
            }
            // A script writes where its own lines say; the corpus leaves out screenshots and file checks.
            if (script.Commands.Any(c => c.Kind is ScriptCommandKind.Screenshot or ScriptCommandKind.ExpectFile)) continue;
            var runner = new ScriptRunner(script, host.Runtime, phone) { BaseDirectory = _dir, DataDirectory = _dir };
            // The bound of 7200 frames keeps a mutation that turns a wait into a huge one from
            // holding up the test.
            for (int frame = 0; frame < 60 * 120 && !runner.IsFinished; frame++)
            {
                // The script acts first, then the phone moves to the current clock, then the host
                // steps, so a command takes effect in the same frame. BeforeFrame can also end the
                // script, in which case no further frame is stepped.
                runner.BeforeFrame();
                if (runner.IsFinished) break;
                phone.Update(host.Runtime.Clock);
                host.Step();
            }
            ran++;
            // Failing is a fair outcome, as a mutated expectation may no longer hold; what is
            // required is a message saying why.
            if (runner.Status is ScriptStatus.Failed or ScriptStatus.Error) Assert.False(string.IsNullOrWhiteSpace(runner.Message));
            // A mutated script may have left the scene, and the next one expects to start in it.
            if (host.Scene?.Name != ScriptScene.Name) host.Open(ScriptScene.Name);
        }
        Assert.True(errors > 50 && ran > 20, $"{errors} script errors, {ran} run: the corpus does not reach both sides");
    }

    /// <summary>
    /// Waypoint, route and track stand together, and some track points lack ele or hdop, so
    /// mutations also meet optional parts.
    /// </summary>
    private const string RealGpx = """
        <?xml version="1.0" encoding="UTF-8"?>
        <gpx version="1.1" creator="field logger" xmlns="http://www.topografix.com/GPX/1/1">
          <wpt lat="-40.2265" lon="175.9131"><name>Lake</name></wpt>
          <rte><rtept lat="-40.2270" lon="175.9120"/><rtept lat="-40.2260" lon="175.9125"/></rte>
          <trk><name>walk</name><trkseg>
            <trkpt lat="-40.2270" lon="175.9120"><ele>310</ele><time>2026-06-01T10:00:00Z</time><hdop>0.8</hdop></trkpt>
            <trkpt lat="-40.2262" lon="175.9121"><time>2026-06-01T10:00:10Z</time></trkpt>
            <trkpt lat="-40.2255" lon="175.9124"><time>2026-06-01T10:00:20Z</time><hdop>1.6</hdop></trkpt>
            <trkpt lat="-40.2250" lon="175.9130"><time>2026-06-01T10:00:30Z</time></trkpt>
          </trkseg></trk>
        </gpx>
        """;

    [Fact]
    public void Mutated_gpx_files_give_sane_points_or_one_clear_reason()
    {
        int refused = 0, read = 0;
        foreach (var text in Mutations.Of(RealGpx, 300, seed: 300))
        {
            string file = Path.Combine(_dir, "walk.gpx");
            File.WriteAllText(file, text);
            try
            {
                // Without looping the replay has an end, which AssertSaneReplay plays up to and
                // past.
                var provider = Cli.DesktopSession.CreateLocation(Cli.LocationSpec.Parse("gpx:" + file, out _)!, loop: false, new Logger());
                read++;
                AssertSaneReplay(Assert.IsType<TrackReplay>(provider));
            }
            catch (Cli.StartupException e)
            {
                refused++;
                Assert.Contains(file, e.Message);
                // The reason must fit on one line; only white space at its end is forgiven.
                Assert.DoesNotContain('\n', e.Message.TrimEnd());
            }
        }
        Assert.True(refused > 30 && read > 30, $"{refused} refused, {read} read: the corpus does not reach both sides");
    }

    /// <summary>
    /// Bodies without checksums, which WithChecksum adds. The last two cross midnight: the time of
    /// day falls from 23:59:59 to 00:00:01, while AssertSaneReplay demands times that never go
    /// back, so the reader has to carry the day over.
    /// </summary>
    private static readonly string[] RealNmea =
    [
        "$GPGGA,101500.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,",
        "$GPRMC,101500.00,A,4013.6200,S,17554.7200,E,0.5,45.0,010626,,,A",
        "$GNGGA,101501.00,4013.6190,S,17554.7210,E,2,11,0.7,312.2,M,15.1,M,,",
        "$GPGSV,3,1,11,01,45,120,40,03,30,200,35,06,60,045,42,09,15,310,30",
        "$GNRMC,101502.00,A,4013.6180,S,17554.7220,E,0.6,44.0,010626,,,A",
        "$GPGGA,235959.00,4013.6300,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,",
        "$GPGGA,000001.00,4013.6310,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,",
    ];

    /// <summary>
    /// Drops an existing checksum, then XORs the characters after the leading one and appends the
    /// result as two hex digits. For "$AB" that is 0x41 ^ 0x42 = 0x03, giving "$AB*03"; an empty
    /// line becomes "*00".
    /// </summary>
    private static string WithChecksum(string body)
    {
        int star = body.IndexOf('*');
        if (star >= 0) body = body[..star];
        byte sum = 0;
        for (int i = 1; i < body.Length; i++) sum ^= (byte)body[i];
        return body + "*" + sum.ToString("X2", CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Mutated_nmea_recordings_give_sane_points_or_one_clear_reason()
    {
        int refused = 0, read = 0;
        // The same generator drives the mutations and the choice of lines below, so an added or
        // moved draw changes every later recording.
        var random = new Random(400);
        string real = string.Join("\r\n", RealNmea.Select(WithChecksum));
        for (int i = 0; i < 300; i++)
        {
            // Half the damaged lines carry a right checksum, as a receiver's own bug would write them.
            var lines = Mutations.Mutate(real, random).Split('\n').Select(l => random.Next(2) == 0 ? l : WithChecksum(l.TrimEnd('\r')));
            string file = Path.Combine(_dir, "walk.nmea");
            File.WriteAllText(file, string.Join("\n", lines));
            try
            {
                var provider = Cli.DesktopSession.CreateLocation(Cli.LocationSpec.Parse("nmea:" + file, out _)!, loop: false, new Logger());
                read++;
                AssertSaneReplay(Assert.IsType<TrackReplay>(provider));
            }
            catch (Cli.StartupException e)
            {
                refused++;
                Assert.Contains(file, e.Message);
            }
        }
        Assert.True(refused > 10 && read > 100, $"{refused} refused, {read} read: the corpus does not reach both sides");
    }

    /// <summary>Every point on the globe and not 0, times that never go back, and a replay that plays to its end.</summary>
    private static void AssertSaneReplay(TrackReplay replay)
    {
        Assert.True(replay.PointCount > 0);
        // Starting below every number lets the first point have any finite time; equal times in a
        // row are allowed.
        double last = double.NegativeInfinity;
        foreach (var p in replay.Points)
        {
            Assert.True(GeoMath.IsValid(p.Latitude, p.Longitude) && p.Latitude != 0, $"{p}");
            Assert.True(double.IsFinite(p.Time) && p.Time >= last, $"time {p.Time} after {last}");
            last = p.Time;
        }
        replay.Start();
        // Goes two seconds past the end to check the position held there. A Duration of 30 gives
        // 65 updates, the last at 32; the cap of 600 keeps a damaged timestamp from stretching the
        // loop without limit.
        for (double t = 0; t <= Math.Min(replay.Duration + 2, 600); t += 0.5)
        {
            replay.Update(t);
            Assert.True(GeoMath.IsValid(replay.Latitude, replay.Longitude), $"at {t}: {replay.Latitude}, {replay.Longitude}");
        }
    }
}
