using System.Globalization;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Cli;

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
            default:
            {
                var points = ReadRecording(log);
                string kind = Kind == LocationKind.Gpx ? "gpx" : "nmea";
                return new TrackReplay(points, loop, $"{kind}: {Path.GetFileName(File)}{(loop ? " (looping)" : "")}", ReplaySpeed, MaxGap ?? double.PositiveInfinity, log);
            }
        }
    }

    private List<TrackPoint> ReadRecording(Logger log)
    {
        try
        {
            using var stream = new FileStream(File, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (Kind == LocationKind.Nmea)
            {
                var nmea = NmeaReader.Read(new StreamReader(stream));
                if (nmea.Points.Count > 0) return nmea.Points;
                if (nmea.Sentences > 0 && nmea.WithoutChecksum == nmea.Sentences)
                    throw new StartupException($"{File} holds NMEA sentences without checksums (*HH at the end of each); they are refused, as a damaged position could not be told from a good one");
                throw new StartupException($"{File} holds no GGA, RMC, GNS or GLL sentence with a fix and a valid checksum");
            }
            var gpx = GpxReader.Read(stream);
            if (gpx.Points.Count == 0)
                throw new StartupException(gpx.Candidates > 0
                    ? $"{File} has {gpx.Candidates} point{(gpx.Candidates == 1 ? "" : "s")} but no point inside the valid range (latitude -90 to 90 and not 0, longitude -180 to 180)"
                    : $"{File} holds no track, route or way points");
            if (gpx.CutShort is { } where)
                log.Warn($"{File} is cut short: it stops being readable at {where}; replaying the {gpx.Points.Count} point{(gpx.Points.Count == 1 ? "" : "s")} before it");
            return gpx.Points;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"cannot read {File}: {e.Message}");
        }
        catch (System.Xml.XmlException e)
        {
            throw new StartupException($"{File} is not a GPX file: {e.Message}");
        }
        catch (GpxException e)
        {
            throw new StartupException($"{File} is refused: it {e.Message}");
        }
    }
}
