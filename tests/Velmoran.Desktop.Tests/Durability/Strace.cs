using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmoran.Desktop.Tests.Durability;

/// <summary>
/// The built program run under strace (Debian's), to watch its system calls and to fail one of them on purpose
/// (<c>-e inject=SYSCALL:error=ERRNO:when=N</c>). strace counts the calls for injection per thread, so a call is named
/// by its thread's sequence: the Nth call of that kind the thread made.
/// </summary>
internal static partial class Strace
{
    public const string Program = "/usr/bin/strace";

    /// <summary>Why strace cannot be used here, or null when it can.</summary>
    public static string? Unavailable { get; } = Check();

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        if (!File.Exists(Program)) return "strace is not installed (test.sh installs it when run as root)";
        try
        {
            using var p = Process.Start(new ProcessStartInfo(Program, ["-f", "-qq", "-o", "/dev/null", "/bin/true"]) { RedirectStandardError = true })!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"strace cannot attach to a process here (ptrace not permitted: {err.Trim()})";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            return $"strace cannot run: {e.Message}";
        }
    }

    /// <summary>The traced kinds of call, as a test names them and as strace names them.</summary>
    public static readonly string[] Traced = ["openat", "write", "fsync", "close", "renameat", "renameat2", "rename", "mkdirat", "mkdir", "accept", "accept4"];

    public sealed record Outcome(int Code, string Out, string Err, IReadOnlyList<Call> Calls)
    {
        /// <summary>The program did not end within the bound and was killed; <see cref="Calls"/> holds what it did until then.</summary>
        public bool TimedOut { get; init; }
    }

    /// <summary>Runs the program to its end under strace, in <paramref name="workDir"/>; what strace saw, call by call.</summary>
    /// <remarks>With <paramref name="tracePath"/> only the calls on that path are traced, and only they can be failed.</remarks>
    /// <remarks>Without <paramref name="traced"/> the program runs as it is, strace left out (a healthy run, faster).</remarks>
    public static async Task<Outcome> Run(string workDir, IReadOnlyList<string> programArgs, string? inject = null, bool underXvfb = false, string? tracePath = null, bool traced = true)
    {
        string trace = Path.Combine(workDir, $"trace-{Guid.NewGuid():N}.txt");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } d ? d : "dotnet";
        var psi = new ProcessStartInfo(underXvfb ? "xvfb-run" : traced ? Program : dotnet)
        {
            RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = workDir,
        };
        if (underXvfb) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", traced ? Program : dotnet }) psi.ArgumentList.Add(a);
        if (traced)
        {
            foreach (var a in new[] { "-f", "-qq", "-y", "-s", "64", "-e", "trace=" + string.Join(',', Traced), "-o", trace }) psi.ArgumentList.Add(a);
            if (inject is not null) { psi.ArgumentList.Add("-e"); psi.ArgumentList.Add("inject=" + inject); }
            if (tracePath is not null) { psi.ArgumentList.Add("-P"); psi.ArgumentList.Add(tracePath); }
        }
        if (traced) psi.ArgumentList.Add(dotnet);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmoran.Desktop.dll"));
        foreach (var a in programArgs) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        try { await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120)); }
        catch (TimeoutException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            // What it did until then says where the fault landed: the caller tells a hang it caused from a stray one.
            var sofar = File.Exists(trace) ? Parse(await File.ReadAllLinesAsync(trace)) : [];
            File.Delete(trace);
            return new Outcome(-1, await output, $"the program under strace ({inject ?? "no fault"}) did not end within 120 s", sofar) { TimedOut = true };
        }
        var calls = File.Exists(trace) ? Parse(await File.ReadAllLinesAsync(trace)) : [];
        File.Delete(trace);
        return new Outcome(p.ExitCode, await output, await error, calls);
    }

    /// <summary>
    /// One system call as strace wrote it: the thread, the kind, its arguments with the paths of descriptors (-y), and
    /// its place among that thread's calls of the kind (1 for the first), which is what <c>when=</c> counts.
    /// </summary>
    public sealed record Call(int Thread, string Name, string Text, int Ordinal, bool Injected);

    public static List<Call> Parse(IEnumerable<string> lines)
    {
        var calls = new List<Call>();
        var counts = new Dictionary<(int, string), int>();
        // An interrupted call is written twice: its start (with the arguments) and its end; the start counts.
        var pending = new Dictionary<int, int>();
        foreach (var line in lines)
        {
            if (Resumed().Match(line) is { Success: true } r)
            {
                int tid = int.Parse(r.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (pending.Remove(tid, out int at) && line.Contains("(INJECTED)", StringComparison.Ordinal))
                    calls[at] = calls[at] with { Injected = true };
                continue;
            }
            if (Entered().Match(line) is not { Success: true } m) continue;
            int thread = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            string name = m.Groups[2].Value;
            var key = (thread, name);
            int n = counts.GetValueOrDefault(key) + 1;
            counts[key] = n;
            if (line.EndsWith("<unfinished ...>", StringComparison.Ordinal)) pending[thread] = calls.Count;
            calls.Add(new Call(thread, name, m.Groups[3].Value, n, line.Contains("(INJECTED)", StringComparison.Ordinal)));
        }
        return calls;
    }

    [GeneratedRegex(@"^(\d+) +([a-z0-9_]+)\((.*)$")]
    private static partial Regex Entered();

    [GeneratedRegex(@"^(\d+) +<\.\.\. ([a-z0-9_]+) resumed>")]
    private static partial Regex Resumed();
}

/// <summary>A test that runs the program under strace; skipped, with the reason, where strace cannot attach.</summary>
public sealed class StraceTheoryAttribute : TheoryAttribute
{
    public StraceTheoryAttribute() => Skip = Strace.Unavailable;
}

/// <summary>The same for a test of one case.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public StraceFactAttribute() => Skip = Strace.Unavailable;
}
