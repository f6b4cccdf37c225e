using System.Numerics;
using Velmoran.Ar;
using Velmoran.Engine;
using Velmoran.Geo;

namespace Velmoran.Game;

/// <summary>
/// Runs the map game in "ARGame": loads the markers of the configuration with the stored progress, makes one
/// marker view per marker, checks every 2000 ms which unvisited marker the visitor is near, shows that marker's
/// character (the character mode), records visits, turns touches into taps on marker views, and opens the end
/// screen when no unvisited marker remains. The details operations live in GameMapManager.Details.cs, the journal,
/// share and delete operations in GameMapManager.Journal.cs.
/// </summary>
public sealed partial class GameMapManager : Behaviour
{
    public const string SceneName = SceneNames.Game;
    public const string StateKey = "GameMarkersState";
    public const string ResetKey = "ResetGame";
    public const string MarkerTemplateName = "MarkerTemplate";
    public const string JournalEntryTemplateName = "JournalEntry";
    public const string MarkerViewSuffix = "_marker";
    public const string EndScene = SceneNames.EndGame;
    public const string StartScene = SceneNames.Start;
    public const string IntroScene = SceneNames.Intro;
    /// <summary>The error panel's control that clears unreadable progress and opens the game again.</summary>
    public const string StartOverButtonName = "GameErrorStartOver";

    // Members in the order the game knows them.
    public SceneObject? arCamera;
    public SceneObject? ARMapMarkers;
    public SceneObject? ARGameCharacters;
    public SceneObject? ARMarkerDetailsPanel;
    public SceneObject? ARGameNavPanel;
    public SceneObject? ARCharacterInteractionPanel;
    public SceneObject? detailPhoto;
    public SceneObject? progressText;
    public SceneObject? targetMeter;
    public string appName = "App Name";
    public MarkerTable markerData = new();
    public SceneObject? journal;
    public float markersVisibleDistance = LBARGlobalSettings.gameMarkersVisibleDistance;
    public GameNavMarker? selectedInRangeMarker;
    public GameNavMarker? newInRangeMarker;
    public bool hasUnvisitedMarker;
    public bool isInCharacterInteractionMode;
    public SceneObject? activeCharacter;
    /// <summary>Minimum time between two proximity checks, milliseconds.</summary>
    public decimal minTime = 2000m;
    public decimal lastCheckMilliseconds;
    public decimal currentCheckMilliseconds;
    public GameNavMarker? tappedNavMarker;
    public SceneObject? deletePromptPanel;
    public string markerIDToDelete = "";
    public SceneObject? deletePhoto;

    /// <summary>Controls that marker views keep clear of on the screen (bars, hint, photo button, banners).</summary>
    public List<UIRect> markerKeepClear = new();
    /// <summary>Cards that marker views are left out behind while they show (the photo card over the middle).</summary>
    public List<UIRect> markerCovers = new();
    private readonly MarkerScreen _markerScreen = new();

    /// <summary>This frame's camera projection and shown controls for the marker views, taken once a frame.</summary>
    public MarkerScreen MarkerScreenFor(Camera camera)
    {
        _markerScreen.Refresh(camera, markerKeepClear, markerCovers, Runtime.Screen, Runtime.Clock.FrameCount);
        return _markerScreen;
    }

    /// <summary>The panel that explains a game that could not be loaded, with a way back to the start.</summary>
    public SceneObject? gameErrorPanel;

    /// <summary>The game could not be set up (unreadable configuration or stored state); nothing runs.</summary>
    public bool IsBroken { get; private set; }
    /// <summary>Why the game could not be set up; empty while it runs.</summary>
    public string LoadError { get; private set; } = "";
    /// <summary>The game stopped because its stored progress cannot be read (the configuration itself is sound), so starting over can help.</summary>
    public bool ProgressUnreadable { get; private set; }

    private InteractionPanel? _interactionPanel;
    private UIText? _progressLabel;
    private ARCameraTrackerNew? _tracker;
    private bool _checkedOnce;
    private MarkerProgress _progress = null!;

    /// <summary>
    /// A photo card or quiz of the encounter is open: the proximity checks wait, so walking into another marker's
    /// range cannot move the encounter away from the marker being photographed.
    /// </summary>
    public bool EncounterHeld { get; private set; }

    // The camera's position and facing, read once per frame for every marker view.
    internal Quaternion viewFacing = Quaternion.Identity;
    internal Vector3 viewCameraPosition;
    internal Transform? viewCamera;
    internal long viewFacingFrame = -1;
    // The views' parent and the facing in its frame (before the normalising that the rotation setter does).
    internal Transform? viewParent;
    internal bool viewParentIsIdentity;
    internal Quaternion viewLocalFacing = Quaternion.Identity;

    protected override void OnCreate()
    {
        arCamera = Find(ArSceneKit.CameraName);
        journal?.SetActive(false);
        _progress = new MarkerProgress(Runtime);

        progressText = Find("ProgressText");
        ARMapMarkers = Find("ARMapMarkers");
        ARGameCharacters = Find("ARGameCharacters");
        ARMarkerDetailsPanel = Find("ARMarkerDetailsPanel");
        ARGameNavPanel = Find("ARGameNavPanel");
        ARCharacterInteractionPanel = Find("ARCharacterInteractionPanel");
        gameErrorPanel ??= Find("GameErrorPanel");
        _progressLabel = progressText?.Get<UIText>();
        _interactionPanel = ARCharacterInteractionPanel?.Get<InteractionPanel>();
        _tracker = arCamera?.Get<ARCameraTrackerNew>();
        CacheDetailsParts();

        ARMarkerDetailsPanel?.SetActive(false);
        ARCharacterInteractionPanel?.SetActive(false);
        targetMeter?.SetActive(false);
        gameErrorPanel?.SetActive(false);

        if (!LoadMarkers()) return;
        LBARGlobalSettings.gameMarkersData = markerData;

        if (Prefs.GetInt(ResetKey) == 1)
        {
            resetGame();
            Prefs.SetInt(ResetKey, 0);
        }
    }

    // ---- loading and storing ----

    private bool LoadMarkers()
    {
        var skipped = new List<string>();
        if (!MarkersConfig.TryRead(LBARGlobalSettings.markersConfig, out var configured, out string error, skipped))
        {
            Fail("The markers configuration cannot be read: " + error, progressAtFault: false);
            return false;
        }
        foreach (var line in skipped) Log.Error(line);

        markerData = new MarkerTable();
        var standsHere = AnchoredObjectIds();
        foreach (var marker in configured)
        {
            if (marker.marker_type == "ghost")
            {
                marker.loadSprites();
                markerData.Set(marker.id, marker);
                if (marker.config is { } record)
                {
                    record.targetLatitude = marker.lat();
                    record.targetLongitude = marker.lon();
                    Log.Info(record.ToString());
                }
                else
                {
                    marker.config = new LBARObjectParameters(marker.id)
                    {
                        targetLatitude = marker.lat(), targetLongitude = marker.lon(), coordsOnly = true,
                    };
                }
            }
            else
            {
                marker.config ??= new LBARObjectParameters(marker.id) { coordsOnly = true };
                marker.config.targetLatitude = marker.lat();
                marker.config.targetLongitude = marker.lon();
            }
            // The default record is what an AR object of the same id stands by: a placement-only entry exists for that,
            // and a game marker's record serves its character. A marker with no such object keeps its record in memory
            // only, so a game of many markers does not fill the preference file with records nobody reads.
            if (marker.marker_type != "ghost" || standsHere.Contains(marker.id))
                Prefs.SetString(LBARGlobalSettings.InitDeafaultParamsKey(marker.id), marker.config.ToJson());
        }

        if (!loadState()) return false;
        updateProgressDisplay();

        foreach (var marker in markerData)
        {
            var view = Runtime.Resources.Instantiate(MarkerTemplateName, Scene, ARMapMarkers);
            if (view is null) break;
            view.Name = marker.id + MarkerViewSuffix;
            view.Add<GameNavMarkerManager>().InitWithData(marker, this);
        }
        return true;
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
        Fail("The stored game progress cannot be read: " + error, progressAtFault: true);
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
        if (gameErrorPanel is null) return;
        gameErrorPanel.SetActive(true);
        gameErrorPanel.FindChild(StartOverButtonName)?.SetActive(progressAtFault);
        var text = gameErrorPanel.FindChild("GameErrorText")?.Get<UIText>();
        if (text is null) return;
        text.Text = progressAtFault
            ? "The game could not be loaded.\n" + reason + "\n\nStart the game over, or go back to the start and try again."
            : "The game could not be loaded.\n" + reason +
              "\n\nThe game's configuration is at fault; your progress is kept. Go back to the start and try again.";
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
        foreach (var marker in markerData)
        {
            marker.isVisited = false;
            marker.inRange = false;
        }
        isInCharacterInteractionMode = false;
        ARMapMarkers?.SetActive(true);
        DeactivateAllCharacters();
        ARGameNavPanel?.SetActive(true);
        ARMarkerDetailsPanel?.SetActive(false);
        ARCharacterInteractionPanel?.SetActive(false);
        clearState();
        updateProgressDisplay();
    }

    public void updateProgressDisplay()
    {
        if (_progressLabel is null) return;
        _progressLabel.Text = markerData.VisitedCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
                              markerData.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }


    // ---- frame ----

    /// <summary>Milliseconds on the clock that never goes back, so a changed wall clock does not stall the checks.</summary>
    private decimal NowMilliseconds() => (long)(Clock.MonotonicSeconds * 1e7) / 10000m;

    protected override void OnFrame()
    {
        if (IsBroken) return;
        _progress.RetryIfDue(markerData);
        if (arCamera is not null)
        {
            viewCamera = arCamera.Transform;
            viewFacing = VectorMath.FromEuler(0, VectorMath.ToEuler(viewCamera.Rotation).Y, 0);
            viewCameraPosition = viewCamera.Position;
            viewFacingFrame = Clock.FrameCount;
            viewParent = ARMapMarkers?.Transform;
            if (viewParent is not null)
            {
                viewParentIsIdentity = viewParent.Parent is null && viewParent.LocalPosition == Vector3.Zero &&
                                       viewParent.LocalRotation == Quaternion.Identity && viewParent.LocalScale == Vector3.One;
                viewLocalFacing = viewParentIsIdentity ? viewFacing : Quaternion.Inverse(viewParent.Rotation) * viewFacing;
            }
        }
        currentCheckMilliseconds = NowMilliseconds();
        if (!EncounterHeld && (!_checkedOnce || currentCheckMilliseconds - lastCheckMilliseconds > minTime))
        {
            _checkedOnce = true;
            CheckProximityAndUpdateState();
            lastCheckMilliseconds = NowMilliseconds();
        }
        detectHit();
    }

    private void CheckProximityAndUpdateState()
    {
        hasUnvisitedMarker = false;
        newInRangeMarker = null;
        Vector3 camera = arCamera?.Transform.Position ?? Vector3.Zero;
        foreach (var marker in markerData)
        {
            if (marker.isVisited) continue;
            hasUnvisitedMarker = true;
            marker.calculateDistanceTo(camera);
            marker.checkIsInRange();
            if (marker.inRange) newInRangeMarker = marker;
        }
        if (!hasUnvisitedMarker) finishGame();
        if (newInRangeMarker is not null)
        {
            if (!(isInCharacterInteractionMode && ReferenceEquals(newInRangeMarker, selectedInRangeMarker)))
                activateCharacterInteractionMode(newInRangeMarker);
        }
        else if (isInCharacterInteractionMode) deactivateCharacterInteractionMode();
    }

    private void detectHit()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        var camera = Scene.MainCamera;
        if (camera is null) return;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase != TouchPhase.Began) continue;
            if (Physics.Raycast(Scene, camera.ScreenPointToRay(touch.Position), out var hit)) hit.SceneObject.SendTap();
        }
    }

    protected override void OnPause(bool paused)
    {
        if (!paused) Runtime.LoadScene(IntroScene);
    }

    /// <summary>Holds the encounter while its photo card or quiz is open; on release the next frame checks again at once.</summary>
    public void HoldEncounter(bool hold)
    {
        if (EncounterHeld && !hold) _checkedOnce = false;
        EncounterHeld = hold;
    }

    // ---- visits and the end ----

    /// <summary>The photo of the shown character was accepted: the marker counts as visited and the map returns.</summary>
    public void MarkAsVisited() => MarkAsVisited(selectedInRangeMarker);

    /// <summary>The accepted photo was of <paramref name="marker"/>: that marker counts as visited and the map returns.</summary>
    public void MarkAsVisited(GameNavMarker? marker)
    {
        if (marker is null)
        {
            Log.Error("MarkAsVisited without a selected marker; nothing is recorded");
            return;
        }
        marker.isVisited = true;
        updateProgressDisplay();
        // Stored in this frame: a scene change or the end of the program right after the answer keeps the visit.
        saveState(marker);
        markerIDToDelete = marker.id;
        resumeGame();
    }

    public void CheckIfFinished()
    {
        if (!hasUnvisitedMarker && !IsBroken) finishGame();
    }

    private void finishGame()
    {
        selectedInRangeMarker = null;
        isInCharacterInteractionMode = false;
        Runtime.LoadScene(EndScene);
        Log.Info("completed!");
    }

    public void exitGame() => Runtime.LoadScene(StartScene);

    /// <summary>Moves the visitor's computed position to the marker of the details panel.</summary>
    public void jumpHere()
    {
        var marker = tappedNavMarker;
        if (marker is null) return;
        var (north, east) = JumpStandOff(marker);
        double lat = LBARGlobalSettings.GetLatTr(marker.lat()), lon = LBARGlobalSettings.GetLonTr(marker.lon());
        LBARGlobalSettings.setJump(LBARGlobalSettings.DeviceLat(), LBARGlobalSettings.DeviceLon(),
            lat + north * Math.Cos(lat * Math.PI / 180) * 180 / LBARGlobalSettings.C, lon + east * 180 / LBARGlobalSettings.C);
        if (_tracker is not null) _tracker.forceUpdate = true;
        journal?.SetActive(false);
        resumeGame();
    }

    /// <summary>How far short of a marker a jump puts the visitor: inside the range, where its character shows whole.</summary>
    public const float JumpDistance = 24f;

    /// <summary>
    /// The scene offset (north, east) from the marker to where a jump puts the visitor: back along the way the camera
    /// looks, so that the character stands straight ahead (towards the camera when it looks straight up or down).
    /// </summary>
    private (double north, double east) JumpStandOff(GameNavMarker marker)
    {
        Vector3 back = Vector3.Zero;
        if (arCamera is not null)
        {
            var forward = arCamera.Transform.Forward;
            back = new Vector3(-forward.X, 0, -forward.Z);
            if (back.LengthSquared() < 1e-4f)
                back = new Vector3(arCamera.Transform.Position.X - marker.GetSceneCoordinateX(), 0, arCamera.Transform.Position.Z - marker.GetSceneCoordinateZ());
        }
        if (back.LengthSquared() < 1e-8f) back = -Vector3.UnitZ;
        back = Vector3.Normalize(back) * JumpDistance;
        return (back.Z, back.X);
    }

    public float getMarkersVisibleDistance() => markersVisibleDistance;

    // ---- character mode ----

    private void activateCharacterInteractionMode(GameNavMarker newMarker)
    {
        isInCharacterInteractionMode = true;
        ARMapMarkers?.SetActive(false);
        selectedInRangeMarker = newMarker;
        ActivateCharacter(newMarker.id);
        ARGameNavPanel?.SetActive(false);
        ARMarkerDetailsPanel?.SetActive(false);
        // The encounter takes the whole screen: the journal and the delete prompt of the hidden details panel close.
        journal?.SetActive(false);
        deletePromptPanel?.SetActive(false);
        ActivateInteractionPanel();
    }

    private void deactivateCharacterInteractionMode() => BackToMap();

    /// <summary>Back to the map from any panel; the next check brings the character back if its marker is still in range.</summary>
    public void resumeGame() => BackToMap();

    private void BackToMap()
    {
        isInCharacterInteractionMode = false;
        ARMapMarkers?.SetActive(true);
        DeactivateAllCharacters();
        ARGameNavPanel?.SetActive(true);
        ARMarkerDetailsPanel?.SetActive(false);
        DeactivateInteractionPanel();
    }

    /// <summary>
    /// Shows the character of marker <paramref name="id"/> alone. When no character has that id none shows, and
    /// <see cref="activeCharacter"/> is cleared, so the photo tools never aim at a hidden character.
    /// </summary>
    private void ActivateCharacter(string id)
    {
        HideAllCharacters();
        activeCharacter = null;
        var character = ARGameCharacters?.FindChild(id);
        if (character is null) return;
        character.SetActive(true);
        activeCharacter = character;
    }

    private void DeactivateAllCharacters()
    {
        HideAllCharacters();
        activeCharacter = null;
    }

    private void HideAllCharacters()
    {
        if (ARGameCharacters is null) return;
        var children = ARGameCharacters.Transform;
        for (int i = 0; i < children.ChildCount; i++) children.GetChild(i).Owner.SetActive(false);
    }

    private void ActivateInteractionPanel()
    {
        targetMeter?.SetActive(true);
        ARCharacterInteractionPanel?.SetActive(true);
        _interactionPanel?.Detected();
    }

    private void DeactivateInteractionPanel()
    {
        targetMeter?.SetActive(false);
        ARCharacterInteractionPanel?.SetActive(false);
    }
}
