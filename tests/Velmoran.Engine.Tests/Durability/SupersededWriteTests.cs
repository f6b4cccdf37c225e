
namespace Velmoran.Engine.Tests.Durability;

/// <summary>
/// A write of a file that is still queued when a newer write of the same file comes is not made: the newer bytes
/// are, and the older write's caller learns their outcome, so no caller waits for ever.
/// </summary>
public sealed class SupersededWriteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmoran-superseded-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Holds the writer thread in the write of "hold.txt" until released; fails "fails.txt" when told to.</summary>
    private sealed class HeldDisk : OsFileOps, IDisposable
    {
        public readonly ManualResetEventSlim Release = new();
        public volatile bool Fail;
        public int Creates;

        public override OpenFile CreateNew(FolderEntry entry)
        {
            if (entry.Name.Contains("hold.txt", StringComparison.Ordinal)) Release.Wait(TimeSpan.FromSeconds(30));
            else Interlocked.Increment(ref Creates);
            if (Fail && entry.Name.Contains("fails.txt", StringComparison.Ordinal)) throw new IOException("No space left on device");
            return base.CreateNew(entry);
        }
        public void Dispose() => Release.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_superseded_write_learns_the_outcome_of_the_write_that_replaced_it(bool lands)
    {
        using var disk = new HeldDisk { Fail = !lands };
        var writer = new DurableWriter(disk, new Logger(), synchronous: false);
        string path = Path.Combine(_dir, "fails.txt");
        var outcomes = new List<string>();
        try
        {
            // The writer thread is busy with another file, so both writes of the file wait in the queue together.
            writer.Enqueue(Path.Combine(_dir, "hold.txt"), "held"u8);
            writer.Enqueue(path, "older"u8, ok => outcomes.Add($"older:{ok}"));
            writer.Enqueue(path, "newer"u8, ok => outcomes.Add($"newer:{ok}"));
        }
        finally { disk.Release.Set(); }
        Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(30)));
        writer.DeliverCompletions();

        Assert.Equal([$"older:{lands}", $"newer:{lands}"], outcomes);
        Assert.Equal(1, disk.Creates);
        if (lands) Assert.Equal("newer", File.ReadAllText(path));
        else Assert.False(File.Exists(path));
        writer.Dispose();
    }
}
