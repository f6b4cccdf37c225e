using System.Numerics;

namespace Velmoran.Game;

/// <summary>
/// The camera and the interface as the marker views see them in one frame, taken once for all of them: the camera's
/// projection and the screen rectangles of the shown controls that views keep clear of and of the cards they hide
/// behind. Each view then costs one projection instead of a matrix inversion and a walk over the controls.
/// </summary>
public sealed class MarkerScreen
{
    /// <summary>The view's extent around its position, in its own units: icon, heading above, distance below.</summary>
    public const float HalfWidth = 2f, Top = 2.9f, Bottom = -2.7f;
    /// <summary>Pixels kept between a view and a control.</summary>
    public const float ClearMargin = 16f;

    private Rect[] _keepClear = new Rect[8];
    private Rect[] _covers = new Rect[4];
    private Matrix4x4 _view;
    private float _focal, _aspect, _width, _height, _near;
    private bool _orthographic;
    private float _orthographicSize;
    private Camera? _camera;
    private long _frame = -1;

    public int KeepClearCount { get; private set; }
    public int CoverCount { get; private set; }
    /// <summary>The camera's up direction, along which views are moved off the controls.</summary>
    public Vector3 Up { get; private set; }
    /// <summary>The camera's right and forward directions and its position: a screen point at a depth is a world point.</summary>
    public Vector3 Right { get; private set; }
    public Vector3 Forward { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public float Width => _width;
    public float Height => _height;
    public float NearClip => _near;
    /// <summary>The shown controls that views keep clear of, and the cards they hide behind (pixels, bottom-left origin).</summary>
    public ReadOnlySpan<Rect> KeepClear => _keepClear.AsSpan(0, KeepClearCount);
    public ReadOnlySpan<Rect> Covers => _covers.AsSpan(0, CoverCount);

    /// <summary>Takes this frame's camera and controls, once per frame whoever asks first.</summary>
    public void Refresh(Camera camera, List<UIRect> keepClear, List<UIRect> covers, Screen screen, long frame)
    {
        if (frame == _frame && ReferenceEquals(camera, _camera)) return;
        bool changed = !ReferenceEquals(camera, _camera);
        _frame = frame;
        _camera = camera;
        var view = camera.ViewMatrix;
        float focal = 1f / MathF.Tan(camera.FieldOfView * VectorMath.Deg2Rad / 2f);
        changed |= view != _view || focal != _focal || screen.Aspect != _aspect || screen.Width != _width || screen.Height != _height
            || camera.NearClip != _near || camera.Orthographic != _orthographic;
        _view = view;
        _focal = focal;
        _aspect = screen.Aspect;
        _width = screen.Width;
        _height = screen.Height;
        _near = camera.NearClip;
        _orthographic = camera.Orthographic;
        var transform = camera.Transform;
        Up = transform.Up;
        Right = transform.Right;
        Forward = transform.Forward;
        CameraPosition = transform.Position;
        _orthographicSize = camera.OrthographicSize;
        int keep = Take(keepClear, ref _keepClear, KeepClearCount, ref changed);
        int cover = Take(covers, ref _covers, CoverCount, ref changed);
        changed |= keep != KeepClearCount || cover != CoverCount;
        KeepClearCount = keep;
        CoverCount = cover;
        // An orthographic camera is projected by the camera itself, which this does not watch.
        if (changed || _orthographic) Version++;
    }

    /// <summary>Changes whenever what the views are placed by changes: a view seen at the same version and placement stays as it is.</summary>
    public long Version { get; private set; }

    private static int Take(List<UIRect> from, ref Rect[] into, int before, ref bool changed)
    {
        int n = 0;
        foreach (var r in from)
        {
            if (!r.IsShown || !r.Owner.ActiveInHierarchy) continue;
            if (n == into.Length) Array.Resize(ref into, n * 2);
            var rect = r.ScreenRect;
            if (n >= before || into[n] != rect) changed = true;
            into[n++] = rect;
        }
        return n;
    }

    /// <summary>Screen point (pixels, bottom-left origin) and depth of a world point, as the camera projects it.</summary>
    public Vector3 ScreenPoint(Vector3 world) => Project(world);

    /// <summary>Pixels a scene unit across takes at <paramref name="depth"/> in front of the camera.</summary>
    public float PixelsPerUnit(float depth) => _orthographic ? _height * 0.5f / MathF.Max(1e-6f, _orthographicSize) : _height * 0.5f * _focal / MathF.Max(1e-6f, depth);

    /// <summary>The world point that shows at screen point (<paramref name="x"/>, <paramref name="y"/>) at <paramref name="depth"/>.</summary>
    public Vector3 WorldPoint(float x, float y, float depth)
    {
        float perUnit = PixelsPerUnit(depth);
        return CameraPosition + Forward * depth + Right * ((x - _width * 0.5f) / perUnit) + Up * ((y - _height * 0.5f) / perUnit);
    }

    private Vector3 Project(Vector3 world)
    {
        if (_orthographic) return _camera!.WorldToScreenPoint(world);
        var v = Vector3.Transform(world, _view);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float x = v.X * _focal / _aspect / z, y = v.Y * _focal / z;
        return new Vector3((x + 1f) * 0.5f * _width, (y + 1f) * 0.5f * _height, v.Z);
    }

    /// <summary>The pixels (bottom-left origin) a view at <paramref name="position"/> takes, or null when it is behind the camera.</summary>
    public Rect? Extent(Vector3 position)
    {
        var p = Project(position);
        if (p.Z <= _near) return null;
        float pixelsPerUnit = _height * 0.5f * _focal / p.Z;
        return new Rect(p.X - HalfWidth * pixelsPerUnit, p.Y + Bottom * pixelsPerUnit, 2 * HalfWidth * pixelsPerUnit, (Top - Bottom) * pixelsPerUnit);
    }

    /// <summary>
    /// True when the view at <paramref name="position"/> overlaps a shown card: a card takes too much of the middle of
    /// the screen to move past, so the view is left out while the card shows.
    /// </summary>
    public bool IsCovered(Vector3 position)
    {
        if (CoverCount == 0 || Extent(position) is not { } v) return false;
        for (int i = 0; i < CoverCount; i++)
        {
            var r = _covers[i];
            if (v.X < r.XMax + ClearMargin && r.X - ClearMargin < v.XMax && v.Y < r.YMax + ClearMargin && r.Y - ClearMargin < v.YMax) return true;
        }
        return false;
    }

    /// <summary>
    /// How far (scene units, along the camera's up) a view placed at <paramref name="placed"/> moves so that its
    /// screen rectangle clears every shown control: controls in the lower half of the screen push it up, those in the
    /// upper half push it down. A view that clears them all stays put.
    /// </summary>
    public float ClearOfControls(Vector3 placed)
    {
        if (KeepClearCount == 0 || Extent(placed) is not { } extent) return 0;
        float pixelsPerUnit = extent.Width / (2 * HalfWidth);
        float x0 = extent.X, x1 = extent.XMax, y0 = extent.Y, y1 = extent.YMax;
        float shift = 0;
        // Up past the lower controls (the hint, then the photo button above it), then down past the upper ones.
        for (int pass = 0; pass < 2; pass++)
        for (int round = 0; round < 4; round++)
        {
            bool moved = false;
            for (int i = 0; i < KeepClearCount; i++)
            {
                var r = _keepClear[i];
                bool lower = r.Center.Y < _height * 0.5f;
                if (lower != (pass == 0) || r.XMax + ClearMargin <= x0 || r.X - ClearMargin >= x1) continue;
                if (y0 + shift >= r.YMax + ClearMargin || y1 + shift <= r.Y - ClearMargin) continue;
                shift = lower ? r.YMax + ClearMargin - y0 : r.Y - ClearMargin - y1;
                moved = true;
            }
            if (!moved) break;
        }
        return shift / pixelsPerUnit;
    }
}
