using System.Numerics;
using Velmoran.Content;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Photo;

/// <summary>
/// The photo part of the game scene: the photo button and its card, the quiz, the journal, the delete prompt with
/// its card, the field meter, and the behaviours that run them (<see cref="TakePhoto"/>, <see cref="EMFscript"/>),
/// wired to the scene's <see cref="GameMapManager"/>.
/// </summary>
public static class PhotoGameUi
{
    public sealed class Parts
    {
        public required TakePhoto TakePhoto { get; init; }
        public required EMFscript FieldMeter { get; init; }
        public required SceneObject PhotoCard { get; init; }
        public required SceneObject Journal { get; init; }
        public required SceneObject DeletePrompt { get; init; }
        public required UIButton PhotoButton { get; init; }
    }

    /// <param name="canvas">The game's screen canvas; the photo controls go on their own canvases above it.</param>
    public static Parts Install(Scene scene, GameMapManager game, SceneObject arCamera, SceneObject interactionPanel,
        SceneObject? successTitle, SceneObject? tryAgainTitle)
    {
        // Drawing order: the game's canvas (0), the meter and the photo button (5), the journal (8) under the details
        // panel it opens (10), the photo card and quiz (30), the delete prompt that the details panel opens (45).
        var hud = UiKit.Canvas(scene, "PhotoCanvas", sortOrder: 5).Owner;
        var journalCanvas = UiKit.Canvas(scene, "JournalCanvas", sortOrder: 8).Owner;
        var cardCanvas = UiKit.Canvas(scene, "PhotoCardCanvas", sortOrder: 30).Owner;
        var promptCanvas = UiKit.Canvas(scene, "DeletePromptCanvas", sortOrder: 45).Owner;

        var button = PhotoViews.PhotoButton(hud);
        var (meter, pin) = PhotoViews.FieldMeter(hud);

        // The result banners belong with the card: above it, and still shown when an accepted photo ends the
        // encounter (which hides the interaction panel they were made in).
        var banners = UiKit.Group(cardCanvas, "PhotoBanners");
        banners.Stretch();
        foreach (var banner in new[] { successTitle, tryAgainTitle })
        {
            if (banner is null) continue;
            banner.Transform.SetParent(banners.Transform);
            // Below the game's top bar (which shows again when an accepted photo ends the encounter), just above the card.
            banner.Get<UIRect>()?.Place(new Vector2(0.5f, 1), new Vector2(0, -262), new Vector2(900, 140), new Vector2(0.5f, 1));
        }

        // The card fits between the banners at the top and the quiz at the bottom.
        var cards = UiKit.Group(cardCanvas, "PhotoCards");
        cards.Stretch();
        cards.Transform.LocalScale = new Vector3(0.86f, 0.86f, 1);
        var card = PhotoViews.PhotoCard(cards.Owner, "PhotoCard", new Vector2(0, 46));
        // The card is built hidden and animated before its first frame: take its resting size now.
        card.Root.Add<AnimateObject>().TakeInitialScale();
        var closeCard = UiKit.RoundButton(card.Root, "ClosePhoto", "✕", null, Palette.ForestDark, 110);
        closeCard.RectOf().Place(new Vector2(1, 1), new Vector2(30, 30), new Vector2(110, 110), new Vector2(1, 1));
        card.Root.SetActive(false);
        var quiz = PhotoViews.Quiz(cardCanvas);

        var journal = PhotoViews.Journal(journalCanvas, "Journal", "Journal", "CloseJournal", game.HideJournal);
        var (prompt, deleteCard) = PhotoViews.DeletePrompt(promptCanvas, game.DeletePhoto, game.HideDeletePrompt);

        var photo = scene.Create("TakePhoto").Add(new TakePhoto
        {
            MapManager = game.Owner,
            hasQuiz = true,
            interactionPanel = interactionPanel,
            playerCam = arCamera,
            photo = card.Root,
            photoTexture = card.Picture,
            successTitle = successTitle,
            tryAgainTitle = tryAgainTitle,
            QuizScreen = quiz.Root,
            QuestionText = quiz.Question.Owner,
            buttonAnswer1 = quiz.Buttons[0].Owner,
            buttonAnswer2 = quiz.Buttons[1].Owner,
            buttonAnswer3 = quiz.Buttons[2].Owner,
            buttonAnswer4 = quiz.Buttons[3].Owner,
            buttonAnswerText1 = quiz.Labels[0].Owner,
            buttonAnswerText2 = quiz.Labels[1].Owner,
            buttonAnswerText3 = quiz.Labels[2].Owner,
            buttonAnswerText4 = quiz.Labels[3].Owner,
            IgnorePhotoTesting = false,
            GOName = card.Title,
            GODetails = card.Details,
            GORating = card.Rating,
            showExtraDetails = scene.Runtime.GlobalSettings.debugMode,
        });
        button.AddListener(photo.TakeSnap);
        closeCard.AddListener(photo.HidePhotoFromPanel);
        for (int i = 0; i < 4; i++)
        {
            int answer = i + 1;
            quiz.Buttons[i].AddListener(() => photo.AnsweredQuiz(answer));
        }

        var emf = meter.Add(new EMFscript { MapManager = game.Owner, playerCam = arCamera, pin = pin });

        game.journal = journal;
        game.deletePromptPanel = prompt;
        game.deletePhoto = deleteCard.Root;
        game.targetMeter = meter;
        return new Parts { TakePhoto = photo, FieldMeter = emf, PhotoCard = card.Root, Journal = journal, DeletePrompt = prompt, PhotoButton = button };
    }
}
