namespace Velmoran.Game;

/// <summary>
/// The panel of a character encounter: announces a found character for a few seconds with a pop-in, and holds the
/// success and try-again titles that the photo tools show.
/// </summary>
public sealed class InteractionPanel : Behaviour
{
    public SceneObject? targetFound;
    public SceneObject? successTitle;
    public SceneObject? tryAgainTitle;
    /// <summary>How long the announcement stays, in seconds.</summary>
    public float timoutTime = 3f;
    /// <summary>Time left for the announcement.</summary>
    public float ghostFoundTimeOut;

    private AnimateObject? _targetFoundAnimation;

    protected override void OnCreate() => _targetFoundAnimation = targetFound?.Get<AnimateObject>();

    /// <summary>A character was found: the titles go, the announcement pops in and stays for <see cref="timoutTime"/>.</summary>
    public void Detected()
    {
        successTitle?.SetActive(false);
        tryAgainTitle?.SetActive(false);
        targetFound?.SetActive(true);
        var animation = _targetFoundAnimation ?? targetFound?.Get<AnimateObject>();
        if (animation is not null)
        {
            animation.TakeInitialScale();
            animation.animName = "bounce-in";
            animation.animTime = 1f;
        }
        ghostFoundTimeOut = timoutTime;
    }

    /// <summary>Hides the announcement at once (a photo is being taken).</summary>
    public void HideDetectedFast()
    {
        targetFound?.SetActive(false);
        ghostFoundTimeOut = 0f;
    }

    protected override void OnFrame()
    {
        if (ghostFoundTimeOut > 0f)
        {
            targetFound?.SetActive(true);
            ghostFoundTimeOut -= Clock.DeltaTime;
        }
        else targetFound?.SetActive(false);
    }
}
