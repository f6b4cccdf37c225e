/*
 * Tests the sources a position can come from: NMEA sentences, GPX files and a running gpsd. The
 * NMEA and GPX tests parse text into timed points and play them through TrackReplay with clock
 * values they choose, so nothing there waits on real time. Most gpsd tests put a GpsdLocation
 * against FakeGpsd, a loopback server: start the source, accept its connection, write JSON lines,
 * then poll until the source shows the result. A latitude of 0 stands for no position yet
 * throughout.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmoran.Desktop.Location;

namespace Velmoran.Desktop.Tests;

public class NmeaTests
{
    /// <summary>
    /// The checksum is the XOR of the characters between $ and *, written as two hexadecimal
    /// digits. Computing it here lets the test rows hold bare bodies, so a row is refused for its
    /// fields and not for its checksum.
    /// </summary>
    private static string WithChecksum(string body)
    {
        byte sum = 0;
        foreach (char c in body) sum ^= (byte)c;
        return $"${body}*{sum:X2}";
    }

    /// <summary>
    /// NMEA packs degrees and minutes together: 4013.6200 is 40 + 13.62 / 60 = 40.227, negative for
    /// S. Longitude has three degree digits, so 00007.5000 W is 0 + 7.5 / 60, giving -0.125.
    /// </summary>
    [Theory]
    // A GGA fix south and east: 40° 13.620' S, 175° 54.720' E, HDOP 0.9.
    [InlineData("GPGGA,101500.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,", -40.227, 175.912, true)]
    // The same place from a multi-constellation receiver's RMC.
    [InlineData("GNRMC,101501.00,A,4013.6200,S,17554.7200,E,0.4,87.1,010626,,,A", -40.227, 175.912, true)]
    // North and west hemispheres.
    [InlineData("GPGGA,000001,5130.0000,N,00007.5000,W,2,12,1.1,20.0,M,47.0,M,,", 51.5, -0.125, true)]
    // No fix: GGA quality 0, RMC status V.
    [InlineData("GPGGA,101502.00,4013.6200,S,17554.7200,E,0,00,99.9,,M,,M,,", 0, 0, false)]
    [InlineData("GPRMC,101503.00,V,4013.6200,S,17554.7200,E,,,010626,,,N", 0, 0, false)]
    // No position in a sentence that claims a fix.
    [InlineData("GPGGA,101504.00,,,,,1,05,1.5,,M,,M,,", 0, 0, false)]
    // Other sentences are not positions.
    [InlineData("GPGSA,A,3,04,05,,09,12,,,24,,,,,2.5,1.3,2.1", 0, 0, false)]
    // Minutes out of range, bad hemisphere.
    [InlineData("GPGGA,101505.00,4061.0000,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,", 0, 0, false)]
    [InlineData("GPGGA,101505.00,4013.6200,X,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,", 0, 0, false)]
    public void Sentences_with_a_valid_checksum(string body, double lat, double lon, bool isFix)
    {
        var fix = NmeaReader.TryParseSentence(WithChecksum(body));
        // Rows without a fix expect null; their zero coordinates only fill the parameters and are
        // not compared.
        Assert.Equal(isFix, fix is not null);
        if (fix is { } f)
        {
            Assert.Equal(lat, f.Latitude, 6);
            Assert.Equal(lon, f.Longitude, 6);
        }
    }

    /// <summary>
    /// The checksum is required, not just verified when present. Each of these lines, the empty one
    /// included, must give null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("$GPGGA,101500.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,*00")]   // wrong checksum
    [InlineData("$GPGGA,101500.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,")]      // none at all
    [InlineData("$GPGGA,101500.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,*ZZ")]   // not hexadecimal
    [InlineData("GPGGA,101500.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,*5A")]    // no $
    [InlineData("")]
    public void Sentences_with_a_bad_or_missing_checksum_are_skipped(string line)
    {
        Assert.Null(NmeaReader.TryParseSentence(line));
    }

    [Fact]
    public void A_recording_becomes_a_timed_track_that_replays_interpolated()
    {
        // Five sentences give two points: the RMC repeats the second and place of the GGA before
        // it, the third has a wrong checksum, and the fourth reports no fix.
        var text = string.Join("\r\n",
            WithChecksum("GPGGA,235958.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,"),
            WithChecksum("GPRMC,235958.00,A,4013.6200,S,17554.7200,E,0.4,87.1,310526,,,A"),
            "$GPGGA,235959.00,4013.6300,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,*00",
            WithChecksum("GPGGA,235959.50,,,,,0,00,99.9,,M,,M,,"),
            WithChecksum("GPGGA,000002.00,4013.6800,S,17554.7200,E,1,09,1.0,312.0,M,15.1,M,,"));
        var points = NmeaReader.Parse(new StringReader(text));
        Assert.Equal(2, points.Count);
        // From 23:59:58 to 00:00:02 is 4 seconds. GGA carries no date, so a time that runs
        // backwards has to be carried over into the next day.
        Assert.Equal(4, points[1].Time, 6); // across midnight
        // HDOP 0.9 becomes 4.5 metres, that is 5 metres for each unit of HDOP.
        Assert.Equal(4.5, points[0].Accuracy, 6);

        var replay = new TrackReplay(points, loop: false, "nmea");
        // An update before Start must leave the position at 0, even though the track already has
        // points.
        replay.Update(100);
        Assert.Equal(0, replay.Latitude);
        replay.Start();
        // The first update after Start ties clock 100 to track time 0. Clock 102 is then 2 of 4
        // seconds, half way between the points, and 200 is past the end, where a track that does
        // not loop stays on its last point.
        replay.Update(100);
        Assert.Equal(-40.227, replay.Latitude, 6);
        replay.Update(102);
        Assert.Equal((-40.227 - 40.228) / 2, replay.Latitude, 6);
        replay.Update(200);
        Assert.Equal(-40.228, replay.Latitude, 6);
    }
}

public class GpxTests
{
    /// <summary>
    /// Holds one case per point: the first has a time and HDOP, the third lacks a time, and the
    /// fifth has an unreadable latitude. The way point must not join the track.
    /// </summary>
    private const string Track = """
        <?xml version="1.0" encoding="UTF-8"?>
        <gpx version="1.1" creator="field logger" xmlns="http://www.topografix.com/GPX/1/1">
          <wpt lat="-40.2200" lon="175.9000"><name>Ignored while there is a track</name></wpt>
          <trk><name>Loop</name><trkseg>
            <trkpt lat="-40.2270" lon="175.9120"><ele>310</ele><time>2026-06-01T10:00:00Z</time><hdop>0.8</hdop></trkpt>
            <trkpt lat="-40.2260" lon="175.9120"><time>2026-06-01T10:00:10Z</time></trkpt>
            <trkpt lat="-40.2255" lon="175.9120"></trkpt>
            <trkpt lat="-40.2250" lon="175.9120"><time>2026-06-01T10:00:30Z</time></trkpt>
            <trkpt lat="bad" lon="175.9120"><time>2026-06-01T10:00:40Z</time></trkpt>
          </trkseg></trk>
        </gpx>
        """;

    [Fact]
    public void Track_points_with_times_missing_times_spread_by_distance()
    {
        var points = GpxReader.Parse(new StringReader(Track));
        // Five track points less the one with the bad latitude. A point without a time is kept.
        Assert.Equal(4, points.Count);
        var replay = new TrackReplay(points, loop: false, "gpx");
        Assert.Equal(30, replay.Duration, 6);
        // The untimed point lies at -40.2255, half way between -40.2260 at 10 s and -40.2250 at 30
        // s, so its share of the distance puts it at 20 s.
        Assert.Equal(20, replay.Points[2].Time, 6);
        Assert.Equal(4, replay.Points[0].Accuracy, 6);
        replay.Start();
        replay.Update(0);
        Assert.Equal(-40.2270, replay.Latitude, 7);
        // 5 s is half way through the first leg of 10 s; 25 s is half way from the filled-in point
        // at 20 s to the last one at 30 s.
        replay.Update(5);
        Assert.Equal(-40.2265, replay.Latitude, 7);
        replay.Update(25);
        Assert.Equal(-40.22525, replay.Latitude, 7);
    }

    [Fact]
    public void Way_points_without_times_are_walked_at_walking_pace_and_can_loop()
    {
        // With no track in the file the way points themselves become the route, in file order.
        const string ways = """
            <gpx version="1.1"><wpt lat="-40.2270" lon="175.9120"/><wpt lat="-40.2269" lon="175.9120"/></gpx>
            """;
        var points = GpxReader.Parse(new StringReader(ways));
        var replay = new TrackReplay(points, loop: true, "gpx");
        double metres = GeoMath.Distance(-40.2270, 175.9120, -40.2269, 175.9120);
        // With no times at all, the duration is the distance between the points divided by the
        // assumed speed.
        Assert.Equal(metres / TrackReplay.AssumedSpeed, replay.Duration, 6);
        replay.Start();
        replay.Update(10);
        // One and a half durations after the first update is half way through the second lap,
        // hence the midpoint. Without looping the replay would rest at -40.2269.
        replay.Update(10 + replay.Duration * 1.5);
        Assert.Equal(-40.22695, replay.Latitude, 6);
    }

    /// <summary>
    /// A point at exactly 0, 0 counts as no position, in keeping with the zero that the sources
    /// report before their first fix.
    /// </summary>
    [Theory]
    [InlineData("<gpx></gpx>")]
    [InlineData("<gpx><trk><trkseg><trkpt lat='0' lon='0'/></trkseg></trk></gpx>")]
    public void Files_without_positions_give_none(string xml)
    {
        Assert.Empty(GpxReader.Parse(new StringReader(xml)));
    }

    [Fact]
    public void A_document_type_is_refused_in_our_own_words()
    {
        // The declaration names an external entity. The reader has to answer with its own
        // GpxException, whose message speaks of the document type and does not pass on the XML
        // library's advice about its settings.
        const string evil = "<?xml version='1.0'?><!DOCTYPE gpx [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><gpx>&x;</gpx>";
        var e = Assert.Throws<GpxException>(() => GpxReader.Parse(new StringReader(evil)));
        Assert.Contains("document type", e.Message);
        Assert.DoesNotContain("DtdProcessing", e.Message);
        Assert.DoesNotContain("XmlReader", e.Message);
    }
}

/// <summary>
/// GpsdLocation reads its socket in the background, so results are awaited with Eventually. Lines
/// on one connection are handled in order: once the effect of the last line shows, the earlier ones
/// have been dealt with, and checks that something did not happen can follow.
/// </summary>
public class GpsdTests
{
    /// <summary>A gpsd stand-in on loopback: greets, waits for the WATCH command, then sends what the test gives it.</summary>
    private sealed class FakeGpsd : IDisposable
    {
        private readonly TcpListener _listener;
        /// <summary>
        /// Port 0 lets the system pick a free port, which Port then reports. A fixed number serves
        /// the test in which the daemon appears at an address that was refused before.
        /// </summary>
        public FakeGpsd(int port = 0)
        {
            _listener = new TcpListener(IPAddress.Loopback, port);
            // Listening starts in the constructor, so a source may connect before the test calls
            // AcceptAsync; the connection waits in the queue.
            _listener.Start();
        }
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        /// <summary>
        /// Takes the next connection and returns once the client has sent its first line. The
        /// caller owns the client, and disposing it plays a daemon that hangs up. Each wait is
        /// limited to 20 seconds, so a source that never connects fails the test instead of hanging
        /// it.
        /// </summary>
        public async Task<(TcpClient Client, StreamWriter Writer, string Watch)> AcceptAsync(bool greet = true)
        {
            var client = await _listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(20));
            var stream = client.GetStream();
            // The encoding writes no byte order mark, which would otherwise stand before the first
            // JSON object. AutoFlush sends each line at once.
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\r\n" };
            if (greet) await writer.WriteLineAsync("{\"class\":\"VERSION\",\"release\":\"3.25\",\"rev\":\"3.25\",\"proto_major\":3,\"proto_minor\":15}");
            var reader = new StreamReader(stream);
            string watch = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) ?? "";
            return (client, writer, watch);
        }

        /// <summary>
        /// Ends the listening only; connections already accepted stay open until their client is
        /// disposed.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }

    /// <summary>Whether <paramref name="condition"/> comes true within a minute: a guard only, a loaded machine runs the reader late.</summary>
    private static bool Eventually(Func<bool> condition)
    {
        for (var until = DateTime.UtcNow.AddMinutes(1); DateTime.UtcNow < until; Thread.Sleep(25))
            if (condition()) return true;
        // One last look, for a condition that came true during the final sleep.
        return condition();
    }

    [Fact]
    public async Task Positions_come_from_TPV_reports_with_a_fix_and_the_source_reconnects()
    {
        using var server = new FakeGpsd();
        // Short pauses keep the reconnection below quick.
        using var gps = new GpsdLocation("127.0.0.1", server.Port, new Logger()) { MinBackoff = 0.05, MaxBackoff = 0.2 };
        Assert.Equal(0, gps.Latitude);
        gps.Start();
        var (client, writer, watch) = await server.AcceptAsync();
        Assert.StartsWith("?WATCH={", watch);
        Assert.Contains("\"enable\":true", watch);
        Assert.Contains("\"json\":true", watch);

        await writer.WriteLineAsync("{\"class\":\"DEVICES\",\"devices\":[{\"class\":\"DEVICE\",\"path\":\"/dev/ttyACM0\"}]}");
        // Neither a report without a fix, nor another class, nor a line that is not JSON may count
        // as a fix or break the connection; the FixCount of 1 below proves it.
        await writer.WriteLineAsync("{\"class\":\"TPV\",\"device\":\"/dev/ttyACM0\",\"mode\":1,\"time\":\"2026-06-01T10:00:00.000Z\"}");
        await writer.WriteLineAsync("{\"class\":\"SKY\",\"satellites\":[]}");
        await writer.WriteLineAsync("not json at all");
        await writer.WriteLineAsync("{\"class\":\"TPV\",\"device\":\"/dev/ttyACM0\",\"mode\":3,\"lat\":-40.227,\"lon\":175.912,\"alt\":312.1,\"epx\":3.1,\"epy\":4.2}");
        Assert.True(Eventually(() => gps.Latitude != 0));
        Assert.Equal(1, gps.FixCount);
        Assert.Equal(-40.227, gps.Latitude);
        Assert.Equal(175.912, gps.Longitude);
        // The report has no eph, only epx 3.1 and epy 4.2, and the larger of the two is expected.
        // The later report carries eph, which is used as it is.
        Assert.Equal(4.2, gps.Accuracy, 6);

        // The daemon goes away; the source keeps its last position and comes back when it can.
        client.Dispose();
        // This accept completes only if the source notices the loss and connects again by itself.
        var (client2, writer2, _) = await server.AcceptAsync();
        using (client2)
        {
            Assert.Equal(-40.227, gps.Latitude);
            await writer2.WriteLineAsync("{\"class\":\"TPV\",\"mode\":2,\"lat\":-40.226,\"lon\":175.913,\"eph\":7.5}");
            Assert.True(Eventually(() => gps.Latitude == -40.226));
            Assert.Equal(7.5, gps.Accuracy, 6);
        }
    }

    /// <summary>
    /// A fix needs class TPV, mode 2 or 3, and numeric coordinates in range: a quoted latitude and
    /// 95 degrees are both refused. Valid JSON that is not an object, and JSON cut short, must give
    /// null without throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"class\":\"TPV\",\"mode\":3,\"lat\":-40.2,\"lon\":175.9}", true)]
    [InlineData("{\"class\":\"TPV\",\"mode\":2,\"lat\":-40.2,\"lon\":175.9}", true)]
    [InlineData("{\"class\":\"TPV\",\"mode\":1,\"lat\":-40.2,\"lon\":175.9}", false)]
    [InlineData("{\"class\":\"TPV\",\"mode\":0}", false)]
    [InlineData("{\"class\":\"TPV\",\"mode\":3}", false)]
    [InlineData("{\"class\":\"TPV\",\"mode\":3,\"lat\":\"-40.2\",\"lon\":175.9}", false)]
    [InlineData("{\"class\":\"TPV\",\"mode\":3,\"lat\":95,\"lon\":175.9}", false)]
    [InlineData("{\"class\":\"GST\",\"mode\":3,\"lat\":-40.2,\"lon\":175.9}", false)]
    [InlineData("[1,2]", false)]
    [InlineData("{\"class\":", false)]
    public void TPV_reports(string json, bool isFix)
    {
        Assert.Equal(isFix, GpsdLocation.ParseTpv(Encoding.UTF8.GetBytes(json)) is not null);
    }

    /// <summary>
    /// Without arguments this gives an empty device list, the report of a daemon that has no
    /// receiver.
    /// </summary>
    private static string Devices(params string[] paths) =>
        "{\"class\":\"DEVICES\",\"devices\":[" + string.Join(",", paths.Select(p => $"{{\"class\":\"DEVICE\",\"path\":\"{p}\",\"driver\":\"NMEA0183\",\"activated\":\"2026-06-01T10:00:00.000Z\"}}")) + "]}";

    /// <summary>
    /// Below mode 2 the coordinates are left out, as there is no fix to report. Invariant
    /// formatting keeps a decimal point under any culture; a decimal comma would break the JSON.
    /// </summary>
    private static string Tpv(string device, int mode, double lat = 0, double lon = 0) =>
        mode < 2
            ? $"{{\"class\":\"TPV\",\"device\":\"{device}\",\"mode\":{mode}}}"
            : FormattableString.Invariant($"{{\"class\":\"TPV\",\"device\":\"{device}\",\"mode\":{mode},\"lat\":{lat},\"lon\":{lon},\"eph\":4.0}}");

    [Fact]
    public async Task With_two_receivers_it_follows_the_first_with_a_fix_and_says_which()
    {
        using var server = new FakeGpsd();
        var log = new Logger();
        var capture = log.Capture();
        using var gps = new GpsdLocation("127.0.0.1", server.Port, log) { MinBackoff = 0.05, MaxBackoff = 0.2 };
        gps.Start();
        var (client, writer, _) = await server.AcceptAsync();
        using (client)
        {
            await writer.WriteLineAsync(Devices("/dev/ttyACM0", "/dev/ttyUSB1"));
            // The first device listed has no fix yet, so being listed first must not be enough to
            // be chosen.
            await writer.WriteLineAsync(Tpv("/dev/ttyACM0", 1));
            await writer.WriteLineAsync(Tpv("/dev/ttyUSB1", 3, -40.227, 175.912));
            // The other receiver, on another continent, gets a fix too: it is not followed.
            await writer.WriteLineAsync(Tpv("/dev/ttyACM0", 3, 51.5, -0.125));
            // Serves as the marker: when this position shows, the other receiver's report before
            // it has been handled. Two of the three fixes sent are counted, which shows that one
            // was passed over.
            await writer.WriteLineAsync(Tpv("/dev/ttyUSB1", 3, -40.226, 175.913));
            Assert.True(Eventually(() => gps.Latitude == -40.226), $"at {gps.Latitude}");
            Assert.Equal(2, gps.FixCount);
            Assert.Equal("/dev/ttyUSB1", gps.Following);
            Assert.Equal(1, capture.Count("following /dev/ttyUSB1, the first receiver with a fix"));
        }
    }

    [Fact]
    public async Task The_receiver_named_in_the_location_is_the_one_followed()
    {
        using var server = new FakeGpsd();
        var log = new Logger();
        var capture = log.Capture();
        // The device follows the port in the spec, so this also checks the way from the
        // command-line text to the provider.
        var spec = Cli.LocationSpec.Parse($"gpsd:127.0.0.1:{server.Port}:/dev/ttyACM0", out string why);
        Assert.True(spec is not null, why);
        using var gps = Assert.IsType<GpsdLocation>(spec.CreateProvider(loop: false, log));
        Assert.Equal("/dev/ttyACM0", gps.Device);
        gps.Start();
        var (client, writer, watch) = await server.AcceptAsync();
        using (client)
        {
            Assert.Contains("\"device\":\"/dev/ttyACM0\"", watch);
            await writer.WriteLineAsync(Devices("/dev/ttyACM0", "/dev/ttyUSB1"));
            // The other receiver has the first fix, which would win if no device were named. Of
            // the four fixes, only the two from the named one count.
            await writer.WriteLineAsync(Tpv("/dev/ttyUSB1", 3, 51.5, -0.125));
            await writer.WriteLineAsync(Tpv("/dev/ttyACM0", 3, -40.227, 175.912));
            await writer.WriteLineAsync(Tpv("/dev/ttyUSB1", 3, 51.6, -0.125));
            await writer.WriteLineAsync(Tpv("/dev/ttyACM0", 3, -40.226, 175.912));
            Assert.True(Eventually(() => gps.Latitude == -40.226), $"at {gps.Latitude}");
            Assert.Equal(2, gps.FixCount);
            Assert.True(capture.Contains("connected; following /dev/ttyACM0"), string.Join("\n", capture.Texts));
        }
    }

    [Fact]
    public async Task A_named_receiver_the_daemon_does_not_have_and_a_daemon_with_none_are_each_said_once()
    {
        using var server = new FakeGpsd();
        var log = new Logger();
        var capture = log.Capture();
        using var gps = new GpsdLocation("127.0.0.1", server.Port, log, "/dev/ttyS3") { MinBackoff = 0.05, MaxBackoff = 0.2 };
        gps.Start();
        var (client, writer, _) = await server.AcceptAsync();
        using (client)
        {
            // Each list is sent twice, so a message logged per report, not per change, would be
            // counted twice below.
            await writer.WriteLineAsync(Devices("/dev/ttyUSB1"));
            await writer.WriteLineAsync(Devices("/dev/ttyUSB1"));
            await writer.WriteLineAsync(Devices());
            await writer.WriteLineAsync(Devices());
            // A fix from the named device is taken although the last list was empty. It also marks
            // that all four lists have been handled.
            await writer.WriteLineAsync(Tpv("/dev/ttyS3", 3, -40.227, 175.912));
            Assert.True(Eventually(() => gps.Latitude != 0));
            Assert.Equal(1, capture.Count("gpsd has no receiver /dev/ttyS3 (it has /dev/ttyUSB1); waiting for it"));
            Assert.Equal(1, capture.Count("gpsd has no receiver yet; waiting for one"));
            Assert.False(capture.Contains("trying again"));
        }
    }

    [Fact]
    public async Task A_daemon_that_keeps_dropping_the_connection_is_reported_once()
    {
        using var server = new FakeGpsd();
        var log = new Logger();
        var capture = log.Capture();
        using var gps = new GpsdLocation("127.0.0.1", server.Port, log) { MinBackoff = 0.02, MaxBackoff = 0.05 };
        gps.Start();
        // Every round gets as far as the greeting before the drop, so a successful connection
        // alone must not make the next loss count as news.
        for (int i = 0; i < 5; i++)
        {
            var (client, _, _) = await server.AcceptAsync();
            client.Dispose();
        }
        // A sixth connection shows that the fifth drop was noticed, so the log is complete for
        // those five rounds.
        await server.AcceptAsync();
        Assert.Equal(1, capture.Count("trying again"));
        // Whether a short-lived connection is announced depends on timing, so none or one is
        // accepted, but no more.
        Assert.True(capture.Count("connected again") <= 1, string.Join("\n", capture.Texts));
    }

    [Fact]
    public async Task The_first_connection_after_a_refusal_is_connected_not_connected_again()
    {
        // Binding to port 0 and letting go again yields a port number on which nobody listens, so
        // the first attempts are refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var log = new Logger();
        var capture = log.Capture();
        // The usual pauses: the daemon's return is found without waiting long.
        using var gps = new GpsdLocation("127.0.0.1", port, log);
        gps.Start();
        // The refusal must be in the log before the server opens; otherwise the first attempt
        // might succeed and the case would not be tested.
        Assert.True(Eventually(() => capture.Contains("trying again")));
        using var server = new FakeGpsd(port);
        var (client, writer, _) = await server.AcceptAsync();
        using (client)
        {
            await writer.WriteLineAsync(Tpv("/dev/ttyACM0", 3, -40.227, 175.912));
            Assert.True(Eventually(() => gps.Latitude != 0));
            // This text is also the beginning of the "connected again" message, so the next check
            // is needed to tell the two apart.
            Assert.Equal(1, capture.Count($"gpsd 127.0.0.1:{port}: connected"));
            Assert.False(capture.Contains("connected again"));
            Assert.Equal(1, capture.Count("trying again"));
        }
    }

    [Fact]
    public void Pauses_between_attempts_stay_short_so_a_returning_daemon_is_found_within_two_seconds()
    {
        using var gps = new GpsdLocation("127.0.0.1", 1, new Logger());
        double pause = gps.MinBackoff, longest = pause;
        // Feeds each pause back in to get the next, 20 times over, and keeps the longest. The
        // source is never started, so no time passes.
        for (int i = 0; i < 20; i++) longest = Math.Max(longest, pause = gps.NextBackoff(pause));
        Assert.True(longest <= 1.0, $"pause {longest} s");
        Assert.True(gps.MinBackoff <= 0.25);
    }

    [Theory]
    [InlineData(true, "$GPGGA,101500.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,*5A", "sends raw NMEA sentences, not gpsd's JSON")]
    [InlineData(false, "HTTP/1.1 400 Bad Request", "does not answer in gpsd's JSON (it sent 'HTTP/1.1 400 Bad Request')")]
    public async Task A_server_that_is_not_gpsd_gets_a_hint_once(bool nmea, string line, string hint)
    {
        using var server = new FakeGpsd();
        var log = new Logger();
        var capture = log.Capture();
        using var gps = new GpsdLocation("127.0.0.1", server.Port, log) { MinBackoff = 0.05, MaxBackoff = 0.2 };
        gps.Start();
        var (client, writer, _) = await server.AcceptAsync(greet: false);
        using (client)
        {
            // Five lines in one write: the program may let go of the connection after the first, and a later write would
            // then find it closed.
            await writer.WriteAsync(string.Concat(Enumerable.Repeat(line + writer.NewLine, 5)));
            Assert.True(Eventually(() => capture.Contains(hint)), string.Join("\n", capture.Texts));
            // Leaves time for the remaining four lines to cause a second hint, which the count
            // would then show.
            Thread.Sleep(100);
            // The NMEA hint mentions gpsd's JSON as well, so each case counts the words that mark
            // its own hint.
            Assert.Equal(1, capture.Count(nmea ? "raw NMEA" : "gpsd's JSON"));
            Assert.Equal(0, gps.Latitude);
        }
    }

    /// <summary>
    /// A missing or empty port means the default, which lets a device be named without one. An IPv6
    /// host needs brackets, so that its colons are not taken for separators, and loses them in the
    /// result.
    /// </summary>
    [Theory]
    [InlineData("gpsd", "localhost", GpsdLocation.DefaultPort, null)]
    [InlineData("gpsd:gps.local", "gps.local", GpsdLocation.DefaultPort, null)]
    [InlineData("gpsd:gps.local:3000", "gps.local", 3000, null)]
    [InlineData("gpsd:gps.local:3000:/dev/ttyUSB0", "gps.local", 3000, "/dev/ttyUSB0")]
    [InlineData("gpsd:gps.local::/dev/ttyUSB0", "gps.local", GpsdLocation.DefaultPort, "/dev/ttyUSB0")]
    [InlineData("gpsd:[::1]:2948:/dev/serial/by-id/usb-GNSS-if00", "::1", 2948, "/dev/serial/by-id/usb-GNSS-if00")]
    public void Gpsd_specs_name_host_port_and_device(string text, string host, int port, string? device)
    {
        var spec = Cli.LocationSpec.Parse(text, out string why);
        Assert.True(spec is not null, why);
        Assert.Equal((host, port, device), (spec.Host, spec.Port, spec.Device));
    }

    /// <summary>
    /// A part that is announced by a colon but left empty is an error, not a default, except for
    /// the port. The reason must name the part at fault.
    /// </summary>
    [Theory]
    [InlineData("gpsd:gps.local:3000:", "empty device")]
    [InlineData("gpsd::3000:/dev/ttyUSB0", "empty host")]
    [InlineData("gpsd:gps.local:port:/dev/ttyUSB0", "port")]
    public void Malformed_gpsd_specs_say_what_is_wrong(string text, string why)
    {
        Assert.Null(Cli.LocationSpec.Parse(text, out string error));
        Assert.Contains(why, error);
    }

    [Fact]
    public void A_device_too_long_for_the_watch_command_is_still_followed_by_filtering()
    {
        Assert.Equal("?WATCH={\"enable\":true,\"json\":true,\"device\":\"/dev/ttyUSB0\"};", GpsdLocation.WatchCommand("/dev/ttyUSB0"));
        string longPath = "/dev/serial/by-id/usb-u-blox_AG_-_www.u-blox.com_u-blox_GNSS_receiver-if00";
        // A long path is left out of the command, so the daemon is asked for every device and the
        // choice is left to the source.
        Assert.Equal("?WATCH={\"enable\":true,\"json\":true};", GpsdLocation.WatchCommand(longPath));
        // Never started: HandleLine is called directly on this thread, so the results can be
        // checked at once without polling.
        var gps = new GpsdLocation("127.0.0.1", 1, new Logger(), longPath);
        // The other receiver's fix must be dropped by comparing device names, since the command
        // did not narrow the reports.
        gps.HandleLine(Encoding.UTF8.GetBytes(Tpv("/dev/ttyUSB1", 3, 51.5, -0.125)));
        Assert.Equal(0, gps.Latitude);
        gps.HandleLine(Encoding.UTF8.GetBytes(Tpv(longPath, 3, -40.2, 175.9)));
        Assert.Equal(-40.2, gps.Latitude);
    }

    [Fact]
    public void Nobody_listening_reads_zero_and_never_blocks()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var gps = new GpsdLocation("127.0.0.1", port, new Logger()) { MinBackoff = 0.05 };
        gps.Start();
        // Long enough for attempts to be refused while this thread goes on. Start has already
        // returned without a connection, and the properties answer from what is known so far.
        Thread.Sleep(100);
        Assert.Equal(0, gps.Latitude);
        Assert.False(gps.IsConnected);
    }
}
