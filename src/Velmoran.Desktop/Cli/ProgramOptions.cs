using Velmoran.Desktop.Footage;

namespace Velmoran.Desktop.Cli;

/// <summary>The program's settings, from the command line, checked.</summary>
public sealed record ProgramOptions
{
    public required string DataDirectory { get; init; }
    /// <summary>First scene; null: the guide's first scene ("Start", or "Boot" with --host).</summary>
    public string? Scene { get; init; }
    public bool ForHost { get; init; }
    public bool Headless { get; init; }
    public bool Fast { get; init; }
    public long? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>Where the visit is recorded as a device script (and beside it, the walk as GPX); null: only F9 records.</summary>
    public string? RecordPath { get; init; }
    public LocationSpec Location { get; init; } = LocationSpec.Default;
    public bool LoopReplay { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    /// <summary>Socket path; whether the user chose it (a failure to listen is then an error, not a warning).</summary>
    public required string HostSocketPath { get; init; }
    public bool HostSocketChosen { get; init; }
    public bool NoHostSocket { get; init; }
    public int? Seed { get; init; }
    public bool DenyPermissions { get; init; }
    /// <summary>The simulated camera's depth hides AR content behind the valley (--occlusion on, the default).</summary>
    public bool Occlusion { get; init; } = true;
    /// <summary>The data folder is opened without its lock and never written to.</summary>
    public bool ReadOnly { get; init; }
    /// <summary>A data folder that other users can write to is used, with a warning, instead of refused.</summary>
    public bool AllowSharedDataDirectory { get; init; }
    /// <summary>Every log line on the console too; without it the console shows warnings, errors and a start summary.</summary>
    public bool Verbose { get; init; }
    /// <summary>An offline MBTiles raster tile set under the site map of the window.</summary>
    public string? BasemapPath { get; init; }
    /// <summary>What the phone's back camera shows: the simulated valley, a video file or a webcam.</summary>
    public CameraSpec Camera { get; init; } = CameraSpec.Simulated;
    /// <summary>Seconds into the video at the clock's start, to line the footage up with a track.</summary>
    public double CameraOffset { get; init; }
    /// <summary>A recording writes an expect-screenshot at each scene change.</summary>
    public bool RecordScreens { get; init; }
    /// <summary>A script's expect-screenshot writes the screen as its reference instead of comparing.</summary>
    public bool UpdateReferences { get; init; }
    /// <summary>Where a script run writes what it did for `velmoran test` (steps, pictures, route); null: nowhere.</summary>
    public string? ScriptResultPath { get; init; }
    /// <summary>How long the exit and the answer to a host message wait for accepted writes to reach the disk; null: their own bounds.</summary>
    public TimeSpan? WriteWait { get; init; }

    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "velmoran");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "velmoran");
    }

    /// <summary>WxH with both sides from 16 to 8192, or null.</summary>
    public static (int Width, int Height)? ParseScreen(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)) return null;
        if (w is < 16 or > 8192 || h is < 16 or > 8192) return null;
        return (w, h);
    }
}
