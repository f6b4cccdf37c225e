namespace Velmoran.Geo;

/// <summary>
/// Where the visitor stands on the site as the guide shows it. In demo mode site content is shown moved by the demo
/// translation (device start minus demo start, in degrees: <see cref="LBARGlobalSettings.GetLatTr"/>), and the map
/// game's camera jump shows the camera moved by (jump to minus jump from); so a visitor really standing at R sees the
/// site as if standing at R + jump − translation. Tools that picture the site for the visitor (the simulated camera,
/// the site map, scripts that aim the phone at a place) go through this one frame, so they agree with the content.
/// Outside demo mode, with no jump, and before a visit has fixed its start, it is the identity.
/// </summary>
public readonly record struct DemoFrame(double LatitudeShift, double LongitudeShift)
{
    /// <summary>No shift: real places are site places.</summary>
    public static DemoFrame Identity => default;

    /// <summary>The site place that a visitor really standing at a place stands for.</summary>
    public (double Latitude, double Longitude) ToSite(double latitude, double longitude) =>
        (latitude - LatitudeShift, longitude - LongitudeShift);

    /// <summary>Where a visitor really has to stand to stand at a site place.</summary>
    public (double Latitude, double Longitude) FromSite(double latitude, double longitude) =>
        (latitude + LatitudeShift, longitude + LongitudeShift);

    /// <summary>The frame of a running guide now (the identity without one).</summary>
    public static DemoFrame Of(Runtime? runtime) => runtime is null ? Identity : OfState(runtime.GlobalSettings);

    /// <summary>The frame that settings state gives.</summary>
    public static DemoFrame OfState(LBARGlobalSettings s)
    {
        double lat = s.jumpFromStartLat - s.jumpToStartLat, lon = s.jumpFromStartLon - s.jumpToStartLon;
        // The translation is in effect once a demo visit has fixed both its device start and its demo start.
        bool translated = s.runInDemoMode
            && (s.startCoordinateRaw.latitude != 0 || s.startCoordinateRaw.longitude != 0)
            && (s.startCoordinateDemo.latitude != 0 || s.startCoordinateDemo.longitude != 0);
        if (translated)
        {
            lat += s.startCoordinateRaw.latitude - s.startCoordinateDemo.latitude;
            lon += s.startCoordinateRaw.longitude - s.startCoordinateDemo.longitude;
        }
        return new DemoFrame(lat, lon);
    }
}
