using System.Numerics;
using Raylib_cs;
using ETexture = Velmoran.Engine.Graphics.Texture2D;
using EMesh = Velmoran.Engine.Graphics.Mesh;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures and meshes. A texture is uploaded again only when its version changed (in
/// place when its size and format stayed), a mesh only when its version changed. Copies not used for a while are
/// released, so pictures of closed scenes do not pile up.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int ReleaseAfterFrames = 300;

    private sealed class TextureEntry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public int Width, Height;
        public Engine.Graphics.TextureFormat Format;
        public long LastUsed;
        public TextureWrap Wrap = TextureWrap.Clamp;
        public Engine.Graphics.FilterMode Filter;
    }

    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        public long LastUsed;
        public bool Valid;
    }

    private readonly Dictionary<ETexture, TextureEntry> _textures = new(64, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EMesh, MeshEntry> _meshes = new(32, ReferenceEqualityComparer.Instance);
    private readonly List<ETexture> _staleTextures = new();
    private readonly List<EMesh> _staleMeshes = new();
    private long _frame;

    public int TextureUploads { get; private set; }
    /// <summary>Textures whose picture the GPU draws itself (the simulated cameras): they are never uploaded.</summary>
    public Simulation.SitePictures? Live { get; set; }
    public int MeshUploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 == 0) ReleaseStale();
    }

    /// <summary>The GPU texture for an engine texture, uploading changed pixels first.</summary>
    public Raylib_cs.Texture2D Texture(ETexture texture)
    {
        if (Live is { } live && live.TryGetTexture(texture, out var drawn)) return drawn;
        if (!_textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Version = -1 };
            _textures[texture] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != texture.Version)
        {
            Upload(texture, e);
            e.Version = texture.Version;
        }
        return e.Gpu;
    }

    /// <summary>Sets how the texture repeats; the caller flushes pending batched drawing first.</summary>
    public void SetWrap(ETexture texture, TextureWrap wrap)
    {
        if (!_textures.TryGetValue(texture, out var e) || e.Wrap == wrap) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureWrap(e.Gpu, wrap);
        e.Wrap = wrap;
    }

    private void Upload(ETexture texture, TextureEntry e)
    {
        var format = texture.Format == Engine.Graphics.TextureFormat.Rgb24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* pixels = texture.Pixels)
        {
            if (e.Gpu.Id != 0 && e.Width == texture.Width && e.Height == texture.Height && e.Format == texture.Format)
            {
                Raylib.UpdateTexture(e.Gpu, pixels);
            }
            else
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
                e.Gpu = Raylib.LoadTextureFromImage(image);
                e.Width = texture.Width;
                e.Height = texture.Height;
                e.Format = texture.Format;
                e.Wrap = TextureWrap.Clamp;
                Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
                e.Filter = (Engine.Graphics.FilterMode)(-1);
            }
        }
        if (e.Filter != texture.FilterMode)
        {
            Raylib.SetTextureFilter(e.Gpu, texture.FilterMode == Engine.Graphics.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            e.Filter = texture.FilterMode;
        }
        TextureUploads++;
    }

    /// <summary>The GPU mesh, in the drawing frame (Z negated); null when the mesh has nothing to draw.</summary>
    public Raylib_cs.Mesh? Mesh(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            // A mesh never changes: it is uploaded when it is first drawn.
            e = new MeshEntry();
            e.Valid = Upload(mesh, out e.Gpu);
            MeshUploads++;
            _meshes[mesh] = e;
        }
        e.LastUsed = _frame;
        return e.Valid ? e.Gpu : null;
    }

    private static bool Upload(EMesh source, out Raylib_cs.Mesh mesh)
    {
        mesh = default;
        var v = source.Vertices;
        var n = source.Normals;
        var uv = source.Uvs;
        var tris = source.Triangles;
        var colors = source.Colors;
        int triCount = tris.Length / 3;
        if (triCount == 0 || v.Length == 0) return false;
        for (int i = 0; i < triCount * 3; i++)
            if ((uint)tris[i] >= (uint)v.Length) return false;
        // Small meshes keep shared vertices with 16-bit indices; large ones are expanded to plain triangles.
        bool indexed = v.Length <= ushort.MaxValue;
        int vertexCount = indexed ? v.Length : triCount * 3;
        mesh = new Raylib_cs.Mesh(vertexCount, triCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        // Without colours of its own the shader takes the vertices as white.
        bool colored = colors.Length == v.Length;
        if (colored) mesh.AllocColors();
        if (indexed) mesh.AllocIndices();
        for (int k = 0; k < vertexCount; k++)
        {
            int src = indexed ? k : tris[Flip(k)];
            var p = v[src];
            var nn = src < n.Length ? n[src] : Vector3.UnitY;
            var t = src < uv.Length ? uv[src] : Vector2.Zero;
            // The engine's frame is left-handed; the drawing frame is right-handed: Z is negated.
            mesh.Vertices[k * 3] = p.X; mesh.Vertices[k * 3 + 1] = p.Y; mesh.Vertices[k * 3 + 2] = -p.Z;
            mesh.Normals[k * 3] = nn.X; mesh.Normals[k * 3 + 1] = nn.Y; mesh.Normals[k * 3 + 2] = -nn.Z;
            mesh.TexCoords[k * 2] = t.X; mesh.TexCoords[k * 2 + 1] = t.Y;
            if (colored)
            {
                var c = colors[src];
                mesh.Colors[k * 4] = c.R8; mesh.Colors[k * 4 + 1] = c.G8; mesh.Colors[k * 4 + 2] = c.B8; mesh.Colors[k * 4 + 3] = c.A8;
            }
        }
        if (indexed)
            for (int k = 0; k < triCount * 3; k++) mesh.Indices[k] = (ushort)tris[Flip(k)];
        Raylib.UploadMesh(ref mesh, false);
        return true;
    }

    /// <summary>
    /// The engine winds front faces clockwise as seen by the viewer; GL takes counter-clockwise ones as front
    /// (negating Z does not change what the viewer sees), so the last two corners of every triangle swap.
    /// </summary>
    private static int Flip(int k) => (k % 3) switch { 1 => k + 1, 2 => k - 1, _ => k };

    private void ReleaseStale()
    {
        _staleTextures.Clear();
        foreach (var (t, e) in _textures)
            if (_frame - e.LastUsed > ReleaseAfterFrames) _staleTextures.Add(t);
        foreach (var t in _staleTextures)
        {
            var e = _textures[t];
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            _textures.Remove(t);
        }
        _staleMeshes.Clear();
        foreach (var (m, e) in _meshes)
            if (_frame - e.LastUsed > ReleaseAfterFrames) _staleMeshes.Add(m);
        foreach (var m in _staleMeshes)
        {
            var e = _meshes[m];
            if (e.Valid) Raylib.UnloadMesh(e.Gpu);
            _meshes.Remove(m);
        }
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        foreach (var e in _meshes.Values) if (e.Valid) Raylib.UnloadMesh(e.Gpu);
        _textures.Clear();
        _meshes.Clear();
    }
}
