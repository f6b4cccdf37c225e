using System.Diagnostics;
using System.Globalization;
using Velmoran.Engine;

namespace Velmoran.Desktop.Suite;

/// <summary>What the runner is asked to do.</summary>
public sealed record SuiteOptions
{
    public int Jobs { get; init; } = Environment.ProcessorCount;
    /// <summary>Real seconds a visit may take before it is stopped and failed.</summary>
    public double TimeoutSeconds { get; init; } = 300;
    public bool UpdateReferences { get; init; }
    /// <summary>Where each visit's own folder goes (its screenshots); null: a temporary folder, removed afterwards.</summary>
    public string? WorkRoot { get; init; }
}

/// <summary>
/// Runs the visits of a suite, each in a process of its own: the program itself, headless on the virtual clock, in
/// a fresh data folder (or a copy of the script's fixture), up to <see cref="SuiteOptions.Jobs"/> at once. A process
/// per visit keeps visits apart (their state, their lock, a crash) and uses every core, as the program is built to
/// run one guide per process.
/// </summary>
public sealed class SuiteRunner(SuiteOptions options)
{
    /// <summary>Raised as each visit ends (from the thread that waited for it; one at a time).</summary>
    public event Action<VisitOutcome>? VisitEnded;

    private readonly Lock _report = new();

    public List<VisitOutcome> Run(IReadOnlyList<SuiteScript> scripts)
    {
        var outcomes = new VisitOutcome[scripts.Count];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Jobs) };
        Parallel.For(0, scripts.Count, parallel, i =>
        {
            var outcome = RunOne(scripts[i], i);
            outcomes[i] = outcome;
            lock (_report) VisitEnded?.Invoke(outcome);
        });
        return [.. outcomes];
    }

    private VisitOutcome RunOne(SuiteScript script, int index)
    {
        var watch = Stopwatch.StartNew();
        if (script.Error is { } headerError) return new VisitOutcome(script, VisitStatus.Error, headerError, 0);

        string data = Path.Combine(Path.GetTempPath(), $"velmoran-visit-{Environment.ProcessId}-{index}-{Guid.NewGuid():N}");
        string work = options.WorkRoot is { } root ? Path.Combine(root, VisitFolderName(index, script)) : data + "-work";
        string resultPath = data + "-result.json";
        try
        {
            PrivateFiles.CreateFolder(data);
            if (script.Fixture is { } fixture) CopyFolder(fixture, data);
            Directory.CreateDirectory(work);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new VisitOutcome(script, VisitStatus.Error, $"cannot make the visit's folders: {e.Message}", watch.Elapsed.TotalSeconds);
        }
        try
        {
            var psi = ProgramStart();
            psi.WorkingDirectory = work;
            foreach (string a in new[] { "--headless", "--fast", "--no-host-socket", "--data-dir", data, "--script", script.Path, "--script-result", resultPath })
                psi.ArgumentList.Add(a);
            if (options.UpdateReferences) psi.ArgumentList.Add("--update-references");
            foreach (string a in script.Options) psi.ArgumentList.Add(a);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.RedirectStandardInput = true;

            using var process = Process.Start(psi)!;
            process.StandardInput.Close();
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            bool ended = process.WaitForExit(TimeSpan.FromSeconds(options.TimeoutSeconds));
            if (!ended)
            {
                try { process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { /* it ended meanwhile */ }
                process.WaitForExit();
            }
            string output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
            var result = VisitResultFile.Read(resultPath);
            string log = ReadLog(data);
            int code = process.ExitCode;
            var (status, message) = !ended
                ? (VisitStatus.Failed, $"did not end within {options.TimeoutSeconds.ToString(CultureInfo.InvariantCulture)} s and was stopped")
                : code switch
                {
                    0 => (VisitStatus.Passed, (string?)null),
                    1 => (VisitStatus.Failed, result?.Message ?? LastLine(output)),
                    2 => (VisitStatus.Error, result?.Message ?? LastLine(output)),
                    _ => (VisitStatus.Failed, $"the visit's process ended with code {code}: {LastLine(output)}"),
                };
            return new VisitOutcome(script, status, message, watch.Elapsed.TotalSeconds)
            {
                Result = result,
                Log = log,
                Output = output,
                WorkFolder = options.WorkRoot is null ? null : work,
            };
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new VisitOutcome(script, VisitStatus.Error, $"cannot start the visit: {e.Message}", watch.Elapsed.TotalSeconds);
        }
        finally
        {
            DeleteQuietly(data);
            if (options.WorkRoot is null) DeleteQuietly(work);
            try { File.Delete(resultPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary file only */ }
        }
    }

    /// <summary>The visit's folder in the report: its number and its file name, so names never clash.</summary>
    public static string VisitFolderName(int index, SuiteScript script)
    {
        var name = new System.Text.StringBuilder();
        foreach (char c in Path.GetFileNameWithoutExtension(script.Path))
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return $"{index + 1:000}-{name}";
    }

    /// <summary>
    /// This program as a child: the program file itself, or the .NET host with the program's assembly when the
    /// program runs inside another host (tests).
    /// </summary>
    public static ProcessStartInfo ProgramStart()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileName(self) is "velmoran" or "Velmoran.Desktop") return new ProcessStartInfo(self);
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } d ? d
            : self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var psi = new ProcessStartInfo(host);
        // Beside the host's program files (a native program has no assembly file, and took the branch above).
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(SuiteRunner).Assembly.GetName().Name + ".dll"));
        return psi;
    }

    private static string ReadLog(string data)
    {
        try
        {
            string path = Path.Combine(data, "log.txt");
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"(the log cannot be read: {e.Message})"; }
    }

    private static string LastLine(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "it printed nothing" : lines[^1];
    }

    /// <summary>A fixture's files into the visit's data folder, private as the program keeps them; links are not followed.</summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null) continue;
            string target = Path.Combine(to, entry.Name);
            if (entry is DirectoryInfo dir)
            {
                PrivateFiles.CreateFolder(target);
                CopyFolder(dir.FullName, target);
            }
            else if (entry.Name != "instance.lock")
            {
                File.Copy(entry.FullName, target);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temporary folder only */ }
    }
}
