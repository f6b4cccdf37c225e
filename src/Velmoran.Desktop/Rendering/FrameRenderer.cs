using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Draws the phone's screen into an off-screen picture of the phone's size, and reads rectangles of it back for
/// end-of-frame tasks. Order: canvases with a negative sort order (the camera feed at the back), the 3D scene
/// from the main camera (opaque meshes, then transparent ones back to front), world sprites and texts facing the
/// camera, then the other canvases in order and an open dropdown's list on top.
/// The engine's frame is left-handed (X east, Y up, Z north); the drawing frame is right-handed, so Z is negated
/// here and nowhere else.
/// </summary>
public sealed unsafe partial class FrameRenderer : IFrameRenderer, IScreenSource, IDisposable
{
    private readonly GpuCache _gpu = new();
    private readonly SceneShader _shader;
    private readonly FontSet _fonts;
    private readonly Painter2D _painter;
    private readonly UiRenderer _ui;
    private readonly WorldBatch _batch = new();
    private RenderTexture2D _target;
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
        // Plain alpha blending, the cheapest for the software rasteriser. The picture's own alpha is never looked at:
        // the window shows it unblended and every read takes its colour alone (an RGBA read is made opaque).
        Raylib.BeginBlendMode(BlendMode.Alpha);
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
