using System.Numerics;
using Velmoran.Engine.Core;
using Velmoran.Engine.Devices;
using Velmoran.Engine.Diagnostics;
using Velmoran.Engine.Input;
using Velmoran.Engine.Loop;
using Velmoran.Engine.Scenes;
using Velmoran.Engine.UI;

namespace Velmoran.Engine.Headless;

/// <summary>
/// Drives a runtime without a window: open scenes, step frames on the clock, feed touches, keys, position and
/// attitude, read the log. Tests and benchmarks drive the guide with it; the program's headless run drives its
/// runtime itself, with the same devices.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true };
        // The capture is attached before the runtime starts, so start-up lines (preferences) are seen too.
        var log = options.Log ?? new Logger();
        LogCapture = log.Capture();
        Runtime = new Runtime(options with { Log = log });
    }

    /// <summary>A host with one scene built by <paramref name="build"/>, opened and ready for its first frame.</summary>
    public static HeadlessHost WithScene(Action<Scene> build, RuntimeOptions? options = null, string name = "Test")
    {
        var host = new HeadlessHost(options);
        host.Runtime.SceneDirectory.Register(name, build);
        return host.Open(name);
    }

    public Runtime Runtime { get; }
    public LogCapture LogCapture { get; }
    public Scene? Scene => Runtime.Scene;
    public DeviceSet Devices => Runtime.Devices;

    public HeadlessHost Open(string scene)
    {
        if (!Runtime.OpenScene(scene)) throw new InvalidOperationException($"Unknown scene '{scene}'");
        return this;
    }

    public HeadlessHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step();
        return this;
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public HeadlessHost Run(float seconds)
    {
        double end = Runtime.Clock.TimeExact + seconds - 1e-9;
        while (Runtime.Clock.TimeExact < end) Runtime.Step();
        return this;
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        double end = Runtime.Clock.TimeExact + maxSeconds;
        while (!condition())
        {
            if (Runtime.Clock.TimeExact >= end) return false;
            Runtime.Step();
        }
        return true;
    }

    /// <summary>Touches a screen point (pixels, bottom-left origin) this frame and lifts the finger the next.</summary>
    public HeadlessHost Tap(float x, float y, int finger = 0)
    {
        Runtime.Input.FeedTouch(finger, new Vector2(x, y));
        Runtime.Input.FeedRelease(finger);
        return Step(2);
    }

    /// <summary>Taps the middle of a shown interface element.</summary>
    public HeadlessHost TapControl(string name)
    {
        var rect = Find(name)?.Get<UIRect>() ?? throw new InvalidOperationException($"No interface element '{name}'");
        if (rect.LayoutFrame == 0) Step();
        var c = rect.ScreenRect.Center;
        return Tap(c.X, c.Y);
    }

    /// <summary>What a script's "press" does.</summary>
    public bool Press(string name)
    {
        var obj = Find(name);
        return obj is not null && Runtime.UI.Press(obj);
    }

    public HeadlessHost PressKey(Key key)
    {
        Runtime.Input.FeedKeyPress(key);
        return Step();
    }

    public HeadlessHost Type(string text)
    {
        Runtime.Input.FeedText(text);
        return Step();
    }

    public SceneObject? Find(string nameOrPath) => Runtime.Scene?.Find(nameOrPath);

    public T Get<T>(string nameOrPath) where T : class =>
        Find(nameOrPath)?.Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{nameOrPath}'");

    public void Dispose() => Runtime.Dispose();
}
