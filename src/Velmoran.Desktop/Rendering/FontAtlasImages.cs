using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The CPU half of the font atlases: glyphs rasterised and packed into mip-mapped atlas images, one per face and
/// size, each made on its own worker. Rasterising and mip-mapping are most of a window's start-up (the driver's
/// mip-mapping runs on the CPU under a software renderer), so they are begun as soon as a window is known to be
/// wanted and run while the rest of the program starts; only the upload is left for the window's thread.
/// </summary>
internal sealed unsafe class FontAtlasImages
{
    /// <summary>Pixel sizes of every face's atlases, smallest first.</summary>
    public static readonly int[] Sizes = [20, 44, 96];
    public static readonly string[] Faces = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];

    /// <summary>Space between glyphs in an atlas, so filtering never reaches a neighbour.</summary>
    public const int GlyphPadding = 4;

    private static readonly Lock Gate = new();
    private static (string Folder, Task<FontAtlasImages> Work)? _begun;

    private readonly Atlas[] _atlases;

    private FontAtlasImages(Atlas[] atlases) => _atlases = atlases;

    /// <summary>One face at one size: its glyphs and their places in the atlas image (native memory until uploaded).</summary>
    public struct Atlas
    {
        public string Path;
        public int PixelSize;
        public int GlyphCount;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
    }

    /// <summary>Starts preparing the atlases of <paramref name="assetsFolder"/> in the background; a second call does nothing.</summary>
    public static void Begin(string assetsFolder)
    {
        lock (Gate)
        {
            if (_begun is not null) return;
            _begun = (assetsFolder, Task.Run(() => Prepare(assetsFolder)));
        }
    }

    /// <summary>
    /// The atlases of <paramref name="assetsFolder"/>: those begun in the background when they are for this folder
    /// (waiting for them), else made now. Each preparation is taken once, since its images are handed over.
    /// </summary>
    public static FontAtlasImages Take(string assetsFolder)
    {
        Task<FontAtlasImages>? work = null;
        lock (Gate)
        {
            if (_begun is { } b && string.Equals(b.Folder, assetsFolder, StringComparison.Ordinal))
            {
                work = b.Work;
                _begun = null;
            }
        }
        return work is not null ? work.GetAwaiter().GetResult() : Prepare(assetsFolder);
    }

    public ReadOnlySpan<Atlas> Atlases => _atlases;

    /// <summary>The atlases of one face, in the order of <see cref="Sizes"/>.</summary>
    public ReadOnlySpan<Atlas> Face(int face) => _atlases.AsSpan(face * Sizes.Length, Sizes.Length);

    private static FontAtlasImages Prepare(string assetsFolder)
    {
        var codepoints = Codepoints();
        var atlases = new Atlas[Faces.Length * Sizes.Length];
        var errors = new string?[atlases.Length];
        Parallel.For(0, atlases.Length, i =>
        {
            string path = System.IO.Path.Combine(assetsFolder, Faces[i / Sizes.Length]);
            try { atlases[i] = Make(path, Sizes[i % Sizes.Length], codepoints); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors[i] = $"The font '{path}' could not be read: {e.Message}"; }
        });
        if (Array.Find(errors, e => e is not null) is { } error)
        {
            foreach (var a in atlases) Release(a);
            throw new InvalidOperationException(error);
        }
        return new FontAtlasImages(atlases);
    }

    private static Atlas Make(string path, int pixelSize, int[] codepoints)
    {
        byte[] file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) throw new IOException($"The font '{path}' could not be loaded.");
        Rectangle* recs;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
        if (image.Data is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            throw new IOException($"The font '{path}' could not be packed at {pixelSize} px.");
        }
        // Mip levels made here rather than by the driver after upload: smaller text stays smooth (trilinear).
        // The packer fills a square from the top; the rows below the last glyph are cut off, a third less to upload.
        float used = 0;
        for (int i = 0; i < codepoints.Length; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height + GlyphPadding);
        // Three rows more are kept for a white 3 × 3 square in the bottom-right corner: shapes drawn from it share the
        // glyphs' texture (world texts and their plates are one run of drawing).
        int height = Math.Clamp((int)MathF.Ceiling(used) + 3, 1, image.Height);
        if (height < image.Height) Raylib.ImageCrop(&image, new Rectangle(0, 0, image.Width, height));
        Raylib.ImageDrawRectangle(&image, image.Width - 3, image.Height - 3, 3, 3, Color.White);
        Raylib.ImageMipmaps(&image);
        return new Atlas { Path = path, PixelSize = pixelSize, GlyphCount = codepoints.Length, Glyphs = glyphs, Recs = recs, Image = image };
    }

    /// <summary>Frees what an atlas holds in native memory; for a preparation that failed part way.</summary>
    private static void Release(Atlas a)
    {
        if (a.Glyphs is not null) Raylib.UnloadFontData(a.Glyphs, a.GlyphCount);
        if (a.Recs is not null) Raylib.MemFree(a.Recs);
        if (a.Image.Data is not null) Raylib.UnloadImage(a.Image);
    }

    /// <summary>Latin letters with accents, punctuation and the symbols the guide's screens use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(512);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x21BB, 0x2212, 0x2248, 0x2260, 0x2264, 0x2265,
            0x25A0, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CB, 0x25CF, 0x2600, 0x2601, 0x2605, 0x2606,
            0x2630, 0x2691, 0x2699, 0x26A0, 0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0x2718, 0x2764, 0x27A4,
            0x2302, 0x2316, 0x231A, 0x23F1, 0x2139, 0x2318, 0x00B0,
        ]);
        return list.ToArray();
    }
}
