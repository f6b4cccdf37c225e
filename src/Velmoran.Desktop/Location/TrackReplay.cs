using Velmoran.Engine;

namespace Velmoran.Desktop.Location;

/// <summary>A location source that the frame loop advances with the engine's clock (replays, the walker).</summary>
public interface IClockedLocation
{
    /// <summary>Called once per frame with the clock's time in seconds.</summary>
    void Update(double time);
}

/// <summary>One recorded position; <see cref="Time"/> is seconds from the start of the recording (NaN when unknown).</summary>
public readonly record struct TrackPoint(double Latitude, double Longitude, double Time, double Accuracy);

/// <summary>
/// Replays a recorded track as the device position: reads 0 until started, then follows the points on the engine's
/// clock, interpolating between them; at the end it stays at the last point, or starts again when looping.
/// </summary>
public sealed class TrackReplay : ILocationProvider, IClockedLocation
{
    /// <summary>Walking pace used to give times to points that were recorded without any.</summary>
    public const double AssumedSpeed = 1.4;

    private readonly TrackPoint[] _points;
    private double _startTime = double.NaN;
    private double _lat, _lon, _acc;
    private int _segment;

    public TrackReplay(IReadOnlyList<TrackPoint> points, bool loop, string description)
    {
        if (points.Count == 0) throw new ArgumentException("A replay needs at least one position.", nameof(points));
        _points = FillTimes(points);
        Loop = loop;
        Description = description;
    }

    public bool Loop { get; }
    public string Description { get; }
    public bool IsStarted { get; private set; }
    public int PointCount => _points.Length;
    /// <summary>Seconds from the first point to the last.</summary>
    public double Duration => _points[^1].Time;
    public double Latitude => _lat;
    public double Longitude => _lon;
    public double Accuracy => _acc;
    public IReadOnlyList<TrackPoint> Points => _points;

    public void Start() => IsStarted = true;

    public void Update(double time)
    {
        if (!IsStarted) return;
        if (double.IsNaN(_startTime)) _startTime = time;
        double t = time - _startTime;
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
        if (first < 0)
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
