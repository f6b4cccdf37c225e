using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmoran.Desktop.Simulation;
using Velmoran.Desktop.Window;

namespace Velmoran.Bench;

/// <summary>
/// The site map's cost a frame (<c>window --site-plan --map-cost</c>), measured two ways in one run, side by side:
/// whole frames with the map shown (its still parts kept in a texture), shown drawn every frame, and hidden, frame by
/// frame in turn (the device panel keeps the column, so the window keeps its size); and the map's drawing
/// alone, from the first call to the last pixel (the GL pipeline finished before and after, so the software
/// rasteriser's work is counted, not only the calls that queue it), kept in a texture and drawn every frame in turn,
/// while the visitor stands, turns and walks, against the bar the window draws in the map's place when it is hidden.
/// </summary>
internal static unsafe class SiteMapCost
{
    public static void Run(DesktopWindow window, SimulatedPhone phone, Runtime runtime, int frames)
    {
        var watch = new Stopwatch();
        var map = window.SiteMap;
        var shown = new List<double>();
        var direct = new List<double>();
        var hidden = new List<double>();
        int redraws = map.StillRedraws;
        for (int i = 0; i < frames; i++)
        {
            // Frame by frame in turn, so a change in the machine's load hits all three alike.
            window.ShowSiteMap = true;
            map.CacheStill = true;
            watch.Restart(); window.RunFrame(); shown.Add(watch.Elapsed.TotalMilliseconds);
            map.CacheStill = false;
            watch.Restart(); window.RunFrame(); direct.Add(watch.Elapsed.TotalMilliseconds);
            window.ShowSiteMap = false;
            watch.Restart(); window.RunFrame(); hidden.Add(watch.Elapsed.TotalMilliseconds);
        }
        window.ShowSiteMap = true;
        map.CacheStill = true;
        window.RunFrame();
        double s = Median(shown), d = Median(direct), h = Median(hidden);
        Console.WriteLine(FormattableString.Invariant($"  site map, whole frames: shown (still parts kept in a texture) / shown (drawn every frame) / hidden, frame by frame in turn: medians of {frames}: {s:F2} / {d:F2} / {h:F2} ms: the map costs {s - h:F2} ms a frame ({d - h:F2} ms drawn every frame); its texture drawn {map.StillRedraws - redraws} times in {shown.Count} frames"));

        if (!CanFinish())
        {
            Console.WriteLine("  site map alone: glFinish is not reachable through raylib's loader; not measured");
            return;
        }
        int n = Math.Max(60, frames);
        foreach (var (name, step) in new (string, Action)[]
                 {
                     ("standing", () => { }),
                     ("turning 1° a frame", () => phone.SetAttitude(phone.Heading + 1, phone.Pitch)),
                     ("walking 1.4 m/s north", () => phone.SetPosition(phone.Latitude + 1.4 / 60 / 111_000.0, phone.Longitude)),
                 })
        {
            var kept = new List<double>();
            var every = new List<double>();
            var bare = new List<double>();
            int before = map.StillRedraws;
            for (int i = 0; i < n; i++)
            {
                // In turn: kept in the texture, drawn every frame, and what the window draws there without the map (its bar).
                step();
                map.CacheStill = true;
                kept.Add(DrawAlone(window, phone, runtime, Alone.Kept));
                step();
                map.CacheStill = false;
                every.Add(DrawAlone(window, phone, runtime, Alone.Every));
                bare.Add(DrawAlone(window, phone, runtime, Alone.Bar));
            }
            map.CacheStill = true;
            int drawn = map.StillRedraws - before;
            double k = Median(kept), e = Median(every), b = Median(bare);
            Console.WriteLine(FormattableString.Invariant($"  site map alone, {name}: costs {k - b:F3} ms a frame kept in a texture, {e - b:F3} ms drawn every frame, over the {b:F3} ms of the bar the window draws there without it (medians of {n} in turn, first call to last pixel); texture drawn {drawn} times in {n} frames"));
        }
    }

    private enum Alone { Kept, Every, Bar }

    /// <summary>One picture with only the map in it (or the bar in its place): milliseconds from a finished pipeline to its last pixel.</summary>
    private static double DrawAlone(DesktopWindow window, SimulatedPhone phone, Runtime runtime, Alone what)
    {
        var painter = window.Renderer!.Painter;
        var (_, area) = window.PanelAreas;
        Raylib.BeginDrawing();
        Finish();
        long t0 = Stopwatch.GetTimestamp();
        if (what == Alone.Bar) painter.Rect(area, window.SiteMap.Backdrop);
        else window.SiteMap.Draw(painter, phone, area, window.PanelScale, runtime);
        Finish();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Raylib.EndDrawing();
        return ms;
    }

    private static nint* _finish;

    private static bool CanFinish()
    {
        if (_finish == null && NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
                            && NativeLibrary.TryGetExport(raylib, "glad_glFinish", out var slot)) _finish = (nint*)slot;
        return _finish != null && *_finish != 0;
    }

    /// <summary>Hands rlgl's queued vertices to GL and waits until GL has drawn everything.</summary>
    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        ((delegate* unmanaged<void>)*_finish)();
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
