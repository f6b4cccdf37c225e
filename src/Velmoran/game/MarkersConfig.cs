using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmoran.Geo;

namespace Velmoran.Game;

/// <summary>
/// The two JSON forms of the map game: the markers configuration (a JSON object whose members are marker objects)
/// and the stored game state under "GameMarkersState" (a compact object from id to progress).
/// </summary>
public static class MarkersConfig
{
    /// <summary>
    /// Reads a markers configuration into markers in the order of the text. Fails as a whole (false, with the
    /// reason) when the text is not one JSON object of marker objects, a marker lacks its "id" or "lonLat", or a
    /// heading or description is a plain non-empty string instead of an object of texts per language. A marker whose
    /// id cannot be a file name is left out with a line in <paramref name="skipped"/>.
    /// </summary>
    public static bool TryRead(string? json, out List<GameNavMarker> markers, out string error, List<string>? skipped = null)
    {
        markers = new List<GameNavMarker>();
        if (string.IsNullOrWhiteSpace(json)) { error = "the configuration is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "the configuration is not a JSON object"; return false; }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!TryReadMarker(member.Value, out var marker, out error))
                {
                    error = $"marker \"{member.Name}\": {error}";
                    markers.Clear();
                    return false;
                }
                if (!GameNavMarker.IsValidId(marker.id))
                {
                    skipped?.Add($"Marker id \"{Printable(marker.id)}\" is not a plain file name; the marker is skipped");
                    continue;
                }
                markers.Add(marker);
            }
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            // In our words: where the text stops being JSON, not the parser's own message.
            error = e.LineNumber is { } line && e.BytePositionInLine is { } at
                ? $"it is not well-formed JSON (line {line + 1}, character {at + 1})"
                : "it is not well-formed JSON";
            markers.Clear();
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            error = e.Message;
            markers.Clear();
            return false;
        }
    }

    private static bool TryReadMarker(JsonElement e, out GameNavMarker marker, out string error)
    {
        marker = new GameNavMarker();
        if (e.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
        bool hasId = false, hasLonLat = false;
        foreach (var m in e.EnumerateObject())
        {
            var v = m.Value;
            string? key = KnownKey(m);
            switch (key)
            {
                case null:
                    break;
                case "id":
                    if (v.ValueKind != JsonValueKind.String) { error = "\"id\" is not a string"; return false; }
                    marker.id = v.GetString()!;
                    hasId = true;
                    break;
                case "marker_type":
                    if (v.ValueKind == JsonValueKind.Null) break;
                    if (v.ValueKind != JsonValueKind.String) { error = "\"marker_type\" is not a string"; return false; }
                    marker.marker_type = v.ValueEquals("ghost"u8) ? "ghost" : v.GetString();
                    break;
                case "lonLat":
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 ||
                        !JsonText.TryReadDouble(v[0], out double lon) || !JsonText.TryReadDouble(v[1], out double lat) ||
                        !double.IsFinite(lon) || !double.IsFinite(lat))
                    {
                        error = "\"lonLat\" is not two numbers";
                        return false;
                    }
                    marker.lonLat = [lon, lat];
                    hasLonLat = true;
                    break;
                case "popupHeading":
                    if (!TryReadTexts(v, out marker.popupHeading)) { error = "\"popupHeading\" is not an object of texts"; return false; }
                    break;
                case "popupText":
                    if (!TryReadTexts(v, out marker.popupText)) { error = "\"popupText\" is not an object of texts"; return false; }
                    break;
                case "config":
                    if (v.ValueKind == JsonValueKind.Null) break;
                    if (!LBARObjectParameters.TryFromJson(v, out var record, out string recordError)) { error = "\"config\": " + recordError; return false; }
                    marker.config = record;
                    break;
                case "sceneX":
                case "sceneZ":
                    if (!JsonText.TryReadFloat(v, out float scene) || !float.IsFinite(scene)) { error = $"\"{key}\" is not a number"; return false; }
                    if (key == "sceneX") marker.sceneX = scene; else marker.sceneZ = scene;
                    break;
                case "isVisited":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { error = "\"isVisited\" is not true or false"; return false; }
                    marker.isVisited = v.GetBoolean();
                    break;
                case "photoName":
                case "photoDescription":
                case "photoRating":
                    if (!TryReadOptionalString(v, out string? s)) { error = $"\"{key}\" is not a string"; return false; }
                    if (key == "photoName") marker.photoName = s;
                    else if (key == "photoDescription") marker.photoDescription = s;
                    else marker.photoRating = s;
                    break;
            }
        }
        if (!hasId) { error = "no \"id\""; return false; }
        if (!hasLonLat) { error = "no \"lonLat\""; return false; }
        error = "";
        return true;
    }

    private static readonly string[] LanguageCodes = ["en", "mi"];

    // The keys a marker object may have; any other is skipped without making a string of its name.
    private static readonly string[] MarkerKeys =
        ["id", "marker_type", "lonLat", "popupHeading", "popupText", "config", "sceneX", "sceneZ", "isVisited", "photoName", "photoDescription", "photoRating"];

    private static string? KnownKey(JsonProperty m)
    {
        foreach (var key in MarkerKeys)
            if (m.NameEquals(key)) return key;
        return null;
    }

    /// <summary>An object of language code to text; null and "" count as absent, any other plain value is wrong.</summary>
    private static bool TryReadTexts(JsonElement v, out Dictionary<string, string>? texts)
    {
        texts = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!.Length == 0;
        if (v.ValueKind != JsonValueKind.Object) return false;
        texts = new Dictionary<string, string>(1, StringComparer.Ordinal);
        foreach (var m in v.EnumerateObject())
        {
            if (m.Value.ValueKind != JsonValueKind.String) return false;
            // Markers share the language codes: the common ones are one string each.
            string? code = null;
            foreach (var known in LanguageCodes)
                if (m.NameEquals(known)) { code = known; break; }
            texts[code ?? m.Name] = m.Value.GetString()!;
        }
        return true;
    }

    private static bool TryReadOptionalString(JsonElement v, out string? s)
    {
        s = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.String) return false;
        s = v.GetString();
        return true;
    }

    /// <summary>The stored game state: one compact object, the markers in table order.</summary>
    public static string WriteState(MarkerTable markers)
    {
        var sb = new StringBuilder(64 * markers.Count + 2);
        sb.Append('{');
        bool first = true;
        foreach (var marker in markers)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendState(sb, marker);
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>One member of the stored game state: the marker's id and its progress.</summary>
    internal static void AppendState(StringBuilder sb, GameNavMarker marker)
    {
        var state = marker.getState();
        JsonText.AppendString(sb, marker.id);
        sb.Append(":{\"isVisited\":");
        JsonText.AppendBool(sb, state.isVisited);
        sb.Append(",\"photoName\":");
        JsonText.AppendString(sb, state.photoName);
        sb.Append(",\"photoDescription\":");
        JsonText.AppendString(sb, state.photoDescription);
        sb.Append(",\"photoRating\":");
        JsonText.AppendString(sb, state.photoRating);
        sb.Append('}');
    }

    /// <summary>
    /// Reads a stored game state into a map from id to progress. A member that is null has no entry; missing keys
    /// inside a member read as false or absent and other keys are ignored. Fails (false) when the text is not one
    /// JSON object of such members.
    /// </summary>
    public static bool TryReadState(string? json, out Dictionary<string, GameNavMarkerState> states, out string error)
    {
        states = new Dictionary<string, GameNavMarkerState>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(json)) { error = "the stored game state is empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(json);
            return TryReadState(doc.RootElement, out states, out error);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The same, from an object already parsed.</summary>
    public static bool TryReadState(JsonElement root, out Dictionary<string, GameNavMarkerState> states, out string error)
    {
        states = new Dictionary<string, GameNavMarkerState>(StringComparer.Ordinal);
        try
        {
            if (root.ValueKind != JsonValueKind.Object) { error = "the stored game state is not a JSON object"; return false; }
            foreach (var member in root.EnumerateObject())
            {
                var v = member.Value;
                if (v.ValueKind == JsonValueKind.Null) continue;
                if (v.ValueKind != JsonValueKind.Object) { error = $"the state of \"{member.Name}\" is not an object"; states.Clear(); return false; }
                var state = new GameNavMarkerState();
                foreach (var m in v.EnumerateObject())
                {
                    switch (m.Name)
                    {
                        case "isVisited":
                            if (m.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) state.isVisited = m.Value.GetBoolean();
                            else if (m.Value.ValueKind != JsonValueKind.Null) { error = $"\"{member.Name}\".isVisited is not true or false"; states.Clear(); return false; }
                            break;
                        case "photoName":
                        case "photoDescription":
                        case "photoRating":
                            if (!TryReadOptionalString(m.Value, out string? s)) { error = $"\"{member.Name}\".{m.Name} is not a string"; states.Clear(); return false; }
                            if (m.Name == "photoName") state.photoName = s;
                            else if (m.Name == "photoDescription") state.photoDescription = s;
                            else state.photoRating = s;
                            break;
                    }
                }
                states[member.Name] = state;
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            states.Clear();
            return false;
        }
    }

    /// <summary>An id as it can go into a log line: control characters shown as code points.</summary>
    internal static string Printable(string? id)
    {
        if (id is null) return "";
        var sb = new StringBuilder(id.Length);
        foreach (char c in id)
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        return sb.ToString();
    }
}
