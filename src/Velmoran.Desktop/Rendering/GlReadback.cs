using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// Reads a rectangle of a framebuffer with glReadPixels, through the function pointer raylib's own GL loader
/// resolved (falling back to the system GL library), so only the asked pixels travel back from the GPU.
/// The loader's slots are read at every call: each new window reloads them, and the driver behind an old
/// pointer may be gone.
/// </summary>
internal static unsafe class GlReadback
{
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;
    private const int GlPackAlignment = 0x0D05;

    private static nint* _readPixelsSlot;
    private static nint* _pixelStoreSlot;
    private static nint _readPixelsStub;
    private static nint _pixelStoreStub;
    private static bool _resolved;

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib))
        {
            if (NativeLibrary.TryGetExport(raylib, "glad_glReadPixels", out var slot)) _readPixelsSlot = (nint*)slot;
            if (NativeLibrary.TryGetExport(raylib, "glad_glPixelStorei", out var slot2)) _pixelStoreSlot = (nint*)slot2;
        }
        if (_readPixelsSlot == null && NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            NativeLibrary.TryGetExport(gl, "glReadPixels", out _readPixelsStub);
            NativeLibrary.TryGetExport(gl, "glPixelStorei", out _pixelStoreStub);
        }
    }

    /// <summary>RGBA bytes of a rectangle (GL convention: rows from the bottom) of framebuffer <paramref name="framebuffer"/>.</summary>
    public static bool Read(uint framebuffer, int x, int y, int width, int height, Span<byte> into)
    {
        Resolve();
        var readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)(_readPixelsSlot != null ? *_readPixelsSlot : _readPixelsStub);
        var pixelStore = (delegate* unmanaged<int, int, void>)(_pixelStoreSlot != null ? *_pixelStoreSlot : _pixelStoreStub);
        if (readPixels == null || into.Length < width * height * 4) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        if (pixelStore != null) pixelStore(GlPackAlignment, 4);
        fixed (byte* p = into) readPixels(x, y, width, height, GlRgba, GlUnsignedByte, p);
        Rlgl.DisableFramebuffer();
        return true;
    }
}
