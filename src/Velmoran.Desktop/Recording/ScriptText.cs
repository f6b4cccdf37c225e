using System.Globalization;

namespace Velmoran.Desktop.Recording;

/// <summary>How recorded values are written in a device script: numbers that read back exactly, names and texts that parse.</summary>
internal static class ScriptText
{
    /// <summary>A double that reads back to the same value (shortest round-trip form, invariant culture).</summary>
    public static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A float that reads back, through a double, to the same float.</summary>
    public static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Seconds for a wait: to the microsecond, never in exponent form.</summary>
    public static string Seconds(double seconds) => Math.Max(0, seconds).ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>A NAME (or KEY) a command can carry: one word, no comment start, no empty path step.</summary>
    public static bool IsName(string name)
    {
        if (name.Length == 0 || name[0] == '#' || name[0] == '/' || name[^1] == '/') return false;
        foreach (char c in name)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return !name.Contains("//", StringComparison.Ordinal);
    }

    /// <summary>A TEXT kept exactly as the rest of a line: anything but a line break.</summary>
    public static bool IsLineText(string text) => text.IndexOfAny(['\n', '\r']) < 0;
}
