using System.Numerics;
using Raylib_cs;
using Velmoran.Desktop.Location;
using ETexture = Velmoran.Engine.Graphics.Texture2D;
using Material = Raylib_cs.Material;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// Draws the simulated cameras' pictures with the GPU: each camera texture that a frame shows gets a 640 × 480
/// render texture holding what the phone's camera sees of the valley from its place and pose, lit by the sun of its
/// local time, turned as the sensor delivers it. A picture is drawn again only when its camera has taken a new frame
/// and only in frames that draw it (in a window every frame, headless only the frames whose picture is read).
/// The site itself is built and uploaded once, the first time a camera picture is shown. Needs the GL context of
/// the drawing that owns it; its methods run on that thread.
/// </summary>
public sealed unsafe class SitePictures : IDisposable
{
    private struct Slot
    {
        public ETexture Texture;
        public SimulatedCameraTexture Camera;
        public RenderTexture2D Target;
        public int DrawnFrame;
        public long LastShown;
        public CameraShot Drawn;
        /// <summary>The picture's depth is a texture that can be read (see <see cref="TryGetDepth"/>).</summary>
        public bool HasDepth;
        /// <summary>Where the picture is drawn with smooth edges before it is resolved into <see cref="Target"/>; none (0) where that cannot be made.</summary>
        public Multisampled Smooth;
        /// <summary>The half-size picture drawn while the phone moves; none (0) until it first moves.</summary>
        public RenderTexture2D Moving;
        /// <summary>The picture drawn last: <see cref="Target"/> or <see cref="Moving"/>.</summary>
        public RenderTexture2D Shown;
    }

    /// <summary>A framebuffer of multisampled colour and depth buffers, the size of a picture.</summary>
    private readonly record struct Multisampled(uint Framebuffer, uint Colour, uint Depth)
    {
        public const int Samples = 4;

        public static Multisampled Make(int width, int height)
        {
            if (!Rendering.GlDirect.CanMultisample) return default;
            uint fbo = Rlgl.LoadFramebuffer();
            if (fbo == 0) return default;
            var m = new Multisampled(fbo, Rendering.GlDirect.AttachMultisampled(fbo, width, height, Samples, false),
                Rendering.GlDirect.AttachMultisampled(fbo, width, height, Samples, true));
            if (m.Colour != 0 && m.Depth != 0 && Rlgl.FramebufferComplete(fbo)) return m;
            m.Free();
            return default;
        }

        public void Free()
        {
            if (Framebuffer == 0) return;
            Rendering.GlDirect.DeleteRenderbuffer(Colour);
            Rendering.GlDirect.DeleteRenderbuffer(Depth);
            Rlgl.UnloadFramebuffer(Framebuffer);
        }

        /// <summary>The framebuffer as raylib draws into one (its size from the picture's).</summary>
        public RenderTexture2D AsTarget(in RenderTexture2D picture) => new() { Id = Framebuffer, Texture = picture.Texture, Depth = picture.Depth };
    }

    private readonly List<Slot> _slots = new(2);
    private long _frame;
    private bool _built;
    private SiteGeometry? _geometry;
    private Raylib_cs.Mesh _water, _things, _steam, _sky;
    /// <summary>The ground's pieces and their trees, each with the box around it, culled against each picture's view.</summary>
    private Piece[] _groundPieces = [], _foliagePieces = [];

    private struct Piece
    {
        public Raylib_cs.Mesh Mesh;
        public Vector3 Min, Max;
    }
    private Raylib_cs.Texture2D _albedo, _atlas, _noise;
    private Shader _world, _waterShader, _skyShader, _steamShader;
    private Material _worldMaterial, _waterMaterial, _skyMaterial, _steamMaterial;
    private Shader[] _shaders = [];

    /// <summary>
    /// Every picture shows the site, waiting for it to be built the first time (runs without a window, whose pictures
    /// are all read). Off in a window, where the camera shows a plain picture until the site is ready.
    /// </summary>
    public bool WaitForSite { get; set; } = true;

    private bool _wait = true;

    /// <summary>Pictures drawn so far (a picture is drawn once per new camera frame that is shown).</summary>
    public int PicturesDrawn { get; private set; }

    /// <summary>Draws the pictures of the camera textures in <paramref name="drawList"/> whose camera has a new frame; call before the frame's drawing starts.</summary>
    public void Prepare(Runtime runtime)
    {
        _frame++;
        // The site is built on a worker once the first frames are shown, so building it does not slow the window's
        // start; a camera shown earlier starts it at once.
        if (_frame == BuildAfterFrames) Building();
        // A picture that is asked for (a screenshot) waits for the site; one only shown may show it a moment later.
        _wait = WaitForSite || runtime.IsPictureWanted;
        _read = runtime.IsPictureWanted;
        var drawList = runtime.UI.DrawList;
        for (int i = 0; i < drawList.Count; i++)
        {
            var rect = drawList[i];
            if (rect.IsDestroyed || !rect.Owner.ActiveInHierarchy) continue;
            var behaviours = rect.Owner.Behaviours;
            for (int j = 0; j < behaviours.Count; j++)
                if (behaviours[j] is UIRawImage { Enabled: true, Texture: { } t } && SimulatedCameraTexture.ForTexture(t) is { } camera)
                    Show(t, camera);
        }
        // Pictures not shown for a while let their render texture go.
        for (int i = _slots.Count - 1; i >= 0; i--)
        {
            if (_frame - _slots[i].LastShown <= 300) continue;
            Unload(_slots[i]);
            _slots.RemoveAt(i);
        }
    }

    /// <summary>The GPU picture of a camera texture drawn by <see cref="Prepare"/>; false for any other texture.</summary>
    public bool TryGetTexture(ETexture texture, out Raylib_cs.Texture2D gpu)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            if (!ReferenceEquals(_slots[i].Texture, texture)) continue;
            gpu = _slots[i].Shown.Id != 0 ? _slots[i].Shown.Texture : _slots[i].Target.Texture;
            return true;
        }
        gpu = default;
        return false;
    }

    /// <summary>
    /// The depth of a camera texture's picture, drawn by <see cref="Prepare"/> with a site: false for any other texture,
    /// for a camera that gives no depth, and while the picture shows no site yet.
    /// </summary>
    public bool TryGetDepth(ETexture texture, out PictureDepth depth)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            if (!ReferenceEquals(_slots[i].Texture, texture)) continue;
            if (!_slots[i].HasDepth || _slots[i].DrawnFrame < 0 || _slots[i].Shown.Depth.Id == 0) break;
            depth = new PictureDepth(_slots[i].Shown.Depth.Id, NearClip, FarClip, UnitsPerMetre);
            return true;
        }
        depth = default;
        return false;
    }

    private static void Unload(in Slot slot)
    {
        Raylib.UnloadRenderTexture(slot.Target);
        if (slot.Moving.Id != 0) Raylib.UnloadRenderTexture(slot.Moving);
        slot.Smooth.Free();
    }

    /// <summary>The picture's clip range, metres.</summary>
    private const float NearClip = 0.25f, FarClip = 9000f;

    /// <summary>AR scene units per ground metre: a unit is cos(latitude) metres.</summary>
    private static readonly float UnitsPerMetre = (float)(1.0 / Math.Cos(SiteFacts.StartLatitude * Math.PI / 180.0));

    /// <summary>A picture whose depth is a texture (a render texture's usual depth is a buffer that cannot be read).</summary>
    private static RenderTexture2D LoadTargetWithDepth(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Raylib_cs.Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        // Sized, so that a multisampled picture's depth can be resolved into it.
        Rendering.GlDirect.MakeDepth24(depth, width, height);
        target.Depth = new Raylib_cs.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 }; // 19: how raylib marks a depth texture
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Draws a camera's current frame now (tests and tools; frames use <see cref="Prepare"/>) and returns its picture.</summary>
    public RenderTexture2D Draw(SimulatedCameraTexture camera)
    {
        _frame++;
        _wait = true;
        _drawing = true;
        try { Show(camera.Texture, camera); }
        finally { _drawing = false; }
        for (int i = 0; i < _slots.Count; i++)
            if (ReferenceEquals(_slots[i].Camera, camera)) return _slots[i].Target;
        return default;
    }

    /// <summary>This frame's picture is read (<see cref="Prepare"/>), or a picture is drawn for a caller (<see cref="Draw"/>).</summary>
    private bool _read, _drawing;

    private void Show(ETexture texture, SimulatedCameraTexture camera)
    {
        int index = -1;
        for (int i = 0; i < _slots.Count; i++)
            if (ReferenceEquals(_slots[i].Texture, texture)) { index = i; break; }
        if (index < 0)
        {
            var sharp = NewPicture(PictureWidth, PictureHeight, camera.GivesDepth);
            _slots.Add(new Slot
            {
                Texture = texture, Camera = camera, Target = sharp, DrawnFrame = -1,
                HasDepth = camera.GivesDepth && sharp.Depth.Id != 0,
            });
            index = _slots.Count - 1;
        }
        var slot = _slots[index];
        slot.LastShown = _frame;
        if (camera.FrameCount > 0 && slot.DrawnFrame != camera.FrameCount && (slot.DrawnFrame < 0 || Changed(slot.Drawn, camera.Shot)) &&
            EnsureBuilt(_wait))
        {
            // A picture that is read (a photo, a screenshot) is drawn sharp with smooth edges; one only shown is drawn
            // at the sensor's size standing still and at half of it while the phone moves, which a moving picture
            // does not show, to stay within the frame's time.
            bool read = _read || _drawing;
            bool moving = slot.DrawnFrame >= 0 && Moved(slot.Drawn, camera.Shot);
            if (read && slot.Smooth.Framebuffer == 0) slot.Smooth = Multisampled.Make(PictureWidth, PictureHeight);
            if (read && slot.Smooth.Framebuffer != 0)
            {
                Render(slot.Smooth.AsTarget(slot.Target), camera.Shot);
                Rendering.GlDirect.Resolve(slot.Smooth.Framebuffer, slot.Target.Id, PictureWidth, PictureHeight, slot.HasDepth);
                slot.Shown = slot.Target;
            }
            else if (moving && !read)
            {
                if (slot.Moving.Id == 0) slot.Moving = NewPicture(PictureWidth / 2, PictureHeight / 2, slot.HasDepth);
                Render(slot.Moving, camera.Shot);
                slot.Shown = slot.Moving;
            }
            else
            {
                Render(slot.Target, camera.Shot);
                slot.Shown = slot.Target;
            }
            slot.DrawnFrame = camera.FrameCount;
            slot.Drawn = camera.Shot;
            PicturesDrawn++;
        }
        _slots[index] = slot;
    }

    /// <summary>A picture to draw into, with its depth as a texture when asked, showing a camera starting until the first drawing.</summary>
    private static RenderTexture2D NewPicture(int width, int height, bool depth)
    {
        var target = depth ? LoadTargetWithDepth(width, height) : Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        // Until the first picture: a hazy sky over dim ground, as a camera shows while it starts.
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(150, 165, 180, 255));
        Raylib.DrawRectangle(width / 2, 0, width / 2, height, new Raylib_cs.Color(80, 92, 70, 255));
        Raylib.EndTextureMode();
        return target;
    }

    /// <summary>Pixels of the GPU picture: the sensor's own 640 × 480, as the device reports it.</summary>
    public const int PictureWidth = SimulatedCameras.NativeWidth, PictureHeight = SimulatedCameras.NativeHeight;

    /// <summary>Seconds between pictures of a phone that stands still (steam and clouds still drift).</summary>
    public const double StillRefresh = 0.2;

    /// <summary>
    /// A new camera frame is drawn when the phone has moved or turned since the last picture, or, standing still,
    /// when <see cref="StillRefresh"/> has passed: a frame that would look the same costs nothing.
    /// </summary>
    private static bool Changed(in CameraShot drawn, in CameraShot now) =>
        now.Seconds - drawn.Seconds >= StillRefresh - 1e-9 || Moved(drawn, now);

    /// <summary>The phone moved or turned since the picture was drawn.</summary>
    private static bool Moved(in CameraShot drawn, in CameraShot now)
    {
        if (now.Rotation != drawn.Rotation) return true;
        var (e, n) = GeoMath.Delta(drawn.Latitude, drawn.Longitude, now.Latitude, now.Longitude);
        if (e * e + n * n > 0.02 * 0.02) return true;
        return MathF.Abs(Quaternion.Dot(drawn.View, now.View)) < 0.9999995f; // about 0.1°
    }

    // ---- drawing one picture ----

    private static readonly Matrix4x4 Identity = Matrix4x4.Identity;

    private void Render(RenderTexture2D target, in CameraShot shot)
    {
        var terrain = _geometry!.Terrain;
        var at = SiteTerrain.Local(shot.Latitude, shot.Longitude);
        float ground = terrain.Height(at.X, at.Y);
        if (terrain.IsWater(at.X, at.Y)) ground = MathF.Max(ground, terrain.LakeLevel);
        var eye = new Vector3(at.X, ground + EyeHeight, -at.Y);

        static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
        var forward = Gl(Vector3.Transform(Vector3.UnitZ, shot.View));
        var right = Gl(Vector3.Transform(Vector3.UnitX, shot.View));
        var up = Gl(Vector3.Transform(Vector3.UnitY, shot.View));
        // The sensor lies turned in the phone: the texture's up is the picture's right for a rotation of 90.
        var textureUp = shot.Rotation switch { 90 => right, 270 => -right, 180 => -up, _ => up };
        var textureRight = Vector3.Normalize(Vector3.Cross(forward, textureUp));
        bool sideways = shot.Rotation is 90 or 270;
        float tanV = MathF.Tan(SiteViewFieldOfView * 0.5f * VectorMath.Deg2Rad);
        float aspect = (float)PictureWidth / PictureHeight;
        // Upright: the field of view is the picture's height; sideways that height lies along the texture's width.
        float tx = sideways ? tanV : tanV * aspect;
        float ty = sideways ? tanV / aspect : tanV;

        var sun = SunPosition.Direction(shot.LocalTime, shot.Latitude, shot.Longitude);
        var sunGl = Gl(sun);
        var light = SkyLight.For(sun.Y);
        float time = (float)(shot.Seconds % 3600.0);

        Raylib.BeginTextureMode(target);
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        const double near = NearClip, far = FarClip;
        Rlgl.Frustum(-near * tx, near * tx, -near * ty, near * ty, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Matrix4x4.CreateLookAt(eye, eye + forward, textureUp)));
        Rlgl.DisableBackfaceCulling();

        foreach (var s in _shaders)
        {
            Set(s, "sunDir", sunGl);
            Set(s, "sunColor", light.Sun);
            Set(s, "ambient", light.Ambient);
            Set(s, "fogColor", light.Fog);
            Set(s, "eye", eye);
            Set(s, "fogDensity", 1f / 2600f);
            Set(s, "exposure", light.Exposure);
        }
        // Sky first, behind everything.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Set(_skyShader, "forward", forward);
        Set(_skyShader, "right", textureRight);
        Set(_skyShader, "up", textureUp);
        Raylib.SetShaderValue(_skyShader, Raylib.GetShaderLocation(_skyShader, "tanHalf"), new Vector2(tx, ty), ShaderUniformDataType.Vec2);
        Set(_skyShader, "zenith", light.Zenith);
        Set(_skyShader, "horizon", light.Horizon);
        Set(_skyShader, "time", time);
        Set(_skyShader, "stars", light.Stars);
        Set(_skyShader, "glow", light.Glow);
        Raylib.DrawMesh(_sky, _skyMaterial, Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        Set(_world, "mode", 0);
        _worldMaterial.Maps[0].Texture = _albedo;
        var view = new ViewCone(eye, forward, textureRight, textureUp, tx * 1.02f, ty * 1.02f);
        DrawPieces(_groundPieces, _worldMaterial, view);
        Set(_world, "mode", 1);
        Raylib.DrawMesh(_things, _worldMaterial, Identity);
        Set(_world, "mode", 2);
        _worldMaterial.Maps[0].Texture = _atlas;
        DrawPieces(_foliagePieces, _worldMaterial, view);

        Set(_waterShader, "zenith", light.Zenith);
        Set(_waterShader, "horizon", light.Horizon);
        Set(_waterShader, "time", time);
        Raylib.DrawMesh(_water, _waterMaterial, Identity);

        Rlgl.DisableDepthMask();
        Set(_steamShader, "right", textureRight);
        Set(_steamShader, "up", textureUp);
        Set(_steamShader, "time", time);
        Raylib.DrawMesh(_steam, _steamMaterial, Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Vertical field of view of the upright picture, degrees (that of the AR camera).</summary>
    public const float SiteViewFieldOfView = 60f;

    /// <summary>
    /// Metres from the ground to the phone: where the AR camera stands, one scene unit up (cos(latitude) metres), so
    /// that content on the AR ground stands on the valley's ground where the camera picture shows it.
    /// </summary>
    public static readonly float EyeHeight = (float)Math.Cos(SiteFacts.StartLatitude * Math.PI / 180.0);

    private void Set(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Location(s, name), v, ShaderUniformDataType.Vec3);
    private void Set(Shader s, string name, float v) => Raylib.SetShaderValue(s, Location(s, name), v, ShaderUniformDataType.Float);
    private void Set(Shader s, string name, int v) => Raylib.SetShaderValue(s, Location(s, name), v, ShaderUniformDataType.Int);

    // Per drawing: shader ids are the context's own, and another context may give the same id to another shader.
    private readonly Dictionary<(uint, string), int> _locations = new();

    private int Location(Shader s, string name)
    {
        if (_locations.TryGetValue((s.Id, name), out int at)) return at;
        at = Raylib.GetShaderLocation(s, name);
        _locations[(s.Id, name)] = at;
        return at;
    }

    // ---- building the site once ----

    /// <summary>
    /// Whether the site is on the GPU, taking the next upload steps if not. The site is worked out on a worker from the
    /// moment this drawing exists; its upload is spread over frames, about a millisecond each, unless <paramref name="wait"/>
    /// (a picture that is read must show the site: the build is waited for and the upload done at once).
    /// </summary>
    private bool EnsureBuilt(bool wait)
    {
        if (_built) return true;
        if (_steps is null)
        {
            var building = Building();
            if (!wait && !building.IsCompleted) return false;
            _geometry = building.GetAwaiter().GetResult();
            _steps = new Queue<Action>(UploadSteps(_geometry));
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (_steps.Count > 0 && (wait || watch.Elapsed.TotalMilliseconds < 1.0)) _steps.Dequeue()();
        _built = _steps.Count == 0;
        return _built;
    }

    private const int BuildAfterFrames = 3;
    private Task<SiteGeometry>? _building;

    private Task<SiteGeometry> Building() => _building ??= Task.Run(() => new SiteGeometry(new SiteTerrain()));
    private Queue<Action>? _steps;
    private readonly List<Piece> _groundList = new(), _foliageList = new();

    private IEnumerable<Action> UploadSteps(SiteGeometry g)
    {
        yield return () =>
        {
            _world = Compile(SiteShaders.WorldVertex, SiteShaders.WorldFragment);
            _waterShader = Compile(SiteShaders.WorldVertex, SiteShaders.WaterFragment);
        };
        yield return () =>
        {
            _skyShader = Compile(SiteShaders.SkyVertex, SiteShaders.SkyFragment);
            _steamShader = Compile(SiteShaders.SteamVertex, SiteShaders.SteamFragment);
            _shaders = [_world, _waterShader, _skyShader, _steamShader];
        };
        yield return () => _albedo = LoadTexture(g.Albedo, SiteGeometry.AlbedoSize, SiteGeometry.AlbedoSize, TextureWrap.Clamp);
        yield return () =>
        {
            _atlas = LoadTexture(g.Atlas, SiteGeometry.AtlasSize * 2, SiteGeometry.AtlasSize, TextureWrap.Clamp);
            _noise = LoadTexture(g.NoiseTexture, 256, 256, TextureWrap.Repeat);
        };
        foreach (var part in g.Ground) yield return () => AddPiece(_groundList, part);
        foreach (var part in g.Foliage) yield return () => AddPiece(_foliageList, part);
        yield return () =>
        {
            _water = Upload(g.Water);
            _things = Upload(g.Things);
            _steam = Upload(g.Steam);
            var sky = new SiteMeshData();
            int a = sky.Add(new Vector3(-1, -1, 0), Vector3.UnitZ, Vector2.Zero, 0xFFFFFFFF);
            int b = sky.Add(new Vector3(1, -1, 0), Vector3.UnitZ, Vector2.Zero, 0xFFFFFFFF);
            int c = sky.Add(new Vector3(1, 1, 0), Vector3.UnitZ, Vector2.Zero, 0xFFFFFFFF);
            int d = sky.Add(new Vector3(-1, 1, 0), Vector3.UnitZ, Vector2.Zero, 0xFFFFFFFF);
            sky.Quad(a, b, c, d);
            _sky = Upload(sky);
            _groundPieces = _groundList.ToArray();
            _foliagePieces = _foliageList.ToArray();
            _worldMaterial = MaterialOf(_world, _albedo, _noise);
            _waterMaterial = MaterialOf(_waterShader, _noise, default);
            _skyMaterial = MaterialOf(_skyShader, _noise, default);
            _steamMaterial = MaterialOf(_steamShader, _noise, default);
            var core = new Vector4(SiteGeometry.CoreWest, SiteGeometry.CoreSouth, 1f / SiteGeometry.CoreSize, 1f / SiteGeometry.CoreSize);
            Raylib.SetShaderValue(_world, Location(_world, "core"), core, ShaderUniformDataType.Vec4);
        };
    }

    private static void AddPiece(List<Piece> into, SiteMeshData d)
    {
        if (d.Count == 0) return;
        var (min, max) = d.Bounds();
        into.Add(new Piece { Mesh = Upload(d), Min = min, Max = max });
    }

    /// <summary>Draws the pieces whose box reaches into the view.</summary>
    private static void DrawPieces(Piece[] pieces, Material material, in ViewCone view)
    {
        for (int i = 0; i < pieces.Length; i++)
            if (view.Sees(pieces[i].Min, pieces[i].Max)) Raylib.DrawMesh(pieces[i].Mesh, material, Identity);
    }

    /// <summary>The picture's view: a box is out of it when all its corners lie beyond one of its sides or behind the eye.</summary>
    private readonly record struct ViewCone(Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up, float TanX, float TanY)
    {
        public bool Sees(Vector3 min, Vector3 max)
        {
            int behind = 0, left = 0, right = 0, below = 0, above = 0;
            for (int k = 0; k < 8; k++)
            {
                var c = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z) - Eye;
                float z = Vector3.Dot(c, Forward), x = Vector3.Dot(c, Right), y = Vector3.Dot(c, Up);
                if (z < 0.2f) behind++;
                if (x < -z * TanX) left++;
                if (x > z * TanX) right++;
                if (y < -z * TanY) below++;
                if (y > z * TanY) above++;
            }
            return behind < 8 && left < 8 && right < 8 && below < 8 && above < 8;
        }
    }

    private static Shader Compile(string vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("A shader of the camera picture did not compile.");
        return s;
    }

    private static Material MaterialOf(Shader shader, Raylib_cs.Texture2D first, Raylib_cs.Texture2D second)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[0].Texture = first;
        m.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        if (second.Id != 0) m.Maps[1].Texture = second;
        return m;
    }

    private static Raylib_cs.Texture2D LoadTexture(byte[] rgba, int width, int height, TextureWrap wrap)
    {
        Raylib_cs.Texture2D t;
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, wrap);
        return t;
    }

    private static Raylib_cs.Mesh Upload(SiteMeshData d)
    {
        var mesh = new Raylib_cs.Mesh(d.Count, d.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocColors();
        mesh.AllocIndices();
        for (int i = 0; i < d.Count; i++)
        {
            var p = d.Positions[i];
            var n = d.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = d.Uvs[i].X; mesh.TexCoords[i * 2 + 1] = d.Uvs[i].Y;
            mesh.TexCoords2[i * 2] = d.Uvs2[i].X; mesh.TexCoords2[i * 2 + 1] = d.Uvs2[i].Y;
            uint c = d.Colors[i];
            mesh.Colors[i * 4] = (byte)c; mesh.Colors[i * 4 + 1] = (byte)(c >> 8);
            mesh.Colors[i * 4 + 2] = (byte)(c >> 16); mesh.Colors[i * 4 + 3] = (byte)(c >> 24);
        }
        for (int i = 0; i < d.Indices.Count; i++) mesh.Indices[i] = d.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var s in _slots) Unload(s);
        _slots.Clear();
        // Parts uploaded before the site was complete go too.
        foreach (var p in _groundList) Raylib.UnloadMesh(p.Mesh);
        foreach (var p in _foliageList) Raylib.UnloadMesh(p.Mesh);
        _groundList.Clear();
        _foliageList.Clear();
        if (!_built) return;
        _built = false;
        foreach (var m in new[] { _water, _things, _steam, _sky }) Raylib.UnloadMesh(m);
        _groundPieces = _foliagePieces = [];
        foreach (var t in new[] { _albedo, _atlas, _noise }) Raylib.UnloadTexture(t);
        foreach (var s in new[] { _world, _waterShader, _skyShader, _steamShader }) Raylib.UnloadShader(s);
        foreach (var m in new[] { _worldMaterial, _waterMaterial, _skyMaterial, _steamMaterial }) Raylib.MemFree(m.Maps);
    }
}
