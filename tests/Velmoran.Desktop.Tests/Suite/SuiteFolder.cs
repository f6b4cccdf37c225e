using Velmoran.Desktop.Cli;

namespace Velmoran.Desktop.Tests.Suite;

/// <summary>A folder of device scripts for the runner's tests, and the runner run on it in this process.</summary>
internal sealed class SuiteFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("vm-suite-").FullName;

    public static readonly Dictionary<string, string> Kinds = new()
    {
        ["pass"] = "wait 0.2\nexpect-scene Start\n",
        ["fail"] = "wait 0.2\nexpect-scene Nowhere\n",
        ["error"] = "wait 0.2\nfrobnicate 1\n",
        ["owned"] = "# velmoran: --data-dir /tmp\nwait 0.2\n",
    };

    /// <summary>Writes <paramref name="name"/>.txt (in a sub-folder when the name has one) with <paramref name="text"/>.</summary>
    public string Write(string name, string text)
    {
        string path = Path.Combine(Root, name + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public (int Code, string Out, string Err) Run(params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A few at a time: the other test classes run meanwhile.
        int code = VelmoranCommand.Run(["test", Root, "--jobs", "3", .. extra], output, error, logToConsole: false);
        return (code, output.ToString(), error.ToString());
    }

    public void Dispose() => Directory.Delete(Root, true);
}
