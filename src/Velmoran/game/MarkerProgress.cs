using System.Text;
using System.Text.Json;

namespace Velmoran.Game;

/// <summary>
/// Where the visitor's progress in the map game is kept. A game whose progress fits one preference value keeps it
/// under "GameMarkersState", every marker in table order. A larger game keeps it in the progress files of
/// persistent/game-progress/: each id belongs to one of <see cref="FileCount"/> files by a fixed hash of the id, and
/// a file holds the markers of its ids that have progress, so a visit writes one small file off the frame loop,
/// whatever the number of markers.
/// <para>
/// Every file carries the epoch it was written in; the preference "GameProgressEpoch" names the current one. Whatever
/// order the writes land in, and wherever the program stops, a load reads a consistent state:
/// - Files of another epoch are stale and read as empty. A reset, and a move of the progress back into the
///   preference, raise the epoch in the same preference write that clears or replaces "GameMarkersState", so one
///   atomic write retires every file at once. No file of the new epoch is written (nor a retired one emptied) before
///   that preference is on disk, so an old file is never overwritten while the disk still names its epoch.
/// - Files of the current epoch are newer than "GameMarkersState": that value is written only while no current file
///   holds progress. Loading applies the preference, then the files.
/// - Moving the progress out of the preference deletes "GameMarkersState" only once every file of the move is on disk.
/// A file write that fails (a full disk) is tried again with the next visit and after a growing pause.
/// </para>
/// <para>
/// One per runtime, not per game scene: writes that have not landed (queued, waiting for their epoch, failed and
/// waiting for their retry) carry on after the game is left, and a game opened again meanwhile reads their contents
/// instead of the older files on disk.
/// </para>
/// </summary>
internal sealed class MarkerProgress : RuntimeLocal
{
    public const string FolderName = "game-progress";
    public const string EpochKey = "GameProgressEpoch";
    public const int FileCount = 1024;
    /// <summary>Games up to this many markers try the preference first: their text is a few tens of thousands of characters.</summary>
    public const int PreferenceMarkerLimit = 512;

    private const double FirstRetryDelay = 0.5, LongestRetryDelay = 30;

    private int _epoch;
    // Files of the current epoch that hold progress (written or found): emptied when the epoch moves on.
    private readonly HashSet<int> _filled = new();
    // Files whose latest write has not landed yet (queued or failed), with the number of that write.
    private readonly Dictionary<int, long> _unsaved = new();
    private readonly HashSet<int> _failed = new();
    private long _writeNumber;
    // Files of an older epoch still to be emptied, and files of this epoch still to be written, once the preference
    // version that set this epoch is on disk.
    private readonly HashSet<int> _retired = new(), _deferred = new();
    // Files found unreadable at load.
    private readonly HashSet<int> _unreadable = new();
    private long _epochVersion;
    private bool _moving;
    private double _retryAt, _retryDelay = FirstRetryDelay;
    private List<int>[]? _byFile;
    private MarkerTable? _groupedTable;
    // The markers of the game that loaded or saved last: what retries and waiting writes write.
    private MarkerTable? _table;
    // What each file whose latest write has not landed will hold: read instead of the file at the next load.
    private readonly Dictionary<int, byte[]> _pendingContent = new();
    private bool _driven;
    private Action? _tick;

    /// <summary>The progress store of a runtime.</summary>
    public static MarkerProgress For(Runtime runtime) => runtime.Local<MarkerProgress>();

    private Runtime _runtime => Runtime;
    private string _folder => Path.Combine(Runtime.Data.PersistentPath, FolderName);

    private PreferenceStore Prefs => _runtime.Preferences;

    /// <summary>The file an id belongs to: FNV-1a over its UTF-16 code units, the same in every run.</summary>
    public static int FileOf(string id)
    {
        uint h = 2166136261;
        foreach (char c in id)
        {
            h = (h ^ (uint)(c & 0xFF)) * 16777619;
            h = (h ^ (uint)(c >> 8)) * 16777619;
        }
        return (int)(h % FileCount);
    }

    /// <summary>The same for an id in UTF-8: an ASCII id's code units are its bytes.</summary>
    internal static int FileOf(ReadOnlySpan<byte> id)
    {
        if (!System.Text.Ascii.IsValid(id)) return FileOf(Encoding.UTF8.GetString(id));
        uint h = 2166136261;
        foreach (byte b in id) h = (h ^ b) * 16777619 * 16777619;
        return (int)(h % FileCount);
    }

    public static string FileName(int index) => "progress-" + index.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".json";

    private string PathOf(int index) => Path.Combine(_folder, FileName(index));

    /// <summary>File writes not yet on disk (queued or failed).</summary>
    public int UnsavedFiles => _unsaved.Count;

    /// <summary>
    /// Applies the stored progress to the markers of <paramref name="markers"/>; false with the reason when a stored
    /// text cannot be read (nothing is applied then). Nothing is written: stored progress of markers that are not in
    /// the table stays until the next save.
    /// </summary>
    public bool Load(MarkerTable markers, out string error)
    {
        error = "";
        _table = markers;
        _filled.Clear();
        _unreadable.Clear();
        bool epochStored = Prefs.HasKey(EpochKey);
        _epoch = Prefs.GetInt(EpochKey);
        var found = new List<(int Index, int Epoch, Dictionary<string, GameNavMarkerState> States)>();
        var indices = ExistingFiles();
        foreach (int i in _pendingContent.Keys) if (!indices.Contains(i)) indices.Add(i);
        foreach (int i in indices)
        {
            var bytes = _pendingContent.TryGetValue(i, out var pending) ? pending : _runtime.Data.ReadAllBytes(PathOf(i));
            if (bytes is null) continue;
            if (!TryReadFile(bytes, out int epoch, out var states, out string why))
            {
                // Cleared at once by a start over: an unreadable file has nothing an older epoch could still need.
                _unreadable.Add(i);
                error = $"{FolderName}/{FileName(i)}: {why}";
                return false;
            }
            found.Add((i, epoch, states));
        }
        // Without the epoch preference (a lost preference file) the newest files are the current ones.
        if (!epochStored)
            foreach (var f in found) _epoch = Math.Max(_epoch, f.Epoch);

        Dictionary<string, GameNavMarkerState>? preferred = null;
        if (Prefs.HasKey(GameMapManager.StateKey) &&
            !MarkersConfig.TryReadState(Prefs.GetString(GameMapManager.StateKey), out preferred, out error))
            return false;

        if (preferred is not null) Apply(markers, preferred);
        foreach (var (index, epoch, states) in found)
        {
            if (epoch != _epoch) continue;
            if (states.Count > 0) _filled.Add(index);
            Apply(markers, states);
        }
        // A large game whose progress is still under the preference moves it to the files with its first save, not
        // here: the preference may hold progress of markers this configuration lacks, which only a save drops.
        if (markers.Count > PreferenceMarkerLimit) Group(markers);
        return true;
    }

    /// <summary>A progress file: <c>{"epoch":N,"markers":{id:progress,...}}</c>.</summary>
    private static bool TryReadFile(byte[] bytes, out int epoch, out Dictionary<string, GameNavMarkerState> states, out string error)
    {
        epoch = 0;
        states = new Dictionary<string, GameNavMarkerState>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("epoch", out var e) || !e.TryGetInt32(out epoch) ||
                !root.TryGetProperty("markers", out var m))
            {
                error = "not an object with \"epoch\" and \"markers\"";
                return false;
            }
            return MarkersConfig.TryReadState(m, out states, out error);
        }
        catch (JsonException x)
        {
            error = x.Message;
            return false;
        }
    }

    /// <summary>Indices of the progress files in the folder, in order; names of any other form are not ours and are left alone.</summary>
    private List<int> ExistingFiles()
    {
        var indices = new List<int>();
        foreach (var name in _runtime.Data.ListFiles(_folder, "progress-*.json"))
        {
            if (name.Length == FileName(0).Length &&
                int.TryParse(name.AsSpan(9, 4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) &&
                i < FileCount && name == FileName(i))
                indices.Add(i);
        }
        indices.Sort();
        return indices;
    }

    private static void Apply(MarkerTable markers, Dictionary<string, GameNavMarkerState> states)
    {
        foreach (var (id, state) in states)
        {
            int i = markers.IndexOf(id);
            if (i >= 0) markers.ApplyStateAt(i, state);
        }
    }

    /// <summary>Stores the progress after <paramref name="changed"/> (or, when null, every marker) changed.</summary>
    public void Save(MarkerTable markers, GameNavMarker? changed)
    {
        _table = markers;
        if (markers.Count <= PreferenceMarkerLimit && !_moving)
        {
            string text = MarkersConfig.WriteState(markers);
            if (text.Length <= PreferenceBounds.MaxValueLength && Prefs.SetString(GameMapManager.StateKey, text))
            {
                foreach (var marker in markers) marker.progressStored = true;
                // Files that hold progress would be read over this value: the same preference write retires them.
                if (_filled.Count > 0 || _unsaved.Count > 0) NextEpoch();
                return;
            }
        }
        var byFile = Group(markers);
        if (changed is null || (Prefs.HasKey(GameMapManager.StateKey) && !_moving))
        {
            MoveToFiles(markers);
            return;
        }
        int index = FileOf(changed.id);
        WriteFile(markers, index, byFile[index]);
        RetryFailed(markers, byFile);
    }

    /// <summary>Writes every file with progress; the preference value goes once they are all on disk.</summary>
    private void MoveToFiles(MarkerTable markers)
    {
        var byFile = Group(markers);
        EnsureEpochStored();
        for (int i = 0; i < FileCount; i++)
            if (HasProgress(markers, byFile[i]) || _filled.Contains(i)) WriteFile(markers, i, byFile[i]);
        _moving = Prefs.HasKey(GameMapManager.StateKey);
        FinishMoveIfLanded();
    }

    private void FinishMoveIfLanded()
    {
        if (!_moving || _unsaved.Count > 0) return;
        _moving = false;
        Prefs.DeleteKey(GameMapManager.StateKey);
    }

    /// <summary>Forgets all progress: the preference goes and the epoch moves on, in one preference write.</summary>
    public void Clear()
    {
        Prefs.DeleteKey(GameMapManager.StateKey);
        _moving = false;
        if (_filled.Count > 0 || _unsaved.Count > 0 || _unreadable.Count > 0) NextEpoch();
    }

    /// <summary>Retires every file written so far; those that held progress are emptied in the background, for tidiness only.</summary>
    private void NextEpoch()
    {
        _epoch++;
        if (!Prefs.SetInt(EpochKey, _epoch)) _runtime.Log.Error("The progress epoch cannot be stored; older progress files may come back");
        var retired = new HashSet<int>(_filled);
        retired.UnionWith(_unsaved.Keys);
        _filled.Clear();
        _unsaved.Clear();
        _failed.Clear();
        _pendingContent.Clear();
        _retryDelay = FirstRetryDelay;
        // Emptied only once the new epoch is on disk: a file of the new epoch landing first would hide what the old
        // file held while the preference on disk still names the old epoch.
        _retired.UnionWith(retired);
        _deferred.Clear();
        _epochVersion = Prefs.Version;
        foreach (int i in _unreadable)
        {
            _retired.Remove(i);
            _runtime.Data.WriteInBackground(PathOf(i), Encoding.UTF8.GetBytes(Header(_epoch) + "}}"));
        }
        _unreadable.Clear();
        KeepDriven();
    }

    private void EnsureEpochStored()
    {
        if (!Prefs.HasKey(EpochKey)) Prefs.SetInt(EpochKey, _epoch);
    }

    /// <summary>The preference that names the current epoch is on disk, so files of that epoch may be written.</summary>
    private bool EpochOnDisk => Prefs.SavedVersion >= _epochVersion || _runtime.Data.IsReadOnly;

    /// <summary>Whether writes wait for their epoch, for their retry, or old files for emptying.</summary>
    private bool HasWaitingWork => _retired.Count > 0 || _deferred.Count > 0 || _failed.Count > 0;

    /// <summary>Looks at the waiting writes after every frame while there are any, whichever scene is open.</summary>
    private void KeepDriven()
    {
        if (_driven || !HasWaitingWork) return;
        _driven = true;
        _runtime.AfterFrame(_tick ??= Tick);
    }

    private void Tick()
    {
        _driven = false;
        if (_table is { } markers) RetryIfDue(markers);
        KeepDriven();
    }

    /// <summary>
    /// After each frame while needed: once the current epoch is on disk, writes the files that waited for it and
    /// empties the retired ones; writes again the files whose write failed, when their pause is over.
    /// </summary>
    private void RetryIfDue(MarkerTable markers)
    {
        if ((_retired.Count > 0 || _deferred.Count > 0) && EpochOnDisk)
        {
            var byFile = Group(markers);
            var waiting = new List<int>(_deferred);
            _deferred.Clear();
            foreach (int i in waiting) WriteFile(markers, i, byFile[i]);
            if (_retired.Count > 0)
            {
                // Stale files read as empty whatever happens to these writes, so they are not followed up.
                var empty = Encoding.UTF8.GetBytes(Header(_epoch) + "}}");
                foreach (int i in _retired) _runtime.Data.WriteInBackground(PathOf(i), empty);
                _retired.Clear();
            }
        }
        if (_failed.Count == 0 || _runtime.Clock.TimeExact < _retryAt) return;
        RetryFailed(markers, Group(markers));
    }

    private void RetryFailed(MarkerTable markers, List<int>[] byFile)
    {
        if (_failed.Count == 0 || _runtime.Data.IsReadOnly) return;
        var again = new List<int>(_failed);
        _failed.Clear();
        foreach (int i in again) WriteFile(markers, i, byFile[i]);
        _retryAt = _runtime.Clock.TimeExact + _retryDelay;
        _retryDelay = Math.Min(_retryDelay * 2, LongestRetryDelay);
    }

    private static bool HasProgress(MarkerTable markers, List<int> places)
    {
        foreach (int i in places) if (markers.HasProgressAt(i)) return true;
        return false;
    }

    private static string Header(int epoch) =>
        "{\"epoch\":" + epoch.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"markers\":{";

    private void WriteFile(MarkerTable markers, int index, List<int> places)
    {
        EnsureEpochStored();
        _retired.Remove(index);
        var sb = new StringBuilder(32 + 96 * places.Count);
        sb.Append(Header(_epoch));
        int start = sb.Length;
        foreach (int i in places)
        {
            if (!markers.HasProgressAt(i)) continue;
            markers.SetProgressStoredAt(i);
            if (sb.Length > start) sb.Append(',');
            MarkersConfig.AppendState(sb, markers.IdAt(i), markers.StateAt(i));
        }
        if (sb.Length > start) _filled.Add(index);
        else _filled.Remove(index);
        sb.Append("}}");
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        if (!EpochOnDisk)
        {
            // Written, with what it holds then, once the epoch is on disk; until then it counts as not saved.
            _deferred.Add(index);
            _unsaved[index] = 0;
            _pendingContent[index] = bytes;
            KeepDriven();
            return;
        }
        Enqueue(index, bytes);
    }

    private void Enqueue(int index, byte[] bytes)
    {
        long number = ++_writeNumber;
        int epoch = _epoch;
        _unsaved[index] = number;
        _pendingContent[index] = bytes;
        _runtime.Data.WriteInBackground(PathOf(index), bytes, ok => Landed(index, number, epoch, ok));
    }

    private void Landed(int index, long number, int epoch, bool ok)
    {
        // Only the latest write of a file in the current epoch says whether that file is on disk.
        if (epoch != _epoch || !_unsaved.TryGetValue(index, out long latest) || latest != number) return;
        if (ok)
        {
            _unsaved.Remove(index);
            _pendingContent.Remove(index);
            _failed.Remove(index);
            if (_failed.Count == 0) _retryDelay = FirstRetryDelay;
            FinishMoveIfLanded();
        }
        else
        {
            if (_failed.Add(index) && _failed.Count == 1) _retryAt = _runtime.Clock.TimeExact + _retryDelay;
            KeepDriven();
        }
    }

    /// <summary>The places of the markers of each file, in table order; made once per marker table.</summary>
    private List<int>[] Group(MarkerTable markers)
    {
        if (_byFile is not null && ReferenceEquals(_groupedTable, markers)) return _byFile;
        var byFile = new List<int>[FileCount];
        for (int i = 0; i < FileCount; i++) byFile[i] = new List<int>();
        var store = markers.Store;
        for (int i = 0; i < markers.Count; i++)
            byFile[store is not null ? FileOf(store.IdBytes(i)) : FileOf(markers.IdAt(i))].Add(i);
        _byFile = byFile;
        _groupedTable = markers;
        return byFile;
    }
}
