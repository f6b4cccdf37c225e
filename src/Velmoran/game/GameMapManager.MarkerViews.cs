namespace Velmoran.Game;

/// <summary>The marker views that exist, for the screen layout that decides each frame how they are drawn.</summary>
public sealed partial class GameMapManager
{
    /// <summary>Every marker view bound to this game, in no particular order (a view removes itself when destroyed).</summary>
    internal readonly List<GameNavMarkerManager> markerViews = new();

    /// <summary>Something the screen layout depends on changed this frame (a view was placed, shown, hidden, added or removed).</summary>
    internal bool markerLayoutDirty = true;

    internal void AddMarkerView(GameNavMarkerManager view)
    {
        if (view.markerViewSlot >= 0) return;
        view.markerViewSlot = markerViews.Count;
        markerViews.Add(view);
        markerLayoutDirty = true;
    }

    internal void RemoveMarkerView(GameNavMarkerManager view)
    {
        int slot = view.markerViewSlot;
        if (slot < 0 || slot >= markerViews.Count || markerViews[slot] != view) return;
        // The last view takes the slot, so removing every view of a large game costs one step each.
        var last = markerViews[^1];
        markerViews[slot] = last;
        last.markerViewSlot = slot;
        markerViews.RemoveAt(markerViews.Count - 1);
        view.markerViewSlot = -1;
        markerLayoutDirty = true;
    }
}
