using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// Another local user, for tests of what other users can and cannot do: a user id no account holds, taken by child
/// processes that drop root's privileges (setpriv), and given files with chown. Needs root.
/// </summary>
public static class OtherUser
{
    public const uint Id = 61234;

    /// <summary>Why there can be no other user here, or null when there can.</summary>
    public static string? Unavailable { get; } = Check();

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        if (geteuid() != 0) return "needs root to act as another user";
        if (!File.Exists("/usr/bin/setpriv")) return "needs setpriv (util-linux) to run a process as another user";
        if (!File.Exists("/usr/bin/perl")) return "needs /usr/bin/perl for the other user's socket client and server";
        return null;
    }

    /// <summary>Gives a file or folder to the other user.</summary>
    public static void Own(string path)
    {
        if (chown(path, Id, Id) != 0) throw new IOException($"chown {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>Starts a program as the other user, with its output read by the caller.</summary>
    public static Process Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $"--reuid={Id}", $"--regid={Id}", "--clear-groups", program }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = "/";
        return Process.Start(psi)!;
    }

    /// <summary>Runs a perl program as the other user (arguments after it in @ARGV); its standard output.</summary>
    public static async Task<string> Perl(string code, params string[] args)
    {
        using var p = Start("/usr/bin/perl", ["-MIO::Socket::UNIX", "-e", code, .. args]);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string output = await p.StandardOutput.ReadToEndAsync(cts.Token);
        string error = await p.StandardError.ReadToEndAsync(cts.Token);
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, $"perl as uid {Id} failed: {error}");
        return output;
    }

    [DllImport("libc")] private static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] private static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);
}

/// <summary>A test that acts as another user; skipped, with the reason, where that cannot be done.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute() { if (OtherUser.Unavailable is { } why) Skip = why; }
}

/// <summary>A table of cases that act as another user; skipped, with the reason, where that cannot be done.</summary>
public sealed class OtherUserTheoryAttribute : TheoryAttribute
{
    public OtherUserTheoryAttribute() { if (OtherUser.Unavailable is { } why) Skip = why; }
}
