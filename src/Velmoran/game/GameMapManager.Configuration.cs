using Velmoran.Ar;
using Velmoran.Geo;

namespace Velmoran.Game;

/// <summary>
/// Loading the game's markers from the configuration, and loading, storing, clearing and resetting the visitor's
/// progress.
/// </summary>
public sealed partial class GameMapManager
{
    private bool LoadMarkers()
    {
        // Made here when no earlier scene made it (a restart into the stored game): its creation supplies the game's
        // configuration, which the built-in text of the settings is not.
        Runtime.GlobalSettings.GetInstance();
        string? text = Runtime.GlobalSettings.markersConfig;
        var skipped = new List<string>();
        // Room for the markers a text of this length holds, at about 100 characters each.
        var store = new MarkerStore((text?.Length ?? 0) / 100);
        var placements = new List<MarkerStoreSink.Placement>();
        if (!MarkerConfigReader.TryRead(text, new MarkerStoreSink(store, placements), out string error, skipped))
        {
            Fail($"The game's list of animals, {Runtime.GlobalSettings.markersConfigOrigin}, cannot be read: {error}", progressAtFault: false);
            return false;
        }
        foreach (var line in skipped) Log.Error(line);
        bool large = store.Count > MarkerProgress.PreferenceMarkerLimit;
        if (large) TakeLargeGame(store, placements);
        else
        {
            // A game of this size keeps its markers as marker objects, each made as the configuration gives it.
            MarkersConfig.TryRead(text, out var configured, out _);
            TakeMarkers(configured);
        }

        if (!loadState()) return false;
        updateProgressDisplay();

        if (large)
        {
            MakeViewPool();
            return true;
        }
        foreach (var marker in markerData)
        {
            var view = Runtime.Resources.Instantiate(MarkerTemplateName, Scene, ARMapMarkers);
            if (view is null) break;
            view.Name = marker.id + MarkerViewSuffix;
            view.Add<GameNavMarkerManager>().InitWithData(marker, this);
        }
        return true;
    }

    /// <summary>The markers of a configuration in its order: game markers into the table, and every entry's default record stored.</summary>
    private void TakeMarkers(List<GameNavMarker> configured)
    {
        markerData = new MarkerTable();
        var standsHere = AnchoredObjectIds();
        foreach (var marker in configured)
        {
            if (marker.marker_type == MarkerConfigReader.Ghost)
            {
                markerData.Set(marker.id, marker);
                if (PrepareGameMarker(marker) is { } record) Log.Info(record.ToString());
            }
            else
            {
                marker.Runtime = Runtime;
                marker.config ??= new LBARObjectParameters(marker.id) { coordsOnly = true };
                marker.config.targetLatitude = marker.lat();
                marker.config.targetLongitude = marker.lon();
            }
            // The default record is what an AR object of the same id stands by: a placement-only entry exists for that,
            // and a game marker's record serves its character. A marker with no such object keeps its record in memory
            // only, so a game of many markers does not fill the preference file with records nobody reads.
            if (marker.marker_type != MarkerConfigReader.Ghost || standsHere.Contains(marker.id))
                Prefs.SetString(LBARGlobalSettings.InitDeafaultParamsKey(marker.id), marker.config!.ToJson());
        }
    }

    /// <summary>
    /// Readies a game marker for this game: its guide, its pictures (loaded when shown) and its placement record at
    /// the marker's coordinate. Returns the record the configuration gave, if any.
    /// </summary>
    private LBARObjectParameters? PrepareGameMarker(GameNavMarker marker)
    {
        marker.Runtime = Runtime;
        marker.loadSprites();
        if (marker.config is { } record)
        {
            record.targetLatitude = marker.lat();
            record.targetLongitude = marker.lon();
            return record;
        }
        marker.config = new LBARObjectParameters(marker.id)
        {
            targetLatitude = marker.lat(), targetLongitude = marker.lon(), coordsOnly = true,
        };
        return null;
    }

    /// <summary>
    /// A large game keeps its markers as plain values: their scene places are computed once, a grid is laid over
    /// them, and marker objects are made only for the markers someone asks for. The default records go only to the
    /// entries that stand for an AR object: the placement-only entries and the markers with a character here.
    /// </summary>
    private void TakeLargeGame(MarkerStore store, List<MarkerStoreSink.Placement> placements)
    {
        store.Trim();
        var settings = Runtime.GlobalSettings;
        for (int i = 0; i < store.Count; i++)
        {
            float x = store.SceneXAt(i), z = store.SceneZAt(i);
            if (x == 0) x = settings.GetSceneCoordinateX(store.LatAt(i), store.LonAt(i));
            if (z == 0) z = settings.GetSceneCoordinateZ(store.LatAt(i), store.LonAt(i));
            store.SetScene(i, x, z);
        }
        markerData = new MarkerTable(store, m => PrepareGameMarker(m));
        _grid = new MarkerGrid(store);
        foreach (var p in placements)
        {
            var record = p.Config ?? new LBARObjectParameters(p.Id) { coordsOnly = true };
            record.targetLatitude = p.Lat;
            record.targetLongitude = p.Lon;
            Prefs.SetString(LBARGlobalSettings.InitDeafaultParamsKey(p.Id), record.ToJson());
        }
        foreach (var id in AnchoredObjectIds())
            if (markerData.TryGetValue(id, out var marker))
                Prefs.SetString(LBARGlobalSettings.InitDeafaultParamsKey(id), marker.config!.ToJson());
    }

    /// <summary>The views of a large game: a pool shown for the markers near the visitor and in view.</summary>
    private void MakeViewPool()
    {
        var views = new List<GameNavMarkerManager>(MarkerViewPool.ViewCount);
        for (int i = 0; i < MarkerViewPool.ViewCount; i++)
        {
            var view = Runtime.Resources.Instantiate(MarkerTemplateName, Scene, ARMapMarkers);
            if (view is null) break;
            var behaviour = view.Add<GameNavMarkerManager>();
            behaviour.MapManager = this;
            views.Add(behaviour);
        }
        _viewPool = new MarkerViewPool(markerData, _grid!, [.. views]);
    }

    /// <summary>Ids of the AR objects of this scene (the characters), which take their placement from the default records.</summary>
    private HashSet<string> AnchoredObjectIds()
    {
        var objects = new List<LBARObjectNew>();
        Scene.FindBehaviours(objects);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in objects) ids.Add(o.uid);
        return ids;
    }

    private bool loadState()
    {
        if (_progress.Load(markerData, out string error)) return true;
        // A reset asked for at this opening clears the state anyway, so the game can go on.
        if (Prefs.GetInt(ResetKey) == 1)
        {
            Log.Warn("The stored game state cannot be read (" + error + "); it is cleared by the reset");
            return true;
        }
        Fail("The saved progress of this game cannot be read: " + error, progressAtFault: true);
        return false;
    }

    private void saveState(GameNavMarker? changed = null) => _progress.Save(markerData, changed);

    private void clearState() => _progress.Clear();

    /// <summary>
    /// Stops the game before anything is built and shows why, with a way back to the start. Starting over is offered
    /// only when the stored progress is what cannot be read: with a broken configuration it would throw good progress
    /// away and fail again on the same configuration.
    /// </summary>
    private void Fail(string reason, bool progressAtFault)
    {
        IsBroken = true;
        LoadError = reason;
        ProgressUnreadable = progressAtFault;
        markerData = new MarkerTable();
        Log.Error(reason + "; the game cannot start");
        ARMapMarkers?.SetActive(false);
        ARGameNavPanel?.SetActive(false);
        // Nor is a photo offered under the message.
        Find("PhotoCanvas")?.SetActive(false);
        if (gameErrorPanel is null) return;
        gameErrorPanel.SetActive(true);
        gameErrorPanel.FindChild(StartOverButtonName)?.SetActive(progressAtFault);
        var text = gameErrorPanel.FindChild("GameErrorText")?.Get<UIText>();
        if (text is null) return;
        text.Text = progressAtFault
            ? "The game could not be loaded.\n\n" + reason + ".\n\nStart the game over (this clears the saved progress), or go back to the start and try again."
            : "The game could not be loaded.\n\n" + reason + ".\n\nThe game's configuration is at fault, and your progress is kept. " +
              "Go back to the start and choose another game, or ask the site staff to correct the game list.";
    }

    /// <summary>Starts the game afresh after its stored progress could not be read: the progress is cleared.</summary>
    public void startOver()
    {
        if (!ProgressUnreadable)
        {
            Log.Warn("Start over refused: the stored progress is readable and is kept");
            return;
        }
        clearState();
        Runtime.LoadScene(SceneName);
    }

    public void resetGame()
    {
        markerData.ClearVisitsAndRanges();
        isInCharacterInteractionMode = false;
        ARMapMarkers?.SetActive(true);
        DeactivateAllCharacters();
        ARGameNavPanel?.SetActive(true);
        ARMarkerDetailsPanel?.SetActive(false);
        ARCharacterInteractionPanel?.SetActive(false);
        clearState();
        updateProgressDisplay();
    }
}
