using System.Diagnostics;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// What a test needs from the machine (a command, a display, a Python module): the reason it is missing, which
/// makes the test skipped with that reason, or null.
/// </summary>
internal static class Needs
{
    /// <summary>A display that answers, for the window (test.sh runs the tests under xvfb-run).</summary>
    public const string Display = "display";
    /// <summary>Root, for what only root may do (mounting a small file system).</summary>
    public const string Root = "root";

    public static string? Missing(params string[] needs)
    {
        foreach (string need in needs)
        {
            string? why = need switch
            {
                Display => Velmoran.Desktop.Window.DisplayCheck.WhyNoWindow is { } no ? $"no display: {no} (test.sh runs these under xvfb-run)" : null,
                Root => geteuid() == 0 ? null : "needs root (it mounts a small file system)",
                "junitparser" => HasPythonModule("junitparser") ? null : "Debian's python3-junitparser is not installed (test.sh installs it as root)",
                _ => OnPath(need) ? null : $"{need} is not installed (test.sh installs it as root)",
            };
            if (why is not null) return why;
        }
        return null;
    }

    public static bool OnPath(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, command)));

    [System.Runtime.InteropServices.DllImport("libc")] private static extern uint geteuid();

    /// <summary>Debian's own Python, where Debian's python3-* modules are.</summary>
    public const string DebianPython = "/usr/bin/python3";

    private static bool HasPythonModule(string module)
    {
        if (!File.Exists(DebianPython)) return false;
        var psi = new ProcessStartInfo(DebianPython) { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"import {module}");
        using var p = Process.Start(psi)!;
        p.WaitForExit(20000);
        return p.HasExited && p.ExitCode == 0;
    }
}

/// <summary>A fact that is skipped, with the reason, when the machine lacks what it needs.</summary>
public sealed class FactNeedingAttribute : FactAttribute
{
    public FactNeedingAttribute(params string[] needs) => Skip = Needs.Missing(needs);
}

/// <summary>A theory that is skipped, with the reason, when the machine lacks what it needs.</summary>
public sealed class TheoryNeedingAttribute : TheoryAttribute
{
    public TheoryNeedingAttribute(params string[] needs) => Skip = Needs.Missing(needs);
}
