using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Velmoran.Engine;

/// <summary>
/// Strings, 32-bit integers and floats under string keys, kept across runs in one JSON file
/// (<c>{"key":{"string":"text"},"n":{"int":0},"f":{"float":1.5}}</c>). Reading a key as another type gives the default.
/// Flushed durably at the end of every frame in which something changed. A save that fails stays pending and is
/// tried again: with the next change, after a growing back-off, and at exit.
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
    private readonly Clock _clock;
    private long _version;
    private long _savedVersion;
    private double _retryAt;
    private double _retryDelay;

    private const double FirstRetryDelay = 0.5;
    private const double LongestRetryDelay = 30;

    internal PreferenceStore(string path, DurableWriter writer, Logger log, Clock clock)
    {
        FilePath = path;
        _writer = writer;
        _log = log;
        _clock = clock;
    }

    public string FilePath { get; }
    /// <summary>Something changed since the store was last handed to the writer.</summary>
    public bool IsChanged { get; private set; }

    /// <summary>Counts the changes: every change makes it one higher.</summary>
    public long Version => _version;

    /// <summary>The newest <see cref="Version"/> known to be on disk; it catches up in the frame after its write landed.</summary>
    public long SavedVersion => _savedVersion;

    /// <summary>
    /// Some change is not known to be on disk yet: not written, being written, or in a save that failed and waits
    /// for its retry. What waits for durability waits until this turns false (or <see cref="SavedVersion"/> reaches
    /// the version it needs).
    /// </summary>
    public bool HasUnsavedChanges => _savedVersion != _version;

    /// <summary>The last save failed and is waiting to be tried again.</summary>
    public bool IsSaveFailing { get; private set; }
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
        if (_values.Remove(key)) MarkChanged();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        MarkChanged();
    }

    /// <summary>Asks for a flush at the end of this frame even if nothing changed.</summary>
    public void Save() => MarkChanged();

    private void MarkChanged()
    {
        IsChanged = true;
        _version++;
    }

    private void Set(string key, Entry entry)
    {
        if (_values.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.Number == entry.Number &&
            old.Real.Equals(entry.Real) && old.Text == entry.Text)
            return;
        _values[key] = entry;
        MarkChanged();
    }

    /// <summary>
    /// Writes the store if it changed since the last flush, or when a failed save's back-off has passed; the write
    /// itself runs off the frame loop.
    /// </summary>
    public void FlushIfChanged()
    {
        if (IsChanged || (IsSaveFailing && _clock.TimeExact >= _retryAt)) StartSave();
    }

    /// <summary>At exit: writes what changed and tries a failed save once more, whatever its back-off.</summary>
    internal void FlushForExit()
    {
        if (IsChanged || IsSaveFailing) StartSave();
    }

    private void StartSave()
    {
        IsChanged = false;
        long version = _version;
        _writer.Enqueue(FilePath, Serialize(), ok => Saved(version, ok));
    }

    private void Saved(long version, bool ok)
    {
        if (version <= _savedVersion) return;
        if (ok)
        {
            // The file holds the whole store, so this write carries every earlier change too.
            _savedVersion = version;
            IsSaveFailing = false;
            _retryDelay = 0;
            return;
        }
        IsSaveFailing = true;
        _retryDelay = _retryDelay == 0 ? FirstRetryDelay : Math.Min(_retryDelay * 2, LongestRetryDelay);
        _retryAt = _clock.TimeExact + _retryDelay;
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
        int dropped;
        try { dropped = Parse(bytes, _values); }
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

    /// <summary>Reads the file's members into <paramref name="values"/>; returns how many were of an unknown shape. Throws when the text does not parse.</summary>
    private static int Parse(byte[] bytes, Dictionary<string, Entry> values)
    {
        // A byte order mark (as some editors write) is not data.
        int start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        int dropped = 0;
        using var doc = JsonDocument.Parse(bytes.AsMemory(start));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (TryReadEntry(member.Value, out var entry)) values[member.Name] = entry;
            else dropped++;
        }
        return dropped;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// What a preference file holds, as a store would read it: each key's string, int or float. Null, with the
    /// reason, when it is missing or does not parse. Reads only; for checks of what is on disk.
    /// </summary>
    public static IReadOnlyDictionary<string, object>? ReadFile(string path, out string error)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try { Parse(File.ReadAllBytes(path), values); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
        error = "";
        var result = new Dictionary<string, object>(values.Count, StringComparer.Ordinal);
        foreach (var (key, e) in values)
            result[key] = e.Kind switch { Kind.String => e.Text!, Kind.Int => e.Number, _ => e.Real };
        return result;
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
