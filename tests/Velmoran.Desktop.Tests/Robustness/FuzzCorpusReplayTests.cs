using Velmoran.Fuzz;

namespace Velmoran.Desktop.Tests.Robustness;

/// <summary>
/// The fuzzers' kept cases (fuzz/corpus/TARGET/: the seeds, the minimised inputs that found new paths, and every input
/// that once crashed or hung a reader) fed to each reader as the fuzz target feeds them: each is read or refused with
/// the reader's own refusal, within a minute. No AFL needed.
/// </summary>
public sealed class FuzzCorpusReplayTests : IDisposable
{
    public void Dispose() => FuzzTargets.DeleteScratch();

    private static string Corpus(string target)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmoran.slnx"))) return Path.Combine(d.FullName, "fuzz", "corpus", target);
        throw new DirectoryNotFoundException("the checkout holding fuzz/corpus");
    }

    public static TheoryData<string> Targets => new(FuzzTargets.All.Keys);

    [Theory]
    [MemberData(nameof(Targets))]
    public async Task Every_kept_case_is_read_or_refused_cleanly(string target)
    {
        var files = Directory.GetFiles(Corpus(target));
        Assert.NotEmpty(files);
        var read = FuzzTargets.All[target];
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            var replay = Task.Factory.StartNew(() => read(bytes), TaskCreationOptions.LongRunning);
            try { await replay.WaitAsync(TimeSpan.FromMinutes(1)); }
            catch (TimeoutException) { Assert.Fail($"{target}: {Path.GetFileName(file)} did not end within a minute"); }
            catch (Exception e) { Assert.Fail($"{target}: {Path.GetFileName(file)}: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Found by the command line's fuzzer: thousands of stray words took seconds (each error was explained by a look through all words).</summary>
    [Fact]
    public void A_command_line_of_thousands_of_stray_words_is_refused_in_a_few_sentences()
    {
        string[] args = [.. Enumerable.Range(0, 5000).Select(i => "word" + i)];
        var (code, _, err) = TheProgram.Run(args);
        Assert.Equal(2, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(lines.Length, 2, Cli.CommandLineMessages.MaxErrorsExplained + 1);
        Assert.Equal("velmoran: unexpected 'word0': velmoran takes options, and its one command is 'send'", lines[0]);
    }
}
