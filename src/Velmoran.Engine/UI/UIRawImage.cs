using Velmoran.Engine.Graphics;

namespace Velmoran.Engine.UI;

public sealed class UIRawImage : UIGraphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>Part of the texture shown: x, y, width, height in texture coordinates (negative sizes flip).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
