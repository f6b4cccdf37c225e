using Velmoran.Content;
using Velmoran.Photo;

namespace Velmoran.Game;

/// <summary>
/// What the game's journal, details panel and end screen share: the two-column journal of every marker with its
/// photo (or its character's picture), the photo card filled from a marker, the status line and the share.
/// </summary>
public static class MarkerJournal
{
    public const string EntryTemplate = "JournalEntry";
    public const string NotSavedName = "NotSaved";
    /// <summary>Entries of a large game's journal: its visited markers first, then unvisited ones, this many in all.</summary>
    public const int LargeGameEntries = 512;
    private static readonly Color Opaque = new(1, 1, 1, 1);
    private static readonly Color HalfOpaque = new(1, 1, 1, 0.5f);

    /// <summary>
    /// Rebuilds the journal of <paramref name="journal"/> ("List" / "ListScrollContent") from the markers in table
    /// order and shows it. <paramref name="hideTickOfUnvisited"/>: an unvisited marker's tick is made invisible.
    /// </summary>
    public static void Show(SceneObject journal, IEnumerable<GameNavMarker> markers, bool hideTickOfUnvisited, Action<GameNavMarker> select)
    {
        var runtime = journal.Runtime;
        var container = journal.FindChild("List/ListScrollContent")?.Get<UIRect>();
        if (container is null)
        {
            runtime.Log.Error($"{journal.Path}: the journal has no List/ListScrollContent");
            return;
        }
        var t = container.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).Owner.Destroy();
        journal.SetActive(true);

        float w = JournalLayout.EntryWidth(UiMeasure.Size(container).X);
        int index = 0;
        foreach (var marker in markers)
        {
            var entry = runtime.Resources.Instantiate(EntryTemplate, journal.Scene, container.Owner);
            var (x, y) = JournalLayout.Offset(index, w);
            runtime.Log.Info(JournalLayout.LogLine(w, x, y));
            index++;
            if (entry is null)
            {
                runtime.Log.Error($"No template '{EntryTemplate}' for the journal");
                continue;
            }
            entry.Name = marker.id + "_entry";
            var rect = entry.Get<UIRect>() ?? entry.Add<UIRect>();
            rect.SetInsetAndSizeFromParentEdge(RectEdge.Left, x, w);
            rect.SetInsetAndSizeFromParentEdge(RectEdge.Top, y, JournalLayout.EntryHeight);
            if (entry.FindChild("Text")?.Get<UIText>() is { } text) text.Text = marker.popupHeadingString();
            var image = entry.FindChild("Image")?.Get<UIImage>();
            bool notSaved = false;
            if (marker.isVisited)
            {
                var photo = PhotoOf(marker, out notSaved);
                if (image is not null) image.Sprite = photo is not null ? new Sprite(photo) { Name = marker.id + "_photo" } : marker.markerSpriteHero;
            }
            else
            {
                if (image is not null) image.Sprite = marker.markerSpriteHero;
                if (hideTickOfUnvisited && entry.FindChild("tick")?.Get<UIImage>() is { } tick) tick.Color = new Color(1, 1, 1, 0);
            }
            SetNotSavedMark(entry, notSaved);
            var button = entry.Get<UIButton>() ?? entry.Add<UIButton>();
            var chosen = marker;
            button.AddListener(() => select(chosen));
        }
        container.SetInsetAndSizeFromParentEdge(RectEdge.Top, 0, JournalLayout.ContainerHeight(index));
    }

    /// <summary>
    /// The marker's photo, or none when its file is missing or its last save failed (then
    /// <paramref name="notSaved"/> is set and the views show the character's picture with a small mark).
    /// </summary>
    public static Texture2D? PhotoOf(GameNavMarker marker, out bool notSaved)
    {
        var runtime = marker.Runtime;
        bool failed = runtime is not null && PhotoSaver.For(runtime).HasFailed(marker.SavedFilePath());
        var photo = failed ? null : marker.GetSavedImage();
        notSaved = marker.isVisited && photo is null;
        return photo;
    }

    /// <summary>Fills a photo card from a marker: back at rest, its score, description, name and photo.</summary>
    public static void FillCard(SceneObject? cardObject, GameNavMarker? textsFrom, GameNavMarker? pictureFrom)
    {
        var card = cardObject?.Get<PolaroidScript>();
        if (card is null) return;
        card.ResetPhoto(true);
        if (card.rating is not null) card.rating.Text = textsFrom?.photoRating + "/10";
        if (card.details is not null) card.details.Text = textsFrom?.photoDescription ?? "";
        if (card.title is not null) card.title.Text = textsFrom?.photoName ?? "";
        bool notSaved = false;
        var photo = pictureFrom is null ? null : PhotoOf(pictureFrom, out notSaved);
        if (card.picture is not null) card.picture.Texture = photo;
        SetNotSavedMark(cardObject!, notSaved);
    }

    /// <summary>"Visited" in white, or "Not Visited" in half-opaque white.</summary>
    public static void SetStatus(UIText? status, bool visited)
    {
        if (status is null) return;
        status.Text = visited ? "Visited" : "Not Visited";
        status.Color = visited ? Opaque : HalfOpaque;
    }

    /// <summary>
    /// Shares the marker's photo with its texts. Without a photo to share (its save failed, or no file) nothing is
    /// shared and <paramref name="messageHolder"/>, the panel that offered the share, says why.
    /// </summary>
    public static void Share(Runtime runtime, GameNavMarker? marker, string? appName, SceneObject? messageHolder)
    {
        if (marker is null) return;
        string text = ShareTexts.Text(appName, marker.photoRating, marker.photoDescription);
        string subject = ShareTexts.Subject(marker.photoName);
        string title = ShareTexts.Title(marker.photoName);
        string path = marker.SavedFilePath();
        // A photo handed over a moment ago may still be on its way to the disk: share it once it is there.
        PhotoSaver.For(runtime).WhenWritten(path, saved =>
        {
            if (!saved) { ShareMessage.Show(messageHolder, ShareMessage.NotSaved); return; }
            if (!runtime.Data.Exists(path)) { ShareMessage.Show(messageHolder, ShareMessage.NoFile); return; }
            ShareMessage.Hide(messageHolder);
            runtime.Devices.ShareSheet.Share(path, subject, title, text);
        });
    }

    private static void SetNotSavedMark(SceneObject holder, bool show)
    {
        var mark = holder.FindChild(NotSavedName);
        if (mark is null && show) mark = AddNotSavedMark(holder);
        mark?.SetActive(show);
    }

    private static SceneObject AddNotSavedMark(SceneObject holder)
    {
        var mark = UiKit.Panel(holder, NotSavedName, Palette.Coral, ImageShape.Rounded, 16);
        mark.RaycastTarget = false;
        // Top left: the tick of a visited entry stands top right.
        mark.RectOf().Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(16, -16), new System.Numerics.Vector2(250, 48), new System.Numerics.Vector2(0, 1));
        var text = UiKit.Text(mark.Owner, "Text", "photo not saved", UiKit.FontSmall * 0.7f, TextAnchor.MiddleCenter, Palette.White, bold: true);
        text.RectOf().Stretch();
        return mark.Owner;
    }
}
