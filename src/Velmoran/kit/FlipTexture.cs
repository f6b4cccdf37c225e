namespace Velmoran.Kit;

/// <summary>Shows a mesh from its other side by reversing the winding of every face.</summary>
public sealed class FlipTexture : Behaviour
{
    protected override void OnCreate()
    {
        var renderer = Get<MeshRenderer>();
        if (renderer is null) return;
        // The built-in shapes are shared by every object: flip a copy, never the shared mesh.
        var mesh = renderer.Mesh.Copy();
        var triangles = (int[])mesh.Triangles.Clone();
        Array.Reverse(triangles);
        mesh.SetTriangles(triangles);
        renderer.Mesh = mesh;
    }
}
