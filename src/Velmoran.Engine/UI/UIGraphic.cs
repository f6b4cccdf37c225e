using Velmoran.Engine.Core;
using Velmoran.Engine.Graphics;

namespace Velmoran.Engine.UI;

/// <summary>Something drawn in an interface rectangle. <see cref="RaycastTarget"/> graphics catch touches.</summary>
public abstract class UIGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public UIRect? Rect => Get<UIRect>();
}
