using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The process's one GL state, whoever holds it: the window, or the offscreen context of a run without a window
/// (<see cref="OffscreenContext"/>). Raylib keeps one GL state for the whole process (one window, one batch, one
/// default shader), so there is one holder at a time and this gate is process-wide by nature; tests that run several
/// sessions in one process take turns. What each run draws with, and why it cannot, is kept by that run.
/// </summary>
public static class GraphicsContext
{
    /// <summary>How a run without a window can get a context.</summary>
    internal enum Way { HiddenWindow, Egl }

    private enum Holder { None, Window, Offscreen }

    private static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>How long a second holder waits for the first to let go before it does without.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private static Holder _holder;
    private static int _thread;

    /// <summary>The ways this machine offers a run without a window, in the order they are tried; tests narrow them.</summary>
    internal static IReadOnlyList<Way> Ways { get; set; } = [Way.HiddenWindow, Way.Egl];

    /// <summary>True while a GL context is current on this thread: the window's, or a run's offscreen one.</summary>
    public static bool IsCurrent => _holder != Holder.None && _thread == Environment.CurrentManagedThreadId;

    /// <summary>Someone (a window, or a run's offscreen context) holds the GL state now.</summary>
    internal static bool IsHeld => _holder != Holder.None;

    /// <summary>What a run that cannot draw does instead, said wherever that is reported.</summary>
    public const string NotDrawnConsequence = "Photos get a plain placeholder picture and screenshots are not saved.";

    /// <summary>The window is about to open: waits for another holder to let go; false (nothing held) when it does not in time.</summary>
    internal static bool TakeForWindow() => Take(Holder.Window);

    /// <summary>A run's offscreen context is about to be made: waits as <see cref="TakeForWindow"/> does.</summary>
    internal static bool TakeForOffscreen() => Take(Holder.Offscreen);

    /// <summary>The window has closed (or never opened after <see cref="TakeForWindow"/>).</summary>
    internal static void ReleaseWindow()
    {
        if (_holder == Holder.Window) Let();
    }

    /// <summary>The offscreen context has closed (or was never made after <see cref="TakeForOffscreen"/>).</summary>
    internal static void ReleaseOffscreen()
    {
        if (_holder == Holder.Offscreen) Let();
    }

    private static bool Take(Holder holder)
    {
        if (!Gate.Wait(Patience)) return false;
        _holder = holder;
        _thread = Environment.CurrentManagedThreadId;
        return true;
    }

    private static void Let()
    {
        _holder = Holder.None;
        _thread = 0;
        Gate.Release();
    }

    /// <summary>How a run without a window would draw its pictures on this machine, in words for --help. Opens nothing that stays.</summary>
    public static string Describe()
    {
        var reasons = new List<string>();
        foreach (var way in Ways)
        {
            if (way == Way.HiddenWindow)
            {
                if (Window.DesktopWindow.IsDisplayAvailable) return "drawn in a hidden window on the display";
                reasons.Add("there is no display for a hidden window");
            }
            else
            {
                if (EglContext.CanStart(out string why)) return $"drawn offscreen with OpenGL through EGL ({EglContext.Platform}), no display needed";
                reasons.Add(why);
            }
        }
        string whyNot = reasons.Count == 0 ? "no way to draw is enabled" : string.Join(", and ", reasons);
        return $"NOT drawn on this machine ({whyNot}): photos get a plain placeholder picture and screenshots are not saved";
    }
}
