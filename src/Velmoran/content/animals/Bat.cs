using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The long-tailed bat hanging from a slim roost, wings wrapped: a small furry body, chestnut brown, a short face
/// with small rounded ears and tiny eyes, the wings' dark membranes stretched between long finger bones, the tail
/// inside its own membrane. It unfolds its wings, stretches them with a few beats and wraps up again. It hangs at
/// twice its size, so that the bat itself rather than the roost is the big thing in the view.
/// </summary>
internal static class Bat
{
    private const float Cell = 0.011f;
    private static readonly Color Fur = Color.Hex("#3E2A1E");
    private static readonly Color Skin = Color.Hex("#2E221C");

    public static void Build(AnimalRig rig)
    {
        var m = rig.Model;
        Roost(m);
        var body = Pivot(m, "Body", new Vector3(0, RoostY - 0.02f, 0));
        body.Transform.LocalScale = new Vector3(2f);
        Part(body, "Torso", Mesh.Shared("bat.body", BodyMesh), 0.6f);
        var head = Pivot(body, "Head", new Vector3(0, -0.36f, 0));
        Part(head, "Skull", Mesh.Shared("bat.head", HeadMesh), 0.8f);
        // The head hangs down: its eyes look out towards the visitor below the chin, upside down.
        Eyes(head, new Vector3(0.03f, -0.06f, 0.06f), 0.022f, new EyeLook(Color.Hex("#0E0A08"), 0.9f), 20);
        foreach (float side in new[] { -1f, 1f })
        {
            var w = Pivot(body, side < 0 ? "WingL" : "WingR", new Vector3(0.06f * side, -0.06f, 0.01f));
            // Broad to the front: wrapped, it cloaks the body; spread, it shows as a wide wing rather than its edge.
            Part(w, "Membrane", Mesh.Shared("bat.wing" + side, () => WingMesh(side)), 0.2f);
            if (side < 0) rig.WingL = new Joint(w.Transform); else rig.WingR = new Joint(w.Transform);
        }
        var tail = Pivot(body, "Tail", new Vector3(0, -0.05f, -0.06f));
        Part(tail, "Membrane", Mesh.Shared("bat.tail", TailMesh), 0.2f);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.LookSweep = 60;
        Stand(rig, 2.0f, new Vector3(0, 0.72f, 0));
        // Unfolds its wings, stretches them with a few beats, and wraps up again.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            float a = (60 + 15 * MathF.Sin(u * MathF.Tau * 4)) * env;
            r.WingL!.PoseScale(new Vector3(0, 0, -a), Vector3.Zero, new Vector3(1, 1 + 0.3f * env, 1));
            r.WingR!.PoseScale(new Vector3(0, 0, a), Vector3.Zero, new Vector3(1, 1 + 0.3f * env, 1));
            r.Body!.Pose(new Vector3(0, 0, 6 * MathF.Sin(u * MathF.Tau * 2) * env));
        };
    }

    /// <summary>The height of the roost's bar.</summary>
    private const float RoostY = 1.22f;

    private static void Roost(SceneObject m)
    {
        var wood = Color.Hex("#6E5238");
        var upright = Mesh.Shared("bat.post", () => Loft.Build(Loft.Tube([new Vector3(0, 0.017f, 0), new Vector3(0, RoostY * 0.5f, 0), new Vector3(0, RoostY + 0.02f, 0)],
            new Vector2(0.028f), new Vector2(0.024f), wood), 10, Vector3.UnitZ, "roost post"));
        Part(m, "PostL", upright, 0.1f, new Vector3(-0.45f, 0, 0));
        Part(m, "PostR", upright, 0.1f, new Vector3(0.45f, 0, 0));
        Part(m, "Bar", Mesh.Shared("bat.bar", () => Loft.Build(Loft.Tube([new Vector3(-0.5f, RoostY, 0), new Vector3(0, RoostY, 0), new Vector3(0.5f, RoostY, 0)],
            new Vector2(0.026f), new Vector2(0.026f), Color.Lerp(wood, Color.Black, 0.1f)), 10, Vector3.UnitY, "roost bar")), 0.1f);
    }

    private static Mesh BodyMesh()
    {
        var s = new SdfBody(0.04f)
            .Ellipsoid(new Vector3(0, -0.2f, 0), new Vector3(0.085f, 0.15f, 0.075f), Fur)
            .Cone(new Vector3(0, -0.08f, 0), 0.06f, new Vector3(0, -0.32f, 0.005f), 0.055f, Fur)
            .Paint(p => p.Z > 0.03f ? 0.35f : 0, Color.Hex("#5A3E2C"))
            .Roughen(0.003f, 0.012f)
            .Mottle(0.08f, 0.012f);
        var feet = new MeshBuilder();
        // The feet gripping the bar, toes hooked over it.
        foreach (float x in new[] { -0.035f, 0.035f })
            Loft.AddTo(feet, Loft.Tube(Loft.Curve(new Vector3(x, -0.08f, 0), new Vector3(x, -0.01f, -0.02f), new Vector3(x, 0.012f, 0.015f), 5),
                new Vector2(0.01f), new Vector2(0.006f), Skin), 6, Vector3.UnitZ);
        var mb = new MeshBuilder();
        mb.Append(SurfaceNets.Build(s, Cell, "bat body"));
        mb.Append(feet.ToMesh("feet"));
        return mb.ToMesh("bat body");
    }

    private static Mesh HeadMesh()
    {
        var s = new SdfBody(0.025f)
            .Ellipsoid(new Vector3(0, -0.03f, 0.01f), new Vector3(0.06f, 0.055f, 0.055f), Fur)
            // The short snout, below (the bat hangs head down), and the small rounded ears above the crown.
            .Ellipsoid(new Vector3(0, -0.075f, 0.045f), new Vector3(0.03f, 0.03f, 0.03f), Color.Hex("#3A2A20"))
            .Ellipsoid(new Vector3(-0.045f, 0.015f, 0), new Vector3(0.03f, 0.035f, 0.009f), Skin, new Vector3(0, 0, -25))
            .Ellipsoid(new Vector3(0.045f, 0.015f, 0), new Vector3(0.03f, 0.035f, 0.009f), Skin, new Vector3(0, 0, 25))
            .Roughen(0.003f, 0.01f)
            .Mottle(0.08f, 0.01f);
        return SurfaceNets.Build(s, Cell * 0.6f, "bat head");
    }

    /// <summary>A wing on one side, wrapped: the membrane in the XY plane hanging from the shoulder, its finger bones darker.</summary>
    private static Mesh WingMesh(float side)
    {
        var mb = new MeshBuilder();
        var membrane = new SdfBody(0.02f)
            .Ellipsoid(new Vector3(0.045f * side, -0.16f, 0.03f), new Vector3(0.09f, 0.19f, 0.008f), Skin)
            .Ellipsoid(new Vector3(0.1f * side, -0.26f, 0.025f), new Vector3(0.05f, 0.1f, 0.007f), Skin)
            .Paint(p => MathF.Abs(MathF.Sin((p.X * side * 3 + p.Y) * 40)) < 0.12f ? 0.6f : 0, Color.Hex("#1A120E"))
            .Mottle(0.12f, 0.015f);
        mb.Append(SurfaceNets.Build(membrane, 0.008f, "bat wing"));
        // The forearm along the wing's leading edge, the thumb's claw at its top.
        Loft.AddTo(mb, Loft.Tube([new Vector3(0, 0, 0.035f), new Vector3(0.05f * side, -0.12f, 0.04f), new Vector3(0.09f * side, -0.34f, 0.036f)],
            new Vector2(0.011f), new Vector2(0.006f), Color.Hex("#3C2C22")), 6, Vector3.UnitZ);
        return mb.ToMesh("bat wing");
    }

    private static Mesh TailMesh()
    {
        var s = new SdfBody(0.02f)
            .Ellipsoid(new Vector3(0, -0.09f, -0.01f), new Vector3(0.07f, 0.08f, 0.008f), Skin)
            .Mottle(0.1f, 0.015f);
        return SurfaceNets.Build(s, 0.008f, "bat tail");
    }
}
