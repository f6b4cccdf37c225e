using System.Numerics;
using Velmoran.Ar;

namespace Velmoran.Game;

/// <summary>
/// The view of one marker in the camera picture: its icon (visited or not), heading and distance, floating in the
/// direction of its place at a distance and height that grow with the real distance, turned the way the camera
/// looks. A tap opens the marker's details. Views farther than the visible distance are hidden.
/// </summary>
public sealed class GameNavMarkerManager : Behaviour
{
    public bool positionSet;
    public GameNavMarker? NavMarker;
    public SceneObject? arCamera;
    public GameMapManager? MapManager;
    private SceneObject? distanceDisplay;
    public SceneObject? title;
    public Vector3 previousPosition;
    /// <summary>Icon shown: 0 none yet, 1 the unvisited icon, 2 the visited icon.</summary>
    public int loadedSpriteState;

    /// <summary>Where the view stands in its map manager's list of views; -1 when it is in none.</summary>
    internal int markerViewSlot = -1;

    private Transform? _transform;
    private Quaternion _facing;
    private bool _facingSet;
    private SpriteRenderer? _icon;
    private Collider? _collider;
    private TextMesh? _distanceText;
    private TextMesh? _titleText;
    private Camera? _camera;
    // Where the placement rule puts the view; the screen layout may lift it off the controls from there.
    private Vector3 _placed;
    private float _groundDistance;
    private bool _shown = true;
    // What the screen layout decided: drawn alone (else grouped or off the screen), and with its labels.
    private bool _laidOutDrawn = true, _labelsShown = true;
    private float _titleWidthEms, _distanceWidthEms;
    private string? _titleMeasured, _distanceMeasured;
    // Behind a card that covers the middle of the screen (the photo card): not drawn, not tapped, still placed.
    private bool _covered;
    // The distance text is rebuilt only when the shown value changes, so a walk does not make a new text per frame.
    private int _shownDistanceKey = int.MinValue;

    /// <summary>The distance text's scene object.</summary>
    public SceneObject? Distance { get => distanceDisplay; set => distanceDisplay = value; }

    /// <summary>The view is drawn and can be tapped (false while farther than the visible distance).</summary>
    public bool IsShown => _shown;

    public void InitWithData(GameNavMarker markerData, GameMapManager manager)
    {
        MapManager = manager;
        NavMarker = markerData;
        manager.AddMarkerView(this);
        title = Owner.FindChild("Title");
        _titleText = title?.Get<TextMesh>();
        if (_titleText is not null) _titleText.Text = markerData.popupHeadingString();
    }

    /// <summary>
    /// Shows another marker in this view: a large game's views are a pool, each shown for whichever near marker it is
    /// given. The view is placed again, its icon and distance text taken afresh.
    /// </summary>
    public void Rebind(GameNavMarker markerData)
    {
        if (ReferenceEquals(markerData, NavMarker)) return;
        InitWithData(markerData, MapManager!);
        Owner.Name = markerData.id + GameMapManager.MarkerViewSuffix;
        positionSet = false;
        loadedSpriteState = 0;
        _shownDistanceKey = int.MinValue;
        _facingSet = false;
        // Another marker: the screen is laid out afresh with its place and labels.
        if (MapManager is not null) MapManager.markerLayoutDirty = true;
    }

    /// <summary>The view shows no marker for now (a large game's pool has no near marker for it): hidden and unplaced.</summary>
    public void Release()
    {
        positionSet = false;
        Owner.SetActive(false);
        if (MapManager is not null) MapManager.markerLayoutDirty = true;
    }

    protected override void OnCreate()
    {
        arCamera = Find(ArSceneKit.CameraName);
        _camera = arCamera?.Get<Camera>();
        previousPosition = arCamera?.Transform.Position ?? Vector3.Zero;
        distanceDisplay = Owner.FindChild("Distance");
        _distanceText = distanceDisplay?.Get<TextMesh>();
        _transform = Transform;
        _icon = Get<SpriteRenderer>();
        _collider = Get<Collider>();
    }

    protected override void OnFrame()
    {
        var marker = NavMarker;
        var manager = MapManager;
        var transform = _transform;
        if (marker is null || arCamera is null || manager is null || transform is null) return;

        int wanted = marker.isVisited ? 2 : 1;
        if (loadedSpriteState != wanted) updateSprite();

        var camera = arCamera.Transform;
        // The map manager ticks first and reads the camera once for every view of the frame.
        bool shared = manager.viewFacingFrame == manager.Clock.FrameCount && manager.viewCamera == camera;
        Vector3 cameraPosition = shared ? manager.viewCameraPosition : camera.Position;
        if (!positionSet || !VectorMath.Approximately(cameraPosition, previousPosition))
        {
            Vector3 m = new(marker.GetSceneCoordinateX(), 0, marker.GetSceneCoordinateZ());
            Vector3 c = new(cameraPosition.X, 0, cameraPosition.Z);
            Vector3 d = m - c;
            float distance = d.Length();
            if (distance > manager.markersVisibleDistance)
            {
                SetShown(false);
                return;
            }
            SetShown(true);
            _placed = Placement(c, d, distance, camera.Forward);
            _groundDistance = distance;
            manager.markerLayoutDirty = true;
            if (shared && manager.viewParentIsIdentity && transform.Parent == manager.viewParent) transform.LocalPosition = _placed;
            else transform.Position = _placed;
            positionSet = true;
            updateDirectDistanceToMarker(cameraPosition);
            previousPosition = cameraPosition;
        }

        if (shared && transform.Parent == manager.viewParent)
        {
            // The same facing as in the last frame leaves the stored rotation as it is.
            if (!_facingSet || manager.viewLocalFacing != _facing)
            {
                _facing = manager.viewLocalFacing;
                _facingSet = true;
                transform.LocalRotation = _facing;
            }
        }
        else
        {
            _facingSet = false;
            transform.Rotation = VectorMath.FromEuler(0, VectorMath.ToEuler(camera.Rotation).Y, 0);
        }
    }

    /// <summary>
    /// Where a marker view floats for a marker at ground offset <paramref name="d"/> (length <paramref name="m"/>)
    /// from the camera's ground point <paramref name="c"/>: r = m/50 + 20 metres out, at twice h = m/50 − 5
    /// (m ≤ 300) or m/70 − 5 (beyond). A marker right under the camera floats ahead of the camera's view
    /// (north when the camera looks straight up or down).
    /// </summary>
    public static Vector3 Placement(Vector3 c, Vector3 d, float m, Vector3 cameraForward)
    {
        Vector3 u;
        if (m > 1e-6f) u = d / m;
        else
        {
            var ahead = new Vector3(cameraForward.X, 0, cameraForward.Z);
            u = ahead.LengthSquared() > 1e-8f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        }
        float r = m / 50f + 20f;
        float h = m <= 300f ? m / 50f - 5f : m / 70f - 5f;
        return new Vector3(c.X + u.X * r, 2f * h, c.Z + u.Z * r);
    }

    /// <summary>
    /// After the camera has turned this frame: lifts or lowers the view off the controls it would sit behind and
    /// leaves it out behind a card. Gives the place the view stands at, or false when it is not drawn at all.
    /// </summary>
    internal bool PlaceOnScreen(MarkerScreen screen, out Vector3 position)
    {
        position = default;
        if (!positionSet || !_shown || _transform is null)
        {
            SetCovered(false);
            return false;
        }
        float shift = screen.ClearOfControls(_placed);
        position = shift == 0 ? _placed : _placed + screen.Up * shift;
        if (_transform.Position != position) _transform.Position = position;
        SetCovered(screen.IsCovered(position));
        return !_covered;
    }

    /// <summary>Metres from the visitor to the marker at the last placement.</summary>
    internal float GroundDistance => _groundDistance;

    /// <summary>Half the icon's side, scene units (none without a picture: the labels then close up round the place).</summary>
    internal float IconHalf => _icon?.Sprite is null ? 0 : _icon.Size.X * _transform!.LossyScale.X / 2;

    /// <summary>The heading's plate, scene units (zero width when there is none).</summary>
    internal Vector2 TitlePlate => Plate(_titleText, ref _titleWidthEms, ref _titleMeasured);

    /// <summary>The distance's plate, scene units (zero width when there is none).</summary>
    internal Vector2 DistancePlate => Plate(_distanceText, ref _distanceWidthEms, ref _distanceMeasured);

    private static Vector2 Plate(TextMesh? text, ref float widthEms, ref string? measured)
    {
        if (text is null || text.Text.Length == 0) return Vector2.Zero;
        // Measured again only when the text is another string.
        if (!ReferenceEquals(measured, text.Text))
        {
            measured = text.Text;
            widthEms = LabelMetrics.WidthInEms(measured);
        }
        float size = text.CharacterSize * text.Transform.LossyScale.Y;
        return new Vector2((widthEms + 2 * LabelMetrics.PlatePad) * size, LabelMetrics.PlateHeight(size));
    }

    /// <summary>Drawn alone: the icon, and the labels at the given places where <paramref name="labels"/> is true.</summary>
    internal void ShowAlone(bool labels, Vector3 titleAt, Vector3 distanceAt)
    {
        GroupedInto = null;
        if (labels)
        {
            if (title is not null && title.Transform.Position != titleAt) title.Transform.Position = titleAt;
            if (distanceDisplay is not null && distanceDisplay.Transform.Position != distanceAt) distanceDisplay.Transform.Position = distanceAt;
        }
        SetLaidOut(drawn: true, labels);
    }

    /// <summary>Not drawn itself: counted by <paramref name="badge"/>, or off the screen when it is null.</summary>
    internal void ShowGrouped(SceneObject? badge)
    {
        GroupedInto = badge;
        SetLaidOut(drawn: false, labels: false);
    }

    /// <summary>The badge that counts this view while the screen has no room to draw it alone; null while it is drawn alone.</summary>
    public SceneObject? GroupedInto { get; private set; }

    /// <summary>Drawn alone by the screen layout (false while grouped or off the screen).</summary>
    public bool IsDrawnAlone => _laidOutDrawn;

    private void SetLaidOut(bool drawn, bool labels)
    {
        if (_laidOutDrawn == drawn && _labelsShown == labels) return;
        _laidOutDrawn = drawn;
        _labelsShown = labels;
        ApplyVisibility();
    }

    private void SetShown(bool shown)
    {
        if (_shown == shown) return;
        _shown = shown;
        if (MapManager is not null) MapManager.markerLayoutDirty = true;
        ApplyVisibility();
    }

    private void SetCovered(bool covered)
    {
        if (_covered == covered) return;
        _covered = covered;
        ApplyVisibility();
    }

    /// <summary>The view is left out behind a card that shows over it.</summary>
    public bool IsCoveredByCard => _covered;

    private void ApplyVisibility()
    {
        bool drawn = _shown && !_covered && _laidOutDrawn;
        if (_icon is not null) _icon.Visible = drawn;
        if (_collider is not null) _collider.Enabled = drawn;
        if (_titleText is not null) _titleText.Enabled = drawn && _labelsShown;
        if (_distanceText is not null) _distanceText.Enabled = drawn && _labelsShown;
    }

    private void updateSprite()
    {
        var marker = NavMarker!;
        bool visited = marker.isVisited;
        if (_icon is not null) _icon.Sprite = visited ? marker.markerSpriteVisited : marker.markerSpriteNormal;
        loadedSpriteState = visited ? 2 : 1;
        // The icon's size on the screen may have changed with its picture.
        if (MapManager is not null) MapManager.markerLayoutDirty = true;
    }

    public void updateDirectDistanceToMarker()
    {
        if (arCamera is not null) updateDirectDistanceToMarker(arCamera.Transform.Position);
    }

    private void updateDirectDistanceToMarker(Vector3 cameraPosition)
    {
        if (_distanceText is null || NavMarker is null) return;
        float d = Vector3.Distance(cameraPosition, NavMarker.getPosition());
        int key = DistanceKey(d);
        if (key == _shownDistanceKey) return;
        _shownDistanceKey = key;
        _distanceText.Text = NavMarker.distanceToDisplayString(cameraPosition);
    }

    /// <summary>A whole number that changes exactly when the distance text does (tenths of km above 1 km, metres below).</summary>
    internal static int DistanceKey(float distanceMetres)
    {
        float k = MathF.Round(distanceMetres * 10f / 1000f, MidpointRounding.ToEven) / 10f;
        if (k > 1f) return -(int)MathF.Min(MathF.Round(k * 10f), int.MaxValue / 2) - 1;
        return (int)MathF.Min(MathF.Round(distanceMetres, MidpointRounding.ToEven), int.MaxValue / 2);
    }

    protected override void OnDestroy() => MapManager?.RemoveMarkerView(this);

    protected override void OnTap()
    {
        if (NavMarker is not null) MapManager?.handleMarkerSelection(NavMarker);
    }
}
