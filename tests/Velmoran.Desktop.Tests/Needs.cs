using System.Runtime.InteropServices;
using Velmoran.Desktop.Window;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// What a test needs from the machine: root (mounts), a display (the window), or a program on the PATH. A test whose
/// need is not met is reported as skipped with the reason, never as passed.
/// </summary>
public static class Needs
{
    public const string Root = "root";
    public const string Display = "display";

    /// <summary>The first need that is not met, as a reason to skip; null when every one is.</summary>
    public static string? Missing(IEnumerable<string> needs)
    {
        foreach (var need in needs)
        {
            if (need == Root)
            {
                if (geteuid() != 0) return "needs root (it mounts a small file system)";
            }
            else if (need == Display)
            {
                if (!DesktopWindow.IsDisplayAvailable) return "needs a display (DISPLAY is not set): run under xvfb-run";
            }
            else if (FindProgram(need) is null) return $"needs {need}, which is not installed";
        }
        return null;
    }

    /// <summary>The full path of a program on the PATH (or in the system folders), or null.</summary>
    public static string? FindProgram(string name)
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/local/sbin", "/usr/local/bin", "/usr/sbin", "/usr/bin", "/sbin", "/bin"]);
        foreach (var folder in folders)
        {
            string path = Path.Combine(folder, name);
            if (File.Exists(path) && (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                return path;
        }
        return null;
    }

    [DllImport("libc")] private static extern uint geteuid();
}

/// <summary>A test that runs only where its needs (<see cref="Needs"/>) are met, and is skipped with the reason elsewhere.</summary>
public sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(params string[] needs) => Skip = Needs.Missing(needs);
}

/// <summary>A table of cases that runs only where its needs (<see cref="Needs"/>) are met.</summary>
public sealed class NeedsTheoryAttribute : TheoryAttribute
{
    public NeedsTheoryAttribute(params string[] needs) => Skip = Needs.Missing(needs);
}
