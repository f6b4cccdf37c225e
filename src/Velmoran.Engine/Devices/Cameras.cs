using Velmoran.Engine.Graphics;

namespace Velmoran.Engine.Devices;

public readonly record struct CameraDeviceInfo(string Name, bool IsFrontFacing);

/// <summary>A live camera picture that a camera device fills while it plays.</summary>
public interface ICameraTexture
{
    string DeviceName { get; }
    int RequestedWidth { get; }
    int RequestedHeight { get; }
    int RequestedFps { get; }
    /// <summary>Current size; small placeholders until the first frame arrives.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>Degrees clockwise the picture must turn to be upright.</summary>
    int VideoRotationAngle { get; }
    bool VideoVerticallyMirrored { get; }
    bool IsPlaying { get; }
    bool DidUpdateThisFrame { get; }
    FilterMode FilterMode { get; set; }
    Texture2D Texture { get; }
    void Play();
    void Stop();
    /// <summary>
    /// Stops the picture for good and frees what the texture holds on the device (its worker, its buffers); the owner
    /// calls it when it is done with the texture, which then never plays again. Calling it twice is harmless.
    /// </summary>
    void Release();
}

public interface ICameraDevices
{
    IReadOnlyList<CameraDeviceInfo> Devices { get; }
    /// <summary>A live texture for a device; null when the name is unknown or the camera may not be used.</summary>
    ICameraTexture? Open(string deviceName, int width, int height, int fps);
}
