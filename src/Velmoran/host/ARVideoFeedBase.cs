using System.Numerics;

namespace Velmoran.Host;

/// <summary>
/// What both camera feeds share: the image the picture is shown in, the camera devices and their live textures,
/// the turn of the picture and whether it has been fitted to the screen yet.
/// </summary>
public abstract class ARVideoFeedBase : Behaviour
{
    public UIRawImage? image;
    public CameraDeviceInfo? frontCameraDevice;
    public CameraDeviceInfo? backCameraDevice;
    public ICameraTexture? frontCameraTexture;
    public ICameraTexture? backCameraTexture;
    public ICameraTexture? activeCameraTexture;
    public Vector3 rotationVector;
    public Rect defaultRect = new(0, 0, 1, 1);
    public Rect fixedRect = new(0, 1, 1, -1);
    public bool scaledToScreen;

    /// <summary>The camera devices; null (after one log line) when the phone has none or the camera is refused.</summary>
    protected IReadOnlyList<CameraDeviceInfo>? CameraList()
    {
        if (!Runtime.Devices.Permissions.HasPermission(PermissionNames.Camera))
        {
            Log.Warn("No camera picture: the camera permission is refused");
            return null;
        }
        var devices = Runtime.Devices.Cameras.Devices;
        if (devices.Count > 0) return devices;
        Log.Info("No devices cameras found");
        return null;
    }

    /// <summary>A live texture of <paramref name="device"/>, filtered smoothly; null when it cannot be opened.</summary>
    protected ICameraTexture? Open(CameraDeviceInfo device, int size, int fps)
    {
        var texture = Runtime.Devices.Cameras.Open(device.Name, size, size, fps);
        if (texture is not null) texture.FilterMode = FilterMode.Trilinear;
        return texture;
    }

    /// <summary>Makes <paramref name="cameraToUse"/> the texture that plays and is shown.</summary>
    public virtual void SetActiveCamera(ICameraTexture? cameraToUse)
    {
        if (cameraToUse is null) return;
        activeCameraTexture?.Stop();
        activeCameraTexture = cameraToUse;
        CameraFeedFit.Show(image, cameraToUse);
        cameraToUse.Play();
    }

    protected override void OnDestroy()
    {
        // The textures belong to this behaviour: once its scene is gone their cameras, workers and buffers are freed.
        activeCameraTexture?.Release();
        frontCameraTexture?.Release();
        backCameraTexture?.Release();
        frontCameraTexture = backCameraTexture = activeCameraTexture = null;
        if (image is not null) image.Texture = null;
    }
}
