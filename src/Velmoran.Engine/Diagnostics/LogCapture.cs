namespace Velmoran.Engine.Diagnostics;

/// <summary>Every line logged, in memory; for tests and the script runner.</summary>
public sealed class LogCapture
{
    private readonly List<LogLine> _lines = new();
    private readonly List<LogLine> _shown = new();

    internal void Add(LogLine? line, LogLine? shown)
    {
        lock (_lines)
        {
            if (line is { } l) _lines.Add(l);
            if (shown is { } s) _shown.Add(s);
        }
    }

    /// <summary>Every line as it was logged, repeats included.</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    /// <summary>What the log's sinks (console, file) were given: a repeating line once, then its counts.</summary>
    public IReadOnlyList<LogLine> Shown { get { lock (_lines) return _shown.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public IEnumerable<string> ShownTexts => Shown.Select(l => l.Text);
    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public int CountShown(string fragment) => Shown.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);
    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
            _shown.Clear();
        }
    }
}
