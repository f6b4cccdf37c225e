namespace Velmoran.Desktop.Suite;

public enum VisitStatus { Passed, Failed, Error }

/// <summary>How one visit of the suite ended: its status and message, its timings, what it wrote and its log.</summary>
public sealed record VisitOutcome(SuiteScript Script, VisitStatus Status, string? Message, double WallSeconds)
{
    /// <summary>What the visit's process reported; null when it ended before it could (a start-up error, a crash).</summary>
    public VisitResultFile? Result { get; init; }
    /// <summary>The visit's log file, and what the process printed.</summary>
    public string Log { get; init; } = "";
    public string Output { get; init; } = "";
    /// <summary>The folder the visit ran in (its screenshots are here).</summary>
    public string? WorkFolder { get; init; }
    /// <summary>The line whose command failed; 0 when the failure is not one line's.</summary>
    public int FailedLine => Result?.Steps.LastOrDefault(s => s.Outcome is Scripting.StepOutcome.Failed or Scripting.StepOutcome.Error)?.Line ?? 0;
}
