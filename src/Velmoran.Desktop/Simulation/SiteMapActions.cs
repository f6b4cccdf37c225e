using System.Globalization;
using Velmoran.Desktop.Location;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// What the site map does with the visitor, each through the device-script command it stands for
/// (<see cref="PhoneCommands"/>): a teleport is <c>position</c>, a route is one <c>walk</c> a leg, going to a viewing
/// point or a range edge is <c>position</c> then <c>look-at</c>. Each action logs the script lines that do the same.
/// Places given to it are site places, as the map shows them; in demo mode (<see cref="DemoFrame"/>) the visitor is
/// put where a visitor has to stand to stand at them, so the guide shows them there.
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

    private readonly Func<DemoFrame> _frame;

    public SiteMapActions(ISimulatedPhone phone, Logger log, Func<DemoFrame>? frame = null)
    {
        _phone = phone;
        _log = log;
        _frame = frame ?? (() => DemoFrame.Identity);
    }

    /// <summary>The site place the guide shows the visitor at now.</summary>
    public SitePoint VisitorOnSite()
    {
        var (lat, lon) = _frame().ToSite(_phone.Latitude, _phone.Longitude);
        return new SitePoint(lat, lon);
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
        var (lat, lon) = _frame().FromSite(latitude, longitude);
        PhoneCommands.Position(_phone, lat, lon);
        _log.Info($"Site map: position {N(lat)} {N(lon)}");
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
        var frame = _frame();
        var (firstLat, firstLon) = frame.FromSite(_route[0].Latitude, _route[0].Longitude);
        var (lastLat, lastLon) = frame.FromSite(_route[^1].Latitude, _route[^1].Longitude);
        _log.Info($"Site map: a route of {_route.Count} legs at {N(speed)} m/s, as a script one line a leg: walk {N(firstLat)} {N(firstLon)} {N(speed)} … walk {N(lastLat)} {N(lastLon)} {N(speed)}");
        StartLeg();
        return true;
    }

    /// <summary><c>position</c> at a viewing point, then <c>look-at</c> the content it is for.</summary>
    public bool GoAndLook(double latitude, double longitude, double lookLatitude, double lookLongitude, string what)
    {
        if (!CanMove()) return false;
        StopRoute();
        var frame = _frame();
        var (lat, lon) = frame.FromSite(latitude, longitude);
        PhoneCommands.Position(_phone, lat, lon);
        PhoneCommands.LookAt(_phone, lookLatitude, lookLongitude, PhoneCommands.DefaultLookHeight, frame);
        _log.Info($"Site map: {what}: position {N(lat)} {N(lon)}, look-at {N(lookLatitude)} {N(lookLongitude)}");
        return true;
    }

    /// <summary>
    /// Where a marker's range edge is for the visitor: <paramref name="rangeUnits"/> scene units (map metres) from it,
    /// just inside, on the side the visitor is on now (south when standing on it).
    /// </summary>
    public SitePoint RangeEdge(double markerLatitude, double markerLongitude, float rangeUnits) =>
        Beside(markerLatitude, markerLongitude, rangeUnits * RangeEdgeInside * Math.Cos(markerLatitude * Math.PI / 180.0));

    /// <summary>The site place <paramref name="groundMetres"/> from a site point on the side the visitor is on now (south when standing on it).</summary>
    public SitePoint Beside(double latitude, double longitude, double groundMetres)
    {
        double lat = _phone.TrueLatitude, lon = _phone.TrueLongitude;
        double east = 0, north = -1;
        if (lat != 0 || lon != 0)
        {
            (lat, lon) = _frame().ToSite(lat, lon);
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
        var (lat, lon) = _frame().FromSite(_route[_next].Latitude, _route[_next].Longitude);
        PhoneCommands.Walk(_phone, lat, lon, _speed);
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
