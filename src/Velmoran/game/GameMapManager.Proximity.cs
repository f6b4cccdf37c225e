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
