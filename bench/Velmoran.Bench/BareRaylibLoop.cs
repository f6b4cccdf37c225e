using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmoran.Engine;
using EColor = Velmoran.Engine.Color;
using EMesh = Velmoran.Engine.Mesh;
using ETexture = Velmoran.Engine.Texture2D;
using RColor = Raylib_cs.Color;

namespace Velmoran.Bench;

/// <summary>
/// The yardstick of the window bench: a bare Raylib-cs loop that draws what the engine's scene shows (the same
/// meshes with their world matrices and colours, sprites as textured billboards of the same size, world texts, the
/// interface rectangles and texts) into a picture of the phone's size and shows it scaled in the window, without
/// the engine: no frame logic, no scene walk, no layout, the draw list taken once. Meshes are drawn with raylib's
/// default (unlit) material, texts with its default font.
/// </summary>
public sealed class BareRaylibLoop : IDisposable
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly struct MeshDraw(Raylib_cs.Mesh mesh, Matrix4x4 transform, RColor color)
    {
        public readonly Raylib_cs.Mesh Mesh = mesh;
        public readonly Matrix4x4 Transform = transform;
        public readonly RColor Color = color;
    }

    private readonly record struct Billboard(Raylib_cs.Texture2D Texture, Vector3 Position, float Size, RColor Color);
    private readonly record struct WorldText(string Text, Vector3 Position, int Size, RColor Color);
    private readonly record struct UiDraw(Rectangle Rect, RColor Color, string? Text, int Size, ETexture? Picture = null);

    private readonly List<MeshDraw> _meshes = new();
    private readonly List<Billboard> _billboards = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<UiDraw> _ui = new();
    private readonly Dictionary<EMesh, Raylib_cs.Mesh> _gpuMeshes = new();
    private readonly Dictionary<ETexture, Raylib_cs.Texture2D> _gpuTextures = new();
    private Raylib_cs.Material _material;
    private Camera3D _camera;
    private RenderTexture2D _target;
    private readonly int _width, _height;
    private RColor _background;

    /// <summary>Takes the scene's draw list once; needs the open window (GL context).</summary>
    public BareRaylibLoop(Runtime runtime)
    {
        _width = runtime.Screen.Width;
        _height = runtime.Screen.Height;
        _target = Raylib.LoadRenderTexture(_width, _height);
        _material = Raylib.LoadMaterialDefault();
        var scene = runtime.Scene!;
        _background = Rl(scene.BackgroundColor);
        if (scene.MainCamera is { } camera)
        {
            var ct = camera.Transform;
            var p = ToDraw(ct.Position);
            _camera = new Camera3D(p, p + ToDraw(ct.Forward), ToDraw(ct.Up), camera.FieldOfView, CameraProjection.Perspective);
        }
        else _camera = new Camera3D(new Vector3(0, 1, 0), new Vector3(0, 1, -1), Vector3.UnitY, 60, CameraProjection.Perspective);
        foreach (var root in scene.Roots) Collect(root);
        foreach (var rect in runtime.UI.DrawList)
        {
            var r = rect.ScreenRect;
            var box = new Rectangle(r.X, _height - r.Y - r.Height, r.Width, r.Height);
            if (rect.Get<UIText>() is { } text) _ui.Add(new UiDraw(box, Rl(text.Color), text.Text, (int)text.FontSize));
            else if (rect.Get<UIImage>() is { } image) _ui.Add(new UiDraw(box, Rl(image.Color), null, 0));
            else if (rect.Get<UIRawImage>() is { Texture: { } picture } raw)
            {
                // A picture (the camera feed) is sent to the GPU in every frame, as a live camera's is.
                _ = PictureTexture(picture);
                _ui.Add(new UiDraw(box, Rl(raw.Color), null, 0, picture));
            }
            else if (rect.Get<UIRawImage>() is { } plain) _ui.Add(new UiDraw(box, Rl(plain.Color), null, 0));
        }
    }

    public int Meshes => _meshes.Count;
    public int Billboards => _billboards.Count;
    public int Texts => _texts.Count;
    public int Interface => _ui.Count;

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        foreach (var b in obj.Behaviours)
        {
            if (!b.Enabled) continue;
            switch (b)
            {
                case MeshRenderer { Visible: true } mr:
                    _meshes.Add(new MeshDraw(GpuMesh(mr.Mesh), Matrix4x4.Transpose(FlipZ * obj.Transform.LocalToWorld * FlipZ), Rl(mr.Material.Color)));
                    break;
                case SpriteRenderer { Visible: true, Sprite: not null } sr:
                    _billboards.Add(new Billboard(GpuTexture(sr.Sprite.Texture), ToDraw(obj.Transform.Position), sr.Size.X * obj.Transform.LossyScale.X, Rl(sr.Color)));
                    break;
                case TextMesh tm when tm.Text.Length > 0:
                    _texts.Add(new WorldText(tm.Text, ToDraw(obj.Transform.Position), 40, Rl(tm.Color)));
                    break;
            }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).Owner);
    }

    private Raylib_cs.Mesh GpuMesh(EMesh source)
    {
        if (_gpuMeshes.TryGetValue(source, out var m)) return m;
        var v = source.Vertices;
        var n = source.Normals;
        var tris = source.Triangles;
        var mesh = new Raylib_cs.Mesh(v.Length, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var verts = mesh.VerticesAs<Vector3>();
        var norms = mesh.NormalsAs<Vector3>();
        var idx = mesh.IndicesAs<ushort>();
        for (int k = 0; k < v.Length; k++)
        {
            verts[k] = ToDraw(v[k]);
            norms[k] = k < n.Length ? ToDraw(n[k]) : Vector3.UnitY;
        }
        // Negating Z turns the winding: each triangle is written the other way round.
        for (int k = 0; k < tris.Length; k += 3)
        {
            idx[k] = (ushort)tris[k];
            idx[k + 1] = (ushort)tris[k + 2];
            idx[k + 2] = (ushort)tris[k + 1];
        }
        Raylib.UploadMesh(ref mesh, false);
        _gpuMeshes[source] = mesh;
        return mesh;
    }

    private Raylib_cs.Texture2D GpuTexture(ETexture source)
    {
        if (_gpuTextures.TryGetValue(source, out var t)) return t;
        var image = Raylib.GenImageColor(source.Width, source.Height, RColor.White);
        t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _gpuTextures[source] = t;
        return t;
    }

    private readonly Dictionary<ETexture, Raylib_cs.Texture2D> _pictures = new();

    private unsafe Raylib_cs.Texture2D PictureTexture(ETexture source)
    {
        if (_pictures.TryGetValue(source, out var t)) return t;
        var format = source.Format == TextureFormat.Rgb24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* pixels = source.Pixels)
            t = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = format });
        _pictures[source] = t;
        return t;
    }

    private unsafe void Upload(ETexture source, Raylib_cs.Texture2D gpu)
    {
        fixed (byte* pixels = source.Pixels) Raylib.UpdateTexture(gpu, pixels);
    }

    private static Vector3 ToDraw(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RColor Rl(EColor c) => new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    /// <summary>One frame: the picture drawn, then shown scaled and letterboxed in the window.</summary>
    public void Frame()
    {
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(_background);
        Raylib.BeginMode3D(_camera);
        foreach (ref readonly var m in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_meshes))
        {
            unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color; }
            Raylib.DrawMesh(m.Mesh, _material, m.Transform);
        }
        foreach (var b in _billboards) Raylib.DrawBillboard(_camera, b.Texture, b.Position, b.Size, b.Color);
        Raylib.EndMode3D();
        foreach (var t in _texts)
        {
            var s = Raylib.GetWorldToScreenEx(t.Position, _camera, _width, _height);
            Raylib.DrawText(t.Text, (int)s.X, (int)s.Y, t.Size, t.Color);
        }
        foreach (var u in _ui)
        {
            if (u.Picture is { } picture)
            {
                var gpu = _pictures[picture];
                Upload(picture, gpu);
                Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, -gpu.Height), u.Rect, Vector2.Zero, 0, u.Color);
            }
            else if (u.Text is null) Raylib.DrawRectangleRec(u.Rect, u.Color);
            else Raylib.DrawText(u.Text, (int)u.Rect.X, (int)u.Rect.Y, u.Size, u.Color);
        }
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.DarkGray);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = MathF.Min((float)w / _width, (float)h / _height);
        var dest = new Rectangle((w - _width * scale) / 2, (h - _height * scale) / 2, _width * scale, _height * scale);
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height), dest, Vector2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>Frame times in milliseconds, after a warm-up.</summary>
    public double[] Measure(int frames)
    {
        for (int i = 0; i < 60; i++) Frame();
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            Frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    public void Dispose()
    {
        foreach (var m in _gpuMeshes.Values) Raylib.UnloadMesh(m);
        foreach (var t in _gpuTextures.Values) Raylib.UnloadTexture(t);
        foreach (var t in _pictures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadRenderTexture(_target);
    }
}
