using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Velmoran.Desktop.Basemap;

/// <summary>
/// A tile's picture, read with bounds: the format and size come from the file's header and a tile larger than
/// <see cref="MaxSide"/> is refused before anything is decoded; a PNG must be whole (its chunks within the file, from
/// IHDR to IEND: a chunk length pointing elsewhere sent the decoder round in circles) and its compressed pixels are
/// measured (inflated into nothing) against what its size allows before the decoder sees them, so a small file cannot
/// unpack into a large one. PNG and JPEG are decoded; WebP and anything else are named and refused.
/// </summary>
public static class TileImage
{
    /// <summary>Widest and tallest tile taken: four times the usual 256, twice a high-density 512.</summary>
    public const int MaxSide = 1024;

    /// <summary>Most bytes of one stored tile; a raster tile of that size is hundreds of kilobytes at most.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format a tile's first bytes name: "png", "jpg", "webp", "gif", "pbf" (vector data) or null.</summary>
    public static string? FormatOf(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(PngSignature)) return "png";
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return "jpg";
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WEBP"u8)) return "webp";
        if (bytes.StartsWith("GIF8"u8)) return "gif";
        // Vector tiles are protocol buffers, stored gzip-compressed (or zlib) as a rule.
        if (bytes.Length >= 2 && bytes[0] == 0x1F && bytes[1] == 0x8B) return "pbf";
        if (bytes.Length >= 2 && bytes[0] == 0x78 && (bytes[1] is 0x01 or 0x5E or 0x9C or 0xDA)) return "pbf";
        return null;
    }

    /// <summary>Width and height from a PNG or JPEG header, or null when the header does not say.</summary>
    public static (int Width, int Height)? SizeOf(ReadOnlySpan<byte> bytes) => FormatOf(bytes) switch
    {
        "png" => PngSize(bytes),
        "jpg" => JpegSize(bytes),
        _ => null,
    };

    private static (int, int)? PngSize(ReadOnlySpan<byte> b)
    {
        // The first chunk is IHDR: length, "IHDR", width, height (big-endian).
        if (b.Length < 24 || !b[12..16].SequenceEqual("IHDR"u8)) return null;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
        return w > int.MaxValue || h > int.MaxValue ? (int.MaxValue, int.MaxValue) : ((int)w, (int)h);
    }

    private static (int, int)? JpegSize(ReadOnlySpan<byte> b)
    {
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return null;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) { i += 2; continue; } // markers without a length
            if (marker is 0xD9 or 0xDA) return null; // the picture ends or starts before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2) return null;
            // A frame header (SOF0..SOF15 but DHT, JPG and DAC): precision, height, width.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > b.Length) return null;
                return (BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
            }
            i += 2 + length;
        }
        return null;
    }

    /// <summary>The decoded picture (RGBA), or null with the reason.</summary>
    public static ImageResult? Decode(byte[] bytes, out string error)
    {
        error = "";
        if (bytes.Length > MaxBytes) { error = $"a tile of {bytes.Length} bytes is over the {MaxBytes} taken"; return null; }
        string? format = FormatOf(bytes);
        if (format is not ("png" or "jpg"))
        {
            error = format switch
            {
                "webp" => "WebP tiles cannot be decoded here (PNG and JPEG can)",
                "pbf" => "it holds vector tiles (pbf), not pictures",
                null => "a tile is neither PNG nor JPEG",
                _ => $"{format.ToUpperInvariant()} tiles cannot be decoded here (PNG and JPEG can)",
            };
            return null;
        }
        if (SizeOf(bytes) is not var (width, height)) { error = $"a {format.ToUpperInvariant()} tile's header gives no size"; return null; }
        if (width <= 0 || height <= 0) { error = $"a tile's header gives the size {width}x{height}"; return null; }
        if (width > MaxSide || height > MaxSide) { error = $"a tile of {width}x{height} pixels is over the {MaxSide}x{MaxSide} taken"; return null; }
        if (format == "png" && !PngWellFormed(bytes, width, height, out error)) return null;
        try { return ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or IOException)
        {
            error = $"a tile could not be decoded ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Whether a PNG is whole and bounded: its chunks follow one another within the file from IHDR to IEND (a length
    /// that points outside would send the decoder backwards or past the end), and its image data inflates to no more
    /// than its rows can hold (16-bit RGBA, the widest, plus a filter byte a row, for every pass of an interlaced
    /// picture), measured by inflating into a small buffer that is thrown away.
    /// </summary>
    private static bool PngWellFormed(ReadOnlySpan<byte> png, int width, int height, out string error)
    {
        error = "";
        using var data = new MemoryStream();
        bool ended = false;
        for (int i = 8; !ended;)
        {
            if (i + 12 > png.Length) { error = "a PNG tile is damaged (cut short)"; return false; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[i..]);
            if (length > (uint)(png.Length - i - 12)) { error = "a PNG tile is damaged (a chunk runs past its end)"; return false; }
            var type = png.Slice(i + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) data.Write(png.Slice(i + 8, (int)length));
            ended = type.SequenceEqual("IEND"u8);
            i += 12 + (int)length;
        }
        long allowed = 2L * height * (1 + 8L * width) + 1024;
        data.Position = 0;
        Span<byte> sink = stackalloc byte[4096];
        long total = 0;
        try
        {
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            int n;
            while ((n = inflate.Read(sink)) > 0)
                if ((total += n) > allowed) { error = "a PNG tile unpacks to more than its size holds"; return false; }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Damaged data, or the inflater's own error code.
            error = "a PNG tile is damaged (its image data does not unpack)";
            return false;
        }
        return true;
    }
}
