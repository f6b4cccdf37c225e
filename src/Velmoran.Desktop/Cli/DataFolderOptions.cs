/*
 * Declares the two switches for opening the data folder and copies their parsed values into the
 * program options, where the session reads them.
 */
using System.CommandLine;

namespace Velmoran.Desktop.Cli;

/// <summary>The options that say how the data folder is opened.</summary>
public sealed class DataFolderOptions
{
    public Option<bool> ReadOnly { get; } = new("--read-only")
    {
        Description = "Open the data folder without its lock and never write to it (another instance may be using it); changes live only in memory",
    };

    public Option<bool> AllowShared { get; } = new("--allow-shared-data-dir")
    {
        Description = "Use a data folder that other users can write to, with a warning (refused otherwise: they could change or read what is saved)",
    };

    public IEnumerable<Option> All => [ReadOnly, AllowShared];

    /// <summary>
    /// Returns a changed copy and leaves o alone. A switch not given reads as false, so both values
    /// are overwritten either way.
    /// </summary>
    public ProgramOptions Apply(ParseResult r, ProgramOptions o) =>
        o with { ReadOnly = r.GetValue(ReadOnly), AllowSharedDataDirectory = r.GetValue(AllowShared) };
}
