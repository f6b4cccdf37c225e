/*
 * Compares ways of getting a square of pixels from the GPU into memory by calling OpenGL directly
 * beside the renderer's own read. Run opens a real window on a scene of twelve buttons, takes the
 * GL functions from the loaded raylib library through Slot, and then times each way in turn in one
 * loop. A frame is run before each way, and again between the two halves of the ways that finish a
 * frame later. The local functions Time and Add measure a step and file it under its label, and
 * the sorted lists are printed at the end.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmoran.Content;
using Velmoran.Desktop.Cli;
using Velmoran.Desktop.Window;

namespace Velmoran.Bench;

/// <summary>
/// Ways of reading the photo's 1080 × 1080 square back from the phone picture in the real window (run under Xvfb),
/// each timed on the frame loop's thread right after a frame was shown: glReadPixels into memory (RGB, as photos are
/// read now, and RGBA); into a pixel buffer object (the call, then a fence waited for and the buffer mapped a frame
/// later, and the copy out of it); and from a smaller picture (the square blitted to a picture of its own first).
/// <c>xvfb-run -a -s "-screen 0 1600x2000x24" $B photo-read [--reads N]</c>.
/// </summary>
public static unsafe class PhotoReadBench
{
    private const int GlRgb = 0x1907, GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlPixelPackBuffer = 0x88EB, GlStreamRead = 0x88E1;
    private const int GlMapRead = 0x0001, GlSyncGpuCommandsComplete = 0x9117, GlSyncFlushCommands = 0x1, GlPackAlignment = 0x0D05;
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000, GlNearest = 0x2600;

    /// <summary>
    /// The export is a variable holding a function's address, not the function itself, so it is
    /// read through once. The GL loader fills these variables when the context is made, so Slot is
    /// called only after the window has opened. A missing export gives 0.
    /// </summary>
    private static nint Slot(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var slot) ? *(nint*)slot : 0;

    public static int Run(string[] args)
    {
        int reads = Args.Int(args, "--reads", 30);
        string dir = Directory.CreateTempSubdirectory("velmoran-photo-read-").FullName;
        var options = new ProgramOptions { DataDirectory = dir, NoHostSocket = true, HostSocketPath = Path.Combine(dir, "sock") };
        using var session = DesktopSession.Create(options, logToConsole: false);
        session.Runtime.SceneDirectory.Register("PhotoRead", scene =>
        {
            var canvas = UiKit.Canvas(scene, "Canvas").Owner;
            for (int i = 0; i < 12; i++)
                UiKit.Button(canvas, "B" + i, "Button " + i).RectOf().Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 100 + i * 140), new System.Numerics.Vector2(600, 120));
        });
        using var window = new DesktopWindow(session.Runtime, session.Phone, new DesktopWindowOptions { MaxFramesPerSecond = 0, WindowWidth = 540, WindowHeight = 960 });
        if (!window.Open()) { Console.WriteLine("no window (run under xvfb-run)"); return 1; }
        session.Runtime.OpenScene("PhotoRead");
        for (int i = 0; i < 60; i++) window.RunFrame();
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return 1;
        // Each cast must match the GL function's own parameters in number and width, since nothing
        // checks an unmanaged function pointer: sizes and offsets of buffers are nint, a fence is
        // a pointer, and the wait's timeout is 64 bits.
        var readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Slot(lib, "glad_glReadPixels");
        var pixelStore = (delegate* unmanaged<int, int, void>)Slot(lib, "glad_glPixelStorei");
        var genBuffers = (delegate* unmanaged<int, uint*, void>)Slot(lib, "glad_glGenBuffers");
        var bindBuffer = (delegate* unmanaged<int, uint, void>)Slot(lib, "glad_glBindBuffer");
        var bufferData = (delegate* unmanaged<int, nint, void*, int, void>)Slot(lib, "glad_glBufferData");
        var mapRange = (delegate* unmanaged<int, nint, nint, int, void*>)Slot(lib, "glad_glMapBufferRange");
        var unmap = (delegate* unmanaged<int, byte>)Slot(lib, "glad_glUnmapBuffer");
        var fenceSync = (delegate* unmanaged<int, int, nint>)Slot(lib, "glad_glFenceSync");
        var clientWait = (delegate* unmanaged<nint, int, ulong, int>)Slot(lib, "glad_glClientWaitSync");
        var deleteSync = (delegate* unmanaged<nint, void>)Slot(lib, "glad_glDeleteSync");
        var bindFramebuffer = (delegate* unmanaged<int, uint, void>)Slot(lib, "glad_glBindFramebuffer");
        var blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Slot(lib, "glad_glBlitFramebuffer");

        var renderer = window.Renderer!;
        // The square is as wide as the picture and centred in its height: for 1080 × 1920, y0 is
        // (1920 - 1080) / 2 = 420, so rows 420 to 1499 are read.
        int w = renderer.Width, side = w, y0 = (renderer.Height - side) / 2;
        uint picture = renderer.Target.Id;
        var rgb = new byte[side * side * 3];
        var rgba = new byte[side * side * 4];
        var square = Raylib.LoadRenderTexture(side, side);
        uint made = 0;
        genBuffers(1, &made);
        // A local whose address is taken cannot be captured by a lambda, so the timed steps below
        // use this copy.
        uint pbo = made;
        bindBuffer(GlPixelPackBuffer, pbo);
        // Null data reserves the room without filling it: four bytes a pixel, 4,665,600 for a side
        // of 1080.
        bufferData(GlPixelPackBuffer, side * side * 4, null, GlStreamRead);
        // While a pack buffer is bound, glReadPixels takes its pointer as an offset into that
        // buffer. It must be unbound before the reads into memory.
        bindBuffer(GlPixelPackBuffer, 0);

        var results = new Dictionary<string, List<double>>();
        void Add(string what, double ms) { if (!results.TryGetValue(what, out var l)) results[what] = l = new(); l.Add(ms); }
        var watch = new Stopwatch();
        // The one stopwatch is shared, so timed steps must follow each other and never nest.
        double Time(Action a) { watch.Restart(); a(); return watch.Elapsed.TotalMilliseconds; }

        var photo = new Velmoran.Engine.Graphics.Texture2D(side, side, Velmoran.Engine.Graphics.TextureFormat.Rgb24);
        for (int n = 0; n < reads + 3; n++)
        {
            // The first three rounds warm up the code and the driver; they run in full but are not
            // recorded.
            bool keep = n >= 3;
            window.RunFrame();
            // This read takes side - 1 columns, 1079 of 1080, one fewer than the reads below.
            double r = Time(() => renderer.ReadPixels(0, y0, side - 1, side, photo, 0, 0));
            if (keep) Add("the renderer's read of a photo (RGBA rows read, alpha dropped in the frame)", r);
            // Each way after a frame of its own, so each finds the picture as a photo's end-of-frame read does.
            window.RunFrame();
            double t = Time(() =>
            {
                // Draws still waiting in raylib's batch are sent first, so that the picture holds
                // them when it is read.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableFramebuffer(picture);
                // By default GL pads each row to a multiple of four bytes. A three-byte row of
                // 1080 pixels is 3240 bytes and needs no padding, but one of 1078 would grow from
                // 3234 to 3236 and overrun the array. The default is put back afterwards for other
                // code.
                pixelStore(GlPackAlignment, 1);
                fixed (byte* p = rgb) readPixels(0, y0, side, side, GlRgb, GlUnsignedByte, p);
                pixelStore(GlPackAlignment, 4);
                Rlgl.DisableFramebuffer();
            });
            if (keep) Add("glReadPixels RGB into memory (as now)", t);

            window.RunFrame();
            t = Time(() =>
            {
                Rlgl.EnableFramebuffer(picture);
                fixed (byte* p = rgba) readPixels(0, y0, side, side, GlRgba, GlUnsignedByte, p);
                Rlgl.DisableFramebuffer();
            });
            if (keep) Add("glReadPixels RGBA into memory", t);

            window.RunFrame();
            nint fence = 0;
            t = Time(() =>
            {
                Rlgl.EnableFramebuffer(picture);
                bindBuffer(GlPixelPackBuffer, pbo);
                // With the buffer bound, null means offset 0 in it. The call can return before the
                // pixels have arrived; the fence after it signals when they have.
                readPixels(0, y0, side, side, GlRgba, GlUnsignedByte, null);
                fence = fenceSync(GlSyncGpuCommandsComplete, 0);
                bindBuffer(GlPixelPackBuffer, 0);
                Rlgl.DisableFramebuffer();
            });
            if (keep) Add("PBO: glReadPixels RGBA into the buffer + fence (in the photo's frame)", t);
            window.RunFrame();
            // The wait lasts at most 1,000,000,000 ns, one second. The flush flag makes sure the
            // fence has been sent to the GPU, as otherwise it might never signal.
            t = Time(() => clientWait(fence, GlSyncFlushCommands, 1_000_000_000));
            if (keep) Add("PBO: the fence waited for, a frame later", t);
            void* mapped = null;
            t = Time(() =>
            {
                bindBuffer(GlPixelPackBuffer, pbo);
                // The address is valid only until the unmap, so the copy comes between the two,
                // with no frame run while the buffer stays bound.
                mapped = mapRange(GlPixelPackBuffer, 0, side * side * 4, GlMapRead);
            });
            if (keep) Add("PBO: the buffer mapped, a frame later", t);
            t = Time(() =>
            {
                // The copy a worker would make: four-byte rows into the photo's three-byte ones.
                var src = new ReadOnlySpan<byte>(mapped, side * side * 4);
                // Pixel 2 goes from bytes 8 to 10 of the source to bytes 6 to 8 of the photo; its
                // alpha, byte 11, is skipped.
                for (int i = 0, o = 0; o < rgb.Length; i += 4, o += 3) { rgb[o] = src[i]; rgb[o + 1] = src[i + 1]; rgb[o + 2] = src[i + 2]; }
            });
            if (keep) Add("PBO: RGBA → RGB copy out of the mapped buffer (off the frame: a worker's)", t);
            // Unmapping acts on whichever buffer is bound, so it comes before the unbinding. The
            // fence belongs to this round alone and is deleted here.
            t = Time(() => { unmap(GlPixelPackBuffer); bindBuffer(GlPixelPackBuffer, 0); deleteSync(fence); });
            if (keep) Add("PBO: unmapped", t);

            window.RunFrame();
            t = Time(() =>
            {
                Rlgl.DrawRenderBatchActive();
                bindFramebuffer(GlReadFramebuffer, picture);
                bindFramebuffer(GlDrawFramebuffer, square.Id);
                // Source and target are the same size, so nothing is scaled; the square lands at
                // row 0, which is why the later read starts there and not at y0.
                blit(0, y0, side, y0 + side, 0, 0, side, side, GlColorBufferBit, GlNearest);
                bindFramebuffer(GlReadFramebuffer, 0);
                bindFramebuffer(GlDrawFramebuffer, 0);
            });
            if (keep) Add("square blitted to a picture of its own (in the photo's frame)", t);
            window.RunFrame();
            t = Time(() =>
            {
                Rlgl.EnableFramebuffer(square.Id);
                pixelStore(GlPackAlignment, 1);
                fixed (byte* p = rgb) readPixels(0, 0, side, side, GlRgb, GlUnsignedByte, p);
                pixelStore(GlPackAlignment, 4);
                Rlgl.DisableFramebuffer();
            });
            if (keep) Add("glReadPixels RGB of that picture, a frame later", t);
        }
        // The render texture needs the GL context, so it is released while the window is still
        // open.
        Raylib.UnloadRenderTexture(square);
        Console.WriteLine($"photo square {side} x {side} read from the {w} x {renderer.Height} phone picture, {reads} reads each, ms (median / max):");
        foreach (var (what, list) in results)
        {
            list.Sort();
            // The median is the upper middle value, index 15 of 30 reads. Invariant formatting
            // keeps the decimal point the same under any system language.
            Console.WriteLine(FormattableString.Invariant($"  {what,-78} {list[list.Count / 2],6:F2} / {list[^1],6:F2}"));
        }
        return 0;
    }
}
