namespace Velmoran.Kit;

/// <summary>Shows a mesh from its other side by reversing the winding of every face.</summary>
public sealed class FlipTexture : Behaviour
{
    protected override void OnCreate()
    {
        var renderer = Get<MeshRenderer>();
        if (renderer is null) return;
        renderer.Mesh = renderer.Mesh.Flipped();
    }
}
