namespace Velmoran.Desktop.Recording;

/// <summary>
/// Whether a visit is being recorded, since when and into which file: what the device panel shows. One per runtime,
/// read every frame without allocating.
/// </summary>
public sealed class RecordingStatus : RuntimeLocal
{
    public bool IsRecording { get; internal set; }
    /// <summary>The clock's time (seconds) at which the recording started.</summary>
    public double StartedAt { get; internal set; }
    /// <summary>The script file's name, without its folder.</summary>
    public string FileName { get; internal set; } = "";
    /// <summary>Lines written so far.</summary>
    public int Lines { get; internal set; }

    /// <summary>Seconds recorded so far on the runtime's clock (0 while off).</summary>
    public double Elapsed => IsRecording ? Math.Max(0, Runtime.Clock.TimeExact - StartedAt) : 0;
}
