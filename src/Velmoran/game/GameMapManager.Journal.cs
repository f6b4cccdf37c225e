using Velmoran.Photo;

namespace Velmoran.Game;

// What the visitor does with markers' photos outside an encounter: the journal, sharing a photo and deleting it
// (which makes the marker unvisited again).
public sealed partial class GameMapManager
{
    public void ShowJournal()
    {
        if (journal is null) return;
        MarkerJournal.Show(journal, markerData.JournalMarkers(MarkerJournal.LargeGameEntries), hideTickOfUnvisited: true, handleMarkerSelection);
    }

    public void HideJournal() => journal?.SetActive(false);

    public void ShareImage(GameNavMarker navMarker) => MarkerJournal.Share(Runtime, navMarker, appName, _detailsCanvas);

    public void ShareSelectedMarkerImage() => ShareImage(tappedNavMarker!);

    public void PromptDelete()
    {
        if (tappedNavMarker is null) return;
        markerIDToDelete = tappedNavMarker.id;
        deletePromptPanel?.SetActive(true);
        SetDeletePhoto(markerIDToDelete);
    }

    public void SetDeletePhoto(string id)
    {
        if (deletePhoto is not null) FillPhotoCard(deletePhoto, id);
    }

    public void HideDeletePrompt() => deletePromptPanel?.SetActive(false);

    /// <summary>Confirms the delete prompt: the marker counts as unvisited again, and the details panel says so.</summary>
    public void DeletePhoto()
    {
        MarkAsUnvisited(markerIDToDelete);
        deletePromptPanel?.SetActive(false);
        journal?.SetActive(false);
        _detailsShare?.SetActive(false);
        _detailsDelete?.SetActive(false);
        HideDetailsPhoto();
        ShareMessage.Hide(_detailsCanvas);
        if (MarkerById(markerIDToDelete) is { } marker) MarkerJournal.SetStatus(_detailsStatus, marker.isVisited);
    }

    public void MarkAsUnvisited(string id)
    {
        if (MarkerById(id) is not { } marker) return;
        marker.isVisited = false;
        updateProgressDisplay();
        saveState(marker);
    }

    private GameNavMarker? MarkerById(string? id) =>
        id is not null && markerData.TryGetValue(id, out var marker) ? marker : null;
}
