using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// The phone's back and front cameras. The back camera delivers 640 × 480 pictures with a video rotation of 90°, as an
/// upright phone's sensor does; the front camera looks the other way (rotation 270). While a texture plays it takes a
/// frame at most <see cref="FramesPerSecond"/> times a second: the phone's place, pose and local time at that moment
/// (<see cref="SimulatedCameraTexture.Shot"/>). The picture of a frame is drawn by the GPU only where it is shown or
/// read (<see cref="SitePictures"/>); a run that draws nothing pays only for noting the pose.
/// </summary>
public sealed class SimulatedCameras : ICameraDevices
{
    public const string BackName = "Back Camera";
    public const string FrontName = "Front Camera";
    public const int NativeWidth = 640, NativeHeight = 480;
    public const float FramesPerSecond = 15f;

    private readonly CameraDeviceInfo[] _devices = [new(BackName, false), new(FrontName, true)];
    private readonly List<SimulatedCameraTexture> _playing = new(2);

    public IReadOnlyList<CameraDeviceInfo> Devices => _devices;

    /// <summary>
    /// The cameras measure depth with their picture, as phones with a depth sensor do (on unless the user turns
    /// occlusion off): AR content behind what the picture shows is hidden by it.
    /// </summary>
    public bool GivesDepth { get; init; } = true;

    public ICameraTexture? Open(string deviceName, int width, int height, int fps)
    {
        foreach (var d in _devices)
            if (d.Name == deviceName)
                return new SimulatedCameraTexture(this, deviceName, d.IsFrontFacing, width, height, fps);
        return null;
    }

    /// <summary>
    /// The valley as a camera's picture in a texture that already exists: real footage that can no longer be read
    /// hands its texture over, so the image showing it goes on with the simulated picture.
    /// </summary>
    public SimulatedCameraTexture OpenOnto(Texture2D texture, string deviceName) =>
        new(this, deviceName, deviceName == FrontName, texture.Width, texture.Height, (int)FramesPerSecond, texture);

    /// <summary>The textures playing now (at most one per camera).</summary>
    public IReadOnlyList<SimulatedCameraTexture> Playing => _playing;

    internal void Started(SimulatedCameraTexture texture)
    {
        // A camera delivers to one picture at a time: the newest player takes it over.
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i] != texture && _playing[i].DeviceName == texture.DeviceName) _playing[i].Stop();
        if (!_playing.Contains(texture)) _playing.Add(texture);
    }

    internal void Stopped(SimulatedCameraTexture texture) => _playing.Remove(texture);

    /// <summary>Takes the due frames; called once per frame before the frame runs.</summary>
    public void Update(Clock clock, double latitude, double longitude, float heading, float pitch, float roll)
    {
        double time = clock.TimeExact;
        for (int i = 0; i < _playing.Count; i++)
        {
            var t = _playing[i];
            t.DidUpdateThisFrame = false;
            if (time < t.NextFrameTime) continue;
            t.TakeFrame(clock, latitude, longitude, heading, pitch, roll);
            t.NextFrameTime = Math.Max(t.NextFrameTime + 1.0 / FramesPerSecond, time);
        }
    }
}

/// <summary>A live camera picture of the simulated phone; see <see cref="SimulatedCameras"/>.</summary>
public sealed class SimulatedCameraTexture : ICameraTexture
{
    private static readonly ConditionalWeakTable<Texture2D, SimulatedCameraTexture> ByTexture = new();

    private readonly SimulatedCameras _owner;
    private bool _hasFrame;
    private bool _retired;

    internal SimulatedCameraTexture(SimulatedCameras owner, string name, bool front, int width, int height, int fps, Texture2D? texture = null)
    {
        _owner = owner;
        DeviceName = name;
        IsFrontFacing = front;
        RequestedWidth = width;
        RequestedHeight = height;
        RequestedFps = fps;
        VideoRotationAngle = front ? 270 : 90;
        Texture = texture ?? new Texture2D(16, 16, TextureFormat.Rgb24) { Name = name };
        ByTexture.Add(Texture, this);
    }

    /// <summary>The simulated camera whose picture a texture is, or null for any other texture.</summary>
    public static SimulatedCameraTexture? ForTexture(Texture2D texture) => ByTexture.TryGetValue(texture, out var c) ? c : null;

    public string DeviceName { get; }
    public bool IsFrontFacing { get; }
    /// <summary>Its pictures come with their depth (see <see cref="SimulatedCameras.GivesDepth"/>).</summary>
    public bool GivesDepth => _owner.GivesDepth;
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public int RequestedFps { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public int VideoRotationAngle { get; }
    public bool VideoVerticallyMirrored => false;
    public bool IsPlaying { get; private set; }
    public bool DidUpdateThisFrame { get; internal set; }
    public FilterMode FilterMode { get => Texture.FilterMode; set => Texture.FilterMode = value; }
    /// <summary>
    /// The texture the app shows. Its CPU pixels stay empty: the drawing layer puts the GPU picture of the current
    /// frame in its place (<see cref="SitePictures"/>).
    /// </summary>
    public Texture2D Texture { get; }
    /// <summary>Frames taken so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>The current frame's place, pose and time.</summary>
    public CameraShot Shot { get; private set; }
    internal double NextFrameTime;

    public void Play()
    {
        if (IsPlaying || _retired) return;
        IsPlaying = true;
        NextFrameTime = double.NegativeInfinity;
        _owner.Started(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        DidUpdateThisFrame = false;
        _owner.Stopped(this);
    }

    /// <summary>Stops the picture for good; the texture keeps its last frame and never plays again.</summary>
    public void Release()
    {
        if (_retired) return;
        Stop();
        _retired = true;
    }

    private Quaternion Pose(float heading, float pitch, float roll) => IsFrontFacing
        ? PhoneAttitude.View(heading + 180f, -pitch, -roll)
        : PhoneAttitude.View(heading, pitch, roll);

    internal void TakeFrame(Clock clock, double latitude, double longitude, float heading, float pitch, float roll)
    {
        if (!_hasFrame)
        {
            // Like a real camera, the picture has its native size only once the first frame has arrived.
            Texture.Resize(SimulatedCameras.NativeWidth, SimulatedCameras.NativeHeight, TextureFormat.Rgb24);
            _hasFrame = true;
        }
        Shot = new CameraShot(latitude, longitude, Pose(heading, pitch, roll), VideoRotationAngle, clock.Now, clock.TimeExact);
        DidUpdateThisFrame = true;
        FrameCount++;
    }
}
