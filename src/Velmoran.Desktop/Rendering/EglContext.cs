using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// An OpenGL 3.3 core context that needs no display: EGL's surfaceless platform (Mesa: the GPU's render node, or
/// llvmpipe on the CPU), else EGL's device platform (drivers that enumerate devices). Nothing is drawn to a surface;
/// the phone picture is a framebuffer object, so no surface is made at all. Raylib's GL layer is loaded into it, so
/// its drawing calls work as under a window. Current on the thread that made it.
/// </summary>
internal sealed unsafe class EglContext : IDisposable
{
    private const int EglNone = 0x3038, EglSurfaceType = 0x3033, EglPbufferBit = 0x0001, EglRenderableType = 0x3040,
        EglOpenGlBit = 0x0008, EglRedSize = 0x3024, EglGreenSize = 0x3023, EglBlueSize = 0x3022, EglAlphaSize = 0x3021,
        EglDepthSize = 0x3025, EglOpenGlApi = 0x30A2, EglContextMajor = 0x3098, EglContextMinor = 0x30FB,
        EglContextProfileMask = 0x30FD, EglCoreProfileBit = 0x0001, EglPlatformSurfacelessMesa = 0x31DD,
        EglPlatformDeviceExt = 0x313F, EglExtensions = 0x3055, EglSuccess = 0x3000;
    private const int GlRenderer = 0x1F01;

    // One display per process: terminating it would unload the driver under threads that used it.
    private static nint _library;
    private static nint _display;
    private static string? _platform;

    private nint _context;

    private EglContext(nint context, string description)
    {
        _context = context;
        Description = description;
    }

    /// <summary>Which platform and renderer draw, for the log ("EGL surfaceless, llvmpipe (LLVM 15.0.6, 256 bits)").</summary>
    public string Description { get; }

    /// <summary>Makes the context current on this thread and loads raylib's GL layer into it; null with a reason when it cannot.</summary>
    public static EglContext? TryCreate(int width, int height, out string why)
    {
        why = "";
        if (!OpenDisplay(out why)) return null;
        var f = Functions.Get(_library)!;
        if (f.BindApi(EglOpenGlApi) == 0) { why = "EGL has no desktop OpenGL"; return null; }
        int* configAttributes = stackalloc int[]
        {
            EglSurfaceType, EglPbufferBit, EglRenderableType, EglOpenGlBit, EglRedSize, 8, EglGreenSize, 8, EglBlueSize, 8,
            EglAlphaSize, 8, EglDepthSize, 24, EglNone,
        };
        nint config = 0;
        int count = 0;
        if (f.ChooseConfig(_display, configAttributes, &config, 1, &count) == 0 || count == 0) config = 0; // surfaceless needs none
        int* contextAttributes = stackalloc int[]
        {
            EglContextMajor, 3, EglContextMinor, 3, EglContextProfileMask, EglCoreProfileBit, EglNone,
        };
        nint context = f.CreateContext(_display, config, 0, contextAttributes);
        if (context == 0) { why = $"EGL made no OpenGL 3.3 context (error 0x{f.GetError():x})"; return null; }
        if (f.MakeCurrent(_display, 0, 0, context) == 0)
        {
            why = $"the EGL context could not be made current (error 0x{f.GetError():x})";
            f.DestroyContext(_display, context);
            return null;
        }
        Rlgl.LoadExtensions((void*)f.GetProcAddressPointer);
        Rlgl.GlInit(width, height);
        var getString = (delegate* unmanaged<int, byte*>)f.GetProc("glGetString");
        string renderer = getString == null ? "unknown renderer" : Marshal.PtrToStringUTF8((nint)getString(GlRenderer)) ?? "unknown renderer";
        return new EglContext(context, $"OpenGL through EGL ({_platform}, {renderer}), no display needed");
    }

    /// <summary>Whether EGL can start a display-less platform here, without making a context; the reason when not.</summary>
    public static bool CanStart(out string why) => OpenDisplay(out why);

    /// <summary>The platform EGL started ("surfaceless", "device"); null before.</summary>
    public static string? Platform => _platform;

    private static bool OpenDisplay(out string why)
    {
        why = "";
        if (_display != 0) return true;
        if (_library == 0 && !NativeLibrary.TryLoad("libEGL.so.1", out _library))
        {
            why = "there is no EGL library (libEGL.so.1; Debian and Ubuntu: libegl1 and libegl-mesa0)";
            return false;
        }
        if (Functions.Get(_library) is not { } f)
        {
            why = "the EGL library (libEGL.so.1) lacks the functions of EGL 1.4";
            return false;
        }
        string extensions = Marshal.PtrToStringUTF8((nint)f.QueryString(0, EglExtensions)) ?? "";
        var getPlatformDisplay = (delegate* unmanaged<int, nint, nint*, nint>)f.GetProc("eglGetPlatformDisplayEXT");
        if (getPlatformDisplay == null) { why = "EGL cannot choose a platform (no EGL_EXT_platform_base)"; return false; }
        int major, minor;
        if (extensions.Contains("EGL_MESA_platform_surfaceless", StringComparison.Ordinal))
        {
            nint d = getPlatformDisplay(EglPlatformSurfacelessMesa, 0, null);
            if (d != 0 && f.Initialize(d, &major, &minor) != 0) { _display = d; _platform = "surfaceless"; return true; }
        }
        if (extensions.Contains("EGL_EXT_platform_device", StringComparison.Ordinal) &&
            (delegate* unmanaged<int, nint*, int*, int>)f.GetProc("eglQueryDevicesEXT") is var queryDevices && queryDevices != null)
        {
            nint device;
            int found;
            if (queryDevices(1, &device, &found) != 0 && found > 0)
            {
                nint d = getPlatformDisplay(EglPlatformDeviceExt, device, null);
                if (d != 0 && f.Initialize(d, &major, &minor) != 0) { _display = d; _platform = "device"; return true; }
            }
        }
        int error = f.GetError();
        string code = error is 0 or EglSuccess ? "" : $"error 0x{error:x}; ";
        why = $"EGL found no display-less platform it could start ({code}Debian and Ubuntu: libegl-mesa0 and libgl1-mesa-dri)";
        return false;
    }

    public void Dispose()
    {
        if (_context == 0) return;
        Rlgl.GlClose();
        var f = Functions.Get(_library)!;
        f.MakeCurrent(_display, 0, 0, 0);
        f.DestroyContext(_display, _context);
        _context = 0;
    }

    /// <summary>The few EGL entry points used, resolved once.</summary>
    private sealed class Functions
    {
        private static Functions? _loaded;

        public delegate* unmanaged<nint, int, byte*> QueryString;
        public delegate* unmanaged<nint, int*, int*, int> Initialize;
        public delegate* unmanaged<int, int> BindApi;
        public delegate* unmanaged<nint, int*, nint*, int, int*, int> ChooseConfig;
        public delegate* unmanaged<nint, nint, nint, int*, nint> CreateContext;
        public delegate* unmanaged<nint, nint, nint, nint, int> MakeCurrent;
        public delegate* unmanaged<nint, nint, int> DestroyContext;
        public delegate* unmanaged<int> GetError;
        public nint GetProcAddressPointer;

        public void* GetProc(string name)
        {
            var get = (delegate* unmanaged<byte*, void*>)GetProcAddressPointer;
            nint text = Marshal.StringToCoTaskMemUTF8(name);
            try { return get((byte*)text); }
            finally { Marshal.FreeCoTaskMem(text); }
        }

        /// <summary>The entry points, or null when the library lacks one.</summary>
        public static Functions? Get(nint library)
        {
            if (_loaded is not null) return _loaded;
            nint Export(string name) => NativeLibrary.TryGetExport(library, name, out var p) ? p : 0;
            nint query = Export("eglQueryString"), init = Export("eglInitialize"), bind = Export("eglBindAPI"), choose = Export("eglChooseConfig"),
                create = Export("eglCreateContext"), current = Export("eglMakeCurrent"), destroy = Export("eglDestroyContext"),
                error = Export("eglGetError"), proc = Export("eglGetProcAddress");
            if (query == 0 || init == 0 || bind == 0 || choose == 0 || create == 0 || current == 0 || destroy == 0 || error == 0 || proc == 0) return null;
            _loaded = new Functions
            {
                QueryString = (delegate* unmanaged<nint, int, byte*>)query,
                Initialize = (delegate* unmanaged<nint, int*, int*, int>)init,
                BindApi = (delegate* unmanaged<int, int>)bind,
                ChooseConfig = (delegate* unmanaged<nint, int*, nint*, int, int*, int>)choose,
                CreateContext = (delegate* unmanaged<nint, nint, nint, int*, nint>)create,
                MakeCurrent = (delegate* unmanaged<nint, nint, nint, nint, int>)current,
                DestroyContext = (delegate* unmanaged<nint, nint, int>)destroy,
                GetError = (delegate* unmanaged<int>)error,
                GetProcAddressPointer = proc,
            };
            return _loaded;
        }
    }
}
