using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The feral cat, a brown tabby: dark stripes curving down its flanks from the spine, rings on its legs and tail, an
/// M on the brow, a pale muzzle and chest, pointed ears and green-gold eyes slit by day. It stretches, front paws
/// forward, with the tail lashing and the ears flicking.
/// </summary>
internal static class Cat
{
    private static readonly Color Stripe = Color.Hex("#4A3018");

    public static void Build(AnimalRig rig)
    {
        var fur = Color.Hex("#9A6B3C");
        var pale = Color.Hex("#E6D2B0");
        var tailSpine = new Vector3[9];
        for (int i = 0; i < tailSpine.Length; i++)
        {
            float t = i / 8f;
            // Up from the rump and curving over at the tip, a question mark.
            tailSpine[i] = new Vector3(0, 0.56f * MathF.Sin(t * 1.4f), -0.08f * t + 0.16f * t * t * t);
        }
        var (_, _, _, ears) = QuadrupedPlan.Build(rig, new FurLook
        {
            Kind = "cat",
            Fur = fur, Belly = pale, Paw = pale, Nose = Color.Hex("#C9737A"), Ear = fur,
            Eye = new EyeLook(Color.Hex("#B9C94A"), 0.7f, Slit: true, Ring: Color.Hex("#7A8A2A")),
            BodyAt = new Vector3(0, 0.42f, 0), ChestZ = 0.2f, HipZ = -0.2f, Chest = new(0.14f, 0.15f), Hips = new(0.14f, 0.15f),
            HeadAt = new Vector3(0, 0.17f, 0.38f), Skull = new(0.12f, 0.11f, 0.11f), Snout = 0.035f, PointedEars = true, EarSize = new(0.09f, 0.11f),
            LegsAt = [new(-0.09f, -0.06f, 0.24f), new(0.09f, -0.06f, 0.24f), new(-0.09f, -0.06f, -0.24f), new(0.09f, -0.06f, -0.24f)],
            LegLength = 0.36f, LegWidth = 0.045f,
            TailAt = new Vector3(0, 0.06f, -0.36f), TailEuler = new Vector3(-10, 0, 0), TailSpine = tailSpine, TailRadius = new(0.04f, 0.03f),
            TailColor = t => t > 0.9f || MathF.Sin(t * 38) > 0.55f ? Stripe : fur,
            Whiskers = true,
            PaintBody = s => s
                .Paint(p => Math.Clamp((p.Z - 0.22f) / 0.04f, 0, 1) * Math.Clamp((-p.Y + 0.05f) / 0.03f, 0, 1), pale)
                .Paint(p => Stripes(p), Stripe),
            PaintHead = s => s
                .Paint(p => p.Z > 0.05f ? Math.Clamp((-p.Y + 0.0f) / 0.02f, 0, 1) : 0, pale)
                .Paint(p => Brow(p), Stripe),
        });
        rig.Extra = new Joint(ears.Transform);
        rig.AsideDegrees = 50;
        Stand(rig, 2.5f, new Vector3(0, 0.5f, 0.1f));
        // A long stretch, front paws forward, with the tail lashing and the ears flicking.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            r.Body!.Pose(new Vector3(14 * env, 0, 0), new Vector3(0, -0.06f * env, 0));
            r.LegFL!.Pose(new Vector3(-50 * env, 0, 0));
            r.LegFR!.Pose(new Vector3(-50 * env, 0, 0));
            r.Head!.Pose(new Vector3(-20 * env, 0, 0));
            r.Tail!.Pose(new Vector3(0, 0, 35 * MathF.Sin(u * MathF.Tau * 3)));
            r.Extra!.Pose(new Vector3(-20 * MathF.Max(0, MathF.Sin(u * MathF.Tau * 5)), 0, 0));
        };
    }

    /// <summary>Tabby stripes: bands across the back that curve down the flanks, broken a little.</summary>
    private static float Stripes(Vector3 p)
    {
        if (p.Y < -0.06f) return 0;
        float bend = p.Z + 0.25f * (0.15f - p.Y) * (0.15f - p.Y) * 8;
        float band = MathF.Sin(bend * 34 + Noise.Value(p * 16) * 1.2f);
        return Math.Clamp((band - 0.35f) * 3, 0, 1);
    }

    /// <summary>The tabby's M: dark lines running up the forehead from the eyes.</summary>
    private static float Brow(Vector3 p)
    {
        if (p.Z < 0.02f || p.Y < 0.03f) return 0;
        float line = MathF.Abs(MathF.Sin(p.X * 60));
        return line < 0.3f ? 0.9f : 0;
    }
}
