namespace Velmoran.Desktop.Tests;

/// <summary>
/// A scratch folder of one test, removed after it: the data folder in it, device scripts beside it, and the headless
/// command line that runs the program on that data folder.
/// </summary>
public abstract class DataFolderRuns(string prefix) : IDisposable
{
    protected string Dir { get; } = Directory.CreateTempSubdirectory(prefix).FullName;
    protected string Data => Path.Combine(Dir, "data");

    public void Dispose()
    {
        Directory.Delete(Dir, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A device script of this text, in a file of its own beside the data folder.</summary>
    protected string Script(string text)
    {
        string path = Path.Combine(Dir, $"s{Guid.NewGuid():N}.vms");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A headless run on the virtual clock from the boot scene, on the data folder, without a host socket.</summary>
    protected string[] Headless(params string[] more) => ["--headless", "--fast", "--host", "--data-dir", Data, "--no-host-socket", .. more];
}
