using System.Numerics;
using Velmoran.Ar;
using Velmoran.Content;
using Velmoran.Content.Animals;
using Velmoran.Game;
using Velmoran.Geo;

namespace Velmoran.Scenes;

/// <summary>What the game scene's builder made, for the builders that add the photo tools, journal and prompts.</summary>
public sealed class GameSceneParts
{
    public required Scene Scene { get; init; }
    public required ArSceneParts Ar { get; init; }
    public required GameMapManager Manager { get; init; }
    /// <summary>"ARGameCharacters": one hidden character per game marker id, named by the id.</summary>
    public required SceneObject Characters { get; init; }
    /// <summary>The game's screen canvas "GameCanvas" (sort order 0): navigation and interaction panels live here.</summary>
    public required SceneObject Canvas { get; init; }
    /// <summary>"ARGameNavPanel" with "ProgressText", "JournalButton" and "ExitButton".</summary>
    public required SceneObject NavPanel { get; init; }
    /// <summary>The journal button of the navigation panel; the journal's builder gives it its click.</summary>
    public required UIButton JournalButton { get; init; }
    /// <summary>"ARMarkerDetailsPanel"; its child "Canvas" (sort order 10) holds the panel's card.</summary>
    public required SceneObject DetailsPanel { get; init; }
    /// <summary>The details card, where the details photo card goes (below the texts, above the buttons).</summary>
    public required SceneObject DetailsCard { get; init; }
    /// <summary>"Share" and "Delete" of the details panel; the share and delete builders give them their clicks.</summary>
    public required UIButton ShareButton { get; init; }
    public required UIButton DeleteButton { get; init; }
    /// <summary>Places the details photo card and buttons; the photo side gives it the photo card and its holder.</summary>
    public required DetailsCardLayout DetailsLayout { get; init; }
    /// <summary>"ARCharacterInteractionPanel" with its <see cref="InteractionPanel"/>.</summary>
    public required SceneObject InteractionPanelObject { get; init; }
    public required InteractionPanel InteractionPanel { get; init; }
}

/// <summary>
/// The map game's scene "ARGame" and its templates "MarkerTemplate" and "JournalEntry". The scene is built in
/// named steps; the photo tools, journal, delete prompt and field meter are added by <c>BuildPhotoTools</c>, which
/// the photo side implements in its own part of this class.
/// </summary>
public static partial class GameScenes
{
    public const string Game = GameMapManager.SceneName;
    public const int DetailsSortOrder = 10;
    public const int ErrorSortOrder = 50;

    private static Texture2D TickPicture(Runtime runtime) => PictureCache.Get(runtime, "game/tick", static () => AnimalArt.PaintTick());
    private static Texture2D BadgePicture(Runtime runtime) => PictureCache.Get(runtime, "game/marker-badge", static () => PaintBadge());

    public static void Register(Runtime runtime)
    {
        runtime.Resources.RegisterTemplate(GameMapManager.MarkerTemplateName, BuildMarkerTemplate);
        runtime.Resources.RegisterTemplate(MarkerViewLayout.BadgeTemplateName, BuildMarkerBadgeTemplate);
        runtime.Resources.RegisterTemplate(GameMapManager.JournalEntryTemplateName, BuildJournalEntryTemplate);
        runtime.SceneDirectory.Register(Game, BuildGame);
    }

    /// <summary>Adds the photo button, photo cards, quiz, journal, delete prompt and field meter (photo side).</summary>
    static partial void BuildPhotoTools(GameSceneParts parts);

    private static void BuildGame(Scene scene)
    {
        // The camera first: its tracker fixes the demo start before anything places itself.
        var ar = ArSceneKit.Build(scene, CameraFeedKind.Full, demoLat: VelmoranSite.GameDemoStartLat, demoLon: VelmoranSite.GameDemoStartLon);
        var markers = scene.Create("ARMapMarkers");
        var characters = BuildCharacters(scene);
        var manager = scene.Create("GameMapManager").Add<GameMapManager>();
        markers.Add<MarkerViewLayout>().Manager = manager;
        manager.markersVisibleDistance = scene.Runtime.GlobalSettings.gameMarkersVisibleDistance;

        var canvas = UiKit.Canvas(scene, "GameCanvas").Owner;
        var (nav, journalButton, progressTap) = BuildNavPanel(canvas, manager);
        var (details, card, share, delete, detailsLayout) = BuildDetailsPanel(scene, manager);
        var (interactionObject, interaction) = BuildInteractionPanel(canvas);
        BuildErrorPanel(scene, manager);

        BuildPhotoTools(new GameSceneParts
        {
            Scene = scene, Ar = ar, Manager = manager, Characters = characters, Canvas = canvas, NavPanel = nav,
            JournalButton = journalButton, DetailsPanel = details, DetailsCard = card, ShareButton = share, DeleteButton = delete,
            DetailsLayout = detailsLayout,
            InteractionPanelObject = interactionObject, InteractionPanel = interaction,
        });
        Velmoran.Setup.SetupPanel.AddTo(scene).showToolbarOnOpen = false;

        // Staff gesture: in setup mode, five quick taps on the progress reveal the setup toolbar the game keeps hidden.
        var gesture = progressTap.Owner.Add(new EnableToolbarButton { elementToHide = scene.Find("ToolbarPanel"), onlyInSetupMode = true });
        progressTap.AddListener(gesture.AddToCounter);
    }

    /// <summary>One hidden character per marker id of the full game, each an AR object of that uid with a photo target.</summary>
    private static SceneObject BuildCharacters(Scene scene)
    {
        var root = scene.Create("ARGameCharacters");
        foreach (var id in AnimalModels.Ids)
        {
            var character = root.CreateChild(id);
            var rig = AnimalModels.Build(character, id);
            character.Add(new LBARObjectNew { uid = id });
            character.Add(new LBARObjectTarget { targetGO = rig?.Focus });
            character.SetActive(false);
        }
        return root;
    }

    private static (SceneObject nav, UIButton journal, UIButton progressTap) BuildNavPanel(SceneObject canvas, GameMapManager manager)
    {
        var nav = UiKit.Group(canvas, "ARGameNavPanel");
        nav.Stretch();
        var bar = UiKit.Panel(nav.Owner, "TopBar", Palette.Forest.WithAlpha(0.92f), ImageShape.Rounded, 48);
        bar.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1020, 200), new Vector2(0.5f, 1));

        // Light on the dark bar, so it reads as a button.
        var exit = UiKit.Button(bar.Owner, "ExitButton", "Exit", manager.exitGame, Palette.Paper, Palette.ForestDark);
        exit.RectOf().Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(230, 120), new Vector2(0, 0.5f));

        var caption = UiKit.Text(bar.Owner, "ProgressCaption", "Animals found", UiKit.FontSmall, color: Palette.PaperDim);
        caption.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 42), new Vector2(420, 60));
        var progress = UiKit.Text(bar.Owner, "ProgressText", "0/0", UiKit.FontTitle, color: Palette.Paper, bold: true);
        progress.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(420, 90));
        var tapArea = UiKit.Panel(bar.Owner, "ProgressTapArea", Color.Clear, ImageShape.Rectangle);
        tapArea.RectOf().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 190));
        var progressTap = tapArea.Owner.Add(new UIButton { TargetGraphic = tapArea });

        var journal = UiKit.Button(bar.Owner, "JournalButton", "Journal", null, Palette.Sun, Palette.Ink);
        journal.RectOf().Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(260, 120), new Vector2(1, 0.5f));

        var hint = UiKit.Panel(nav.Owner, "Hint", Palette.Shade, ImageShape.Rounded, 40);
        hint.RaycastTarget = false;
        hint.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(940, 130), new Vector2(0.5f, 0));
        var hintText = UiKit.Text(hint.Owner, "HintText", "Walk towards a marker to meet its animal. Tap a marker for details.",
            UiKit.FontSmall, color: Palette.Paper);
        hintText.RectOf().Stretch(30, 0, 30, 0);
        manager.markerKeepClear.Add(bar.RectOf());
        manager.markerKeepClear.Add(hint.RectOf());
        return (nav.Owner, journal, progressTap);
    }

    private static (SceneObject panel, SceneObject card, UIButton share, UIButton delete, DetailsCardLayout layout) BuildDetailsPanel(Scene scene, GameMapManager manager)
    {
        var panel = scene.Create("ARMarkerDetailsPanel");
        var canvas = UiKit.Canvas(scene, "Canvas", DetailsSortOrder, panel).Owner;
        // Dark enough that the journal it may open over does not show through.
        UiKit.Backdrop(canvas, "Shade", new Color(0.04f, 0.07f, 0.06f, 0.9f));

        // The card's height follows what it shows (see DetailsCardLayout); texts keep their places at the top.
        var card = UiKit.Panel(canvas, "Card", Palette.ForestDark, ImageShape.Rounded, 48);

        // The texts and the picture are children of "Canvas" itself, as the details operations look them up.
        var mask = UiKit.Panel(canvas, "ImageMask", Palette.PaperDim, ImageShape.Rounded, 36);
        mask.RaycastTarget = false;
        mask.Owner.Add<UIMask>();
        // Square, as the pictures are: the picture fills it without bands at its sides.
        mask.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(500, 500), new Vector2(0.5f, 1));
        var image = UiKit.Image(mask.Owner, "Image", null, preserveAspect: true);
        image.RectOf().Stretch();

        var title = UiKit.Text(canvas, "Title", "", UiKit.FontTitle, color: Palette.Paper, bold: true);
        title.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -610), new Vector2(900, 100), new Vector2(0.5f, 1));
        var status = UiKit.Text(canvas, "Status", "", UiKit.FontBody, TextAnchor.MiddleLeft, Palette.White, bold: true);
        status.RectOf().Place(new Vector2(0.5f, 1), new Vector2(-225, -715), new Vector2(450, 70), new Vector2(0.5f, 1));
        var distance = UiKit.Text(canvas, "Distance", "", UiKit.FontBody, TextAnchor.MiddleRight, Palette.Sun, bold: true);
        distance.RectOf().Place(new Vector2(0.5f, 1), new Vector2(225, -715), new Vector2(450, 70), new Vector2(0.5f, 1));
        var description = UiKit.Text(canvas, "Description", "", UiKit.FontBody, TextAnchor.UpperLeft, Palette.PaperDim);
        description.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -800), new Vector2(900, DetailsCardLayout.TextBottom - 800), new Vector2(0.5f, 1));

        var share = UiKit.Button(canvas, "Share", "Share", null, Palette.Sun, Palette.Ink);
        var delete = UiKit.Button(canvas, "Delete", "Delete photo", null, Palette.Danger);
        var jump = UiKit.Button(canvas, "JumpHere", "Jump here", manager.jumpHere, Palette.Moss);
        var close = UiKit.Button(canvas, "CloseDetails", "Close", () => manager.closeDetailPanel(manager.tappedNavMarker?.id ?? ""), Palette.Paper, Palette.Ink);

        var layout = canvas.Add(new DetailsCardLayout
        {
            card = card.RectOf(), share = share.RectOf(), delete = delete.RectOf(), jump = jump.RectOf(), close = close.RectOf(),
        });
        return (panel, card.Owner, share, delete, layout);
    }

    private static (SceneObject, InteractionPanel) BuildInteractionPanel(SceneObject canvas)
    {
        var rect = UiKit.Group(canvas, "ARCharacterInteractionPanel");
        rect.Stretch();
        var obj = rect.Owner;

        SceneObject Banner(string name, string text, Color color, Color ink, float y)
        {
            var banner = UiKit.Panel(obj, name, color, ImageShape.Rounded, 50);
            banner.RaycastTarget = false;
            banner.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 170), new Vector2(0.5f, 1));
            var label = UiKit.Text(banner.Owner, "Text", text, UiKit.FontTitle * 0.8f, color: ink, bold: true);
            label.RectOf().Stretch(30, 0, 30, 0);
            banner.Owner.Add<AnimateObject>();
            banner.Owner.SetActive(false);
            return banner.Owner;
        }

        var found = Banner("TargetFound", "An animal is near! Find it and take its photo.", Palette.Sun, Palette.Ink, -80);
        var success = Banner("SuccessTitle", "Great photo!", Palette.Success, Palette.White, -80);
        var tryAgain = Banner("TryAgainTitle", "Not quite. Try again!", Palette.Coral, Palette.White, -80);
        var panel = obj.Add(new InteractionPanel { targetFound = found, successTitle = success, tryAgainTitle = tryAgain });
        return (obj, panel);
    }

    private static void BuildErrorPanel(Scene scene, GameMapManager manager)
    {
        var canvas = UiKit.Canvas(scene, "GameErrorCanvas", ErrorSortOrder).Owner;
        var panel = UiKit.Backdrop(canvas, "GameErrorPanel", Palette.ForestDark);
        var text = UiKit.Text(panel.Owner, "GameErrorText", "", UiKit.FontBody, TextAnchor.MiddleCenter, Palette.Paper);
        text.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(940, 700));
        var back = UiKit.Button(panel.Owner, "GameErrorBack", "Back to start", manager.exitGame, Palette.Sun, Palette.Ink);
        back.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(640, UiKit.ButtonHeight));
        var over = UiKit.Button(panel.Owner, GameMapManager.StartOverButtonName, "Start the game over", manager.startOver, Palette.Coral);
        over.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -420), new Vector2(640, UiKit.ButtonHeight));
        manager.gameErrorPanel = panel.Owner;
    }

    // ---- templates ----

    /// <summary>A marker view: the icon with a collider for taps, the heading above and the distance below.</summary>
    private static void BuildMarkerTemplate(SceneObject root)
    {
        root.Add(new SpriteRenderer { Size = new Vector2(3, 3), FaceCamera = true });
        root.Add(new SphereCollider { Radius = 1.6f });
        var title = root.CreateChild("Title");
        title.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        title.Add(new TextMesh { CharacterSize = 0.7f, Color = Palette.White, Background = Palette.ForestDark.WithAlpha(0.8f) });
        var distance = root.CreateChild("Distance");
        distance.Transform.LocalPosition = new Vector3(0, -2.1f, 0);
        distance.Add(new TextMesh { CharacterSize = 0.6f, Color = Palette.Ink, Background = Palette.Sun.WithAlpha(0.9f) });
    }

    /// <summary>A badge that stands for the markers the screen has no room to draw alone: a disc and their count.</summary>
    private static void BuildMarkerBadgeTemplate(SceneObject root)
    {
        root.Add(new SpriteRenderer { Sprite = new Sprite(BadgePicture(root.Runtime)), Size = new Vector2(2, 2), FaceCamera = true });
        root.CreateChild(MarkerViewLayout.BadgeCountName).Add(new TextMesh { CharacterSize = 0.8f, Color = Palette.White });
    }

    /// <summary>The badge's disc: the marker icons' ring colour round a dark disc, on a soft shadow.</summary>
    private static Texture2D PaintBadge(int size = 128)
    {
        var p = new Painter(size, size).Clear(Color.Clear);
        float c = size / 2f, k = size / 128f;
        p.Circle(c, c - 3 * k, 62 * k, new Color(0, 0, 0, 0.25f));
        p.Circle(c, c, 60 * k, Palette.Paper);
        p.Circle(c, c, 52 * k, AnimalArt.Ring);
        p.Circle(c, c, 44 * k, Palette.ForestDark);
        return p.Done();
    }

    /// <summary>A journal entry: a button card with the picture, the heading and a tick for a visited marker.</summary>
    private static void BuildJournalEntryTemplate(SceneObject root)
    {
        var rect = root.Add<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(490, 300);
        var background = root.Add(new UIImage { Color = Palette.Paper, Shape = ImageShape.Rounded, CornerRadius = 28 });
        root.Add(new UIButton { TargetGraphic = background });
        // The thumbnail is square (photos and portraits are), centred under the card's top edge, so the tick can sit on its corner.
        var image = UiKit.Image(root, "Image", null, preserveAspect: true);
        image.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(Thumbnail, Thumbnail), new Vector2(0.5f, 1));
        var text = UiKit.Text(root, "Text", "", UiKit.FontSmall, TextAnchor.MiddleCenter, Palette.Ink, bold: true);
        text.RectOf().SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 8, 64);
        text.RectOf().AnchorMin = new Vector2(0, text.RectOf().AnchorMin.Y);
        text.RectOf().AnchorMax = new Vector2(1, text.RectOf().AnchorMax.Y);
        text.RectOf().SizeDelta = new Vector2(-24, 64);
        var tick = UiKit.Image(root, "tick", new Sprite(TickPicture(root.Runtime)), Color.White);
        tick.RectOf().Place(new Vector2(0.5f, 1), new Vector2(Thumbnail / 2 - 8, -14 - 8), new Vector2(72, 72), new Vector2(1, 1));
    }

    /// <summary>Side of a journal entry's square thumbnail: the card's height less its margins and the name line.</summary>
    private const float Thumbnail = 210;
}
