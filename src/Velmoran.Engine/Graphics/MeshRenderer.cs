using Velmoran.Engine.Core;

namespace Velmoran.Engine.Graphics;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh Mesh { get; set; } = Mesh.Cube;
    public Material Material { get; set; } = new(Color.White);
    public bool Visible { get; set; } = true;
}
