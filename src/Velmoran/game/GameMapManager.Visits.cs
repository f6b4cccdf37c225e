using Velmoran.Engine;

namespace Velmoran.Game;

/// <summary>Visits (stored once their photo is on disk), the progress shown, and the end of the game.</summary>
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
        saveState(marker);
        StoreVisitOncePhotoSaved(marker);
        markerIDToDelete = marker.id;
        resumeGame();
    }

    /// <summary>
    /// A visit whose photo is still being written is stored when the photo is on disk. A game whose scene has
    /// closed by then stores nothing: the next game has loaded (and may have reset) the progress since.
    /// </summary>
    private void StoreVisitOncePhotoSaved(GameNavMarker marker)
    {
        string path = marker.SavedFilePath();
        if (path.Length == 0) return;
        var saver = Photo.PhotoSaver.For(Runtime);
        if (saver.IsPending(path)) saver.WhenWritten(path, ok => { if (ok && !IsDestroyed) saveState(marker); });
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
