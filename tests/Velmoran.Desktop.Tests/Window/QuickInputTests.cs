using System.Numerics;
using System.Runtime.InteropServices;
using Velmoran.Desktop.Window;
using Xunit.Abstractions;

namespace Velmoran.Desktop.Tests.Window;

/// <summary>Every press and release counts, however short, even several before one frame.</summary>
[Collection(WindowRig.Collection)]
public sealed class QuickInputTests(ITestOutputHelper output)
{
    private sealed class PauseProbe : Behaviour
    {
        public readonly List<bool> Calls = new();
        protected override void OnPause(bool paused) => Calls.Add(paused);
    }

    /// <summary>A button counting its clicks in the middle of the screen, and a probe of pauses.</summary>
    private static Action<Scene> ButtonScene(Action onClick, Action<PauseProbe> probe) => scene =>
    {
        scene.BackgroundColor = new Engine.Graphics.Color(0.2f, 0.2f, 0.2f);
        var canvas = scene.Create("Canvas");
        canvas.Add<Canvas>();
        canvas.Add<UIRect>();
        var button = canvas.CreateChild("Button");
        button.Add<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 300));
        var bg = button.Add(new UIImage { Color = new Engine.Graphics.Color(0.12f, 0.37f, 0.29f) });
        button.Add(new UIButton { TargetGraphic = bg }).AddListener(onClick);
        probe(scene.Create("Probe").Add<PauseProbe>());
    };

    private static Vector2 ButtonCentre(WindowRig rig) => rig.Runtime.Scene!.Find("Button")!.Get<UIRect>()!.ScreenRect.Center;

    [TheoryNeeding(Needs.Display)]
    [InlineData(1)]
    [InlineData(3)]
    public void Clicks_shorter_than_a_frame_each_reach_the_button(int clicks)
    {
        WindowThread.Run(() =>
        {
            int seen = 0;
            using var rig = new WindowRig("Quick", ButtonScene(() => seen++, _ => { }));
            rig.Frames(2);
            var at = rig.Window.ScreenToWindow(ButtonCentre(rig));
            for (int i = 0; i < clicks; i++) rig.Input.Click(at); // all before the next frame
            rig.Frames(2 * clicks + 2);
            Assert.Equal(clicks, seen);
        });
    }

    [TheoryNeeding(Needs.Display)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void Quick_presses_of_P_each_toggle_the_background(int presses, bool inBackground)
    {
        WindowThread.Run(() =>
        {
            PauseProbe? probe = null;
            using var rig = new WindowRig("Quick", ButtonScene(() => { }, p => probe = p));
            rig.Frames(2);
            for (int i = 0; i < presses; i++) rig.Input.Tap(Key.P); // all before the next frame
            rig.Frames(2);
            Assert.Equal(inBackground, rig.Window.InBackground);
            var expected = Enumerable.Range(0, presses).Select(i => i % 2 == 0).ToList();
            Assert.Equal(expected, probe!.Calls);
        });
    }

    [TheoryNeeding(Needs.Display)]
    [InlineData(Key.F1, 1, true)]
    [InlineData(Key.F1, 2, false)]
    [InlineData(Key.M, 3, true)]
    public void Quick_presses_of_the_panel_keys_each_count(Key key, int presses, bool shown)
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Quick", ButtonScene(() => { }, _ => { }));
            rig.Frames(2);
            for (int i = 0; i < presses; i++) rig.Input.Tap(key);
            rig.Frames(2);
            Assert.Equal(shown, key == Key.F1 ? rig.Window.ShowDevicePanel : rig.Window.ShowSiteMap);
        });
    }

    [FactNeeding(Needs.Display)]
    public void A_quick_Esc_quits()
    {
        WindowThread.Run(() =>
        {
            using var rig = new WindowRig("Quick", ButtonScene(() => { }, _ => { }));
            rig.Frames(2);
            rig.Input.Tap(Key.Escape);
            try
            {
                Assert.False(rig.Window.RunFrame());
                Assert.True(rig.Window.QuitRequested);
            }
            finally { rig.Window.KeepOpen(); }
        });
    }

    // ---- the real keyboard and mouse, driven through the X server's test extension ----

    private static class XTest
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, int discard);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, nuint delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, nuint delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

        public const nuint KeyP = 0x70, KeyEscape = 0xff1b;

        public static bool Available => File.Exists("/usr/lib/x86_64-linux-gnu/libXtst.so.6") || File.Exists("/usr/lib/libXtst.so.6");
    }

    /// <summary>
    /// Runs window frames at 10 a second while another thread presses and lets go quickly (40 ms, inside one
    /// 100 ms frame) through the X server, as a person or xdotool would.
    /// </summary>
    private static void WithRealInput(WindowRig rig, Vector2 pointer, Action<IntPtr> act, int frames)
    {
        var display = XTest.XOpenDisplay(null);
        Assert.True(display != IntPtr.Zero, "the X display opens for the test extension");
        var scripted = rig.Window.Input;
        rig.Window.Input = new RaylibWindowInput();
        rig.Window.FramesPerSecond = 10;
        try
        {
            // The pointer over the window, and the keyboard's focus on it: without a window manager nothing gives
            // a window the focus on a click, and other programs' windows on this display may have taken it.
            var place = rig.Window.WindowRect;
            XTest.XTestFakeMotionEvent(display, -1, place.X + (int)pointer.X, place.Y + (int)pointer.Y, 0);
            XTest.XSync(display, 0);
            // Other windows opened on this display by tests running beside this one can take the focus back for a
            // moment: it is asked for again until the window holds it (up to 10 s of frames).
            for (int i = 0; i < 100 && !(Raylib_cs.Raylib.IsWindowFocused() && Raylib_cs.Raylib.GetMousePosition() == new Vector2((int)pointer.X, (int)pointer.Y)); i++)
            {
                if (!Raylib_cs.Raylib.IsWindowFocused()) Raylib_cs.Raylib.SetWindowFocused();
                rig.Frames(1);
            }
            Assert.True(Raylib_cs.Raylib.IsWindowFocused(), "the window has the keyboard's focus");
            var sender = Task.Run(() => act(display));
            // Frames keep running (and polling) until the sender is done, then long enough for what it sent.
            while (!sender.IsCompleted) rig.Frames(1);
            sender.GetAwaiter().GetResult();
            rig.Frames(frames);
        }
        finally
        {
            rig.Window.FramesPerSecond = 0;
            rig.Window.Input = scripted;
            XTest.XCloseDisplay(display);
        }
    }

    private static void Quick(IntPtr display, Action<bool> press)
    {
        press(true);
        XTest.XSync(display, 0);
        Thread.Sleep(40);
        press(false);
        XTest.XSync(display, 0);
        Thread.Sleep(15);
    }

    [FactNeeding(Needs.Display)]
    public void Real_quick_clicks_and_presses_all_count()
    {
        if (!XTest.Available) { output.WriteLine("libXtst is not installed: skipped"); return; }
        WindowThread.Run(() =>
        {
            int seen = 0;
            PauseProbe? probe = null;
            using var rig = new WindowRig("Quick", ButtonScene(() => seen++, p => probe = p));
            rig.Frames(2);
            var at = rig.Window.ScreenToWindow(ButtonCentre(rig));
            WithRealInput(rig, at, display =>
            {
                for (int i = 0; i < 3; i++)
                {
                    Quick(display, down => XTest.XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0));
                    Thread.Sleep(120); // clicks in separate frames: the app sees one tap a frame
                }
            }, frames: 8);
            Assert.Equal(3, seen);

            WithRealInput(rig, at, display =>
            {
                uint p = XTest.XKeysymToKeycode(display, XTest.KeyP);
                for (int i = 0; i < 4; i++) Quick(display, down => XTest.XTestFakeKeyEvent(display, p, down ? 1 : 0, 0));
            }, frames: 3);
            Assert.Equal([true, false, true, false], probe!.Calls);
            Assert.False(rig.Window.InBackground);

            try
            {
                WithRealInput(rig, at, display =>
                {
                    uint esc = XTest.XKeysymToKeycode(display, XTest.KeyEscape);
                    Quick(display, down => XTest.XTestFakeKeyEvent(display, esc, down ? 1 : 0, 0));
                }, frames: 3);
                Assert.True(rig.Window.QuitRequested);
            }
            finally { rig.Window.KeepOpen(); }
        });
    }
}
