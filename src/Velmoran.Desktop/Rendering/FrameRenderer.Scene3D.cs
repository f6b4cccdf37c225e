using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The 3D pass of the phone picture: the scene walked from the main camera, opaque meshes, transparent ones back to
/// front, then billboards.
/// </summary>
public sealed unsafe partial class FrameRenderer
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private struct MeshItem
    {
        public MeshRenderer Renderer;
        public Matrix4x4 World;
        public float Depth;
    }

    private struct BillboardItem
    {
        public Behaviour Item;
        public float Depth;
        /// <summary>The centre in view space (Z ahead).</summary>
        public Vector3 At;
        /// <summary>Something of it can still show through the plates in front of it.</summary>
        public bool Shows;
    }

    private readonly List<MeshItem> _opaque = new(256);
    private readonly List<MeshItem> _transparent = new(64);
    private readonly List<BillboardItem> _billboards = new(64);
    private Light? _light;

    private void Draw3D(Scene scene, Camera camera)
    {
        _opaque.Clear();
        _transparent.Clear();
        _billboards.Clear();
        _light = null;
        var view = camera.ViewMatrix;
        SetView(camera);
        var roots = scene.Roots;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], view);
        // The camera picture's depth, when it gave one, is the valley the content stands in; it is needed only where meshes are.
        bool valley = _ui.HasSceneDepth && _opaque.Count + _transparent.Count > 0 && WriteValleyDepth(view, camera);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        float aspect = (float)Width / Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double near = Math.Max(0.001, camera.NearClip), far = Math.Max(near + 0.01, camera.FarClip);
        if (camera.Orthographic)
        {
            double t = camera.OrthographicSize;
            Rlgl.Ortho(-t * aspect, t * aspect, -t, t, near, far);
        }
        else
        {
            double top = near * Math.Tan(camera.FieldOfView * Math.PI / 360.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Row-vector matrices of System.Numerics are transposed for raylib.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(FlipZ * view * FlipZ));
        Rlgl.EnableDepthTest();
        // With the valley written, the depth under the meshes is cleared already and holds it.
        if (!valley && _covered) ClearDepthUnderMeshes(view);
        else if (!valley) _lastDepthRect = new Vector4(0, 0, Width, Height); // cleared whole; this frame's meshes may write anywhere

        SetLight(scene, camera);
        DrawOpaque();
        if (_transparent.Count > 0)
        {
            CollectionsMarshal.AsSpan(_transparent).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent) DrawMesh(item);
            Rlgl.EnableDepthMask();
        }
        Rlgl.EnableBackfaceCulling();

        long t2 = 0, t3 = 0, t4 = 0;
        if (_billboards.Count > 0)
        {
            CollectionsMarshal.AsSpan(_billboards).Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            FindHidden();
            // Labels and markers stand in front of the valley (a marker behind a hill must still show the way):
            // they are tested against the content's meshes only.
            if (valley && _opaque.Count > 0) MeshDepthOnly(_shownBounds);
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            _batch.Begin();
            // Without meshes nothing can stand in front of a billboard (and an uncleared depth holds an old frame).
            if (_opaque.Count + _transparent.Count == 0) Rlgl.DisableDepthTest();
            foreach (var b in _billboards)
            {
                if (!b.Shows) continue;
                if (b.Item is SpriteRenderer s) DrawSprite(s, camera);
                else if (b.Item is TextMesh t) DrawTextMesh(t, camera);
            }
            t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            _batch.Flush();
            t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
        Raylib.EndMode3D();
        if (t4 > 0) Phases = (System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
            System.Diagnostics.Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds);
    }

    /// <summary>Milliseconds of the last frame's 3D phases: the scene walk, sorting and hiding, building the billboards, sending them.</summary>
    internal (double Walk, double Hide, double Build, double Send) Phases { get; private set; }

    private void Collect(SceneObject obj, Matrix4x4 view)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var behaviours = obj.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.Enabled || b.IsDestroyed) continue;
            switch (b)
            {
                case MeshRenderer { Visible: true } mr:
                {
                    var world = obj.Transform.LocalToWorld;
                    var item = new MeshItem { Renderer = mr, World = world };
                    if (mr.Material.Transparent || mr.Material.Color.A < 0.999f)
                    {
                        item.Depth = Vector3.Transform(world.Translation, view).Z;
                        _transparent.Add(item);
                    }
                    else _opaque.Add(item);
                    break;
                }
                case SpriteRenderer { Visible: true, Sprite: not null } sr:
                {
                    var at = Vector3.Transform(obj.Transform.Position, view);
                    var scale = obj.Transform.LossyScale;
                    float extent = MathF.Max(sr.Size.X * scale.X, sr.Size.Y * scale.Y / MathF.Max(1e-4f, sr.Sprite.Aspect));
                    if (InView(at, extent)) _billboards.Add(new BillboardItem { Item = sr, Depth = at.Z, At = at });
                    break;
                }
                case TextMesh tm when tm.Text.Length > 0:
                {
                    var at = Vector3.Transform(obj.Transform.Position, view);
                    // A generous bound: no glyph is wider than a line is high; the plate adds a little.
                    float extent = tm.CharacterSize * obj.Transform.LossyScale.Y * (tm.Text.Length + 1.5f);
                    if (InView(at, extent)) _billboards.Add(new BillboardItem { Item = tm, Depth = at.Z, At = at });
                    break;
                }
                case Light l when _light is null:
                    _light = l;
                    break;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).Owner, view);
    }

    private float _tanX, _tanY, _near, _far;
    private bool _orthographic;

    /// <summary>The view's extent, for leaving out billboards the camera cannot see.</summary>
    private void SetView(Camera camera)
    {
        float aspect = (float)Width / Height;
        _orthographic = camera.Orthographic;
        _tanY = _orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _tanX = _tanY * aspect;
        _near = MathF.Max(0.001f, camera.NearClip);
        _far = MathF.Max(_near + 0.01f, camera.FarClip);
    }

    /// <summary>
    /// Whether a billboard centred at view point <paramref name="p"/> (Z ahead), no larger than <paramref name="extent"/>
    /// across, can show: in front, nearer than the far plane, inside the view's sides.
    /// </summary>
    private bool InView(Vector3 p, float extent)
    {
        float r = extent * 0.75f; // more than half the diagonal of a square of that side
        if (p.Z + r < _near || p.Z - r > _far) return false;
        if (_orthographic) return MathF.Abs(p.X) <= _tanX + r && MathF.Abs(p.Y) <= _tanY + r;
        // Distance from each side plane, whose normals are (1, 0, -tan) and (0, 1, -tan) normalised.
        float nx = 1f / MathF.Sqrt(1 + _tanX * _tanX), ny = 1f / MathF.Sqrt(1 + _tanY * _tanY);
        return (MathF.Abs(p.X) - p.Z * _tanX) * nx <= r && (MathF.Abs(p.Y) - p.Z * _tanY) * ny <= r;
    }

    private void SetLight(Scene scene, Camera camera)
    {
        var amb = scene.AmbientLight;
        Vector3 dir, color;
        if (_light is not null)
        {
            var f = _light.Transform.Forward;
            dir = Vector3.Normalize(new Vector3(f.X, f.Y, -f.Z));
            color = new Vector3(_light.Color.R, _light.Color.G, _light.Color.B) * _light.Intensity;
        }
        else
        {
            // A scene without a light still shows its shapes: a soft light from above and behind the viewer.
            dir = Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f));
            color = new Vector3(0.55f);
        }
        var eye = camera.Transform.Position;
        _shader.SetLight(dir, color, new Vector3(amb.R, amb.G, amb.B), new Vector3(eye.X, eye.Y, -eye.Z));
    }
}
