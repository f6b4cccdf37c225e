using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Velmoran.Engine;

/// <summary>
/// Strings, 32-bit integers and floats under string keys, kept across runs in one JSON file
/// (<c>{"key":{"string":"text"},"n":{"int":0},"f":{"float":1.5}}</c>). Reading a key as another type gives the default.
/// Flushed durably at the end of every frame in which something changed.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind : byte { String, Int, Float }

    private readonly struct Entry
    {
        public Entry(string s) { Kind = Kind.String; Text = s; Number = 0; Real = 0; }
        public Entry(int i) { Kind = Kind.Int; Text = null; Number = i; Real = 0; }
        public Entry(float f) { Kind = Kind.Float; Text = null; Number = 0; Real = f; }
        public Kind Kind { get; }
        public string? Text { get; }
        public int Number { get; }
        public float Real { get; }
    }

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly DurableWriter _writer;
    private readonly Logger _log;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);

    internal PreferenceStore(string path, DurableWriter writer, Logger log)
    {
        FilePath = path;
        _writer = writer;
        _log = log;
    }

    public string FilePath { get; }
    public bool IsChanged { get; private set; }
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Real : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));
    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsChanged = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsChanged = true;
    }

    /// <summary>Asks for a flush at the end of this frame even if nothing changed.</summary>
    public void Save() => IsChanged = true;

    private void Set(string key, Entry entry)
    {
        if (_values.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.Number == entry.Number &&
            old.Real.Equals(entry.Real) && old.Text == entry.Text)
            return;
        _values[key] = entry;
        IsChanged = true;
    }

    /// <summary>Writes the store if it changed since the last flush; the write itself runs off the frame loop.</summary>
    public void FlushIfChanged()
    {
        if (!IsChanged) return;
        IsChanged = false;
        _writer.Enqueue(FilePath, Serialize());
    }

    /// <summary>The file's bytes; the span is valid until the next call.</summary>
    public ReadOnlySpan<byte> Serialize()
    {
        _buffer.Clear();
        using var w = new Utf8JsonWriter(_buffer);
        w.WriteStartObject();
        foreach (var (key, e) in _values)
        {
            w.WritePropertyName(key);
            w.WriteStartObject();
            switch (e.Kind)
            {
                case Kind.String: w.WriteString("string", e.Text); break;
                case Kind.Int: w.WriteNumber("int", e.Number); break;
                default:
                    if (float.IsFinite(e.Real)) w.WriteNumber("float", e.Real);
                    else w.WriteString("float", e.Real.ToString(CultureInfo.InvariantCulture));
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    /// <summary>
    /// Reads the file. A file that does not parse is moved aside with one log line and the store starts empty;
    /// members of the wrong shape are dropped with one log line and the rest is kept.
    /// </summary>
    internal void Load()
    {
        _values.Clear();
        string dir = System.IO.Path.GetDirectoryName(FilePath) ?? ".";
        if (Directory.Exists(dir)) DataFolder.RemoveStrayTemporaries(dir);
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be read ({e.Message}); starting empty");
            return;
        }
        int dropped = 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (TryReadEntry(member.Value, out var entry)) _values[member.Name] = entry;
                else dropped++;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            _values.Clear();
            string aside = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not move it)"; }
            _log.Error($"Preferences file did not parse ({e.Message}); moved aside to {System.IO.Path.GetFileName(aside)}, starting empty");
            return;
        }
        if (dropped > 0) _log.Error($"Preferences: dropped {dropped} value(s) of an unknown shape, kept {_values.Count}");
    }

    private static bool TryReadEntry(JsonElement value, out Entry entry)
    {
        entry = default;
        if (value.ValueKind != JsonValueKind.Object) return false;
        using var members = value.EnumerateObject();
        if (!members.MoveNext()) return false;
        var m = members.Current;
        if (members.MoveNext()) return false;
        switch (m.Name)
        {
            case "string" when m.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(m.Value.GetString()!);
                return true;
            case "int" when m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out int i):
                entry = new Entry(i);
                return true;
            case "float" when m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(f);
                return true;
            case "float" when m.Value.ValueKind == JsonValueKind.String &&
                              float.TryParse(m.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g) && !float.IsFinite(g):
                entry = new Entry(g);
                return true;
            default:
                return false;
        }
    }
}
