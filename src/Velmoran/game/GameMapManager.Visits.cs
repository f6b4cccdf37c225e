namespace Velmoran.Game;

/// <summary>Visits (stored with the answer that completes them), the progress shown, and the end of the game.</summary>
public sealed partial class GameMapManager
{
    public void updateProgressDisplay()
    {
        if (_progressLabel is null) return;
        _progressLabel.Text = markerData.VisitedCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
                              markerData.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The photo of the shown character was accepted: the marker counts as visited and the map returns.</summary>
    public void MarkAsVisited() => MarkAsVisited(selectedInRangeMarker);

    /// <summary>The accepted photo was of <paramref name="marker"/>: that marker counts as visited and the map returns.</summary>
    public void MarkAsVisited(GameNavMarker? marker)
    {
        if (marker is null)
        {
            Log.Error("MarkAsVisited without a selected marker; nothing is recorded");
            return;
        }
        marker.isVisited = true;
        updateProgressDisplay();
        // Stored in this frame: a scene change or the end of the program right after the answer keeps the visit.
        saveState(marker);
        markerIDToDelete = marker.id;
        resumeGame();
    }

    public void CheckIfFinished()
    {
        if (!hasUnvisitedMarker && !IsBroken) finishGame();
    }

    private void finishGame()
    {
        selectedInRangeMarker = null;
        isInCharacterInteractionMode = false;
        Runtime.LoadScene(EndScene);
        Log.Info("completed!");
    }

    public void exitGame() => Runtime.LoadScene(StartScene);
}
