namespace Velmoran.Desktop.Tests;

/// <summary>Test classes that measure the whole process (its memory, its threads) run alone, not beside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
