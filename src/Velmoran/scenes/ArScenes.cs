using System.Numerics;
using Velmoran.Ar;
using Velmoran.Content;
using Velmoran.Content.Ar;
using Velmoran.Engine;
using Velmoran.Host;

namespace Velmoran.Scenes;

/// <summary>
/// The scenes of an AR visit: the boot scene that installs the image-target dataset, the intro, the start-up, the
/// stopped screen, the image overlay and the geo AR scenes.
/// </summary>
public static class ArScenes
{
    public const string Boot = "Boot";
    public const string Intro = "IntroLBARScene";
    public const string Startup = "InitLBARScene";
    public const string Stopped = "StopLBARScene";

    private static readonly Lazy<Texture2D> IntroPicture = new(() => ArArt.IntroLandscape());
    private static readonly Lazy<Texture2D> SpinnerPicture = new(() => ArArt.SpinnerRing());
    private static readonly Lazy<Texture2D> ViewingAreaPicture = new(() => ArArt.ViewingArea());

    public static void Register(Runtime runtime)
    {
        var scenes = runtime.SceneDirectory;
        scenes.Register(Boot, BuildBoot);
        scenes.Register(Intro, BuildIntro);
        scenes.Register(Startup, BuildStartup);
        scenes.Register(Stopped, BuildStopped);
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

        var card = UiKit.Panel(canvas.Owner, "Card", Palette.Paper);
        card.RectOf().Stretch(60, 260, 60, 200);

        var picture = UiKit.RawImage(card.Owner, "Picture", IntroPicture.Value);
        picture.RectOf().SetInsetAndSizeFromParentEdge(RectEdge.Top, 40, 720);
        picture.RectOf().SetInsetAndSizeFromParentEdge(RectEdge.Left, 40, 880);

        var title = UiKit.Text(card.Owner, "Title", "Velmoran in augmented reality", UiKit.FontTitle, bold: true);
        title.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -800), new Vector2(880, 170), new Vector2(0.5f, 1));
        var body = UiKit.Text(card.Owner, "Body",
            "Hold your phone up and look around: the site's past and hidden features appear where they belong. " +
            "Stay near the viewing point while you watch.", UiKit.FontBody, TextAnchor.UpperCenter, Palette.InkMuted);
        body.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -990), new Vector2(860, 300), new Vector2(0.5f, 1));

        var play = UiKit.Button(canvas.Owner, "Play", "Play", intro.Play);
        play.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(640, UiKit.ButtonHeight), new Vector2(0.5f, 0));
    }

    private static void BuildStartup(Scene scene)
    {
        scene.BackgroundColor = Palette.ForestDark;
        var canvas = UiKit.Canvas(scene);
        UiKit.Backdrop(canvas.Owner, "Background", Palette.ForestDark);

        var spinner = UiKit.RawImage(canvas.Owner, "Spinner", SpinnerPicture.Value);
        spinner.RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(200, 200));
        spinner.Owner.Add<Spinner>();

        var title = UiKit.Text(canvas.Owner, "Title", "Starting augmented reality", UiKit.FontTitle, color: Palette.Paper, bold: true);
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
        var picture = UiKit.RawImage(card.Owner, "Picture", ViewingAreaPicture.Value);
        picture.Color = Palette.Forest;
        picture.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(320, 320), new Vector2(0.5f, 1));
        var title = UiKit.Text(card.Owner, "Title", "Augmented reality stopped", UiKit.FontTitle, bold: true);
        title.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(860, 150), new Vector2(0.5f, 1));
        var message = UiKit.Text(card.Owner, "Message", "This augmented reality feature has stopped.", UiKit.FontBody, TextAnchor.UpperCenter, Palette.InkMuted);
        message.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -600), new Vector2(840, 300), new Vector2(0.5f, 1));

        var stopped = scene.Create("StoppedAR").Add<StoppedARScript>();
        var replay = UiKit.Button(canvas.Owner, "Replay", "Start again", stopped.Replay);
        replay.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(640, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        var unlock = UiKit.Button(canvas.Owner, "Unlock", "Unlock (staff)", stopped.Unlock, Palette.Sun, Palette.Ink);
        unlock.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(640, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        var note = UiKit.Text(canvas.Owner, "UnlockNote", StoppedARScript.UnlockedText, UiKit.FontSmall, color: Palette.PaperDim);
        note.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(960, 110), new Vector2(0.5f, 0));
        note.Owner.SetActive(false);
    }
}
