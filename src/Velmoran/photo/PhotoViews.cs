using System.Numerics;
using Velmoran.Content;

namespace Velmoran.Photo;

/// <summary>The controls of a photo card, as a builder returns them.</summary>
public sealed class PhotoCardView
{
    /// <summary>
    /// PhotoCard leaves this object active. A caller that wants the card hidden at first switches
    /// it off itself, or hides a parent, as DeletePrompt does.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required PolaroidScript Card { get; init; }
    public required UIRawImage Picture { get; init; }
    public required UIText Title { get; init; }
    public required UIText Details { get; init; }
    public required UIText Rating { get; init; }
    /// <summary>Shown on a card whose photo could not be saved.</summary>
    public required SceneObject NotSavedMark { get; init; }
}

/// <summary>The quiz panel's controls.</summary>
public sealed class QuizView
{
    public required SceneObject Root { get; init; }
    public required UIText Question { get; init; }
    /// <summary>
    /// Index i is answer i + 1: PhotoGameUi passes 1 to AnsweredQuiz for Buttons[0], and PhotoQuiz
    /// counts its answers from 1 as well.
    /// </summary>
    public required UIButton[] Buttons { get; init; }
    /// <summary>
    /// Labels[i] is the text on Buttons[i], so the two arrays must keep the same order and length.
    /// </summary>
    public required UIText[] Labels { get; init; }
}

/// <summary>
/// Builders for the photo interface of the game and end screens: the photo button, the photo card, the quiz, the
/// journal panel, the delete prompt and the field meter, in the guide's look.
/// </summary>
public static class PhotoViews
{
    public const float CardWidth = 860;
    public const float CardHeight = 1130;
    /// <summary>
    /// The card's width less a 50 unit border on both sides: 860 - 100 = 760. The backing, the
    /// picture and the fade share it, so the three cover exactly the same square.
    /// </summary>
    private const float PictureSide = 760;

    /// <summary>The round camera button at the bottom of the screen.</summary>
    public static UIButton PhotoButton(SceneObject parent, string name = "PhotoButton")
    {
        // A light halo round a dark ring round the white face: whatever the camera picture shows around it (bright sky,
        // dark ground), one of the edges stands out from it.
        var button = UiKit.RoundButton(parent, name, "", null, Palette.White.WithAlpha(0.92f), 230);
        button.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(230, 230), new Vector2(0.5f, 0));
        var face = UiKit.Panel(button.Owner, "Face", Palette.White, ImageShape.Circle);
        face.RaycastTarget = false;
        face.RectOf().Stretch(10, 10, 10, 10);
        face.Outline = 12;
        face.OutlineColor = Palette.ForestDark;
        var lens = UiKit.Image(button.Owner, "Lens", CameraIcon(), Color.White);
        lens.RectOf().Stretch(38, 38, 38, 38);
        return button;
    }

    /// <summary>
    /// A photo card: a white frame with the square picture, a black fade over it, the name, description and score
    /// lines, and a small "photo not saved" mark. A tap on the card enlarges it (or shrinks it back). A sibling
    /// named <paramref name="name"/> + "Enlarged" holds the enlarged pose.
    /// </summary>
    public static PhotoCardView PhotoCard(SceneObject parent, string name, Vector2 restPosition, float tilt = -2.5f,
        string titleName = "GOName", string detailsName = "GODetails", string ratingName = "GORating")
    {
        var root = parent.CreateChild(name);
        var rect = root.Add<UIRect>();
        rect.Place(new Vector2(0.5f, 0.5f), restPosition, new Vector2(CardWidth, CardHeight));
        var frame = root.Add(new UIImage { Color = Palette.Paper, Shape = ImageShape.Rounded, CornerRadius = 18, Outline = 3, OutlineColor = Palette.PaperDim });
        // The tilt, in degrees, turns the root and with it everything on the card. Positive values
        // lean the card to the left, negative ones to the right.
        root.Transform.LocalRotation = VectorMath.FromEuler(0, 0, tilt);

        // The backing lies under the picture, so the square is dark while the picture has nothing
        // to draw. It is no tap target, which leaves taps to the card's own button.
        var pictureBack = UiKit.Panel(root, "PictureBack", Palette.Ink, ImageShape.Rectangle);
        pictureBack.RaycastTarget = false;
        pictureBack.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(PictureSide, PictureSide), new Vector2(0.5f, 1));
        var picture = UiKit.RawImage(root, "Picture");
        picture.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(PictureSide, PictureSide), new Vector2(0.5f, 1));
        // Created after the picture so that it covers it, and before the mark, which stays
        // readable on top. It starts off and is handed to PolaroidScript below.
        var fade = UiKit.Panel(root, "BlackFade", Color.Black, ImageShape.Rectangle);
        fade.RaycastTarget = false;
        fade.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(PictureSide, PictureSide), new Vector2(0.5f, 1));
        fade.Owner.SetActive(false);

        // The texts are placed from the card's bottom edge. The picture ends 50 + 760 = 810 below
        // the top, which leaves a strip of 1130 - 810 = 320: the details fill 40 to 200, the name
        // and score 210 to 300. A larger picture or a lower card would run into them.
        var title = UiKit.Text(root, titleName, "", UiKit.FontTitle * 0.85f, TextAnchor.MiddleLeft, Palette.Ink, bold: true);
        title.RectOf().Place(new Vector2(0, 0), new Vector2(50, 210), new Vector2(CardWidth - 300, 90), new Vector2(0, 0));
        var details = UiKit.Text(root, detailsName, "", UiKit.FontBody * 0.9f, TextAnchor.UpperLeft, Palette.InkMuted);
        details.RectOf().Place(new Vector2(0, 0), new Vector2(50, 40), new Vector2(CardWidth - 100, 160), new Vector2(0, 0));
        var rating = UiKit.Text(root, ratingName, "", UiKit.FontTitle, TextAnchor.MiddleRight, Palette.Forest, bold: true);
        rating.RectOf().Place(new Vector2(1, 0), new Vector2(-50, 210), new Vector2(240, 90), new Vector2(1, 0));

        // Its corner is 70 units in from the card's top right and the picture's is 50, so the mark
        // sits 20 units inside the picture. It starts hidden, and the caller shows it through
        // NotSavedMark.
        var mark = UiKit.Panel(root, "NotSaved", Palette.Coral, ImageShape.Rounded, 22);
        mark.RaycastTarget = false;
        mark.RectOf().Place(new Vector2(1, 1), new Vector2(-70, -70), new Vector2(330, 64), new Vector2(1, 1));
        var markText = UiKit.Text(mark.Owner, "Text", "photo not saved", UiKit.FontSmall * 0.85f, TextAnchor.MiddleCenter, Palette.White, bold: true);
        markText.RectOf().Stretch();
        mark.Owner.SetActive(false);

        // A sibling rather than a child, so the pose does not inherit the card's own tilt,
        // position or scale, which would otherwise move the target while the card moves towards
        // it.
        var enlarged = parent.CreateChild(name + "Enlarged");
        // The offset and the rest position add up to (0, 140) for any card: a rest of (0, 120)
        // gives (0, 20), and the delete prompt's (0, 180) gives (0, -40).
        enlarged.Transform.LocalPosition = new Vector3(-restPosition.X, 140 - restPosition.Y, 0);
        enlarged.Transform.LocalScale = new Vector3(1.18f, 1.18f, 1);

        // Added once the texts, picture, fade and enlarged pose exist, since it is given
        // references to all of them. The button's listener below captures it in turn.
        var card = root.Add(new PolaroidScript
        {
            title = title, details = details, rating = rating, picture = picture,
            photoEnlargedTransform = enlarged.Transform, blackFadeOverlay = fade.Owner,
        });
        var button = root.Add(new UIButton { TargetGraphic = frame });
        button.AddListener(() => card.ToggleZoom(false));
        return new PhotoCardView { Root = root, Card = card, Picture = picture, Title = title, Details = details, Rating = rating, NotSavedMark = mark.Owner };
    }

    /// <summary>The quiz panel at the bottom of the screen: the question and four answer buttons, 2 × 2.</summary>
    public static QuizView Quiz(SceneObject parent, string name = "QuizScreen")
    {
        var panel = UiKit.Panel(parent, name, Palette.Paper, ImageShape.Rounded, 44);
        panel.Outline = 4;
        panel.OutlineColor = Palette.Forest;
        // Sized for the two answers of the native-or-pest question; a third and fourth would hang below.
        panel.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1000, 420), new Vector2(0.5f, 0));
        var question = UiKit.Text(panel.Owner, "QuestionText", "", UiKit.FontBody * 1.05f, TextAnchor.MiddleCenter, Palette.Ink, bold: true);
        question.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(920, 170), new Vector2(0.5f, 1));
        // Four buttons are built although PhotoQuiz has two answers, because PhotoGameUi wires all
        // four to TakePhoto by index.
        var buttons = new UIButton[4];
        var labels = new UIText[4];
        Color[] colors = [Palette.Moss, Palette.Coral, Palette.Sky, Palette.Sun];
        for (int i = 0; i < 4; i++)
        {
            // Fills row by row: i = 0 and 1 form the top row, 2 and 3 the second, so i = 3 lands
            // at column 1, row 1, which is x 235 and y -230 - 160 = -390.
            int col = i % 2, row = i / 2;
            var b = UiKit.Button(panel.Owner, "Answer" + (i + 1), "", null, colors[i]);
            // Centres at -235 and 235 with a width of 430 leave a gap of 470 - 430 = 40 between
            // the columns.
            b.RectOf().Place(new Vector2(0.5f, 1), new Vector2(col == 0 ? -235 : 235, -230 - row * 160), new Vector2(430, UiKit.ButtonHeight), new Vector2(0.5f, 1));
            buttons[i] = b;
            // Relies on UiKit.Button naming its label object "Text"; under another name this
            // lookup would throw while the quiz is being built.
            labels[i] = b.Owner.FindChild("Text")!.Get<UIText>()!;
        }
        panel.Owner.SetActive(false);
        return new QuizView { Root = panel.Owner, Question = question, Buttons = buttons, Labels = labels };
    }

    /// <summary>
    /// A full-screen journal: a title, a close button and a two-column scroll list "List" whose content is
    /// "ListScrollContent", 1000 units wide.
    /// </summary>
    public static SceneObject Journal(SceneObject parent, string name, string title, string? closeName, Action? onClose, string closeLabel = "✕")
    {
        var panel = UiKit.Panel(parent, name, Palette.Paper, ImageShape.Rectangle);
        panel.RectOf().Stretch();
        var header = UiKit.Panel(panel.Owner, "Header", Palette.Forest, ImageShape.Rectangle);
        header.RectOf().Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 230), new Vector2(0.5f, 1));
        header.RectOf().AnchorMin = new Vector2(0, 1);
        header.RectOf().AnchorMax = new Vector2(1, 1);
        header.RectOf().SizeDelta = new Vector2(0, 230);
        var heading = UiKit.Text(header.Owner, "Title", title, UiKit.FontTitle, TextAnchor.MiddleLeft, Palette.White, bold: true);
        heading.RectOf().Stretch(60, 0, 220, 40);
        if (closeName is not null)
        {
            var close = UiKit.RoundButton(header.Owner, closeName, closeLabel, onClose, Palette.ForestDark, 140);
            close.RectOf().Place(new Vector2(1, 0.5f), new Vector2(-50, -20), new Vector2(140, 140), new Vector2(1, 0.5f));
        }
        var list = UiKit.ScrollList(panel.Owner, "List", "ListScrollContent");
        list.RectOf().Stretch(40, 40, 40, 270);
        // The bar in the list's right margin shows that more entries lie below than fit.
        ScrollBar.Add(panel.Owner, list, 14, 270, 40);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    /// <summary>
    /// A marker details panel "ARMarkerDetailsPanel" with its own canvas: the character's picture in
    /// "ImageMask" / "Image", "Title", "Status", "Distance" (optional), "Description", the photo card
    /// "DetailPhoto", "Share", "Delete" (optional) and "CloseDetails".
    /// </summary>
    public static (SceneObject Panel, PhotoCardView Card) DetailsPanel(Scene scene, Action close, Action share, Action? delete = null,
        bool withDistance = true, int sortOrder = 20)
    {
        // The canvas hangs under this object, so switching the returned panel on or off shows or
        // hides the whole view, backdrop included.
        var panel = scene.Create("ARMarkerDetailsPanel");
        var canvas = UiKit.Canvas(scene, "Canvas", sortOrder, panel).Owner;
        UiKit.Backdrop(canvas, "Shade", new Color(0.05f, 0.09f, 0.08f, 0.88f));
        var sheet = UiKit.Panel(canvas, "Sheet", Palette.Paper, ImageShape.Rounded, 48);
        sheet.RectOf().Stretch(30, 30, 30, 90);

        var mask = UiKit.Panel(canvas, "ImageMask", Palette.ForestDark, ImageShape.Rounded, 40);
        mask.RaycastTarget = false;
        // Clips the character's picture to the rounded shape of this panel, so the picture has to
        // be its child.
        mask.Owner.Add<UIMask>();
        mask.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(960, 480), new Vector2(0.5f, 1));
        var hero = UiKit.Image(mask.Owner, "Image", null, Color.White, preserveAspect: true);
        hero.RectOf().Stretch(20, 10, 20, 10);

        var title = UiKit.Text(canvas, "Title", "", UiKit.FontTitle, TextAnchor.MiddleLeft, Palette.Ink, bold: true);
        title.RectOf().Place(new Vector2(0, 1), new Vector2(80, -630), new Vector2(900, 90), new Vector2(0, 1));
        var chip = UiKit.Panel(canvas, "StatusChip", Palette.Forest, ImageShape.Rounded, 30);
        chip.RaycastTarget = false;
        chip.RectOf().Place(new Vector2(0, 1), new Vector2(80, -735), new Vector2(300, 64), new Vector2(0, 1));
        // Has the same rectangle as the chip but is its sibling, so the two must be moved
        // together. Being created later, the text is drawn over the chip.
        var status = UiKit.Text(canvas, "Status", "", UiKit.FontSmall, TextAnchor.MiddleCenter, Palette.White, bold: true);
        status.RectOf().Place(new Vector2(0, 1), new Vector2(80, -735), new Vector2(300, 64), new Vector2(0, 1));
        // Starts at x 410, which is 30 units past the chip's right edge at 80 + 300 = 380. Without
        // it the rest of the layout stays where it is.
        if (withDistance)
        {
            var distance = UiKit.Text(canvas, "Distance", "", UiKit.FontBody, TextAnchor.MiddleLeft, Palette.InkMuted, bold: true);
            distance.RectOf().Place(new Vector2(0, 1), new Vector2(410, -735), new Vector2(560, 64), new Vector2(0, 1));
        }
        var description = UiKit.Text(canvas, "Description", "", UiKit.FontBody * 0.9f, TextAnchor.UpperLeft, Palette.Ink);
        description.RectOf().Place(new Vector2(0, 1), new Vector2(80, -830), new Vector2(920, 230), new Vector2(0, 1));

        var cardHolder = UiKit.Group(canvas, "PhotoHolder");
        cardHolder.Place(new Vector2(0.5f, 0), new Vector2(-150, 245), new Vector2(CardWidth, CardHeight), new Vector2(0.5f, 0));
        // The holder carries the scale so that the card keeps a scale of 1 of its own. The card
        // shows at about 482 × 633 units, and the enlarged pose, also under the holder, at 1.18 ×
        // 0.56, about 0.66 of full size.
        cardHolder.Transform.LocalScale = new Vector3(0.56f, 0.56f, 1);
        var card = PhotoCard(cardHolder.Owner, "DetailPhoto", Vector2.Zero, tilt: -3f, titleName: "PhotoTitle", detailsName: "PhotoDetails", ratingName: "PhotoRating");
        card.Root.SetActive(false);

        var shareButton = UiKit.Button(canvas, "Share", "Share", share, Palette.Sun, Palette.Ink);
        shareButton.RectOf().Place(new Vector2(1, 0), new Vector2(-70, 560), new Vector2(300, UiKit.ButtonHeight), new Vector2(1, 0));
        // A null action leaves the button out. It would sit 160 units below Share, and no other
        // control depends on it.
        if (delete is not null)
        {
            var deleteButton = UiKit.Button(canvas, "Delete", "Delete", delete, Palette.Danger);
            deleteButton.RectOf().Place(new Vector2(1, 0), new Vector2(-70, 400), new Vector2(300, UiKit.ButtonHeight), new Vector2(1, 0));
        }
        var closeButton = UiKit.Button(canvas, "CloseDetails", "Close", close, Palette.Forest);
        closeButton.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(560, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        panel.SetActive(false);
        return (panel, card);
    }

    /// <summary>The delete prompt: a dimmed backdrop, the photo's card, the question and the two answers.</summary>
    public static (SceneObject Prompt, PhotoCardView Card) DeletePrompt(SceneObject parent, Action confirm, Action cancel)
    {
        var prompt = UiKit.Backdrop(parent, "DeletePrompt", new Color(0.08f, 0.12f, 0.1f, 0.82f)).Owner;
        // The card stays active and appears with the prompt. Its text names match those of the
        // details panel's card, not the defaults of PhotoCard.
        var card = PhotoCard(prompt, "DeletePhoto", new Vector2(0, 180), tilt: 2f, titleName: "PhotoTitle", detailsName: "PhotoDetails", ratingName: "PhotoRating");
        // Created after the card, so where the two overlap the question and its buttons stay on
        // top.
        var box = UiKit.Panel(prompt, "Box", Palette.Paper, ImageShape.Rounded, 40);
        box.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1000, 440), new Vector2(0.5f, 0));
        var q = UiKit.Text(box.Owner, "Question", "Delete this photo?\nThe marker will count as not visited again.", UiKit.FontBody, TextAnchor.MiddleCenter, Palette.Ink, bold: true);
        q.RectOf().Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(920, 200), new Vector2(0.5f, 1));
        var yes = UiKit.Button(box.Owner, "ConfirmDelete", "Delete", confirm, Palette.Danger);
        yes.RectOf().Place(new Vector2(0.5f, 0), new Vector2(-235, 50), new Vector2(430, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        var no = UiKit.Button(box.Owner, "CancelDelete", "Keep it", cancel, Palette.Forest);
        no.RectOf().Place(new Vector2(0.5f, 0), new Vector2(235, 50), new Vector2(430, UiKit.ButtonHeight), new Vector2(0.5f, 0));
        prompt.SetActive(false);
        return (prompt, card);
    }

    /// <summary>
    /// The field meter: a dial from cold to hot with a needle ("Pin") turning about its foot. It sits low on the left,
    /// beside the photo button, clear of the photo card and banners above and of the character in the middle.
    /// </summary>
    public static (SceneObject Meter, SceneObject Pin) FieldMeter(SceneObject parent, string name = "FieldMeter")
    {
        var meter = UiKit.Panel(parent, name, new Color(0.08f, 0.14f, 0.12f, 0.78f), ImageShape.Rounded, 40);
        meter.RaycastTarget = false;
        meter.RectOf().Place(new Vector2(0, 0), new Vector2(40, 190), new Vector2(360, 262), new Vector2(0, 0));
        var dial = UiKit.Image(meter.Owner, "Dial", new Sprite(DialPicture()) { Name = "field-meter-dial" }, Color.White, preserveAspect: false);
        // Shows the 360 × 216 dial picture at 0.9 of its size, which the needle's position and
        // length below depend on.
        dial.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(324, 194), new Vector2(0.5f, 0));
        var pin = meter.Owner.CreateChild("Pin");
        var pinRect = pin.Add<UIRect>();
        // The pivot is the needle's foot, placed on the arc's centre: 38 + 18 × 0.9 is about 54.
        // The length is the arc's outer radius, 170 × 0.9 = 153, so the tip follows the rim.
        // Change these together with DialPicture.
        pinRect.Place(new Vector2(0.5f, 0), new Vector2(0, 54), new Vector2(12, 153), new Vector2(0.5f, 0));
        pin.Add(new UIImage { Color = Palette.White, Shape = ImageShape.Rounded, CornerRadius = 6, RaycastTarget = false });
        var hub = UiKit.Panel(meter.Owner, "Hub", Palette.Sun, ImageShape.Circle);
        hub.RaycastTarget = false;
        hub.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(36, 36), new Vector2(0.5f, 0));
        var label = UiKit.Text(meter.Owner, "Label", "FIELD", UiKit.FontSmall * 0.75f, TextAnchor.MiddleCenter, Palette.PaperDim, bold: true);
        label.RectOf().Place(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(300, 38), new Vector2(0.5f, 0));
        // The pose for reading 0, where the dial's scale begins. FieldMeterReading.NeedleAngle
        // subtracts the reading from its offset, so needle and scale agree for an offset of 40:
        // reading 50 gives -10, just right of up.
        pin.Transform.LocalRotation = VectorMath.FromEuler(0, 0, 40);
        meter.Owner.SetActive(false);
        return (meter.Owner, pin);
    }

    // The dial: an arc from 40° left of up (reading 0) to 60° right of up (reading 100), blue to coral, with ticks.
    private static Texture2D DialPicture()
    {
        var p = new Painter(360, 216).Clear(Color.Clear);
        // The arc's centre is 18 units above the bottom edge, as y grows upwards here, and its rim
        // reaches 18 + 170 = 188 of the 216 units.
        float cx = 180, cy = 18, r = 170;
        for (int i = 0; i <= 100; i++)
        {
            // Angles are counted from the right, counterclockwise, so 90 is up: reading 0 gives
            // 130, reading 100 gives 30.
            float deg = 90 + 40 - i;                                // reading i: needle at 40 − i degrees from up
            float a = deg * VectorMath.Deg2Rad;
            // Both halves meet at Palette.Sun: i = 50 takes the second branch with a factor of 0,
            // so the colour does not jump.
            var c = i < 50 ? Color.Lerp(Palette.Sky, Palette.Sun, i / 50f) : Color.Lerp(Palette.Sun, Palette.Coral, (i - 50) / 50f);
            float x0 = cx + MathF.Cos(a) * (r - 30), y0 = cy + MathF.Sin(a) * (r - 30);
            float x1 = cx + MathF.Cos(a) * r, y1 = cy + MathF.Sin(a) * r;
            // One stroke per degree, from radius 140 to 170. Neighbours are about 3 units apart at
            // the rim, so a width of 3.5 closes the arc without gaps.
            p.Line(x0, y0, x1, y1, 3.5f, c);
            // Marks every tenth reading, 11 ticks in all, from radius 122 to 136, which stays 4
            // units inside the coloured arc.
            if (i % 10 == 0)
                p.Line(cx + MathF.Cos(a) * (r - 48), cy + MathF.Sin(a) * (r - 48), cx + MathF.Cos(a) * (r - 34), cy + MathF.Sin(a) * (r - 34), 4, Palette.PaperDim);
        }
        return p.Done();
    }

    /// <summary>
    /// Painted in order, each shape over the ones before: the smaller green circle leaves a white
    /// ring 29 - 20 = 9 units wide. The hump starts at y 90, below the body's top at 98, so the two
    /// join without a seam.
    /// </summary>
    private static Sprite CameraIcon()
    {
        var p = new Painter(128, 128).Clear(Color.Clear);
        p.Rect(8, 22, 112, 76, Palette.Forest, 16);
        p.Rect(40, 90, 48, 18, Palette.Forest, 6);
        p.Circle(64, 60, 29, Palette.White);
        p.Circle(64, 60, 20, Palette.Forest);
        p.Circle(58, 66, 6, Palette.Sky);
        p.Circle(101, 84, 5, Palette.Sun);
        return new Sprite(p.Done()) { Name = "camera-icon" };
    }
}
