using System.Numerics;
using Velmoran.Engine;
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
        PhotoGameUi.Install(parts.Scene, game, parts.Ar.CameraObject, parts.InteractionPanelObject, success, tryAgain);

        // The accepted photo of a visited marker, pinned over the corner of its picture.
        var holder = Content.UiKit.Group(parts.DetailsPanel.FindChild("Canvas")!, "DetailPhotoHolder");
        holder.Place(new Vector2(1, 1), new Vector2(-40, -175), new Vector2(PhotoViews.CardWidth, PhotoViews.CardHeight), new Vector2(1, 1));
        holder.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var card = PhotoViews.PhotoCard(holder.Owner, "DetailPhoto", Vector2.Zero, tilt: 4f,
            titleName: "PhotoTitle", detailsName: "PhotoDetails", ratingName: "PhotoRating");
        card.Root.SetActive(false);
        game.detailPhoto = card.Root;

        parts.JournalButton.AddListener(game.ShowJournal);
        parts.ShareButton.AddListener(game.ShareSelectedMarkerImage);
        parts.DeleteButton.AddListener(game.PromptDelete);
    }
}
