using Velmoran.Desktop.Location;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// The simulated visitor on the ground: a true position that keys and scripts move in real metres, reported as latitude
/// and longitude once started (0 before). With a seed the report gets a receiver's faults: a wandering error of a few
/// metres, updated once a second, and now and then a drop-out during which the reported position stops changing.
/// </summary>
public sealed class WalkerLocation : ILocationProvider, IClockedLocation
{
    public const double NominalAccuracy = 3;
    private const double MaxJitter = 6;

    private readonly Random? _noise;
    private double _trueLat, _trueLon;
    private double _repLat, _repLon, _repAcc = NominalAccuracy;
    private double _jitterEast, _jitterNorth;
    private double _nextFix = double.NaN, _dropoutUntil = double.NegativeInfinity;
    private double _walkLat, _walkLon, _walkSpeed;
    private double _lastTime = double.NaN;

    public WalkerLocation(double latitude, double longitude, int? seed = null)
    {
        _trueLat = latitude;
        _trueLon = longitude;
        _repLat = latitude;
        _repLon = longitude;
        if (seed is { } s) _noise = new Random(s);
    }

    public bool IsStarted { get; private set; }
    public double Latitude => IsStarted ? _repLat : 0;
    public double Longitude => IsStarted ? _repLon : 0;
    public double Accuracy => IsStarted ? _repAcc : 0;
    public string Description => _noise is null ? "simulated walker" : "simulated walker (noisy)";
    public bool IsNoisy => _noise is not null;
    public bool InDropout { get; private set; }

    /// <summary>Where the walker really is, whatever the report says.</summary>
    public double TrueLatitude => _trueLat;
    public double TrueLongitude => _trueLon;
    public bool IsWalking => _walkSpeed > 0;

    public void Start() => IsStarted = true;

    public void SetPosition(double latitude, double longitude)
    {
        _walkSpeed = 0;
        _trueLat = latitude;
        _trueLon = longitude;
        Report();
    }

    public void MoveBy(double east, double north)
    {
        (_trueLat, _trueLon) = GeoMath.Offset(_trueLat, _trueLon, east, north);
        Report();
    }

    /// <summary>Walks towards a place in a straight line at <paramref name="speed"/> metres per second.</summary>
    public void WalkTo(double latitude, double longitude, double speed)
    {
        _walkLat = latitude;
        _walkLon = longitude;
        _walkSpeed = speed > 0 ? speed : 1.4;
    }

    public void StopWalking() => _walkSpeed = 0;

    public void Update(double time)
    {
        double dt = double.IsNaN(_lastTime) ? 0 : Math.Max(0, time - _lastTime);
        _lastTime = time;
        if (_walkSpeed > 0) Step(dt);
        if (_noise is null) return;
        if (double.IsNaN(_nextFix)) _nextFix = time;
        while (time >= _nextFix)
        {
            _nextFix += 1;
            NoisyFix(_nextFix - 1);
        }
    }

    private void Step(double dt)
    {
        var (e, n) = GeoMath.Delta(_trueLat, _trueLon, _walkLat, _walkLon);
        double dist = Math.Sqrt(e * e + n * n);
        double step = _walkSpeed * dt;
        if (dist <= step || dist < 1e-6)
        {
            _trueLat = _walkLat;
            _trueLon = _walkLon;
            _walkSpeed = 0;
        }
        else if (step > 0) (_trueLat, _trueLon) = GeoMath.Offset(_trueLat, _trueLon, e / dist * step, n / dist * step);
        Report();
    }

    /// <summary>Without noise the report follows the true position at once; with noise only at the next fix.</summary>
    private void Report()
    {
        if (_noise is not null) return;
        _repLat = _trueLat;
        _repLon = _trueLon;
    }

    private void NoisyFix(double time)
    {
        var rng = _noise!;
        if (time < _dropoutUntil) { InDropout = true; _repAcc = 25; return; }
        if (InDropout) InDropout = false;
        else if (rng.NextDouble() < 0.02)
        {
            _dropoutUntil = time + 3 + rng.NextDouble() * 5;
            InDropout = true;
            _repAcc = 25;
            return;
        }
        // A slowly wandering error, as a receiver's solution drifts rather than jumps.
        _jitterEast = Math.Clamp(_jitterEast * 0.7 + Gaussian(rng) * 1.5, -MaxJitter, MaxJitter);
        _jitterNorth = Math.Clamp(_jitterNorth * 0.7 + Gaussian(rng) * 1.5, -MaxJitter, MaxJitter);
        (_repLat, _repLon) = GeoMath.Offset(_trueLat, _trueLon, _jitterEast, _jitterNorth);
        _repAcc = NominalAccuracy + Math.Sqrt(_jitterEast * _jitterEast + _jitterNorth * _jitterNorth);
    }

    private static double Gaussian(Random rng)
    {
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
