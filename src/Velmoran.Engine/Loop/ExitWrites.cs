namespace Velmoran.Engine.Loop;

/// <summary>What became of the accepted writes at exit: all tried in time, and the files whose save failed.</summary>
public sealed record ExitWrites(bool Finished, IReadOnlyList<string> FailedFiles)
{
    /// <summary>The file names of the writes still pending when the bound passed (empty when <see cref="Finished"/>).</summary>
    public IReadOnlyList<string> UnfinishedFiles { get; init; } = [];

    /// <summary>Everything accepted is on disk.</summary>
    public bool AllSaved => Finished && FailedFiles.Count == 0;
}
