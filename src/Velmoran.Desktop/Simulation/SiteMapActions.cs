using System.Globalization;
using Velmoran.Desktop.Location;
using Velmoran.Engine;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// What the site map does with the visitor, each through the device-script command it stands for
/// (<see cref="PhoneCommands"/>): a teleport is <c>position</c>, a route is one <c>walk</c> a leg, going to a viewing
/// point or a range edge is <c>position</c> then <c>look-at</c>. Each action logs the script lines that do the same.
/// <see cref="Update"/> runs once before every frame and starts the next leg of a route when the last one is walked.
/// </summary>
public sealed class SiteMapActions
{
    /// <summary>How far inside a marker's range the visitor is put: just inside the edge, so it comes into range.</summary>
    public const float RangeEdgeInside = 0.9f;
    public const int MaxRoutePoints = 512;

    private readonly ISimulatedPhone _phone;
    private readonly Logger _log;
    private readonly List<SitePoint> _route = new(64);
    private int _next;
    private double _speed;
    private bool _legStarted;

    public SiteMapActions(ISimulatedPhone phone, Logger log)
    {
        _phone = phone;
        _log = log;
    }

    /// <summary>The route being walked; legs before <see cref="NextPoint"/> are done.</summary>
    public IReadOnlyList<SitePoint> Route => _route;
    /// <summary>The route point the visitor walks to now.</summary>
    public int NextPoint => _next;
    public bool IsWalkingRoute => _next < _route.Count;
    public double RouteSpeed => _speed;
    public Logger Log => _log;

    /// <summary><c>position</c>: the visitor there at once (a route under way ends).</summary>
    public bool Teleport(double latitude, double longitude)
    {
        if (!CanMove()) return false;
        StopRoute();
        PhoneCommands.Position(_phone, latitude, longitude);
        _log.Info($"Site map: position {N(latitude)} {N(longitude)}");
        return true;
    }

    /// <summary>One <c>walk</c> a leg, from where the visitor is to the route's first point and on along it.</summary>
    public bool WalkRoute(IReadOnlyList<SitePoint> points, double speed)
    {
        if (points.Count == 0 || !CanMove()) return false;
        StopRoute();
        for (int i = 0; i < points.Count && i < MaxRoutePoints; i++) _route.Add(points[i]);
        _speed = speed;
        _next = 0;
        var last = _route[^1];
        _log.Info($"Site map: a route of {_route.Count} legs at {N(speed)} m/s, as a script one line a leg: walk {N(_route[0].Latitude)} {N(_route[0].Longitude)} {N(speed)} … walk {N(last.Latitude)} {N(last.Longitude)} {N(speed)}");
        StartLeg();
        return true;
    }

    /// <summary><c>position</c> at a viewing point, then <c>look-at</c> the content it is for.</summary>
    public bool GoAndLook(double latitude, double longitude, double lookLatitude, double lookLongitude, string what)
    {
        if (!CanMove()) return false;
        StopRoute();
        PhoneCommands.Position(_phone, latitude, longitude);
        PhoneCommands.LookAt(_phone, lookLatitude, lookLongitude);
        _log.Info($"Site map: {what}: position {N(latitude)} {N(longitude)}, look-at {N(lookLatitude)} {N(lookLongitude)}");
        return true;
    }

    /// <summary>
    /// Where a marker's range edge is for the visitor: <paramref name="rangeUnits"/> scene units (map metres) from it,
    /// just inside, on the side the visitor is on now (south when standing on it).
    /// </summary>
    public SitePoint RangeEdge(double markerLatitude, double markerLongitude, float rangeUnits) =>
        Beside(markerLatitude, markerLongitude, rangeUnits * RangeEdgeInside * Math.Cos(markerLatitude * Math.PI / 180.0));

    /// <summary>The place <paramref name="groundMetres"/> from a point on the side the visitor is on now (south when standing on it).</summary>
    public SitePoint Beside(double latitude, double longitude, double groundMetres)
    {
        double lat = _phone.TrueLatitude, lon = _phone.TrueLongitude;
        double east = 0, north = -1;
        if (lat != 0 || lon != 0)
        {
            var (e, n) = GeoMath.Delta(latitude, longitude, lat, lon);
            double d = Math.Sqrt(e * e + n * n);
            if (d > 1e-3) (east, north) = (e / d, n / d);
        }
        var (la, lo) = GeoMath.Offset(latitude, longitude, east * groundMetres, north * groundMetres);
        return new SitePoint(la, lo);
    }

    public void StopRoute()
    {
        if (IsWalkingRoute && _legStarted) _phone.StopWalking();
        _route.Clear();
        _next = 0;
        _legStarted = false;
    }

    /// <summary>Before each frame: the next leg of the route once the last is walked.</summary>
    public void Update()
    {
        if (!IsWalkingRoute || (_legStarted && _phone.IsWalking)) return;
        if (_legStarted) _next++;
        if (_next >= _route.Count)
        {
            _route.Clear();
            _next = 0;
            _legStarted = false;
            return;
        }
        StartLeg();
    }

    private void StartLeg()
    {
        var p = _route[_next];
        PhoneCommands.Walk(_phone, p.Latitude, p.Longitude, _speed);
        _legStarted = true;
    }

    private bool CanMove()
    {
        if (_phone.CanWalk) return true;
        _log.Warn($"Site map: positions come from {_phone.LocationDescription}; only the simulated walker (--location sim) can be moved");
        return false;
    }

    private static string N(double v) => v.ToString("0.#######", CultureInfo.InvariantCulture);
}
