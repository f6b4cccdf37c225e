namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Raylib keeps one GL state for the whole process (one window, one batch, one default shader), so one user at a
/// time may hold it: the window, or a run without one that draws its pictures offscreen. The program has only one;
/// tests that run several sessions in one process take turns.
/// </summary>
internal static class GraphicsLease
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>How long a second user waits for the first to let go before it does without.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    public static bool TryTake() => Gate.Wait(Patience);

    public static void Release() => Gate.Release();
}
