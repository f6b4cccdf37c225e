namespace Velmoran.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Plain log lines to the console, a file and, in tests, a capture.</summary>
public sealed class Logger
{
    private readonly List<Action<LogLine>> _sinks = new();
    private readonly object _gate = new();

    /// <summary>Where lines go when no runtime is running (tools, start-up).</summary>
    public static Logger Default { get; } = new Logger().ToConsole();

    public Logger AddSink(Action<LogLine> sink)
    {
        lock (_gate) _sinks.Add(sink);
        return this;
    }

    public Logger ToConsole() => AddSink(static l => Console.Error.WriteLine(l.Level == LogLevel.Info ? l.Text : $"{l.Level.ToString().ToUpperInvariant()}: {l.Text}"));

    /// <summary>Keeps every line in memory; for tests and the script runner.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture.Add);
        return capture;
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warn(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_gate)
            foreach (var s in _sinks) s(line);
    }
}

public sealed class LogCapture
{
    private readonly List<LogLine> _lines = new();

    internal void Add(LogLine line) { lock (_lines) _lines.Add(line); }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);
    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>The log of the running runtime, for static code (settings, helpers) that has no behaviour to ask.</summary>
public static class Log
{
    public static Logger Current => Runtime.Current?.Log ?? Logger.Default;
    public static void Info(string text) => Current.Info(text);
    public static void Warn(string text) => Current.Warn(text);
    public static void Error(string text) => Current.Error(text);
}
