using System.Runtime.InteropServices;
using Velmoran.Engine;

namespace Velmoran.Desktop.Window;

/// <summary>
/// Whether a window can be opened here, found out before anything is opened: the window library ends the process
/// (a segmentation fault) when asked for a window on a display it cannot reach, so the display is tried first with a
/// connection of our own that is closed again at once. The window library draws through X11 (under Wayland, XWayland).
/// </summary>
public static class DisplayCheck
{
    private static readonly Lazy<string?> Problem = new(Check);

    /// <summary>Null when the display can be reached; else why no window can open, as the end of a sentence.</summary>
    public static string? WhyNoWindow => Problem.Value;

    private static string? Check()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open the window on (DISPLAY is not set)"
                : "there is no X display to open the window on (DISPLAY is not set; under Wayland the window needs XWayland)";
        }
        string shown = Logger.Sanitize(name);
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
            return $"the display {shown} cannot be used: the X11 library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close))
                return $"the display {shown} cannot be used: the X11 library lacks XOpenDisplay";
            nint display = OpenDisplay(open, name);
            if (display == 0) return $"the display {shown} cannot be reached (no X server answers there, or it refuses this user)";
            CloseDisplay(close, display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe nint OpenDisplay(nint open, string name)
    {
        nint text = Marshal.StringToCoTaskMemUTF8(name);
        try { return ((delegate* unmanaged<nint, nint>)open)(text); }
        finally { Marshal.FreeCoTaskMem(text); }
    }

    private static unsafe void CloseDisplay(nint close, nint display) => ((delegate* unmanaged<nint, int>)close)(display);
}
