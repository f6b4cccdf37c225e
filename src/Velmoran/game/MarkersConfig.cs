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
        var sink = new MarkerList();
        markers = sink.Markers;
        if (MarkerConfigReader.TryRead(json, sink, out error, skipped)) return true;
        markers.Clear();
        return false;
    }

    /// <summary>The markers of a configuration as marker objects, each as the text gives it.</summary>
    private sealed class MarkerList : IMarkerSink
    {
        public readonly List<GameNavMarker> Markers = new();

        public void Add(in MarkerEntry e)
        {
            var marker = new GameNavMarker
            {
                id = Encoding.UTF8.GetString(e.Id),
                marker_type = e.MarkerType,
                lonLat = [e.Lon, e.Lat],
                popupHeading = MarkerConfigReader.Texts(e.Heading),
                popupText = MarkerConfigReader.Texts(e.Text),
                config = e.Config,
                sceneX = e.SceneX,
                sceneZ = e.SceneZ,
                isVisited = e.IsVisited,
                photoName = e.PhotoName,
                photoDescription = e.PhotoDescription,
                photoRating = e.PhotoRating,
            };
            Markers.Add(marker);
        }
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
    internal static void AppendState(StringBuilder sb, GameNavMarker marker) => AppendState(sb, marker.id, marker.getState());

    /// <summary>One member of the stored game state: an id and its progress.</summary>
    internal static void AppendState(StringBuilder sb, string id, GameNavMarkerState state)
    {
        JsonText.AppendString(sb, id);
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
