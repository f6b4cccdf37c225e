using System.Collections;
using System.Globalization;
using Velmoran.Ar;
using Velmoran.Game;

namespace Velmoran.Photo;

/// <summary>
/// The game's photo button. A photo of the character met at a marker is judged by its aim, captured at the end
/// of the frame onto the photo card, and a good one goes through the native-or-pest quiz, marks the marker visited
/// and is saved as the marker's photo. Outside a character encounter the button takes a snap that never counts.
/// </summary>
public sealed partial class TakePhoto : PhotoCardBehaviour
{
    public SceneObject? MapManager;
    public bool hasQuiz;
    public GameMapManager? gameMapManager;
    public SceneObject? interactionPanel;
    public SceneObject? targetSceneObject;
    public string targetName = "UNSET. Set this to targets title";
    public SceneObject? playerCam;
    public SceneObject? successTitle;
    public SceneObject? tryAgainTitle;
    public SceneObject? QuizScreen;
    public SceneObject? QuestionText;
    public SceneObject? buttonAnswer1;
    public SceneObject? buttonAnswer2;
    public SceneObject? buttonAnswer3;
    public SceneObject? buttonAnswer4;
    public SceneObject? buttonAnswerText1;
    public SceneObject? buttonAnswerText2;
    public SceneObject? buttonAnswerText3;
    public SceneObject? buttonAnswerText4;
    public bool IgnorePhotoTesting;
    public int framingRating;
    public int distanceRating;
    public float angleDifference;
    public float distanceDifference;
    public string ghostFraming = " ";
    public string ghostDistance = " ";
    public bool showExtraDetails;
    public bool successfulPhoto;
    public string beaconNameQuiz = "notset";
    public int buttonPressed;
    public int correctAnswer;

    private const float QuizHold = 100000000f;
    private InteractionPanel? _panel;
    private AnimateObject? _photoAnimation;
    private PolaroidScript? _card;
    private AnimateObject? _successAnimation;
    private AnimateObject? _tryAgainAnimation;
    private readonly UIButton?[] _answerButtons = new UIButton?[4];
    // The snapshot went to a marker (journal, details, saving): the next capture must not draw into it.
    private bool _snapshotKept;
    // The marker whose character the current photo shows; its card, quiz, visit and photo file belong to it.
    private GameNavMarker? _photographed;

    protected override void OnCreate()
    {
        gameMapManager = MapManager?.Get<GameMapManager>();
        if (gameMapManager is null) Log.Error($"{Owner.Path}: TakePhoto has no GameMapManager; photos will be random snaps");
        _panel = interactionPanel?.Get<InteractionPanel>();
        _photoAnimation = photo?.Get<AnimateObject>();
        _card = photo?.Get<PolaroidScript>();
        _successAnimation = successTitle?.Get<AnimateObject>();
        _tryAgainAnimation = tryAgainTitle?.Get<AnimateObject>();
        _answerButtons[0] = buttonAnswer1?.Get<UIButton>();
        _answerButtons[1] = buttonAnswer2?.Get<UIButton>();
        _answerButtons[2] = buttonAnswer3?.Get<UIButton>();
        _answerButtons[3] = buttonAnswer4?.Get<UIButton>();
        Operation("TakeSnap", TakeSnap);
        Operation("HidePhoto", HidePhoto);
        Operation("HidePhotoFromPanel", HidePhotoFromPanel);
        Operation("AnsweredQuiz", a => { if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) AnsweredQuiz(n); });
    }

    private bool InEncounter => gameMapManager is { isInCharacterInteractionMode: true, selectedInRangeMarker: not null };

    // ---- assessment ----

    /// <summary>Bound to the photo button: judges the aim and asks for the capture at the end of this frame.</summary>
    public void TakeSnap()
    {
        // The quiz belongs to the photo on the card: a new photo would leave the question answering for another one.
        if (QuizScreen is { ActiveSelf: true })
        {
            Log.Info("The quiz of the last photo is open; no new photo until it is answered");
            return;
        }
        CheckTarget();
        photo?.SetActive(false);
        successTitle?.SetActive(false);
        tryAgainTitle?.SetActive(false);
        _panel?.HideDetectedFast();
        takephoto = true;
        _photographed = InEncounter ? gameMapManager!.selectedInRangeMarker : null;
        gameMapManager?.HoldEncounter(_photographed is not null);

        if (_photographed is null)
        {
            SetText(GODetails, "you need to find the target first");
            SetText(GOName, "random snap");
            SetText(GORating, " ");
            return;
        }

        CheckPhotoQuality();
        string description = ghostFraming + ghostDistance;
        SetText(GODetails, description);
        SetText(GOName, targetName);
        int score = framingRating + distanceRating;
        SetText(GORating, PhotoFraming.ScoreLine(score, IgnorePhotoTesting));

        if (PhotoFraming.IsSuccessful(framingRating, IgnorePhotoTesting))
        {
            successfulPhoto = true;
            var marker = _photographed;
            marker.photoDescription = description;
            marker.photoName = targetName;
            marker.photoRating = score.ToString(CultureInfo.InvariantCulture);
        }
        else successfulPhoto = false;
    }

    /// <summary>Measures the current aim and rates it.</summary>
    public void CheckPhotoQuality()
    {
        CheckDistances();
        framingRating = 0;
        distanceRating = 0;
        var result = FramingResult.Rate(angleDifference, targetSceneObject is { ActiveSelf: true }, showExtraDetails);
        framingRating = result.FramingRating;
        distanceRating = result.DistanceRating;
        ghostFraming = result.Framing;
        if (result.DistanceTail is { } tail) ghostDistance = tail;
    }

    public float GetTargetDirection() => angleDifference;
    public float GetTargetDistance() => distanceDifference;

    private void CheckTarget()
    {
        if (gameMapManager is not { isInCharacterInteractionMode: true } game) return;
        targetSceneObject = game.activeCharacter;
        if (targetSceneObject?.Get<LBARObjectTarget>() is { targetGO: { } aimAt }) targetSceneObject = aimAt;
        if (game.selectedInRangeMarker is { } marker) targetName = marker.popupHeadingString();
    }

    private void CheckDistances()
    {
        if (targetSceneObject is null || playerCam is null)
        {
            // Nothing to aim at: as far off as an aim can be.
            angleDifference = 180f;
            distanceDifference = 0f;
            return;
        }
        float focusHeight = gameMapManager?.selectedInRangeMarker?.config?.photoFocusHeight ?? 0f;
        var cam = playerCam.Transform;
        var target = targetSceneObject.Transform.Position;
        angleDifference = PhotoFraming.AimAngle(cam.Position, cam.Forward, PhotoFraming.FocusPoint(target, focusHeight));
        distanceDifference = System.Numerics.Vector3.Distance(cam.Position, target);
    }

    // ---- capture and the card ----

    /// <summary>The capture task: reads the screen once everything of this frame is drawn, then shows the card.</summary>
    public override IEnumerator TakeSnapshot(int width, int height)
    {
        yield return Wait.EndOfFrame;
        snapshot = SnapshotCapture.Capture(Runtime, width, height, _snapshotKept ? null : snapshot);
        _snapshotKept = false;
        ShowPhoto(_photographed?.id);
        photo?.SetActive(true);
    }

    private void ShowPhoto(string? beaconName)
    {
        _photoAnimation?.Animate("bounce-in");
        _card?.ResetFade();
        if (photoTexture is not null) photoTexture.Texture = snapshot;
        if (successfulPhoto)
        {
            tryAgainTitle?.SetActive(false);
            if (hasQuiz)
            {
                phototimer = QuizHold;
                SetupQuiz(beaconName);
            }
            else
            {
                CompleteGame();
                Log.Info("No Quiz");
                phototimer = timeToHidePhoto;
            }
        }
        else
        {
            successTitle?.SetActive(false);
            tryAgainTitle?.SetActive(true);
            _tryAgainAnimation?.Animate("bounce-in");
            phototimer = timeToHidePhoto;
        }
        hiddenPhoto = false;
        successfulPhoto = false;
    }

    /// <summary>Hides the card and its banners, lets the encounter move again, then asks the game whether every marker is visited.</summary>
    public override void HidePhoto()
    {
        photo?.SetActive(false);
        successTitle?.SetActive(false);
        tryAgainTitle?.SetActive(false);
        _photographed = null;
        gameMapManager?.HoldEncounter(false);
        gameMapManager?.CheckIfFinished();
    }

    /// <summary>The card's own close control: does nothing while the quiz is up.</summary>
    public void HidePhotoFromPanel()
    {
        if (QuizScreen is { ActiveSelf: true }) return;
        HidePhoto();
    }

    private static void SetText(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
