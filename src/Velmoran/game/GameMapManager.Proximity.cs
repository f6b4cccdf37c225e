using System.Numerics;
using Velmoran.Geo;

namespace Velmoran.Game;

/// <summary>
/// Which unvisited marker the visitor is near, checked every minTime milliseconds unless an encounter is held; and
/// the jump into a marker's range.
/// </summary>
public sealed partial class GameMapManager
{
    /// <summary>Milliseconds on the clock that never goes back, so a changed wall clock does not stall the checks.</summary>
    private decimal NowMilliseconds() => (long)(Clock.MonotonicSeconds * 1e7) / 10000m;

    private void CheckProximityAndUpdateState()
    {
        hasUnvisitedMarker = false;
        newInRangeMarker = null;
        Vector3 camera = arCamera?.Transform.Position ?? Vector3.Zero;
        if (markerData.Store is { } store && _grid is not null) CheckProximityOnGrid(store, _grid, camera);
        else
            foreach (var marker in markerData)
            {
                if (marker.isVisited) continue;
                hasUnvisitedMarker = true;
                marker.calculateDistanceTo(camera);
                marker.checkIsInRange();
                if (marker.inRange) newInRangeMarker = marker;
            }
        if (!hasUnvisitedMarker) finishGame();
        if (newInRangeMarker is not null)
        {
            if (!(isInCharacterInteractionMode && ReferenceEquals(newInRangeMarker, selectedInRangeMarker)))
                activateCharacterInteractionMode(newInRangeMarker);
        }
        else if (isInCharacterInteractionMode) deactivateCharacterInteractionMode();
    }

    // The markers a check on the grid looks at: those near the camera and those in range.
    private readonly List<int> _checked = new();

    /// <summary>
    /// The same check for a large game, from the grid: a marker out of range can only come into range within
    /// <c>inRangeOn</c> of the camera on the ground, and one in range can only leave it, so the markers near the
    /// camera and those in range are all that can change; the chosen marker is the last of them in table order that
    /// is unvisited and in range, as in the walk over every marker. Markers farther away keep the distance of their
    /// last check near the camera.
    /// </summary>
    private void CheckProximityOnGrid(MarkerStore store, MarkerGrid grid, Vector3 camera)
    {
        var settings = Runtime.GlobalSettings;
        hasUnvisitedMarker = store.Count > store.VisitedCount;
        _checked.Clear();
        // A metre more than the range: the grid's ground distance and the check's distance round apart.
        grid.Near(camera.X, camera.Z, Math.Max(0f, settings.inRangeOn) + 1f, _checked);
        _checked.AddRange(store.InRangeSlots);
        int chosen = -1;
        foreach (int slot in _checked)
        {
            if (store.IsVisited(slot)) continue;
            float d = Vector3.Distance(camera, new Vector3(store.SceneXAt(slot), 0, store.SceneZAt(slot)));
            store.SetLastDistance(slot, d);
            bool inRange = store.IsInRange(slot);
            if (!inRange && d < settings.inRangeOn) store.SetInRange(slot, true);
            else if (inRange && d > settings.inRangeOff) store.SetInRange(slot, false);
            if (store.IsInRange(slot) && slot > chosen) chosen = slot;
        }
        if (chosen >= 0) newInRangeMarker = markerData.At(chosen);
    }

    /// <summary>Holds the encounter while its photo card or quiz is open; on release the next frame checks again at once.</summary>
    public void HoldEncounter(bool hold)
    {
        if (EncounterHeld && !hold) _checkedOnce = false;
        EncounterHeld = hold;
    }

    /// <summary>Moves the visitor's computed position to the marker of the details panel.</summary>
    public void jumpHere()
    {
        var marker = tappedNavMarker;
        if (marker is null) return;
        var (north, east) = JumpStandOff(marker);
        double lat = Runtime.GlobalSettings.GetLatTr(marker.lat()), lon = Runtime.GlobalSettings.GetLonTr(marker.lon());
        Runtime.GlobalSettings.setJump(Runtime.GlobalSettings.DeviceLat(), Runtime.GlobalSettings.DeviceLon(),
            lat + north * Math.Cos(lat * Math.PI / 180) * 180 / LBARGlobalSettings.C, lon + east * 180 / LBARGlobalSettings.C);
        if (_tracker is not null) _tracker.forceUpdate = true;
        journal?.SetActive(false);
        resumeGame();
    }

    /// <summary>How far short of a marker a jump puts the visitor: inside the range, where its character shows whole.</summary>
    public const float JumpDistance = 24f;

    /// <summary>
    /// The scene offset (north, east) from the marker to where a jump puts the visitor: back along the way the camera
    /// looks, so that the character stands straight ahead (towards the camera when it looks straight up or down).
    /// </summary>
    private (double north, double east) JumpStandOff(GameNavMarker marker)
    {
        Vector3 back = Vector3.Zero;
        if (arCamera is not null)
        {
            var forward = arCamera.Transform.Forward;
            back = new Vector3(-forward.X, 0, -forward.Z);
            if (back.LengthSquared() < 1e-4f)
                back = new Vector3(arCamera.Transform.Position.X - marker.GetSceneCoordinateX(), 0, arCamera.Transform.Position.Z - marker.GetSceneCoordinateZ());
        }
        if (back.LengthSquared() < 1e-8f) back = -Vector3.UnitZ;
        back = Vector3.Normalize(back) * JumpDistance;
        return (back.Z, back.X);
    }

    public float getMarkersVisibleDistance() => markersVisibleDistance;
}
