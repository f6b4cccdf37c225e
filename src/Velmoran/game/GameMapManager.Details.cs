using Velmoran.Photo;

namespace Velmoran.Game;

// The marker details panel: opened by a tap on a marker view (or a journal entry), it shows the marker's picture,
// heading, description, distance and, once visited, the accepted photo on a photo card.
public sealed partial class GameMapManager
{
    private UIText? _detailsTitle;
    private UIText? _detailsDescription;
    private UIText? _detailsStatus;
    private UIText? _detailsDistance;
    private UIImage? _detailsImage;
    private SceneObject? _detailsShare;
    private SceneObject? _detailsDelete;
    private SceneObject? _detailsCanvas;

    private void CacheDetailsParts()
    {
        var canvas = _detailsCanvas = ARMarkerDetailsPanel?.FindChild("Canvas");
        if (canvas is null) return;
        _detailsTitle = canvas.FindChild("Title")?.Get<UIText>();
        _detailsDescription = canvas.FindChild("Description")?.Get<UIText>();
        _detailsStatus = canvas.FindChild("Status")?.Get<UIText>();
        _detailsDistance = canvas.FindChild("Distance")?.Get<UIText>();
        _detailsImage = canvas.FindChild("ImageMask/Image")?.Get<UIImage>();
        _detailsShare = canvas.FindChild("Share");
        _detailsDelete = canvas.FindChild("Delete");
    }

    /// <summary>Opens the details panel of a marker (a marker view tap or a journal entry click).</summary>
    public void handleMarkerSelection(GameNavMarker NavMarker)
    {
        ARMapMarkers?.SetActive(false);
        ARGameNavPanel?.SetActive(false);
        tappedNavMarker = NavMarker;
        ARMarkerDetailsPanel?.SetActive(true);
        ShareMessage.Hide(_detailsCanvas);
        MarkerJournal.SetStatus(_detailsStatus, NavMarker.isVisited);
        if (NavMarker.isVisited)
        {
            SetDetailsPhoto(NavMarker.id);
            _detailsShare?.SetActive(true);
            _detailsDelete?.SetActive(true);
        }
        else
        {
            HideDetailsPhoto();
            _detailsShare?.SetActive(false);
            _detailsDelete?.SetActive(false);
        }
        if (_detailsImage is not null) _detailsImage.Sprite = NavMarker.markerSpriteHero;
        if (_detailsTitle is not null) _detailsTitle.Text = NavMarker.popupHeadingString();
        if (_detailsDescription is not null) _detailsDescription.Text = NavMarker.popupTextString();
        if (_detailsDistance is not null && arCamera is not null)
            _detailsDistance.Text = NavMarker.distanceToDisplayString(arCamera.Transform.Position);
    }

    /// <summary>Shows the accepted photo of marker <paramref name="id"/> on the details panel's photo card.</summary>
    public void SetDetailsPhoto(string id)
    {
        if (detailPhoto is null) return;
        detailPhoto.SetActive(true);
        FillPhotoCard(detailPhoto, id);
    }

    public void HideDetailsPhoto() => detailPhoto?.SetActive(false);

    /// <summary>Closes the details panel: back to the map.</summary>
    public void closeDetailPanel(string markerID)
    {
        _ = markerID;
        resumeGame();
    }

    /// <summary>Puts a marker's photo, rating, description and name on a photo card, reset to its resting pose (a photo that could not be saved shows as such).</summary>
    private void FillPhotoCard(SceneObject card, string id) =>
        MarkerJournal.FillCard(card, markerData.TryGetValue(id, out var marker) ? marker : null, tappedNavMarker);
}
