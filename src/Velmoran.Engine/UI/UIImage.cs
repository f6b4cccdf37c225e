using Velmoran.Engine.Graphics;

namespace Velmoran.Engine.UI;

public enum ImageShape { Rectangle, Rounded, Circle }

public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius in canvas units for <see cref="ImageShape.Rounded"/>.</summary>
    public float CornerRadius { get; set; } = 24;
    /// <summary>Width of an outline drawn in <see cref="OutlineColor"/>; 0 for none.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}
