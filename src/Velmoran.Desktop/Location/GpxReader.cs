using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;

namespace Velmoran.Desktop.Location;

/// <summary>A GPX file that cannot be used, with a one-line reason.</summary>
public sealed class GpxException(string message) : Exception(message);

/// <summary>
/// Reads the positions of a GPX file (1.0 or 1.1, any namespace): its track points, else its route points, else its
/// way points. A file cut short, as a logger that was killed leaves it, gives the points before the cut.
/// </summary>
public static partial class GpxReader
{
    /// <summary>
    /// The points read; <see cref="Candidates"/> counts every point element, readable or not;
    /// <see cref="CutShort"/> says where a file that ends too early stops being readable (null when it is whole).
    /// </summary>
    public sealed record Result(List<TrackPoint> Points, int Candidates, string? CutShort)
    {
        /// <summary>Track points handed to the caller as they were read, rather than kept in <see cref="Points"/>.</summary>
        public int Streamed { get; init; }
    }

    static GpxReader() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public static List<TrackPoint> Parse(TextReader text) => Read(text.ReadToEnd()).Points;

    /// <summary>
    /// Decodes a file's bytes as it declares (byte order mark, else the XML declaration, else UTF-8) and reads it,
    /// streaming: only the points are kept, never the file's text, so a long track costs its points' memory alone.
    /// A seekable stream is read again from the start only to tell a file cut short from one damaged in the middle.
    /// </summary>
    public static Result Read(Stream stream, Action<TrackPoint>? trackPoints = null)
    {
        long start = stream.CanSeek ? stream.Position : 0;
        var head = new byte[Math.Min(ProbeBytes, stream.CanSeek ? Math.Max(0, stream.Length - start) : ProbeBytes)];
        int got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        var (encoding, mark) = DetectEncoding(head.AsSpan(0, got));
        var prolog = encoding.GetString(head, mark, got - mark);
        if (DeclaresDocumentType(prolog))
            throw new GpxException("declares a document type (<!DOCTYPE ...>), which a track file never needs; it is refused so that nothing outside the file is read");
        var rest = new ConcatStream(head.AsMemory(mark, got - mark), stream);
        using var reader = new StreamReader(rest, encoding, detectEncodingFromByteOrderMarks: false, bufferSize: 1 << 16);
        Func<int, int, bool> onlyBlankAfter = stream.CanSeek
            ? (line, column) =>
            {
                stream.Position = start + mark;
                using var again = new StreamReader(stream, encoding, false, 1 << 16, leaveOpen: true);
                return OnlyBlankAfter(again, line, column);
            }
            : (_, _) => false;
        return Read(reader, onlyBlankAfter, trackPoints);
    }

    /// <summary>Reads a whole document; throws <see cref="GpxException"/> for a document type or a document with no readable start.</summary>
    public static Result Read(string text)
    {
        if (DeclaresDocumentType(text))
            throw new GpxException("declares a document type (<!DOCTYPE ...>), which a track file never needs; it is refused so that nothing outside the file is read");
        return Read(new StringReader(text), (line, column) => OnlyBlankAfter(new StringReader(text), line, column));
    }

    /// <summary>Bytes looked at for a byte order mark, the XML declaration and a document type.</summary>
    private const int ProbeBytes = 64 * 1024;

    /// <summary>
    /// Track points go to <paramref name="trackPoints"/> as they are read when it is given (route and way points are
    /// kept, in case the file has no track); else every kind is kept and the best one returned.
    /// </summary>
    private static Result Read(TextReader text, Func<int, int, bool> onlyBlankAfter, Action<TrackPoint>? trackPoints = null)
    {
        int streamed = 0;
        var track = new List<TrackPoint>();
        var route = new List<TrackPoint>();
        var ways = new List<TrackPoint>();
        int candidates = 0;
        string? cutShort = null;
        double? firstTime = null;
        // No DTDs and no external entities: a recorded track is plain data.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true };
        using var xml = XmlReader.Create(text, settings);
        try
        {
            xml.MoveToContent();
            while (!xml.EOF)
            {
                if (xml.NodeType != XmlNodeType.Element) { xml.Read(); continue; }
                var into = xml.LocalName switch { "trkpt" => track, "rtept" => route, "wpt" => ways, _ => null };
                if (into is null) { xml.Read(); continue; }
                candidates++;
                // Read by hand up to the point's own end, so a file cut just after it still gives this point.
                var (latText, lonText, timeText, hdopText) = ReadPoint(xml);
                if (!TryNumber(latText, out double lat) || !TryNumber(lonText, out double lon)) { xml.Read(); continue; }
                if (!GeoMath.IsValid(lat, lon) || lat == 0) { xml.Read(); continue; }
                double time = double.NaN, acc = double.NaN;
                if (timeText is not null && DateTime.TryParse(timeText.Trim(), CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var dt))
                {
                    double secs = (dt - DateTime.UnixEpoch).TotalSeconds;
                    firstTime ??= secs;
                    time = secs - firstTime.Value;
                }
                if (TryNumber(hdopText, out double hdop) && hdop > 0) acc = hdop * NmeaReader.MetresPerHdop;
                if (trackPoints is not null && into == track) { trackPoints(new TrackPoint(lat, lon, time, acc)); streamed++; }
                else into.Add(new TrackPoint(lat, lon, time, acc));
                xml.Read();
            }
        }
        catch (XmlException e) when (candidates > 0 && onlyBlankAfter(e.LineNumber, e.LinePosition))
        {
            cutShort = $"line {e.LineNumber}, column {e.LinePosition} ({FirstSentence(e.Message)})";
        }
        var points = streamed > 0 ? track : track.Count > 0 ? track : route.Count > 0 ? route : ways;
        return new Result(points, candidates, cutShort) { Streamed = streamed };
    }

    /// <summary>
    /// The attributes and the time and hdop texts of the point element the reader is on; the reader is left on the
    /// point's end (or on the point itself when it is empty).
    /// </summary>
    private static (string? Lat, string? Lon, string? Time, string? Hdop) ReadPoint(XmlReader xml)
    {
        string? lat = xml.GetAttribute("lat"), lon = xml.GetAttribute("lon"), time = null, hdop = null;
        if (xml.IsEmptyElement) return (lat, lon, null, null);
        int depth = xml.Depth;
        string? child = null;
        var text = new StringBuilder();
        while (xml.Read() && !(xml.NodeType == XmlNodeType.EndElement && xml.Depth == depth))
        {
            if (xml.NodeType == XmlNodeType.Element && xml.Depth == depth + 1)
            {
                child = xml.IsEmptyElement ? null : xml.LocalName;
                text.Clear();
            }
            else if (xml.NodeType is XmlNodeType.Text or XmlNodeType.CDATA && xml.Depth == depth + 2 && child is not null)
                text.Append(xml.Value);
            else if (xml.NodeType == XmlNodeType.EndElement && xml.Depth == depth + 1)
            {
                if (child == "time") time ??= text.ToString();
                else if (child == "hdop") hdop ??= text.ToString();
                child = null;
            }
        }
        return (lat, lon, time, hdop);
    }

    /// <summary>A document type in the prolog, before the first element (after the declaration, comments and processing instructions).</summary>
    private static bool DeclaresDocumentType(string text)
    {
        int i = 0;
        while (true)
        {
            while (i < text.Length && (char.IsWhiteSpace(text[i]) || text[i] == '\uFEFF')) i++;
            if (string.CompareOrdinal(text, i, "<?", 0, 2) == 0) { i = Skip(text, i, "?>"); continue; }
            if (string.CompareOrdinal(text, i, "<!--", 0, 4) == 0) { i = Skip(text, i, "-->"); continue; }
            return string.Compare(text, i, "<!DOCTYPE", 0, 9, StringComparison.OrdinalIgnoreCase) == 0;
        }

        static int Skip(string text, int from, string end)
        {
            int at = text.IndexOf(end, from + 2, StringComparison.Ordinal);
            return at < 0 ? text.Length : at + end.Length;
        }
    }

    /// <summary>
    /// Whether nothing but white space or zero bytes follows a position (1-based line and column, as the XML reader
    /// counts them): the file was cut short there rather than damaged in the middle.
    /// </summary>
    private static bool OnlyBlankAfter(TextReader text, int line, int column)
    {
        int l = 1, c;
        while (l < line && (c = text.Read()) >= 0)
        {
            if (c == '\n') l++;
            else if (c == '\r') { l++; if (text.Peek() == '\n') text.Read(); }
        }
        for (int k = 1; k < column && text.Read() >= 0; k++) { }
        while ((c = text.Read()) >= 0)
            if (!char.IsWhiteSpace((char)c) && c != '\0') return false;
        return true;
    }

    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return (dot < 0 ? message : message[..dot]).TrimEnd('.');
    }

    /// <summary>
    /// Text from a file's bytes: a byte order mark decides, else the encoding its XML declaration names, else UTF-8.
    /// Bytes the encoding cannot decode become U+FFFD, so a mislabelled name never loses the points after it.
    /// </summary>
    internal static string Decode(ReadOnlySpan<byte> bytes)
    {
        var (encoding, mark) = DetectEncoding(bytes);
        return encoding.GetString(bytes[mark..]);
    }

    /// <summary>The encoding of a file from its first bytes, and the length of its byte order mark.</summary>
    private static (Encoding Encoding, int Mark) DetectEncoding(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return (Encoding.UTF8, 3);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return (Encoding.Unicode, 2);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return (Encoding.BigEndianUnicode, 2);
        if (bytes.Length >= 2 && bytes[0] == '<' && bytes[1] == 0) return (Encoding.Unicode, 0);
        if (bytes.Length >= 2 && bytes[0] == 0 && bytes[1] == '<') return (Encoding.BigEndianUnicode, 0);
        var head = Encoding.Latin1.GetString(bytes[..Math.Min(bytes.Length, 256)]);
        var declared = DeclaredEncoding().Match(head);
        Encoding encoding = Encoding.UTF8;
        if (declared.Success)
        {
            // A name this system does not know, or one it will not decode (UTF-7), reads as UTF-8.
            try { encoding = Encoding.GetEncoding(declared.Groups[1].Value); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
            // A single-byte header cannot describe a two-byte text: UTF-16 without a mark was handled above.
            if (encoding is UnicodeEncoding or UTF32Encoding) encoding = Encoding.UTF8;
        }
        return (encoding, 0);
    }

    [GeneratedRegex("""^\s*<\?xml[^>]*?\bencoding\s*=\s*["']([A-Za-z0-9._:-]+)["']""")]
    private static partial Regex DeclaredEncoding();

    private static bool TryNumber(string? s, out double v) =>
        double.TryParse(s?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);
}
