using Velmoran.Engine.Core;

namespace Velmoran.Engine.Graphics;

/// <summary>The scene's directional light; its forward axis is the direction the light travels.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
}
