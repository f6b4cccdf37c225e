using System.Numerics;
using Velmoran.Ar;
using Velmoran.Geo;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// Which way to turn to see a geo AR scene's content when it is out of the camera's view: the turn (degrees, positive
/// to the right), the tilt (positive up) and the distance on the ground. Worked out from the scene as the guide drew
/// it, once per frame, without allocating; the window shows it beside the phone.
/// </summary>
public sealed class ContentHint
{
    private readonly ARContentView _content = new();
    private Scene? _scene;
    private Camera? _camera;

    /// <summary>The open scene is a geo AR scene with placed content.</summary>
    public bool Found { get; private set; }
    /// <summary>There is content, and it is out of view.</summary>
    public bool Shown { get; private set; }

    /// <summary>Whether a scene is one whose content the hint points to (a geo AR scene).</summary>
    public static bool IsFor(Scene? scene) => scene is not null && ARContentScenes.Geo.Contains(scene.Name);
    public float Turn { get; private set; }
    public float Tilt { get; private set; }
    public float DistanceMetres { get; private set; }

    /// <summary>Works the hint out for the runtime's open scene.</summary>
    public void Update(Runtime runtime)
    {
        Shown = Found = false;
        var scene = runtime.Scene;
        if (scene is null || !IsFor(scene)) { _scene = null; return; }
        if (scene != _scene)
        {
            // Looked up once per scene, not every frame.
            _scene = scene;
            _camera = scene.Find(ArSceneKit.CameraName)?.Get<Camera>();
        }
        if (_camera is not { } camera || !_content.Find(scene)) return;
        var aim = _content.Aim;
        var t = camera.Transform;
        var d = aim - t.Position;
        var f = t.Forward;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float headingTo = MathF.Atan2(d.X, d.Z) * VectorMath.Rad2Deg;
        float headingNow = MathF.Atan2(f.X, f.Z) * VectorMath.Rad2Deg;
        Turn = Wrap180(headingTo - headingNow);
        Tilt = MathF.Atan2(d.Y, flat) * VectorMath.Rad2Deg - MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * VectorMath.Rad2Deg;
        // Scene units are map metres: cos(latitude) ground metres each.
        DistanceMetres = flat * (float)Math.Cos(runtime.GlobalSettings.startCoordinateRaw.latitude * Math.PI / 180);
        Found = true;
        Shown = !camera.IsVisible(aim);
    }

    private static float Wrap180(float a)
    {
        a = VectorMath.Wrap360(a);
        return a > 180 ? a - 360 : a;
    }
}
