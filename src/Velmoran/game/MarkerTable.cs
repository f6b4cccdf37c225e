using System.Collections;

namespace Velmoran.Game;

/// <summary>
/// The markers of a game by id, enumerated in the order of first insertion; replacing the marker of an existing id
/// keeps its place. Enumeration allocates nothing, so frame ticks may walk it.
/// </summary>
public sealed class MarkerTable : IEnumerable<GameNavMarker>
{
    private readonly List<GameNavMarker> _markers = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public int Count => _markers.Count;

    /// <summary>How many of the markers are visited, kept as they change, so showing it costs nothing per marker.</summary>
    public int VisitedCount { get; private set; }

    internal void VisitedChanged(bool visited) => VisitedCount += visited ? 1 : -1;

    /// <summary>The markers in table order.</summary>
    public IReadOnlyList<GameNavMarker> Values => _markers;

    public GameNavMarker this[string id] => _markers[_index[id]];

    public bool ContainsKey(string id) => _index.ContainsKey(id);

    public bool TryGetValue(string id, out GameNavMarker marker)
    {
        if (_index.TryGetValue(id, out int i)) { marker = _markers[i]; return true; }
        marker = null!;
        return false;
    }

    /// <summary>Puts a marker under its id: a new id goes to the end, a known id is replaced in its place.</summary>
    public void Set(string id, GameNavMarker marker)
    {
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
        if (marker.isVisited) VisitedCount++;
    }

    private void Leave(GameNavMarker marker)
    {
        if (!ReferenceEquals(marker.table, this)) return;
        marker.table = null;
        if (marker.isVisited) VisitedCount--;
    }

    public IEnumerable<string> Keys => _markers.Select(m => m.id);

    public List<GameNavMarker>.Enumerator GetEnumerator() => _markers.GetEnumerator();
    IEnumerator<GameNavMarker> IEnumerable<GameNavMarker>.GetEnumerator() => _markers.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _markers.GetEnumerator();
}
