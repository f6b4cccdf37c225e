using System.Text;
using System.Text.Json;
using Velmoran.Geo;

namespace Velmoran.Game;

/// <summary>One marker object of a configuration as the reader hands it on: spans into the configuration's UTF-8 text.</summary>
internal ref struct MarkerEntry
{
    /// <summary>The id, unescaped UTF-8.</summary>
    public ReadOnlySpan<byte> Id;
    /// <summary>"ghost" for a game marker, else the configured type (null when absent).</summary>
    public string? MarkerType;
    public double Lon, Lat;
    public float SceneX, SceneZ;
    /// <summary>The raw JSON objects of the texts per language; empty when absent (null or "").</summary>
    public ReadOnlySpan<byte> Heading, Text;
    /// <summary>The placement record and its raw JSON; null and empty when absent.</summary>
    public LBARObjectParameters? Config;
    public ReadOnlySpan<byte> ConfigJson;
    public bool IsVisited;
    public string? PhotoName, PhotoDescription, PhotoRating;

    public readonly bool IsGhost => ReferenceEquals(MarkerType, MarkerConfigReader.Ghost);
}

/// <summary>Takes the markers of a configuration one by one, in the order of the text.</summary>
internal interface IMarkerSink
{
    void Add(in MarkerEntry entry);
}

/// <summary>
/// Reads a markers configuration straight from its UTF-8 text with a forward-only reader: no document tree and no
/// object per member, so a configuration of a million markers is read in one pass over its bytes. The rules are
/// those of the markers configuration: one JSON object of marker objects, each with its "id" and "lonLat"; texts
/// per language as objects of strings (null or "" for none); a bad marker rejects the text as a whole; a marker
/// whose id cannot be a file name is left out with a line.
/// </summary>
internal static class MarkerConfigReader
{
    public const string Ghost = "ghost";
    private static readonly string[] LanguageCodes = ["en", "mi"];
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The configuration text as UTF-8; null with the reason when it holds no valid text (an unpaired surrogate).</summary>
    public static byte[]? Utf8Of(string json, out string error)
    {
        try
        {
            error = "";
            return StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException)
        {
            error = "it holds a character that is not valid text (an unpaired surrogate)";
            return null;
        }
    }

    /// <summary>Whether the game could read <paramref name="json"/>, without keeping anything of it; false with the reason.</summary>
    public static bool IsReadable(string? json, out string error) => TryRead(json, Discard.Instance, out error);

    private sealed class Discard : IMarkerSink
    {
        public static readonly Discard Instance = new();
        public void Add(in MarkerEntry entry) { }
    }

    /// <summary>Reads <paramref name="json"/> into <paramref name="sink"/>; false with the reason when the text is rejected.</summary>
    public static bool TryRead(string? json, IMarkerSink sink, out string error, List<string>? skipped = null)
    {
        if (string.IsNullOrWhiteSpace(json)) { error = "the configuration is empty"; return false; }
        var utf8 = Utf8Of(json, out error);
        return utf8 is not null && TryRead(utf8, sink, out error, skipped);
    }

    public static bool TryRead(ReadOnlySpan<byte> utf8, IMarkerSink sink, out string error, List<string>? skipped = null)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        byte[] idBuffer = new byte[256];
        // Said only for a text that is read: a text rejected further on is wrong as a whole.
        var skips = new List<string>();
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
                return Rejected(ref reader, "the configuration is not a JSON object", out error);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int nameAt = (int)reader.TokenStartIndex;
                reader.Read();
                var entry = new MarkerEntry();
                if (!TryReadMarker(ref reader, utf8, ref idBuffer, ref entry, out error))
                    return Rejected(ref reader, $"marker \"{MemberName(utf8, nameAt)}\": {error}", out error);
                if (!IsValidId(entry.Id))
                {
                    skips.Add($"Marker id \"{MarkersConfig.Printable(Encoding.UTF8.GetString(entry.Id))}\" is not a plain file name; the marker is skipped");
                    continue;
                }
                sink.Add(in entry);
            }
            // Anything after the object is not JSON any more.
            reader.Read();
            skipped?.AddRange(skips);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = NotWellFormed(e);
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            return Rejected(ref reader, e.Message, out error);
        }
    }

    /// <summary>
    /// A text that breaks the rules is rejected with that reason, unless it is not well-formed JSON further on: that
    /// is said first, as a reader of the whole document would.
    /// </summary>
    private static bool Rejected(ref Utf8JsonReader reader, string reason, out string error)
    {
        try
        {
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            error = NotWellFormed(e);
            return false;
        }
        error = reason;
        return false;
    }

    // In our words: where the text stops being JSON, not the parser's own message.
    private static string NotWellFormed(JsonException e) =>
        e.LineNumber is { } line && e.BytePositionInLine is { } at
            ? $"it is not well-formed JSON (line {line + 1}, character {at + 1})"
            : "it is not well-formed JSON";

    private static string MemberName(ReadOnlySpan<byte> utf8, int at)
    {
        var r = new Utf8JsonReader(utf8[at..], isFinalBlock: false, default);
        r.Read();
        return r.GetString() ?? "";
    }

    private static bool TryReadMarker(ref Utf8JsonReader r, ReadOnlySpan<byte> utf8, ref byte[] idBuffer, ref MarkerEntry m, out string error)
    {
        if (r.TokenType != JsonTokenType.StartObject) { r.Skip(); error = "not a JSON object"; return false; }
        bool hasId = false, hasLonLat = false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = KeyOf(ref r);
            r.Read();
            switch (key)
            {
                case Key.Id:
                    if (r.TokenType != JsonTokenType.String) return Wrong("\"id\" is not a string", out error);
                    if (idBuffer.Length < r.ValueSpan.Length) idBuffer = new byte[Math.Max(r.ValueSpan.Length, idBuffer.Length * 2)];
                    // A later "id" of the same object wins; the buffer is only written once its value is known to be a string.
                    m.Id = idBuffer.AsSpan(0, r.CopyString(idBuffer));
                    hasId = true;
                    break;
                case Key.MarkerType:
                    if (r.TokenType == JsonTokenType.Null) break;
                    if (r.TokenType != JsonTokenType.String) return Wrong("\"marker_type\" is not a string", out error);
                    m.MarkerType = r.ValueTextEquals("ghost"u8) ? Ghost : r.GetString();
                    break;
                case Key.LonLat:
                    if (!TryReadLonLat(ref r, utf8, out m.Lon, out m.Lat)) return Wrong("\"lonLat\" is not two numbers", out error);
                    hasLonLat = true;
                    break;
                case Key.PopupHeading:
                {
                    if (!TryReadTexts(ref r, utf8, out var raw)) return Wrong("\"popupHeading\" is not an object of texts", out error);
                    m.Heading = utf8[raw];
                    break;
                }
                case Key.PopupText:
                {
                    if (!TryReadTexts(ref r, utf8, out var raw)) return Wrong("\"popupText\" is not an object of texts", out error);
                    m.Text = utf8[raw];
                    break;
                }
                case Key.Config:
                {
                    if (r.TokenType == JsonTokenType.Null) break;
                    int start = (int)r.TokenStartIndex;
                    if (!LBARObjectParameters.TryRead(ref r, out var record, out string recordError))
                        return Wrong("\"config\": " + recordError, out error);
                    m.Config = record;
                    m.ConfigJson = utf8[start..(int)r.BytesConsumed];
                    break;
                }
                case Key.SceneX:
                case Key.SceneZ:
                    if (!JsonText.TryReadFloat(ref r, out float scene) || !float.IsFinite(scene))
                        return Wrong(key == Key.SceneX ? "\"sceneX\" is not a number" : "\"sceneZ\" is not a number", out error);
                    if (key == Key.SceneX) m.SceneX = scene; else m.SceneZ = scene;
                    break;
                case Key.IsVisited:
                    if (r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return Wrong("\"isVisited\" is not true or false", out error);
                    m.IsVisited = r.TokenType == JsonTokenType.True;
                    break;
                case Key.PhotoName:
                    if (!TryReadOptionalString(ref r, out m.PhotoName)) return Wrong("\"photoName\" is not a string", out error);
                    break;
                case Key.PhotoDescription:
                    if (!TryReadOptionalString(ref r, out m.PhotoDescription)) return Wrong("\"photoDescription\" is not a string", out error);
                    break;
                case Key.PhotoRating:
                    if (!TryReadOptionalString(ref r, out m.PhotoRating)) return Wrong("\"photoRating\" is not a string", out error);
                    break;
                default:
                    // Not a key of a marker: skipped without making a string of its name or value.
                    r.Skip();
                    break;
            }
        }
        if (!hasId) { error = "no \"id\""; return false; }
        if (!hasLonLat) { error = "no \"lonLat\""; return false; }
        error = "";
        return true;
    }

    private enum Key { Other, Id, MarkerType, LonLat, PopupHeading, PopupText, Config, SceneX, SceneZ, IsVisited, PhotoName, PhotoDescription, PhotoRating }

    private static readonly (byte[] Name, Key Key)[] Keys =
    [
        ("id"u8.ToArray(), Key.Id), ("marker_type"u8.ToArray(), Key.MarkerType), ("lonLat"u8.ToArray(), Key.LonLat),
        ("popupHeading"u8.ToArray(), Key.PopupHeading), ("popupText"u8.ToArray(), Key.PopupText), ("config"u8.ToArray(), Key.Config),
        ("sceneX"u8.ToArray(), Key.SceneX), ("sceneZ"u8.ToArray(), Key.SceneZ), ("isVisited"u8.ToArray(), Key.IsVisited),
        ("photoName"u8.ToArray(), Key.PhotoName), ("photoDescription"u8.ToArray(), Key.PhotoDescription), ("photoRating"u8.ToArray(), Key.PhotoRating),
    ];

    /// <summary>Which key of a marker object the reader stands at (a name written with escapes is compared unescaped).</summary>
    private static Key KeyOf(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped)
        {
            foreach (var (name, key) in Keys)
                if (r.ValueTextEquals(name)) return key;
            return Key.Other;
        }
        var span = r.ValueSpan;
        foreach (var (name, key) in Keys)
            if (span.Length == name.Length && span.SequenceEqual(name)) return key;
        return Key.Other;
    }

    private static bool Wrong(string reason, out string error)
    {
        error = reason;
        return false;
    }

    /// <summary>An array of exactly two finite numbers; its items are looked at only once it is known to have two.</summary>
    private static bool TryReadLonLat(ref Utf8JsonReader r, ReadOnlySpan<byte> utf8, out double lon, out double lat)
    {
        lon = lat = 0;
        if (r.TokenType != JsonTokenType.StartArray) { r.Skip(); return false; }
        int count = 0, first = 0, second = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (count == 0) first = (int)r.TokenStartIndex;
            else if (count == 1) second = (int)r.TokenStartIndex;
            r.Skip();
            count++;
        }
        return count == 2 && TryReadNumberAt(utf8, first, out lon) && TryReadNumberAt(utf8, second, out lat);
    }

    private static bool TryReadNumberAt(ReadOnlySpan<byte> utf8, int at, out double value)
    {
        var r = new Utf8JsonReader(utf8[at..], isFinalBlock: false, default);
        r.Read();
        value = 0;
        return r.TokenType is JsonTokenType.Number or JsonTokenType.String && JsonText.TryReadDouble(ref r, out value) && double.IsFinite(value);
    }

    /// <summary>An object of language code to text; null and "" count as absent (an empty span), any other plain value is wrong.</summary>
    private static bool TryReadTexts(ref Utf8JsonReader r, ReadOnlySpan<byte> utf8, out Range raw)
    {
        raw = default;
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return true;
            case JsonTokenType.String:
                if (r.ValueIsEscaped) _ = r.GetString();
                return r.ValueSpan.IsEmpty;
            case JsonTokenType.StartObject: break;
            default: r.Skip(); return false;
        }
        int start = (int)r.TokenStartIndex;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            bool nameEscaped = r.ValueIsEscaped;
            int nameAt = (int)r.TokenStartIndex;
            r.Read();
            if (r.TokenType != JsonTokenType.String)
            {
                // The first member that is no text decides; the rest is not looked at.
                r.Skip();
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName) { r.Read(); r.Skip(); }
                return false;
            }
            // An escape that is no text fails here, as it does when the text is taken.
            if (nameEscaped) _ = MemberName(utf8, nameAt);
            if (r.ValueIsEscaped) _ = r.GetString();
        }
        raw = start..(int)r.BytesConsumed;
        return true;
    }

    private static bool TryReadOptionalString(ref Utf8JsonReader r, out string? s)
    {
        s = null;
        if (r.TokenType == JsonTokenType.Null) return true;
        if (r.TokenType != JsonTokenType.String) { r.Skip(); return false; }
        s = r.GetString();
        return true;
    }

    /// <summary>The texts per language of a raw object the reader checked; null for an empty span.</summary>
    public static Dictionary<string, string>? Texts(ReadOnlySpan<byte> raw)
    {
        if (raw.IsEmpty) return null;
        var texts = new Dictionary<string, string>(1, StringComparer.Ordinal);
        var r = new Utf8JsonReader(raw);
        r.Read();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // Markers share the language codes: the common ones are one string each.
            string? code = null;
            foreach (var known in LanguageCodes)
                if (r.ValueTextEquals(known)) { code = known; break; }
            code ??= r.GetString()!;
            r.Read();
            texts[code] = r.GetString()!;
        }
        return texts;
    }

    /// <summary>The text for one language code of a raw object the reader checked; "" when absent.</summary>
    public static string TextIn(ReadOnlySpan<byte> raw, string code)
    {
        if (raw.IsEmpty) return "";
        var r = new Utf8JsonReader(raw);
        r.Read();
        string found = "";
        // The last member of a code counts, as in a map built from the object.
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            bool match = r.ValueTextEquals(code);
            r.Read();
            if (match) found = r.GetString()!;
        }
        return found;
    }

    /// <summary>
    /// Ids name files, preference keys and resources, so only plain file names pass (the rule of
    /// <see cref="GameNavMarker.IsValidId"/>); ids of letters, digits, '-' and '_' pass at once.
    /// </summary>
    private static bool IsValidId(ReadOnlySpan<byte> id)
    {
        if (id.IsEmpty) return false;
        foreach (byte b in id)
            if (!(b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'_'))
                return GameNavMarker.IsValidId(Encoding.UTF8.GetString(id));
        return true;
    }
}
