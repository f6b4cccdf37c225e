using Velmoran.Geo;

namespace Velmoran.Setup;

/// <summary>
/// The demo scene opens straight from the start menu, without the start-up sequence, so it fixes the origin of
/// scene coordinates itself: at the device position when one is known, else at the demo start. It must be
/// created before the camera tracker and the content.
/// </summary>
public sealed class DemoSceneOrigin : Behaviour
{
    protected override void OnCreate()
    {
        var location = Runtime.Devices.Location;
        if (!Runtime.GlobalSettings.useMockGPS && !location.IsStarted) location.Start();
        double lat = Runtime.GlobalSettings.DeviceLat(), lon = Runtime.GlobalSettings.DeviceLon();
        if (lat == 0)
        {
            lat = Runtime.GlobalSettings.demoStartLat;
            lon = Runtime.GlobalSettings.demoStartLon;
            Log.Info("Demo scene: no position yet; the scene starts at the demo start");
        }
        Runtime.GlobalSettings.SetStartCoordinate(lat, lon);
    }
}
