/*
 * Runs one raylib window from opening to closing in a single call, whose result becomes the
 * process's exit code.
 */
using Raylib_cs;

namespace Velmoran.Yardstick;

internal static class BareWindow
{
    public static int Run()
    {
        // Set before InitWindow so that its start-up info lines are dropped too.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "yardstick");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("first frame", 20, 20, 40, Color.DarkGray);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
