/*
 * Immutable rectangle value whose far edges and centre are computed from its corner and size.
 */
using System.Numerics;

namespace Velmoran.Engine.UI;

/// <summary>An axis-aligned rectangle: x, y of the bottom-left corner, width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Points on any of the four edges count as inside.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Without overlap the size stops at 0: spans 0 to 10 and 20 to 30 give X 20 and width 0,
        // not -10.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static readonly Rect Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);
}
