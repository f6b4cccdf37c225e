/*
 * Finds an option by its exact name in the argument array and reads the element after it, so a
 * missing name, a missing value or an unparsable number gives the fallback or null.
 */
using System.Globalization;

namespace Velmoran.Bench;

/// <summary>Reads the few options of the stopwatch benchmarks.</summary>
internal static class Args
{
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    public static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static bool Flag(string[] args, string name) => Array.IndexOf(args, name) >= 0;
}
