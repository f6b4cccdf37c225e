/*
 * Builds small tile files byte by byte and checks that TileImage.Decode returns null with a
 * fitting reason, without allocating as much as a decoded picture would take. Chunk and Png
 * assemble PNG files, JpegHeader makes a bare JPEG header, and Refused pairs each tile with a part
 * of the message expected for it. The last theory encodes real textures, up to 1024x1024, and
 * expects them back at their own size.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Velmoran.Desktop.Basemap;
using Velmoran.Engine.Graphics;

namespace Velmoran.Desktop.Tests;

/// <summary>A tile's picture is decoded only when its header and its data say it is small enough; others are named and refused.</summary>
public sealed class TileImageTests
{
    /// <summary>
    /// A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC, so the 13
    /// bytes of an IHDR make 25.
    /// </summary>
    private static byte[] Chunk(string type, ReadOnlySpan<byte> data)
    {
        var b = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        data.CopyTo(b.AsSpan(8));
        return b; // the CRC is left 0: the measures are taken before any decoder would look at it
    }

    /// <summary>A PNG whose header says <paramref name="width"/> x <paramref name="height"/> (RGBA) and whose data inflates to <paramref name="dataBytes"/> zeros.</summary>
    private static byte[] Png(int width, int height, long dataBytes)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 and colour type 6 are RGBA with 8 bits a channel; the three bytes left at 0
        // are the standard compression and filter and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var packed = new MemoryStream();
        // The compressor writes its last block when disposed, so this block must end before
        // ToArray is called; leaveOpen keeps the memory stream usable until then.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[65536];
            // Writing one 64 KiB buffer again and again avoids holding all the data. The last
            // write is cut short: for 1000 bytes there is one write of 1000.
            for (long left = dataBytes; left > 0; left -= zeros.Length) z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        return [0x89, .. "PNG\r\n\u001a\n"u8, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", packed.ToArray()), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// Height comes before width in a JPEG frame header, high byte first: 30000 is 0x75, 0x30.
    /// </summary>
    private static byte[] JpegHeader(int width, int height) =>
        [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xC0, 0, 11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0];

    /// <summary>
    /// A 256x256 RGBA picture unpacks to 256 x (1 + 1024) = 262,400 bytes, far below the 67,108,864
    /// given. The cut at 40 bytes leaves the 8-byte signature, the 25 of IHDR and 7 of the next
    /// chunk's header.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "a 16384x16384 PNG header on a small file", Png(16384, 16384, 1000), "16384x16384 pixels is over the 1024x1024" },
        { "a 30000x30000 JPEG header", JpegHeader(30000, 30000), "30000x30000 pixels is over the 1024x1024" },
        { "a 256x256 PNG whose data unpacks to 64 MiB", Png(256, 256, 64L << 20), "unpacks to more than its size holds" },
        { "a PNG chunk that runs past the file's end", Png(16, 16, 100)[..40], "damaged" },
        { "a WebP tile", [.. "RIFF"u8, 4, 0, 0, 0, .. "WEBPVP8 "u8, 0, 0], "WebP tiles cannot be decoded here" },
        { "a vector tile", [0x1f, 0x8b, 8, 0, 0, 0, 0, 0], "vector tiles (pbf)" },
        { "a GIF tile", [.. "GIF89a"u8, 1, 0, 1, 0], "GIF tiles cannot be decoded here" },
        { "a JPEG without a frame header", [0xFF, 0xD8, 0xFF, 0xDA, 0, 2], "header gives no size" },
        { "a PNG header giving 0 rows", Png(16, 0, 10), "the size 16x0" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_tile_too_large_or_not_a_picture_here_is_refused_before_it_is_decoded(string what, byte[] tile, string why)
    {
        // The counter is this thread's alone, so tests running in parallel do not add to it. The
        // tile is already built, so its bytes are not counted against the 8 MiB limit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var image = TileImage.Decode(tile, out string error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(image is null, what);
        Assert.Contains(why, error);
        // Refused from its header and a measure of its data, not from a decoded picture.
        Assert.True(allocated < 8 << 20, $"{what}: {allocated} bytes allocated");
    }

    [Theory]
    [InlineData(256, 256)]
    [InlineData(512, 512)]
    [InlineData(1024, 1024)]
    public void A_tile_within_the_bounds_is_decoded(int width, int height)
    {
        var t = new Texture2D(width, height, TextureFormat.Rgb24);
        t.SetPixel(3, 3, new Color(1, 0, 0));
        t.Apply();
        byte[] png = t.EncodeToPng();
        Assert.Equal((width, height), TileImage.SizeOf(png));
        var image = TileImage.Decode(png, out string error);
        Assert.True(image is not null, error);
        Assert.Equal((width, height), (image!.Width, image.Height));
    }
}
