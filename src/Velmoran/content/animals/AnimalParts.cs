using System.Numerics;
using Velmoran.Content.Meshing;

namespace Velmoran.Content.Animals;

/// <summary>
/// What every animal is put together from: pivots (the joints the moods turn), parts (a code-built mesh drawn in
/// its vertices' colours, with fur or feather shading), eyes with their pupils and catchlights. Their meshes are built
/// once per process on first use, at scene load, and shared through <see cref="Mesh.Shared"/>.
/// </summary>
internal static class AnimalParts
{
    public static SceneObject Pivot(SceneObject parent, string name, Vector3 position, Vector3 euler = default)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o;
    }

    /// <summary>A part drawn in its mesh's own colours; <paramref name="fuzz"/> 0 for a hard surface, up to 1 for soft fur.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, float fuzz, Vector3 position = default, Vector3 euler = default, float scale = 1)
    {
        var r = Shapes.Mesh(parent, name, mesh, position, new Vector3(scale), new Material(Color.White) { Fuzz = fuzz });
        r.Transform.LocalEulerAngles = euler;
        return r;
    }

    /// <summary>A part of one colour (a claw, a post), the built-in shape scaled.</summary>
    public static MeshRenderer Plain(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 size, Color color, Vector3 euler = default)
    {
        var r = Shapes.Mesh(parent, name, mesh, position, size, new Material(color));
        r.Transform.LocalEulerAngles = euler;
        return r;
    }

    /// <summary>How an eye looks: its iris, and a pupil that is round, or a slit as a cat's by day.</summary>
    public readonly record struct EyeLook(Color Iris, float Pupil, bool Slit = false, Color? Ring = null);

    public static readonly Color EyeBlack = Color.Hex("#0B0B0C");

    /// <summary>
    /// A pair of eyes <paramref name="size"/> across on <paramref name="head"/>, at ±X of <paramref name="right"/>,
    /// looking <paramref name="outward"/> degrees aside of straight ahead (birds' eyes sit on the sides of the head).
    /// </summary>
    public static void Eyes(SceneObject head, Vector3 right, float size, EyeLook look, float outward = 0)
    {
        var mesh = Mesh.Shared($"eye:{look}", () => EyeMesh(look));
        foreach (float side in new[] { -1f, 1f })
        {
            var at = new Vector3(right.X * side, right.Y, right.Z);
            // The ball's pole (+Y) is its front: turned forward, then aside.
            var eye = Part(head, side < 0 ? "EyeL" : "EyeR", mesh, 0, at, new Vector3(0, outward * side, 0) + new Vector3(90, 0, 0), size);
            // A catchlight up and to the side, the mark of a living eye.
            var glint = Plain(eye.Owner, "Glint", Mesh.Sphere, new Vector3(0.13f, 0.4f, -0.15f), new Vector3(0.15f), Color.White);
            glint.Material.Unlit = true;
        }
    }

    private static Mesh EyeMesh(EyeLook look)
    {
        var ring = look.Ring ?? Color.Lerp(look.Iris, Color.Black, 0.5f);
        return Lathe.Ball(16, 20, p =>
        {
            // p on a ball of radius 0.5, its front at +Y; x and z across the eye's face.
            float front = p.Y / 0.5f;
            float across = MathF.Sqrt(p.X * p.X + p.Z * p.Z) / 0.5f;
            bool pupil = look.Slit
                ? front > 0.5f && MathF.Abs(p.X) < 0.06f && MathF.Abs(p.Z) < look.Pupil * 0.45f
                : front > 0.5f && across < look.Pupil;
            if (pupil) return EyeBlack;
            if (front > 0.45f) return across > 0.78f ? ring : look.Iris;
            return EyeBlack;
        }, "eye");
    }

    /// <summary>
    /// How much larger than their built size the figures stand: encounters happen 24 to 30 units away, where a
    /// life-size gecko would be a few dozen pixels; at this size each animal fills a good part of the view.
    /// </summary>
    public const float EncounterScale = 3f;

    /// <summary>Sizes the animal (<paramref name="size"/> × <see cref="EncounterScale"/>) and marks where photos aim.</summary>
    public static void Stand(AnimalRig rig, float size, Vector3 focus)
    {
        rig.Model.Transform.LocalScale = new Vector3(size * EncounterScale);
        rig.Focus = Pivot(rig.Model, "Focus", focus);
    }

    /// <summary>Sets the joints of four legs made in the order front left, front right, back left, back right.</summary>
    public static void LegJoints(AnimalRig rig, IReadOnlyList<SceneObject> legs)
    {
        rig.LegFL = new Joint(legs[0].Transform);
        rig.LegFR = new Joint(legs[1].Transform);
        rig.LegBL = new Joint(legs[2].Transform);
        rig.LegBR = new Joint(legs[3].Transform);
    }
}
