using System.Diagnostics;
using Velmoran.Desktop.Cli;

namespace Velmoran.Desktop.Tests;

/// <summary>The program as tests run it: its command line inside the test process, or the built program as a child.</summary>
internal static class TheProgram
{
    /// <summary>Runs the command line in this process, logging to no console; its exit code, output and errors.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args) => Run(configure: null, args);

    /// <inheritdoc cref="Run(string[])"/>
    public static (int Code, string Out, string Err) Run(Action<Runtime>? configure, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = VelmoranCommand.Run(args, output, error, logToConsole: false, configure: configure);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The built program with these arguments, as a child process whose output the caller reads.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } d ? d : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velmoran.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// The longest a test waits for a child program to get somewhere. Only a guard against a program that hangs: a loaded
    /// machine starts programs slowly, and a test that passes never waits for it.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>Waits until <paramref name="done"/> holds; fails, saying so, when the program ended first or after <see cref="Patience"/>.</summary>
    public static async Task WaitUntil(Process program, Func<bool> done, string what)
    {
        for (var until = DateTime.UtcNow + Patience; !done(); await Task.Delay(50))
        {
            if (program.HasExited && !done()) throw new Xunit.Sdk.XunitException($"the program ended (exit {program.ExitCode}) before {what}");
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"{what} did not happen within {Patience.TotalMinutes:0} minutes");
        }
    }

    /// <summary>
    /// Runs the built program as a child to its end (killed after two minutes), with environment variables changed
    /// (a null value removes one); its exit code, output and errors.
    /// </summary>
    public static async Task<(int Code, string Out, string Err)> RunChild(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = StartInfo(args);
        foreach (var (name, value) in environment)
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        try { await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2)); }
        finally { if (!p.HasExited) p.Kill(true); }
        return (p.ExitCode, await output, await error);
    }
}
