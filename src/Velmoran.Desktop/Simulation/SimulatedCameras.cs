using Velmoran.Engine;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// The phone's back and front cameras. The back camera delivers 640 × 480 pictures with a video rotation of 90°, as an
/// upright phone's sensor does; the front camera looks the other way (rotation 270). Pictures are painted from the
/// phone's pose at most <see cref="FramesPerSecond"/> times a second, and only while a texture plays.
/// </summary>
public sealed class SimulatedCameras : ICameraDevices
{
    public const string BackName = "Back Camera";
    public const string FrontName = "Front Camera";
    public const int NativeWidth = 640, NativeHeight = 480;
    public const float FramesPerSecond = 15f;

    private readonly CameraDeviceInfo[] _devices = [new(BackName, false), new(FrontName, true)];

    /// <summary>
    /// Paint pictures on a worker thread, so the frame loop only copies finished pictures (a frame then shows the
    /// picture asked for one paint earlier). Off by default, so that tests and fast runs see every picture at once.
    /// </summary>
    public bool PaintInBackground { get; init; }
    private readonly List<SimulatedCameraTexture> _playing = new(2);

    public IReadOnlyList<CameraDeviceInfo> Devices => _devices;

    public ICameraTexture? Open(string deviceName, int width, int height, int fps)
    {
        foreach (var d in _devices)
            if (d.Name == deviceName)
                return new SimulatedCameraTexture(this, deviceName, d.IsFrontFacing, width, height, fps);
        return null;
    }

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

    /// <summary>Paints due frames; called once per frame before the frame runs.</summary>
    public void Update(double time, SiteView view, double latitude, double longitude, float heading, float pitch, float roll)
    {
        for (int i = 0; i < _playing.Count; i++)
        {
            var t = _playing[i];
            t.DidUpdateThisFrame = false;
            if (PaintInBackground) t.TakeFinished();
            if (time < t.NextFrameTime) continue;
            if (PaintInBackground)
            {
                if (!t.RequestPaint(view, latitude, longitude, heading, pitch, roll)) continue;
            }
            else t.Paint(view, latitude, longitude, heading, pitch, roll);
            t.NextFrameTime = Math.Max(t.NextFrameTime + 1.0 / FramesPerSecond, time);
        }
    }
}

/// <summary>A live camera picture of the simulated phone; see <see cref="SimulatedCameras"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Release ends the worker; its wake-up signal is left to the collector because a frame may still be setting it.")]
public sealed class SimulatedCameraTexture : ICameraTexture
{
    private readonly SimulatedCameras _owner;
    private bool _hasFrame;

    internal SimulatedCameraTexture(SimulatedCameras owner, string name, bool front, int width, int height, int fps)
    {
        _owner = owner;
        DeviceName = name;
        IsFrontFacing = front;
        RequestedWidth = width;
        RequestedHeight = height;
        RequestedFps = fps;
        VideoRotationAngle = front ? 270 : 90;
        Texture = new Texture2D(16, 16, TextureFormat.Rgb24) { Name = name };
    }

    public string DeviceName { get; }
    public bool IsFrontFacing { get; }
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
    public Texture2D Texture { get; }
    /// <summary>Pictures painted so far.</summary>
    public int FrameCount { get; private set; }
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

    // Background painting: the worker paints into _back from the request fields; _state says whose turn it is.
    private const int Idle = 0, Painting = 1, Finished = 2;
    private volatile Texture2D? _back;
    private volatile SiteView? _workerView;
    private Thread? _worker;
    private readonly AutoResetEvent _go = new(false);
    private volatile int _state;
    private volatile bool _retired;
    private double _reqLat, _reqLon;
    private System.Numerics.Quaternion _reqPose;

    /// <summary>Hands a picture to the worker; false while it is still busy with the last one, or once released.</summary>
    internal bool RequestPaint(SiteView view, double latitude, double longitude, float heading, float pitch, float roll)
    {
        if (_state != Idle || _retired) return false;
        if (_worker is null)
        {
            _back = new Texture2D(SimulatedCameras.NativeWidth, SimulatedCameras.NativeHeight, TextureFormat.Rgb24);
            _workerView = new SiteView(view.Landmarks);
            _worker = new Thread(Work) { IsBackground = true, Name = "camera " + DeviceName };
            _worker.Start();
        }
        _reqLat = latitude;
        _reqLon = longitude;
        _reqPose = Pose(heading, pitch, roll);
        _state = Painting;
        _go.Set();
        return true;
    }

    /// <summary>Shows the worker's finished picture, if there is one.</summary>
    internal void TakeFinished()
    {
        if (_state != Finished || _back is not { } back) return;
        EnsureNativeSize();
        Buffer.BlockCopy(back.Pixels, 0, Texture.Pixels, 0, Texture.Pixels.Length);
        Texture.Apply();
        DidUpdateThisFrame = true;
        FrameCount++;
        _state = Idle;
    }

    private void Work()
    {
        try
        {
            while (true)
            {
                _go.WaitOne();
                if (_retired) return;
                if (_state != Painting) continue;
                _workerView!.Paint(_back!, VideoRotationAngle, _reqLat, _reqLon, _reqPose);
                _state = Finished;
            }
        }
        finally
        {
            // The worker owns its buffers: it lets them go when it ends, never while it paints. The signal is left to
            // the collector, as the frame may still be setting it.
            _back = null;
            _workerView = null;
        }
    }

    /// <summary>Whether the worker thread has been started and not yet told to end.</summary>
    public bool HasWorker => _worker is not null && !_retired;

    /// <summary>
    /// Stops the picture and ends the worker thread for good (it finishes a paint in progress first, without the
    /// frame waiting for it); the texture keeps its last picture and never plays again.
    /// </summary>
    public void Release()
    {
        if (_retired) return;
        Stop();
        _retired = true;
        _go.Set();
    }

    private System.Numerics.Quaternion Pose(float heading, float pitch, float roll) => IsFrontFacing
        ? PhoneAttitude.View(heading + 180f, -pitch, -roll)
        : PhoneAttitude.View(heading, pitch, roll);

    private void EnsureNativeSize()
    {
        if (_hasFrame) return;
        // Like a real camera, the picture has its native size only once the first frame has arrived.
        Texture.Resize(SimulatedCameras.NativeWidth, SimulatedCameras.NativeHeight, TextureFormat.Rgb24);
        _hasFrame = true;
    }

    internal void Paint(SiteView view, double latitude, double longitude, float heading, float pitch, float roll)
    {
        EnsureNativeSize();
        view.Paint(Texture, VideoRotationAngle, latitude, longitude, Pose(heading, pitch, roll));
        DidUpdateThisFrame = true;
        FrameCount++;
    }
}
