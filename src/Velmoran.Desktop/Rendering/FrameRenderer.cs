using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmoran.Engine;
using EColor = Velmoran.Engine.Color;
using RColor = Raylib_cs.Color;
using ETexture = Velmoran.Engine.Texture2D;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Draws the phone's screen into an off-screen picture of the phone's size, and reads rectangles of it back for
/// end-of-frame tasks. Order: canvases with a negative sort order (the camera feed at the back), the 3D scene
/// from the main camera (opaque meshes, then transparent ones back to front), world sprites and texts facing the
/// camera, then the other canvases in order and an open dropdown's list on top.
/// The engine's frame is left-handed (X east, Y up, Z north); the drawing frame is right-handed, so Z is negated
/// here and nowhere else.
/// </summary>
public sealed unsafe class FrameRenderer : IFrameRenderer, IScreenSource, IDisposable
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly GpuCache _gpu = new();
    /// <summary>The simulated cameras' pictures, drawn by the GPU before the frame that shows them.</summary>
    private readonly Simulation.SitePictures _cameraPictures = new();
    private readonly SceneShader _shader;
    private readonly FontSet _fonts;
    private readonly Painter2D _painter;
    private readonly UiRenderer _ui;
    private readonly WorldBatch _batch = new();
    private RenderTexture2D _target;
    private byte[] _readBuffer = new byte[4096];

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
    /// <summary>This frame's picture is covered by an opaque camera picture and was not cleared.</summary>
    private bool _covered;

    /// <summary>Creates the picture; needs an open raylib window (GL context).</summary>
    public FrameRenderer(int width, int height, string? assetsFolder = null)
    {
        Width = width;
        Height = height;
        _target = Raylib.LoadRenderTexture(width, height);
        _lastDepthRect = new Vector4(0, 0, width, height); // a new picture's depth has never been cleared
        if (_target.Id == 0) throw new InvalidOperationException($"Could not create a {width}x{height} picture.");
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _shader = new SceneShader();
        _fonts = new FontSet(assetsFolder ?? FontSet.DefaultAssetsFolder);
        _painter = new Painter2D(_fonts);
        _gpu.Live = _cameraPictures;
        _ui = new UiRenderer(_painter, _gpu);
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The phone picture (GL rows bottom-up: draw it with a negative source height).</summary>
    public RenderTexture2D Target => _target;
    internal FontSet Fonts => _fonts;
    internal Painter2D Painter => _painter;
    /// <summary>Meshes and textures uploaded to the GPU in the last frame.</summary>
    public int MeshUploads => _gpu.MeshUploads;
    public int TextureUploads => _gpu.TextureUploads;
    /// <summary>Whether a simulated camera's picture waits for the site to be built (default); a window shows a plain picture meanwhile.</summary>
    public bool WaitForCameraSite { get => _cameraPictures.WaitForSite; set => _cameraPictures.WaitForSite = value; }
    /// <summary>Simulated camera pictures drawn so far.</summary>
    public int CameraPicturesDrawn => _cameraPictures.PicturesDrawn;

    private readonly System.Diagnostics.Stopwatch _renderWatch = new();

    /// <summary>Milliseconds the last <see cref="Render"/> took: drawing the picture, showing it and swapping.</summary>
    public double LastRenderMilliseconds { get; private set; }
    /// <summary>Billboards in view in the last frame (those outside it are left out before anything else).</summary>
    public int BillboardsDrawn => _billboards.Count;

    public void Render(Runtime runtime)
    {
        _renderWatch.Restart();
        _gpu.BeginFrame();
        _cameraPictures.Prepare(runtime);
        Raylib.BeginTextureMode(_target);
        // Colour blends as usual; alpha accumulates towards opaque, so the picture stays a solid screen.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            var scene = runtime.Scene;
            if (scene is null)
            {
                Raylib.ClearBackground(new RColor(24, 32, 29, 255));
                Message("No scene is open");
                return;
            }
            var camera = scene.MainCamera;
            var bg = camera is { Clear: CameraClear.SolidColor } ? camera.ClearColor : scene.BackgroundColor;
            var drawList = runtime.UI.DrawList;
            int split = BackgroundSplit(drawList);
            // An opaque camera picture over the whole screen hides the clear: only the depth is cleared, when meshes need it.
            _covered = UiRenderer.CoversScreen(drawList, 0, split, Width, Height);
            if (!_covered) Raylib.ClearBackground(new RColor(bg.R8, bg.G8, bg.B8, (byte)255));
            _ui.Begin(runtime, Height);
            _ui.Draw(drawList, 0, split);
            if (camera is not null) Draw3D(scene, camera);
            _ui.Draw(drawList, split, drawList.Count);
            _ui.DrawExpandedDropdown();
            _ui.End();

            if (camera is null && drawList.Count == 0)
                Message("This scene has nothing to show");
        }
        finally
        {
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        // Shown before the frame's end-of-frame reads: the swap waits for the picture to be finished anyway, and a
        // read after it only copies pixels instead of waiting for the rasteriser in the middle of the frame.
        Presented?.Invoke();
        LastRenderMilliseconds = _renderWatch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Puts the finished phone picture on the window; set by the window, run at the end of every drawing.</summary>
    public Action? Presented { get; set; }

    private void Message(string text)
    {
        float size = Height / 40f;
        _painter.Layout.Layout(_fonts.Regular, text, size, Width, Height, true, 1, 1);
        _painter.DrawLaidOut(Vector2.Zero, new RColor(230, 236, 232, 255));
    }

    /// <summary>Index of the first interface rectangle of a canvas with sort order 0 or more.</summary>
    private static int BackgroundSplit(IReadOnlyList<UIRect> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var canvas = CanvasOf(list[i].Owner);
            if (canvas is null || canvas.SortOrder >= 0) return i;
        }
        return list.Count;
    }

    internal static Canvas? CanvasOf(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (o.Get<Canvas>() is { } c) return c;
        return null;
    }

    // ---- 3D ----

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
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The camera picture's depth, when it gave one, is the valley the content stands in; it is needed only where meshes are.
        bool valley = _ui.HasSceneDepth && _opaque.Count + _transparent.Count > 0 && _ui.WriteSceneDepth(ClearDepthUnderMeshes(view), camera);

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
        if (valley) { } // the depth is cleared and holds the valley under the meshes
        else if (_covered) ClearDepthUnderMeshes(view);
        else _lastDepthRect = new Vector4(0, 0, Width, Height); // cleared whole; this frame's meshes may write anywhere

        SetLight(scene);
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
            if (valley && _opaque.Count > 0) MeshDepthOnly(view);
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

    /// <summary>
    /// The screen rectangle (pixels, top left origin) where depth may have been written last frame; at first the whole
    /// picture, whose depth has never been cleared.
    /// </summary>
    private Vector4 _lastDepthRect;

    /// <summary>
    /// Under an uncleared picture only the depth where meshes are drawn needs clearing: the rectangle that holds this
    /// frame's meshes and the last frame's (whose depth is still there), so outside it the depth is as cleared.
    /// </summary>
    /// <returns>This frame's rectangle of the meshes.</returns>
    private Vector4 ClearDepthUnderMeshes(Matrix4x4 view)
    {
        var rect = MeshScreenRect(view);
        var both = Union(rect, _lastDepthRect);
        _lastDepthRect = rect;
        if (both.Z <= 0 || both.W <= 0) return rect;
        _ui.ClearClip();
        // Clamped as floats first: a cast of a value beyond the int range is undefined.
        int x0 = (int)MathF.Floor(Math.Clamp(both.X - 2, 0, Width)), y0 = (int)MathF.Floor(Math.Clamp(both.Y - 2, 0, Height));
        int x1 = (int)MathF.Ceiling(Math.Clamp(both.X + both.Z + 2, 0, Width)), y1 = (int)MathF.Ceiling(Math.Clamp(both.Y + both.W + 2, 0, Height));
        if (x1 <= x0 || y1 <= y0) return rect;
        bool whole = x0 == 0 && y0 == 0 && x1 == Width && y1 == Height;
        if (!whole) Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        if (!GlDirect.ClearDepth()) Rlgl.ClearScreenBuffers();
        if (!whole) Raylib.EndScissorMode();
        return rect;
    }

    /// <summary>Replaces the frame's depth under the meshes by that of the opaque meshes alone, drawing no colour.</summary>
    private void MeshDepthOnly(Matrix4x4 view)
    {
        ClearDepthUnderMeshes(view);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        DrawOpaque();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static Vector4 Union(Vector4 a, Vector4 b)
    {
        if (a.Z <= 0 || a.W <= 0) return b;
        if (b.Z <= 0 || b.W <= 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Vector4(x0, y0, MathF.Max(a.X + a.Z, b.X + b.Z) - x0, MathF.Max(a.Y + a.W, b.Y + b.W) - y0);
    }

    /// <summary>The screen rectangle around every mesh's box (the whole screen when one reaches behind the near plane).</summary>
    private Vector4 MeshScreenRect(Matrix4x4 view)
    {
        if (_opaque.Count + _transparent.Count == 0) return Vector4.Zero;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int list = 0; list < 2; list++)
        {
            var items = CollectionsMarshal.AsSpan(list == 0 ? _opaque : _transparent);
            for (int i = 0; i < items.Length; i++)
            {
                var (lo, hi) = items[i].Renderer.Mesh.Bounds;
                var toView = items[i].World * view;
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                    var v = Vector3.Transform(corner, toView);
                    float depth = _orthographic ? 1 : v.Z;
                    if (depth <= _near) return new Vector4(0, 0, Width, Height);
                    float x = Width / 2f + v.X / (depth * _tanX) * Width / 2f, y = Height / 2f - v.Y / (depth * _tanY) * Height / 2f;
                    minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                    minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
                }
            }
        }
        minX = MathF.Max(minX, 0); minY = MathF.Max(minY, 0);
        maxX = MathF.Min(maxX, Width); maxY = MathF.Min(maxY, Height);
        return maxX > minX && maxY > minY ? new Vector4(minX, minY, maxX - minX, maxY - minY) : Vector4.Zero;
    }

    /// <summary>Milliseconds of the last frame's 3D phases: the scene walk, sorting and hiding, building the billboards, sending them.</summary>
    internal (double Walk, double Hide, double Build, double Send) Phases { get; private set; }

    private readonly CoverageGrid _coverage = new();

    /// <summary>Leave out billboards that nearer plates hide (on unless a comparison asks for everything drawn).</summary>
    internal bool LeaveOutHidden { get; set; } = true;

    /// <summary>Billboards drawn in the last frame after leaving out those hidden behind nearer plates.</summary>
    public int BillboardsShown { get; private set; }

    /// <summary>
    /// Takes the billboards nearest first and marks those that nearer plates hide so well that drawing them would
    /// change no pixel (see <see cref="CoverageGrid"/>). Billboards that face the camera are rectangles on the
    /// screen; one turned its own way is always drawn and hides nothing.
    /// </summary>
    private void FindHidden()
    {
        var items = CollectionsMarshal.AsSpan(_billboards);
        _coverage.Reset(Width, Height);
        int shown = 0;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref var b = ref items[i];
            b.Shows = true;
            if (!LeaveOutHidden) { shown++; continue; }
            float halfW, halfH, plate = 0, margin = 0;
            switch (b.Item)
            {
                case SpriteRenderer { FaceCamera: true } sr:
                {
                    var scale = sr.Transform.LossyScale;
                    float w = sr.Size.X * scale.X;
                    halfW = w / 2;
                    halfH = (sr.Size.Y > 0 ? sr.Size.Y * scale.Y : w / MathF.Max(1e-4f, sr.Sprite!.Aspect)) / 2;
                    break;
                }
                case TextMesh { FaceCamera: true } tm:
                {
                    var layout = _painter.Layout;
                    layout.Layout(_fonts.Regular, tm.Text, 96, 1e6f, 1e6f, false, 1, 0);
                    float k = tm.CharacterSize * tm.Transform.LossyScale.Y / layout.PixelSize;
                    float pad = tm.Background is null ? 0 : layout.PixelSize * 0.3f;
                    halfW = (layout.TextWidth / 2 + pad) * k;
                    halfH = (layout.TextHeight / 2 + pad) * k;
                    if (tm.Background is { } bg) plate = bg.A;
                    // Glyph boxes may reach a little past the laid-out line: they are tested with some room.
                    margin = 0.2f * layout.PixelSize * k;
                    break;
                }
                default:
                    shown++;
                    continue;
            }
            if (!ScreenBox(b.At, halfW + margin, halfH + margin, out var x0, out var y0, out var x1, out var y1)) { shown++; continue; }
            b.Shows = _coverage.CanShow(x0, y0, x1, y1);
            if (!b.Shows) continue;
            shown++;
            if (plate > 0 && ScreenBox(b.At, halfW, halfH, out x0, out y0, out x1, out y1)) _coverage.Cover(x0, y0, x1, y1, plate);
        }
        BillboardsShown = shown;
    }

    /// <summary>The screen rectangle (pixels, top left origin) of a camera-facing rectangle at view point <paramref name="p"/>.</summary>
    private bool ScreenBox(Vector3 p, float halfW, float halfH, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = x1 = y1 = 0;
        float depth = _orthographic ? 1 : p.Z;
        if (depth <= _near) return false; // crossing the near plane: not a plain rectangle on the screen
        float sx = Width / 2f / (depth * _tanX), sy = Height / 2f / (depth * _tanY);
        float cx = Width / 2f + p.X * sx, cy = Height / 2f - p.Y * sy;
        x0 = cx - halfW * sx; x1 = cx + halfW * sx;
        y0 = cy - halfH * sy; y1 = cy + halfH * sy;
        return true;
    }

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

    private void SetLight(Scene scene)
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
        _shader.SetLight(dir, color, new Vector3(amb.R, amb.G, amb.B));
    }

    private Matrix4x4[] _instances = new Matrix4x4[64];

    /// <summary>
    /// The opaque meshes, grouped by mesh and material (the depth test makes their order free): a group of copies is
    /// one instanced draw call, a mesh alone an ordinary one.
    /// </summary>
    private void DrawOpaque()
    {
        var items = CollectionsMarshal.AsSpan(_opaque);
        items.Sort(static (a, b) =>
        {
            int m = RuntimeHelpers.GetHashCode(a.Renderer.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Renderer.Mesh));
            return m != 0 ? m : CompareLooks(a.Renderer.Material, b.Renderer.Material);
        });
        for (int i = 0; i < items.Length;)
        {
            var mesh = items[i].Renderer.Mesh;
            var material = items[i].Renderer.Material;
            int end = i + 1;
            while (end < items.Length && items[end].Renderer.Mesh == mesh && CompareLooks(items[end].Renderer.Material, material) == 0) end++;
            if (end - i == 1) DrawMesh(items[i]);
            else DrawInstanced(items[i..end]);
            i = end;
        }
    }

    /// <summary>Orders materials by how they look, so materials that look the same (made apart) are drawn together.</summary>
    private static int CompareLooks(Engine.Material a, Engine.Material b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int c = RuntimeHelpers.GetHashCode(a.MainTexture).CompareTo(RuntimeHelpers.GetHashCode(b.MainTexture));
        if (c != 0) return c;
        c = Key(a.Color).CompareTo(Key(b.Color));
        if (c != 0) return c;
        c = (a.Unlit ? 1 : 0) + (a.DoubleSided ? 2 : 0) - (b.Unlit ? 1 : 0) - (b.DoubleSided ? 2 : 0);
        if (c != 0) return c;
        c = a.MainTextureScale.X.CompareTo(b.MainTextureScale.X);
        if (c == 0) c = a.MainTextureScale.Y.CompareTo(b.MainTextureScale.Y);
        if (c == 0) c = a.MainTextureOffset.X.CompareTo(b.MainTextureOffset.X);
        if (c == 0) c = a.MainTextureOffset.Y.CompareTo(b.MainTextureOffset.Y);
        return c;

        static uint Key(EColor k) => (uint)(k.R8 << 24 | k.G8 << 16 | k.B8 << 8 | k.A8);
    }

    private void DrawInstanced(ReadOnlySpan<MeshItem> group)
    {
        var mr = group[0].Renderer;
        if (_gpu.Mesh(mr.Mesh) is not { } mesh) return;
        if (_instances.Length < group.Length) _instances = new Matrix4x4[Math.Max(group.Length, _instances.Length * 2)];
        for (int k = 0; k < group.Length; k++) _instances[k] = Matrix4x4.Transpose(FlipZ * group[k].World * FlipZ);
        ref var material = ref _shader.InstancedMaterial;
        SetMaterial(ref material, mr.Material);
        _shader.SetInstancedSurface(TexTransform(mr.Material), mr.Material.Unlit);
        Raylib.DrawMeshInstanced(mesh, material, _instances, group.Length);
    }

    private static Vector4 TexTransform(Engine.Material mat) =>
        new(mat.MainTextureScale.X, mat.MainTextureScale.Y, mat.MainTextureOffset.X, mat.MainTextureOffset.Y);

    /// <summary>Texture, colour and face culling of a material, set on the shader's material.</summary>
    private void SetMaterial(ref Raylib_cs.Material target, Engine.Material mat)
    {
        Raylib_cs.Texture2D tex;
        if (mat.MainTexture is { } t)
        {
            tex = _gpu.Texture(t);
            _gpu.SetWrap(t, TextureWrap.Repeat);
        }
        else tex = WhiteTexture;
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = Painter2D.ToRl(mat.Color);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(in MeshItem item)
    {
        var mr = item.Renderer;
        if (_gpu.Mesh(mr.Mesh) is not { } mesh) return;
        var mat = mr.Material;
        SetMaterial(ref _shader.Material, mat);
        _shader.SetSurface(TexTransform(mat), mat.Unlit);
        Raylib.DrawMesh(mesh, _shader.Material, Matrix4x4.Transpose(FlipZ * item.World * FlipZ));
    }

    private static Raylib_cs.Texture2D WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static Vector3 ToDraw(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void DrawSprite(SpriteRenderer s, Camera camera)
    {
        var sprite = s.Sprite!;
        var t = s.Transform;
        var scale = t.LossyScale;
        float w = s.Size.X * scale.X;
        float h = s.Size.Y > 0 ? s.Size.Y * scale.Y : w / MathF.Max(1e-4f, sprite.Aspect);
        var right = ToDraw(s.FaceCamera ? camera.Transform.Right : t.Right) * (w / 2);
        var up = ToDraw(s.FaceCamera ? camera.Transform.Up : t.Up) * (h / 2);
        var c = ToDraw(t.Position);
        var tex = _gpu.Texture(sprite.Texture);
        _gpu.SetWrap(sprite.Texture, TextureWrap.Clamp);
        var col = Painter2D.ToRl(s.Color);
        Vector2 uv0 = sprite.UvMin, uv1 = sprite.UvMax;
        _batch.Quad(tex.Id, c - right + up, c - right - up, c + right - up, c + right + up, new Vector2(uv0.X, uv1.Y), new Vector2(uv1.X, uv0.Y), col);
    }

    private void DrawTextMesh(TextMesh tm, Camera camera)
    {
        var t = tm.Transform;
        var layout = _painter.Layout;
        layout.Layout(_fonts.Regular, tm.Text, 96, 1e6f, 1e6f, false, 1, 0);
        float k = tm.CharacterSize * t.LossyScale.Y / layout.PixelSize;
        var right = ToDraw(tm.FaceCamera ? camera.Transform.Right : t.Right);
        var up = ToDraw(tm.FaceCamera ? camera.Transform.Up : t.Up);
        var c = ToDraw(t.Position);
        float halfW = layout.TextWidth / 2, halfH = layout.TextHeight / 2;
        float offX = layout.Offset.X;
        if (tm.Background is { } bgc)
        {
            float pad = layout.PixelSize * 0.3f;
            var bc = Painter2D.ToRl(bgc);
            var r = right * ((halfW + pad) * k);
            var u = up * ((halfH + pad) * k);
            // The plate comes from the atlas's white corner, so plate and glyphs are one run of one texture.
            ref var atlas = ref layout.Face.FontAt(layout.SizeIndex);
            if (layout.Face.WhiteTexel(layout.SizeIndex) is { } white)
                _batch.Quad(atlas.Texture.Id, c - r + u, c - r - u, c + r - u, c + r + u, white, white, bc);
            else
                _batch.Quad(Rlgl.GetTextureIdDefault(), c - r + u, c - r - u, c + r - u, c + r + u, Vector2.Zero, Vector2.One, bc);
        }
        ref var font = ref layout.Face.FontAt(layout.SizeIndex);
        float pad2 = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float scale = layout.Scale;
        var col = Painter2D.ToRl(tm.Color);
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var rec = font.Recs[g.Glyph];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            ref var info = ref font.Glyphs[g.Glyph];
            float x0 = g.X - offX - halfW + (info.OffsetX - pad2) * scale;
            float y0 = g.Y - halfH + (info.OffsetY - pad2) * scale;
            float x1 = x0 + (rec.Width + 2 * pad2) * scale, y1 = y0 + (rec.Height + 2 * pad2) * scale;
            float u0 = (rec.X - pad2) / tw, v0 = (rec.Y - pad2) / th;
            float u1 = (rec.X + rec.Width + pad2) / tw, v1 = (rec.Y + rec.Height + pad2) / th;
            _batch.Quad(font.Texture.Id, c + right * (x0 * k) - up * (y0 * k), c + right * (x0 * k) - up * (y1 * k),
                c + right * (x1 * k) - up * (y1 * k), c + right * (x1 * k) - up * (y0 * k), new Vector2(u0, v0), new Vector2(u1, v1), col);
        }
    }

    // ---- reading the picture ----

    /// <summary>Copies a rectangle of the last drawn picture (x, y from the bottom left) into a texture.</summary>
    public bool ReadPixels(int x, int y, int width, int height, ETexture dest, int destX, int destY)
    {
        // Only the part inside the picture is read; the rest of the destination is left as it was.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return true;
        int firstRow = destY + (y0 - y), firstColumn = destX + (x0 - x);
        if (dest.Format == Engine.TextureFormat.Rgb24 && firstColumn >= 0 && firstColumn + w <= dest.Width &&
            firstRow >= 0 && firstRow + h <= dest.Height)
        {
            // Photos: the driver writes the rows straight into the picture.
            int offset = (firstRow * dest.Width + firstColumn) * 3;
            if (GlReadback.ReadRgbInto(_target.Id, x0, y0, w, h, dest.Pixels.AsSpan(offset), dest.Width)) return true;
        }
        int need = w * h * 4;
        if (_readBuffer.Length < need) _readBuffer = new byte[need];
        if (!GlReadback.Read(_target.Id, x0, y0, w, h, _readBuffer)) return false;
        int bpp = dest.BytesPerPixel;
        var pixels = dest.Pixels;
        // Only the columns that land inside the destination are copied, row by row.
        int dx0 = destX + (x0 - x), c0 = Math.Max(0, -dx0), c1 = Math.Min(w, dest.Width - dx0);
        if (c1 <= c0) return true;
        for (int row = 0; row < h; row++)
        {
            int dy = destY + (y0 - y) + row;
            if ((uint)dy >= (uint)dest.Height) continue;
            var src = _readBuffer.AsSpan(row * w * 4 + c0 * 4, (c1 - c0) * 4);
            var dst = pixels.AsSpan((dy * dest.Width + dx0 + c0) * bpp, (c1 - c0) * bpp);
            if (bpp == 4)
            {
                src.CopyTo(dst);
                for (int i = 3; i < dst.Length; i += 4) dst[i] = 255;
            }
            else
            {
                for (int s = 0, d = 0; d < dst.Length; s += 4, d += 3)
                {
                    dst[d] = src[s];
                    dst[d + 1] = src[s + 1];
                    dst[d + 2] = src[s + 2];
                }
            }
        }
        return true;
    }

    /// <summary>The whole picture as a new RGB texture (screenshots).</summary>
    public ETexture Capture()
    {
        var tex = new ETexture(Width, Height, TextureFormat.Rgb24);
        ReadPixels(0, 0, Width, Height, tex, 0, 0);
        tex.Apply();
        return tex;
    }

    public void Dispose()
    {
        _ui.Dispose();
        _batch.Dispose();
        _cameraPictures.Dispose();
        _fonts.Dispose();
        _shader.Dispose();
        _gpu.Dispose();
        Raylib.UnloadRenderTexture(_target);
    }
}
