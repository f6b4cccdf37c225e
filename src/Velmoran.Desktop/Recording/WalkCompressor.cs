using Velmoran.Desktop.Location;

namespace Velmoran.Desktop.Recording;

/// <summary>
/// Turns the phone's place, sampled once a frame, into straight stretches walked at a steady speed and jumps: a stretch
/// goes on while every point since its start lies within <see cref="Tolerance"/> of the line from its start to the
/// newest point and the pace stays the same; a turn, a change of pace or a stop ends it. A move faster than anyone
/// walks is a jump, unless a walk to a target is under way on both sides of it (a script or the site map walking fast).
/// Buffers are made once; adding a sample allocates nothing.
/// </summary>
public sealed class WalkCompressor
{
    /// <summary>How far (metres) a point of a stretch may lie off its straight line.</summary>
    public const double Tolerance = 0.25;
    /// <summary>Slower than this (metres a sample) is standing still.</summary>
    private const double Still = 1e-4;
    /// <summary>A move of more than this many metres a second, and more than a metre, is a jump.</summary>
    private const double JumpSpeed = 15;
    /// <summary>A pace that differs by more than this share from the stretch's, twice in a row, starts a new stretch.</summary>
    private const double PaceChange = 0.2;
    private const int Capacity = 4096;

    private readonly Action<MotionStep> _emit;
    private readonly double[] _east = new double[Capacity], _north = new double[Capacity], _time = new double[Capacity];
    private readonly double[] _lat = new double[Capacity], _lon = new double[Capacity];
    private int _count;
    private bool _started, _moving, _wasTargetWalk;
    private double _anchorLat, _anchorLon, _anchorTime;
    private double _lastLat, _lastLon, _lastTime;
    /// <summary>The newest sample's pace differed from the stretch's; one more such sample ends the stretch before it.</summary>
    private bool _suspect;

    public WalkCompressor(Action<MotionStep> emit) => _emit = emit;

    public bool IsMoving => _moving;
    public double LastLatitude => _lastLat;
    public double LastLongitude => _lastLon;
    public double LastTime => _lastTime;

    /// <summary>Starts again from a place, with nothing under way.</summary>
    public void Reset(double latitude, double longitude, double time)
    {
        _started = true;
        _moving = false;
        _suspect = false;
        _count = 0;
        _anchorLat = _lastLat = latitude;
        _anchorLon = _lastLon = longitude;
        _anchorTime = _lastTime = time;
    }

    /// <summary>One sample; <paramref name="targetWalk"/>: a walk to a target is under way (it is never a jump).</summary>
    public void Add(double latitude, double longitude, double time, bool targetWalk = false)
    {
        if (!_started) { Reset(latitude, longitude, time); _wasTargetWalk = targetWalk; return; }
        double dt = time - _lastTime;
        double step = GeoMath.Distance(_lastLat, _lastLon, latitude, longitude);
        bool bothWalking = targetWalk && _wasTargetWalk;
        _wasTargetWalk = targetWalk;
        if (step < Still)
        {
            if (_moving) Close();
            // Standing still: a stretch that starts later starts from here and now.
            _anchorLat = _lastLat = latitude;
            _anchorLon = _lastLon = longitude;
            _anchorTime = _lastTime = time;
            return;
        }
        if (dt <= 0 || (!bothWalking && step > 1 && step > JumpSpeed * dt))
        {
            if (_moving) Close();
            _emit(new MotionStep(MotionKind.Jump, _lastLat, _lastLon, _lastTime, latitude, longitude, time));
            Reset(latitude, longitude, time);
            return;
        }
        if (!_moving)
        {
            _moving = true;
            _count = 0;
            _suspect = false;
            Append(latitude, longitude, time);
            return;
        }
        if (OffLine(latitude, longitude))
        {
            // A turn: the stretch ends at its corner, the point farthest off the line to this sample; the points
            // after the corner start the next stretch.
            int corner = Farthest(latitude, longitude);
            int n = _count;
            _lastLat = _lat[corner];
            _lastLon = _lon[corner];
            _lastTime = _time[corner];
            _count = corner + 1;
            Close();
            _moving = true;
            for (int i = corner + 1; i < n; i++)
            {
                double la = _lat[i], lo = _lon[i], ti = _time[i];
                Append(la, lo, ti);
            }
            Append(latitude, longitude, time);
            _suspect = false;
            return;
        }
        if (IsPaceChange(step / dt))
        {
            if (!_suspect || _count < 2)
            {
                // One odd sample may be the last short step of an arrival: wait for the next before deciding.
                _suspect = true;
                Append(latitude, longitude, time);
                return;
            }
            // The pace changed at the held sample: the stretch ends where that sample started.
            double sLat = _lastLat, sLon = _lastLon, sTime = _lastTime;
            _lastLat = _lat[_count - 2];
            _lastLon = _lon[_count - 2];
            _lastTime = _time[_count - 2];
            _count--;
            Close();
            _moving = true;
            Append(sLat, sLon, sTime);
            Append(latitude, longitude, time);
            return;
        }
        _suspect = false;
        Append(latitude, longitude, time);
        if (_count == Capacity) Close();
    }

    /// <summary>The stretch under way, from its start to the newest sample, without ending it (for a checkpoint).</summary>
    public bool TryPeekStretch(out MotionStep step)
    {
        step = default;
        if (!_moving || _lastTime <= _anchorTime) return false;
        step = new MotionStep(MotionKind.Walk, _anchorLat, _anchorLon, _anchorTime, _lastLat, _lastLon, _lastTime);
        return true;
    }

    /// <summary>Ends the stretch under way at the newest sample (before another command is recorded).</summary>
    public void Flush()
    {
        if (_moving) Close();
    }

    private void Append(double latitude, double longitude, double time)
    {
        var (e, n) = GeoMath.Delta(_anchorLat, _anchorLon, latitude, longitude);
        _east[_count] = e;
        _north[_count] = n;
        _time[_count] = time;
        _lat[_count] = latitude;
        _lon[_count] = longitude;
        _count++;
        _lastLat = latitude;
        _lastLon = longitude;
        _lastTime = time;
    }

    private double StretchPace(double toE, double toN, double time)
    {
        double span = time - _anchorTime;
        return span > 0 ? Math.Sqrt(toE * toE + toN * toN) / span : 0;
    }

    private bool IsPaceChange(double pace)
    {
        if (_count == 0) return false;
        double v = StretchPace(_east[_count - 1], _north[_count - 1], _time[_count - 1]);
        return Math.Abs(pace - v) > PaceChange * v + 0.05;
    }

    /// <summary>Some point of the stretch lies farther than the tolerance from the line to this sample.</summary>
    private bool OffLine(double latitude, double longitude)
    {
        var (e, n) = GeoMath.Delta(_anchorLat, _anchorLon, latitude, longitude);
        double len = Math.Sqrt(e * e + n * n);
        if (len < 1e-9) return false;
        double ue = e / len, un = n / len;
        for (int i = 0; i < _count; i++)
        {
            double along = _east[i] * ue + _north[i] * un;
            double off = Math.Abs(_east[i] * un - _north[i] * ue);
            if (off > Tolerance || along < -Tolerance || along > len + Tolerance) return true;
        }
        return false;
    }

    /// <summary>The buffered point farthest from the line from the stretch's start to this sample.</summary>
    private int Farthest(double latitude, double longitude)
    {
        var (e, n) = GeoMath.Delta(_anchorLat, _anchorLon, latitude, longitude);
        double len = Math.Sqrt(e * e + n * n);
        double ue = len > 1e-9 ? e / len : 0, un = len > 1e-9 ? n / len : 0;
        int best = _count - 1;
        double worst = -1;
        for (int i = 0; i < _count; i++)
        {
            double along = _east[i] * ue + _north[i] * un;
            double off = Math.Abs(_east[i] * un - _north[i] * ue);
            if (along < 0) off = Math.Max(off, -along);
            else if (along > len) off = Math.Max(off, along - len);
            if (off > worst) { worst = off; best = i; }
        }
        return best;
    }

    /// <summary>Emits the stretch from its start to the newest sample and starts the next one there.</summary>
    private void Close()
    {
        if (_lastTime > _anchorTime)
            _emit(new MotionStep(MotionKind.Walk, _anchorLat, _anchorLon, _anchorTime, _lastLat, _lastLon, _lastTime));
        _anchorLat = _lastLat;
        _anchorLon = _lastLon;
        _anchorTime = _lastTime;
        _count = 0;
        _moving = false;
        _suspect = false;
    }
}
