namespace Velmoran.Geo;

/// <summary>
/// Map projection and scene coordinates. Scene X grows east and Z north, in spherical-Mercator metres relative to
/// the truncated start coordinate, with no latitude scale correction (one unit is cos(lat) ground metres).
/// Arithmetic is double; results are narrowed to float only after the origin is subtracted.
/// </summary>
public sealed partial class LBARGlobalSettings
{
    /// <summary>Half the circumference of the projection sphere: x at longitude 180.</summary>
    public const double C = 20037508.34;
    private const double Pi = 3.141592653589793;
    private const double OneDegreeInRadians = 0.017453292519943295;

    private static double ProjectX(double lng) => lng * C / 180;

    private static double ProjectY(double lat) => Math.Log(Math.Tan((lat + 90) * Pi / 360)) / OneDegreeInRadians * C / 180;

    /// <summary>Projects a coordinate to (x, y) and records it as the raw start coordinate.</summary>
    public (double x, double y) ConvertCoordinate(double lat, double lng)
    {
        startCoordinateRaw = (lat, lng);
        return (ProjectX(lng), ProjectY(lat));
    }

    /// <summary>
    /// The coordinate whose direct scene position (no demo translation, no jump) is (x, z) at the current origin: the
    /// inverse of the projection, for tools and tests that place a visitor by scene position.
    /// </summary>
    public (double latitude, double longitude) CoordinateAtScene(double x, double z)
    {
        double px = x + startCoordinate.x, py = z + startCoordinate.y;
        return (Math.Atan(Math.Exp(py * Pi / C)) * 360 / Pi - 90, px * 180 / C);
    }

    /// <summary>Fixes the origin of scene coordinates at a coordinate, truncated toward zero to whole units.</summary>
    public void SetStartCoordinate(double lat, double lng)
    {
        var (x, y) = ConvertCoordinate(lat, lng);
        startCoordinate = ((int)x, (int)y);
    }

    /// <summary>Sets the demo start coordinate in effect.</summary>
    public void SetStartCoordinateDemo(double lat, double lng) => startCoordinateDemo = (lat, lng);

    /// <summary>Scene X of site content: demo translation in demo mode. The latitude is not used.</summary>
    public float GetSceneCoordinateX(double lat, double lng) =>
        runInDemoMode ? GetSceneCoordinateXDemo(lat, lng) : GetSceneCoordinateXDirect(lat, lng);

    /// <summary>Scene Z of site content: demo translation in demo mode. The longitude is not used.</summary>
    public float GetSceneCoordinateZ(double lat, double lng) =>
        runInDemoMode ? GetSceneCoordinateZDemo(lat, lng) : GetSceneCoordinateZDirect(lat, lng);

    public float GetSceneCoordinateXDirect(double lat, double lng) => (float)(ProjectX(lng) - startCoordinate.x);

    public float GetSceneCoordinateZDirect(double lat, double lng) => (float)(ProjectY(lat) - startCoordinate.y);

    /// <summary>Scene X as if the visitor stood at the demo start: content at the demo start shows at the device start.</summary>
    public float GetSceneCoordinateXDemo(double lat, double lng) =>
        GetSceneCoordinateXDirect(lat, lng - startCoordinateDemo.longitude + startCoordinateRaw.longitude);

    public float GetSceneCoordinateZDemo(double lat, double lng) =>
        GetSceneCoordinateZDirect(lat - startCoordinateDemo.latitude + startCoordinateRaw.latitude, lng);

    /// <summary>Scene X of the camera: the camera jump applied, no demo translation.</summary>
    public float GetSceneCoordinateXDirectCameara(double lat, double lng) =>
        (float)(ProjectX(jumpToStartLon + lng - jumpFromStartLon) - startCoordinate.x);

    /// <summary>Scene Z of the camera: the camera jump applied, no demo translation.</summary>
    public float GetSceneCoordinateZDirectCamera(double lat, double lng) =>
        (float)(ProjectY(jumpToStartLat + lat - jumpFromStartLat) - startCoordinate.y);

    /// <summary>A site latitude moved by the demo translation in demo mode.</summary>
    public double GetLatTr(double lat) =>
        runInDemoMode ? lat - startCoordinateDemo.latitude + startCoordinateRaw.latitude : lat;

    /// <summary>A site longitude moved by the demo translation in demo mode.</summary>
    public double GetLonTr(double lng) =>
        runInDemoMode ? lng - startCoordinateDemo.longitude + startCoordinateRaw.longitude : lng;
}
