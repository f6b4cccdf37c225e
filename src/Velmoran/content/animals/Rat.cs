using System.Numerics;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The ship rat: slender, grey-brown above and paler below, a pointed snout with long whiskers, big thin ears, beady
/// eyes and a scaly tail longer than its body. It rears up on its hind legs and sniffs the air.
/// </summary>
internal static class Rat
{
    public static void Build(AnimalRig rig)
    {
        var tailSpine = new Vector3[10];
        for (int i = 0; i < tailSpine.Length; i++)
        {
            float t = i / 9f;
            tailSpine[i] = new Vector3(0.12f * MathF.Sin(t * 2.4f), 0.03f * MathF.Sin(t * 3) - 0.03f * t, -0.9f * t);
        }
        QuadrupedPlan.Build(rig, new FurLook
        {
            Kind = "rat",
            Fur = Color.Hex("#5A5450"), Belly = Color.Hex("#A8A09A"), Paw = Color.Hex("#D9A6A6"), Nose = Color.Hex("#D9A0A6"), Ear = Color.Hex("#C89494"),
            Eye = new EyeLook(Color.Hex("#140E0C"), 0.8f),
            BodyAt = new Vector3(0, 0.2f, 0), ChestZ = 0.14f, HipZ = -0.12f, Chest = new(0.12f, 0.12f), Hips = new(0.15f, 0.14f),
            HeadAt = new Vector3(0, 0.06f, 0.3f), Skull = new(0.085f, 0.08f, 0.1f), Snout = 0.11f, EarSize = new(0.1f, 0.1f),
            LegsAt = [new(-0.08f, -0.08f, 0.17f), new(0.08f, -0.08f, 0.17f), new(-0.09f, -0.08f, -0.15f), new(0.09f, -0.08f, -0.15f)],
            LegLength = 0.12f, LegWidth = 0.03f,
            TailAt = new Vector3(0, -0.04f, -0.28f), TailEuler = new Vector3(-8, 0, 0), TailSpine = tailSpine, TailRadius = new(0.025f, 0.008f),
            TailColor = t => Color.Lerp(Color.Hex("#8E7C7A"), Color.Hex("#B09A98"), t),
            Whiskers = true,
        });
        rig.AsideDegrees = 55;
        Stand(rig, 2.4f, new Vector3(0, 0.22f, 0.05f));
        // Rears up on its hind legs and sniffs the air.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            env = MathF.Min(1, env * 1.6f);
            r.Body!.Pose(new Vector3(-40 * env, 0, 0), new Vector3(0, 0.1f * env, -0.05f * env));
            r.LegBL!.Pose(new Vector3(40 * env, 0, 0));
            r.LegBR!.Pose(new Vector3(40 * env, 0, 0));
            r.Head!.Pose(new Vector3(20 * env + 6 * MathF.Sin(u * MathF.Tau * 8), 0, 0));
        };
    }
}
