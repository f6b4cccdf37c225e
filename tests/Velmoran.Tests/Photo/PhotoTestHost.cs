using Velmoran.Engine;

namespace Velmoran.Tests.Photo;

/// <summary>A headless host with one scene built by the test.</summary>
internal static class PhotoTestHost
{
    public static HeadlessHost Create(Action<Scene> build, RuntimeOptions? options = null)
    {
        var host = new HeadlessHost(options ?? new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true });
        host.Runtime.SceneDirectory.Register("Test", build);
        host.Open("Test");
        return host;
    }
}
