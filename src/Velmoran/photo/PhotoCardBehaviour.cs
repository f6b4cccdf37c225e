using System.Collections;

namespace Velmoran.Photo;

/// <summary>
/// What the photo buttons share: a photo asked for in a frame (<see cref="takephoto"/>) is captured at the end of that
/// frame, when everything is drawn, by the button's capture task; the photo card then shows for
/// <see cref="phototimer"/> seconds and hides itself.
/// </summary>
public abstract class PhotoCardBehaviour : Behaviour
{
    /// <summary>The photo card, with its pop-in animation and card behaviour.</summary>
    public SceneObject? photo;
    public UIRawImage? photoTexture;
    public Texture2D? snapshot;
    public bool takephoto;
    public UIText? GOName;
    public UIText? GODetails;
    public UIText? GORating;
    public bool hiddenPhoto = true;
    public float timeToHidePhoto = 5f;
    public float phototimer;

    /// <summary>The capture task: reads the screen once everything of its frame is drawn, then shows the card.</summary>
    public abstract IEnumerator TakeSnapshot(int width, int height);

    /// <summary>Hides the card once its time is up.</summary>
    public abstract void HidePhoto();

    protected override void OnLateFrame()
    {
        if (!takephoto) return;
        Log.Info("TAKE PHOTO");
        int w = Runtime.Screen.Width;
        StartTask(TakeSnapshot(w, w));
        takephoto = false;
    }

    protected override void OnFrame()
    {
        if (phototimer > 0f) phototimer -= Clock.DeltaTime;
        else if (!hiddenPhoto)
        {
            hiddenPhoto = true;
            HidePhoto();
        }
    }
}
