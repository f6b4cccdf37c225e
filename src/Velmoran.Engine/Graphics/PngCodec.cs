/*
 * Turns raw 8-bit pixels into PNG bytes and reads pictures back as textures. Encoding writes the
 * signature, then the IHDR, IDAT and IEND chunks through one helper that frames each with its
 * length and checksum. Decoding hands the parsing to StbImageSharp and flips the rows, since
 * textures keep their bottom row first while PNG stores the top row first. The only shared state
 * is a checksum table filled once and then just read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Velmoran.Engine.Graphics;

/// <summary>
/// PNG encoding with the standard library's deflate at its fastest level (a 1080 × 1080 photo in a few milliseconds),
/// and decoding of any PNG.
/// </summary>
public static class PngCodec
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Texture2D texture) =>
        Encode(texture.Pixels, texture.Width, texture.Height, texture.BytesPerPixel, bottomUp: true);

    /// <summary>Encodes 8-bit RGB (3) or RGBA (4) pixels. <paramref name="bottomUp"/>: the first row in memory is the picture's bottom.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels, bool bottomUp, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels));
        int stride = width * channels;
        using var output = new MemoryStream(stride * height / 3 + 1024);
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Bit depth 8, then PNG colour type 2 (RGB) or 6 (RGBA); the zeros select deflate, the
        // standard filter set and no interlacing.
        ihdr[8] = 8; ihdr[9] = (byte)(channels == 3 ? 2 : 6); ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(output, "IHDR"u8, ihdr);

        using var idat = new MemoryStream(stride * height / 3 + 1024);
        // Disposing the stream writes the last compressed block and the zlib checksum, so this
        // block must close before the IDAT chunk is written; leaveOpen keeps the buffer readable.
        using (var z = new ZLibStream(idat, level, leaveOpen: true))
        {
            // The "up" filter keeps photos small at almost no cost.
            var row = new byte[stride + 1];
            row[0] = 2;
            for (int y = 0; y < height; y++)
            {
                int src = (bottomUp ? height - 1 - y : y) * stride;
                var cur = pixels.Slice(src, stride);
                // The row above the first counts as zeros, so its differences are the raw bytes.
                if (y == 0) { cur.CopyTo(row.AsSpan(1)); }
                else
                {
                    // The picture row above lies one row later in memory when bottom-up: with
                    // height 4 and y = 1, row 2 is encoded against row 3.
                    int prevStart = (bottomUp ? height - y : y - 1) * stride;
                    var prev = pixels.Slice(prevStart, stride);
                    // The byte cast wraps modulo 256, which a decoder undoes by adding: 5 - 10 is
                    // stored as 251.
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                }
                z.Write(row);
            }
        }
        // The buffer may be longer than what was written, hence the cut to Length.
        WriteChunk(output, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Decodes a PNG (or any picture stb reads) into a bottom-up texture; null when it is no picture.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8) return null;
        try
        {
            // Four channels are requested whatever the source has, matching the Rgba32 texture and
            // its stride.
            var image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            var tex = new Texture2D(image.Width, image.Height, TextureFormat.Rgba32);
            int stride = image.Width * 4;
            for (int y = 0; y < image.Height; y++)
                Buffer.BlockCopy(image.Data, y * stride, tex.Pixels, (image.Height - 1 - y) * stride, stride);
            tex.Apply();
            return tex;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return null;
        }
        catch (Exception e) when (e.GetType().Name == "Exception")
        {
            return null; // stb reports a bad file with a plain exception
        }
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        type.CopyTo(head[4..]);
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes from one
        // call to the next and is inverted only at the end.
        uint crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit of the reflected CRC-32 polynomial, so Crc can take a whole byte
            // per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
