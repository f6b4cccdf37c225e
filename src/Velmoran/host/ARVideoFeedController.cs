using System.Numerics;

namespace Velmoran.Host;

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
