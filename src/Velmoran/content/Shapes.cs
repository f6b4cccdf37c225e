/*
 * Creates scene children that carry a renderer, placed relative to the parent passed in. The solid
 * and quad builders pick a stock mesh and a new material, then hand both to Mesh, which creates
 * the object; Label creates its own because it adds a TextMesh instead. No state is kept here, so
 * the returned component is the caller's handle for later changes.
 */
using System.Numerics;

namespace Velmoran.Content;

/// <summary>Builders for procedural 3D content: shaded primitives, textured quads and world labels.</summary>
public static class Shapes
{
    /// <summary>
    /// Inside this class the plain name Mesh in an expression means this method, which is why the
    /// callers spell out Engine.Graphics.Mesh to reach the stock shapes.
    /// </summary>
    public static MeshRenderer Mesh(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        // Position and scale are local, so moving or scaling the parent carries the child along.
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        return obj.Add(new MeshRenderer { Mesh = mesh, Material = material });
    }

    /// <summary>
    /// The material is created per call, so recolouring one box leaves the others alone.
    /// </summary>
    public static MeshRenderer Box(SceneObject parent, string name, Vector3 position, Vector3 size, Color color) =>
        Mesh(parent, name, Engine.Graphics.Mesh.Cube, position, size, new Material(color));

    /// <summary>
    /// Size is applied per axis as scale, so unequal values give an ellipsoid.
    /// </summary>
    public static MeshRenderer Sphere(SceneObject parent, string name, Vector3 position, Vector3 size, Color color) =>
        Mesh(parent, name, Engine.Graphics.Mesh.Sphere, position, size, new Material(color));

    /// <summary>A cylinder around the Y axis centred on <paramref name="position"/>, <paramref name="size"/>.Y high.</summary>
    public static MeshRenderer Cylinder(SceneObject parent, string name, Vector3 position, Vector3 size, Color color) =>
        Mesh(parent, name, Engine.Graphics.Mesh.Cylinder, position, size, new Material(color));

    /// <summary>
    /// Where the cone sits around the position depends on the mesh's own origin, as no offset is
    /// added.
    /// </summary>
    public static MeshRenderer Cone(SceneObject parent, string name, Vector3 position, Vector3 size, Color color) =>
        Mesh(parent, name, Engine.Graphics.Mesh.Cone, position, size, new Material(color));

    /// <summary>A flat picture facing -Z (towards a viewer looking north), <paramref name="size"/> wide and high.</summary>
    public static MeshRenderer Screen(SceneObject parent, string name, Vector3 position, Vector2 size, Texture2D texture, bool doubleSided = true) =>
        Mesh(parent, name, Engine.Graphics.Mesh.Quad, position, new Vector3(size.X, size.Y, 1),
            new Material(Color.White) { MainTexture = texture, Unlit = true, DoubleSided = doubleSided });

    /// <summary>A translucent overlay quad.</summary>
    public static MeshRenderer Overlay(SceneObject parent, string name, Vector3 position, Vector2 size, Color color) =>
        Mesh(parent, name, Engine.Graphics.Mesh.Quad, position, new Vector3(size.X, size.Y, 1),
            new Material(color) { Transparent = color.A < 1, Unlit = true, DoubleSided = true });

    /// <summary>
    /// A null colour becomes white in the body, because a Color cannot be a constant default; a
    /// null background is passed on as null.
    /// </summary>
    public static TextMesh Label(SceneObject parent, string name, string text, Vector3 position, float size = 0.5f, Color? color = null, Color? background = null)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = position;
        return obj.Add(new TextMesh { Text = text, CharacterSize = size, Color = color ?? Color.White, Background = background });
    }
}
