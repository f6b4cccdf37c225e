using System.Collections;
using Velmoran.Game;

namespace Velmoran.Photo;

/// <summary>
/// The souvenir photo of an AR scene outside the game: captures what the visitor sees as the game does, shows it
/// on a photo card with fixed texts, saves it to one fixed file and offers to share that file.
/// </summary>
public sealed class TakePhotoNoGame : PhotoCardBehaviour
{
    public const string ShareTitle = "AR photo at Velmoran";

    public SceneObject? buttonShare;
    public string appName = "Velmoran";
    public string photoSubject = "Photo of released birds";
    public string photoName = "end game";
    /// <summary>The file's name with its leading slash, directly inside the persistent data folder.</summary>
    public string imageFileName = "/release_best_image.png";
    private string? _savedFilePath;
    private Texture2D? _savedImage;
    // The photo whose save is still on its way to the file: it is the saved photo as far as readers go.
    private Texture2D? _pendingImage;

    private AnimateObject? _cardAnimation;
    private PolaroidScript? _card;

    protected override void OnCreate()
    {
        _cardAnimation = photo?.Get<AnimateObject>();
        _card = photo?.Get<PolaroidScript>();
    }

    /// <summary>For the photo button: hides the card and share button, asks for a capture, sets the card's texts.</summary>
    public void TakeSnap()
    {
        photo?.SetActive(false);
        buttonShare?.SetActive(false);
        ShareMessage.Hide(buttonShare?.Parent);
        takephoto = true;
        if (GODetails is not null) GODetails.Text = photoSubject;
        if (GOName is not null) GOName.Text = photoName;
        if (GORating is not null) GORating.Text = " ";
    }

    /// <summary>The capture task: reads the screen once everything of this frame is drawn, then shows and saves the photo.</summary>
    public override IEnumerator TakeSnapshot(int width, int height)
    {
        yield return Wait.EndOfFrame;
        snapshot = SnapshotCapture.Capture(Runtime, width, height);
        ShowPhoto();
        photo?.SetActive(true);
    }

    private void ShowPhoto()
    {
        buttonShare?.SetActive(true);
        hiddenPhoto = false;
        phototimer = timeToHidePhoto;
        photo?.SetActive(true);
        _cardAnimation?.TakeInitialScale();
        _cardAnimation?.Animate("bounce-in");
        _card?.ResetFade();
        if (photoTexture is not null) photoTexture.Texture = snapshot;
        if (snapshot is not null) SaveImage(snapshot);
    }

    /// <summary>Hides the card; the share button stays, so the last photo can still be shared.</summary>
    public override void HidePhoto() => photo?.SetActive(false);

    /// <summary>Encodes the picture as PNG and replaces the file (off the frame loop, written whole or not at all).</summary>
    public void SaveImage(Texture2D snapshot)
    {
        string path = SavedFilePath();
        _savedImage = null;
        _pendingImage = snapshot;
        PhotoSaver.For(Runtime).Save(snapshot, path, _ =>
        {
            if (!PhotoSaver.For(Runtime).IsPending(path)) _pendingImage = null;
        });
    }

    /// <summary>
    /// For the share button: hands the saved file to the share sheet. When the last photo could not be saved, an older
    /// file is not shared in its place; the screen says why nothing was shared.
    /// </summary>
    public void ShareImage()
    {
        string path = SavedFilePath();
        var holder = buttonShare?.Parent;
        PhotoSaver.For(Runtime).WhenWritten(path, saved =>
        {
            if (!saved) { ShareMessage.Show(holder, ShareMessage.NotSaved); return; }
            if (!Runtime.Data.Exists(path)) { ShareMessage.Show(holder, ShareMessage.NoFile); return; }
            ShareMessage.Hide(holder);
            Runtime.Devices.ShareSheet.Share(path, photoSubject, ShareTitle, "Captured using the " + appName + " app. ");
        });
    }

    /// <summary>The full path of the photo file, made on first use.</summary>
    public string SavedFilePath()
    {
        if (_savedFilePath is not null) return _savedFilePath;
        string name = imageFileName.TrimStart('/');
        if (!Engine.Storage.DataFolder.IsPlainFileName(name))
        {
            Log.Error($"Free photo: \"{imageFileName}\" is no plain file name; using the default");
            name = "release_best_image.png";
        }
        return _savedFilePath = Path.Combine(Runtime.Data.PersistentPath, name);
    }

    private Texture2D? LoadImage()
    {
        string path = SavedFilePath();
        if (!Runtime.Data.Exists(path)) return null;
        var bytes = Runtime.Data.ReadAllBytes(path);
        if (bytes is null) return null;
        var texture = new Texture2D(2, 2);
        if (texture.LoadImage(bytes)) return texture;
        Log.Error("Free photo: the saved photo could not be read");
        return null;
    }

    /// <summary>The saved photo: the one being written, else read from the file on first use.</summary>
    public Texture2D? GetSavedImage()
    {
        if (_pendingImage is not null) return _pendingImage;
        return _savedImage ??= LoadImage();
    }
}
