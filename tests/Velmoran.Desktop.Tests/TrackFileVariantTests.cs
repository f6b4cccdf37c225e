/*
 * Checks how recorded GPX and NMEA tracks become replayed positions, from file bytes up to the
 * command line. The first class writes each variant to a temporary folder, has LocationSpec build
 * a provider from it, and compares the points, the log or the refusal with a table. The second
 * gives TrackReplay hand-made points and moves its clock through Update, so timing is checked
 * without files or waiting. The third runs the whole command in process and reads its exit code,
 * error text and log.
 */
using System.Text;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Location;

namespace Velmoran.Desktop.Tests;

/// <summary>Recorded tracks as other programs write them, each opened the way --location opens it.</summary>
public class TrackFileVariantTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-tracks-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Code page 1252 is not among the encodings .NET offers by default, so GetEncoding(1252) would
    /// throw if this provider were not registered first.
    /// </summary>
    static TrackFileVariantTests() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// Frames a body as an NMEA sentence: the checksum is the XOR of the characters between $ and
    /// *, as two hex digits. Bodies must be ASCII, since each character is cut to one byte.
    /// </summary>
    private static string Sentence(string body, bool lowercase = false)
    {
        byte sum = 0;
        foreach (char c in body) sum ^= (byte)c;
        string hex = sum.ToString(lowercase ? "x2" : "X2");
        return $"${body}*{hex}";
    }

    /// <summary>
    /// Degrees and minutes run together: 4013.6200 S is 40 + 13.62 / 60 = 40.227 degrees south, the
    /// first latitude the table expects. Gga2 is ten seconds later, hence the duration of 10.
    /// </summary>
    private const string Gga1 = "GPGGA,101500.00,4013.6200,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,";
    private const string Gga2 = "GPGGA,101510.00,4013.6800,S,17554.7200,E,1,09,0.9,312.0,M,15.1,M,,";

    /// <summary>
    /// Latitudes go from -40.2270 in steps of 0.0001 and times in steps of ten seconds, so three
    /// points span 20 s. More than six timed points would run the seconds field to 60.
    /// </summary>
    private static string Points(string element, int count = 3, bool times = true) => string.Concat(Enumerable.Range(0, count).Select(i =>
        $"<{element} lat=\"-40.22{70 - i}\" lon=\"175.9120\">{(times ? $"<time>2026-06-01T10:00:{i * 10:00}Z</time>" : "")}</{element}>"));

    private static string Gpx11(string body, string encoding = "UTF-8") =>
        $"<?xml version=\"1.0\" encoding=\"{encoding}\"?>\n<gpx version=\"1.1\" creator=\"logger\" xmlns=\"http://www.topografix.com/GPX/1/1\">\n{body}\n</gpx>\n";

    /// <summary>
    /// The é tells the encodings apart: one byte in Latin-1, two in UTF-8.
    /// </summary>
    private static readonly string Track = $"<trk><name>Lac de Montée</name><trkseg>{Points("trkpt")}</trkseg></trk>";

    /// <summary>Kind, file bytes, and what comes of them: a point count and first latitude, a warning, or a refusal.</summary>
    public sealed record Variant(string Name, string Kind, byte[] Bytes, int Points = 0, double FirstLatitude = 0, double Duration = double.NaN,
        string? Warning = null, string? Refusal = null)
    {
        public override string ToString() => Name;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Adding 30 to the last trkpt position ends the text inside the third point's lon value, so
    /// two whole points survive; cutting before the end of trkseg keeps all three. Damage at the
    /// end of the data must warn and still replay, while the unclosed broken element, with no point
    /// before it, must refuse. The out-of-range case has latitude 95, longitude 200 and the point
    /// 0,0, which must not count as a position either. In the GNS case the second sentence has mode
    /// NNN and no coordinates, so one point remains.
    /// </summary>
    public static TheoryData<Variant> Variants() =>
    [
        // GPX as programs write it.
        new("gpx 1.1 track", "gpx", Utf8(Gpx11(Track)), 3, -40.227, 20),
        new("gpx 1.0 track", "gpx", Utf8($"<?xml version=\"1.0\"?><gpx version=\"1.0\" xmlns=\"http://www.topografix.com/GPX/1/0\"><trk><trkseg>{Points("trkpt")}</trkseg></trk></gpx>"), 3, -40.227, 20),
        new("gpx without a namespace, CRLF", "gpx", Utf8(Gpx11(Track).Replace("\n", "\r\n").Replace(" xmlns=\"http://www.topografix.com/GPX/1/1\"", "")), 3, -40.227, 20),
        new("route only", "gpx", Utf8(Gpx11($"<rte>{Points("rtept", 2, times: false)}</rte>")), 2, -40.227),
        new("way points only", "gpx", Utf8(Gpx11(Points("wpt", 4, times: false))), 4, -40.227),
        new("track wins over route and way points", "gpx", Utf8(Gpx11($"<wpt lat=\"-41\" lon=\"175\"/><rte>{Points("rtept", 5)}</rte>{Track}")), 3, -40.227),
        new("extensions and other elements", "gpx", Utf8(Gpx11($"<metadata><time>2026-06-01T09:00:00Z</time></metadata><trk><trkseg>{Points("trkpt").Replace("</time>", "</time><extensions><gpxtpx:hr xmlns:gpxtpx=\"urn:x\">120</gpxtpx:hr></extensions>")}</trkseg></trk>")), 3, -40.227, 20),
        new("UTF-8 with a byte order mark", "gpx", [0xEF, 0xBB, 0xBF, .. Utf8(Gpx11(Track))], 3, -40.227),
        new("UTF-16 with a byte order mark", "gpx", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(Gpx11(Track, "UTF-16"))).ToArray(), 3, -40.227),
        new("UTF-16 without a byte order mark", "gpx", Encoding.Unicode.GetBytes(Gpx11(Track, "UTF-16")), 3, -40.227),
        new("ISO-8859-1 declared", "gpx", Encoding.Latin1.GetBytes(Gpx11(Track, "ISO-8859-1")), 3, -40.227),
        new("windows-1252 declared", "gpx", Encoding.GetEncoding(1252).GetBytes(Gpx11(Track, "windows-1252")), 3, -40.227),
        new("Latin-1 bytes labelled UTF-8", "gpx", Encoding.Latin1.GetBytes(Gpx11(Track)), 3, -40.227),
        new("cut short inside a point", "gpx", Utf8(Gpx11(Track)[..(Gpx11(Track).LastIndexOf("<trkpt", StringComparison.Ordinal) + 30)]), 2, -40.227,
            Warning: "is cut short: it stops being readable at line 3, column"),
        new("cut short and padded with zero bytes", "gpx", [.. Utf8(Gpx11(Track)[..(Gpx11(Track).IndexOf("</trkseg>", StringComparison.Ordinal))]), .. new byte[512]], 3, -40.227,
            Warning: "replaying the 3 points before it"),
        new("damaged in the middle", "gpx", Utf8(Gpx11(Track).Replace("<trkseg>", "<trkseg><broken></trkseg>")), Refusal: "is not a GPX file"),
        new("document type", "gpx", Utf8("<?xml version=\"1.0\"?>\n<!-- exported -->\n<!DOCTYPE gpx SYSTEM \"gpx.dtd\">\n" + Gpx11(Track)[Gpx11(Track).IndexOf("<gpx", StringComparison.Ordinal)..]), Refusal: "is refused: it declares a document type"),
        new("every point out of range", "gpx", Utf8(Gpx11("<trk><trkseg><trkpt lat=\"95\" lon=\"10\"/><trkpt lat=\"0\" lon=\"0\"/><trkpt lat=\"-40\" lon=\"200\"/></trkseg></trk>")),
            Refusal: "has 3 points but no point inside the valid range"),
        new("no points at all", "gpx", Utf8(Gpx11("<metadata/>")), Refusal: "holds no track, route or way points"),

        // NMEA as receivers and loggers write it.
        new("nmea CRLF", "nmea", Utf8(Sentence(Gga1) + "\r\n" + Sentence(Gga2) + "\r\n"), 2, -40.227, 10),
        new("nmea LF with blank lines", "nmea", Utf8("\n" + Sentence(Gga1) + "\n\n\n" + Sentence(Gga2) + "\n\n"), 2, -40.227, 10),
        new("nmea lowercase checksums", "nmea", Utf8(Sentence(Gga1, lowercase: true) + "\n" + Sentence(Gga2, lowercase: true)), 2, -40.227, 10),
        new("gpspipe -r -u time stamps", "nmea", Utf8($"1780308900.123456: {Sentence(Gga1)}\n1780308910.123456: {Sentence(Gga2)}\n"), 2, -40.227, 10),
        new("ISO time stamps", "nmea", Utf8($"2026-06-01T10:15:00.123Z: {Sentence(Gga1)}\n2026-06-01T10:15:10.123Z: {Sentence(Gga2)}\n"), 2, -40.227, 10),
        new("tag blocks", "nmea", Utf8($"\\c:1780308900*4A\\{Sentence(Gga1)}\n\\c:1780308910*4B\\{Sentence(Gga2)}\n"), 2, -40.227, 10),
        new("a logger's field after the checksum", "nmea", Utf8($"{Sentence(Gga1)},1780308900123\n{Sentence(Gga2)},1780308910123\n"), 2, -40.227, 10),
        new("GN, GL and GA talkers", "nmea", Utf8(string.Join("\n",
            Sentence("GNGGA,101500.00,4013.6200,S,17554.7200,E,1,18,0.6,312.0,M,15.1,M,,"),
            Sentence("GLGSV,2,1,08,65,45,120,40,66,30,200,35,72,60,045,42,81,15,310,30"),
            Sentence("GARMC,101510.00,A,4013.6800,S,17554.7200,E,0.4,87.1,010626,,,A"))), 2, -40.227, 10),
        new("GNS only", "nmea", Utf8(Sentence("GNGNS,101500.00,4013.6200,S,17554.7200,E,AAN,18,0.6,312.0,15.1,,,V") + "\n" +
            Sentence("GNGNS,101510.00,4013.6800,S,17554.7200,E,NNN,00,,,,,,V")), 1, -40.227),
        new("GLL only", "nmea", Utf8(Sentence("GPGLL,4013.6200,S,17554.7200,E,101500.00,A,A") + "\n" + Sentence("GPGLL,4013.6800,S,17554.7200,E,101510.00,A,A")), 2, -40.227, 10),
        new("two sentences run together", "nmea", Utf8(Sentence(Gga1) + Sentence(Gga2) + "\n"), 2, -40.227, 10),
        new("no checksums", "nmea", Utf8("$" + Gga1 + "\n$" + Gga2 + "\n"), Refusal: "holds NMEA sentences without checksums"),
        new("wrong checksums", "nmea", Utf8("$" + Gga1 + "*00\n$" + Gga2 + "*00\n"), Refusal: "holds no GGA, RMC, GNS or GLL sentence with a fix and a valid checksum"),
        new("not NMEA at all", "nmea", Utf8("hello\nworld\n"), Refusal: "holds no GGA, RMC, GNS or GLL sentence"),
    ];

    /// <summary>
    /// A row with a Refusal must make CreateProvider throw a single-line message that names the
    /// file; the test ends there. The other rows must yield a TrackReplay.
    /// </summary>
    [Theory]
    [MemberData(nameof(Variants))]
    public void Track_files_load_or_are_refused_in_one_clear_line(Variant v)
    {
        string file = Path.Combine(_dir, "track." + v.Kind);
        File.WriteAllBytes(file, v.Bytes);
        var log = new Logger();
        var capture = log.Capture();
        var spec = LocationSpec.Parse($"{v.Kind}:{file}", out _)!;
        if (v.Refusal is { } refusal)
        {
            var e = Assert.Throws<StartupException>(() => spec.CreateProvider(loop: false, log));
            Assert.Contains(refusal, e.Message);
            Assert.Contains(file, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            return;
        }
        var replay = Assert.IsType<TrackReplay>(spec.CreateProvider(loop: false, log));
        Assert.Equal(v.Points, replay.PointCount);
        Assert.Equal(v.FirstLatitude, replay.Points[0].Latitude, 6);
        // NaN marks a row that states no duration.
        if (!double.IsNaN(v.Duration)) Assert.Equal(v.Duration, replay.Duration, 6);
        // A row without an expected warning must also stay quiet: a log line at a level other than
        // Info fails it.
        if (v.Warning is { } warning) Assert.True(capture.Contains(warning), string.Join("\n", capture.Texts));
        else Assert.DoesNotContain(capture.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Calls the decoder directly because the table compares only coordinates, which are ASCII and
    /// would survive a mix-up of these single-byte encodings.
    /// </summary>
    [Fact]
    public void A_declared_encoding_decodes_the_text()
    {
        string text = Gpx11(Track, "ISO-8859-1");
        Assert.Contains("Lac de Montée", GpxReader.Decode(Encoding.Latin1.GetBytes(text)));
        Assert.Contains("Lac de Montée", GpxReader.Decode(Encoding.GetEncoding(1252).GetBytes(Gpx11(Track, "windows-1252"))));
    }
}

public class ReplayTimingTests
{
    /// <summary>
    /// A fixed longitude keeps movement along one meridian, so half the time between two points
    /// means half the latitude difference.
    /// </summary>
    private static TrackPoint P(double lat, double time) => new(lat, 175.912, time, 5);

    [Fact]
    public void A_track_replays_in_recorded_time_unless_told_to_go_faster()
    {
        TrackPoint[] points = [P(-40.2270, 0), P(-40.2260, 40)];
        var log = new Logger();
        var capture = log.Capture();
        var replay = new TrackReplay(points, loop: false, "gpx: walk.gpx", speed: 4, log: log);
        Assert.Equal(40, replay.Duration, 6);
        Assert.Equal(10, replay.ReplayLength, 6);
        replay.Start();
        Assert.True(capture.Contains("gpx: walk.gpx: replaying 2 points over 10 s (40 s recorded, 4 times faster)"), string.Join("\n", capture.Texts));
        // The first Update sets the clock's zero, so 105 is 5 s into the replay and, at speed 4,
        // 20 s into the 40 s record: halfway. At 111 the record position would be 44 s, past the
        // end, and without looping the last point holds.
        replay.Update(100);
        replay.Update(105);
        Assert.Equal(-40.2265, replay.Latitude, 7);
        replay.Update(111);
        Assert.Equal(-40.2260, replay.Latitude, 7);

        // With no speed given the same halfway point takes 20 s to reach, not 5.
        var recorded = new TrackReplay(points, loop: false, "gpx");
        recorded.Start();
        recorded.Update(0);
        recorded.Update(20);
        Assert.Equal(-40.2265, recorded.Latitude, 7);
    }

    /// <summary>
    /// The message counts points from one: the pause before point 3 lies between indexes 1 and 2.
    /// </summary>
    [Fact]
    public void A_long_pause_is_named_when_the_replay_starts_and_max_gap_shortens_it()
    {
        const double days111 = 111 * 86400;
        TrackPoint[] points = [P(-40.2270, 0), P(-40.2265, 10), P(-40.2260, 10 + days111), P(-40.2255, 20 + days111)];
        var log = new Logger();
        var capture = log.Capture();
        var full = new TrackReplay(points, loop: false, "gpx: trip.gpx", log: log);
        full.Start();
        Assert.True(capture.Contains("it pauses for 111 days before point 3 (--max-gap SECONDS shortens pauses)"), string.Join("\n", capture.Texts));

        // Only the gap above 111 s is cut, and the points after it move with it: 0, 10, 10 + 111 =
        // 121, 121 + 10 = 131.
        var shortened = new TrackReplay(points, loop: false, "gpx: trip.gpx", maxGap: 111, log: log);
        Assert.Equal(131, shortened.Duration, 6);
        Assert.Equal([0, 10, 121, 131], shortened.Points.Select(p => p.Time));
        shortened.Start();
        Assert.True(capture.Contains("replaying 4 points over 2 min 11 s, pauses shortened to 1 min 51 s"), string.Join("\n", capture.Texts));
        shortened.Update(0);
        // The middle of the shortened pause is (10 + 121) / 2 = 65.5, and the position is midway
        // too: the replay glides across a pause instead of standing still and then jumping.
        shortened.Update(65.5);
        Assert.Equal(-40.22625, shortened.Latitude, 7);
    }

    /// <summary>
    /// Equal times would make a replay of no length, so times must come from distance at
    /// AssumedSpeed. The middle point's time must be above zero, which shows that the length is
    /// spread over the steps and not put on the last one.
    /// </summary>
    [Fact]
    public void Times_that_are_all_equal_replay_at_walking_pace()
    {
        TrackPoint[] points = [P(-40.2270, 0), P(-40.2260, 0), P(-40.2250, 0)];
        var replay = new TrackReplay(points, loop: false, "gpx");
        double metres = GeoMath.Distance(-40.2270, 175.912, -40.2250, 175.912);
        Assert.Equal(metres / TrackReplay.AssumedSpeed, replay.Duration, 3);
        Assert.True(replay.Points[1].Time > 0);
    }

    /// <summary>
    /// At most two units appear and a zero second unit is dropped: 7200 is 2 h, 12000 is 3 h 20
    /// min. Short lengths keep one decimal, longer ones under a minute none; the tie 3.25 goes to
    /// the even digit, 3.2.
    /// </summary>
    [Theory]
    [InlineData(59.4, "59 s")]
    [InlineData(3.25, "3.2 s")]
    [InlineData(125, "2 min 5 s")]
    [InlineData(7200, "2 h")]
    [InlineData(12000, "3 h 20 min")]
    [InlineData(111 * 86400 + 4 * 3600, "111 days 4 h")]
    [InlineData(86400, "1 day")]
    public void Lengths_read_as_a_person_says_them(double seconds, string text)
    {
        Assert.Equal(text, TrackReplay.FormatSeconds(seconds));
    }
}

public class ReplayOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vm-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Runs the command headless for five frames with its data under the test's own folder, so
    /// log.txt can be read afterwards. Normal output is dropped; only the exit code and error text
    /// come back.
    /// </summary>
    private (int Code, string Err) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = VelmoranCommand.Run(["--headless", "--fast", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), "--no-host-socket", .. args],
            new StringWriter(), error, logToConsole: false, configure: ScriptScene.Register);
        return (code, error.ToString());
    }

    /// <summary>
    /// The points are 40 s apart, longer than the 30 s later given as the longest gap, so there is
    /// a pause to shorten.
    /// </summary>
    private string Gpx()
    {
        string file = Path.Combine(_dir, "walk.gpx");
        File.WriteAllText(file, "<gpx><trk><trkseg><trkpt lat=\"-40.227\" lon=\"175.912\"><time>2026-06-01T10:00:00Z</time></trkpt>" +
                                "<trkpt lat=\"-40.226\" lon=\"175.912\"><time>2026-06-01T10:00:40Z</time></trkpt></trkseg></trk></gpx>");
        return file;
    }

    /// <summary>
    /// Scene and recording are usable, so the option's value is the one reason left for exit code
    /// 2. Zero is a case because the limit itself is excluded.
    /// </summary>
    [Theory]
    [InlineData("--replay-speed", "0", "--replay-speed must be a number above 0")]
    [InlineData("--replay-speed", "-2", "--replay-speed must be a number above 0")]
    [InlineData("--max-gap", "0", "--max-gap must be a number of seconds above 0")]
    public void Bad_replay_values_are_refused(string option, string value, string message)
    {
        var (code, error) = Run("--scene", ScriptScene.Name, "--location", "gpx:" + Gpx(), option, value);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The value 3 is in range for both options, so the refusal has to come from the missing
    /// --location.
    /// </summary>
    [Theory]
    [InlineData("--replay-speed")]
    [InlineData("--max-gap")]
    public void Replay_options_need_a_recording(string option)
    {
        var (code, error) = Run("--scene", ScriptScene.Name, option, "3");
        Assert.Equal(2, code);
        Assert.Contains($"{option} is for recorded tracks; it needs --location gpx:FILE or nmea:FILE", error);
    }

    [Fact]
    public void The_options_reach_the_replay()
    {
        // Sets the options on the parsed spec directly, to check what CreateProvider passes on;
        // the run below covers their way through the command line.
        var spec = LocationSpec.Parse("gpx:" + Gpx(), out _)! with { ReplaySpeed = 8, MaxGap = 30 };
        var replay = Assert.IsType<TrackReplay>(spec.CreateProvider(loop: false, new Logger()));
        // The 40 s gap is cut to 30, and Duration stays 30 because speed does not change it. Speed
        // counts in the replay length: 30 / 8 = 3.75, logged as 3.8 s.
        Assert.Equal((8.0, 30.0, 30.0), (replay.Speed, replay.MaxGap, replay.Duration));
        // The start menu starts the location provider: the replay says how long it lasts.
        var (code, error) = Run("--location", "gpx:" + Gpx(), "--replay-speed", "8", "--max-gap", "30");
        Assert.True(code == 0, error);
        string log = File.ReadAllText(Path.Combine(_dir, "data", "log.txt"));
        Assert.Contains("gpx: walk.gpx: replaying 2 points over 3.8 s (30 s recorded, 8 times faster), pauses shortened to 30 s", log);
    }

    /// <summary>
    /// Does not go through Run, which drops the normal output that the help text is written to.
    /// </summary>
    [Fact]
    public void Help_names_the_replay_options()
    {
        var output = new StringWriter();
        Assert.Equal(0, VelmoranCommand.Run(["--help"], output, new StringWriter(), logToConsole: false));
        Assert.Contains("--replay-speed", output.ToString());
        Assert.Contains("--max-gap", output.ToString());
        Assert.Contains("gpsd[:HOST[:PORT[:DEVICE]]]", output.ToString());
    }
}
