using Velmoran.Engine;

namespace Velmoran.Tests.Characters;

/// <summary>A headless host with one scene built by the test.</summary>
internal static class TestHost
{
    public static HeadlessHost With(Action<Scene> build, string name = "Test")
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true });
        host.Runtime.SceneDirectory.Register(name, build);
        host.Open(name);
        return host;
    }
}
