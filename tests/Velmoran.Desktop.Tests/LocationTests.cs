using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmoran.Desktop.Location;
using Velmoran.Engine;

namespace Velmoran.Desktop.Tests;

public class NmeaTests
{
    private static string WithChecksum(string body)
    {
        byte sum = 0;
        foreach (char c in body) sum ^= (byte)c;
        return $"${body}*{sum:X2}";
    }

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
        Assert.Equal(isFix, fix is not null);
        if (fix is { } f)
        {
            Assert.Equal(lat, f.Latitude, 6);
            Assert.Equal(lon, f.Longitude, 6);
        }
    }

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
        var text = string.Join("\r\n",
            WithChecksum("GPGGA,235958.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,"),
            WithChecksum("GPRMC,235958.00,A,4013.6200,S,17554.7200,E,0.4,87.1,310526,,,A"),
            "$GPGGA,235959.00,4013.6300,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,*00",
            WithChecksum("GPGGA,235959.50,,,,,0,00,99.9,,M,,M,,"),
            WithChecksum("GPGGA,000002.00,4013.6800,S,17554.7200,E,1,09,1.0,312.0,M,15.1,M,,"));
        var points = NmeaReader.Parse(new StringReader(text));
        Assert.Equal(2, points.Count);
        Assert.Equal(4, points[1].Time, 6); // across midnight
        Assert.Equal(4.5, points[0].Accuracy, 6);

        var replay = new TrackReplay(points, loop: false, "nmea");
        replay.Update(100);
        Assert.Equal(0, replay.Latitude);
        replay.Start();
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
        Assert.Equal(4, points.Count);
        var replay = new TrackReplay(points, loop: false, "gpx");
        Assert.Equal(30, replay.Duration, 6);
        Assert.Equal(20, replay.Points[2].Time, 6);
        Assert.Equal(4, replay.Points[0].Accuracy, 6);
        replay.Start();
        replay.Update(0);
        Assert.Equal(-40.2270, replay.Latitude, 7);
        replay.Update(5);
        Assert.Equal(-40.2265, replay.Latitude, 7);
        replay.Update(25);
        Assert.Equal(-40.22525, replay.Latitude, 7);
    }

    [Fact]
    public void Way_points_without_times_are_walked_at_walking_pace_and_can_loop()
    {
        const string ways = """
            <gpx version="1.1"><wpt lat="-40.2270" lon="175.9120"/><wpt lat="-40.2269" lon="175.9120"/></gpx>
            """;
        var points = GpxReader.Parse(new StringReader(ways));
        var replay = new TrackReplay(points, loop: true, "gpx");
        double metres = GeoMath.Distance(-40.2270, 175.9120, -40.2269, 175.9120);
        Assert.Equal(metres / TrackReplay.AssumedSpeed, replay.Duration, 6);
        replay.Start();
        replay.Update(10);
        replay.Update(10 + replay.Duration * 1.5);
        Assert.Equal(-40.22695, replay.Latitude, 6);
    }

    [Theory]
    [InlineData("<gpx></gpx>")]
    [InlineData("<gpx><trk><trkseg><trkpt lat='0' lon='0'/></trkseg></trk></gpx>")]
    public void Files_without_positions_give_none(string xml)
    {
        Assert.Empty(GpxReader.Parse(new StringReader(xml)));
    }

    [Fact]
    public void A_document_type_is_refused()
    {
        const string evil = "<?xml version='1.0'?><!DOCTYPE gpx [<!ENTITY x SYSTEM 'file:///etc/passwd'>]><gpx>&x;</gpx>";
        Assert.Throws<System.Xml.XmlException>(() => GpxReader.Parse(new StringReader(evil)));
    }
}

public class GpsdTests
{
    /// <summary>A gpsd stand-in on loopback: greets, waits for the WATCH command, then sends what the test gives it.</summary>
    private sealed class FakeGpsd : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        public FakeGpsd() => _listener.Start();
        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public async Task<(TcpClient Client, StreamWriter Writer, string Watch)> AcceptAsync()
        {
            var client = await _listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(20));
            var stream = client.GetStream();
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\r\n" };
            await writer.WriteLineAsync("{\"class\":\"VERSION\",\"release\":\"3.25\",\"rev\":\"3.25\",\"proto_major\":3,\"proto_minor\":15}");
            var reader = new StreamReader(stream);
            string watch = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) ?? "";
            return (client, writer, watch);
        }

        public void Dispose() => _listener.Stop();
    }

    private static bool Eventually(Func<bool> condition)
    {
        for (int i = 0; i < 400; i++)
        {
            if (condition()) return true;
            Thread.Sleep(25);
        }
        return condition();
    }

    [Fact]
    public async Task Positions_come_from_TPV_reports_with_a_fix_and_the_source_reconnects()
    {
        using var server = new FakeGpsd();
        using var gps = new GpsdLocation("127.0.0.1", server.Port, new Logger()) { MinBackoff = 0.05, MaxBackoff = 0.2 };
        Assert.Equal(0, gps.Latitude);
        gps.Start();
        var (client, writer, watch) = await server.AcceptAsync();
        Assert.StartsWith("?WATCH={", watch);
        Assert.Contains("\"enable\":true", watch);
        Assert.Contains("\"json\":true", watch);

        await writer.WriteLineAsync("{\"class\":\"DEVICES\",\"devices\":[{\"class\":\"DEVICE\",\"path\":\"/dev/ttyACM0\"}]}");
        await writer.WriteLineAsync("{\"class\":\"TPV\",\"device\":\"/dev/ttyACM0\",\"mode\":1,\"time\":\"2026-06-01T10:00:00.000Z\"}");
        await writer.WriteLineAsync("{\"class\":\"SKY\",\"satellites\":[]}");
        await writer.WriteLineAsync("not json at all");
        await writer.WriteLineAsync("{\"class\":\"TPV\",\"device\":\"/dev/ttyACM0\",\"mode\":3,\"lat\":-40.227,\"lon\":175.912,\"alt\":312.1,\"epx\":3.1,\"epy\":4.2}");
        Assert.True(Eventually(() => gps.Latitude != 0));
        Assert.Equal(1, gps.FixCount);
        Assert.Equal(-40.227, gps.Latitude);
        Assert.Equal(175.912, gps.Longitude);
        Assert.Equal(4.2, gps.Accuracy, 6);

        // The daemon goes away; the source keeps its last position and comes back when it can.
        client.Dispose();
        var (client2, writer2, _) = await server.AcceptAsync();
        using (client2)
        {
            Assert.Equal(-40.227, gps.Latitude);
            await writer2.WriteLineAsync("{\"class\":\"TPV\",\"mode\":2,\"lat\":-40.226,\"lon\":175.913,\"eph\":7.5}");
            Assert.True(Eventually(() => gps.Latitude == -40.226));
            Assert.Equal(7.5, gps.Accuracy, 6);
        }
    }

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

    [Fact]
    public void Nobody_listening_reads_zero_and_never_blocks()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var gps = new GpsdLocation("127.0.0.1", port, new Logger()) { MinBackoff = 0.05 };
        gps.Start();
        Thread.Sleep(100);
        Assert.Equal(0, gps.Latitude);
        Assert.False(gps.IsConnected);
    }
}
