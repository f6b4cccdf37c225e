using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The tui: a slim glossy honeyeater, black with a blue-green sheen, a lacy white collar on its nape, a small white
/// wing bar and, its mark, two white tufts at the throat. It sings: head up, throat puffed, the tufts bobbing.
/// </summary>
internal static class Tui
{
    public static void Build(AnimalRig rig)
    {
        var sheen = Color.Hex("#1F4450");
        var lace = Color.Hex("#C9D3DA");
        var (_, head, _) = BirdPlan.Build(rig, new BirdLook
        {
            Kind = "tui",
            Back = Color.Hex("#16202B"), Belly = Color.Hex("#1E2C3A"), Head = Color.Hex("#141C26"),
            Beak = Color.Hex("#1B1B1D"), Legs = Color.Hex("#2A2A2C"),
            Eye = new EyeLook(Color.Hex("#2A1E18"), 0.6f),
            BeakLength = 0.13f, BeakCurve = -0.02f, TailLength = 0.4f, TailWidth = 0.065f, Plump = 0.95f,
            PaintBody = s => s
                // Blue-green sheen over the back and shoulders, purple-bronze low on the flanks.
                .Paint(SdfShape.Ellipsoid(new Vector3(0, 0.1f, -0.05f), new Vector3(0.17f, 0.1f, 0.22f), sheen), sheen, 0.08f)
                .Paint(SdfShape.Ellipsoid(new Vector3(0, -0.08f, -0.05f), new Vector3(0.18f, 0.07f, 0.2f), default), Color.Hex("#2A2236"), 0.08f)
                // The lacy collar: fine pale filaments over the nape and the sides of the neck.
                .Paint(p => Lace(p, new Vector3(0, 0.15f, 0.12f), 0.085f), lace),
            PaintHead = s => s.Paint(p => Lace(p, new Vector3(0, -0.02f, -0.02f), 0.07f), lace),
            // The small white bar at the bend of the wing.
            PaintWing = (s, side) => s.Paint(SdfShape.Ellipsoid(new Vector3(0.035f * side, -0.05f, 0.02f), new Vector3(0.03f, 0.045f, 0.012f), default), Color.Hex("#E8ECEE"), 0.012f),
        });
        // The white throat tufts: two curled puffs of feathers under the beak.
        var tuft = Pivot(head, "Tuft", new Vector3(0, -0.055f, 0.095f));
        Part(tuft, "Puffs", Mesh.Shared("tui.tuft", TuftMesh), 0.9f);
        rig.Extra = new Joint(tuft.Transform);
        Stand(rig, 3.4f, new Vector3(0, 0.42f, 0.05f));
        // A song: the head tips up, the throat puffs and the tuft bobs with each note.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            float note = MathF.Abs(MathF.Sin(u * MathF.PI * 6));
            r.Head!.Pose(new Vector3(-28 * env, 0, 6 * MathF.Sin(u * MathF.Tau * 2) * env));
            r.Extra!.Pose(Vector3.Zero, new Vector3(0, -0.015f * note, 0), 1 + 0.35f * note * env);
            r.Body!.PoseScale(Vector3.Zero, Vector3.Zero, new Vector3(1 + 0.06f * note * env, 1 + 0.04f * note * env, 1));
        };
    }

    /// <summary>Pale flecks, denser near <paramref name="centre"/>: the collar's filaments.</summary>
    private static float Lace(Vector3 p, Vector3 centre, float radius)
    {
        float near = 1 - Vector3.Distance(p, centre) / radius;
        if (near <= 0) return 0;
        float fleck = Noise.Value(p * 70) ;
        return fleck > 0.62f - 0.2f * near ? MathF.Min(1, near * 2.5f) : 0;
    }

    private static Mesh TuftMesh()
    {
        var white = Color.Hex("#F4F5F2");
        var s = new SdfBody(0.02f)
            .Ellipsoid(new Vector3(-0.024f, 0, 0), new Vector3(0.032f, 0.03f, 0.03f), white)
            .Ellipsoid(new Vector3(0.024f, 0, 0), new Vector3(0.032f, 0.03f, 0.03f), white)
            .Roughen(0.006f, 0.012f);
        return SurfaceNets.Build(s, 0.008f, "tui tuft");
    }
}
