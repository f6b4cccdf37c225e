using System.Globalization;
using Velmoran.Desktop.Location;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Cli;

public enum LocationKind { Simulated, Gpsd, Gpx, Nmea }

/// <summary>
/// Where positions come from, as --location gives it:
/// sim[:LAT,LON] | gpsd[:HOST[:PORT]] | gpx:FILE | nmea:FILE.
/// </summary>
public sealed record LocationSpec(LocationKind Kind, double Latitude, double Longitude, string Host, int Port, string File)
{
    public static LocationSpec Default => new(LocationKind.Simulated, SiteFacts.StartLatitude, SiteFacts.StartLongitude, "", 0, "");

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
                    if (host.Length == 0) { error = $"malformed --location '{text}': empty host"; return null; }
                    if (portText.Length > 0 && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
                    {
                        error = $"malformed --location '{text}': the port must be a number from 1 to 65535";
                        return null;
                    }
                }
                return Default with { Kind = LocationKind.Gpsd, Host = host, Port = port };
            }
            case "gpx":
            case "nmea":
                if (rest.Length == 0) { error = $"malformed --location '{text}': expected {kind}:FILE"; return null; }
                return Default with { Kind = kind == "gpx" ? LocationKind.Gpx : LocationKind.Nmea, File = rest };
            default:
                error = $"malformed --location '{text}': expected sim[:LAT,LON], gpsd[:HOST[:PORT]], gpx:FILE or nmea:FILE";
                return null;
        }
    }
}
