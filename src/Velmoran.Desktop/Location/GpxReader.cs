using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Velmoran.Desktop.Location;

/// <summary>Reads the positions of a GPX file: its track points, else its route points, else its way points.</summary>
public static class GpxReader
{
    public static List<TrackPoint> Parse(TextReader text)
    {
        var track = new List<TrackPoint>();
        var route = new List<TrackPoint>();
        var ways = new List<TrackPoint>();
        double? firstTime = null;
        // No DTDs and no external entities: a recorded track is plain data.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true };
        using var xml = XmlReader.Create(text, settings);
        xml.MoveToContent();
        while (!xml.EOF)
        {
            if (xml.NodeType != XmlNodeType.Element) { xml.Read(); continue; }
            var into = xml.LocalName switch { "trkpt" => track, "rtept" => route, "wpt" => ways, _ => null };
            if (into is null) { xml.Read(); continue; }
            var el = (XElement)XNode.ReadFrom(xml);
            if (!TryNumber((string?)el.Attribute("lat"), out double lat) || !TryNumber((string?)el.Attribute("lon"), out double lon)) continue;
            if (!GeoMath.IsValid(lat, lon) || lat == 0) continue;
            double time = double.NaN, acc = double.NaN;
            var timeText = el.Elements().FirstOrDefault(e => e.Name.LocalName == "time")?.Value;
            if (timeText is not null && DateTime.TryParse(timeText.Trim(), CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var dt))
            {
                double secs = (dt - DateTime.UnixEpoch).TotalSeconds;
                firstTime ??= secs;
                time = secs - firstTime.Value;
            }
            var hdopText = el.Elements().FirstOrDefault(e => e.Name.LocalName == "hdop")?.Value;
            if (TryNumber(hdopText, out double hdop) && hdop > 0) acc = hdop * NmeaReader.MetresPerHdop;
            into.Add(new TrackPoint(lat, lon, time, acc));
        }
        return track.Count > 0 ? track : route.Count > 0 ? route : ways;
    }

    private static bool TryNumber(string? s, out double v) =>
        double.TryParse(s?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);
}
