using System.Text;
using System.Text.Json;

namespace Velmoran.Geo;

/// <summary>
/// JSON arrays of placement records. A bare array is read by wrapping it into an object with the single member
/// "array"; arrays are written as that wrapper, <c>{"array":[...]}</c>.
/// </summary>
public static class JsonHelper
{
    /// <summary>The records of a JSON array text; null (with a line in <paramref name="log"/>) when the text is not an array of records.</summary>
    public static LBARObjectParameters[]? getJsonArray(string json, Logger log)
    {
        string wrapped = "{ \"array\": " + json + "}";
        try
        {
            using var doc = JsonDocument.Parse(wrapped);
            if (!doc.RootElement.TryGetProperty("array", out var array) || array.ValueKind != JsonValueKind.Array)
            {
                log.Error("JsonHelper: the text is not a JSON array");
                return null;
            }
            var result = new LBARObjectParameters[array.GetArrayLength()];
            int i = 0;
            foreach (var item in array.EnumerateArray())
            {
                if (!LBARObjectParameters.TryFromJson(item, out var record, out string error))
                {
                    log.Error($"JsonHelper: array element {i} is not a record ({error})");
                    return null;
                }
                result[i++] = record;
            }
            return result;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            log.Error($"JsonHelper: the text is not a JSON array ({e.Message})");
            return null;
        }
    }

    /// <summary>The wrapper form of an array of records: <c>{"array":[record,...]}</c>, compact.</summary>
    public static string arrayToJson(LBARObjectParameters?[] array)
    {
        var sb = new StringBuilder(16 + array.Length * 640);
        sb.Append("{\"array\":[");
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0) sb.Append(',');
            if (array[i] is { } record) record.AppendJson(sb);
            else sb.Append("null");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
