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

/// <summary>
/// Fills an AR scene's background with the live picture of the phone's camera. Starts with the back camera, can switch
/// to the front one, and fits the picture to the screen once, when the first real frame has arrived: turned upright,
/// flipped if the camera mirrors it, and scaled to cover the screen while keeping its proportions.
/// </summary>
public sealed class ARVideoFeedController : ARVideoFeedBase
{
    public const int RequestedSize = 640;
    public const int RequestedFps = 30;

    protected override void OnCreate()
    {
        if (CameraList() is not { } devices) return;
        frontCameraDevice = devices[^1];
        backCameraDevice = devices[0];
        frontCameraTexture = Open(frontCameraDevice.Value, RequestedSize, RequestedFps);
        backCameraTexture = Open(backCameraDevice.Value, RequestedSize, RequestedFps);
        if (backCameraTexture is null)
        {
            Log.Warn("The back camera could not be opened");
            return;
        }
        SetActiveCamera(backCameraTexture);
    }

    public override void SetActiveCamera(ICameraTexture? cameraToUse)
    {
        if (cameraToUse is null) return;
        base.SetActiveCamera(cameraToUse);
        // Focus at the far corner: the site content is far away.
        CameraFeedFit.SetAutofocus(cameraToUse, new Vector2(1f, 1f));
    }

    /// <summary>Switches between the back and the front camera.</summary>
    public void SwitchCamera()
    {
        if (activeCameraTexture is null) return;
        SetActiveCamera(activeCameraTexture == frontCameraTexture ? backCameraTexture : frontCameraTexture);
    }

    protected override void OnFrame()
    {
        var tex = activeCameraTexture;
        if (tex is null) return;
        if (tex.Width < CameraFeedFit.MinimumRealWidth)
        {
            Log.Info("Still waiting another frame for correct info...");
            return;
        }
        if (scaledToScreen) return;
        int angle = tex.VideoRotationAngle;
        rotationVector.Z = -angle;
        CameraFeedFit.TurnAndFlip(image, tex, this);
        if (image is not null)
        {
            var size = CameraFeedFit.CoverSize(tex.Width, tex.Height, angle, Runtime.Screen.Width, Runtime.Screen.Height);
            var rect = image.Owner.Get<UIRect>();
            if (rect is not null) rect.SizeDelta = size / CameraFeedFit.CanvasScale(image, Runtime.Screen);
        }
        scaledToScreen = true;
    }
}

/// <summary>
/// The one-camera variant: the back camera only, and the picture's proportions handed to an aspect-ratio fitter
/// that sizes the image.
/// </summary>
public sealed class ARVideoFeedControllerAF : ARVideoFeedBase
{
    public const int RequestedSize = 800;

    public AspectRatioFitter? imageFitter;

    protected override void OnCreate()
    {
        if (CameraList() is not { } devices) return;
        backCameraDevice = devices[0];
        int fps = Runtime.Devices.Platform.DeviceModel.Contains("iPhone", StringComparison.Ordinal) ? 60 : 30;
        backCameraTexture = Open(backCameraDevice.Value, RequestedSize, fps);
        if (backCameraTexture is null)
        {
            Log.Warn("The back camera could not be opened");
            return;
        }
        SetActiveCamera(backCameraTexture);
    }

    /// <summary>
    /// This variant has no front camera. Switching restarts the back camera, so a picture keeps running rather than
    /// leaving the image empty.
    /// </summary>
    public void SwitchCamera()
    {
        if (backCameraTexture is null) return;
        if (activeCameraTexture == backCameraTexture && backCameraTexture.IsPlaying) return;
        SetActiveCamera(backCameraTexture);
    }

    protected override void OnFrame()
    {
        var tex = activeCameraTexture;
        if (tex is null || tex.Width < CameraFeedFit.MinimumRealWidth || scaledToScreen) return;
        rotationVector.Z = -tex.VideoRotationAngle;
        CameraFeedFit.TurnAndFlip(image, tex, null);
        if (imageFitter is not null) imageFitter.AspectRatio = (float)tex.Width / tex.Height;
        scaledToScreen = true;
    }
}

/// <summary>The arithmetic of fitting a camera picture to the screen, shared by both feed variants.</summary>
public static class CameraFeedFit
{
    /// <summary>A texture narrower than this has not delivered a real frame yet.</summary>
    public const int MinimumRealWidth = 100;

    public static readonly Rect UprightRect = new(0, 0, 1, 1);
    public static readonly Rect FlippedRect = new(0, 1, 1, -1);

    /// <summary>
    /// Size, in screen pixels before the turn, that covers a <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// screen with a picture of <paramref name="width"/> × <paramref name="height"/> turned by <paramref name="rotation"/>
    /// degrees, keeping its proportions; what overflows is cropped.
    /// </summary>
    public static Vector2 CoverSize(int width, int height, int rotation, int screenWidth, int screenHeight)
    {
        float w = width, h = height;
        if (rotation is 90 or -90 or 270 or -270) (w, h) = (h, w);
        float scale = MathF.Max((float)screenHeight / h, (float)screenWidth / w);
        return new Vector2(scale * width, scale * height);
    }

    /// <summary>Screen pixels per canvas unit of the canvas that holds <paramref name="image"/>.</summary>
    public static float CanvasScale(Behaviour image, Screen screen)
    {
        Canvas? canvas = null;
        for (var o = image.Owner; o is not null && canvas is null; o = o.Parent) canvas = o.Get<Canvas>();
        var reference = canvas?.ReferenceSize ?? new Vector2(1080, 1920);
        float scale = MathF.Exp((MathF.Log(screen.Width / reference.X) + MathF.Log(screen.Height / reference.Y)) / 2f);
        return scale > 0 && float.IsFinite(scale) ? scale : 1f;
    }

    internal static void Show(UIRawImage? image, ICameraTexture texture)
    {
        if (image is not null) image.Texture = texture.Texture;
    }

    internal static void SetAutofocus(ICameraTexture texture, Vector2 point)
    {
        if (texture is IAutofocusCamera af) af.AutoFocusPoint = point;
    }

    internal static void TurnAndFlip(UIRawImage? image, ICameraTexture tex, ARVideoFeedController? full)
    {
        if (image is null) return;
        image.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, -tex.VideoRotationAngle);
        var rect = tex.VideoVerticallyMirrored ? (full?.fixedRect ?? FlippedRect) : (full?.defaultRect ?? UprightRect);
        image.UvRect = rect;
    }
}

/// <summary>A camera texture whose focus point can be set (texture coordinates, 0..1 each).</summary>
public interface IAutofocusCamera
{
    Vector2? AutoFocusPoint { get; set; }
}
