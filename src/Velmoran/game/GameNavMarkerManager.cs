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

    private Transform? _transform;
    private Quaternion _facing;
    private bool _facingSet;
    private SpriteRenderer? _icon;
    private Collider? _collider;
    private TextMesh? _distanceText;
    private TextMesh? _titleText;
    private Camera? _camera;
    // Where the placement rule puts the view; the late tick may lift it off the controls from there.
    private Vector3 _placed;
    // What the late tick last placed the view by: the screen's version and the placement.
    private long _screenVersion = -1;
    private Vector3 _lastPlaced;
    private bool _shown = true;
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
        _screenVersion = -1;
        _facingSet = false;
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

    protected override void OnLateFrame()
    {
        // After the camera has turned this frame: lift or lower the view off the controls it would sit behind.
        if (!positionSet || !_shown || _camera is null || MapManager is null)
        {
            SetCovered(false);
            _screenVersion = -1;
            return;
        }
        var screen = MapManager.MarkerScreenFor(_camera);
        // Nothing it is placed by has moved since the last frame: the view stays where it is.
        if (screen.Version == _screenVersion && _placed == _lastPlaced) return;
        _screenVersion = screen.Version;
        _lastPlaced = _placed;
        float shift = screen.ClearOfControls(_placed);
        var position = shift == 0 ? _placed : _placed + screen.Up * shift;
        if (Transform.Position != position) Transform.Position = position;
        SetCovered(screen.IsCovered(position));
    }

    private void SetShown(bool shown)
    {
        if (_shown == shown) return;
        _shown = shown;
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
        bool drawn = _shown && !_covered;
        if (_icon is not null) _icon.Visible = drawn;
        if (_collider is not null) _collider.Enabled = drawn;
        if (_titleText is not null) _titleText.Enabled = drawn;
        if (_distanceText is not null) _distanceText.Enabled = drawn;
    }

    private void updateSprite()
    {
        var marker = NavMarker!;
        bool visited = marker.isVisited;
        if (_icon is not null) _icon.Sprite = visited ? marker.markerSpriteVisited : marker.markerSpriteNormal;
        loadedSpriteState = visited ? 2 : 1;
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

    protected override void OnTap()
    {
        if (NavMarker is not null) MapManager?.handleMarkerSelection(NavMarker);
    }
}
