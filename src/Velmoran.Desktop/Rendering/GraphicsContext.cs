using Raylib_cs;

namespace Velmoran.Desktop.Rendering;

/// <summary>
/// The process's one GL context, whoever holds it: the window, or a run without a window that draws the pictures it
/// reads. Raylib keeps one GL state for the whole process (one window, one batch, one default shader), so there is
/// one holder at a time; tests that run several sessions in one process take turns.
/// <para>
/// Code that draws with GL asks here: <see cref="IsCurrent"/> says whether GL calls work on this thread now, and
/// <see cref="TryMakeCurrent"/> makes the offscreen context of a run without a window the first time a picture is
/// needed (a hidden window where a display exists, else EGL without a display). <see cref="Unavailable"/> then says
/// why nothing can be drawn, when nothing can.
/// </para>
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
    private static EglContext? _egl;
    private static bool _hiddenWindow;
    private static Logger? _offscreenLog;
    private static int _offscreenWidth, _offscreenHeight;

    /// <summary>The ways a run without a window tries, in order; tests narrow them.</summary>
    internal static IReadOnlyList<Way> Ways { get; set; } = [Way.HiddenWindow, Way.Egl];

    /// <summary>True while a GL context is current on this thread: the window's, or the offscreen one once made.</summary>
    public static bool IsCurrent => _holder != Holder.None && _thread == Environment.CurrentManagedThreadId;

    /// <summary>How the context draws ("a window on the display", "OpenGL through EGL (surfaceless, llvmpipe ...)"); null while there is none.</summary>
    public static string? Method { get; private set; }

    /// <summary>Why this run without a window can draw nothing, once it has tried; null while it can or has not tried.</summary>
    public static string? Unavailable { get; private set; }

    /// <summary>
    /// Makes sure a GL context is current on this thread, if this run can draw at all: the window's already is; a run
    /// without a window makes its offscreen one now, the first time (one log line says how, or why it cannot).
    /// False when no drawing exists here (see <see cref="Unavailable"/>) or no run has allowed an offscreen context.
    /// </summary>
    public static bool TryMakeCurrent()
    {
        if (IsCurrent) return true;
        if (_offscreenLog is not { } log || Unavailable is not null) return false;
        // A window of this process (or another run's offscreen context) holds the one GL state: no waiting for it.
        string? why = _holder != Holder.None ? "another window of this process holds the graphics" : OpenOffscreen();
        if (why is null)
        {
            log.Info($"Pictures of this run are drawn offscreen: {Method}");
            return true;
        }
        Unavailable = why;
        log.Warn($"No picture can be drawn in this run: {why}. {NotDrawnConsequence}");
        return false;
    }

    /// <summary>What a run that cannot draw does instead, said wherever that is reported.</summary>
    public const string NotDrawnConsequence = "Photos get a plain placeholder picture and screenshots are not saved.";

    /// <summary>
    /// A run without a window lets <see cref="TryMakeCurrent"/> make an offscreen context of this size, logging to
    /// <paramref name="log"/>. Nothing is opened yet: runs that never read a picture never start GL.
    /// </summary>
    internal static void AllowOffscreen(Logger log, int width, int height)
    {
        _offscreenLog = log;
        _offscreenWidth = width;
        _offscreenHeight = height;
        Unavailable = null;
    }

    /// <summary>Closes the offscreen context, if one was made, and forbids another until the next <see cref="AllowOffscreen"/>.</summary>
    internal static void EndOffscreen(Logger log)
    {
        if (_offscreenLog != log) return;
        _offscreenLog = null;
        Unavailable = null;
        if (_holder != Holder.Offscreen) return;
        _egl?.Dispose();
        _egl = null;
        if (_hiddenWindow) Raylib.CloseWindow();
        _hiddenWindow = false;
        Let();
    }

    /// <summary>The window is about to open: waits for another holder to let go; false (nothing held) when it does not in time.</summary>
    internal static bool TakeForWindow()
    {
        if (!Gate.Wait(Patience)) return false;
        _holder = Holder.Window;
        _thread = Environment.CurrentManagedThreadId;
        Method = "a window on the display";
        return true;
    }

    /// <summary>The window has closed (or never opened after <see cref="TakeForWindow"/>).</summary>
    internal static void ReleaseWindow()
    {
        if (_holder == Holder.Window) Let();
    }

    private static void Let()
    {
        _holder = Holder.None;
        _thread = 0;
        Method = null;
        Gate.Release();
    }

    /// <summary>Null once a context is current, else why none could be made.</summary>
    private static string? OpenOffscreen()
    {
        if (Ways.Count == 0) return "no way to draw is enabled";
        if (!Gate.Wait(Patience)) return "another window of this process holds the graphics";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var reasons = new List<string>();
        foreach (var way in Ways)
        {
            if (way == Way.HiddenWindow)
            {
                if (!Window.DesktopWindow.IsDisplayAvailable) { reasons.Add("there is no display for a hidden window"); continue; }
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(64, 64, "velmoran (pictures)");
                if (!Raylib.IsWindowReady()) { reasons.Add("no hidden window opened on the display"); continue; }
                _hiddenWindow = true;
                Method = "a hidden window on the display";
            }
            else
            {
                _egl = EglContext.TryCreate(_offscreenWidth, _offscreenHeight, out string eglWhy);
                if (_egl is null) { reasons.Add(eglWhy); continue; }
                Method = _egl.Description;
            }
            _holder = Holder.Offscreen;
            _thread = Environment.CurrentManagedThreadId;
            return null;
        }
        Gate.Release();
        return string.Join(", and ", reasons);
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
