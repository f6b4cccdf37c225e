using System.Numerics;
using Velmoran.Content;
using Velmoran.Photo;

namespace Velmoran.Scenes;

// The photo part of "ARGame": photo button, photo card, quiz, journal, delete prompt and field meter, the details
// panel's photo card, and the clicks of the journal, share and delete buttons.
public static partial class GameScenes
{
    static partial void BuildPhotoTools(GameSceneParts parts)
    {
        var game = parts.Manager;
        game.appName = "Velmoran";
        var success = parts.InteractionPanel.successTitle;
        var tryAgain = parts.InteractionPanel.tryAgainTitle;
        var photoUi = PhotoGameUi.Install(parts.Scene, game, parts.Ar.CameraObject, parts.InteractionPanelObject, success, tryAgain);
        game.markerKeepClear.Add(photoUi.PhotoButton.RectOf());
        if (photoUi.PhotoCard.Get<UIRect>() is { } cardRect) game.markerCovers.Add(cardRect);
        foreach (var banner in new[] { success, tryAgain })
            if (banner?.Get<UIRect>() is { } rect) game.markerKeepClear.Add(rect);

        // The accepted photo of a visited marker, below the description, inside the card (placed by its layout).
        const float photoScale = 0.5f;
        var holder = UiKit.Group(parts.DetailsPanel.FindChild("Canvas")!, "DetailPhotoHolder");
        holder.SizeDelta = new Vector2(PhotoViews.CardWidth, PhotoViews.CardHeight);
        holder.Transform.LocalScale = new Vector3(photoScale, photoScale, 1);
        var card = PhotoViews.PhotoCard(holder.Owner, "DetailPhoto", Vector2.Zero, tilt: 2f,
            titleName: "PhotoTitle", detailsName: "PhotoDetails", ratingName: "PhotoRating");
        card.Root.SetActive(false);
        game.detailPhoto = card.Root;
        parts.DetailsLayout.photo = card.Root;
        parts.DetailsLayout.photoHolder = holder;
        parts.DetailsLayout.photoHeight = PhotoViews.CardHeight * photoScale;

        parts.JournalButton.AddListener(game.ShowJournal);
        parts.ShareButton.AddListener(game.ShareSelectedMarkerImage);
        parts.DeleteButton.AddListener(game.PromptDelete);
    }
}
