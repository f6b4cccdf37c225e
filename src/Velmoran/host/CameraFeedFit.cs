using System.Numerics;

namespace Velmoran.Host;

/// <summary>The arithmetic of fitting a camera picture to the screen, shared by both feed variants.</summary>
public static class CameraFeedFit
{
    /// <summary>A texture narrower than this has not delivered a real frame yet.</summary>
    public const int MinimumRealWidth = 100;

    public static readonly Rect UprightRect = new(0, 0, 1, 1);
    public static readonly Rect FlippedRect = new(0, 1, 1, -1);

    /// <summary>
    /// Size, in screen pixels before the turn, that covers a <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// screen with a picture of <paramref name="width"/> × <paramref name="height"/> turned by <paramref name="rotation"/>
    /// degrees, keeping its proportions; what overflows is cropped.
    /// </summary>
    public static Vector2 CoverSize(int width, int height, int rotation, int screenWidth, int screenHeight)
    {
        float w = width, h = height;
        if (rotation is 90 or -90 or 270 or -270) (w, h) = (h, w);
        float scale = MathF.Max((float)screenHeight / h, (float)screenWidth / w);
        return new Vector2(scale * width, scale * height);
    }

    /// <summary>Screen pixels per canvas unit of the canvas that holds <paramref name="image"/>.</summary>
    public static float CanvasScale(Behaviour image, Screen screen)
    {
        Canvas? canvas = null;
        for (var o = image.Owner; o is not null && canvas is null; o = o.Parent) canvas = o.Get<Canvas>();
        var reference = canvas?.ReferenceSize ?? new Vector2(1080, 1920);
        float scale = MathF.Exp((MathF.Log(screen.Width / reference.X) + MathF.Log(screen.Height / reference.Y)) / 2f);
        return scale > 0 && float.IsFinite(scale) ? scale : 1f;
    }

    internal static void Show(UIRawImage? image, ICameraTexture texture)
    {
        if (image is not null) image.Texture = texture.Texture;
    }

    internal static void SetAutofocus(ICameraTexture texture, Vector2 point)
    {
        if (texture is IAutofocusCamera af) af.AutoFocusPoint = point;
    }

    internal static void TurnAndFlip(UIRawImage? image, ICameraTexture tex, ARVideoFeedController? full)
    {
        if (image is null) return;
        image.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, -tex.VideoRotationAngle);
        var rect = tex.VideoVerticallyMirrored ? (full?.fixedRect ?? FlippedRect) : (full?.defaultRect ?? UprightRect);
        image.UvRect = rect;
    }
}
