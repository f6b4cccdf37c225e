namespace Velmoran.Engine.Diagnostics;

/// <summary>
/// Keeps a line that repeats (a behaviour failing every frame, a camera that never delivers) from filling the log:
/// the first time it is written as it is, then, while it keeps coming, once with a count of the repeats after 1 s,
/// 2 s, 4 s ... at most every <see cref="MaxReportInterval"/>, so a lasting failure stays visible without flooding.
/// A line that has not come for <see cref="QuietSeconds"/> counts as new again. Not thread-safe: the logger locks.
/// </summary>
internal sealed class RepeatLimiter
{
    public const double QuietSeconds = 5;
    public const double FirstReportInterval = 1;
    public const double MaxReportInterval = 600;
    /// <summary>Distinct lines followed at once; beyond that, new lines are written without limiting.</summary>
    public const int MaxTracked = 256;

    private sealed class Seen
    {
        public double LastSeen, LastShown, NextReport, Interval;
        public long Unreported;
    }

    private readonly Dictionary<(LogLevel, string), Seen> _seen = new();

    /// <summary>What to write for this occurrence of a line at <paramref name="now"/> seconds; null: nothing.</summary>
    public string? Pass(LogLevel level, string text, double now)
    {
        var key = (level, text);
        if (!_seen.TryGetValue(key, out var s))
        {
            if (_seen.Count >= MaxTracked) Prune(now);
            if (_seen.Count < MaxTracked) _seen[key] = Fresh(new Seen(), now);
            return text;
        }
        if (now - s.LastSeen > QuietSeconds || now < s.LastSeen)
        {
            long earlier = s.Unreported;
            Fresh(s, now);
            return earlier == 0 ? text : $"{text} (after a pause; {earlier} earlier repeats were not shown)";
        }
        s.LastSeen = now;
        s.Unreported++;
        return now < s.NextReport ? null : Report(text, s, now);
    }

    /// <summary>
    /// Counts that are due although their line has stopped coming (a short burst), added to <paramref name="into"/>,
    /// so that no repeat goes unreported for longer than the report interval.
    /// </summary>
    public void TakeDue(double now, List<LogLine> into)
    {
        foreach (var ((level, text), s) in _seen)
            if (s.Unreported > 0 && now >= s.NextReport) into.Add(new LogLine(level, Report(text, s, now)));
    }

    private static string Report(string text, Seen s, double now)
    {
        string report = $"{text} (repeated {s.Unreported} more {(s.Unreported == 1 ? "time" : "times")} in {Span(now - s.LastShown)})";
        s.Unreported = 0;
        s.LastShown = now;
        s.Interval = Math.Min(s.Interval * 2, MaxReportInterval);
        s.NextReport = now + s.Interval;
        return report;
    }

    private static Seen Fresh(Seen s, double now)
    {
        s.LastSeen = s.LastShown = now;
        s.Interval = FirstReportInterval;
        s.NextReport = now + FirstReportInterval;
        s.Unreported = 0;
        return s;
    }

    private void Prune(double now)
    {
        foreach (var (key, s) in _seen)
            if (now - s.LastSeen > QuietSeconds || now < s.LastSeen) _seen.Remove(key);
    }

    private static string Span(double seconds) => seconds < 120
        ? $"{Math.Max(1, Math.Round(seconds)):0} s"
        : $"{Math.Round(seconds / 60):0} min";
}
