using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Velmoran.Engine.Diagnostics;
using Velmoran.Engine.Loop;

namespace Velmoran.Engine.Storage;

/// <summary>
/// Strings, 32-bit integers and floats under string keys, kept across runs in one JSON file
/// (<c>{"key":{"string":"text"},"n":{"int":0},"f":{"float":1.5}}</c>). Reading a key as another type gives the default.
/// Flushed durably at the end of every frame in which something changed. Keys, values and the whole store are
/// bounded (<see cref="PreferenceBounds"/>): what would pass a bound is refused, so whatever the store holds can
/// always be written again. A save that fails stays pending and is tried again: with the next change, after a
/// growing back-off, and at exit.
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
    /// <summary>The data folder the file is read from and moved aside in, by descriptor; by its path when null (a store of its own).</summary>
    internal DataFolder? Folder { get; init; }
    /// <summary>Opened to look only: changes are kept in memory, the file is never written, moved or cleaned.</summary>
    public bool IsReadOnly { get; init; }
    /// <summary>What the store holds, as counted against <see cref="PreferenceBounds.MaxStoreSize"/>.</summary>
    public long Size => _size;
    /// <summary>The one-line reason of the latest refused change, or null when none was refused.</summary>
    public string? LastRefusal { get; private set; }
    /// <summary>Something changed since the store was last handed to the writer.</summary>
    public bool IsChanged { get; private set; }

    /// <summary>Counts the changes: every change makes it one higher.</summary>
    public long Version => _version;

    /// <summary>The newest <see cref="Version"/> known to be on disk; it catches up in the frame after its write landed.</summary>
    public long SavedVersion => _savedVersion;

    /// <summary>
    /// Some change is not known to be on disk yet: not written, being written, or in a save that failed and waits
    /// for its retry (in a read-only store, any change). What waits for durability waits until this turns false
    /// (or <see cref="SavedVersion"/> reaches the version it needs).
    /// </summary>
    public bool HasUnsavedChanges => _savedVersion != _version;

    /// <summary>The last save failed and is waiting to be tried again.</summary>
    public bool IsSaveFailing { get; private set; }
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The value under <paramref name="key"/> as its own type (string, int or float); null when there is none.</summary>
    public object? GetValue(string key) => _values.TryGetValue(key, out var e) ? Boxed(e) : null;

    private static object Boxed(Entry e) => e.Kind switch { Kind.String => e.Text!, Kind.Int => e.Number, _ => e.Real };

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
        long size = _size, version = _version;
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
            _version = version;
            Refuse($"{pairs.Count} value(s) together: {why}");
            return false;
        }
        return true;
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key, out var old)) return;
        _size -= Cost(key, old);
        MarkChanged();
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _size = 0;
        MarkChanged();
    }

    /// <summary>Asks for a flush at the end of this frame even if nothing changed.</summary>
    public void Save() => MarkChanged();

    private void MarkChanged()
    {
        IsChanged = true;
        _version++;
    }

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
        MarkChanged();
        return true;
    }

    private static long Cost(string key, Entry entry) => PreferenceBounds.Cost(key, entry.Text);

    private void Refuse(string why)
    {
        LastRefusal = "refused " + why;
        _log.Error("Preferences: " + LastRefusal);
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
        if (IsReadOnly) return; // kept in memory only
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
        _size = 0;
        byte[] bytes;
        try
        {
            byte[]? read = Folder is { } folder ? folder.ReadFile(FilePath, PreferenceBounds.MaxFileBytes)
                #pragma warning disable RS0030 // the storage layer is the one place that touches files
                : File.Exists(FilePath) ? File.ReadAllBytes(FilePath) : null;
                #pragma warning restore RS0030
            if (read is null) return;
            bytes = read;
        }
        catch (FileTooLargeException e)
        {
            _log.Error($"Preferences file is {e.Size} bytes, more than a store within its bounds is written as ({PreferenceBounds.MaxFileBytes}); {MoveAside("oversized")}, starting empty");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be read ({e.Message}); starting empty");
            return;
        }
        int dropped, over = 0;
        string? firstOver = null;
        try
        {
            dropped = Parse(bytes, (name, entry) =>
            {
                if (!TryPut(name, entry, out string? why)) { over++; firstOver ??= why; }
            });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            _values.Clear();
            _size = 0;
            IsChanged = false;
            _savedVersion = _version;
            _log.Error($"Preferences file did not parse ({e.Message}); {MoveAside("unreadable")}, starting empty");
            return;
        }
        // What was read is what the disk holds.
        IsChanged = false;
        _savedVersion = _version;
        if (dropped > 0) _log.Error($"Preferences: dropped {dropped} value(s) of an unknown shape, kept {_values.Count}");
        if (over > 0)
        {
            // The whole file is kept aside; the store keeps what fits and writes it back.
            _log.Error($"Preferences file exceeds the store's bounds ({over} value(s) left out, the first {firstOver}); {MoveAside("oversized")}, kept {_values.Count}");
            if (!IsReadOnly) MarkChanged();
        }
    }

    /// <summary>Moves the file aside under a dated name (never in a read-only store); says where, for the log line.</summary>
    private string MoveAside(string why)
    {
        if (IsReadOnly) return "left in place (read-only)";
        // Named by the store's clock; a name already taken (a virtual clock names every run alike) gets a number, so
        // a file kept aside earlier is never overwritten.
        string stem = FilePath + "." + why + "-" + _clock.Now.ToUniversalTime().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        try
        {
            #pragma warning disable RS0030 // the storage layer is the one place that touches files
            for (int n = 2; File.Exists(aside); n++) aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Folder is { } folder) folder.Rename(FilePath, System.IO.Path.GetFileName(aside));
            else File.Move(FilePath, aside, overwrite: false);
            #pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"could not move it aside ({e.Message})"; }
        return "moved aside to " + System.IO.Path.GetFileName(aside);
    }

    /// <summary>Hands each member of the file to <paramref name="put"/>; returns how many were of an unknown shape. Throws when the text does not parse.</summary>
    private static int Parse(byte[] bytes, Action<string, Entry> put)
    {
        // A byte order mark (as some editors write) is not data.
        int start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        int dropped = 0;
        using var doc = JsonDocument.Parse(bytes.AsMemory(start));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (TryReadEntry(member.Value, out var entry)) put(member.Name, entry);
            else dropped++;
        }
        return dropped;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// What a preference file holds, as a store would read it: each key's string, int or float. Null, with the
    /// reason, when it is missing or does not parse. Reads only; for checks of what is on disk.
    /// </summary>
    #pragma warning disable RS0030 // the storage layer is the one place that touches files
    public static IReadOnlyDictionary<string, object>? ReadFile(string path, out string error) => Read(() => File.ReadAllBytes(path), out error);
    #pragma warning restore RS0030

    /// <summary>
    /// What this store's file holds on disk, read as <see cref="Load"/> reads it (from the data folder's descriptor);
    /// empty when there is no file yet, null with the reason when it cannot be read or parsed.
    /// </summary>
    public IReadOnlyDictionary<string, object>? ReadOnDisk(out string error) => Folder is { } folder
        ? Read(() => folder.ReadFile(FilePath, PreferenceBounds.MaxFileBytes) ?? "{}"u8.ToArray(), out error)
        #pragma warning disable RS0030 // the storage layer is the one place that touches files
        : File.Exists(FilePath) ? ReadFile(FilePath, out error) : Read(() => "{}"u8.ToArray(), out error);
        #pragma warning restore RS0030

    private static Dictionary<string, object>? Read(Func<byte[]> bytes, out string error)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            Parse(bytes(), (key, e) => values[key] = Boxed(e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
        error = "";
        return values;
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
