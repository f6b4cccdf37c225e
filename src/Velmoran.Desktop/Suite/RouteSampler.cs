using Velmoran.Desktop.Location;
using Velmoran.Desktop.Loop;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Suite;

/// <summary>
/// Notes where the phone goes during a visit, for the route a report draws: a point whenever the phone has moved
/// more than a metre since the last one, and a jump as it is (a few thousand points for a long visit).
/// </summary>
public sealed class RouteSampler(ISimulatedPhone phone)
{
    private const double MinMetres = 1;
    private const int MaxPoints = 20000;
    private readonly List<RoutePoint> _points = new();

    public IReadOnlyList<RoutePoint> Points => _points;

    /// <summary>A feed that runs <paramref name="first"/> and then notes the route, for the frame driver's one feed after the phone's.</summary>
    public IFrameFeed After(IFrameFeed? first) => new Chained(first, this);

    private sealed class Chained(IFrameFeed? first, RouteSampler sampler) : IFrameFeed
    {
        public void BeforeFrame()
        {
            first?.BeforeFrame();
            sampler.Sample();
        }
    }

    /// <summary>Called once a frame.</summary>
    public void Sample()
    {
        double lat = phone.TrueLatitude, lon = phone.TrueLongitude;
        if ((lat == 0 && lon == 0) || _points.Count >= MaxPoints) return;
        if (_points.Count > 0)
        {
            var last = _points[^1];
            var (e, n) = GeoMath.Delta(last.Latitude, last.Longitude, lat, lon);
            if (e * e + n * n < MinMetres * MinMetres) return;
        }
        _points.Add(new RoutePoint(lat, lon));
    }
}
