/*
 * Setup builds one scene and keeps its host in a field, each benchmark call steps that same host
 * by one frame, and Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;

namespace Velmoran.Bench;

/// <summary>One headless frame with 1,000 scene objects each carrying an idle behaviour.</summary>
[MemoryDiagnoser]
public class IdleFrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Idle : Behaviour
    {
        public int Ticks;
        protected override void OnFrame() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = true });
        _host.Runtime.SceneDirectory.Register("Idle", scene =>
        {
            var root = scene.Create("Root");
            for (int i = 0; i < 1000; i++) root.CreateChild("Object" + i).Add<Idle>();
        });
        // Ten frames run here, outside the measured method, so work done only in the scene's first
        // frames stays out of the figures.
        _host.Open("Idle").Step(10);
    }

    [Benchmark]
    public void Frame() => _host.Runtime.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
