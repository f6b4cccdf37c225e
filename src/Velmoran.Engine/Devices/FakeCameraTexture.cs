/*
 * Simulates a camera picture with three states: stopped, playing and released. Play and Stop
 * switch between the first two, and Release is final; size and frame updates follow from
 * IsPlaying.
 */
using Velmoran.Engine.Graphics;

namespace Velmoran.Engine.Devices;

public sealed class FakeCameraTexture : ICameraTexture
{
    public FakeCameraTexture(string name, int w, int h, int fps, int rotation, bool mirrored)
    {
        DeviceName = name; RequestedWidth = w; RequestedHeight = h; RequestedFps = fps;
        // The native size starts as the requested one; an object initializer can override it, as
        // FakeCameraDevices does for back cameras.
        NativeWidth = w; NativeHeight = h;
        VideoRotationAngle = rotation; VideoVerticallyMirrored = mirrored;
        Texture = new Texture2D(16, 16, TextureFormat.Rgb24);
    }

    public string DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public int RequestedFps { get; }
    /// <summary>The size the picture has once it plays.</summary>
    public int NativeWidth { get; set; }
    public int NativeHeight { get; set; }
    /// <summary>
    /// A 640 by 480 picture reads 16 by 16 before Play and again after Stop.
    /// </summary>
    public int Width => IsPlaying ? NativeWidth : 16;
    public int Height => IsPlaying ? NativeHeight : 16;
    public int VideoRotationAngle { get; set; }
    public bool VideoVerticallyMirrored { get; set; }
    public bool IsPlaying { get; private set; }
    public bool DidUpdateThisFrame => IsPlaying;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public Texture2D Texture { get; }
    public bool IsReleased { get; private set; }
    /// <summary>
    /// After Release this sets false, so the texture stays stopped.
    /// </summary>
    public void Play() => IsPlaying = !IsReleased;
    public void Stop() => IsPlaying = false;
    public void Release() { IsPlaying = false; IsReleased = true; }
}
