using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Drops the alpha of four-byte pixels into three-byte ones, sixteen bytes in and twelve out a step. The software
/// rasteriser copies four-byte rows out of a picture at memory speed but converts to three bytes slowly, pixel by
/// pixel; reading four bytes and converting here costs the frame about half as much.
/// </summary>
internal static class RgbaToRgb
{
    private static readonly Vector128<byte> Pack = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0x80, 0x80, 0x80, 0x80);

    /// <summary>Converts <paramref name="pixels"/> pixels of <paramref name="rgba"/> into <paramref name="rgb"/>.</summary>
    public static void Convert(ReadOnlySpan<byte> rgba, Span<byte> rgb, int pixels)
    {
        if (rgba.Length < pixels * 4 || rgb.Length < pixels * 3) throw new ArgumentException("The buffers are shorter than the pixels asked for.");
        ref byte src = ref MemoryMarshal.GetReference(rgba);
        ref byte dst = ref MemoryMarshal.GetReference(rgb);
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Each step writes sixteen bytes of which the last four are overwritten by the next: it stops while the
            // whole sixteen still fit in the destination.
            for (; i + 4 <= pixels && (i + 4) * 3 + 4 <= rgb.Length; i += 4)
            {
                var v = Vector128.LoadUnsafe(ref src, (nuint)(i * 4));
                Vector128.Shuffle(v, Pack).StoreUnsafe(ref dst, (nuint)(i * 3));
            }
        }
        for (; i < pixels; i++)
        {
            rgb[i * 3] = rgba[i * 4];
            rgb[i * 3 + 1] = rgba[i * 4 + 1];
            rgb[i * 3 + 2] = rgba[i * 4 + 2];
        }
    }
}
