using System.Numerics;
using Velmoran.Content;
using Velmoran.Game;

namespace Velmoran.Photo;

/// <summary>Builds the free photo mode into an AR scene: the photo button, the share button and the photo card.</summary>
public static class FreePhoto
{
    public const string ManagerName = "FreePhoto";
    public const int SortOrder = 50;

    /// <summary>Adds the free photo mode; a photo is named <paramref name="title"/> (what it shows), with a line about where it was taken.</summary>
    public static TakePhotoNoGame AddTo(Scene scene, string? title = null)
    {
        var canvas = UiKit.Canvas(scene, "FreePhotoCanvas", SortOrder).Owner;
        var card = PhotoViews.PhotoCard(canvas, "PhotoCard", new Vector2(0, 120));
        card.Root.Add(new AnimateObject());
        card.Root.SetActive(false);

        var behaviour = scene.Create(ManagerName).Add(new TakePhotoNoGame
        {
            photo = card.Root, photoTexture = card.Picture, GOName = card.Title, GODetails = card.Details, GORating = card.Rating,
        });
        if (title is not null)
        {
            behaviour.photoName = title;
            behaviour.photoSubject = $"{title}, seen at Velmoran";
        }
        var button = PhotoViews.PhotoButton(canvas);
        button.AddListener(behaviour.TakeSnap);
        var share = UiKit.Button(canvas, "ShareButton", "Share photo", behaviour.ShareImage, Palette.Sun, Palette.Ink);
        share.RectOf().Place(new Vector2(1, 0), new Vector2(-40, 110), new Vector2(330, UiKit.ButtonHeight), new Vector2(1, 0));
        share.Owner.SetActive(false);
        behaviour.buttonShare = share.Owner;
        return behaviour;
    }
}
