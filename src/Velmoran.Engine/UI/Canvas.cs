using System.Numerics;
using Velmoran.Engine.Core;

namespace Velmoran.Engine.UI;

/// <summary>
/// A screen canvas: the root of an interface, laid out on a reference size of 1080 × 1920 and scaled to the screen
/// (the scale blends width and height evenly, so a landscape screen keeps the same proportions).
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceSize { get; set; } = new(1080, 1920);
    /// <summary>Canvases draw in ascending order; later ones are on top and take touches first.</summary>
    public int SortOrder { get; set; }
    /// <summary>Drawn before the 3D view instead of over it (a camera feed background).</summary>
    public bool BehindScene { get; set; }
    public float ScaleFactor { get; internal set; } = 1f;
    public Vector2 CanvasSize { get; internal set; } = new(1080, 1920);
}
