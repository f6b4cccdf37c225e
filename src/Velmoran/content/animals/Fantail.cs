using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The fantail: a small restless bird, grey-brown above with a dark head, a white eyebrow, a white throat over a dark
/// band, a warm buff belly, and its long tail spread as a fan, the outer feathers white. It fans and flicks the tail
/// from side to side, the body pivoting with it.
/// </summary>
internal static class Fantail
{
    private const int Feathers = 9;

    public static void Build(AnimalRig rig)
    {
        var brown = Color.Hex("#6A5A4C");
        var buff = Color.Hex("#D6A568");
        var (_, _, tail) = BirdPlan.Build(rig, new BirdLook
        {
            Kind = "fantail",
            Back = brown, Belly = buff, Head = Color.Hex("#4A4038"), Beak = Color.Hex("#2A2623"), Legs = Color.Hex("#2E2A26"),
            Eye = new EyeLook(Color.Hex("#1E1612"), 0.6f),
            BeakLength = 0.06f, TailLength = 0.05f, TailWidth = 0.03f, Plump = 0.9f,
            PaintBody = s => s
                // A white bib at the throat, a dark band under it, the buff breast below.
                .Paint(SdfShape.Ellipsoid(new Vector3(0, 0.13f, 0.2f), new Vector3(0.06f, 0.04f, 0.06f), default), Color.White, 0.015f)
                .Paint(SdfShape.Ellipsoid(new Vector3(0, 0.07f, 0.18f), new Vector3(0.1f, 0.028f, 0.08f), default), Color.Hex("#2C2622"), 0.015f),
            PaintHead = s => s
                // The white eyebrow over each eye.
                .Paint(p => Brow(p), Color.White),
            BuildTail = Fan,
        });
        tail.Transform.LocalEulerAngles = new Vector3(-35, 0, 0);
        tail.Transform.LocalScale = new Vector3(0.55f, 1, 1);
        rig.Tail = new Joint(tail.Transform);
        rig.LookSweep = 70;
        Stand(rig, 3.4f, new Vector3(0, 0.4f, 0));
        // The tail fans wide and flicks from side to side, the body pivoting with it.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            r.Tail!.PoseScale(new Vector3(-25 * env, 25 * MathF.Sin(u * MathF.Tau * 3) * env, 0), Vector3.Zero, new Vector3(1 + 1.6f * env, 1, 1));
            r.Body!.Pose(new Vector3(0, -20 * MathF.Sin(u * MathF.Tau * 3) * env, 0));
        };
    }

    /// <summary>The fan: long feathers spread from the rump, the outermost white.</summary>
    private static void Fan(SceneObject tail)
    {
        for (int i = 0; i < Feathers; i++)
        {
            int k = i - Feathers / 2;
            bool outer = Math.Abs(k) == Feathers / 2;
            var feather = Pivot(tail, "Feather" + i, Vector3.Zero, new Vector3(0, 180 + k * 9, 0));
            Part(feather, "Vane", Mesh.Shared(outer ? "fantail.feather.outer" : "fantail.feather", () => FeatherMesh(outer)), 0.3f, new Vector3(0, k * 0.002f, 0));
        }
    }

    private static float Brow(Vector3 p)
    {
        // A thin arc above and behind each eye (the eyes sit at x ±0.066, y 0.075).
        float x = MathF.Abs(p.X) - 0.065f, y = p.Y - 0.1f, z = p.Z - 0.05f;
        return Math.Clamp(2f - MathF.Sqrt(x * x / 0.0008f + y * y / 0.00015f + z * z / 0.003f), 0, 1);
    }

    /// <summary>One long tail feather reaching along +Z (its pivot turned to point back), rounded at the tip.</summary>
    private static Mesh FeatherMesh(bool outer)
    {
        var dark = Color.Hex("#3A312A");
        var rings = new List<LoftRing>();
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            float width = 0.022f + 0.02f * MathF.Sin(MathF.Min(1, t * 1.2f) * MathF.PI * 0.5f);
            var color = outer ? Color.Lerp(dark, Color.White, Math.Clamp(t * 2.5f - 0.3f, 0, 1)) : Color.Lerp(dark, Color.White, t > 0.9f ? 0.5f : 0);
            rings.Add(new LoftRing(new Vector3(0, 0, 0.45f * t), width, 0.006f, color));
        }
        return Loft.Build(rings, 10, Vector3.UnitY, "fantail feather");
    }
}
