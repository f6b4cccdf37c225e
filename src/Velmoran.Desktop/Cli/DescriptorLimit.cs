using System.Runtime.InteropServices;
using System.Text;

namespace Velmoran.Desktop.Cli;

/// <summary>
/// The number of files the process may have open, checked before anything else runs: below what a run needs, the
/// program fails later in ways that name nothing (an assembly that cannot be loaded, an abort). The soft limit is
/// raised to the hard one when that is enough, as the system allows any process to; otherwise one sentence and exit 2.
/// Uses nothing but the core library, since with too few descriptors even the console cannot be opened.
/// </summary>
internal static partial class DescriptorLimit
{
    /// <summary>What a run needs: the runtime's own files, the window system and GL driver, fonts, logs, sockets, clients.</summary>
    public const ulong Needed = 256;

    private const int RlimitNofile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Soft;
        public ulong Hard;
    }

    /// <summary>Null when there are descriptors enough (raising the soft limit if needed), else the sentence that says why not.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (getrlimit(RlimitNofile, out var limit) != 0 || limit.Soft >= Needed) return null;
        if (limit.Hard >= Needed)
        {
            var raised = new Limit { Soft = Needed, Hard = limit.Hard };
            if (setrlimit(RlimitNofile, in raised) == 0) return null;
        }
        return $"velmoran: too few file descriptors: a run needs {Needed} open files and this process may have only {(limit.Hard < Needed ? limit.Hard : limit.Soft)} (raise it with ulimit -n {Needed})";
    }

    /// <summary>Writes a line to the standard error without the console (which needs descriptors of its own).</summary>
    public static void SayOnStandardError(string line)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        write(2, bytes, (nuint)bytes.Length);
    }

    [LibraryImport("libc", SetLastError = true)] private static partial int getrlimit(int resource, out Limit limit);
    [LibraryImport("libc", SetLastError = true)] private static partial int setrlimit(int resource, in Limit limit);
    [LibraryImport("libc")] private static partial nint write(int fd, byte[] buffer, nuint count);
}
