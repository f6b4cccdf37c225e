/*
 * Holds the settings of a text label: content, font size, placement, wrapping and fitting.
 */
using Velmoran.Engine.Graphics;

namespace Velmoran.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class UIText : UIGraphic
{
    /// <summary>
    /// Labels let touches through, so a caption does not block the control behind it.
    /// </summary>
    public UIText() { RaycastTarget = false; Color = Color.Black; }
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the font until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
}
