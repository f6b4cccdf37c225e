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

    private readonly TrackStore _points;
    private readonly Logger? _log;
    private bool _toldDone;
    private double _startTime = double.NaN;
    private double _lat, _lon, _acc;
    private int _segment;

    public TrackReplay(IReadOnlyList<TrackPoint> points, bool loop, string description, double speed = 1, double maxGap = double.PositiveInfinity, Logger? log = null)
        : this(Timed(points, maxGap), loop, description, speed, maxGap, log)
    {
        if (points.Count == 0) throw new ArgumentException("A replay needs at least one position.", nameof(points));
    }

    /// <summary>
    /// A replay of points that a reader may still be adding (see <see cref="TrackTimer"/>): it starts with what is
    /// there, follows the track as it grows and holds at the newest point if it ever catches up with the reading.
    /// </summary>
    public TrackReplay(TrackStore points, bool loop, string description, double speed = 1, double maxGap = double.PositiveInfinity, Logger? log = null)
    {
        if (!(speed > 0) || !double.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), "The replay speed must be a positive number.");
        if (!(maxGap > 0)) throw new ArgumentOutOfRangeException(nameof(maxGap), "The longest pause must be more than 0 seconds.");
        _points = points;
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
    public int PointCount => _points.Count;
    /// <summary>Seconds from the first point to the last read so far, in recorded time after pauses are shortened.</summary>
    public double Duration => _points.Count == 0 ? 0 : _points.Last.Time;
    /// <summary>How long the replay takes on the clock.</summary>
    public double ReplayLength => Duration / Speed;
    public double Latitude => _lat;
    public double Longitude => _lon;
    public double Accuracy => _acc;
    public IReadOnlyList<TrackPoint> Points => _points;
    /// <summary>Every point of the recording has been read.</summary>
    public bool IsComplete => _points.IsDone;

    private static TrackStore Timed(IReadOnlyList<TrackPoint> points, double maxGap)
    {
        var store = new TrackStore();
        var timer = new TrackTimer(store, maxGap);
        for (int i = 0; i < points.Count; i++) timer.Add(points[i]);
        timer.Finish();
        return store;
    }

    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        if (_points.IsDone) TellDone();
        else _log?.Info($"{Description}: replaying while the rest of the file is read ({PointCount} point{(PointCount == 1 ? "" : "s")} so far)");
    }

    /// <summary>Says once what the whole replay is, when every point is in; and why the reading stopped early, if it did.</summary>
    private void TellDone()
    {
        _toldDone = true;
        if (_points.TakeFailure() is { } failure)
        {
            if (_points.IsRefused) _log?.Error($"{failure}; replaying the {PointCount} point{(PointCount == 1 ? "" : "s")} read before it");
            else _log?.Warn(failure);
        }
        if (PointCount == 0) return;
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
            for (int i = 1; i < _points.Count; i++)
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
        if (!_toldDone && _points.IsDone) TellDone();
        if (_points.Count == 0) return; // nothing read yet: no position
        if (double.IsNaN(_startTime)) _startTime = time;
        double t = (time - _startTime) * Speed;
        double duration = Duration;
        // A replay loops only once it knows where the recording ends.
        if (Loop && _points.IsDone && duration > 0 && t > duration) t %= duration;
        Seek(t);
    }

    /// <summary>Sets the position to where the recording was <paramref name="t"/> seconds after its start.</summary>
    public void Seek(double t)
    {
        var p = _points;
        int n = p.Count;
        if (n == 0) return;
        if (n == 1 || t <= 0) { Set(p[0]); _segment = 0; return; }
        if (t >= p[n - 1].Time) { Set(p[n - 1]); return; }
        // Frames move forward, so the search starts at the last segment and only rewinds after a loop.
        if (_segment >= n - 1 || p[_segment].Time > t) _segment = 0;
        while (_segment < n - 2 && p[_segment + 1].Time <= t) _segment++;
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
}
