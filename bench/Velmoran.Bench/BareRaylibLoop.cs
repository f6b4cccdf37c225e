/*
 * Copies the scene and the interface into flat draw lists once, in the constructor, and replays
 * those lists with raylib calls in Frame, so later moves or changes of scene objects do not show.
 * Collect fills the meshes, billboards and world texts, and CollectUi fills the two interface
 * lists. Textures of raw images are the exception: they are looked up again while drawing.
 * Coordinates are converted on the way in: Z is negated for raylib's right-handed space, and
 * screen Y is turned to run downwards. Construction, Frame and Dispose need the window's GL
 * context.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Velmoran.Desktop.Simulation;
using Velmoran.Engine;
using EColor = Velmoran.Engine.Color;
using EMesh = Velmoran.Engine.Mesh;
using ETexture = Velmoran.Engine.Texture2D;
using RColor = Raylib_cs.Color;

namespace Velmoran.Bench;

/// <summary>
/// The yardstick of the window bench: a bare Raylib-cs loop, without the engine (no frame logic, no scene walk, no
/// layout: the draw list is taken once), that does the same pixel work as the program with raylib's own calls:
/// the camera feed first (the background canvases), then the meshes with a lit shader (texture × colour × one
/// directional light plus ambient, tiling baked into the texture coordinates), sprites as billboards with their
/// real pictures (bilinear), world texts from the same TrueType atlases (mip-mapped, trilinear) at the size they
/// are seen at, on their plates, then the interface: rounded rectangles, circles and outlines with raylib's shape
/// calls, sprites, texts from the atlases (lines broken once at construction). The simulated camera's picture is drawn
/// as the program's renderer draws it (the GPU draws each new camera frame into the camera's picture, with its own
/// copy of the site), and the phone picture is shown bilinear, scaled and letterboxed in the window.
/// </summary>
public sealed class BareRaylibLoop : IDisposable
{
    /// <summary>
    /// The attribute names and the two matrices carry raylib's default names, so
    /// LoadShaderFromMemory finds them and DrawMesh fills the matrices; a renamed one would stay
    /// unset.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here lightDir, lightColor and ambient come from SetLight, the other uniforms from the
    /// material. lightDir points away from the light, hence the minus. Back faces turn their normal
    /// to be lit from their own side. The light sum is capped: ambient 0.8 plus light 0.55 gives
    /// 1.35 and is cut to 1.2.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float d = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * min(ambient + lightColor * d, vec3(1.2)), base.a);
        }
        """;

    /// <summary>
    /// This mirror is its own inverse, so putting it on both sides of a matrix carries the matrix
    /// from the engine's space to raylib's.
    /// </summary>
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>
    /// Must stay in ascending order, because Pick takes the first size that is large enough. The
    /// position here is also the second index into _fonts.
    /// </summary>
    private static readonly int[] FontSizes = [20, 44, 96];

    private readonly struct MeshDraw(Raylib_cs.Mesh mesh, Matrix4x4 transform, RColor color, Raylib_cs.Texture2D texture)
    {
        public readonly Raylib_cs.Mesh Mesh = mesh;
        public readonly Matrix4x4 Transform = transform;
        public readonly RColor Color = color;
        public readonly Raylib_cs.Texture2D Texture = texture;
    }

    private readonly record struct Billboard(Raylib_cs.Texture2D Texture, Vector3 Position, float Size, RColor Color);
    /// <summary>
    /// Text is zero-terminated UTF-8. Height is in world units and becomes pixels in Frame, by
    /// depth. A null Plate draws no background.
    /// </summary>
    private readonly record struct WorldText(byte[] Text, Vector3 Position, float Height, RColor Color, RColor? Plate);

    private enum UiKind { Picture, Shape, Sprite, Text }

    /// <summary>
    /// One flat record for all kinds of interface drawing; Kind decides which fields mean
    /// something, and the rest keep their defaults.
    /// </summary>
    private struct UiDraw
    {
        public UiKind Kind;
        /// <summary>
        /// For a Picture, X and Y are the pivot point that Origin refers to; for a Shape or Sprite
        /// they are the top left corner.
        /// </summary>
        public Rectangle Rect;
        public RColor Color;
        public ImageShape Shape;
        public float Radius;
        public float Outline;
        public RColor OutlineColor;
        public Raylib_cs.Texture2D Texture;
        /// <summary>
        /// Fractions of the texture for a Picture, scaled when drawn, but texels for a Sprite. A
        /// negative height flips the rows.
        /// </summary>
        public Rectangle Source;
        public float Rotation;
        public Vector2 Origin;
        public ETexture? Picture;
        public byte[]? Text;
        public int Face;
        public float Size;
        public Vector2 TextAt;
        /// <summary>
        /// In pixels from the top left of the phone picture; null means unclipped.
        /// </summary>
        public Rectangle? Clip;
    }

    private readonly List<MeshDraw> _meshes = new();
    private readonly List<Billboard> _billboards = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<UiDraw> _back = new();
    private readonly List<UiDraw> _front = new();
    private readonly Dictionary<EMesh, Raylib_cs.Mesh> _gpuMeshes = new();
    /// <summary>
    /// Uploaded once per engine texture and not refreshed afterwards; textures that change go
    /// through _pictures, which keeps the version last uploaded.
    /// </summary>
    private readonly Dictionary<ETexture, Raylib_cs.Texture2D> _gpuTextures = new();
    private readonly Dictionary<ETexture, (Raylib_cs.Texture2D Gpu, int Version)> _pictures = new();
    /// <summary>
    /// First index is the face (0 regular, 1 bold), second the position in FontSizes.
    /// </summary>
    private readonly Font[][] _fonts;
    private Raylib_cs.Material _material;
    private readonly Shader _lit;
    private Camera3D _camera;
    private RenderTexture2D _target;
    private readonly int _width, _height;
    private readonly float _fov;
    private RColor _background;
    private readonly Runtime _runtime;
    private readonly SitePictures _sitePictures = new();

    /// <summary>Takes the scene's draw list once; needs the open window (GL context).</summary>
    public BareRaylibLoop(Runtime runtime, SimulatedPhone? phone, string assetsFolder)
    {
        _runtime = runtime;
        _ = phone;
        _width = runtime.Screen.Width;
        _height = runtime.Screen.Height;
        _target = Raylib.LoadRenderTexture(_width, _height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        var codepoints = new List<int>();
        // The atlases hold just the glyphs listed here: printable ASCII, then Latin-1 and Latin
        // Extended-A, then a few signs. A new symbol in the interface has to be added to show up.
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 384; c++) codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2019, 0x2022, 0x2026, 0x25B2, 0x25BC, 0x2630, 0x2713, 0x00B0]);
        var cps = codepoints.ToArray();
        _fonts = new Font[2][];
        string[] files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];
        for (int f = 0; f < 2; f++)
        {
            _fonts[f] = new Font[FontSizes.Length];
            for (int s = 0; s < FontSizes.Length; s++)
            {
                var font = Raylib.LoadFontEx(Path.Combine(assetsFolder, files[f]), FontSizes[s], cps, cps.Length);
                // The mipmaps have to exist before the trilinear filter is set, since raylib falls
                // back to bilinear without them. The call also changes the texture's mipmap count,
                // so the font struct is stored after it.
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _fonts[f][s] = font;
            }
        }

        var scene = runtime.Scene!;
        _background = Rl(scene.BackgroundColor);
        _fov = 60;
        if (scene.MainCamera is { } camera)
        {
            var ct = camera.Transform;
            var p = ToDraw(ct.Position);
            _fov = camera.FieldOfView;
            // raylib wants a target point instead of a direction, so the target lies one unit
            // along the converted forward vector.
            _camera = new Camera3D(p, p + ToDraw(ct.Forward), ToDraw(ct.Up), camera.FieldOfView, CameraProjection.Perspective);
        }
        else _camera = new Camera3D(new Vector3(0, 1, 0), new Vector3(0, 1, -1), Vector3.UnitY, 60, CameraProjection.Perspective);
        SetLight(scene);
        foreach (var root in scene.Roots) Collect(root);
        // The fonts must be loaded by now, because CollectUi measures texts with them. The draw
        // list's order is kept, as it decides what covers what.
        foreach (var rect in runtime.UI.DrawList) CollectUi(rect);
    }

    public int Meshes => _meshes.Count;
    public int Billboards => _billboards.Count;
    public int Texts => _texts.Count;
    public int Interface => _back.Count + _front.Count;

    private void SetLight(Scene scene)
    {
        Light? light = null;
        // The first light found wins; once it is set, the remaining roots are not searched.
        foreach (var root in scene.Roots) light ??= FindLight(root);
        // The values for a scene without an enabled light. This direction is already in raylib's
        // space, while a light's own forward vector gets its Z negated below.
        Vector3 dir = Vector3.Normalize(new Vector3(0.3f, -1f, -0.5f)), color = new(0.55f);
        if (light is not null)
        {
            var f = light.Transform.Forward;
            dir = Vector3.Normalize(new Vector3(f.X, f.Y, -f.Z));
            color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        }
        var amb = scene.AmbientLight;
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "lightDir"), dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "lightColor"), color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "ambient"), new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
    }

    private static Light? FindLight(SceneObject o)
    {
        // An inactive object hides its whole subtree. A disabled light does not: the search then
        // goes on among the children.
        if (!o.ActiveSelf) return null;
        if (o.Get<Light>() is { Enabled: true } l) return l;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            if (FindLight(o.Transform.GetChild(i).Owner) is { } found) return found;
        return null;
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        foreach (var b in obj.Behaviours)
        {
            if (!b.Enabled) continue;
            switch (b)
            {
                case MeshRenderer { Visible: true } mr:
                    // A material without a texture gets a white one, so the shader's product of
                    // texture and colour leaves the colour as it is.
                    var tex = mr.Material.MainTexture is { } t ? GpuTexture(t, TextureWrap.Repeat) : WhiteTexture;
                    // A vertex is mirrored to the engine's space, transformed and mirrored back.
                    // The transpose is needed because System.Numerics multiplies row vectors and
                    // keeps the translation in the last row, while raylib expects it in the last
                    // column.
                    _meshes.Add(new MeshDraw(GpuMesh(mr.Mesh, mr.Material.MainTextureScale, mr.Material.MainTextureOffset),
                        Matrix4x4.Transpose(FlipZ * obj.Transform.LocalToWorld * FlipZ), Rl(mr.Material.Color), tex));
                    break;
                case SpriteRenderer { Visible: true, Sprite: not null } sr:
                    // DrawBillboard takes a single size, so the sprite's width, scaled by the
                    // object's X scale, is used.
                    _billboards.Add(new Billboard(GpuTexture(sr.Sprite.Texture, TextureWrap.Clamp), ToDraw(obj.Transform.Position), sr.Size.X * obj.Transform.LossyScale.X, Rl(sr.Color)));
                    break;
                case TextMesh tm when tm.Text.Length > 0:
                    _texts.Add(new WorldText(Utf8(tm.Text), ToDraw(obj.Transform.Position), tm.CharacterSize * obj.Transform.LossyScale.Y, Rl(tm.Color),
                        tm.Background is { } bg ? Rl(bg) : null));
                    break;
            }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).Owner);
    }

    /// <summary>
    /// Starts at the object itself and climbs, so the nearest canvas decides.
    /// </summary>
    private static Canvas? CanvasOf(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (o.Get<Canvas>() is { } c) return c;
        return null;
    }

    private void CollectUi(UIRect rect)
    {
        if (!rect.Owner.ActiveInHierarchy) return;
        // A canvas with a negative sort order is drawn behind the 3D scene. Order zero and above,
        // or no canvas at all, goes in front.
        var into = CanvasOf(rect.Owner) is { SortOrder: < 0 } ? _back : _front;
        var r = rect.ScreenRect;
        // Screen rectangles count Y from the bottom, raylib from the top: on a screen 1920 high, a
        // box at Y 100 with height 50 starts at 1920 - 100 - 50 = 1770.
        var box = new Rectangle(r.X, _height - r.Y - r.Height, r.Width, r.Height);
        // Pixels per layout unit: a rectangle 200 units wide shown 300 pixels wide gives 1.5, so a
        // font size of 20 becomes 30 pixels. A width near zero gives 1 and avoids the division.
        float ppu = rect.Rect.Width > 0.001f ? r.Width / rect.Rect.Width : 1f;
        // Rotated rectangles (the camera feed turned upright) turn about their pivot, as the program draws them.
        float rotation = -rect.ScreenRotation;
        var origin = new Vector2(r.Width * rect.Pivot.X, r.Height * (1 - rect.Pivot.Y));
        // raylib puts Origin at the rectangle's X and Y and turns about it. Moving the box by the
        // same origin therefore leaves an unrotated picture exactly where it was.
        var rotated = new Rectangle(box.X + origin.X, box.Y + origin.Y, box.Width, box.Height);
        // Marks where this rectangle's entries begin, so that the clip below is given to them and
        // not to earlier ones.
        int first = into.Count;
        foreach (var b in rect.Owner.Behaviours)
        {
            switch (b)
            {
                case UIRawImage { Enabled: true } raw:
                {
                    // Without a texture, Picture stays null and DrawUi fills the rectangle with
                    // the colour.
                    var d = new UiDraw { Kind = UiKind.Picture, Rect = rotated, Rotation = rotation, Origin = origin, Color = Rl(raw.Color) };
                    if (raw.Texture is { } picture)
                    {
                        d.Picture = picture;
                        var uv = raw.UvRect;
                        // Texture coordinates, turned into texels of whichever texture is drawn (the camera's GPU
                        // picture is smaller than the camera's reported size).
                        // Rows are stored bottom first, so the picture is drawn flipped, as the phone picture is.
                        d.Source = new Rectangle(uv.X, uv.Y, uv.Width, -uv.Height);
                    }
                    into.Add(d);
                    break;
                }
                case UIImage { Enabled: true } image:
                {
                    var d = new UiDraw
                    {
                        Kind = image.Sprite is null ? UiKind.Shape : UiKind.Sprite, Rect = box, Color = Rl(image.Color), Shape = image.Shape,
                        Radius = image.CornerRadius * ppu, Outline = image.Outline * ppu, OutlineColor = Rl(image.OutlineColor),
                    };
                    if (image.Sprite is { } sprite)
                    {
                        d.Texture = GpuTexture(sprite.Texture, TextureWrap.Clamp);
                        var t = sprite.Texture;
                        // The negative height makes raylib sample from the other end. With a
                        // texture 64 high and V from 0.25 to 0.75, Y is 16 and the height -32, so
                        // the top edge reads row 48 and the bottom edge row 16.
                        d.Source = new Rectangle(sprite.UvMin.X * t.Width, sprite.UvMin.Y * t.Height, (sprite.UvMax.X - sprite.UvMin.X) * t.Width, -(sprite.UvMax.Y - sprite.UvMin.Y) * t.Height);
                    }
                    into.Add(d);
                    break;
                }
                case UIText { Enabled: true } text when text.Text.Length > 0:
                {
                    int face = text.Bold ? 1 : 0;
                    float size = text.FontSize * ppu;
                    var font = _fonts[face][Pick(size)];
                    // Measured with the atlas that DrawUi will pick for the same face and size, so
                    // the breaks and the alignment match what is drawn.
                    string laid = text.Wrap ? Wrap(font, text.Text, size, box.Width) : text.Text;
                    var extent = Raylib.MeasureTextEx(font, laid, size, 0);
                    // The alignment is read as a 3 × 3 grid, row by row from the top left: 5 gives
                    // column 5 % 3 = 2 (right) and row 5 / 3 = 1 (middle). Reordering the enum
                    // would move texts.
                    int align = (int)text.Alignment;
                    float x = (align % 3) switch { 0 => box.X, 1 => box.X + (box.Width - extent.X) / 2, _ => box.X + box.Width - extent.X };
                    float y = (align / 3) switch { 0 => box.Y, 1 => box.Y + (box.Height - extent.Y) / 2, _ => box.Y + box.Height - extent.Y };
                    into.Add(new UiDraw { Kind = UiKind.Text, Text = Utf8(laid), Face = face, Size = size, TextAt = new Vector2(x, y), Color = Rl(text.Color) });
                    break;
                }
            }
        }
        var clip = rect.ClipRect;
        // A clip of 1e8 or wider counts as no clip.
        if (clip.Width < 1e8f)
        {
            var c = new Rectangle(clip.X, _height - clip.YMax, clip.Width, clip.Height);
            for (int i = first; i < into.Count; i++) into[i] = into[i] with { Clip = c };
        }
    }

    private static int Pick(float pixelSize)
    {
        // Accepts an atlas up to about 5% too small before going to the next: 46 pixels needs 43.7
        // and takes 44, while 47 needs 44.65 and takes 96. Anything larger uses the last atlas,
        // enlarged.
        for (int i = 0; i < FontSizes.Length; i++)
            if (FontSizes[i] >= pixelSize * 0.95f) return i;
        return FontSizes.Length - 1;
    }

    /// <summary>Breaks a text into lines at spaces so it fits the box (once, at construction).</summary>
    private static string Wrap(Font font, string text, float size, float width)
    {
        var sb = new StringBuilder();
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            string tryLine = line.Length == 0 ? word : line + " " + word;
            // The line must already hold something before it is broken, so a word wider than the
            // box gets a line of its own and is not cut.
            if (line.Length > 0 && Raylib.MeasureTextEx(font, tryLine, size, 0).X > width)
            {
                sb.Append(line).Append('\n');
                line.Clear().Append(word);
            }
            else line.Clear().Append(tryLine);
        }
        return sb.Append(line).ToString();
    }

    private static byte[] Utf8(string s)
    {
        // The extra byte stays zero and ends the string for raylib's C functions: "é" becomes C3
        // A9 00.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private Raylib_cs.Mesh GpuMesh(EMesh source, Vector2 tiling, Vector2 offset)
    {
        if (_gpuMeshes.TryGetValue(source, out var m)) return m;
        var v = source.Vertices;
        var n = source.Normals;
        var uv = source.Uvs;
        var tris = source.Triangles;
        var mesh = new Raylib_cs.Mesh(v.Length, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var verts = mesh.VerticesAs<Vector3>();
        var norms = mesh.NormalsAs<Vector3>();
        var texs = mesh.TexCoordsAs<Vector2>();
        // Indices are 16 bits wide, so a mesh may have at most 65,536 vertices.
        var idx = mesh.IndicesAs<ushort>();
        for (int k = 0; k < v.Length; k++)
        {
            verts[k] = ToDraw(v[k]);
            // A vertex without a normal points up, and one without texture coordinates uses zero,
            // which leaves just the offset.
            norms[k] = k < n.Length ? ToDraw(n[k]) : Vector3.UnitY;
            texs[k] = (k < uv.Length ? uv[k] : Vector2.Zero) * tiling + offset;
        }
        // Negating Z turns the winding: each triangle is written the other way round.
        for (int k = 0; k < tris.Length; k += 3)
        {
            idx[k] = (ushort)tris[k];
            idx[k + 1] = (ushort)tris[k + 2];
            idx[k + 2] = (ushort)tris[k + 1];
        }
        // The upload writes the GPU ids into the struct, so the mesh is cached after it. A cached
        // copy taken earlier could not be drawn.
        Raylib.UploadMesh(ref mesh, false);
        _gpuMeshes[source] = mesh;
        return mesh;
    }

    private unsafe Raylib_cs.Texture2D GpuTexture(ETexture source, TextureWrap wrap)
    {
        if (_gpuTextures.TryGetValue(source, out var t)) return t;
        var format = source.Format == TextureFormat.Rgb24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        // The pixels are pinned for the upload alone. The image borrows the managed array, so it
        // must not be given to UnloadImage.
        fixed (byte* pixels = source.Pixels)
            t = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = format });
        Raylib.SetTextureFilter(t, source.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, wrap);
        _gpuTextures[source] = t;
        return t;
    }

    /// <summary>
    /// This texture belongs to raylib. It stays out of _gpuTextures so that Dispose does not unload
    /// it.
    /// </summary>
    private static Raylib_cs.Texture2D WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The camera picture's GPU copy, uploaded again whenever the camera delivered a new picture.</summary>
    private unsafe Raylib_cs.Texture2D PictureTexture(ETexture source)
    {
        var format = source.Format == TextureFormat.Rgb24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        if (_pictures.TryGetValue(source, out var e))
        {
            if (e.Version == source.Version) return e.Gpu;
            // The same size is overwritten in place; another size needs a new texture, and the old
            // one is unloaded first.
            if (e.Gpu.Width == source.Width && e.Gpu.Height == source.Height)
            {
                fixed (byte* pixels = source.Pixels) Raylib.UpdateTexture(e.Gpu, pixels);
                // The tuple is a value, so the new version has to be written back, or the picture
                // would be uploaded again every frame.
                _pictures[source] = (e.Gpu, source.Version);
                return e.Gpu;
            }
            Raylib.UnloadTexture(e.Gpu);
        }
        Raylib_cs.Texture2D t;
        fixed (byte* pixels = source.Pixels)
            t = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = format });
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _pictures[source] = (t, source.Version);
        return t;
    }

    /// <summary>
    /// Serves points and directions alike. The mirror reverses handedness, which is why GpuMesh
    /// swaps two indices of each triangle.
    /// </summary>
    private static Vector3 ToDraw(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Clamped first, because a value above 1 would not fit the byte. The cast truncates: 0.5 gives
    /// 127.
    /// </summary>
    private static RColor Rl(EColor c) => new((byte)(Math.Clamp(c.R, 0, 1) * 255), (byte)(Math.Clamp(c.G, 0, 1) * 255), (byte)(Math.Clamp(c.B, 0, 1) * 255), (byte)(Math.Clamp(c.A, 0, 1) * 255));

    /// <summary>
    /// The simulated camera's work of this frame, as the program's renderer does it: the GPU draws the camera's newest
    /// frame into its picture when the camera took one (its own copy, so each loop draws every frame once). The
    /// camera takes its frames in the program's frames, which alternate with ours.
    /// </summary>
    private void CameraWork() => _sitePictures.Prepare(_runtime);

    /// <summary>One frame: the camera's work, the picture drawn, then shown scaled and letterboxed in the window.</summary>
    public void Frame()
    {
        // Comes first because DrawUi looks up the camera's texture in _sitePictures and should
        // find this frame's picture there.
        CameraWork();
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(_background);
        DrawUi(_back);
        Raylib.BeginMode3D(_camera);
        foreach (ref readonly var m in CollectionsMarshal.AsSpan(_meshes))
        {
            unsafe
            {
                // All meshes share one material, so its colour and texture are set anew before
                // each draw.
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color;
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture;
            }
            Raylib.DrawMesh(m.Mesh, _material, m.Transform);
        }
        Rlgl.DisableDepthMask();
        // The pictures' rows are stored bottom first, so these show upside down: the same pixels' worth of drawing
        // (raylib's billboard drops a quad whose source is flipped).
        foreach (var b in _billboards) Raylib.DrawBillboard(_camera, b.Texture, b.Position, b.Size, b.Color);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        // Distance to the image plane in pixels, from the vertical field of view: 1920 high at 60
        // degrees gives 960 / tan 30° = 1663. A text 0.2 high at depth 10 is then 0.2 × 1663 / 10
        // = 33 pixels.
        float focal = _height / 2f / MathF.Tan(_fov * MathF.PI / 360f);
        var forward = Vector3.Normalize(_camera.Target - _camera.Position);
        foreach (var t in _texts)
        {
            // Depth is measured along the view axis, not as the straight distance, as perspective
            // needs. Texts at or behind the camera are skipped, which also keeps the division
            // below away from zero.
            float depth = Vector3.Dot(t.Position - _camera.Position, forward);
            if (depth <= 0.01f) continue;
            // Uses the phone picture's size, not the window's, since the texts are drawn into
            // _target. They come after the 3D mode, so meshes do not hide them.
            var s = Raylib.GetWorldToScreenEx(t.Position, _camera, _width, _height);
            float size = t.Height * focal / depth;
            var font = _fonts[0][Pick(size)];
            DrawText(font, t.Text, s, size, t.Color, t.Plate);
        }
        DrawUi(_front);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.DarkGray);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The smaller ratio fits the whole picture: 1080 × 1920 in a window of 1000 × 960 gives
        // 0.5, so 540 × 960 with 230 pixels free on either side.
        float scale = MathF.Min((float)w / _width, (float)h / _height);
        var dest = new Rectangle((w - _width * scale) / 2, (h - _height * scale) / 2, _width * scale, _height * scale);
        // A render texture's rows start at the bottom in OpenGL, so the negative source height
        // turns the picture upright.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height), dest, Vector2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>A world text centred at a screen point, on its plate.</summary>
    private static unsafe void DrawText(Font font, byte[] text, Vector2 centre, float size, RColor color, RColor? plate)
    {
        fixed (byte* p = text)
        {
            var extent = Raylib.MeasureTextEx(font, (sbyte*)p, size, 0);
            var at = centre - extent / 2;
            if (plate is { } pc)
            {
                float pad = size * 0.3f;
                Raylib.DrawRectangleRec(new Rectangle(at.X - pad, at.Y - pad, extent.X + 2 * pad, extent.Y + 2 * pad), pc);
            }
            Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0, color);
        }
    }

    private void DrawUi(List<UiDraw> list)
    {
        bool clipped = false;
        foreach (ref readonly var u in CollectionsMarshal.AsSpan(list))
        {
            // A new clip simply replaces the one before. Scissoring ends at the first entry
            // without a clip, or after the loop, so that it does not cut later drawing.
            if (u.Clip is { } c) { Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height); clipped = true; }
            else if (clipped) { Raylib.EndScissorMode(); clipped = false; }
            switch (u.Kind)
            {
                case UiKind.Picture:
                    if (u.Picture is { } picture)
                    {
                        // A picture the GPU has drawn is preferred; other textures are uploaded
                        // from their pixels.
                        var gpu = _sitePictures.TryGetTexture(picture, out var drawn) ? drawn : PictureTexture(picture);
                        var src = new Rectangle(u.Source.X * gpu.Width, u.Source.Y * gpu.Height, u.Source.Width * gpu.Width, u.Source.Height * gpu.Height);
                        Raylib.DrawTexturePro(gpu, src, u.Rect, u.Origin, u.Rotation, u.Color);
                    }
                    else Raylib.DrawRectanglePro(u.Rect, u.Origin, u.Rotation, u.Color);
                    break;
                case UiKind.Sprite:
                    Raylib.DrawTexturePro(u.Texture, u.Source, u.Rect, Vector2.Zero, 0, u.Color);
                    if (u.Outline > 0) Outline(u);
                    break;
                case UiKind.Shape:
                    Shape(u);
                    if (u.Outline > 0) Outline(u);
                    break;
                case UiKind.Text:
                    unsafe
                    {
                        fixed (byte* p = u.Text)
                        {
                            // The line spacing is global state in raylib, so it is set for each
                            // text before drawing: size 20 gives 23.
                            Raylib.SetTextLineSpacing((int)(u.Size * 1.16f));
                            Raylib.DrawTextEx(_fonts[u.Face][Pick(u.Size)], (sbyte*)p, u.TextAt, u.Size, 0, u.Color);
                        }
                    }
                    break;
            }
        }
        if (clipped) Raylib.EndScissorMode();
    }

    /// <summary>
    /// raylib takes the corner as a fraction of half the shorter side: radius 12 on 200 × 48 gives
    /// 24 / 48 = 0.5. The lower bound of 1 avoids dividing by zero on an empty rectangle.
    /// </summary>
    private static float Roundness(in UiDraw u) => Math.Clamp(2 * u.Radius / MathF.Max(1, MathF.Min(u.Rect.Width, u.Rect.Height)), 0, 1);

    private static void Shape(in UiDraw u)
    {
        // An invisible fill is skipped, but DrawUi still draws the outline.
        if (u.Color.A == 0) return;
        switch (u.Shape)
        {
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)(u.Rect.X + u.Rect.Width / 2), (int)(u.Rect.Y + u.Rect.Height / 2), u.Rect.Width / 2, u.Rect.Height / 2, u.Color);
                break;
            case ImageShape.Rounded when u.Radius > 0.5f:
                // Corner segments grow with the radius, within 3 to 20: radius 12 gives 4. A
                // radius of half a pixel or less is drawn as a plain rectangle.
                Raylib.DrawRectangleRounded(u.Rect, Roundness(u), Math.Clamp((int)(u.Radius / 2.5f), 3, 20), u.Color);
                break;
            default:
                Raylib.DrawRectangleRec(u.Rect, u.Color);
                break;
        }
    }

    private static void Outline(in UiDraw u)
    {
        switch (u.Shape)
        {
            case ImageShape.Circle:
            {
                var c = new Vector2(u.Rect.X + u.Rect.Width / 2, u.Rect.Y + u.Rect.Height / 2);
                float r = MathF.Min(u.Rect.Width, u.Rect.Height) / 2;
                Raylib.DrawRing(c, r - u.Outline, r, 0, 360, 64, u.OutlineColor);
                break;
            }
            case ImageShape.Rounded when u.Radius > 0.5f:
                // raylib draws these lines outside the given rectangle, so it is shrunk by the
                // outline to end at the shape's edge: 100 × 40 with outline 2 becomes 96 × 36.
                // DrawRectangleLinesEx below draws inwards and needs no shrinking.
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(u.Rect.X + u.Outline, u.Rect.Y + u.Outline, u.Rect.Width - 2 * u.Outline, u.Rect.Height - 2 * u.Outline),
                    Roundness(u), Math.Clamp((int)(u.Radius / 2.5f), 3, 20), u.Outline, u.OutlineColor);
                break;
            default:
                Raylib.DrawRectangleLinesEx(u.Rect, u.Outline, u.OutlineColor);
                break;
        }
    }

    /// <summary>Saves the bare loop's phone picture as PNG, to compare with the program's.</summary>
    public void SaveScreenshot(string path)
    {
        // Reads back what the last Frame left in _target, so call Frame first. The rows come
        // bottom first and are flipped before export.
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>Frame times in milliseconds, after a warm-up.</summary>
    public double[] Measure(int frames)
    {
        // These frames are not timed, so first-use costs such as compiling methods and uploading
        // pictures stay out of the result.
        for (int i = 0; i < 60; i++) Frame();
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            Frame();
            // Wall time of the whole Frame, including the buffer swap and any wait in it. The
            // times stay in the order they were taken.
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        return times;
    }

    /// <summary>
    /// Call it while the window is still open, as unloading needs the GL context. The runtime
    /// belongs to the caller and is left alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _gpuMeshes.Values) Raylib.UnloadMesh(m);
        foreach (var t in _gpuTextures.Values) Raylib.UnloadTexture(t);
        foreach (var (t, _) in _pictures.Values) Raylib.UnloadTexture(t);
        foreach (var face in _fonts) foreach (var f in face) Raylib.UnloadFont(f);
        _sitePictures.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadRenderTexture(_target);
    }
}
