using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Reads a rectangle of a framebuffer with glReadPixels, through the function pointer raylib's own GL loader
/// resolved (falling back to the system GL library), so only the asked pixels travel back from the GPU.
/// </summary>
internal static unsafe class GlReadback
{
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;
    private const int GlPackAlignment = 0x0D05;

    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private static delegate* unmanaged<int, int, void> _pixelStore;
    private static bool _resolved;

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib))
        {
            if (NativeLibrary.TryGetExport(raylib, "glad_glReadPixels", out var slot)) _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)*(nint*)slot;
            if (NativeLibrary.TryGetExport(raylib, "glad_glPixelStorei", out var slot2)) _pixelStore = (delegate* unmanaged<int, int, void>)*(nint*)slot2;
        }
        if (_readPixels == null && NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            if (NativeLibrary.TryGetExport(gl, "glReadPixels", out var f)) _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)f;
            if (NativeLibrary.TryGetExport(gl, "glPixelStorei", out var g)) _pixelStore = (delegate* unmanaged<int, int, void>)g;
        }
    }

    /// <summary>RGBA bytes of a rectangle (GL convention: rows from the bottom) of framebuffer <paramref name="framebuffer"/>.</summary>
    public static bool Read(uint framebuffer, int x, int y, int width, int height, Span<byte> into)
    {
        Resolve();
        if (_readPixels == null || into.Length < width * height * 4) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        if (_pixelStore != null) _pixelStore(GlPackAlignment, 4);
        fixed (byte* p = into) _readPixels(x, y, width, height, GlRgba, GlUnsignedByte, p);
        Rlgl.DisableFramebuffer();
        return true;
    }
}
