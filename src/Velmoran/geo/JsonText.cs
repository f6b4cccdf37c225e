using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmoran.Geo;

/// <summary>
/// Number and string text for the stored JSON forms: decimal with a point, the shortest text that reads back to
/// the same value, whole values with ".0". Values JSON cannot hold (NaN, infinities) are written as the strings
/// "NaN", "Infinity" and "-Infinity", which the readers accept back.
/// </summary>
internal static class JsonText
{
    public static void AppendNumber(StringBuilder sb, double value)
    {
        if (!double.IsFinite(value)) { AppendNamed(sb, value); return; }
        int start = sb.Length;
        sb.Append(value.ToString("R", CultureInfo.InvariantCulture));
        KeepPoint(sb, start);
    }

    public static void AppendNumber(StringBuilder sb, float value)
    {
        if (!float.IsFinite(value)) { AppendNamed(sb, value); return; }
        int start = sb.Length;
        sb.Append(value.ToString("R", CultureInfo.InvariantCulture));
        KeepPoint(sb, start);
    }

    public static string Number(double value)
    {
        var sb = new StringBuilder(24);
        AppendNumber(sb, value);
        return sb.ToString();
    }

    public static string Number(float value)
    {
        var sb = new StringBuilder(16);
        AppendNumber(sb, value);
        return sb.ToString();
    }

    public static void AppendString(StringBuilder sb, string? value)
    {
        if (value is null) { sb.Append("null"); return; }
        sb.Append(JsonSerializer.Serialize(value));
    }

    public static void AppendBool(StringBuilder sb, bool value) => sb.Append(value ? "true" : "false");

    /// <summary>Reads a number member; also the named strings the writer uses for non-finite values.</summary>
    public static bool TryReadDouble(JsonElement e, out double value)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetDouble(out value);
        if (e.ValueKind == JsonValueKind.String && TryNamed(e.GetString(), out value)) return true;
        value = 0;
        return false;
    }

    public static bool TryReadFloat(JsonElement e, out float value)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (e.TryGetSingle(out value) && float.IsFinite(value)) return true;
            // A number beyond the float range still reads, as the infinity it rounds to.
            if (e.TryGetDouble(out double d) && double.IsFinite(d)) { value = (float)d; return true; }
            value = 0;
            return false;
        }
        if (e.ValueKind == JsonValueKind.String && TryNamed(e.GetString(), out double n)) { value = (float)n; return true; }
        value = 0;
        return false;
    }

    private static void KeepPoint(StringBuilder sb, int start)
    {
        for (int i = start; i < sb.Length; i++)
        {
            char c = sb[i];
            if (c == '.' || c == 'E' || c == 'e') return;
        }
        sb.Append(".0");
    }

    private static void AppendNamed(StringBuilder sb, double value) =>
        sb.Append(double.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"");

    private static bool TryNamed(string? text, out double value)
    {
        switch (text)
        {
            case "NaN": value = double.NaN; return true;
            case "Infinity": value = double.PositiveInfinity; return true;
            case "-Infinity": value = double.NegativeInfinity; return true;
            default: value = 0; return false;
        }
    }
}
