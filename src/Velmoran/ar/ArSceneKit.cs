using System.Numerics;
using Velmoran.Content;
using Velmoran.Host;

namespace Velmoran.Ar;

/// <summary>Which camera-feed behaviour an AR scene's background uses.</summary>
public enum CameraFeedKind
{
    /// <summary><see cref="ARVideoFeedController"/>: back and front camera, sizes the picture itself.</summary>
    Full,
    /// <summary><see cref="ARVideoFeedControllerAF"/>: back camera only, sized by an aspect-ratio fitter.</summary>
    Fitter,
}

/// <summary>What <see cref="ArSceneKit.Build"/> made.</summary>
public sealed class ArSceneParts
{
    public required SceneObject CameraObject { get; init; }
    public required Camera Camera { get; init; }
    public required ARCameraTrackerNew Tracker { get; init; }
    public required SceneObject FeedCanvas { get; init; }
    public required UIRawImage FeedImage { get; init; }
    /// <summary>The feed behaviour: an <see cref="ARVideoFeedController"/> or an <see cref="ARVideoFeedControllerAF"/>.</summary>
    public required Behaviour Feed { get; init; }
    public required Light Light { get; init; }
}

/// <summary>
/// The common skeleton of every AR scene: the AR camera "ARCamera" turned and moved by the pose tracker, the camera
/// picture behind the 3D view and the directional light. Build it first in a scene builder, before the scene's
/// content, so that the tracker's creation step (which fixes the demo start coordinate) runs before the content
/// places itself.
/// </summary>
public static class ArSceneKit
{
    public const string CameraName = "ARCamera";
    public const string FeedCanvasName = "CameraFeed";
    public const string FeedImageName = "FeedImage";
    public const string LightName = "Directional Light";
    /// <summary>Sort order of the feed canvas: behind every other canvas.</summary>
    public const int FeedSortOrder = -1000;

    public static ArSceneParts Build(Scene scene, CameraFeedKind feed = CameraFeedKind.Full, bool lockMovement = false,
        double demoLat = 0, double demoLon = 0, bool demoMode = false)
    {
        var cameraObject = scene.Create(CameraName);
        cameraObject.Transform.Position = new Vector3(0, 1, 0);
        var camera = cameraObject.Add(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClip = 5000f, Clear = CameraClear.DepthOnly });
        var tracker = cameraObject.Add(new ARCameraTrackerNew { lockMovement = lockMovement, demoLat = demoLat, demoLon = demoLon, demoMode = demoMode });

        var lightObject = scene.Create(LightName);
        lightObject.Transform.EulerAngles = new Vector3(50, 330, 0);
        var light = lightObject.Add(new Light { Intensity = 1f });

        var canvas = UiKit.Canvas(scene, FeedCanvasName, FeedSortOrder);
        canvas.BehindScene = true;
        var image = UiKit.RawImage(canvas.Owner, FeedImageName);
        image.Color = Color.White;
        var rect = image.RectOf();
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920), new Vector2(0.5f, 0.5f));
        Behaviour feedBehaviour;
        if (feed == CameraFeedKind.Full)
        {
            feedBehaviour = image.Owner.Add(new ARVideoFeedController { image = image });
        }
        else
        {
            var fitter = image.Owner.Add(new AspectRatioFitter { Mode = AspectMode.EnvelopeParent, AspectRatio = 9f / 16f });
            feedBehaviour = image.Owner.Add(new ARVideoFeedControllerAF { image = image, imageFitter = fitter });
        }

        return new ArSceneParts
        {
            CameraObject = cameraObject, Camera = camera, Tracker = tracker,
            FeedCanvas = canvas.Owner, FeedImage = image, Feed = feedBehaviour, Light = light,
        };
    }
}
