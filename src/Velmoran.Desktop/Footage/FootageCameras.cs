using Velmoran.Desktop.Simulation;
using Velmoran.Engine;

namespace Velmoran.Desktop.Footage;

/// <summary>
/// The phone's cameras with real footage (a video file or a webcam) as the back camera; the front camera stays the
/// simulated one. The footage is decoded only while a back camera texture plays.
/// </summary>
public sealed class FootageCameras : ICameraDevices, IDisposable
{
    /// <summary>The long side of the largest frame handed to the camera feed; larger footage is scaled down to it.</summary>
    public const int MaxSide = 1920;

    private readonly SimulatedCameras _valley;
    private readonly List<VideoCameraTexture> _textures = new(2);

    public FootageCameras(SimulatedCameras valley, CameraSpec spec, VideoFacts facts, double offset, Logger log)
    {
        _valley = valley;
        Spec = spec;
        Facts = facts;
        Offset = offset;
        Log = log;
        double scale = Math.Min(1.0, (double)MaxSide / Math.Max(facts.Width, facts.Height));
        FrameWidth = Math.Max(1, (int)Math.Round(facts.Width * scale));
        FrameHeight = Math.Max(1, (int)Math.Round(facts.Height * scale));
    }

    public CameraSpec Spec { get; }
    public VideoFacts Facts { get; }
    /// <summary>Seconds of footage at the clock's 0.</summary>
    public double Offset { get; }
    internal Logger Log { get; }
    public int FrameWidth { get; }
    /// <summary>Each frame waits for the footage's frame of its moment (runs on the virtual clock); otherwise frames never wait.</summary>
    public bool WaitForFrames { get; init; }
    /// <summary>
    /// The longest a frame waits for the footage before it goes on without it. Tests on a loaded machine give it
    /// longer, since what they check is which frame is shown, not how fast ffmpeg starts.
    /// </summary>
    public TimeSpan FrameWaitBound { get; set; } = TimeSpan.FromSeconds(5);
    public int FrameHeight { get; }

    public IReadOnlyList<CameraDeviceInfo> Devices => _valley.Devices;

    public ICameraTexture? Open(string deviceName, int width, int height, int fps)
    {
        if (deviceName != SimulatedCameras.BackName) return _valley.Open(deviceName, width, height, fps);
        var texture = new VideoCameraTexture(this, deviceName, width, height, fps);
        _textures.Add(texture);
        return texture;
    }

    /// <summary>The footage's textures that exist (playing or not).</summary>
    public IReadOnlyList<VideoCameraTexture> Textures => _textures;

    internal void Started(VideoCameraTexture texture)
    {
        // The footage plays into one picture at a time: the newest player takes it over.
        foreach (var t in _textures)
            if (t != texture && t.IsPlaying) t.Stop();
    }

    internal void Released(VideoCameraTexture texture) => _textures.Remove(texture);

    /// <summary>A decoder from <paramref name="seconds"/> of footage on.</summary>
    internal FootageDecoder StartDecoder(double seconds) => new(Spec, Facts, FrameWidth, FrameHeight, seconds);

    /// <summary>The simulated valley, drawn into the texture that showed the footage.</summary>
    internal SimulatedCameraTexture ValleyOnto(Texture2D texture) => _valley.OpenOnto(texture, SimulatedCameras.BackName);

    /// <summary>Hands the due frames to the playing textures; once a frame, before it runs.</summary>
    public void Update(Clock clock) => UpdateAt(clock.TimeExact);

    /// <summary>Hands the frames due at <paramref name="clockSeconds"/> of the clock to the playing textures.</summary>
    public void UpdateAt(double clockSeconds)
    {
        for (int i = 0; i < _textures.Count; i++) _textures[i].Update(clockSeconds + Offset);
    }

    public void Dispose()
    {
        for (int i = _textures.Count - 1; i >= 0; i--) _textures[i].Release();
    }

    /// <summary>
    /// The cameras for a --camera spec: the simulated ones for sim, or footage as the back camera. Footage that
    /// cannot be shown is said in one sentence, and the camera shows the simulated valley.
    /// </summary>
    public static ICameraDevices For(SimulatedCameras valley, CameraSpec spec, double offset, bool virtualClock, Logger log)
    {
        if (spec.Kind == CameraKind.Simulated) return valley;
        if (VideoProbe.Run(spec, out string why) is not { } facts)
        {
            log.Warn($"The camera cannot show {spec.Describe()}: {why}; it shows the simulated valley instead");
            return valley;
        }
        string rotation = facts.RotationClockwise == 0 ? "" : $", turned {facts.RotationClockwise}°";
        string length = facts.Duration is { } d ? $", {d:0.#} s" : "";
        log.Info($"The back camera shows {spec.Describe()} ({facts.Width}x{facts.Height}{rotation}, {facts.FramesPerSecond:0.##} frames a second{length})"
            + (spec.Kind == CameraKind.Video && offset != 0 ? $", from {offset:0.###} s in at the clock's start" : ""));
        // A webcam is live: there is no frame of a moment to wait for.
        return new FootageCameras(valley, spec, facts, offset, log) { WaitForFrames = virtualClock && spec.Kind == CameraKind.Video };
    }
}
