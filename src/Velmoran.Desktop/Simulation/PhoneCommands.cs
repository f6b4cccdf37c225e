using Velmoran.Desktop.Location;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// The moves of the simulated phone that device scripts and the site map share: <c>position</c>, <c>walk</c> and
/// <c>look-at</c> do exactly this, whoever asks, so a map action and the script line it stands for have one effect
/// (and whatever observes the phone's position and walks sees them alike).
/// </summary>
public static class PhoneCommands
{
    /// <summary>Metres per second of a <c>walk</c> without a speed.</summary>
    public const double DefaultWalkSpeed = 1.4;
    /// <summary>Scene units of a <c>look-at</c> without a height: the ground (the camera stands at 1).</summary>
    public const double DefaultLookHeight = 0;
    private const double CameraHeight = 1.0;

    /// <summary><c>position LAT LON</c>: the walker there at once (a walk under way ends).</summary>
    public static void Position(ISimulatedPhone phone, double latitude, double longitude) => phone.SetPosition(latitude, longitude);

    /// <summary><c>walk LAT LON [SPEED]</c>: a straight walk there; the walker arrives over the next frames.</summary>
    public static void Walk(ISimulatedPhone phone, double latitude, double longitude, double speed = DefaultWalkSpeed) =>
        phone.WalkTo(latitude, longitude, speed);

    /// <summary>
    /// <c>look-at LAT LON [HEIGHT]</c>: turns the phone towards a site place, HEIGHT in scene units, aiming from where
    /// the guide shows the visitor standing (<paramref name="frame"/>: the demo frame); false when the phone has no
    /// position to look from.
    /// </summary>
    public static bool LookAt(ISimulatedPhone phone, double latitude, double longitude, double height = DefaultLookHeight, DemoFrame frame = default)
    {
        double lat = phone.TrueLatitude, lon = phone.TrueLongitude;
        if (lat == 0 && lon == 0) return false;
        (lat, lon) = frame.ToSite(lat, lon);
        var (east, north) = GeoMath.Delta(lat, lon, latitude, longitude);
        // Scene units are map metres, larger than ground metres by 1/cos(latitude).
        double scale = 1.0 / Math.Cos(lat * Math.PI / 180.0);
        double dist = Math.Sqrt(east * east + north * north) * scale;
        float heading = (float)(Math.Atan2(east, north) * 180.0 / Math.PI);
        float pitch = (float)(Math.Atan2(height - CameraHeight, Math.Max(dist, 1e-6)) * 180.0 / Math.PI);
        phone.SetAttitude(heading, pitch, phone.Roll);
        return true;
    }
}
