/*
 * Moves a photo card between its authored pose and an enlarged one, and fades its picture in from
 * black. ToggleZoom and ResetPhoto either write the pose at once or store goals and start the
 * countdown in timeoutCounter, which OnFrame then works through. ResetFade rewinds timer and shows
 * the overlay; OnFrame thins it out and switches it off. Shrinking relies on the start pose and
 * photoIndex, so both are recorded before any zoom.
 */
using System.Numerics;

namespace Velmoran.Photo;

/// <summary>
/// The photo card: a new picture fades in from black; a tap enlarges the card to a prepared pose and back, at
/// once or smoothly; views that reuse the card put it back to its authored pose first.
/// </summary>
public sealed class PolaroidScript : Behaviour
{
    public UIText? title;
    public UIText? details;
    public UIText? rating;
    public UIRawImage? picture;
    public Transform? photoEnlargedTransform;
    public SceneObject? blackFadeOverlay;
    public float transformSpeed = 1f;
    public float LerpTimeout = 5f;
    public bool fadeImage;
    public float fadeDelay = 0.2f;
    public float fadeSpeed = 1f;
    public float timeoutCounter;
    /// <summary>
    /// The three goals matter only while timeoutCounter is above zero; ToggleZoom and ResetPhoto
    /// set them together with the countdown.
    /// </summary>
    public Vector3 transformToPosition;
    public Quaternion transformToRotation;
    public Vector3 transformToScale;
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;
    public Vector3 startScale = Vector3.One;
    public bool zoomed;
    /// <summary>
    /// True once the start pose has been captured after creation; the capture in OnCreate leaves it
    /// false.
    /// </summary>
    public bool initSet;
    public int photoIndex = 1;
    public float timer;

    private UIImage? _overlayImage;

    protected override void OnCreate()
    {
        // Remembers the card's place among its siblings, so that shrinking can undo
        // SetAsLastSibling.
        photoIndex = Transform.SiblingIndex;
        InitTransforms();
        _overlayImage = blackFadeOverlay?.Get<UIImage>();
    }

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        timer += dt;
        // A pose changed between creation and the first frame becomes the start pose, unless
        // ResetPhoto has already captured it.
        if (!initSet)
        {
            initSet = true;
            InitTransforms();
        }

        if (timeoutCounter > 0)
        {
            timeoutCounter -= dt;
            // Each frame covers a fraction of the remaining distance, so the card slows as it
            // nears the goal. At speed 1 about 0.7% of the way is left after 5 seconds, and no
            // final snap closes it. The clamp keeps a long frame from overshooting.
            float t = Math.Clamp(dt * transformSpeed, 0f, 1f);
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, transformToPosition, t);
            Transform.LocalRotation = Quaternion.Lerp(Transform.LocalRotation, transformToRotation, t);
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, transformToScale, t);
        }

        if (fadeImage && timer > fadeDelay)
        {
            // With the default delay 0.2 and speed 1, alpha is 0.5 at 0.7 seconds and reaches 0 at
            // 1.2 seconds.
            float alpha = Math.Clamp(1f - (timer - fadeDelay) * fadeSpeed, 0f, 1f);
            SetOverlayAlpha(alpha);
            if (alpha <= 0f)
            {
                fadeImage = false;
                blackFadeOverlay?.SetActive(false);
            }
        }
    }

    /// <summary>Restarts the fade-in from black.</summary>
    public void ResetFade()
    {
        Log.Info("RESET FADE! COME ON!!!");
        // Looks the image up here too, in case OnCreate has not run or found none.
        _overlayImage ??= blackFadeOverlay?.Get<UIImage>();
        SetOverlayAlpha(1f);
        blackFadeOverlay?.SetActive(true);
        fadeImage = true;
        timer = 0f;
    }

    /// <summary>Enlarges or shrinks the card: at once when <paramref name="fast"/>, else smoothly for <see cref="LerpTimeout"/> seconds.</summary>
    public void ToggleZoom(bool fast)
    {
        if (fast)
        {
            // Stops a smooth move in progress; otherwise OnFrame would keep pulling the card
            // towards the old goals.
            timeoutCounter = 0f;
            if (!zoomed)
            {
                zoomed = true;
                if (photoEnlargedTransform is { } e)
                {
                    Transform.LocalPosition = e.LocalPosition;
                    Transform.LocalRotation = e.LocalRotation;
                    Transform.LocalScale = e.LocalScale;
                }
                Transform.SetAsLastSibling();
                return;
            }
            zoomed = false;
            ApplyStartPose();
            Transform.SiblingIndex = photoIndex;
            return;
        }

        timeoutCounter = LerpTimeout;
        if (!zoomed)
        {
            zoomed = true;
            // Without an enlarged pose the goals become the start pose, so the countdown cannot
            // chase stale goals.
            if (photoEnlargedTransform is { } e)
            {
                transformToPosition = e.LocalPosition;
                transformToRotation = e.LocalRotation;
                transformToScale = e.LocalScale;
            }
            else SetGoalsToStart();
            Transform.SetAsLastSibling();
            return;
        }
        zoomed = false;
        SetGoalsToStart();
        Transform.SiblingIndex = photoIndex;
    }

    /// <summary>Returns the card to its authored pose, at once or smoothly; its drawing place is kept.</summary>
    public void ResetPhoto(bool fast)
    {
        // Before the first frame this captures the pose now, and setting initSet keeps OnFrame
        // from capturing it again.
        if (!initSet)
        {
            initSet = true;
            InitTransforms();
        }
        zoomed = false;
        if (fast)
        {
            timeoutCounter = 0f;
            ApplyStartPose();
        }
        else
        {
            timeoutCounter = LerpTimeout;
            SetGoalsToStart();
        }
    }

    private void InitTransforms()
    {
        startPosition = Transform.LocalPosition;
        startRotation = Transform.LocalRotation;
        startScale = Transform.LocalScale;
    }

    private void ApplyStartPose()
    {
        Transform.LocalPosition = startPosition;
        Transform.LocalRotation = startRotation;
        Transform.LocalScale = startScale;
    }

    private void SetGoalsToStart()
    {
        transformToPosition = startPosition;
        transformToRotation = startRotation;
        transformToScale = startScale;
    }

    private void SetOverlayAlpha(float alpha)
    {
        if (_overlayImage is { } image) image.Color = image.Color.WithAlpha(alpha);
    }
}
