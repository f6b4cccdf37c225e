namespace Velmoran.Desktop.Simulation;

/// <summary>Calls to the host activity: there is no host application on the desktop, so they are logged.</summary>
public sealed class LoggingHostActivity(Logger log) : IHostActivity
{
    public List<(string Method, string[] Arguments)> Calls { get; } = new();

    public void Call(string method, params string[] arguments)
    {
        Calls.Add((method, arguments));
        log.Info($"Host activity call: {method}({string.Join(", ", arguments)})");
    }
}
