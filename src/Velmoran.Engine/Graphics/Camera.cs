using System.Numerics;
using Velmoran.Engine.Core;
using Velmoran.Engine.Loop;
using Velmoran.Engine.Physics;

namespace Velmoran.Engine.Graphics;

public enum CameraClear { Background, SolidColor, DepthOnly }

/// <summary>A view into the scene. Screen points are pixels from the bottom-left corner of the phone screen.</summary>
public sealed class Camera : Behaviour
{
    public bool IsMain { get; set; } = true;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 5000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public CameraClear Clear { get; set; } = CameraClear.Background;
    public Color ClearColor { get; set; } = Color.Black;
    /// <summary>Cameras draw in ascending depth.</summary>
    public int Depth { get; set; }

    private float Aspect => Runtime.Screen.Aspect;

    /// <summary>World to view: a left-handed view space with +Z ahead of the camera.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
            return view;
        }
    }

    /// <summary>Screen point (pixels, bottom-left origin) and depth along the view axis of a world position.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var screen = Runtime.Screen;
        float x, y;
        if (Orthographic)
        {
            x = v.X / (OrthographicSize * Aspect);
            y = v.Y / OrthographicSize;
        }
        else
        {
            float f = 1f / MathF.Tan(FieldOfView * VectorMath.Deg2Rad / 2f);
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            x = v.X * f / Aspect / z;
            y = v.Y * f / z;
        }
        return new Vector3((x + 1f) * 0.5f * screen.Width, (y + 1f) * 0.5f * screen.Height, v.Z);
    }

    /// <summary>Ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var screen = Runtime.Screen;
        float nx = screenPoint.X / screen.Width * 2f - 1f;
        float ny = screenPoint.Y / screen.Height * 2f - 1f;
        if (Orthographic)
        {
            var origin = Transform.Position + Transform.Right * nx * OrthographicSize * Aspect + Transform.Up * ny * OrthographicSize;
            return new Ray(origin, Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * VectorMath.Deg2Rad / 2f);
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        return new Ray(Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>True when a world point lies inside the view (in front, within the screen).</summary>
    public bool IsVisible(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        var s = Runtime.Screen;
        return p.Z > 0 && p.X >= 0 && p.X <= s.Width && p.Y >= 0 && p.Y <= s.Height;
    }
}
