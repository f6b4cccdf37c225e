namespace Velmoran.Engine.Loop;

/// <summary>
/// State that the layers above the engine keep for one running guide (its settings, its picture caches). Made on
/// first use by <see cref="Runtime.Local{T}"/>, it lives exactly as long as its runtime, so a new runtime always starts
/// from fresh state and two runtimes never see each other's. Disposable locals are disposed with the runtime.
/// </summary>
public abstract class RuntimeLocal
{
    /// <summary>The runtime this state belongs to.</summary>
    public Runtime Runtime { get; internal set; } = null!;
}

/// <summary>One slot number per local type, so a lookup is an array read, cheap enough for frame ticks.</summary>
internal static class RuntimeLocalSlots
{
    private static int _next;
    internal static int Take() => Interlocked.Increment(ref _next) - 1;
}

internal static class RuntimeLocalSlot<T> where T : RuntimeLocal
{
    internal static readonly int Index = RuntimeLocalSlots.Take();
}
