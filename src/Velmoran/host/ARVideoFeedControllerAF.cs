using System.Numerics;

namespace Velmoran.Host;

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

/// <summary>A camera texture whose focus point can be set (texture coordinates, 0..1 each).</summary>
public interface IAutofocusCamera
{
    Vector2? AutoFocusPoint { get; set; }
}
