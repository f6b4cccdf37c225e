using System.Diagnostics;
using System.Reflection;

namespace Velmoran.Engine.Tests;

/// <summary>
/// A child process of a test assembly that a crash-safety test kills (SIGKILL) while it works: started with
/// <c>dotnet exec</c>, it says "ready" on its first line once it has begun, and then whatever its test reads.
/// </summary>
public sealed class KilledChild : IDisposable
{
    private KilledChild(Process process) => Process = process;

    public Process Process { get; }
    /// <summary>What the child writes, line by line.</summary>
    public StreamReader Output => Process.StandardOutput;
    public StreamWriter Input => Process.StandardInput;

    /// <summary>Starts the child of <paramref name="assembly"/> with <paramref name="arguments"/> and waits for its "ready".</summary>
    public static KilledChild Start(Assembly assembly, string arguments, bool withInput = false)
    {
        var psi = new ProcessStartInfo("dotnet", $"exec \"{assembly.Location}\" {arguments}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = withInput, UseShellExecute = false,
        };
        var child = new KilledChild(Process.Start(psi)!);
        Assert.Equal("ready", child.Output.ReadLine());
        return child;
    }

    /// <summary>Kills the child after <paramref name="milliseconds"/>; fails the test when it ended by itself before.</summary>
    public void KillAfter(int milliseconds, int run)
    {
        Thread.Sleep(milliseconds);
        if (Process.HasExited) Assert.Fail($"run {run}: the child ended by itself: {Process.StandardError.ReadToEnd()}");
        Process.Kill(); // SIGKILL on Linux
        Process.WaitForExit();
    }

    public void Dispose() => Process.Dispose();
}
