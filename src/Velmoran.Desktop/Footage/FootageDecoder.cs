using System.Diagnostics;
using System.Globalization;

namespace Velmoran.Desktop.Footage;

public enum FootageState { Playing, Ended, Cut, Failed }

/// <summary>
/// Decodes camera footage on a worker thread with the ffmpeg command, which writes raw RGB frames (bottom row first,
/// as textures hold them) into a pipe. For a file, frames come at a constant rate from the start time given, and each
/// is handed over once the clock has reached it: a frame whose successor is already due is dropped, so a slow machine
/// (or a fast virtual clock) skips footage instead of falling behind, and one far behind starts again at the wanted
/// time. A webcam's newest frame is always the one shown. The frame loop only swaps buffers (<see cref="TryTake"/>);
/// it never waits for the worker.
/// </summary>
public sealed class FootageDecoder : IDisposable
{
    /// <summary>Footage this far behind the clock is sought again rather than decoded through.</summary>
    private const double CatchUpSeconds = 3;

    private readonly CameraSpec _spec;
    private readonly VideoFacts _facts;
    private readonly double _start;
    private readonly int _frameBytes;
    private readonly Lock _swap = new();
    private byte[] _writing, _ready, _reading;
    private long _readySequence, _takenSequence;
    private double _readyTime;
    private double _wanted;
    private readonly AutoResetEvent _wake = new(false);
    private readonly ManualResetEventSlim _published = new(false);
    private volatile bool _stopping;
    private Process? _process;
    private readonly Thread _thread;
    private string _errors = "";
    private readonly Lock _errorLock = new();

    /// <param name="width">The size frames are delivered at (the footage's own, or smaller for very large footage).</param>
    public FootageDecoder(CameraSpec spec, VideoFacts facts, int width, int height, double startSeconds)
    {
        _spec = spec;
        _facts = facts;
        Width = width;
        Height = height;
        _start = Math.Max(0, startSeconds);
        _wanted = startSeconds;
        _frameBytes = width * height * 3;
        _writing = new byte[_frameBytes];
        _ready = new byte[_frameBytes];
        _reading = new byte[_frameBytes];
        _thread = new Thread(Work) { IsBackground = true, Name = "footage decoder" };
        _thread.Start();
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Playing until the footage ends, is found cut or damaged, or cannot be decoded; see <see cref="Problem"/>.</summary>
    public FootageState State => _state;
    private volatile FootageState _state = FootageState.Playing;
    /// <summary>Why the footage stopped before its end (or where it ended); null while it plays.</summary>
    public string? Problem { get; private set; }
    /// <summary>Seconds of footage the last frame handed over stands at.</summary>
    public double FrameTime { get; private set; }
    /// <summary>Frames decoded but never shown because a newer one was due.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);
    private long _dropped;

    /// <summary>The footage time the clock has reached; the frame loop calls it before <see cref="TryTake"/>.</summary>
    public void Want(double seconds)
    {
        Volatile.Write(ref _wanted, seconds);
        _wake.Set();
    }

    /// <summary>
    /// Waits until the frame nearest <paramref name="seconds"/> has been handed over (or the footage stopped); false
    /// when <paramref name="bound"/> passed first. For runs on the virtual clock only: a frame loop in real time never waits.
    /// </summary>
    public bool WaitFor(double seconds, TimeSpan bound)
    {
        double half = 0.5 / _facts.FramesPerSecond;
        long deadline = Environment.TickCount64 + (long)bound.TotalMilliseconds;
        while (true)
        {
            lock (_swap)
                if (_readySequence > 0 && _readyTime > seconds - half - 1e-9) return true;
            if (_state != FootageState.Playing) return true;
            long left = deadline - Environment.TickCount64;
            if (left <= 0) return false;
            _published.Wait((int)Math.Min(left, 50));
            _published.Reset();
        }
    }

    /// <summary>The newest frame handed over since the last call, or null; the array is the caller's until the next call.</summary>
    public byte[]? TryTake()
    {
        lock (_swap)
        {
            if (_readySequence == _takenSequence) return null;
            (_reading, _ready) = (_ready, _reading);
            _takenSequence = _readySequence;
            FrameTime = _readyTime;
            return _reading;
        }
    }

    private void Work()
    {
        double from = _start;
        while (!_stopping)
        {
            var outcome = Decode(from, out double restartAt);
            if (outcome is null) { from = restartAt; continue; }
            if (_stopping) return;
            // The reason first: whoever sees the state change reads it.
            Problem = outcome.Value.Item2;
            _state = outcome.Value.Item1;
            _published.Set();
            return;
        }
    }

    /// <summary>Runs one ffmpeg from <paramref name="from"/>; null (and where to seek) when it should start again further on.</summary>
    private (FootageState, string?)? Decode(double from, out double restartAt)
    {
        restartAt = from;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (string a in Arguments(from)) psi.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { return (FootageState.Failed, $"ffmpeg cannot be started ({e.Message})"); }
        _process = process;
        process.StandardInput.Close();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { Length: > 0 } line) return;
            lock (_errorLock) if (_errors.Length < 4000) _errors += line + "\n";
        };
        process.BeginErrorReadLine();
        var output = process.StandardOutput.BaseStream;
        bool live = _spec.Kind == CameraKind.Webcam;
        double period = 1.0 / _facts.FramesPerSecond;
        long index = 0;
        double lastTime = from;
        try
        {
            while (!_stopping)
            {
                int read = output.ReadAtLeast(_writing, _frameBytes, throwOnEndOfStream: false);
                if (read < _frameBytes) break;
                double time = from + index * period;
                index++;
                lastTime = time + period;
                if (!live)
                {
                    double wanted = Volatile.Read(ref _wanted);
                    // Far behind: seek instead of decoding through the gap.
                    if (wanted - time > CatchUpSeconds) { restartAt = wanted; Interlocked.Increment(ref _dropped); return null; }
                    // A newer frame is already due: this one would only make the picture late.
                    if (time + period <= wanted) { Interlocked.Increment(ref _dropped); continue; }
                    while (!_stopping && Volatile.Read(ref _wanted) < time - period / 2) _wake.WaitOne(50);
                    if (_stopping) break;
                }
                lock (_swap)
                {
                    (_writing, _ready) = (_ready, _writing);
                    _readyTime = time;
                    _readySequence++;
                }
                _published.Set();
            }
        }
        catch (IOException) { /* the pipe broke: ffmpeg ended or was stopped */ }
        finally { Finish(process); }
        if (_stopping) return (FootageState.Ended, null);

        string errors;
        lock (_errorLock) errors = _errors.Trim();
        string reason = errors.Length > 0 ? $" ({VideoProbe.Clip(errors.Split('\n')[^1])})" : "";
        if (live) return (FootageState.Cut, $"the webcam stopped delivering pictures{reason}");
        if (index == 0 && from <= (_facts.Duration ?? double.MaxValue) - period)
            return (FootageState.Cut, $"no picture could be decoded from {Seconds(from)} s on: the file is cut or damaged{reason}");
        if (_facts.Duration is { } length && lastTime < length - Math.Max(0.5, 3 * period))
            return (FootageState.Cut, $"the footage stops at {Seconds(lastTime)} s of its {Seconds(length)} s: the file is cut or damaged{reason}");
        return (FootageState.Ended, $"the footage ended at {Seconds(lastTime)} s");
    }

    private List<string> Arguments(double from)
    {
        var a = new List<string> { "-v", "error", "-nostdin" };
        // Frames keep the rotation they were recorded in: the camera feed turns them, as a phone's does.
        if (_spec.Kind == CameraKind.Webcam) a.AddRange(["-f", "v4l2", "-i", _spec.Source]);
        else a.AddRange(["-noautorotate", "-ss", Seconds(from), "-i", _spec.Source]);
        string scale = Width != _facts.Width || Height != _facts.Height ? $"scale={Width}:{Height}," : "";
        a.AddRange(["-map", "0:v:0", "-an", "-sn", "-dn", "-vf", scale + "vflip", "-pix_fmt", "rgb24"]);
        if (_spec.Kind == CameraKind.Video) a.AddRange(["-fps_mode", "cfr", "-r", _facts.FramesPerSecond.ToString("0.######", CultureInfo.InvariantCulture)]);
        a.AddRange(["-f", "rawvideo", "pipe:1"]);
        return a;
    }

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    private void Finish(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { /* it ended meanwhile */ }
        _process = null;
    }

    /// <summary>Stops the worker and its ffmpeg; returns at once (the worker ends within a moment).</summary>
    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _wake.Set();
        try { _process?.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException) { /* already ended */ }
    }
}
