using System.Globalization;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Cli;

/// <summary>
/// The kind decides which fields of LocationSpec count: Latitude and Longitude for Simulated, Host,
/// Port and Device for Gpsd, File for Gpx and Nmea. The others keep the values of Default.
/// </summary>
public enum LocationKind { Simulated, Gpsd, Gpx, Nmea }

/// <summary>
/// Where positions come from, as --location gives it:
/// sim[:LAT,LON] | gpsd[:HOST[:PORT[:DEVICE]]] | gpx:FILE | nmea:FILE|DEVICE;
/// and how a recording replays (--replay-speed, --max-gap).
/// </summary>
public sealed record LocationSpec(LocationKind Kind, double Latitude, double Longitude, string Host, int Port, string File)
{
    public static LocationSpec Default => new(LocationKind.Simulated, SiteFacts.StartLatitude, SiteFacts.StartLongitude, "", 0, "");

    /// <summary>The gpsd receiver to follow (its device path); null: the first with a fix.</summary>
    public string? Device { get; init; }
    /// <summary>Recorded seconds replayed per second.</summary>
    public double ReplaySpeed { get; init; } = 1;
    /// <summary>Longest pause of a replay, seconds; null: pauses as recorded.</summary>
    public double? MaxGap { get; init; }

    public bool IsRecording => Kind is LocationKind.Gpx or LocationKind.Nmea;

    /// <summary>The spec, or null with a one-line reason.</summary>
    public static LocationSpec? Parse(string text, out string error)
    {
        error = "";
        int colon = text.IndexOf(':');
        string kind = colon < 0 ? text : text[..colon];
        string rest = colon < 0 ? "" : text[(colon + 1)..];
        switch (kind)
        {
            case "sim":
                if (colon < 0) return Default;
                var parts = rest.Split(',');
                if (parts.Length != 2
                    || !double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lat)
                    || !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lon))
                {
                    error = $"malformed --location '{text}': expected sim:LAT,LON with decimal degrees, for example sim:-38.3512,176.4106";
                    return null;
                }
                if (!GeoMath.IsValid(lat, lon) || lat == 0)
                {
                    error = $"malformed --location '{text}': latitude must be within -90..90 and not 0, longitude within -180..180";
                    return null;
                }
                return Default with { Latitude = lat, Longitude = lon };
            case "gpsd":
            {
                string host = "localhost";
                int port = GpsdLocation.DefaultPort;
                string? device = null;
                if (colon >= 0)
                {
                    string portText = "";
                    if (rest.StartsWith('['))
                    {
                        int close = rest.IndexOf(']');
                        if (close < 0) { error = $"malformed --location '{text}': unclosed [ in the host"; return null; }
                        host = rest[1..close];
                        string after = rest[(close + 1)..];
                        if (after.Length > 0 && !after.StartsWith(':')) { error = $"malformed --location '{text}': expected gpsd:[HOST]:PORT"; return null; }
                        portText = after.Length > 0 ? after[1..] : "";
                    }
                    else
                    {
                        int c2 = rest.IndexOf(':');
                        host = c2 < 0 ? rest : rest[..c2];
                        portText = c2 < 0 ? "" : rest[(c2 + 1)..];
                    }
                    // The device follows the port; an empty port before it means the usual one.
                    int c3 = portText.IndexOf(':');
                    if (c3 >= 0)
                    {
                        device = portText[(c3 + 1)..];
                        portText = portText[..c3];
                        if (device.Length == 0) { error = $"malformed --location '{text}': empty device (expected gpsd:HOST:PORT:DEVICE, for example gpsd:localhost:2947:/dev/ttyUSB0)"; return null; }
                    }
                    if (host.Length == 0) { error = $"malformed --location '{text}': empty host"; return null; }
                    if (portText.Length > 0 && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
                    {
                        error = $"malformed --location '{text}': the port must be a number from 1 to 65535";
                        return null;
                    }
                }
                return Default with { Kind = LocationKind.Gpsd, Host = host, Port = port, Device = device };
            }
            case "gpx":
            case "nmea":
                if (rest.Length == 0) { error = $"malformed --location '{text}': expected {(kind == "gpx" ? "gpx:FILE" : "nmea:FILE or nmea:DEVICE")}"; return null; }
                return Default with { Kind = kind == "gpx" ? LocationKind.Gpx : LocationKind.Nmea, File = rest };
            default:
                error = $"malformed --location '{text}': expected sim[:LAT,LON], gpsd[:HOST[:PORT[:DEVICE]]], gpx:FILE or nmea:FILE|DEVICE";
                return null;
        }
    }

    /// <summary>
    /// The location provider this spec names: null for the walker (the phone makes it), a gpsd client, a live NMEA
    /// reader for a device, pseudo-terminal or FIFO, or a replay of a recorded file. Throws
    /// <see cref="StartupException"/> with a one-line reason when a recording cannot be used.
    /// </summary>
    public ILocationProvider? CreateProvider(bool loop, Logger log)
    {
        switch (Kind)
        {
            case LocationKind.Simulated: return null;
            case LocationKind.Gpsd: return new GpsdLocation(Host, Port, log, Device);
            case LocationKind.Nmea when UnixStream.IsLive(File):
                if (loop || ReplaySpeed != 1 || MaxGap is not null)
                    log.Warn($"{File} is a live stream; --loop, --replay-speed and --max-gap apply to recordings only");
                return new NmeaLiveLocation(File, log);
            case LocationKind.Gpx:
                return new TrackReplay(ReadGpx(log), loop, $"gpx: {Path.GetFileName(File)}{(loop ? " (looping)" : "")}", ReplaySpeed, MaxGap ?? double.PositiveInfinity, log);
            default:
            {
                var points = ReadRecording();
                return new TrackReplay(points, loop, $"nmea: {Path.GetFileName(File)}{(loop ? " (looping)" : "")}", ReplaySpeed, MaxGap ?? double.PositiveInfinity, log);
            }
        }
    }

    /// <summary>A GPX file up to this size is read whole before the start goes on (a fraction of a second), so its faults are told at start.</summary>
    private const long WholeFileBytes = 8 << 20;
    /// <summary>How long the start waits for a larger file, so that one refused at its first lines is still told at start.</summary>
    private static readonly TimeSpan LargeFileWait = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Reads a GPX file on a worker into a store the replay follows: a file of up to 8 MiB is judged whole at start
    /// (refused with one line when it has no usable point, its cut named in the log); a longer one replays while the
    /// rest is read, keeping only its points, and what is found wrong after the first moment goes to the log.
    /// </summary>
    private TrackStore ReadGpx(Logger log)
    {
        FileStream stream;
        try { stream = new FileStream(File, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"cannot read {File}: {e.Message}");
        }
        bool whole = !stream.CanSeek || stream.Length <= WholeFileBytes;
        var store = new TrackStore();
        var timer = new TrackTimer(store, MaxGap ?? double.PositiveInfinity);
        var finished = new ManualResetEventSlim();
        string? refusal = null;
        var reading = new Thread(() =>
        {
            string? failure = null;
            try
            {
                var gpx = GpxReader.Read(stream, timer.Add);
                if (gpx.Streamed == 0) foreach (var p in gpx.Points) timer.Add(p);
                if (gpx.Streamed == 0 && gpx.Points.Count == 0)
                    refusal = gpx.Candidates > 0
                        ? $"{File} has {gpx.Candidates} point{(gpx.Candidates == 1 ? "" : "s")} but no point inside the valid range (latitude -90 to 90 and not 0, longitude -180 to 180)"
                        : $"{File} holds no track, route or way points";
                else if (gpx.CutShort is { } where)
                {
                    int n = gpx.Streamed + (gpx.Streamed == 0 ? gpx.Points.Count : 0);
                    failure = $"{File} is cut short: it stops being readable at {where}; replaying the {n} point{(n == 1 ? "" : "s")} before it";
                }
            }
            // The parser's own text is for programmers; a user needs to know whether it is XML at all, and where it breaks.
            catch (System.Xml.XmlException e)
            {
                refusal = e.LineNumber <= 1 && e.LinePosition <= 1
                    ? $"{File} is not a GPX file: it is not XML (a GPX file starts with <?xml or <gpx)"
                    : $"{File} is not a GPX file: its XML is broken at line {e.LineNumber}, column {e.LinePosition}";
            }
            catch (GpxException e) { refusal = $"{File} is refused: it {e.Message}"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { refusal = $"cannot read {File}: {e.Message}"; }
            finally
            {
                stream.Dispose();
                timer.Finish(failure ?? refusal, refused: refusal is not null);
                finished.Set();
            }
        })
        { IsBackground = true, Name = "GPX reader", Priority = ThreadPriority.BelowNormal };
        reading.Start();
        if (whole) finished.Wait();
        if (whole || finished.Wait(LargeFileWait))
        {
            if (store.Count == 0 || store.IsRefused) throw new StartupException(store.TakeFailure() ?? $"{File} holds no track, route or way points");
            if (store.TakeFailure() is { } warning) log.Warn(warning);
        }
        return store;
    }

    /// <summary>An NMEA recording, read whole (its sentences are short and a recording is small).</summary>
    private List<TrackPoint> ReadRecording()
    {
        try
        {
            using var stream = new FileStream(File, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var nmea = NmeaReader.Read(new StreamReader(stream));
            if (nmea.Points.Count > 0) return nmea.Points;
            if (nmea.Sentences > 0 && nmea.WithoutChecksum == nmea.Sentences)
                throw new StartupException($"{File} holds NMEA sentences without checksums (*HH at the end of each); they are refused, as a damaged position could not be told from a good one");
            throw new StartupException($"{File} holds no GGA, RMC, GNS or GLL sentence with a fix and a valid checksum");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"cannot read {File}: {e.Message}");
        }
    }
}
