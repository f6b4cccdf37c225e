/*
 * Builds the menu and demo screens in code, each from one builder that takes an empty scene and
 * fills it with UI or 3D objects. Register ties the builders to scene names, and navigation
 * elsewhere reaches them through those names. Within a builder the behaviour that handles clicks
 * is created before its buttons, because the buttons bind to that instance's methods. Screens are
 * laid out by fixed numbers on a canvas 1080 units wide, so moving one row usually means moving
 * the rows below it. The builders share no mutable state; the slide texts and demo object names
 * are fixed tables that they read.
 */
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Characters;
using Velmoran.Content;
using Velmoran.Geo;
using Velmoran.Menu;
using Velmoran.Setup;

namespace Velmoran.Scenes;

/// <summary>The menus: the staff start menu, the continue screen and onboarding of a host-started game, and the demo scene.</summary>
public static class MenuScenes
{
    /// <summary>
    /// Passes the builders as delegates, so registering builds nothing yet. The names are plain
    /// strings that callers must repeat exactly: the start menu's game button, for one, asks for
    /// "StartContinue".
    /// </summary>
    public static void Register(Runtime runtime)
    {
        runtime.SceneDirectory.Register("Start", BuildStart);
        runtime.SceneDirectory.Register("StartContinue", BuildStartContinue);
        runtime.SceneDirectory.Register("Onboarding", BuildOnboarding);
        runtime.SceneDirectory.Register("UnitHybrid", BuildUnitHybrid);
    }

    // ---- start menu ----

    public static void BuildStart(Scene scene)
    {
        scene.BackgroundColor = Palette.Paper;
        var root = UiKit.Canvas(scene).Owner;
        UiKit.Backdrop(root, "Background", Palette.Paper);
        var band = UiKit.Panel(root, "Header", Palette.Forest, ImageShape.Rectangle);
        // The header is decoration, so it is kept out of hit testing and takes no taps.
        band.RaycastTarget = false;
        Layout.Row(band.RectOf(), 0, 190, 0, 0);
        var logo = UiKit.RawImage(band.Owner, "Logo", MenuArt.Logo(band.Owner.Runtime));
        Layout.At(logo.RectOf(), 50, 30, 130, 130);
        // Title and subtitle stack without a gap: 24 + 84 = 108, where the subtitle begins, and
        // that ends at 168, inside the band's 190.
        var title = UiKit.Text(band.Owner, "Title", "Velmoran guide", UiKit.FontTitle, TextAnchor.MiddleLeft, Palette.Paper, bold: true);
        Layout.At(title.RectOf(), 210, 24, 820, 84);
        var subtitle = UiKit.Text(band.Owner, "Subtitle", "Staff menu: open an AR scene, start a game or calibrate content",
            UiKit.FontSmall, TextAnchor.MiddleLeft, Palette.PaperDim);
        Layout.At(subtitle.RectOf(), 210, 108, 840, 60);

        var menu = scene.Create("StartScript");
        // Created before the controls, whose clicks and change handlers bind to this instance. It
        // is handed no reference to the dropdowns or the declination field, so check how it
        // reaches them before renaming those objects.
        var script = menu.Add(new StartScript());

        // The AR list sits high, so its seventeen entries open downwards within the screen.
        Section(root, "ARSectionLabel", "AR scene: choose one, then open it", 215);
        // The list gets no entries here; the builder only makes and places the control.
        var ar = UiKit.Dropdown(root, "ARConfigDropdown");
        Layout.Row(ar.RectOf(), 270, 90);
        var startAr = UiKit.Button(root, "StartARButton", "Open AR scene ›", script.StartARFromDropdown);
        Layout.Row(startAr.RectOf(), 380, 120, 80, 80);

        Section(root, "GameSectionLabel", "Map game: choose a configuration, then start it", 540);
        var game = UiKit.Dropdown(root, "GameConfigDropdown");
        Layout.Row(game.RectOf(), 595, 100);
        // Wrapped in a lambda because StartGame needs the name of a scene, here the continue
        // screen registered above.
        var startGame = UiKit.Button(root, "StartGameButton", "Start game ›", () => script.StartGame("StartContinue"));
        Layout.Row(startGame.RectOf(), 715, 120, 80, 80);

        Section(root, "SwitchesLabel", "Switches (kept until the app closes)", 880);
        var setup = UiKit.Toggle(root, "SetupToggle", "Setup mode: calibration toolbar in AR scenes", changed: script.SetupToggleOnChange);
        Layout.Row(setup.RectOf(), 935, 100);
        var demo = UiKit.Toggle(root, "DemoModeToggle", "Demo mode: content placed around you", changed: script.DemoModeToggleOnChange);
        Layout.Row(demo.RectOf(), 1045, 100);
        var mock = UiKit.Toggle(root, "MockGPSToggle", "Mock position: ignore the GPS", changed: script.MockGPSToggleOnChange);
        Layout.Row(mock.RectOf(), 1155, 100);

        Section(root, "MDLabel", "Magnetic declination in degrees (east positive)", 1300);
        var md = UiKit.InputField(root, "MD", "for example 21.04", content: InputContent.Standard);
        // Field and button share one row: 80 + 560 leaves a gap of 30 before 670, and 670 + 330
        // ends at 1000, which keeps the same margin of 80 on the right.
        Layout.At(md.RectOf(), 80, 1355, 560, 110);
        var setMd = UiKit.Button(root, "SetMDButton", "Save declination", script.SetMD);
        Layout.At(setMd.RectOf(), 670, 1355, 330, 110);
        // The label is reached through the button's child "Text", which must exist and carry a
        // UIText, or building the scene fails here. The smaller font suits a button only 330 wide.
        setMd.Owner.FindChild("Text")!.Get<UIText>()!.FontSize = UiKit.FontSmall;

        Section(root, "DemoSceneLabel", "Try the setup tools away from the site", 1520);
        var hybrid = UiKit.Button(root, "StartHybridButton", "Open the demo scene (map and AR layers)", script.StartHybridScene,
            Palette.Forest, Palette.White, UiKit.FontSmall + 4);
        Layout.Row(hybrid.RectOf(), 1575, 120, 80, 80);
        var hint = UiKit.Text(root, "Hint",
            "With setup mode on, AR scenes show a toolbar at the top: pick an object and press Setup to calibrate it.",
            UiKit.FontSmall, TextAnchor.UpperCenter, Palette.InkMuted);
        Layout.Row(hint.RectOf(), 1725, 150, 90, 90);
    }

    private static void Section(SceneObject parent, string name, string text, float top)
    {
        // The label is 50 high, so a control placed 55 below the same top clears it by 5: the game
        // label at 540 ends at 590 and its dropdown starts at 595.
        var label = UiKit.Text(parent, name, text, UiKit.FontSmall + 2, TextAnchor.MiddleLeft, Palette.Forest, bold: true);
        Layout.Row(label.RectOf(), top, 50);
    }

    // ---- demo scene ----

    /// <summary>The objects that the demo scene's setup list offers: its geo-anchored objects.</summary>
    public static readonly string[] DemoObjects = ["DemoChart", "DemoSign"];

    /// <summary>
    /// Mixes two kinds of content: the chart and the sign carry coordinates and are placed by
    /// latitude and longitude, while the animals and the notice have fixed positions in scene
    /// units.
    /// </summary>
    public static void BuildUnitHybrid(Scene scene)
    {
        // The origin first, then the camera tracker, then the content that places itself.
        scene.Create("DemoSceneOrigin").Add<DemoSceneOrigin>();
        // The tracker starts from the same two constants that the chart and sign add their offsets
        // to, so both stay within a short walk of the demo start.
        ArSceneKit.Build(scene, demoLat: VelmoranSite.InitialDemoStartLat, demoLon: VelmoranSite.InitialDemoStartLon);

        scene.Create("ARMap").Add<SiteGroundMap>();

        var layer = scene.Create("LBARDemoObjects");
        var chart = scene.Create("DemoChart", layer);
        Shapes.Screen(chart, "Board", new Vector3(0, 2.2f, 0), new Vector2(4, 3), MenuArt.DemoBoard(chart.Runtime));
        Shapes.Cylinder(chart, "PostLeft", new Vector3(-1.8f, 0.5f, 0.05f), new Vector3(0.12f, 1.4f, 0.12f), Palette.ForestDark);
        Shapes.Cylinder(chart, "PostRight", new Vector3(1.8f, 0.5f, 0.05f), new Vector3(0.12f, 1.4f, 0.12f), Palette.ForestDark);
        var video = Shapes.Screen(chart, "VideoScreen", new Vector3(0, 4.6f, 0), new Vector2(2, 1.6f), MenuArt.GeyserSheet(chart.Runtime));
        // The tile counts must match the grid of the picture sheet. Four by two gives eight tiles,
        // so at 8 frames a second one pass lasts one second.
        video.Owner.Add(new Player { uvTieX = 4, uvTieY = 2, fps = 8 });
        video.Owner.Add(new Billboard());
        var chartLabel = Shapes.Label(chart, "ChartLabel", "Demo board: set me up", Vector3.Zero, 0.4f, Palette.Paper, Palette.Shade);
        chartLabel.Owner.Add(new LabelScript { height = 800 });
        // 0.00013 degrees of latitude is about 14 metres, so the board stands that far north of
        // the demo start.
        chart.Add(new LBARObjectNew { uid = "DemoChart1", objectLatitude = VelmoranSite.InitialDemoStartLat + 0.00013, objectLongitude = VelmoranSite.InitialDemoStartLon });

        var sign = scene.Create("DemoSign", layer);
        Shapes.Cylinder(sign, "Post", new Vector3(0, 1, 0), new Vector3(0.15f, 2, 0.15f), Palette.ForestDark);
        Shapes.Box(sign, "Arrow", new Vector3(0.5f, 1.8f, 0), new Vector3(1.4f, 0.4f, 0.08f), Palette.Sun);
        var signLabel = Shapes.Label(sign, "SignLabel", "Demo sign", Vector3.Zero, 0.35f, Palette.Ink, Palette.Paper);
        signLabel.Owner.Add(new LabelScript { height = 320 });
        // Offset in longitude only, so the sign lies due east. 0.00012 degrees is about 13 metres
        // at the equator and shrinks with the cosine of the latitude.
        sign.Add(new LBARObjectNew { uid = "DemoSign1", objectLatitude = VelmoranSite.InitialDemoStartLat, objectLongitude = VelmoranSite.InitialDemoStartLon + 0.00012 });

        var animals = scene.Create("DemoAnimals");
        // None of the animals has a geo anchor. Their offsets put them roughly 7 to 9.5 units from
        // the parent's origin, for example (3, 0, 9) at about 9.5.
        Birds.Cassowary(scene, "Cassowary", new Vector3(3, 0, 9), animals);
        Animals.Duck(scene, "Duck", new Vector3(-4, 0, 6), animals);
        Animals.Rabbit(scene, "Rabbit", new Vector3(5, 0, 5), animals);
        Animals.WeaselModel(scene, "Weasel", new Vector3(-6, 0, 4), animals);

        var notice = Shapes.Label(animals, "DemoModeNotice", "Demo mode: the site is laid out around you", new Vector3(0, 2.6f, 8), 0.16f, Palette.Paper, Palette.Forest);
        notice.Owner.Add(new LookAtCamera());
        // Sits on the parent and targets the notice alone, so switching the notice off leaves this
        // component's own object active.
        animals.Add(new ShowInDemoMode { hideOrShowThis = notice.Owner });

        // Passes scene object names, not uids: "DemoChart" is the object, "DemoChart1" its uid. A
        // renamed object must be renamed in the table too.
        SetupPanel.AddDemoTo(scene, DemoObjects);
    }

    // ---- continue screen ----

    public static void BuildStartContinue(Scene scene)
    {
        scene.BackgroundColor = Palette.Paper;
        var root = UiKit.Canvas(scene);
        var screen = root.Owner;
        UiKit.Backdrop(screen, "Background", Palette.Paper);

        // Everything except the background goes into this group, so one SetActive call shows or
        // hides the whole screen content.
        var ui = UiKit.Group(screen, "ContinueCanvas");
        ui.Stretch();
        var logo = UiKit.RawImage(ui.Owner, "Logo", MenuArt.Logo(ui.Owner.Runtime));
        // Half of the 1080 width less half of the logo's 260 gives a left edge of 410, which
        // centres it.
        Layout.At(logo.RectOf(), 540 - 130, 200, 260, 260);
        var title = UiKit.Text(ui.Owner, "Title", "Welcome back to Velmoran", UiKit.FontTitle, bold: true);
        Layout.Row(title.RectOf(), 520, 100);
        var body = UiKit.Text(ui.Owner, "Body",
            "Your game is saved on this phone.\n\nContinue where you left off, or start again from the beginning. " +
            "Starting again clears the animals you have found. The photos you took stay on this phone until you photograph " +
            "the same animal again.", UiKit.FontBody, color: Palette.InkMuted);
        Layout.Row(body.RectOf(), 660, 360, 110, 110);

        // Lives on an object of its own, outside the group it holds, so hiding the group does not
        // deactivate it.
        var screenBehaviour = scene.Create("ContinueScreen").Add(new ContinueScreen { canvas = ui.Owner });
        var cont = UiKit.Button(ui.Owner, "Continue", "Continue my game", screenBehaviour.ContinueGame);
        Layout.Row(cont.RectOf(), 1180, UiKit.ButtonHeight, 160, 160);
        var restart = UiKit.Button(ui.Owner, "Restart", "Start again from the beginning", screenBehaviour.RestartGame,
            color: Palette.PaperDim, labelColor: Palette.Danger);
        Layout.Row(restart.RectOf(), 1360, UiKit.ButtonHeight, 160, 160);
        // The content starts hidden and only the plain background shows until the group is
        // activated; ContinueScreen holds the reference for that.
        ui.Owner.SetActive(false);
    }

    // ---- onboarding ----

    private static readonly (string Title, string Body)[] Slides =
    [
        ("Walk the site", "Velmoran is full of animals to discover. Markers float in the camera view towards their places; follow them along the trails."),
        ("Find the animals", "Come close to a marker and its animal appears in the camera view. Aim the camera at it: the meter shows how well you are pointing."),
        ("Take their photo", "Press the photo button to take a picture. A well-framed photo goes into your journal, and a short question tells you whether the animal belongs here."),
    ];

    public static void BuildOnboarding(Scene scene)
    {
        scene.BackgroundColor = Palette.Paper;
        var root = UiKit.Canvas(scene).Owner;
        UiKit.Backdrop(root, "Background", Palette.Paper);
        var heading = UiKit.Text(root, "Heading", "How the game works", UiKit.FontTitle, bold: true, color: Palette.Forest);
        Layout.Row(heading.RectOf(), 150, 100);

        // The slides sit side by side in a clipped window and glide through it. A page ends a little under the
        // longest of the texts (five lines), so no wide blank band opens below them.
        var window = UiKit.Group(root, "SlideWindow");
        // The window spans 300 to 1430 from the top, which leaves room for the dots at 1470 and
        // the buttons at 1550.
        window.Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(800, 1130), new Vector2(0.5f, 1));
        window.Owner.Add<UIMask>();
        // The count of three is repeated in the art, the slide texts, the "of 3" label, the dots
        // and the slider's three slots; adding a slide means changing them all.
        var pages = new SceneObject[3];
        var art = new[] { MenuArt.WalkTheSite(root.Runtime), MenuArt.FindTheAnimals(root.Runtime), MenuArt.TakePhotos(root.Runtime) };
        for (int i = 0; i < 3; i++)
        {
            var page = UiKit.Panel(window.Owner, "Slide" + (i + 1), Palette.White);
            page.RaycastTarget = false;
            // Insets of 20 on both sides make a page 760 wide in the 800 window, so neighbouring
            // pages show a gap of 40 while they glide.
            page.RectOf().Stretch(20, 0, 20, 0);
            // The step equals the window's width, giving 0, 800 and 1600, so at first only page
            // one is inside the mask. Change both numbers together.
            page.Owner.Transform.LocalPosition = new Vector3(800 * i, 0, 0);
            var picture = UiKit.RawImage(page.Owner, "Picture", art[i]);
            // Dividing by a float keeps the fraction: 364000 / 640 = 568.75. The picture therefore
            // ends at 608.75, above the step line at 650.
            Layout.Row(picture.RectOf(), 40, 520 * 700 / 640f, 20, 20);
            var step = UiKit.Text(page.Owner, "Step", $"Step {i + 1} of 3", UiKit.FontSmall, color: Palette.InkMuted);
            Layout.Row(step.RectOf(), 650, 50);
            var title = UiKit.Text(page.Owner, "Title", Slides[i].Title, UiKit.FontTitle, bold: true);
            Layout.Row(title.RectOf(), 710, 90);
            var body = UiKit.Text(page.Owner, "Body", Slides[i].Body, UiKit.FontBody, TextAnchor.UpperCenter, Palette.InkMuted);
            // Ends at 1090, 40 short of the page's 1130; a longer text needs a taller row and
            // window.
            Layout.Row(body.RectOf(), 820, 270, 50, 50);
            pages[i] = page.Owner;
        }

        // Needs the finished pages, and must exist before the two buttons that call its methods.
        var slider = scene.Create("SliderPage").Add(new SliderPageScript
        {
            slide1 = pages[0], slide2 = pages[1], slide3 = pages[2], nextScene = SceneNames.Intro,
            // Brisk enough that a page has come to rest well within a second of a press.
            lerpSpeed = 9f,
        });
        var previous = UiKit.Button(root, "Previous", "‹ Back", slider.PreviousSlide, Palette.PaperDim, Palette.Forest);
        Layout.At(previous.RectOf(), 80, 1550, 420, UiKit.ButtonHeight);
        var next = UiKit.Button(root, "Next", "Next ›", slider.NextSlide);
        Layout.At(next.RectOf(), 580, 1550, 420, UiKit.ButtonHeight);
        var dots = UiKit.Group(root, "PageDots");
        // Group returns the rect itself, so no RectOf call is needed as it is for panels and
        // texts.
        Layout.Row(dots, 1470, 40);
        var dotImages = new UIImage[3];
        for (int i = 0; i < 3; i++)
        {
            dotImages[i] = UiKit.Panel(dots.Owner, "Dot" + (i + 1), Palette.PaperDim, ImageShape.Circle);
            dotImages[i].RaycastTarget = false;
            // Centres the row on the middle dot: i - 1 gives offsets of -60, 0 and 60, and a width
            // of 30 leaves gaps of 30.
            dotImages[i].RectOf().Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 60, 0), new Vector2(30, 30));
        }
        // Comes last because it links the slider, the dots and both buttons. The label lookup is
        // null-tolerant, so nextLabel is null if the button has no "Text" child.
        scene.Create("SlideProgress").Add(new SlideProgress
        {
            slider = slider, dots = dotImages, nextLabel = next.Owner.FindChild("Text")?.Get<UIText>(), previousButton = previous,
        });
    }
}
