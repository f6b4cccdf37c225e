/*
 * Records each host call with its arguments, in order, without running anything.
 */
namespace Velmoran.Engine.Devices;

public sealed class FakeHostActivity : IHostActivity
{
    public List<(string Method, string[] Arguments)> Calls { get; } = new();
    public void Call(string method, params string[] arguments) => Calls.Add((method, arguments));
}
