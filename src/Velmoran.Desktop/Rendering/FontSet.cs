using System.Numerics;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// One typeface rasterised at a few pixel sizes; text is drawn from the smallest atlas at least as large as asked
/// (mip-mapped, so smaller text stays smooth). Glyph lookups go through a table, never through a search.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Font[] _fonts;
    private readonly ushort[][] _glyphIndex;

    /// <summary>Uploads the prepared atlases of one face (their images are freed once on the GPU).</summary>
    public FontFace(ReadOnlySpan<FontAtlasImages.Atlas> atlases)
    {
        _fonts = new Font[atlases.Length];
        _glyphIndex = new ushort[atlases.Length][];
        for (int i = 0; i < atlases.Length; i++)
        {
            var a = atlases[i];
            var texture = Raylib.LoadTextureFromImage(a.Image);
            Raylib.UnloadImage(a.Image);
            var font = new Font
            {
                BaseSize = a.PixelSize,
                GlyphCount = a.GlyphCount,
                GlyphPadding = FontAtlasImages.GlyphPadding,
                Texture = texture,
                Recs = a.Recs,
                Glyphs = a.Glyphs,
            };
            _fonts[i] = font;
            if (texture.Id == 0) throw new InvalidOperationException($"The font '{a.Path}' could not be uploaded.");
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            var table = new ushort[0x10000];
            Array.Fill(table, ushort.MaxValue);
            for (int g = 0; g < font.GlyphCount; g++)
            {
                int cp = font.Glyphs[g].Value;
                if ((uint)cp < 0x10000 && table[cp] == ushort.MaxValue) table[cp] = (ushort)g;
            }
            _glyphIndex[i] = table;
        }
    }

    /// <summary>Index of the atlas to draw text of <paramref name="pixelSize"/> with.</summary>
    public int PickSize(float pixelSize)
    {
        for (int i = 0; i < _fonts.Length; i++)
            if (_fonts[i].BaseSize >= pixelSize * 0.95f) return i;
        return _fonts.Length - 1;
    }

    public ref Font FontAt(int size) => ref _fonts[size];

    private Vector2?[]? _white;

    /// <summary>
    /// Texture coordinates of a white opaque texel of the atlas (raylib keeps a small white square in the corner of
    /// each atlas), so shapes can be drawn from the same texture as the glyphs; null when it is not there.
    /// </summary>
    public Vector2? WhiteTexel(int size)
    {
        _white ??= new Vector2?[_fonts.Length];
        if (_white[size] is { } known) return known.X < 0 ? null : known;
        ref var font = ref _fonts[size];
        var image = Raylib.LoadImageFromTexture(font.Texture);
        int w = image.Width, h = image.Height;
        bool white = true;
        for (int y = h - 3; y < h && white; y++)
            for (int x = w - 3; x < w && white; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                white = c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
            }
        Raylib.UnloadImage(image);
        var at = white ? new Vector2((w - 1.5f) / w, (h - 1.5f) / h) : new Vector2(-1, -1);
        _white[size] = at;
        return white ? at : null;
    }

    /// <summary>Glyph index of a character; characters the font lacks show as '?'.</summary>
    public int Glyph(int size, int codepoint)
    {
        var table = _glyphIndex[size];
        int g = (uint)codepoint < 0x10000 ? table[codepoint] : ushort.MaxValue;
        if (g == ushort.MaxValue) g = table['?'];
        return g == ushort.MaxValue ? 0 : g;
    }

    /// <summary>Horizontal advance of a glyph at base size.</summary>
    public float Advance(int size, int glyph)
    {
        ref var f = ref _fonts[size];
        int adv = f.Glyphs[glyph].AdvanceX;
        return adv != 0 ? adv : f.Recs[glyph].Width;
    }

    public void Dispose()
    {
        foreach (var f in _fonts)
        {
            if (f.Glyphs != null) Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
            if (f.Recs != null) Raylib.MemFree(f.Recs);
            if (f.Texture.Id != 0) Raylib.UnloadTexture(f.Texture);
        }
    }
}

/// <summary>The bundled fonts (regular and bold), loaded once per window.</summary>
internal sealed class FontSet : IDisposable
{
    public FontSet(string assetsFolder)
    {
        var images = FontAtlasImages.Take(assetsFolder);
        Regular = new FontFace(images.Face(0));
        Bold = new FontFace(images.Face(1));
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    public static string DefaultAssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}

/// <summary>Where one glyph of laid-out text goes: the top-left of its line box, in pixels from the text's origin.</summary>
internal struct PlacedGlyph
{
    public float X, Y;
    public int Glyph;
    public int CharIndex;
    public float Advance;
    public int Line;
}

/// <summary>
/// Lays text out in a box: lines broken at spaces when wrapping, forced breaks at '\n', aligned as asked, optional
/// shrink to fit. Results live in reused buffers until the next call, so laying out allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.16f;

    private PlacedGlyph[] _glyphs = new PlacedGlyph[256];
    private (int Start, int End, float Width)[] _lines = new (int, int, float)[32];

    public int GlyphCount { get; private set; }
    public int LineCount { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public FontFace Face { get; private set; } = null!;
    public int SizeIndex { get; private set; }
    /// <summary>Pixel height of a line box (ascender to descender).</summary>
    public float PixelSize { get; private set; }
    public float LineHeight => PixelSize * LineSpacing;
    public float Scale { get; private set; }
    public float TextWidth { get; private set; }
    public float TextHeight { get; private set; }
    /// <summary>Top-left of the first line relative to the box's top-left, after alignment.</summary>
    public Vector2 Offset { get; private set; }
    private int _textLength;

    /// <summary>Lays out <paramref name="text"/> in a box of <paramref name="boxWidth"/> × <paramref name="boxHeight"/> pixels.</summary>
    public void Layout(FontFace face, ReadOnlySpan<char> text, float pixelSize, float boxWidth, float boxHeight,
        bool wrap, int alignX, int alignY, bool bestFit = false)
    {
        if (bestFit && pixelSize > 6)
        {
            float lo = MathF.Max(6, pixelSize * 0.25f), hi = pixelSize;
            Measure(face, text, hi, boxWidth, wrap);
            if (!Fits(boxWidth, boxHeight, wrap))
            {
                for (int i = 0; i < 7; i++)
                {
                    float mid = (lo + hi) / 2;
                    Measure(face, text, mid, boxWidth, wrap);
                    if (Fits(boxWidth, boxHeight, wrap)) lo = mid; else hi = mid;
                }
                pixelSize = lo;
            }
        }
        Measure(face, text, pixelSize, boxWidth, wrap);
        float ox = alignX switch { 0 => 0, 1 => (boxWidth - TextWidth) / 2, _ => boxWidth - TextWidth };
        float oy = alignY switch { 0 => 0, 1 => (boxHeight - TextHeight) / 2, _ => boxHeight - TextHeight };
        Offset = new Vector2(ox, oy);
        for (int l = 0; l < LineCount; l++)
        {
            var (start, end, width) = _lines[l];
            float lx = alignX switch { 0 => 0, 1 => (TextWidth - width) / 2, _ => TextWidth - width };
            for (int g = start; g < end; g++)
            {
                _glyphs[g].X += lx + ox;
                _glyphs[g].Y += oy;
            }
        }
    }

    private bool Fits(float boxWidth, float boxHeight, bool wrap) =>
        TextHeight <= boxHeight + 0.5f && (TextWidth <= boxWidth + 0.5f);

    private void Measure(FontFace face, ReadOnlySpan<char> text, float pixelSize, float boxWidth, bool wrap)
    {
        Face = face;
        SizeIndex = face.PickSize(pixelSize);
        PixelSize = pixelSize;
        Scale = pixelSize / face.FontAt(SizeIndex).BaseSize;
        _textLength = text.Length;
        GlyphCount = 0;
        LineCount = 0;
        float lineHeight = LineHeight;
        float x = 0;
        int lineStart = 0;
        int lastSpace = -1; // glyph index of the last space on the current line
        float maxWidth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (c == '\n')
            {
                EndLine(lineStart, GlyphCount, x, ref maxWidth);
                lineStart = GlyphCount; x = 0; lastSpace = -1;
                continue;
            }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = '?'; i++; }
            int glyph = face.Glyph(SizeIndex, cp);
            float adv = face.Advance(SizeIndex, glyph) * Scale;
            if (wrap && x + adv > boxWidth && GlyphCount > lineStart && c != ' ')
            {
                if (lastSpace > lineStart)
                {
                    // Break after the last space: the rest of the word moves to a new line.
                    float spaceEnd = _glyphs[lastSpace].X + _glyphs[lastSpace].Advance;
                    EndLine(lineStart, lastSpace, _glyphs[lastSpace].X, ref maxWidth);
                    int moved = lastSpace + 1;
                    for (int g = moved; g < GlyphCount; g++)
                    {
                        _glyphs[g].X -= spaceEnd;
                        _glyphs[g].Y = LineCount * lineHeight;
                        _glyphs[g].Line = LineCount;
                    }
                    x -= spaceEnd;
                    lineStart = moved;
                }
                else
                {
                    EndLine(lineStart, GlyphCount, x, ref maxWidth);
                    lineStart = GlyphCount; x = 0;
                }
                lastSpace = -1;
            }
            if (GlyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
            _glyphs[GlyphCount++] = new PlacedGlyph { X = x, Y = LineCount * lineHeight, Glyph = glyph, CharIndex = i, Advance = adv, Line = LineCount };
            if (c == ' ') lastSpace = GlyphCount - 1;
            x += adv;
        }
        EndLine(lineStart, GlyphCount, x, ref maxWidth);
        TextWidth = maxWidth;
        TextHeight = (LineCount - 1) * lineHeight + pixelSize;
    }

    private void EndLine(int start, int end, float width, ref float maxWidth)
    {
        // Trailing spaces do not count for alignment.
        int e = end;
        if (LineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = (start, e, width);
        if (width > maxWidth) maxWidth = width;
    }

    /// <summary>Position (top of the line box) of the caret before character <paramref name="charIndex"/>.</summary>
    public Vector2 CaretPosition(int charIndex)
    {
        for (int g = 0; g < GlyphCount; g++)
            if (_glyphs[g].CharIndex >= charIndex) return new Vector2(_glyphs[g].X, _glyphs[g].Y);
        if (GlyphCount == 0)
        {
            float w = 0;
            return Offset + new Vector2(w, 0);
        }
        ref var last = ref _glyphs[GlyphCount - 1];
        if (charIndex >= _textLength && _textLength > 0 && last.CharIndex < _textLength - 1)
        {
            // The text ends with a line break: the caret starts the next line.
            return new Vector2(Offset.X, last.Y + LineHeight);
        }
        return new Vector2(last.X + last.Advance, last.Y);
    }
}
