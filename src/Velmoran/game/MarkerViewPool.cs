using System.Numerics;

namespace Velmoran.Game;

/// <summary>
/// The marker views of a large game: a fixed number of views made once, each shown for one of the markers nearest
/// to the visitor, most of them for markers in the direction the camera looks and some all around (so turning
/// shows views at once). The choice is made again from the grid when the visitor has moved or turned enough; a view
/// whose marker is still chosen keeps it, the others are given the newly chosen markers, and views left over hide.
/// </summary>
public sealed class MarkerViewPool
{
    /// <summary>Views in all.</summary>
    public const int ViewCount = 256;
    /// <summary>Of them, the ones given to the nearest markers in any direction.</summary>
    public const int AllAroundCount = 64;
    /// <summary>How far the visitor moves, or turns, before the views are chosen again.</summary>
    public const float MoveBeforeChoosing = 2f, TurnBeforeChoosing = 10f;
    /// <summary>Degrees beyond the camera's half field of view in which markers still count as in view.</summary>
    public const float ViewMargin = 25f;

    private readonly MarkerTable _table;
    private readonly MarkerStore _store;
    private readonly MarkerGrid _grid;
    private readonly GameNavMarkerManager[] _views;
    private readonly int[] _viewSlot;
    // The choice being made: slots and distances, and which slots are chosen, by slot.
    private readonly int[] _around = new int[AllAroundCount], _ahead = new int[ViewCount];
    private readonly float[] _aroundDistance = new float[AllAroundCount], _aheadDistance = new float[ViewCount];
    private readonly int[] _chosen = new int[ViewCount];
    private readonly Dictionary<int, int> _viewOf = new(ViewCount);
    private readonly HashSet<int> _chosenSet = new(ViewCount);
    private readonly Stack<int> _free = new(ViewCount);
    private Vector3 _chosenAt;
    private float _chosenYaw, _chosenDistance;
    private bool _chosenOnce;

    public MarkerViewPool(MarkerTable table, MarkerGrid grid, GameNavMarkerManager[] views)
    {
        _table = table;
        _store = table.Store ?? throw new ArgumentException("A view pool serves a table over stored values", nameof(table));
        _grid = grid;
        _views = views;
        _viewSlot = new int[views.Length];
        Array.Fill(_viewSlot, -1);
        foreach (var view in views) view.Owner.SetActive(false);
    }

    /// <summary>The views (bound or hidden).</summary>
    public IReadOnlyList<GameNavMarkerManager> Views => _views;

    /// <summary>How many views show a marker.</summary>
    public int BoundCount => _viewOf.Count;

    /// <summary>The view showing the marker in slot <paramref name="slot"/>, if any.</summary>
    public GameNavMarkerManager? ViewOf(int slot) => _viewOf.TryGetValue(slot, out int v) ? _views[v] : null;

    /// <summary>Chooses the markers with views again on the next update, whatever the camera did.</summary>
    public void Invalidate() => _chosenOnce = false;

    /// <summary>
    /// Before the views tick: when the camera has moved or turned enough since the last choice (or the visible
    /// distance changed), chooses the markers that have views. <paramref name="yaw"/> is the camera's heading in
    /// degrees, <paramref name="halfView"/> half its horizontal field of view.
    /// </summary>
    public void Update(Vector3 camera, float yaw, float halfView, float visibleDistance)
    {
        if (_chosenOnce && visibleDistance == _chosenDistance &&
            Vector2.DistanceSquared(new Vector2(camera.X, camera.Z), new Vector2(_chosenAt.X, _chosenAt.Z)) < MoveBeforeChoosing * MoveBeforeChoosing &&
            MathF.Abs(AngleBetween(yaw, _chosenYaw)) < TurnBeforeChoosing)
            return;
        _chosenOnce = true;
        _chosenAt = camera;
        _chosenYaw = yaw;
        _chosenDistance = visibleDistance;
        Choose(camera, yaw, halfView, visibleDistance);
    }

    private static float AngleBetween(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private void Choose(Vector3 camera, float yaw, float halfView, float visibleDistance)
    {
        int chosen = 0;
        _chosenSet.Clear();
        int around = _grid.Nearest(camera.X, camera.Z, visibleDistance, Math.Min(AllAroundCount, _views.Length), _around, _aroundDistance);
        for (int i = 0; i < around; i++) Take(_around[i], ref chosen);
        // The nearest in view: markers within the camera's field (and a margin) on the ground, nearest first.
        float cosLimit = MathF.Cos(MathF.Min(180f, halfView + ViewMargin) * MathF.PI / 180f);
        float yawRad = yaw * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(yawRad), MathF.Cos(yawRad));
        int ahead = _grid.Nearest(camera.X, camera.Z, visibleDistance, _views.Length, _ahead, _aheadDistance, forward, cosLimit);
        for (int i = 0; i < ahead && chosen < _views.Length; i++) Take(_ahead[i], ref chosen);
        // Room left (few markers in view): the next nearest all around.
        if (chosen < _views.Length)
        {
            int more = _grid.Nearest(camera.X, camera.Z, visibleDistance, _views.Length, _ahead, _aheadDistance);
            for (int i = 0; i < more && chosen < _views.Length; i++) Take(_ahead[i], ref chosen);
        }

        // Views whose marker is no longer chosen are freed; chosen markers without a view take a free one.
        _free.Clear();
        for (int v = 0; v < _views.Length; v++)
        {
            int slot = _viewSlot[v];
            if (slot >= 0 && _chosenSet.Contains(slot)) continue;
            if (slot >= 0) _viewOf.Remove(slot);
            _viewSlot[v] = -1;
            _free.Push(v);
        }
        for (int i = 0; i < chosen; i++)
        {
            int slot = _chosen[i];
            if (_viewOf.ContainsKey(slot) || _free.Count == 0) continue;
            int v = _free.Pop();
            _viewSlot[v] = slot;
            _viewOf[slot] = v;
            _views[v].Rebind(_table.At(slot));
            _views[v].Owner.SetActive(true);
        }
        foreach (int v in _free)
            if (_views[v].Owner.ActiveSelf) _views[v].Release();
    }

    private void Take(int slot, ref int chosen)
    {
        if (chosen >= _chosen.Length || !_chosenSet.Add(slot)) return;
        _chosen[chosen++] = slot;
    }
}
