using System.Collections;
using System.Text;
using Velmoran.Geo;

namespace Velmoran.Game;

/// <summary>
/// The markers of a game by id, enumerated in the order of first insertion; replacing the marker of an existing id
/// keeps its place. Enumeration allocates nothing, so frame ticks may walk it.
/// <para>
/// A table holds its markers in one of two forms. A table built by <see cref="Set"/> holds marker objects (games of
/// up to <see cref="MarkerProgress.PreferenceMarkerLimit"/> markers, kept exactly as marker objects). A table over a
/// <see cref="MarkerStore"/> (larger games) holds plain values: the marker object of a slot is made when it is asked
/// for, reads and writes its progress in the store, and is kept while anyone holds it (always, once it has progress).
/// </para>
/// </summary>
public sealed class MarkerTable : IEnumerable<GameNavMarker>
{
    private readonly List<GameNavMarker> _markers = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private int _visitedObjects;

    private readonly MarkerStore? _store;
    private readonly Action<GameNavMarker>? _prepare;
    private readonly Dictionary<int, WeakReference<GameNavMarker>> _made = new();
    // Made markers with progress (or a photo) are held for good: what they cache (the photo just taken) stays.
    private readonly Dictionary<int, GameNavMarker> _held = new();
    private int _purgeAt = 1024;

    public MarkerTable() { }

    /// <summary>A table over the markers of <paramref name="store"/>; <paramref name="prepare"/> readies each marker object made.</summary>
    internal MarkerTable(MarkerStore store, Action<GameNavMarker> prepare)
    {
        _store = store;
        _prepare = prepare;
    }

    /// <summary>The plain values behind a large game's table; null for a table of marker objects.</summary>
    public MarkerStore? Store => _store;

    public int Count => _store?.Count ?? _markers.Count;

    /// <summary>How many of the markers are visited, kept as they change, so showing it costs nothing per marker.</summary>
    public int VisitedCount => _store?.VisitedCount ?? _visitedObjects;

    internal void VisitedChanged(bool visited) => _visitedObjects += visited ? 1 : -1;

    /// <summary>The markers in table order (a large game's are made one by one as they are read).</summary>
    public IReadOnlyList<GameNavMarker> Values => _store is null ? _markers : new Slots(this);

    public GameNavMarker this[string id] => TryGetValue(id, out var marker) ? marker : throw new KeyNotFoundException(id);

    public bool ContainsKey(string id) => IndexOf(id) >= 0;

    public bool TryGetValue(string id, out GameNavMarker marker)
    {
        int i = IndexOf(id);
        marker = i >= 0 ? At(i) : null!;
        return i >= 0;
    }

    /// <summary>The place of an id in table order, or -1.</summary>
    public int IndexOf(string id)
    {
        if (_store is not null) return _store.Find(id);
        return _index.TryGetValue(id, out int i) ? i : -1;
    }

    /// <summary>The marker at a place in table order.</summary>
    public GameNavMarker At(int index)
    {
        if (_store is null) return _markers[index];
        if (_held.TryGetValue(index, out var held)) return held;
        if (_made.TryGetValue(index, out var weak) && weak.TryGetTarget(out var made)) return made;
        made = Make(index);
        _made[index] = new WeakReference<GameNavMarker>(made);
        if (_store.HasProgress(index)) _held[index] = made;
        if (_made.Count >= _purgeAt) Purge();
        return made;
    }

    /// <summary>The id at a place in table order.</summary>
    public string IdAt(int index) => _store?.IdAt(index) ?? _markers[index].id;

    private GameNavMarker Make(int slot)
    {
        var s = _store!;
        LBARObjectParameters? config = null;
        var json = s.Config(slot);
        if (!json.IsEmpty)
        {
            var reader = new System.Text.Json.Utf8JsonReader(json);
            reader.Read();
            if (LBARObjectParameters.TryRead(ref reader, out var record, out _)) config = record;
        }
        var marker = new GameNavMarker
        {
            id = Encoding.UTF8.GetString(s.IdBytes(slot)),
            marker_type = MarkerConfigReader.Ghost,
            lonLat = [s.LonAt(slot), s.LatAt(slot)],
            popupHeading = MarkerConfigReader.Texts(s.Heading(slot)),
            popupText = MarkerConfigReader.Texts(s.Description(slot)),
            config = config,
            sceneX = s.SceneXAt(slot),
            sceneZ = s.SceneZAt(slot),
        };
        marker.Bind(this, s, slot);
        _prepare?.Invoke(marker);
        return marker;
    }

    /// <summary>Keeps a made marker for good (it has progress or a photo).</summary>
    internal void Hold(GameNavMarker marker, int slot)
    {
        if (_store is not null) _held[slot] = marker;
    }

    private void Purge()
    {
        var dead = new List<int>();
        foreach (var (slot, weak) in _made)
            if (!weak.TryGetTarget(out _)) dead.Add(slot);
        foreach (int slot in dead) _made.Remove(slot);
        _purgeAt = Math.Max(1024, _made.Count * 2);
    }

    /// <summary>Puts a marker object under its id: a new id goes to the end, a known id is replaced in its place.</summary>
    public void Set(string id, GameNavMarker marker)
    {
        if (_store is not null) throw new InvalidOperationException("A table over stored values takes no marker objects");
        if (_index.TryGetValue(id, out int i))
        {
            var old = _markers[i];
            if (ReferenceEquals(old, marker)) return;
            Leave(old);
            _markers[i] = marker;
        }
        else
        {
            _index[id] = _markers.Count;
            _markers.Add(marker);
        }
        // A marker is counted by one table: the last one it was put in.
        if (marker.table is { } other && !ReferenceEquals(other, this)) other.Leave(marker);
        marker.table = this;
        if (marker.isVisited) _visitedObjects++;
    }

    private void Leave(GameNavMarker marker)
    {
        if (!ReferenceEquals(marker.table, this)) return;
        marker.table = null;
        if (marker.isVisited) _visitedObjects--;
    }

    public IEnumerable<string> Keys
    {
        get
        {
            for (int i = 0; i < Count; i++) yield return IdAt(i);
        }
    }

    // ---- progress by place, without making marker objects ----

    public bool IsVisitedAt(int index) => _store?.IsVisited(index) ?? _markers[index].isVisited;

    /// <summary>The marker has progress to keep: stored before, visited, or holding photo values.</summary>
    internal bool HasProgressAt(int index)
    {
        if (_store is not null) return _store.HasProgress(index);
        var m = _markers[index];
        return m.progressStored || m.isVisited || m.photoName is not null || m.photoDescription is not null || m.photoRating is not null;
    }

    internal void SetProgressStoredAt(int index)
    {
        if (_store is not null) _store.SetProgressStored(index, true);
        else _markers[index].progressStored = true;
    }

    /// <summary>Takes a stored progress; it is stored again with every save from now on.</summary>
    internal void ApplyStateAt(int index, GameNavMarkerState state)
    {
        if (_store is null)
        {
            _markers[index].applyState(state);
            _markers[index].progressStored = true;
            return;
        }
        _store.SetProgress(index, state.isVisited, state.photoName, state.photoDescription, state.photoRating);
        _store.SetProgressStored(index, true);
        if (_made.TryGetValue(index, out var weak) && weak.TryGetTarget(out var made)) _held[index] = made;
    }

    internal GameNavMarkerState StateAt(int index) =>
        _store is null
            ? _markers[index].getState()
            : new GameNavMarkerState
            {
                isVisited = _store.IsVisited(index), photoName = _store.PhotoName(index),
                photoDescription = _store.PhotoDescription(index), photoRating = _store.PhotoRating(index),
            };

    /// <summary>Every marker unvisited and out of range; the photo values stay.</summary>
    public void ClearVisitsAndRanges()
    {
        if (_store is not null)
        {
            _store.ClearVisitsAndRanges();
            return;
        }
        foreach (var marker in _markers)
        {
            marker.isVisited = false;
            marker.inRange = false;
        }
    }

    /// <summary>
    /// The markers a journal lists: all of them in a game of marker objects; in a large game the visited ones in
    /// table order, then unvisited ones in table order, <paramref name="limit"/> in all.
    /// </summary>
    public IReadOnlyList<GameNavMarker> JournalMarkers(int limit)
    {
        if (_store is null) return _markers;
        var list = new List<GameNavMarker>(Math.Min(limit, Count));
        for (int i = 0; i < Count && list.Count < limit; i++)
            if (_store.IsVisited(i)) list.Add(At(i));
        for (int i = 0; i < Count && list.Count < limit; i++)
            if (!_store.IsVisited(i)) list.Add(At(i));
        return list;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<GameNavMarker> IEnumerable<GameNavMarker>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the markers in table order without allocating.</summary>
    public struct Enumerator : IEnumerator<GameNavMarker>
    {
        private readonly MarkerTable _table;
        private int _index;

        internal Enumerator(MarkerTable table)
        {
            _table = table;
            _index = -1;
        }

        public readonly GameNavMarker Current => _table.At(_index);
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _table.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }

    /// <summary>A large game's markers as a list, each made when it is read.</summary>
    private sealed class Slots(MarkerTable table) : IReadOnlyList<GameNavMarker>
    {
        public GameNavMarker this[int index] => table.At(index);
        public int Count => table.Count;
        public IEnumerator<GameNavMarker> GetEnumerator() => table.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
