using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The few GL calls rlgl does not offer, through the function pointers raylib's own GL loader resolved. The
/// loader's slots are read at every call: each new window reloads them.
/// </summary>
internal static unsafe class GlDirect
{
    private const int GlDepthBufferBit = 0x100;

    private static nint* _clearSlot;
    private static bool _resolved;

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) &&
            NativeLibrary.TryGetExport(raylib, "glad_glClear", out var slot))
            _clearSlot = (nint*)slot;
    }

    /// <summary>Clears only the depth of the bound framebuffer; false when the call is not there (then clear it all).</summary>
    public static bool ClearDepth()
    {
        Resolve();
        if (_clearSlot == null || *_clearSlot == 0) return false;
        Rlgl.DrawRenderBatchActive();
        ((delegate* unmanaged<int, void>)*_clearSlot)(GlDepthBufferBit);
        return true;
    }
}
