using System.Diagnostics;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>
/// A command run on a virtual screen of its own (xvfb-run), each try on a display number of its own. A display can be
/// lost to the machine rather than to the program (an X server of another run answering on the same number, one that
/// dies under load): a try whose program says its display cannot be reached, or whose server never started, is tried
/// again on another number, so such a loss is not reported as the program's failure.
/// </summary>
internal static class VirtualScreen
{
    private const int Tries = 3;

    /// <summary>What the program says when its display does not answer (see DisplayCheck).</summary>
    private const string Unreachable = "cannot be reached (no X server answers there";

    private static int _next = 200 + Random.Shared.Next(0, 200) * 100;

    /// <summary>Runs <paramref name="command"/> on a <paramref name="size"/> screen ("1280x1024"); returns its exit code and all it printed.</summary>
    public static async Task<(int Code, string Output)> Run(string size, IReadOnlyList<string> command, TimeSpan timeout)
    {
        string tried = "";
        for (int attempt = 1; ; attempt++)
        {
            var (code, output) = await RunOnce(NextDisplay(), size, command, timeout);
            bool machineLost = output.Contains(Unreachable, StringComparison.Ordinal) || output.Contains("Xvfb failed to start", StringComparison.Ordinal);
            if (!machineLost || attempt == Tries) return (code, tried + output);
            tried += $"[virtual screen lost on try {attempt} of {Tries}, tried again on another display]\n{output}\n";
        }
    }

    /// <summary>
    /// Where xvfb-run starts: a number of its own for each run, spread out, since runs started at the same moment
    /// from one number race for it. With -a as well, xvfb-run moves on when that number is taken.
    /// </summary>
    private static string NextDisplay() =>
        (Interlocked.Add(ref _next, 7) % 30000 + 200).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<(int Code, string Output)> RunOnce(string display, string size, IReadOnlyList<string> command, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-n", display, "-s", $"-screen 0 {size}x24" }) psi.ArgumentList.Add(a);
        foreach (var a in command) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        try { await p.WaitForExitAsync().WaitAsync(timeout); }
        finally { if (!p.HasExited) p.Kill(true); }
        return (p.ExitCode, await output + await error);
    }
}
