/*
 * Draws the frame's opaque meshes with as few draw calls as their looks allow. DrawOpaque sorts
 * the list so that equal meshes with equal-looking materials are neighbours, then sends each run
 * to DrawInstanced, or to DrawMesh when it holds one item. Both set the material first, then the
 * surface values, then draw with matrices mirrored into drawing space.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = Velmoran.Engine.Graphics.Color;

namespace Velmoran.Desktop.Rendering;

/// <summary>Drawing meshes: grouped by mesh and material, copies as one instanced draw call.</summary>
public sealed unsafe partial class FrameRenderer
{
    private Matrix4x4[] _instances = new Matrix4x4[64];

    /// <summary>
    /// The opaque meshes, grouped by mesh and material (the depth test makes their order free): a group of copies is
    /// one instanced draw call, a mesh alone an ordinary one.
    /// </summary>
    private void DrawOpaque()
    {
        var items = CollectionsMarshal.AsSpan(_opaque);
        // Sorts the list's own storage through the span, so _opaque must not grow or shrink until
        // the loop is done. Different meshes may share a hash, which is why the loop below
        // compares the meshes themselves.
        items.Sort(static (a, b) =>
        {
            int m = RuntimeHelpers.GetHashCode(a.Renderer.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Renderer.Mesh));
            return m != 0 ? m : CompareLooks(a.Renderer.Material, b.Renderer.Material);
        });
        for (int i = 0; i < items.Length;)
        {
            var mesh = items[i].Renderer.Mesh;
            var material = items[i].Renderer.Material;
            int end = i + 1;
            while (end < items.Length && items[end].Renderer.Mesh == mesh && CompareLooks(items[end].Renderer.Material, material) == 0) end++;
            // Sorted items A A A B give one instanced call for three copies, then one ordinary
            // call.
            if (end - i == 1) DrawMesh(items[i]);
            else DrawInstanced(items[i..end]);
            i = end;
        }
    }

    /// <summary>Orders materials by how they look, so materials that look the same (made apart) are drawn together.</summary>
    private static int CompareLooks(Engine.Graphics.Material a, Engine.Graphics.Material b)
    {
        // A group is drawn with its first item's material, so whatever SetMaterial, SetSurface or
        // SetInstancedSurface takes from a material has to be compared here too. A missing texture
        // hashes to 0.
        if (ReferenceEquals(a, b)) return 0;
        int c = RuntimeHelpers.GetHashCode(a.MainTexture).CompareTo(RuntimeHelpers.GetHashCode(b.MainTexture));
        if (c != 0) return c;
        c = Key(a.Color).CompareTo(Key(b.Color));
        if (c != 0) return c;
        // The two flags form a number from 0 to 3: unlit alone (1) sorts before double-sided alone
        // (2).
        c = (a.Unlit ? 1 : 0) + (a.DoubleSided ? 2 : 0) - (b.Unlit ? 1 : 0) - (b.DoubleSided ? 2 : 0);
        if (c != 0) return c;
        c = a.Fuzz.CompareTo(b.Fuzz);
        if (c != 0) return c;
        c = a.MainTextureScale.X.CompareTo(b.MainTextureScale.X);
        if (c == 0) c = a.MainTextureScale.Y.CompareTo(b.MainTextureScale.Y);
        if (c == 0) c = a.MainTextureOffset.X.CompareTo(b.MainTextureOffset.X);
        if (c == 0) c = a.MainTextureOffset.Y.CompareTo(b.MainTextureOffset.Y);
        return c;

        static uint Key(EColor k) => (uint)(k.R8 << 24 | k.G8 << 16 | k.B8 << 8 | k.A8);
    }

    private void DrawInstanced(ReadOnlySpan<MeshItem> group)
    {
        var mr = group[0].Renderer;
        if (_gpu.Mesh(mr.Mesh) is not { } mesh) return;
        // The buffer is kept between calls and at least doubles: from 64, a group of 65 gives 128
        // and one of 300 gives 300. Entries past the group's length are leftovers.
        if (_instances.Length < group.Length) _instances = new Matrix4x4[Math.Max(group.Length, _instances.Length * 2)];
        // Mirroring on both sides makes the transform work between mirrored points. The transpose
        // is needed because System.Numerics keeps translation in the last row and raylib in the
        // last column.
        for (int k = 0; k < group.Length; k++) _instances[k] = Matrix4x4.Transpose(FlipZ * group[k].World * FlipZ);
        ref var material = ref _shader.InstancedMaterial;
        SetMaterial(ref material, mr.Material);
        _shader.SetInstancedSurface(TexTransform(mr.Material), mr.Material.Unlit, mr.Material.Fuzz);
        Raylib.DrawMeshInstanced(mesh, material, _instances, group.Length);
    }

    private static Vector4 TexTransform(Engine.Graphics.Material mat) =>
        new(mat.MainTextureScale.X, mat.MainTextureScale.Y, mat.MainTextureOffset.X, mat.MainTextureOffset.Y);

    /// <summary>Texture, colour and face culling of a material, set on the shader's material.</summary>
    private void SetMaterial(ref Raylib_cs.Material target, Engine.Graphics.Material mat)
    {
        Raylib_cs.Texture2D tex;
        if (mat.MainTexture is { } t)
        {
            tex = _gpu.Texture(t);
            // DrawSprite sets clamping on its textures, so repeating is asked for at each use.
            _gpu.SetWrap(t, TextureWrap.Repeat);
        }
        else tex = WhiteTexture;
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        target.Maps[(int)MaterialMapIndex.Albedo].Color = Painter2D.ToRl(mat.Color);
        // Culling is global state that outlasts the draw, so both cases set it; otherwise a
        // double-sided mesh would leave it off for the next.
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    private void DrawMesh(in MeshItem item)
    {
        var mr = item.Renderer;
        if (_gpu.Mesh(mr.Mesh) is not { } mesh) return;
        var mat = mr.Material;
        SetMaterial(ref _shader.Material, mat);
        _shader.SetSurface(TexTransform(mat), mat.Unlit, mat.Fuzz);
        Raylib.DrawMesh(mesh, _shader.Material, Matrix4x4.Transpose(FlipZ * item.World * FlipZ));
    }

    private static Raylib_cs.Texture2D WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
