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
        if (_index.TryGetValue(id, out int i)) _markers[i] = marker;
        else
        {
            _index[id] = _markers.Count;
            _markers.Add(marker);
        }
    }

    public IEnumerable<string> Keys => _markers.Select(m => m.id);

    public List<GameNavMarker>.Enumerator GetEnumerator() => _markers.GetEnumerator();
    IEnumerator<GameNavMarker> IEnumerable<GameNavMarker>.GetEnumerator() => _markers.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _markers.GetEnumerator();
}
