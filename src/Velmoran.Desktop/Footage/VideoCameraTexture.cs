using Velmoran.Desktop.Simulation;
using Velmoran.Engine;

namespace Velmoran.Desktop.Footage;

/// <summary>
/// The back camera's live picture from real footage. Frames arrive at the footage's own size with its recorded
/// rotation, as a phone's sensor delivers them, so the camera feed fits, turns and mirrors them itself. Until the
/// first frame the texture is a 16 × 16 placeholder (as a camera that is starting). Footage found cut or unreadable
/// mid-visit gives one log line and the simulated valley from then on; footage that simply ends keeps its last frame.
/// </summary>
public sealed class VideoCameraTexture : ICameraTexture
{
    private readonly FootageCameras _owner;
    private FootageDecoder? _decoder;
    private SimulatedCameraTexture? _valley;
    private bool _retired, _told, _toldSlow, _hasFrame;

    internal VideoCameraTexture(FootageCameras owner, string name, int width, int height, int fps)
    {
        _owner = owner;
        DeviceName = name;
        RequestedWidth = width;
        RequestedHeight = height;
        RequestedFps = fps;
        Texture = new Texture2D(16, 16, TextureFormat.Rgb24) { Name = name };
    }

    public string DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public int RequestedFps { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public int VideoRotationAngle => _valley?.VideoRotationAngle ?? _owner.Facts.RotationClockwise;
    public bool VideoVerticallyMirrored => false;
    public bool IsPlaying { get; private set; }
    public bool DidUpdateThisFrame { get; private set; }
    public FilterMode FilterMode { get => Texture.FilterMode; set => Texture.FilterMode = value; }
    public Texture2D Texture { get; }
    /// <summary>Footage frames shown so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>The valley stands in for footage that could not be read.</summary>
    public bool ShowsValley => _valley is not null;
    /// <summary>The decoder's account of the footage, while it plays.</summary>
    public FootageDecoder? Decoder => _decoder;

    public void Play()
    {
        if (IsPlaying || _retired) return;
        IsPlaying = true;
        _owner.Started(this);
        _valley?.Play();
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        DidUpdateThisFrame = false;
        _decoder?.Dispose();
        _decoder = null;
        _valley?.Stop();
    }

    public void Release()
    {
        if (_retired) return;
        Stop();
        _valley?.Release();
        _retired = true;
        _owner.Released(this);
    }

    /// <summary>Shows the frame due at <paramref name="footageSeconds"/>, when the worker has it; never waits.</summary>
    internal void Update(double footageSeconds)
    {
        if (!IsPlaying) return;
        if (_valley is not null) { DidUpdateThisFrame = _valley.DidUpdateThisFrame; return; }
        DidUpdateThisFrame = false;
        if (footageSeconds < 0) return; // the footage starts later than the clock
        _decoder ??= _owner.StartDecoder(footageSeconds);
        _decoder.Want(footageSeconds);
        // On the virtual clock a frame takes no real time: the footage's frame for this moment is waited for, so a
        // test run shows the same frames every time (a window or a real-time run never waits).
        if (_owner.WaitForFrames && !_decoder.WaitFor(footageSeconds, _owner.FrameWaitBound) && !_toldSlow)
        {
            _toldSlow = true;
            _owner.Log.Warn($"Camera: the footage's frame at {footageSeconds:0.###} s took more than {_owner.FrameWaitBound.TotalSeconds:0} s to decode; frames may be skipped");
        }
        if (_decoder.TryTake() is { } frame)
        {
            if (!_hasFrame)
            {
                // Like a real camera, the picture has its own size only once the first frame has arrived.
                Texture.Resize(_decoder.Width, _decoder.Height, TextureFormat.Rgb24);
                _hasFrame = true;
            }
            Buffer.BlockCopy(frame, 0, Texture.Pixels, 0, Math.Min(frame.Length, Texture.Pixels.Length));
            Texture.Apply();
            DidUpdateThisFrame = true;
            FrameCount++;
        }
        switch (_decoder.State)
        {
            case FootageState.Ended when _hasFrame && !_told:
                _told = true;
                _owner.Log.Info($"Camera: {_decoder.Problem}; the last frame stays");
                break;
            case FootageState.Cut or FootageState.Failed:
            case FootageState.Ended when !_hasFrame:
                _owner.Log.Warn($"Camera: {_owner.Spec.Describe()}: {_decoder.Problem}; the camera shows the simulated valley from here");
                _decoder.Dispose();
                _decoder = null;
                _valley = _owner.ValleyOnto(Texture);
                _valley.Play();
                break;
        }
    }
}
