using System.Numerics;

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
    /// <summary>
    /// How much the surface shades as fur or feathers do, from 0 (a smooth hard surface) to 1: the light wraps
    /// softly past the shadow line and the outline catches a soft sheen, as hair seen edge-on does.
    /// </summary>
    public float Fuzz { get; set; }
}
