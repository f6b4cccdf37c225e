using Velmoran.Engine.Devices;
using Velmoran.Engine.Diagnostics;
using Velmoran.Engine.Storage;

namespace Velmoran.Engine.Loop;

/// <summary>Everything a runtime is made with; tests and the program fill in what differs.</summary>
public sealed record RuntimeOptions
{
    public Clock? Clock { get; init; }
    /// <summary>Folder of preferences.json and persistent/; a fresh temporary folder when null.</summary>
    public string? DataDirectory { get; init; }
    public DeviceSet? Devices { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    /// <summary>A failing behaviour is rethrown instead of logged; tests use it so nothing hides.</summary>
    public bool ThrowOnFailure { get; init; }
    /// <summary>Durable writes finish before the frame goes on (tests); otherwise a background writer does them.</summary>
    public bool SynchronousWrites { get; init; }
    public OsFileOps? FileOps { get; init; }
    /// <summary>The data folder already opened (and checked) by the caller; used by descriptor, never by its path again.</summary>
    public SafeFolderHandle? DataFolderHandle { get; init; }
    /// <summary>The data folder is only looked at: nothing in it is created, written or removed.</summary>
    public bool ReadOnlyData { get; init; }
    public Logger? Log { get; init; }
    /// <summary>Seed of <see cref="Runtime.Random"/>, so random choices repeat from run to run.</summary>
    public int RandomSeed { get; init; } = 20261223;
}
