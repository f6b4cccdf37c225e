using System.Diagnostics;
using Velmoran.Engine;

namespace Velmoran.Engine.Tests;

/// <summary>
/// A second local user made for one test and removed after it, so a test can act as somebody else: own a file,
/// plant a link. Needs root and useradd; <see cref="OtherUserFactAttribute"/> skips the test with the reason otherwise.
/// </summary>
public sealed class OtherUser : IDisposable
{
    private OtherUser(string name, uint uid) { Name = name; Uid = uid; }

    public string Name { get; }
    public uint Uid { get; }

    /// <summary>Why no second user can be made here, or null.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return "a second user is made with useradd, on Linux only";
        if (PrivateFiles.CurrentUser != 0) return "making a second user needs root";
        foreach (var tool in new[] { "/usr/sbin/useradd", "/usr/sbin/userdel", "/usr/bin/setpriv" })
            if (!File.Exists(tool)) return $"{tool} is missing";
        return null;
    }

    public static OtherUser Create()
    {
        string name = "vmt" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
        // useradd takes a lock on the user database; tests that run side by side may meet there.
        for (int attempt = 0; ; attempt++)
        {
            var (code, _, err) = Tool("/usr/sbin/useradd", "-M", "-s", "/usr/sbin/nologin", name);
            if (code == 0) break;
            if (attempt == 20) throw new InvalidOperationException($"useradd {name} failed: {err}");
            Thread.Sleep(100);
        }
        var (_, uid, _) = Tool("/usr/bin/id", "-u", name);
        return new OtherUser(name, uint.Parse(uid.Trim(), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Runs a command as this user; its exit code.</summary>
    public int Run(params string[] command) =>
        Tool("/usr/bin/setpriv", ["--reuid=" + Uid, "--regid=" + Uid, "--clear-groups", "--", .. command]).Code;

    /// <summary>Gives a file, folder or link (not what it points to) to this user.</summary>
    public void Own(string path) => Tool("/bin/chown", "-h", $"{Uid}:{Uid}", path);

    private static (int Code, string Out, string Err) Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, error);
    }

    public void Dispose()
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            if (Tool("/usr/sbin/userdel", Name).Code is 0 or 6 /* no such user */) return;
            Thread.Sleep(100);
        }
    }
}

/// <summary>A test that needs a second user; skipped, with the reason, where none can be made.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute()
    {
        if (OtherUser.WhyNot() is { } why) Skip = why;
    }
}
