using System.Globalization;
using System.Text;
using System.Xml;

namespace Velmoran.Desktop.Recording;

/// <summary>
/// The walk of a recording as a GPX 1.1 track: one point at every corner of the walk and at the start and end of
/// every pause, timed by the clock, so a replay that moves in straight lines between points retraces it. A jump
/// starts a new track segment.
/// </summary>
public sealed class GpxTrackWriter
{
    private readonly List<(double Lat, double Lon, double Time, bool NewSegment)> _points = new(256);
    private bool _breakNext;

    /// <summary>The clock's local date and time at recording time 0.</summary>
    public DateTime Start { get; set; }
    public int Count => _points.Count;

    /// <summary>Adds a point <paramref name="time"/> seconds after the start; the same place and time twice is kept once.</summary>
    public void Add(double latitude, double longitude, double time)
    {
        if (latitude == 0 && longitude == 0) return;
        if (_points.Count > 0)
        {
            var last = _points[^1];
            if (last.Lat == latitude && last.Lon == longitude && Math.Abs(last.Time - time) < 1e-6) return;
            if (time < last.Time) time = last.Time;
        }
        _points.Add((latitude, longitude, time, _breakNext));
        _breakNext = false;
    }

    /// <summary>A copy of the track as it is now, for writing elsewhere while this one goes on.</summary>
    public GpxTrackWriter Snapshot()
    {
        var copy = new GpxTrackWriter { Start = Start, _breakNext = _breakNext };
        copy._points.AddRange(_points);
        return copy;
    }

    /// <summary>The next point starts a new segment (the phone was put somewhere else at once).</summary>
    public void Break() => _breakNext = _points.Count > 0;

    public string ToText(string name) => new UTF8Encoding(false).GetString(ToBytes(name));

    /// <summary>The document, UTF-8 without a byte order mark, as its declaration says.</summary>
    public byte[] ToBytes(string name)
    {
        // A file name may hold characters XML cannot carry (control characters): they are written as escapes.
        name = Engine.Diagnostics.Logger.Sanitize(name);
        using var bytes = new MemoryStream(512 + _points.Count * 96);
        var settings = new XmlWriterSettings { Indent = true, IndentChars = "  ", Encoding = new UTF8Encoding(false), NewLineChars = "\n" };
        using (var xml = XmlWriter.Create(bytes, settings))
        {
            const string ns = "http://www.topografix.com/GPX/1/1";
            xml.WriteStartDocument();
            xml.WriteStartElement("gpx", ns);
            xml.WriteAttributeString("version", "1.1");
            xml.WriteAttributeString("creator", "velmoran");
            xml.WriteAttributeString("xmlns", "xsi", null, "http://www.w3.org/2001/XMLSchema-instance");
            xml.WriteAttributeString("xsi", "schemaLocation", "http://www.w3.org/2001/XMLSchema-instance", "http://www.topografix.com/GPX/1/1 http://www.topografix.com/GPX/1/1/gpx.xsd");
            xml.WriteStartElement("metadata", ns);
            xml.WriteElementString("name", ns, name);
            xml.WriteElementString("time", ns, Time(0));
            xml.WriteEndElement();
            xml.WriteStartElement("trk", ns);
            xml.WriteElementString("name", ns, name);
            bool open = false;
            foreach (var p in _points)
            {
                if (!open || p.NewSegment)
                {
                    if (open) xml.WriteEndElement();
                    xml.WriteStartElement("trkseg", ns);
                    open = true;
                }
                xml.WriteStartElement("trkpt", ns);
                xml.WriteAttributeString("lat", Degrees(p.Lat));
                xml.WriteAttributeString("lon", LongitudeText(p.Lon));
                xml.WriteElementString("time", ns, Time(p.Time));
                xml.WriteEndElement();
            }
            if (open) xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }
        bytes.WriteByte((byte)'\n');
        return bytes.ToArray();
    }

    /// <summary>A longitude in GPX's range, -180 up to but not including 180 (180 itself is written as -180, the same meridian).</summary>
    internal static double Longitude(double degrees)
    {
        if (degrees is >= -180 and < 180) return degrees;
        double wrapped = ((degrees + 180) % 360 + 360) % 360 - 180;
        return wrapped >= 180 ? wrapped - 360 : wrapped;
    }

    /// <summary>A longitude as GPX writes it; one that rounds to 180 is the same meridian as -180.</summary>
    internal static string LongitudeText(double degrees)
    {
        string text = Degrees(Longitude(degrees));
        return text == "180" ? "-180" : text;
    }

    /// <summary>Decimal degrees to a tenth of a millimetre, never in exponent form (GPX's decimal type has none).</summary>
    private static string Degrees(double degrees) => degrees.ToString("0.##########", CultureInfo.InvariantCulture);

    /// <summary>UTC, to the millisecond, as GPX asks.</summary>
    private string Time(double seconds)
    {
        var local = DateTime.SpecifyKind(Start, Start.Kind == DateTimeKind.Unspecified ? DateTimeKind.Local : Start.Kind).AddSeconds(seconds);
        return local.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
    }
}
