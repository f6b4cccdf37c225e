using Velmoran.Engine.Core;

namespace Velmoran.Engine.Graphics;

/// <summary>Text standing in the world, facing the camera.</summary>
public sealed class TextMesh : Behaviour
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public bool FaceCamera { get; set; } = true;
    public Color? Background { get; set; }
}
