using System.Buffers.Binary;
using Velmoran.Desktop.Rendering;
using Velmoran.Game;

namespace Velmoran.Desktop.Tests;

/// <summary>
/// The screen layout of the marker labels reckons with text widths without a font; they must be those of the
/// typeface the renderer draws world texts with, read here from the bundled font file itself.
/// </summary>
public sealed class LabelMetricsTests
{
    /// <summary>Advance widths in ems of the characters 0 to 0xFFFF the font maps, from its cmap (format 4) and hmtx tables.</summary>
    private static Dictionary<int, float> Advances(string path)
    {
        byte[] d = File.ReadAllBytes(path);
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
        var tables = new Dictionary<string, int>();
        for (int i = 0, n = U16(4); i < n; i++)
            tables[System.Text.Encoding.ASCII.GetString(d, 12 + 16 * i, 4)] = (int)U32(12 + 16 * i + 8);
        float unitsPerEm = U16(tables["head"] + 18);
        int metrics = U16(tables["hhea"] + 34), hmtx = tables["hmtx"], cmap = tables["cmap"];
        float Advance(int glyph) => U16(hmtx + 4 * Math.Min(glyph, metrics - 1)) / unitsPerEm;
        var advances = new Dictionary<int, float>();
        for (int t = 0, n = U16(cmap + 2); t < n; t++)
        {
            int platform = U16(cmap + 4 + 8 * t), sub = cmap + (int)U32(cmap + 4 + 8 * t + 4);
            if (platform != 3 || U16(sub) != 4) continue;
            int segments = U16(sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int start = U16(starts + 2 * s), end = U16(ends + 2 * s), delta = (short)U16(deltas + 2 * s), offset = U16(offsets + 2 * s);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + offset + 2 * (c - start));
                    if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    if (glyph != 0) advances[c] = Advance(glyph);
                }
            }
            return advances;
        }
        throw new InvalidDataException($"{path} has no Unicode character map");
    }

    [Fact]
    public void Label_widths_are_those_of_the_typeface_world_texts_are_drawn_with()
    {
        var advances = Advances(Path.Combine(FontSet.DefaultAssetsFolder, FontAtlasImages.Faces[0]));
        // Printable ASCII: exactly the font's advances (the renderer rounds each to a pixel of its 96-pixel atlas).
        for (char c = ' '; c <= '~'; c++)
            Assert.True(MathF.Abs(LabelMetrics.WidthInEms(c.ToString()) - advances[c]) < 1e-4f, $"'{c}': {LabelMetrics.WidthInEms(c.ToString())} against the font's {advances[c]}");
        // Any other letter the atlases hold is reckoned at least as wide as it is drawn.
        for (int c = 0xA0; c < 0x180; c++)
            if (advances.TryGetValue(c, out float advance))
                Assert.True(LabelMetrics.WidthInEms(((char)c).ToString()) >= advance, $"U+{c:X4} is reckoned narrower than the font draws it");
        Assert.Equal(advances['T'] + advances['u'] + advances['i'], LabelMetrics.WidthInEms("Tui"), 4);
    }
}
