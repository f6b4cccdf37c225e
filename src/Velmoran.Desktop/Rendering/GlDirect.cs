using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The few GL calls rlgl does not offer (clearing depth alone, the depth test's function, multisampled pictures), through the function pointers raylib's own GL loader resolved. The
/// loader's slots are read at every call: each new window reloads them.
/// </summary>
internal static unsafe class GlDirect
{
    private const int GlDepthBufferBit = 0x100;

    private static nint* _clearSlot, _depthFuncSlot, _genRenderbuffers, _bindRenderbuffer, _storageMultisample, _framebufferRenderbuffer,
        _deleteRenderbuffers, _bindFramebuffer, _blitFramebuffer, _texImage2D, _bindTexture;
    private static bool _resolved;

    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return;
        nint* Slot(string name) => NativeLibrary.TryGetExport(raylib, name, out var slot) ? (nint*)slot : null;
        _clearSlot = Slot("glad_glClear");
        _depthFuncSlot = Slot("glad_glDepthFunc");
        _genRenderbuffers = Slot("glad_glGenRenderbuffers");
        _bindRenderbuffer = Slot("glad_glBindRenderbuffer");
        _storageMultisample = Slot("glad_glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = Slot("glad_glFramebufferRenderbuffer");
        _deleteRenderbuffers = Slot("glad_glDeleteRenderbuffers");
        _bindFramebuffer = Slot("glad_glBindFramebuffer");
        _blitFramebuffer = Slot("glad_glBlitFramebuffer");
        _texImage2D = Slot("glad_glTexImage2D");
        _bindTexture = Slot("glad_glBindTexture");
    }

    private static bool Has(nint* slot) => slot != null && *slot != 0;

    /// <summary>Whether multisampled pictures can be made and resolved here.</summary>
    public static bool CanMultisample
    {
        get
        {
            Resolve();
            return Has(_genRenderbuffers) && Has(_bindRenderbuffer) && Has(_storageMultisample) && Has(_framebufferRenderbuffer) &&
                Has(_deleteRenderbuffers) && Has(_bindFramebuffer) && Has(_blitFramebuffer) && Has(_texImage2D) && Has(_bindTexture);
        }
    }

    private const int GlRenderbuffer = 0x8D41, GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorAttachment0 = 0x8CE0, GlDepthAttachment = 0x8D00, GlRgba8 = 0x8058, GlDepth24 = 0x81A6;
    private const int GlColorBufferBit = 0x4000, GlNearest = 0x2600, GlTexture2D = 0x0DE1, GlDepthComponent = 0x1902, GlUnsignedInt = 0x1405;

    /// <summary>Attaches a new multisampled colour (RGBA8) or depth (24 bit) buffer to the framebuffer; its id, 0 when it failed.</summary>
    public static uint AttachMultisampled(uint framebuffer, int width, int height, int samples, bool depth)
    {
        if (!CanMultisample) return 0;
        Rlgl.DrawRenderBatchActive();
        uint id = 0;
        ((delegate* unmanaged<int, uint*, void>)*_genRenderbuffers)(1, &id);
        if (id == 0) return 0;
        ((delegate* unmanaged<int, uint, void>)*_bindRenderbuffer)(GlRenderbuffer, id);
        ((delegate* unmanaged<int, int, int, int, int, void>)*_storageMultisample)(GlRenderbuffer, samples, depth ? GlDepth24 : GlRgba8, width, height);
        ((delegate* unmanaged<int, uint, void>)*_bindRenderbuffer)(GlRenderbuffer, 0);
        ((delegate* unmanaged<int, uint, void>)*_bindFramebuffer)(GlFramebuffer, framebuffer);
        ((delegate* unmanaged<int, int, int, uint, void>)*_framebufferRenderbuffer)(GlFramebuffer, depth ? GlDepthAttachment : GlColorAttachment0, GlRenderbuffer, id);
        ((delegate* unmanaged<int, uint, void>)*_bindFramebuffer)(GlFramebuffer, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id == 0 || !CanMultisample) return;
        ((delegate* unmanaged<int, uint*, void>)*_deleteRenderbuffers)(1, &id);
    }

    /// <summary>Gives a depth texture the 24-bit storage a multisampled depth buffer can be resolved into.</summary>
    public static void MakeDepth24(uint texture, int width, int height)
    {
        if (!CanMultisample) return;
        ((delegate* unmanaged<int, uint, void>)*_bindTexture)(GlTexture2D, texture);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)*_texImage2D)(GlTexture2D, 0, GlDepth24, width, height, 0, GlDepthComponent, GlUnsignedInt, null);
        ((delegate* unmanaged<int, uint, void>)*_bindTexture)(GlTexture2D, 0);
    }

    /// <summary>Resolves a multisampled framebuffer into another of the same size: colour, and depth when asked.</summary>
    public static void Resolve(uint from, uint to, int width, int height, bool depth)
    {
        if (!CanMultisample) return;
        Rlgl.DrawRenderBatchActive();
        ((delegate* unmanaged<int, uint, void>)*_bindFramebuffer)(GlReadFramebuffer, from);
        ((delegate* unmanaged<int, uint, void>)*_bindFramebuffer)(GlDrawFramebuffer, to);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)*_blitFramebuffer)(
            0, 0, width, height, 0, 0, width, height, GlColorBufferBit | (depth ? GlDepthBufferBit : 0), GlNearest);
        ((delegate* unmanaged<int, uint, void>)*_bindFramebuffer)(GlFramebuffer, 0);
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

    private const int GlAlways = 0x0207, GlLessOrEqual = 0x0203;

    /// <summary>Whether the depth test's function can be set (see <see cref="DepthAlways"/>).</summary>
    public static bool CanSetDepthFunction
    {
        get
        {
            Resolve();
            return Has(_depthFuncSlot);
        }
    }

    /// <summary>
    /// Lets every fragment pass the depth test (true) or puts back raylib's own test, nearer or equal (false); what is
    /// batched so far is drawn first, under the test it was batched for.
    /// </summary>
    public static void DepthAlways(bool always)
    {
        if (!CanSetDepthFunction) return;
        Rlgl.DrawRenderBatchActive();
        ((delegate* unmanaged<int, void>)*_depthFuncSlot)(always ? GlAlways : GlLessOrEqual);
    }
}
