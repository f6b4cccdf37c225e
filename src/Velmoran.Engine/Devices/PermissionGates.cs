using Velmoran.Engine.Diagnostics;

namespace Velmoran.Engine.Devices;

/// <summary>
/// A location provider as a phone gives it to an app: without the fine-location permission it does not start and
/// reports no position (latitude 0); once the permission is granted a new start works.
/// </summary>
public sealed class PermittedLocation(ILocationProvider inner, IPermissions permissions, Logger log) : ILocationProvider
{
    private bool Allowed => permissions.HasPermission(PermissionNames.FineLocation);

    public void Start()
    {
        if (Allowed) inner.Start();
        else log.Warn("The location permission is refused: no position is given to the app");
    }

    public bool IsStarted => Allowed && inner.IsStarted;
    public double Latitude => IsStarted ? inner.Latitude : 0;
    public double Longitude => IsStarted ? inner.Longitude : 0;
    public double Accuracy => IsStarted ? inner.Accuracy : 0;
    public string Description => Allowed ? inner.Description : inner.Description + " (location refused)";
}

/// <summary>The cameras as a phone gives them to an app: without the camera permission no camera can be opened.</summary>
public sealed class PermittedCameras(ICameraDevices inner, IPermissions permissions, Logger log) : ICameraDevices
{
    public IReadOnlyList<CameraDeviceInfo> Devices => inner.Devices;

    public ICameraTexture? Open(string deviceName, int width, int height, int fps)
    {
        if (permissions.HasPermission(PermissionNames.Camera)) return inner.Open(deviceName, width, height, fps);
        log.Warn($"The camera permission is refused: {deviceName} cannot be opened");
        return null;
    }
}
