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
        sb.Append('"');
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    // Control characters and unpaired surrogates are escaped; all other text is written as it is.
                    bool paired = char.IsHighSurrogate(c) ? i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])
                        : char.IsLowSurrogate(c) ? i > 0 && char.IsHighSurrogate(value[i - 1])
                        : true;
                    if (c < ' ' || !paired) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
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

    /// <summary>The same as <see cref="TryReadDouble(JsonElement, out double)"/>, for the value a reader stands at.</summary>
    public static bool TryReadDouble(ref Utf8JsonReader r, out double value)
    {
        if (r.TokenType == JsonTokenType.Number) return r.TryGetDouble(out value);
        if (r.TokenType == JsonTokenType.String && TryNamed(ref r, out value)) return true;
        value = 0;
        return false;
    }

    /// <summary>The same as <see cref="TryReadFloat(JsonElement, out float)"/>, for the value a reader stands at.</summary>
    public static bool TryReadFloat(ref Utf8JsonReader r, out float value)
    {
        if (r.TokenType == JsonTokenType.Number)
        {
            if (r.TryGetSingle(out value) && float.IsFinite(value)) return true;
            if (r.TryGetDouble(out double d) && double.IsFinite(d)) { value = (float)d; return true; }
            value = 0;
            return false;
        }
        if (r.TokenType == JsonTokenType.String && TryNamed(ref r, out double n)) { value = (float)n; return true; }
        value = 0;
        return false;
    }

    private static bool TryNamed(ref Utf8JsonReader r, out double value)
    {
        if (r.ValueTextEquals("NaN"u8)) { value = double.NaN; return true; }
        if (r.ValueTextEquals("Infinity"u8)) { value = double.PositiveInfinity; return true; }
        if (r.ValueTextEquals("-Infinity"u8)) { value = double.NegativeInfinity; return true; }
        // An escape that is no text fails as it does when the value is taken as a string.
        if (r.ValueIsEscaped) _ = r.GetString();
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
