using System.Globalization;

namespace Velmoran.Desktop.Location;

/// <summary>One recorded position; <see cref="Time"/> is seconds from the start of the recording (NaN when unknown).</summary>
public readonly record struct TrackPoint(double Latitude, double Longitude, double Time, double Accuracy);

/// <summary>
/// Replays a recorded track as the device position: reads 0 until started, then follows the points on the engine's
/// clock, interpolating between them; at the end it stays at the last point, or starts again when looping.
/// The track plays in its recorded time, <see cref="Speed"/> times faster, with pauses longer than
/// <see cref="MaxGap"/> shortened to it.
/// </summary>
public sealed class TrackReplay : ILocationProvider, IClockedLocation
{
    /// <summary>Walking pace used to give times to points that were recorded without any.</summary>
    public const double AssumedSpeed = 1.4;
    /// <summary>A pause this long or longer is named when the replay starts, with the option that shortens it.</summary>
    private const double NotablePause = 600;

    private readonly TrackPoint[] _points;
    private readonly Logger? _log;
    private double _startTime = double.NaN;
    private double _lat, _lon, _acc;
    private int _segment;

    public TrackReplay(IReadOnlyList<TrackPoint> points, bool loop, string description, double speed = 1, double maxGap = double.PositiveInfinity, Logger? log = null)
    {
        if (points.Count == 0) throw new ArgumentException("A replay needs at least one position.", nameof(points));
        if (!(speed > 0) || !double.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), "The replay speed must be a positive number.");
        if (!(maxGap > 0)) throw new ArgumentOutOfRangeException(nameof(maxGap), "The longest pause must be more than 0 seconds.");
        _points = ShortenGaps(FillTimes(points), maxGap);
        Loop = loop;
        Description = description;
        Speed = speed;
        MaxGap = maxGap;
        _log = log;
    }

    public bool Loop { get; }
    public string Description { get; }
    /// <summary>Recorded seconds replayed per second of the clock.</summary>
    public double Speed { get; }
    /// <summary>Longest pause between two points, in recorded seconds (infinite: pauses replay as recorded).</summary>
    public double MaxGap { get; }
    public bool IsStarted { get; private set; }
    public int PointCount => _points.Length;
    /// <summary>Seconds from the first point to the last, in recorded time after pauses are shortened.</summary>
    public double Duration => _points[^1].Time;
    /// <summary>How long the replay takes on the clock.</summary>
    public double ReplayLength => Duration / Speed;
    public double Latitude => _lat;
    public double Longitude => _lon;
    public double Accuracy => _acc;
    public IReadOnlyList<TrackPoint> Points => _points;

    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        _log?.Info($"{Description}: replaying {PointCount} point{(PointCount == 1 ? "" : "s")} {Describe()}");
    }

    /// <summary>How long the replay lasts and why, for the log: "over 2 min 30 s", "over 10 s (40 s recorded, 4 times faster)".</summary>
    internal string Describe()
    {
        string text = $"over {FormatSeconds(ReplayLength)}";
        if (Speed != 1) text += $" ({FormatSeconds(Duration)} recorded, {Speed.ToString("0.###", CultureInfo.InvariantCulture)} times {(Speed > 1 ? "faster" : "as fast")})";
        if (double.IsFinite(MaxGap)) text += $", pauses shortened to {FormatSeconds(MaxGap)}";
        else
        {
            double pause = 0;
            int after = 0;
            for (int i = 1; i < _points.Length; i++)
            {
                double gap = _points[i].Time - _points[i - 1].Time;
                if (gap > pause) { pause = gap; after = i; }
            }
            if (pause >= NotablePause)
                text += $"; it pauses for {FormatSeconds(pause)} before point {after + 1} (--max-gap SECONDS shortens pauses)";
        }
        return text;
    }

    /// <summary>"45 s", "2 min 5 s", "3 h 20 min", "111 days 4 h".</summary>
    internal static string FormatSeconds(double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        if (seconds < 60) return $"{Math.Round(seconds, seconds < 10 ? 1 : 0).ToString(inv)} s";
        long s = (long)Math.Round(seconds);
        if (s < 3600) return s % 60 == 0 ? $"{s / 60} min" : $"{s / 60} min {s % 60} s";
        if (s < 86400) return s % 3600 / 60 == 0 ? $"{s / 3600} h" : $"{s / 3600} h {s % 3600 / 60} min";
        long days = s / 86400, hours = s % 86400 / 3600;
        return $"{days} day{(days == 1 ? "" : "s")}{(hours > 0 ? $" {hours} h" : "")}";
    }

    public void Update(double time)
    {
        if (!IsStarted) return;
        if (double.IsNaN(_startTime)) _startTime = time;
        double t = (time - _startTime) * Speed;
        double duration = Duration;
        if (Loop && duration > 0 && t > duration) t %= duration;
        Seek(t);
    }

    /// <summary>Sets the position to where the recording was <paramref name="t"/> seconds after its start.</summary>
    public void Seek(double t)
    {
        var p = _points;
        if (p.Length == 1 || t <= 0) { Set(p[0]); _segment = 0; return; }
        if (t >= p[^1].Time) { Set(p[^1]); return; }
        // Frames move forward, so the search starts at the last segment and only rewinds after a loop.
        if (_segment >= p.Length - 1 || p[_segment].Time > t) _segment = 0;
        while (_segment < p.Length - 2 && p[_segment + 1].Time <= t) _segment++;
        var a = p[_segment];
        var b = p[_segment + 1];
        double span = b.Time - a.Time;
        double f = span <= 0 ? 1 : Math.Clamp((t - a.Time) / span, 0, 1);
        _lat = a.Latitude + (b.Latitude - a.Latitude) * f;
        _lon = a.Longitude + GeoMath.WrapLongitude(b.Longitude - a.Longitude) * f;
        _lon = GeoMath.WrapLongitude(_lon);
        _acc = a.Accuracy + (b.Accuracy - a.Accuracy) * f;
    }

    /// <summary>Pauses longer than <paramref name="maxGap"/> seconds between neighbouring points become that long.</summary>
    internal static TrackPoint[] ShortenGaps(TrackPoint[] pts, double maxGap)
    {
        if (!double.IsFinite(maxGap)) return pts;
        double removed = 0;
        for (int i = 1; i < pts.Length; i++)
        {
            double gap = pts[i].Time - removed - pts[i - 1].Time;
            if (gap > maxGap) removed += gap - maxGap;
            pts[i] = pts[i] with { Time = pts[i].Time - removed };
        }
        return pts;
    }

    private void Set(TrackPoint p) { _lat = p.Latitude; _lon = p.Longitude; _acc = p.Accuracy; }

    /// <summary>
    /// Gives every point a time from the start: recorded times where known (never going back), times spread by distance
    /// between known ones, and walking pace before the first and after the last known time.
    /// </summary>
    internal static TrackPoint[] FillTimes(IReadOnlyList<TrackPoint> input)
    {
        int n = input.Count;
        var pts = input.ToArray();
        var along = new double[n];
        for (int i = 1; i < n; i++)
            along[i] = along[i - 1] + GeoMath.Distance(pts[i - 1].Latitude, pts[i - 1].Longitude, pts[i].Latitude, pts[i].Longitude);

        var times = new double[n];
        int first = Array.FindIndex(pts, p => double.IsFinite(p.Time));
        // Times that never move (a logger that stamped every point alike) say nothing about pace.
        bool timesMove = first >= 0 && pts.Any(p => double.IsFinite(p.Time) && p.Time != pts[first].Time);
        if (first < 0 || (!timesMove && n > 1))
        {
            for (int i = 0; i < n; i++) times[i] = along[i] / AssumedSpeed;
        }
        else
        {
            double last = pts[first].Time;
            int lastIndex = first;
            times[first] = last;
            for (int i = first + 1; i < n; i++)
            {
                if (!double.IsFinite(pts[i].Time)) continue;
                double t = Math.Max(pts[i].Time, last);
                double span = along[i] - along[lastIndex];
                for (int k = lastIndex + 1; k < i; k++)
                    times[k] = span > 0 ? last + (t - last) * (along[k] - along[lastIndex]) / span : last + (t - last) * (k - lastIndex) / (i - lastIndex);
                times[i] = t;
                last = t;
                lastIndex = i;
            }
            for (int k = lastIndex + 1; k < n; k++) times[k] = last + (along[k] - along[lastIndex]) / AssumedSpeed;
            for (int k = first - 1; k >= 0; k--) times[k] = times[first] - (along[first] - along[k]) / AssumedSpeed;
        }
        double t0 = times[0];
        for (int i = 0; i < n; i++)
        {
            double acc = pts[i].Accuracy > 0 && double.IsFinite(pts[i].Accuracy) ? pts[i].Accuracy : 5;
            pts[i] = pts[i] with { Time = times[i] - t0, Accuracy = acc };
        }
        return pts;
    }
}
