using System.Globalization;

namespace Velmoran.Desktop.Location;

/// <summary>
/// Reads positions from NMEA 0183 sentences: GGA, RMC, GNS and GLL from any talker, checksum required and checked;
/// sentences without a fix (GGA quality 0, RMC or GLL status V, GNS mode all N) and everything else are skipped.
/// A sentence may follow other text on its line (a logger's time stamp, a tag block) and be followed by more fields
/// after its checksum, as loggers write them.
/// </summary>
public static class NmeaReader
{
    /// <summary>Horizontal accuracy in metres per unit of dilution of precision, a typical receiver's error.</summary>
    public const double MetresPerHdop = 5.0;

    public readonly record struct Fix(double Latitude, double Longitude, double TimeOfDay, DateOnly? Date, double Accuracy);

    /// <summary>A recording's points, with how many sentences it held and how many of them carried no checksum.</summary>
    public sealed record Recording(List<TrackPoint> Points, int Sentences, int WithoutChecksum);

    public static List<TrackPoint> Parse(TextReader text) => Read(text).Points;

    public static Recording Read(TextReader text)
    {
        var points = new List<TrackPoint>();
        int sentences = 0, withoutChecksum = 0;
        double dayOffset = 0, lastTime = double.NaN, firstAbsolute = double.NaN;
        DateOnly? firstDate = null;
        string? line;
        while ((line = text.ReadLine()) is not null)
        {
            // Usually one sentence a line; a line that lost its end may hold several.
            for (int at = line.IndexOf('$'); at >= 0; at = line.IndexOf('$', at + 1))
            {
                string candidate = Candidate(line, at);
                if (!LooksLikeSentence(candidate)) continue;
                sentences++;
                if (candidate.IndexOf('*') < 0) { withoutChecksum++; continue; }
                if (TryParseSentence(candidate) is { } fix) Add(fix);
            }
        }
        return new Recording(points, sentences, withoutChecksum);

        void Add(Fix fix)
        {
            double t;
            if (fix.Date is { } date)
            {
                firstDate ??= date;
                t = (date.DayNumber - firstDate.Value.DayNumber) * 86400.0 + fix.TimeOfDay;
                dayOffset = t - fix.TimeOfDay;
            }
            else
            {
                // GGA carries only the time of day: a big step back means the recording passed midnight.
                if (double.IsFinite(lastTime) && dayOffset + fix.TimeOfDay < lastTime - 43200) dayOffset += 86400;
                t = dayOffset + fix.TimeOfDay;
            }
            if (double.IsNaN(firstAbsolute)) firstAbsolute = t;
            double rel = t - firstAbsolute;
            // GGA and RMC of one epoch describe the same fix: keep one point per time, with the better accuracy.
            if (points.Count > 0 && Math.Abs(points[^1].Time - rel) < 1e-6)
            {
                var prev = points[^1];
                if (double.IsNaN(prev.Accuracy) && !double.IsNaN(fix.Accuracy)) points[^1] = prev with { Accuracy = fix.Accuracy };
            }
            else points.Add(new TrackPoint(fix.Latitude, fix.Longitude, rel, fix.Accuracy));
            lastTime = t;
        }
    }

    /// <summary>The first position in a line of text that holds a GGA, RMC, GNS or GLL sentence with a valid checksum and a fix.</summary>
    public static Fix? TryParseLine(string line)
    {
        for (int at = line.IndexOf('$'); at >= 0; at = line.IndexOf('$', at + 1))
            if (TryParseSentence(Candidate(line, at)) is { } fix) return fix;
        return null;
    }

    /// <summary>From a '$' to the next one or the end of the line.</summary>
    private static string Candidate(string line, int at)
    {
        int next = line.IndexOf('$', at + 1);
        return (next < 0 ? line[at..] : line[at..next]).Trim();
    }

    /// <summary>"$" and a five-letter address followed by a comma: a sentence, whatever its checksum.</summary>
    private static bool LooksLikeSentence(string s)
    {
        if (s.Length < 7 || s[0] != '$' || s[6] != ',') return false;
        for (int i = 1; i < 6; i++)
            if (!char.IsAsciiLetterOrDigit(s[i])) return false;
        return true;
    }

    /// <summary>A position from one GGA, RMC, GNS or GLL sentence with a valid checksum and a fix; null otherwise.</summary>
    public static Fix? TryParseSentence(string line)
    {
        line = line.Trim();
        if (!ChecksumHolds(line, out int star)) return null;
        var f = line[1..star].Split(',');
        if (f[0].Length != 5) return null;
        string type = f[0][2..];
        switch (type)
        {
            case "GGA":
            {
                // $--GGA,time,lat,N,lon,E,quality,satellites,hdop,altitude,M,...
                if (f.Length < 9 || f[6] is "" or "0") return null;
                if (!TryTime(f[1], out double tod) || !TryAngle(f[2], f[3], 2, out double lat) || !TryAngle(f[4], f[5], 3, out double lon)) return null;
                return Valid(lat, lon) ? new Fix(lat, lon, tod, null, Hdop(f[8])) : null;
            }
            case "GNS":
            {
                // $--GNS,time,lat,N,lon,E,mode (one letter per constellation, N: no fix),satellites,hdop,...
                if (f.Length < 9 || f[6].Length == 0 || f[6].All(c => c == 'N')) return null;
                if (!TryTime(f[1], out double tod) || !TryAngle(f[2], f[3], 2, out double lat) || !TryAngle(f[4], f[5], 3, out double lon)) return null;
                return Valid(lat, lon) ? new Fix(lat, lon, tod, null, Hdop(f[8])) : null;
            }
            case "RMC":
            {
                // $--RMC,time,status,lat,N,lon,E,speed,course,date,variation,E,mode
                if (f.Length < 10 || f[2] != "A" || (f.Length > 12 && f[12] == "N")) return null;
                if (!TryTime(f[1], out double tod) || !TryAngle(f[3], f[4], 2, out double lat) || !TryAngle(f[5], f[6], 3, out double lon)) return null;
                DateOnly? date = null;
                if (f[9].Length == 6 && int.TryParse(f[9], NumberStyles.None, CultureInfo.InvariantCulture, out int ddmmyy))
                {
                    int d = ddmmyy / 10000, m = ddmmyy / 100 % 100, y = 2000 + ddmmyy % 100;
                    if (m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m)) date = new DateOnly(y, m, d);
                }
                return Valid(lat, lon) ? new Fix(lat, lon, tod, date, double.NaN) : null;
            }
            case "GLL":
            {
                // $--GLL,lat,N,lon,E,time,status,mode
                if (f.Length < 7 || f[6] != "A" || (f.Length > 7 && f[7] == "N")) return null;
                if (!TryTime(f[5], out double tod) || !TryAngle(f[1], f[2], 2, out double lat) || !TryAngle(f[3], f[4], 3, out double lon)) return null;
                return Valid(lat, lon) ? new Fix(lat, lon, tod, null, double.NaN) : null;
            }
            default:
                return null;
        }
    }

    /// <summary>Whether a line of text holds a sentence of any type with a valid checksum.</summary>
    public static bool HasValidChecksum(string line)
    {
        for (int at = line.IndexOf('$'); at >= 0; at = line.IndexOf('$', at + 1))
            if (ChecksumHolds(Candidate(line, at), out _)) return true;
        return false;
    }

    /// <summary>A sentence from '$' to '*' whose two hexadecimal digits after the star are the XOR of the bytes between.</summary>
    private static bool ChecksumHolds(string line, out int star)
    {
        star = -1;
        if (line.Length < 10 || line[0] != '$') return false;
        star = line.IndexOf('*');
        // Two hexadecimal digits after the star, then the end or a separator before fields a logger added.
        if (star < 0 || star + 3 > line.Length || (star + 3 < line.Length && char.IsAsciiLetterOrDigit(line[star + 3]))) return false;
        if (!byte.TryParse(line.AsSpan(star + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte expected)) return false;
        byte sum = 0;
        for (int i = 1; i < star; i++) sum ^= (byte)line[i];
        return sum == expected;
    }

    private static double Hdop(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double hdop) && hdop > 0 && double.IsFinite(hdop) ? hdop * MetresPerHdop : double.NaN;

    private static bool Valid(double lat, double lon) => GeoMath.IsValid(lat, lon) && lat != 0;

    private static bool TryTime(string s, out double seconds)
    {
        seconds = 0;
        if (s.Length < 6 || !int.TryParse(s.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || !int.TryParse(s.AsSpan(2, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || !double.TryParse(s.AsSpan(4), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double sec)) return false;
        if (h > 23 || m > 59 || sec >= 61) return false;
        seconds = h * 3600 + m * 60 + sec;
        return true;
    }

    /// <summary>ddmm.mmmm (or dddmm.mmmm) with a hemisphere letter into signed degrees.</summary>
    private static bool TryAngle(string value, string hemisphere, int degreeDigits, out double degrees)
    {
        degrees = 0;
        int dot = value.IndexOf('.');
        int intLen = dot < 0 ? value.Length : dot;
        if (intLen != degreeDigits + 2) return false;
        if (!int.TryParse(value.AsSpan(0, degreeDigits), NumberStyles.None, CultureInfo.InvariantCulture, out int d)) return false;
        if (!double.TryParse(value.AsSpan(degreeDigits), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double min) || min >= 60) return false;
        degrees = d + min / 60.0;
        switch (hemisphere)
        {
            case "N" when degreeDigits == 2: case "E" when degreeDigits == 3: return true;
            case "S" when degreeDigits == 2: case "W" when degreeDigits == 3: degrees = -degrees; return true;
            default: return false;
        }
    }
}
