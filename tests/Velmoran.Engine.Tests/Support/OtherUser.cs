using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmoran.Engine.Tests;

/// <summary>
/// Another local user, for tests of what other users can and cannot do: a user id no account holds, given files with
/// lchown and taken by child processes that drop root's privileges (setpriv). Checks of files and sockets go by user
/// id, so no account is made. Needs root; <see cref="OtherUserFactAttribute"/> skips a test with the reason otherwise.
/// </summary>
public static class OtherUser
{
    public const uint Id = 61234;
    public const string Perl = "/usr/bin/perl";
    private const string SetPriv = "/usr/bin/setpriv";

    /// <summary>Why there can be no other user here, or null when there can.</summary>
    public static string? Unavailable { get; } = Check();

    /// <summary>Why a test that runs <paramref name="program"/> as the other user cannot run here, or null when it can.</summary>
    public static string? UnavailableWith(string? program) =>
        Unavailable ?? (program is not null && !File.Exists(program) ? $"needs {program} to run as the other user" : null);

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux";
        if (UnixFiles.CurrentUser != 0) return "needs root to act as another user";
        if (!File.Exists(SetPriv)) return "needs setpriv (util-linux) to run a process as another user";
        string id = Id.ToString(CultureInfo.InvariantCulture);
        if (File.ReadLines("/etc/passwd").Any(line => line.Split(':') is [_, _, var uid, ..] && uid == id))
            return $"uid {id} belongs to an account here; the tests need a user id nobody has";
        return null;
    }

    /// <summary>Gives a file, folder or link (not what it points to) to the other user.</summary>
    public static void Own(string path)
    {
        if (lchown(path, Id, Id) != 0) throw new IOException($"lchown {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>Starts a program as the other user, with its output read by the caller.</summary>
    public static Process Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(SetPriv) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $"--reuid={Id}", $"--regid={Id}", "--clear-groups", "--", program }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = "/";
        return Process.Start(psi)!;
    }

    /// <summary>Runs a program as the other user to its end; its standard output. Fails the test when it fails.</summary>
    public static async Task<string> Run(string program, params string[] args)
    {
        using var p = Start(program, args);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            var output = p.StandardOutput.ReadToEndAsync(cts.Token);
            var error = p.StandardError.ReadToEndAsync(cts.Token);
            await p.WaitForExitAsync(cts.Token);
            Assert.True(p.ExitCode == 0, $"{program} as uid {Id} failed: {await error}");
            return await output;
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    /// <summary>Runs a perl program as the other user (arguments after it in @ARGV); its standard output.</summary>
    public static Task<string> RunPerl(string code, params string[] args) => Run(Perl, ["-MIO::Socket::UNIX", "-e", code, .. args]);

    [DllImport("libc", SetLastError = true)] private static extern int lchown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint owner, uint group);
}

/// <summary>A test that acts as another user; skipped, with the reason, where that cannot be done.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute() => Skip = OtherUser.Unavailable;

    /// <summary>A program the test runs as the other user, which must be there too.</summary>
    public string? Runs
    {
        get => _runs;
        set { _runs = value; Skip = OtherUser.UnavailableWith(value); }
    }
    private string? _runs;
}

/// <summary>A table of cases that act as another user; skipped, with the reason, where that cannot be done.</summary>
public sealed class OtherUserTheoryAttribute : TheoryAttribute
{
    public OtherUserTheoryAttribute() => Skip = OtherUser.Unavailable;
}
