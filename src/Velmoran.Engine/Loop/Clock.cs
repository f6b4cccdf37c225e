using System.Diagnostics;

namespace Velmoran.Engine.Loop;

/// <summary>The one source of time for behaviours: frame time, time since start and since the scene opened, the local date.</summary>
public abstract class Clock
{
    /// <summary>A stalled frame never counts for more than this, so a hiccup does not snowball.</summary>
    public const float MaxFrameTime = 0.25f;

    public float DeltaTime { get; private set; }
    public float Time => (float)TimeExact;
    public double TimeExact { get; private set; }
    public float SceneTime => (float)(TimeExact - SceneStart);
    public long FrameCount { get; private set; }
    internal double SceneStart { get; set; }

    /// <summary>Local wall-clock date and time.</summary>
    public abstract DateTime Now { get; }

    /// <summary>Seconds on a clock that never goes back (unlike <see cref="Now"/>, which the user may change).</summary>
    public abstract double MonotonicSeconds { get; }

    internal void Advance()
    {
        float dt = Math.Clamp(NextDelta(), 0f, MaxFrameTime);
        DeltaTime = dt;
        TimeExact += dt;
        FrameCount++;
    }

    protected abstract float NextDelta();

    /// <summary>
    /// Milliseconds of real time from a clock that never goes back, for the one wait that must end even when frames
    /// have stopped and a virtual clock stands still: the bound on finishing writes at exit.
    /// </summary>
    public static long RealMilliseconds => Environment.TickCount64;
}

/// <summary>Steps a fixed amount per frame; every run is the same.</summary>
public sealed class VirtualClock : Clock
{
    private readonly DateTime _start;

    public VirtualClock(float step = 1f / 60f, DateTime? start = null)
    {
        Step = step;
        _start = start ?? new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Local);
    }

    public float Step { get; set; }
    public override DateTime Now => _start.AddSeconds(TimeExact);
    public override double MonotonicSeconds => TimeExact;
    protected override float NextDelta() => Step;
}

/// <summary>Follows real time.</summary>
public sealed class RealClock : Clock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public override DateTime Now => DateTime.Now;
    public override double MonotonicSeconds => _watch.Elapsed.TotalSeconds;

    protected override float NextDelta()
    {
        double now = _watch.Elapsed.TotalSeconds;
        // The first frame gets a nominal step rather than the start-up time.
        float dt = _last == 0 ? 1f / 60f : (float)(now - _last);
        _last = now;
        return dt;
    }
}
