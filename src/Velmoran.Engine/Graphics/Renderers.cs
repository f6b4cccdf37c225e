using System.Numerics;
using Velmoran.Engine.Core;

namespace Velmoran.Engine.Graphics;

/// <summary>Surface look of a mesh: colour, main texture with its tiling and offset, transparency, lighting.</summary>
public sealed class Material
{
    public Material(Color color) => Color = color;
    public Color Color { get; set; }
    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }
    /// <summary>Drawn after opaque meshes, blended by alpha.</summary>
    public bool Transparent { get; set; }
    /// <summary>Ignores the light (screens, overlays, glowing things).</summary>
    public bool Unlit { get; set; }
    public bool DoubleSided { get; set; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh Mesh { get; set; } = Mesh.Cube;
    public Material Material { get; set; } = new(Color.White);
    public bool Visible { get; set; } = true;
}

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

/// <summary>The scene's directional light; its forward axis is the direction the light travels.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
}
