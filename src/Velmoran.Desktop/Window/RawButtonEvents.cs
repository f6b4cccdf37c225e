using System.Runtime.InteropServices;

namespace Velmoran.Desktop.Window;

/// <summary>
/// Every mouse button press and release as the X server saw it, in order, however short: the window library reports
/// buttons only as a state at each poll, so a click whose press and release come within one poll (a touchpad tap, a
/// scripted click) was lost. The events come as XInput 2 raw events on a connection of our own, which every client may
/// select on the root window; they carry no place and are not limited to our window, so the caller decides whether a
/// press was meant for it (the pointer over the window, the window focused). Null from <see cref="TryOpen"/> where there
/// is no X server, no XInput 2 or no library for it: the caller then reads the state as before.
/// </summary>
internal sealed unsafe class RawButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15, RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private readonly nint _x11, _xi, _display;
    private readonly int _opcode;
    private readonly byte* _event;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;
    private readonly delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private readonly nuint _root;

    private RawButtonEvents(nint x11, nint xi, nint display, int opcode, nuint root)
    {
        _root = root;
        _queryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        // An XEvent is a union of 24 longs.
        _event = (byte*)NativeMemory.AllocZeroed(24 * sizeof(long));
    }

    /// <summary>Listens for raw button events on the display the window is on; null where that cannot be done.</summary>
    public static RawButtonEvents? TryOpen()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out nint xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged<nint, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            byte[] displayName = System.Text.Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* n = displayName) display = open(n);
            if (display == 0) return Fail();

            int opcode, firstEvent, firstError;
            fixed (byte* ext = "XInputExtension\0"u8)
                if (queryExtension(display, ext, &opcode, &firstEvent, &firstError) == 0) return Fail();
            // Raw events reach root-window selections whatever grabs are active from XInput 2.1 on.
            int major = 2, minor = 2;
            if (queryVersion(display, &major, &minor) != 0 || major < 2) return Fail();

            // XIEventMask { int deviceid; int mask_len; unsigned char *mask; }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            byte* mask = stackalloc byte[16];
            *(int*)mask = AllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            if (selectEvents(display, root(display), mask, 1) != 0) return Fail();
            flush(display);
            return new RawButtonEvents(x11, xi, display, opcode, root(display));
        }
        catch (EntryPointNotFoundException)
        {
            return Fail();
        }

        RawButtonEvents? Fail()
        {
            if (display != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>
    /// Hands every press and release received since the last call to <paramref name="onButton"/> in order: the X
    /// button number (1 left, 2 middle, 3 right; 4 to 7 are wheel steps) and whether it went down.
    /// </summary>
    public void Drain(Action<int, bool> onButton)
    {
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, _event);
            // XGenericEventCookie: int type; ulong serial; Bool send_event; Display*; int extension; int evtype; uint cookie; void* data
            if (*(int*)_event != GenericEvent || *(int*)(_event + 32) != _opcode) continue;
            if (_getEventData(_display, _event) == 0) continue;
            int type = *(int*)(_event + 36);
            byte* data = *(byte**)(_event + 48);
            // XIRawEvent: ... evtype at 36, time at 40, deviceid 48, sourceid 52, detail 56
            if (type is RawButtonPress or RawButtonRelease && data != null) onButton(*(int*)(data + 56), type == RawButtonPress);
            _freeEventData(_display, _event);
        }
    }

    /// <summary>Where the pointer is now, in screen pixels; false when it is on another screen.</summary>
    public bool PointerOnScreen(out int x, out int y)
    {
        nuint rootReturn, child;
        int rootX, rootY, windowX, windowY;
        uint mask;
        bool same = _queryPointer(_display, _root, &rootReturn, &child, &rootX, &rootY, &windowX, &windowY, &mask) != 0;
        x = rootX;
        y = rootY;
        return same;
    }

    public void Dispose()
    {
        _closeDisplay(_display);
        NativeMemory.Free(_event);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
