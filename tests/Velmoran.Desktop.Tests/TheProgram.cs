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
}
