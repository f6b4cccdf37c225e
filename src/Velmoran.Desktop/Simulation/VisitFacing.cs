using System.Numerics;
using Velmoran.Ar;

namespace Velmoran.Desktop.Simulation;

/// <summary>
/// A visitor who opens an AR feature looks where it is: when a geo AR scene opens, once its content has placed itself
/// (after the scene's first frame), the simulated phone turns towards the content, level with it within a comfortable
/// pitch; when the visitor centre's image overlay opens near the visitor centre, towards the building. Not when the phone has been turned on purpose (keys, drag, a script's face or look-at): then it keeps the
/// heading it was given.
/// </summary>
public sealed class VisitFacing
{
    /// <summary>The steepest the phone is tilted to bring content into view, degrees.</summary>
    public const float MaxPitch = 25f;

    private readonly Runtime _runtime;
    private readonly SimulatedPhone _phone;
    private readonly ARContentView _content = new();
    private Scene? _pending;

    public VisitFacing(Runtime runtime, SimulatedPhone phone)
    {
        _runtime = runtime;
        _phone = phone;
        runtime.SceneOpened += OnSceneOpened;
    }

    /// <summary>The scene whose content the phone last turned to, and how (for tools and tests).</summary>
    public string? LastFacedScene { get; private set; }

    /// <summary>Metres from the visitor centre within which a visitor opening its image overlay turns to it.</summary>
    public const float VisitorCentreReach = 150f;

    private void OnSceneOpened(Scene scene)
    {
        if (scene.Name == Velmoran.Scenes.ArScenes.ImageOverlay)
        {
            FaceVisitorCentre(scene);
            return;
        }
        if (!ARContentScenes.Geo.Contains(scene.Name)) return;
        _pending = scene;
        // The content places itself in the scene's first frame: turn once that frame has ended.
        _runtime.AfterFrame(() => _runtime.AfterFrame(Face));
    }

    private void Face()
    {
        var scene = _pending;
        _pending = null;
        if (scene is null || scene != _runtime.Scene || _phone.TurnedOnPurpose) return;
        if (!_content.Find(scene)) return;
        var eye = EyeOf(scene);
        if (eye is not { } from) return;
        var d = _content.LookPoint - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat < 1e-3f) return;
        float heading = MathF.Atan2(d.X, d.Z) * VectorMath.Rad2Deg;
        float pitch = Math.Clamp(MathF.Atan2(d.Y, flat) * VectorMath.Rad2Deg, -MaxPitch, MaxPitch);
        _phone.TurnOnItsOwn(heading, pitch);
        LastFacedScene = scene.Name;
    }

    /// <summary>
    /// The visitor centre's image overlay hangs where the phone first looks: before the scene's first frame, a visitor
    /// near the visitor centre turns to it, level, so the old picture stands over the building it shows.
    /// </summary>
    private void FaceVisitorCentre(Scene scene)
    {
        if (_phone.TurnedOnPurpose) return;
        var (lat, lon) = _phone.PicturedFrom;
        var d = SiteTerrain.VisitorCentre - SiteTerrain.Local(lat, lon);
        if (d.Length() is < 1f or > VisitorCentreReach) return;
        _phone.TurnOnItsOwn(MathF.Atan2(d.X, d.Y) * VectorMath.Rad2Deg, 0f);
        LastFacedScene = scene.Name;
    }

    /// <summary>Where the AR camera stands once it has reached the visitor: the place its first poll set.</summary>
    internal static Vector3? EyeOf(Scene scene)
    {
        var camera = scene.Find(ArSceneKit.CameraName);
        if (camera is null) return null;
        var tracker = camera.Get<ARCameraTrackerNew>();
        if (tracker is not null && (tracker.moveCamera || tracker.positionChanged)) return tracker.newPosition;
        return camera.Transform.Position;
    }
}
