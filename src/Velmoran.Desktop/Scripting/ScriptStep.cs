namespace Velmoran.Desktop.Scripting;

public enum StepOutcome { Running, Passed, Failed, Error }

/// <summary>One command of a script as it ran: its line, when it began and ended on the clock, and how it ended.</summary>
public sealed record ScriptStep(int Line, string Source, double Start, double? End = null, StepOutcome Outcome = StepOutcome.Running, string? Message = null);

public enum PictureKind { Screenshot, Reference, Actual, Difference }

/// <summary>A picture a script line wrote (a screenshot, a new reference, the actual screen or its difference) or compared with.</summary>
public sealed record ScriptPicture(int Line, PictureKind Kind, string Path);
