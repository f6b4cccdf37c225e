using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The brushtail possum sitting up: thick grey fur, a paler belly and throat, a pointed face with a pink nose and
/// dark whisker patches, big dark eyes, tall oval ears, dark hands and feet, and the bushy tail sweeping out behind
/// and curling up, black towards the tip: seen half from the side it marks the possum. It grooms its face with its
/// front paws, one and then the other.
/// </summary>
internal static class Possum
{
    private const float Cell = 0.017f;
    private static readonly Color Fur = Color.Hex("#54504C");
    private static readonly Color Pale = Color.Hex("#B4ACA0");
    private static readonly Color Dark = Color.Hex("#2B2624");

    public static void Build(AnimalRig rig)
    {
        var m = rig.Model;
        var body = Pivot(m, "Body", new Vector3(0, 0.36f, 0));
        Part(body, "Torso", Mesh.Shared("possum.body", BodyMesh), 0.5f);
        var head = Pivot(body, "Head", new Vector3(0, 0.28f, 0.1f));
        Part(head, "Skull", Mesh.Shared("possum.head", HeadMesh), 0.8f);
        Plain(head, "Nose", Mesh.Sphere, new Vector3(0, -0.03f, 0.245f), new Vector3(0.05f, 0.04f, 0.04f), Color.Hex("#D08A92"));
        Eyes(head, new Vector3(0.068f, 0.035f, 0.14f), 0.062f, new EyeLook(Color.Hex("#1A100C"), 0.75f, Ring: Color.Hex("#3A2418")), 25);
        var tail = Pivot(body, "Tail", new Vector3(0, -0.24f, -0.2f));
        Part(tail, "Brush", Mesh.Shared("possum.tail", TailMesh), 0.5f);
        Part(m, "Feet", Mesh.Shared("possum.feet", FeetMesh), 0.5f);
        var pawL = Pivot(body, "PawL", new Vector3(-0.1f, 0.06f, 0.2f));
        var pawR = Pivot(body, "PawR", new Vector3(0.1f, 0.06f, 0.2f));
        var paw = Mesh.Shared("possum.paw", PawMesh);
        Part(pawL, "Paw", paw, 0.5f);
        Part(pawR, "Paw", paw, 0.5f);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.LegFL = new Joint(pawL.Transform);
        rig.LegFR = new Joint(pawR.Transform);
        rig.AsideDegrees = 55;
        Stand(rig, 2.5f, new Vector3(0, 0.5f, 0.05f));
        // Grooms its face with its front paws, one and then the other.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            float left = MathF.Max(0, MathF.Sin(u * MathF.Tau * 2)), right = MathF.Max(0, -MathF.Sin(u * MathF.Tau * 2));
            r.LegFL!.Pose(Vector3.Zero, new Vector3(0.04f, 0.2f, 0.08f) * left * env);
            r.LegFR!.Pose(Vector3.Zero, new Vector3(-0.04f, 0.2f, 0.08f) * right * env);
            r.Head!.Pose(new Vector3(15 * env, 0, 12 * (left - right) * env));
            r.Body!.Pose(Vector3.Zero, new Vector3(0, 0.05f * env, 0));
        };
    }

    private static Mesh BodyMesh()
    {
        var s = new SdfBody(0.1f)
            .Ellipsoid(new Vector3(0, -0.04f, 0), new Vector3(0.2f, 0.25f, 0.2f), Fur)
            .Ellipsoid(new Vector3(0, -0.2f, 0.02f), new Vector3(0.21f, 0.14f, 0.22f), Fur)
            .Cone(new Vector3(0, 0.12f, 0.03f), 0.13f, new Vector3(0, 0.26f, 0.08f), 0.1f, Fur)
            .Paint(SdfShape.Ellipsoid(new Vector3(0, -0.02f, 0.19f), new Vector3(0.1f, 0.2f, 0.06f), default), Pale, 0.04f)
            .Roughen(0.005f, 0.018f)
            .Mottle(0.1f, 0.02f);
        return SurfaceNets.Build(s, Cell, "possum body");
    }

    private static Mesh HeadMesh()
    {
        var s = new SdfBody(0.04f)
            .Ellipsoid(new Vector3(0, 0, 0.04f), new Vector3(0.12f, 0.11f, 0.12f), Fur)
            .Cone(new Vector3(0, -0.02f, 0.1f), 0.075f, new Vector3(0, -0.03f, 0.23f), 0.03f, Fur)
            // Tall oval ears, dark at the back and edged pale.
            .Ellipsoid(new Vector3(-0.08f, 0.12f, -0.01f), new Vector3(0.04f, 0.065f, 0.014f), Dark, new Vector3(-10, 15, -20))
            .Ellipsoid(new Vector3(0.08f, 0.12f, -0.01f), new Vector3(0.04f, 0.065f, 0.014f), Dark, new Vector3(-10, -15, 20))
            // A pale chin and throat under the grey face.
            .Paint(SdfShape.Ellipsoid(new Vector3(0, -0.1f, 0.06f), new Vector3(0.07f, 0.04f, 0.08f), default), Pale, 0.03f)
            // The dark patch on each side of the muzzle where the whiskers grow.
            .Paint(p => p.Z > 0.14f && MathF.Abs(p.X) > 0.025f && p.Y < -0.005f ? 0.8f : 0, Dark)
            .Roughen(0.003f, 0.012f)
            .Mottle(0.08f, 0.015f);
        return SurfaceNets.Build(s, Cell * 0.6f, "possum head");
    }

    /// <summary>The bushy tail in its pivot's frame: out behind, then up in a curl, black from its middle.</summary>
    private static Mesh TailMesh()
    {
        var s = new SdfBody(0.06f);
        var spine = Loft.Curve(new Vector3(0, 0.02f, -0.02f), new Vector3(0, 0.0f, -0.45f), new Vector3(0, 0.45f, -0.32f), 9);
        for (int i = 0; i + 1 < spine.Count; i++)
        {
            float t = i / (float)(spine.Count - 1);
            var color = Color.Lerp(Fur, Dark, Math.Clamp((t - 0.3f) * 2.5f, 0, 1));
            s.Cone(spine[i], 0.08f + 0.05f * MathF.Sin(t * MathF.PI), spine[i + 1], 0.08f + 0.05f * MathF.Sin((t + 0.125f) * MathF.PI), color);
        }
        s.Roughen(0.012f, 0.025f).Mottle(0.1f, 0.02f);
        return SurfaceNets.Build(s, Cell, "possum tail");
    }

    private static Mesh FeetMesh()
    {
        var s = new SdfBody(0.03f)
            .Ellipsoid(new Vector3(-0.14f, 0.03f, 0.1f), new Vector3(0.05f, 0.03f, 0.085f), Dark)
            .Ellipsoid(new Vector3(0.14f, 0.03f, 0.1f), new Vector3(0.05f, 0.03f, 0.085f), Dark);
        return SurfaceNets.Build(s, Cell * 0.6f, "possum feet");
    }

    private static Mesh PawMesh()
    {
        var s = new SdfBody(0.02f)
            .Cone(new Vector3(0, 0.06f, -0.06f), 0.04f, new Vector3(0, 0, 0), 0.035f, Fur)
            .Ellipsoid(Vector3.Zero, new Vector3(0.04f, 0.05f, 0.04f), Dark);
        return SurfaceNets.Build(s, Cell * 0.5f, "possum paw");
    }
}
