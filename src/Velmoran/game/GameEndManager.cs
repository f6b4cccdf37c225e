using Velmoran.Geo;
using Velmoran.Photo;

namespace Velmoran.Game;

/// <summary>
/// The end screen: the journal of the finished game, every marker with its accepted photo; a tap on an entry opens
/// its details with the photo card, from where the photo can be shared. Nothing here changes the game.
/// </summary>
public sealed class GameEndManager : Behaviour
{
    public MarkerTable? markerData;
    public SceneObject? reviewFrame;
    public string appName = "App Name";
    public SceneObject? ARMarkerDetailsPanel;
    public SceneObject? detailPhoto;
    public GameNavMarker? tappedNavMarker;

    /// <summary>Shown instead of the journal when no game ran before the end screen in this run.</summary>
    public SceneObject? noGameNotice;
    /// <summary>The line under the title: how far the game got.</summary>
    public UIText? subtitle;

    public const string AllVisitedText = "Every marker visited — well done! Tap a photo to see it and share it.";
    public const string NoMarkersText = "This game has no markers to visit.";

    /// <summary>The line for a game left before its end.</summary>
    public static string UnfinishedText(int visited, int count) =>
        $"{visited} of {count} markers visited so far. Tap a photo to see it and share it.";

    protected override void OnCreate()
    {
        markerData = Runtime.GlobalSettings.gameMarkersData;
        ARMarkerDetailsPanel?.SetActive(false);
        noGameNotice?.SetActive(markerData is null);
        if (markerData is null) Log.Warn("End screen opened without a finished game; the journal is empty");
        ShowProgress();
        ShowJournal();
    }

    /// <summary>Says what the table holds: the end screen may be opened by hand, before or without a finished game.</summary>
    private void ShowProgress()
    {
        if (subtitle is null) return;
        subtitle.Owner.SetActive(markerData is not null);
        if (markerData is null) return;
        int count = markerData.Count, visited = markerData.VisitedCount;
        subtitle.Text = count == 0 ? NoMarkersText : visited == count ? AllVisitedText : UnfinishedText(visited, count);
    }

    public void ShowJournal()
    {
        if (reviewFrame is null) return;
        MarkerJournal.Show(reviewFrame, markerData?.JournalMarkers(MarkerJournal.LargeGameEntries) ?? [], hideTickOfUnvisited: false, handleMarkerSelection);
    }

    public void handleMarkerSelection(GameNavMarker NavMarker)
    {
        tappedNavMarker = NavMarker;
        ARMarkerDetailsPanel?.SetActive(true);
        var canvas = ARMarkerDetailsPanel?.FindChild("Canvas");
        ShareMessage.Hide(canvas);
        MarkerJournal.SetStatus(canvas?.FindChild("Status")?.Get<UIText>(), NavMarker.isVisited);
        if (NavMarker.isVisited) SetDetailsPhoto(NavMarker.id);
        else HideDetailsPhoto();
        canvas?.FindChild("Share")?.SetActive(NavMarker.isVisited);
        if (canvas?.FindChild("ImageMask/Image")?.Get<UIImage>() is { } hero) hero.Sprite = NavMarker.markerSpriteHero;
        if (canvas?.FindChild("Title")?.Get<UIText>() is { } title) title.Text = NavMarker.popupHeadingString();
        if (canvas?.FindChild("Description")?.Get<UIText>() is { } description) description.Text = NavMarker.popupTextString();
    }

    public void SetDetailsPhoto(string id)
    {
        detailPhoto?.SetActive(true);
        GameNavMarker? marker = null;
        if (markerData is not null && markerData.TryGetValue(id, out var m)) marker = m;
        MarkerJournal.FillCard(detailPhoto, marker, tappedNavMarker);
    }

    public void HideDetailsPhoto() => detailPhoto?.SetActive(false);

    public void closeDetailPanel(string markerID)
    {
        _ = markerID;
        resumeGame();
    }

    public void resumeGame() => ARMarkerDetailsPanel?.SetActive(false);

    public void ShareImage(GameNavMarker navMarker) =>
        MarkerJournal.Share(Runtime, navMarker, appName, ARMarkerDetailsPanel?.FindChild("Canvas"));

    public void ShareSelectedMarkerImage()
    {
        if (tappedNavMarker is not null) ShareImage(tappedNavMarker);
    }
}
