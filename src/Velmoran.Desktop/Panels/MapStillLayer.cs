using System.Numerics;
using Raylib_cs;
using Velmoran.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Velmoran.Desktop.Panels;

/// <summary>
/// The site map's still parts (its panel and header, the basemap tiles, the site plan, the guide's features, the
/// labels and the legend) drawn once into a texture and shown from it while none of them changes: they are hundreds
/// of filled shapes, line segments and letters, which cost the software rasteriser milliseconds a frame, while the
/// texture is one rectangle, drawn with blending off (the software rasteriser then only writes the pixels, it reads
/// none): the panel fills its whole rectangle, its corners in the colour behind it, so the window draws nothing else
/// there, and the picture is the parts as drawn straight onto the window.
/// </summary>
internal sealed class MapStillLayer : IDisposable
{
    private static readonly RColor White = new(255, 255, 255, 255);
    private RenderTexture2D _texture;
    private bool _valid;

    /// <summary>Times the parts were drawn into the texture (a test and the bench read it).</summary>
    public int Redraws { get; private set; }

    /// <summary>
    /// Shows the still parts over <paramref name="area"/>: from the texture when <paramref name="stale"/> is false and
    /// its size still fits, else drawn into it first by <paramref name="draw"/>, in window coordinates; it gets the
    /// window pixel of the texture's top left, to place scissor rectangles. False when no texture can be made: the
    /// caller then draws the parts straight onto the window.
    /// </summary>
    public bool Show(Painter2D painter, Vector4 area, bool stale, Action<Vector2> draw)
    {
        var origin = new Vector2(MathF.Floor(area.X), MathF.Floor(area.Y));
        int w = Math.Max(1, (int)MathF.Ceiling(area.X + area.Z - origin.X)), h = Math.Max(1, (int)MathF.Ceiling(area.Y + area.W - origin.Y));
        if (_valid && (_texture.Texture.Width != w || _texture.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(_texture);
            _valid = false;
        }
        if (!_valid)
        {
            _texture = Raylib.LoadRenderTexture(w, h);
            _valid = _texture.Id != 0;
            if (!_valid) return false;
            stale = true;
        }
        if (stale)
        {
            Raylib.BeginTextureMode(_texture);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // Colour blends as usual, alpha adds up towards opaque, so the panel stays a solid picture (a screenshot's too).
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.PushMatrix();
            Rlgl.Translatef(-origin.X, -origin.Y, 0);
            draw(origin);
            Rlgl.PopMatrix();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Redraws++;
        }
        // The texture's pixels one to one (rows of a render texture are stored bottom first).
        var uvTopLeft = new Vector2((area.X - origin.X) / w, 1 - (area.Y - origin.Y) / h);
        var uvBottomRight = new Vector2((area.X + area.Z - origin.X) / w, 1 - (area.Y + area.W - origin.Y) / h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        painter.Fill(Painter2D.Shape.Rectangle, area, 0, White, _texture.Texture.Id, uvTopLeft, uvBottomRight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>The texture is made again in the next frame (the window, and with it the GL context, is new).</summary>
    public void Dispose()
    {
        if (_valid) Raylib.UnloadRenderTexture(_texture);
        _valid = false;
    }
}
