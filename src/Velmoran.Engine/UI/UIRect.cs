using System.Numerics;
using Velmoran.Engine.Core;

namespace Velmoran.Engine.UI;

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors (fractions of the parent),
/// pivot, position of the pivot relative to the anchors and size beyond the anchors, all in canvas units.
/// The object's local scale and Z rotation apply about the pivot; its local X, Y position adds an offset.
/// </summary>
public sealed class UIRect : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Layout result in canvas units (bottom-left origin), before scale and rotation.</summary>
    public Rect Rect { get; internal set; }
    /// <summary>On-screen rectangle in pixels, with the object's and its ancestors' scale applied.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Where drawing and touches are clipped (scroll viewports), in pixels.</summary>
    public Rect ClipRect { get; internal set; } = Rect.Infinite;
    /// <summary>Rotation about the pivot on screen, degrees counter-clockwise.</summary>
    public float ScreenRotation { get; internal set; }
    /// <summary>Shown in the last layout (active, on a live canvas, not scaled to nothing).</summary>
    public bool IsShown { get; internal set; }
    internal int LayoutFrame;

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Stretches over the whole parent, with optional margins.</summary>
    public UIRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>A fixed size placed at an anchor point of the parent (0..1 each), offset by <paramref name="position"/>.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Lays the element against one edge of its parent at <paramref name="inset"/> with <paramref name="size"/> along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool far = edge is RectEdge.Right or RectEdge.Top;
        float anchor = far ? 1 : 0;
        var amin = AnchorMin; var amax = AnchorMax; var pivot = Pivot; var pos = AnchoredPosition; var sd = SizeDelta;
        if (horizontal)
        {
            amin.X = amax.X = anchor;
            sd.X = size;
            pos.X = far ? -inset - size * (1 - pivot.X) : inset + size * pivot.X;
        }
        else
        {
            amin.Y = amax.Y = anchor;
            sd.Y = size;
            pos.Y = far ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y;
        }
        AnchorMin = amin; AnchorMax = amax; AnchoredPosition = pos; SizeDelta = sd;
    }

    /// <summary>Rectangle in the parent's frame for a parent rectangle of <paramref name="parent"/>.</summary>
    internal Rect Compute(Rect parent)
    {
        float ax0 = parent.X + parent.Width * AnchorMin.X, ax1 = parent.X + parent.Width * AnchorMax.X;
        float ay0 = parent.Y + parent.Height * AnchorMin.Y, ay1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X + Transform.LocalPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y + Transform.LocalPosition.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}
