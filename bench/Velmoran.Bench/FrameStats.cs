using System.Diagnostics;

namespace Velmoran.Bench;

/// <summary>
/// Times frames one by one and counts the bytes the main thread allocates in them: the harness of the stopwatch
/// benchmarks (each reports a median, a 99th percentile, the worst frame and bytes per frame).
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _micros = new();
    private long _bytes;
    private readonly Stopwatch _watch = new();

    public int Frames => _micros.Count;

    /// <summary>Runs one frame through <paramref name="frame"/> and records its time and allocations.</summary>
    public void Time(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _watch.Restart();
        frame();
        _watch.Stop();
        _bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _micros.Add(_watch.Elapsed.TotalMicroseconds);
    }

    public double Mean => _micros.Count == 0 ? 0 : _micros.Average();
    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);
    public double Max => _micros.Count == 0 ? 0 : _micros.Max();
    public double BytesPerFrame => _micros.Count == 0 ? 0 : (double)_bytes / _micros.Count;

    /// <summary>Frames that took less than <paramref name="micros"/> µs.</summary>
    public int CountBelow(double micros) => _micros.Count(m => m < micros);

    public double Percentile(double p)
    {
        if (_micros.Count == 0) return 0;
        var sorted = _micros.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }

    public string Line(string label) =>
        $"  {label,-34} mean {Mean,9:F2} µs  median {Median,9:F2} µs  p99 {P99,9:F2} µs  max {Max,9:F1} µs  {BytesPerFrame,8:F1} B/frame  ({Frames} frames)";

    /// <summary>Median of a few runs of a measurement.</summary>
    public static double MedianOf(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
