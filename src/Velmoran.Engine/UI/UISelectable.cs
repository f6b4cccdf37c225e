using Velmoran.Engine.Core;

namespace Velmoran.Engine.UI;

/// <summary>A control that reacts to touches.</summary>
public abstract class UISelectable : Behaviour
{
    public bool Interactable { get; set; } = true;
    /// <summary>A finger is down on it.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>The image drawn as the control's background (its look changes when pressed or disabled).</summary>
    public UIImage? TargetGraphic { get; set; }
}
