using System.Numerics;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The stoat: a long slim body on short legs, rich brown above with a sharp cream belly and throat, small rounded
/// ears and a tail with its black tip. Its action is the periscope: it sits bolt upright on its haunches, looks
/// about, and drops again.
/// </summary>
internal static class Stoat
{
    public static void Build(AnimalRig rig)
    {
        var fur = Color.Hex("#8A5A2E");
        var cream = Color.Hex("#EFE0BE");
        var tailSpine = new Vector3[7];
        for (int i = 0; i < tailSpine.Length; i++)
        {
            float t = i / 6f;
            tailSpine[i] = new Vector3(0, 0.04f * MathF.Sin(t * MathF.PI), -0.42f * t);
        }
        var (_, _, tail, _) = QuadrupedPlan.Build(rig, new FurLook
        {
            Kind = "stoat",
            Fur = fur, Belly = cream, Paw = Color.Hex("#7A4E28"), Nose = Color.Hex("#2A1E1A"), Ear = fur,
            Eye = new EyeLook(Color.Hex("#100C0A"), 0.8f),
            // The pivot at the hips, so the periscope turns the body up about them.
            BodyAt = new Vector3(0, 0.19f, -0.3f), ChestZ = 0.55f, HipZ = 0.05f, Chest = new(0.1f, 0.1f), Hips = new(0.11f, 0.1f),
            HeadAt = new Vector3(0, 0.07f, 0.76f), Skull = new(0.085f, 0.075f, 0.1f), Snout = 0.06f, EarSize = new(0.06f, 0.055f),
            LegsAt = [new(-0.07f, -0.07f, 0.58f), new(0.07f, -0.07f, 0.58f), new(-0.08f, -0.07f, 0.02f), new(0.08f, -0.07f, 0.02f)],
            LegLength = 0.12f, LegWidth = 0.035f, BackLegsOnModel = true,
            TailAt = new Vector3(0, 0.03f, -0.05f), TailEuler = new Vector3(-20, 0, 0), TailSpine = tailSpine, TailRadius = new(0.04f, 0.028f),
            TailColor = t => t > 0.62f ? Color.Hex("#141010") : Color.Lerp(fur, Color.Hex("#2A1A10"), Math.Clamp((t - 0.5f) * 8, 0, 1)),
            Whiskers = true,
            PaintHead = s => s.Paint(p => Math.Clamp((-p.Y - 0.005f) / 0.01f, 0, 1), cream),
        });
        rig.Extra = new Joint(tail.Transform);
        rig.LookSweep = 50;
        rig.AsideDegrees = 60;
        Stand(rig, 2.4f, new Vector3(0, 0.22f, 0.05f));
        // The stoat's periscope: it sits bolt upright on its haunches, looks about, and drops again.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len;
            float up = MathF.Min(1, MathF.Sin(u * MathF.PI) * 1.8f);
            r.Body!.Pose(new Vector3(-72 * up, 0, 0), new Vector3(0, 0.04f * up, 0));
            r.Head!.Pose(new Vector3(60 * up, 35 * MathF.Sin(u * MathF.Tau * 2) * up, 0));
            r.Tail!.Pose(new Vector3(60 * up, 0, 0));
        };
    }
}
