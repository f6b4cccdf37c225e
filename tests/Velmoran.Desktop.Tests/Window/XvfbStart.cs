namespace Velmoran.Desktop.Tests.Window;

/// <summary>
/// Where `xvfb-run -a` starts looking for a free display number: each run its own spread-out start, since runs
/// started at the same moment from the same number race for it and one of them finds its display gone.
/// </summary>
internal static class XvfbStart
{
    private static int _next = 200 + Random.Shared.Next(0, 200) * 100;

    public static string Next() => (Interlocked.Add(ref _next, 7) % 30000 + 200).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
