namespace Velmoran.Desktop.Location;

/// <summary>
/// Turns recorded points, in the order they are read, into replayable ones in a <see cref="TrackStore"/>: every point
/// gets a time from the start (recorded times where known, never going back; times spread by distance between known
/// ones; walking pace before the first and after the last known time), pauses longer than the longest allowed are
/// shortened, and a missing accuracy becomes 5 m. A point is handed on as soon as its time is certain, so a
/// replay can begin while a long file is still being read; only points waiting for their next known time are held.
/// </summary>
internal sealed class TrackTimer(TrackStore store, double maxGap)
{
    private readonly List<TrackPoint> _held = new();
    private readonly List<double> _heldAlong = new();
    private double _along;
    private TrackPoint _previous;
    private bool _any;

    // The first known time and where it is among the held points; whether a later known time differs from it
    // (times that never move, as a logger that stamped every point alike leaves them, say nothing about pace).
    private int _firstKnown = -1;
    private bool _moving;
    // Once moving: the last known time and the distance along the track there.
    private double _lastTime, _lastAlong;
    private double _t0 = double.NaN;
    private double _removed;
    private double _previousOut;

    public void Add(TrackPoint raw)
    {
        if (_any) _along += GeoMath.Distance(_previous.Latitude, _previous.Longitude, raw.Latitude, raw.Longitude);
        _previous = raw;
        _any = true;
        _held.Add(raw);
        _heldAlong.Add(_along);
        if (!double.IsFinite(raw.Time)) return;
        if (_firstKnown < 0) { _firstKnown = _held.Count - 1; return; }
        if (_moving) { SpreadTo(Math.Max(raw.Time, _lastTime)); return; }
        if (raw.Time == _held[_firstKnown].Time) return;
        // The first time that moves: the points before the first known time go back from it at walking pace, and
        // the rest are taken again as they came, each known time a fixed point.
        _moving = true;
        double first = _held[_firstKnown].Time, firstAlong = _heldAlong[_firstKnown];
        for (int k = 0; k < _firstKnown; k++) Emit(_held[k], first - (firstAlong - _heldAlong[k]) / TrackReplay.AssumedSpeed);
        Emit(_held[_firstKnown], first);
        _lastTime = first;
        _lastAlong = firstAlong;
        var rest = _held.GetRange(_firstKnown + 1, _held.Count - _firstKnown - 1);
        var restAlong = _heldAlong.GetRange(_firstKnown + 1, _heldAlong.Count - _firstKnown - 1);
        _held.Clear();
        _heldAlong.Clear();
        for (int k = 0; k < rest.Count; k++)
        {
            _held.Add(rest[k]);
            _heldAlong.Add(restAlong[k]);
            if (double.IsFinite(rest[k].Time)) SpreadTo(Math.Max(rest[k].Time, _lastTime));
        }
    }

    /// <summary>Every point is in: the held ones get their times (walking pace where nothing more is known).</summary>
    public void Finish(string? failure = null, bool refused = false)
    {
        if (!_moving)
        {
            // No time that moves: the whole track at walking pace.
            for (int k = 0; k < _held.Count; k++) Emit(_held[k], _heldAlong[k] / TrackReplay.AssumedSpeed);
        }
        else
        {
            for (int k = 0; k < _held.Count; k++) Emit(_held[k], _lastTime + (_heldAlong[k] - _lastAlong) / TrackReplay.AssumedSpeed);
        }
        _held.Clear();
        _heldAlong.Clear();
        store.Finish(failure, refused);
    }

    /// <summary>The held points up to the newest (whose known time is <paramref name="t"/>) spread between the last known time and it.</summary>
    private void SpreadTo(double t)
    {
        int last = _held.Count - 1;
        double along = _heldAlong[last], span = along - _lastAlong;
        for (int k = 0; k < last; k++)
            Emit(_held[k], span > 0 ? _lastTime + (t - _lastTime) * (_heldAlong[k] - _lastAlong) / span : _lastTime + (t - _lastTime) * (k + 1) / (last + 1));
        Emit(_held[last], t);
        _lastTime = t;
        _lastAlong = along;
        _held.Clear();
        _heldAlong.Clear();
    }

    private void Emit(TrackPoint p, double time)
    {
        if (double.IsNaN(_t0)) { _t0 = time; _previousOut = 0; }
        double t = time - _t0 - _removed;
        if (store.Count > 0 && double.IsFinite(maxGap) && t - _previousOut > maxGap)
        {
            _removed += t - _previousOut - maxGap;
            t = _previousOut + maxGap;
        }
        _previousOut = t;
        double acc = p.Accuracy > 0 && double.IsFinite(p.Accuracy) ? p.Accuracy : 5;
        store.Append(new TrackPoint(p.Latitude, p.Longitude, t, acc));
    }
}
