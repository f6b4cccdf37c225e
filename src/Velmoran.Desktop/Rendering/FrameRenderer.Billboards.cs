/*
 * Turns each billboard into textured quads in the shared batch: a sprite is one quad, a text an
 * optional plate followed by a quad per visible glyph. Both take their axes from the camera or
 * from their own transform, mirrored into drawing space. Sizes must agree with those in
 * FindHidden, which decides from them what is hidden.
 */
using System.Numerics;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>Drawing billboards: sprites and texts facing the camera, into one batch.</summary>
public sealed unsafe partial class FrameRenderer
{
    /// <summary>
    /// The mirroring is linear, so it serves directions as well as positions.
    /// </summary>
    private static Vector3 ToDraw(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void DrawSprite(SpriteRenderer s, Camera camera)
    {
        var sprite = s.Sprite!;
        var t = s.Transform;
        var scale = t.LossyScale;
        float w = s.Size.X * scale.X;
        // Without a height of its own the sprite keeps its picture's proportions: width 2 at
        // aspect 0.5 gives height 4.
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
            // Nothing to draw, and the glyph's advance is already in the X of those after it.
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            ref var info = ref font.Glyphs[g.Glyph];
            // Removing the box offset and half the width centres the text on its position; Y has
            // no offset because the layout is top-aligned. The padding widens quad and atlas
            // rectangle alike, so the glyph keeps its size.
            float x0 = g.X - offX - halfW + (info.OffsetX - pad2) * scale;
            float y0 = g.Y - halfH + (info.OffsetY - pad2) * scale;
            float x1 = x0 + (rec.Width + 2 * pad2) * scale, y1 = y0 + (rec.Height + 2 * pad2) * scale;
            float u0 = (rec.X - pad2) / tw, v0 = (rec.Y - pad2) / th;
            float u1 = (rec.X + rec.Width + pad2) / tw, v1 = (rec.Y + rec.Height + pad2) / th;
            // Layout Y runs down the screen, so it is subtracted along up.
            _batch.Quad(font.Texture.Id, c + right * (x0 * k) - up * (y0 * k), c + right * (x0 * k) - up * (y1 * k),
                c + right * (x1 * k) - up * (y1 * k), c + right * (x1 * k) - up * (y0 * k), new Vector2(u0, v0), new Vector2(u1, v1), col);
        }
    }
}
