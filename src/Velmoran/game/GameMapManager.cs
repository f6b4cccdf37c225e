using System.Numerics;
using Velmoran.Ar;
using Velmoran.Geo;

namespace Velmoran.Game;

/// <summary>
/// Runs the map game in "ARGame": loads the markers of the configuration with the stored progress, makes one
/// marker view per marker, checks every 2000 ms which unvisited marker the visitor is near, shows that marker's
/// character (the character mode), records visits, turns touches into taps on marker views, and opens the end
/// screen when no unvisited marker remains. Its parts, one file each: Configuration (markers and stored progress),
/// Proximity (the marker in range, jumps), HitTests (taps on marker views), Visits (visits and the end), CharacterMode,
/// Details (the details panel) and Journal (the journal, share and delete).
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
    /// <summary>Distance up to which markers are shown; the scene takes it from the settings' <c>gameMarkersVisibleDistance</c>.</summary>
    public float markersVisibleDistance;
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
    // The AR camera's lens, whose field of view tells which markers are in view.
    private Camera? _lens;
    private bool _checkedOnce;
    private MarkerProgress _progress = null!;
    // A large game's grid over its markers' places, and its pool of marker views.
    private MarkerGrid? _grid;
    private MarkerViewPool? _viewPool;

    /// <summary>The views of a large game (null in a game of marker objects, which has one view per marker).</summary>
    public MarkerViewPool? ViewPool => _viewPool;

    /// <summary>
    /// A photo card or quiz of the encounter is open: the proximity checks wait, so walking into another marker's
    /// range cannot move the encounter away from the marker being photographed.
    /// </summary>
    public bool EncounterHeld { get; private set; }

    // The camera's position and facing, read once per frame for every marker view.
    internal Quaternion viewFacing = Quaternion.Identity;
    internal float viewYaw;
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
        _progress = MarkerProgress.For(Runtime);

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
        _lens = arCamera?.Get<Camera>();
        CacheDetailsParts();

        ARMarkerDetailsPanel?.SetActive(false);
        ARCharacterInteractionPanel?.SetActive(false);
        targetMeter?.SetActive(false);
        gameErrorPanel?.SetActive(false);

        if (!LoadMarkers()) return;
        Runtime.GlobalSettings.gameMarkersData = markerData;

        if (Prefs.GetInt(ResetKey) == 1)
        {
            resetGame();
            Prefs.SetInt(ResetKey, 0);
        }
    }

    protected override void OnFrame()
    {
        if (IsBroken) return;
        if (arCamera is not null)
        {
            viewCamera = arCamera.Transform;
            viewYaw = VectorMath.ToEuler(viewCamera.Rotation).Y;
            viewFacing = VectorMath.FromEuler(0, viewYaw, 0);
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
        UpdateViewPool();
        currentCheckMilliseconds = NowMilliseconds();
        if (!EncounterHeld && (!_checkedOnce || currentCheckMilliseconds - lastCheckMilliseconds > minTime))
        {
            _checkedOnce = true;
            CheckProximityAndUpdateState();
            lastCheckMilliseconds = NowMilliseconds();
        }
        detectHit();
    }

    /// <summary>A large game's views go to the markers near the camera and in view, before the views tick.</summary>
    private void UpdateViewPool()
    {
        if (_viewPool is null || viewCamera is null) return;
        if (ARMapMarkers is not { ActiveInHierarchy: true })
        {
            // Chosen afresh when the map shows again.
            _viewPool.Invalidate();
            return;
        }
        float halfView = 30f;
        if (_lens is not null)
        {
            float tanHalf = MathF.Tan(_lens.FieldOfView * VectorMath.Deg2Rad / 2f) * MathF.Max(0.1f, Runtime.Screen.Aspect);
            halfView = MathF.Atan(tanHalf) / VectorMath.Deg2Rad;
        }
        _viewPool.Update(viewCameraPosition, viewYaw, halfView, markersVisibleDistance);
    }

    protected override void OnPause(bool paused)
    {
        if (!paused) Runtime.LoadScene(IntroScene);
    }
}
