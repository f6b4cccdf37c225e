/*
 * Builds the end-of-game screen in code when the scene directory runs the registered builder.
 * Build creates the manager first, because the details panel's close and share actions call it,
 * then the journal frame and its texts, and last hands the finished objects to the manager.
 */
using System.Numerics;
using Velmoran.Content;
using Velmoran.Game;
using Velmoran.Photo;

namespace Velmoran.Scenes;

/// <summary>"EndGame": the journal of the finished game, each marker's details with its photo and a share, and a way back to "Start".</summary>
public static class EndGameScene
{
    public const string Name = SceneNames.EndGame;

    public static void Register(Runtime runtime) => runtime.SceneDirectory.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Canvas").Owner;
        var manager = scene.Create("GameEndManager").Add<GameEndManager>();
        manager.appName = "Velmoran";

        var review = PhotoViews.Journal(canvas, "ReviewFrame", "Your Velmoran journal", null, null);
        var list = review.FindChild("List")!.Get<UIRect>()!;
        // The last inset keeps the list below the subtitle, which starts 250 under the top edge
        // and is 130 tall, so it ends at 380, 20 short of 400.
        list.Stretch(40, 230, 40, 400);
        var back = UiKit.Button(review, "BackToStart", "Back to start", () => scene.Runtime.LoadScene(SceneNames.Start));
        back.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(640, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        var subtitle = UiKit.Text(review, "Subtitle", GameEndManager.AllVisitedText,
            UiKit.FontBody * 0.9f, TextAnchor.MiddleCenter, Palette.Forest, bold: true);
        subtitle.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(1000, 130), new Vector2(0.5f, 1));
        var notice = UiKit.Text(review, "NoGame", "No game has been played yet.\nStart a game from the start screen.",
            UiKit.FontBody, TextAnchor.MiddleCenter, Palette.InkMuted);
        notice.RectOf().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 300));
        // Starts inactive because it is centred in the same frame as the list.
        notice.Owner.SetActive(false);

        var (details, card) = PhotoViews.DetailsPanel(scene, () => manager.closeDetailPanel(""), manager.ShareSelectedMarkerImage,
            delete: null, withDistance: false);

        // Assigned only after Add has returned, so the manager's constructor cannot use these
        // references.
        manager.reviewFrame = review;
        manager.ARMarkerDetailsPanel = details;
        manager.detailPhoto = card.Root;
        manager.noGameNotice = notice.Owner;
        manager.subtitle = subtitle;
    }
}
