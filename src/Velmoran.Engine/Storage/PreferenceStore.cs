using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Velmoran.Engine;

/// <summary>
/// Strings, 32-bit integers and floats under string keys, kept across runs in one JSON file
/// (<c>{"key":{"string":"text"},"n":{"int":0},"f":{"float":1.5}}</c>). Reading a key as another type gives the default.
/// Flushed durably at the end of every frame in which something changed. Keys, values and the whole store are
/// bounded (<see cref="PreferenceBounds"/>): what would pass a bound is refused, so whatever the store holds can
/// always be written again.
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
    private long _size;

    internal PreferenceStore(string path, DurableWriter writer, Logger log)
    {
        FilePath = path;
        _writer = writer;
        _log = log;
    }

    public string FilePath { get; }
    /// <summary>Opened to look only: changes are kept in memory, the file is never written, moved or cleaned.</summary>
    public bool IsReadOnly { get; init; }
    /// <summary>What the store holds, as counted against <see cref="PreferenceBounds.MaxStoreSize"/>.</summary>
    public long Size => _size;
    /// <summary>The one-line reason of the latest refused change, or null when none was refused.</summary>
    public string? LastRefusal { get; private set; }
    /// <summary>How many changes were refused so far; a caller compares it before and after an operation.</summary>
    public int RefusalCount { get; private set; }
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

    /// <summary>Stores the value; false (after one log line, see <see cref="LastRefusal"/>) when it passes a bound.</summary>
    public bool SetString(string key, string value) => Set(key, new Entry(value ?? ""));
    public bool SetInt(string key, int value) => Set(key, new Entry(value));
    public bool SetFloat(string key, float value) => Set(key, new Entry(value));

    /// <summary>
    /// Stores all the strings or, when one would pass a bound, none of them (one log line). <paramref name="storeLimit"/>
    /// lowers the bound of the whole store for these values (see <see cref="PreferenceBounds.MaxOutsideStoreSize"/>).
    /// </summary>
    public bool SetStrings(IReadOnlyList<KeyValuePair<string, string>> pairs, long storeLimit = PreferenceBounds.MaxStoreSize)
    {
        var before = new Dictionary<string, Entry?>(StringComparer.Ordinal);
        long size = _size;
        bool changed = IsChanged;
        foreach (var (key, value) in pairs)
        {
            if (!before.ContainsKey(key)) before[key] = _values.TryGetValue(key, out var old) ? old : null;
            if (TryPut(key, new Entry(value ?? ""), out string? why, storeLimit)) continue;
            foreach (var (k, e) in before)
            {
                if (e is { } kept) _values[k] = kept;
                else _values.Remove(k);
            }
            _size = size;
            IsChanged = changed;
            Refuse($"{pairs.Count} value(s) together: {why}");
            return false;
        }
        return true;
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key, out var old)) return;
        _size -= Cost(key, old);
        IsChanged = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _size = 0;
        IsChanged = true;
    }

    /// <summary>Asks for a flush at the end of this frame even if nothing changed.</summary>
    public void Save() => IsChanged = true;

    private bool Set(string key, Entry entry)
    {
        if (TryPut(key, entry, out string? why)) return true;
        Refuse(why!);
        return false;
    }

    /// <summary>Puts the entry in unless it passes a bound; a value equal to the stored one changes nothing.</summary>
    private bool TryPut(string key, Entry entry, out string? why, long storeLimit = PreferenceBounds.MaxStoreSize)
    {
        why = null;
        bool had = _values.TryGetValue(key, out var old);
        if (had && old.Kind == entry.Kind && old.Number == entry.Number && old.Real.Equals(entry.Real) && old.Text == entry.Text)
            return true;
        why = PreferenceBounds.WhyTooLong(key, entry.Text);
        if (why is not null) return false;
        long size = _size - (had ? Cost(key, old) : 0) + Cost(key, entry);
        if (size > Math.Min(storeLimit, PreferenceBounds.MaxStoreSize) && size > _size)
        {
            why = $"\"{PreferenceBounds.Shown(key)}\": the store would hold {size} of at most {Math.Min(storeLimit, PreferenceBounds.MaxStoreSize)}";
            return false;
        }
        _values[key] = entry;
        _size = size;
        IsChanged = true;
        return true;
    }

    private static long Cost(string key, Entry entry) => PreferenceBounds.Cost(key, entry.Text);

    private void Refuse(string why)
    {
        LastRefusal = "refused " + why;
        RefusalCount++;
        _log.Error("Preferences: " + LastRefusal);
    }

    /// <summary>Writes the store if it changed since the last flush; the write itself runs off the frame loop.</summary>
    public void FlushIfChanged()
    {
        if (IsReadOnly) IsChanged = false; // kept in memory only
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
        _size = 0;
        string dir = System.IO.Path.GetDirectoryName(FilePath) ?? ".";
        if (!IsReadOnly && Directory.Exists(dir)) DataFolder.RemoveStrayTemporaries(dir);
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > PreferenceBounds.MaxFileBytes)
            {
                _log.Error($"Preferences file is {info.Length} bytes, more than a store within its bounds is written as ({PreferenceBounds.MaxFileBytes}); {MoveAside("oversized")}, starting empty");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be read ({e.Message}); starting empty");
            return;
        }
        int dropped = 0, over = 0;
        string? firstOver = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!TryReadEntry(member.Value, out var entry)) dropped++;
                else if (!TryPut(member.Name, entry, out string? why)) { over++; firstOver ??= why; }
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            _values.Clear();
            _size = 0;
            IsChanged = false;
            _log.Error($"Preferences file did not parse ({e.Message}); {MoveAside("unreadable")}, starting empty");
            return;
        }
        IsChanged = false;
        if (dropped > 0) _log.Error($"Preferences: dropped {dropped} value(s) of an unknown shape, kept {_values.Count}");
        if (over > 0)
        {
            // The whole file is kept aside; the store keeps what fits and writes it back.
            _log.Error($"Preferences file exceeds the store's bounds ({over} value(s) left out, the first {firstOver}); {MoveAside("oversized")}, kept {_values.Count}");
            IsChanged = !IsReadOnly;
        }
    }

    /// <summary>Moves the file aside under a dated name (never in a read-only store); says where, for the log line.</summary>
    private string MoveAside(string why)
    {
        if (IsReadOnly) return "left in place (read-only)";
        string aside = FilePath + "." + why + "-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Move(FilePath, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"could not move it aside ({e.Message})"; }
        return "moved aside to " + System.IO.Path.GetFileName(aside);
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
