using System.Numerics;
using Velmoran.Ar;
using Velmoran.Content;
using Velmoran.Content.Ar;
using Velmoran.Geo;
using Velmoran.Host;

namespace Velmoran.Scenes;

/// <summary>
/// The scenes of an AR visit: the boot scene that installs the image-target dataset, the intro, the start-up, the
/// stopped screen, the image overlay and the geo AR scenes.
/// </summary>
public static class ArScenes
{
    public const string Boot = SceneNames.Boot;
    public const string Intro = SceneNames.Intro;
    public const string Startup = SceneNames.Startup;
    public const string Stopped = SceneNames.Stopped;

    private static Texture2D IntroPicture(Runtime runtime) => PictureCache.Get(runtime, "ar/intro", static () => ArArt.IntroLandscape());
    private static Texture2D SpinnerPicture(Runtime runtime) => PictureCache.Get(runtime, "ar/spinner", static () => ArArt.SpinnerRing());
    private static Texture2D ViewingAreaPicture(Runtime runtime) => PictureCache.Get(runtime, "ar/viewing-area", static () => ArArt.ViewingArea());

    public static void Register(Runtime runtime)
    {
        var scenes = runtime.SceneDirectory;
        scenes.Register(Boot, BuildBoot);
        scenes.Register(Intro, BuildIntro);
        scenes.Register(Startup, BuildStartup);
        scenes.Register(Stopped, BuildStopped);
        scenes.Register(ImageOverlay, BuildImageOverlay);
        foreach (var row in LBARGlobalSettings.SiteObjectTable)
        {
            var place = VelmoranSite.ObjectOf(row.Uid);
            var spec = new GeoContent(row.Uid, place?.Target ?? default, row.CoordinateY, new Vector3(row.RotationX, row.RotationY, row.RotationZ),
                new Vector3(row.ScaleX, row.ScaleY, row.ScaleZ), place?.Viewing ?? default);
            scenes.Register(row.SceneName, scene => BuildGeoScene(scene, spec));
        }
        scenes.Register(MonitoringStationScene, scene => BuildGeoScene(scene, MonitoringStation));
    }

    public const string ImageOverlay = "A00VisitorCentreImageOverlay";
    public const string MonitoringStationScene = "P19MonitoringStationVideo";

    /// <summary>
    /// The content of the monitoring station's scene, which has no default record nor scene mapping: its object brings
    /// its own uid and an authored coordinate by the geyser's boardwalk, and is viewed from anywhere. A demo visit stands
    /// 25 m south of it, on the boardwalk.
    /// </summary>
    public static readonly GeoContent MonitoringStation =
        new("MonitoringStationVideo1", new SitePoint(-40.224180, 175.913290), 0f, Vector3.Zero, Vector3.One,
            DemoLat: -40.224405, DemoLon: 175.913290);

    /// <summary>The sixteen geo AR scenes, whose content stands at a geographic place.</summary>
    public static IReadOnlyList<string> GeoSceneNames => ARContentScenes.Geo;

    /// <summary>One geo AR scene's content object as authored: uid, coordinate, height, rotation and scale.</summary>
    public sealed record GeoContent(string Uid, SitePoint Place, float Height, Vector3 Rotation, Vector3 Scale, SitePoint Viewing = default,
        double DemoLat = 0, double DemoLon = 0)
    {
        /// <summary>The local height at which the model meets the ground at its authored height and scale.</summary>
        public float Ground => Scale.Y == 0 ? 0 : -Height / Scale.Y;

        /// <summary>
        /// Local yaw that turns a board's face (towards local -Z) to the viewing point, for content that keeps its
        /// rotation; 0 when the content turns with the camera or has no viewing point apart from its anchor.
        /// </summary>
        public float FrontYaw
        {
            get
            {
                if (Rotation.Y is LBARObjectNew.FaceAlways or LBARObjectNew.FaceOnce) return 0;
                double dz = Viewing.Latitude - Place.Latitude;
                double dx = (Viewing.Longitude - Place.Longitude) * Math.Cos(Place.Latitude * Math.PI / 180);
                if (Viewing.Latitude == 0 || Math.Abs(dx) + Math.Abs(dz) < 1e-9) return 0;
                float towardsViewer = (float)(Math.Atan2(dx, dz) * 180 / Math.PI);
                return VectorMath.Wrap360(towardsViewer - 180f - Rotation.Y);
            }
        }
    }

    /// <summary>
    /// A geo AR scene: the AR skeleton first (so the camera tracker is created before the content), then the content
    /// object named by its uid, authored with the placement of its default record so that a record made from it looks
    /// the same.
    /// </summary>
    private static void BuildGeoScene(Scene scene, GeoContent spec)
    {
        ArSceneKit.Build(scene, demoLat: spec.DemoLat, demoLon: spec.DemoLon);
        var content = scene.Create(spec.Uid);
        content.Transform.LocalPosition = new Vector3(0, spec.Height, 0);
        content.Transform.LocalEulerAngles = spec.Rotation;
        content.Transform.LocalScale = spec.Scale;
        SiteContent.Build(content, spec.Uid, spec.Ground, spec.FrontYaw);
        content.Add(new LBARObjectNew { uid = spec.Uid, objectLatitude = spec.Place.Latitude, objectLongitude = spec.Place.Longitude });
        // Staff calibrate the content on site with the setup panel (its toolbar shows in debug mode); visitors take photos.
        Velmoran.Setup.SetupPanel.AddTo(scene);
        Velmoran.Photo.FreePhoto.AddTo(scene, SiteContent.TitleOf(spec.Uid));
    }

    /// <summary>
    /// The visitor centre's image overlay: no start-up and no geographic place, so the camera only turns, and the old
    /// picture hangs in front of where the visitor first looked.
    /// </summary>
    private static void BuildImageOverlay(Scene scene)
    {
        ArSceneKit.Build(scene, CameraFeedKind.Fitter, lockMovement: true);
        var overlay = scene.Create("VisitorCentreOverlay");
        overlay.Add<LBARObjectCameraLinked>();
        SiteContent.VisitorCentreOverlay(overlay);
        var canvas = UiKit.Canvas(scene, "Hint", 10);
        var hint = UiKit.Panel(canvas.Owner, "HintPanel", Palette.Shade);
        hint.RaycastTarget = false;
        hint.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(900, 150), new Vector2(0.5f, 1));
        var text = UiKit.Text(hint.Owner, "HintText", "Look at the visitor centre to see it as it stood in 1905.", UiKit.FontBody, color: Palette.White);
        text.RectOf().Stretch(30, 10, 30, 10);
        // The overlay has no start-up, stopped screen or toolbar to leave by: its own way back to the menu.
        var back = UiKit.Button(canvas.Owner, "BackToMenu", "Back to menu", () => scene.Runtime.LoadScene(SceneNames.Start), Palette.Paper, Palette.Ink);
        back.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(560, UiKit.ButtonHeight), new Vector2(0.5f, 0));
    }

    private static void BuildBoot(Scene scene)
    {
        scene.BackgroundColor = Palette.ForestDark;
        scene.Create("ObbExtractor").Add<ObbExtractor>();
        var canvas = UiKit.Canvas(scene);
        UiKit.Backdrop(canvas.Owner, "Background", Palette.ForestDark);
        var title = UiKit.Text(canvas.Owner, "Title", "Velmoran", UiKit.FontTitle, color: Palette.Paper, bold: true);
        title.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 120));
        var note = UiKit.Text(canvas.Owner, "Note", "Getting ready…", UiKit.FontBody, color: Palette.PaperDim);
        note.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(900, 90));
    }

    private static void BuildIntro(Scene scene)
    {
        scene.BackgroundColor = Palette.Forest;
        var intro = scene.Create("LBARIntro").Add<LBARIntro>();
        var canvas = UiKit.Canvas(scene);
        UiKit.Backdrop(canvas.Owner, "Background", Palette.Forest);

        // The card is as tall as what it holds, and with the play button below it sits in the middle of the screen.
        const float cardHeight = 1250, gap = 60, screenHalf = 960;
        float top = (2 * screenHalf - cardHeight - gap - UiKit.ButtonHeight) / 2;
        var card = UiKit.Panel(canvas.Owner, "Card", Palette.Paper);
        card.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, screenHalf - top - cardHeight / 2), new Vector2(960, cardHeight));

        var picture = UiKit.RawImage(card.Owner, "Picture", IntroPicture(card.Owner.Runtime));
        picture.RectOf().SetInsetAndSizeFromParentEdge(RectEdge.Top, 40, 720);
        picture.RectOf().SetInsetAndSizeFromParentEdge(RectEdge.Left, 40, 880);

        var title = UiKit.Text(card.Owner, "Title", IntroTexts.VisitTitle, UiKit.FontTitle, bold: true);
        title.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -790), new Vector2(880, 170), new Vector2(0.5f, 1));
        var body = UiKit.Text(card.Owner, "Body", IntroTexts.VisitBody, UiKit.FontBody, TextAnchor.UpperCenter, Palette.InkMuted);
        body.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -980), new Vector2(860, 230), new Vector2(0.5f, 1));
        // The game and a visit share this screen: it says what comes next.
        scene.Create("IntroTexts").Add(new IntroTexts { title = title, body = body });

        var play = UiKit.Button(canvas.Owner, "Play", "Play ›", intro.Play, Palette.Sun, Palette.Ink);
        play.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, screenHalf - top - cardHeight - gap - UiKit.ButtonHeight / 2),
            new Vector2(640, UiKit.ButtonHeight));
    }

    private static void BuildStartup(Scene scene)
    {
        scene.BackgroundColor = Palette.ForestDark;
        var canvas = UiKit.Canvas(scene);
        UiKit.Backdrop(canvas.Owner, "Background", Palette.ForestDark);

        var spinner = UiKit.RawImage(canvas.Owner, "Spinner", SpinnerPicture(canvas.Owner.Runtime));
        spinner.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(200, 200));
        spinner.Owner.Add(new Velmoran.Characters.SpinIcon { rotationSpeed = 240f });

        var title = UiKit.Text(canvas.Owner, LBARInit.TitleName, LBARInit.StartingTitle, UiKit.FontTitle, color: Palette.Paper, bold: true);
        title.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(960, 140));
        var status = UiKit.Text(canvas.Owner, "StatusText", "Waiting for your position…", UiKit.FontBody, color: Palette.PaperDim);
        status.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(940, 220));

        var back = UiKit.Button(canvas.Owner, LBARInit.BackButtonName, "Back", null, Palette.Sun, Palette.Ink);
        back.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(560, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        back.Owner.SetActive(false);

        // Made after the controls it looks up at creation.
        scene.Create("LBARInit").Add<LBARInit>();
    }

    private static void BuildStopped(Scene scene)
    {
        scene.BackgroundColor = Palette.ForestDark;
        var canvas = UiKit.Canvas(scene);
        UiKit.Backdrop(canvas.Owner, "Background", Palette.ForestDark);

        var card = UiKit.Panel(canvas.Owner, "Card", Palette.Paper);
        card.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(940, 1080));
        var picture = UiKit.RawImage(card.Owner, "Picture", ViewingAreaPicture(card.Owner.Runtime));
        picture.Color = Palette.Forest;
        picture.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(320, 320), new Vector2(0.5f, 1));
        var title = UiKit.Text(card.Owner, "Title", "Augmented reality stopped", UiKit.FontTitle, bold: true);
        title.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(860, 150), new Vector2(0.5f, 1));
        var message = UiKit.Text(card.Owner, "Message", "This augmented reality feature has stopped.", UiKit.FontBody, TextAnchor.UpperCenter, Palette.InkMuted);
        message.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(840, 300), new Vector2(0.5f, 1));

        var stopped = scene.Create("StoppedAR").Add<StoppedARScript>();
        // Light on the dark screen, so its edge reads.
        var replay = UiKit.Button(canvas.Owner, "Replay", "Start again", stopped.Replay, Palette.Paper, Palette.ForestDark);
        replay.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(640, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        var unlock = UiKit.Button(canvas.Owner, "Unlock", "Unlock (staff)", stopped.Unlock, Palette.Sun, Palette.Ink);
        unlock.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(640, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        var note = UiKit.Text(canvas.Owner, "UnlockNote", StoppedARScript.UnlockedText, UiKit.FontSmall, color: Palette.PaperDim);
        note.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(960, 110), new Vector2(0.5f, 0));
        note.Owner.SetActive(false);
    }
}
