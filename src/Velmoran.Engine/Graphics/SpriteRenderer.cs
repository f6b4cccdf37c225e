using System.Numerics;
using Velmoran.Engine.Core;

namespace Velmoran.Engine.Graphics;

/// <summary>A picture standing in the world, facing the camera by default.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>World size of the picture; height follows the sprite's aspect when zero.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public bool FaceCamera { get; set; } = true;
    public bool Visible { get; set; } = true;
}
