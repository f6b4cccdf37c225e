using Raylib_cs;
using Velmoran.Desktop.Rendering;

namespace Velmoran.Desktop.Window;

/// <summary>
/// The native window, still hidden, with the phone picture's renderer ready in it: what a window costs to open
/// (the window system, the GL context, shaders and font atlases). It needs no runtime, so the program opens it while
/// the guide starts on another thread; a <see cref="DesktopWindow"/> then takes it over, places it and shows it.
/// </summary>
public sealed class WindowSurface : IDisposable
{
    private WindowSurface(FrameRenderer renderer, int width, int height)
    {
        Renderer = renderer;
        Width = width;
        Height = height;
    }

    public FrameRenderer? Renderer { get; private set; }
    /// <summary>The window's first size, before it is placed.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Opens the hidden window with a phone picture of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>;
    /// null with the reason in <paramref name="error"/> when it cannot be (nothing is left open then).
    /// </summary>
    public static WindowSurface? TryOpen(int screenWidth, int screenHeight, int width, int height, string title, string? assetsFolder, out string? error)
    {
        if (!GraphicsContext.TakeForWindow())
        {
            error = "The window could not be opened: another window of this process holds the graphics.";
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its place, so it never shows partly off-screen.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            error = "The window could not be opened.";
            GraphicsContext.ReleaseWindow();
            return null;
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinSize, WindowPlacement.MinSize);
        Raylib.SetExitKey(KeyboardKey.Null);
        // Before any key can reach it: raylib's own F12 screenshot never fires (see RaylibWindowInput).
        RaylibWindowInput.HoldF12();
        Raylib.SetTargetFPS(0); // the window keeps its own frame rate, polling input while it waits
        try
        {
            var renderer = new FrameRenderer(screenWidth, screenHeight, assetsFolder);
            error = null;
            return new WindowSurface(renderer, width, height);
        }
        catch (Exception e)
        {
            error = $"The phone picture could not be prepared: {e.Message}";
            Raylib.CloseWindow();
            GraphicsContext.ReleaseWindow();
            return null;
        }
    }

    /// <summary>Hands the renderer over to the window that takes this surface; it is then the window's to dispose.</summary>
    internal FrameRenderer TakeRenderer()
    {
        var r = Renderer ?? throw new InvalidOperationException("The window surface was taken already.");
        Renderer = null;
        return r;
    }

    /// <summary>Closes a surface no window took (the start-up failed meanwhile).</summary>
    public void Dispose()
    {
        if (Renderer is null) return;
        Renderer.Dispose();
        Renderer = null;
        Raylib.CloseWindow();
        GraphicsContext.ReleaseWindow();
    }
}
