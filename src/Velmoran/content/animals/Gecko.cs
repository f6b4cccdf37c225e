using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// A native gecko basking on a stone: a flat, soft-skinned lizard, olive brown with pale wavy bands across its back
/// and fine granular skin, a broad head with big lidless golden eyes slit by their pupils, sprawling legs with
/// splayed toe pads, and a thick tapering tail. Its action is three push-ups on the front legs and a lick.
/// </summary>
internal static class Gecko
{
    private const float Cell = 0.014f;
    private static readonly Color Skin = Color.Hex("#7A6A3E");
    private static readonly Color Band = Color.Hex("#C6B47E");
    private static readonly Color Belly = Color.Hex("#B9AD8A");

    public static void Build(AnimalRig rig)
    {
        var m = rig.Model;
        Props.Stone(m, new Vector2(1.1f, 1.5f));
        var body = Pivot(m, "Body", new Vector3(0, 0.15f, 0));
        Part(body, "Torso", Mesh.Shared("gecko.body", BodyMesh), 0.15f);
        var head = Pivot(body, "Head", new Vector3(0, 0.02f, 0.36f));
        Part(head, "Skull", Mesh.Shared("gecko.head", HeadMesh), 0.15f);
        Eyes(head, new Vector3(0.08f, 0.04f, 0.13f), 0.07f, new EyeLook(Color.Hex("#C9A23A"), 0.7f, Slit: true, Ring: Color.Hex("#7A5A1E")), 35);
        var tongue = Pivot(head, "Tongue", new Vector3(0, -0.015f, 0.25f));
        Plain(tongue, "Tip", Mesh.Sphere, new Vector3(0, 0, 0.03f), new Vector3(0.035f, 0.012f, 0.07f), Color.Hex("#D9677A"));
        tongue.Transform.LocalScale = new Vector3(1, 1, 0.01f);
        var tail = Pivot(body, "Tail", new Vector3(0, -0.01f, -0.33f));
        Part(tail, "Taper", Mesh.Shared("gecko.tail", TailMesh), 0.15f);
        var legs = new List<SceneObject>();
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var leg = Pivot(body, "Leg" + legs.Count, new Vector3(0.12f * x, -0.02f, 0.2f * z));
            Part(leg, "Limb", Mesh.Shared($"gecko.leg{x}{z}", () => LegMesh(x, z)), 0.1f);
            legs.Add(leg);
        }
        LegJoints(rig, legs);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.Extra = new Joint(tongue.Transform);
        rig.LookSweep = 35;
        rig.BreathAmount = 0.05f;
        rig.AsideDegrees = 60;
        // A gecko has no eyelids, so it never blinks.
        rig.Blinks = false;
        Stand(rig, 2.4f, new Vector3(0, 0.17f, 0.1f));
        // Three push-ups on the front legs, then a flick of the tongue.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len;
            float push = u < 0.7f ? MathF.Max(0, MathF.Sin(u / 0.7f * MathF.PI * 3)) : 0;
            r.Body!.Pose(new Vector3(-10 * push, 0, 0), new Vector3(0, 0.04f * push, 0));
            float lick = u > 0.75f ? MathF.Sin((u - 0.75f) / 0.25f * MathF.PI * 2) : 0;
            r.Extra!.PoseScale(Vector3.Zero, Vector3.Zero, new Vector3(1, 1, 1 + 200 * MathF.Max(0, lick)));
            r.Tail!.Pose(new Vector3(0, 15 * MathF.Sin(u * MathF.Tau * 2), 0));
        };
    }

    /// <summary>The skin: pale wavy bands across the back, a paler belly, and fine granules over all.</summary>
    private static void PaintSkin(SdfBody s, float bandOffset)
    {
        s.Paint(p => p.Y < -0.03f ? 1 : 0, Belly)
            .Paint(p =>
            {
                // Chevrons pointing forward, wavy at their edges.
                float w = MathF.Sin((p.Z + bandOffset - MathF.Abs(p.X) * 0.8f) * 26 + Noise.Value(p * 20) * 1.5f);
                return p.Y > 0 ? Math.Clamp((w - 0.55f) * 4, 0, 1) : 0;
            }, Band)
            .Paint(p => Noise.Value(p * 140) > 0.7f ? 0.35f : 0, Color.Hex("#4E4226"))
            .Mottle(0.12f, 0.006f);
    }

    private static Mesh BodyMesh()
    {
        var s = new SdfBody(0.06f)
            .Ellipsoid(Vector3.Zero, new Vector3(0.15f, 0.075f, 0.36f), Skin)
            .Cone(new Vector3(0, 0.005f, 0.26f), 0.1f, new Vector3(0, 0.015f, 0.4f), 0.08f, Skin)
            .Cone(new Vector3(0, 0, -0.25f), 0.11f, new Vector3(0, -0.01f, -0.38f), 0.075f, Skin);
        PaintSkin(s, 0);
        return SurfaceNets.Build(s, Cell, "gecko body");
    }

    private static Mesh HeadMesh()
    {
        var s = new SdfBody(0.04f)
            .Ellipsoid(new Vector3(0, 0, 0.1f), new Vector3(0.115f, 0.065f, 0.13f), Skin)
            .Ellipsoid(new Vector3(0, -0.01f, 0.19f), new Vector3(0.075f, 0.045f, 0.07f), Skin)
            .Ellipsoid(new Vector3(0, 0.01f, 0.0f), new Vector3(0.09f, 0.06f, 0.06f), Skin);
        PaintSkin(s, 0.36f);
        // The mouth's line along each side of the jaw.
        s.Paint(p => p.Z > 0.1f && MathF.Abs(p.Y + 0.02f) < 0.006f ? 0.8f : 0, Color.Hex("#3E3020"));
        return SurfaceNets.Build(s, Cell * 0.7f, "gecko head");
    }

    private static Mesh TailMesh()
    {
        var rings = new List<LoftRing>();
        for (int i = 0; i <= 14; i++)
        {
            float t = i / 14f;
            var at = new Vector3(0.05f * MathF.Sin(t * 2.2f), -0.02f * t, -0.8f * t);
            float band = MathF.Sin(t * 30) > 0.5f ? 1 : 0;
            rings.Add(new LoftRing(at, 0.075f * (1 - 0.92f * t), 0.055f * (1 - 0.9f * t), Color.Lerp(Skin, Band, band * 0.6f)));
        }
        return Loft.Build(rings, 14, Vector3.UnitY, "gecko tail");
    }

    /// <summary>A sprawling leg: out from the hip, bent down at the elbow to the ground, five toes splayed with pads.</summary>
    private static Mesh LegMesh(float side, float front)
    {
        var b = new MeshBuilder();
        var hip = Vector3.Zero;
        var elbow = new Vector3(0.15f * side, 0.0f, 0.03f * front);
        var wrist = new Vector3(0.2f * side, -0.065f, 0.06f * front);
        Loft.AddTo(b, Loft.Tube(Loft.Curve(hip, elbow, wrist, 7), new Vector2(0.035f, 0.03f), new Vector2(0.02f), Skin), 10, Vector3.UnitY);
        for (int k = 0; k < 5; k++)
        {
            float a = (-60 + 30 * k) * MathF.PI / 180 + (front > 0 ? 0 : MathF.PI);
            var dir = new Vector3(MathF.Sin(a) * 0.5f + 0.5f * side, 0, MathF.Cos(a));
            dir = Vector3.Normalize(dir);
            var tip = wrist + dir * 0.075f + new Vector3(0, -0.012f, 0);
            Loft.AddTo(b, Loft.Tube([wrist, wrist + dir * 0.04f + new Vector3(0, -0.01f, 0), tip], new Vector2(0.01f, 0.007f), new Vector2(0.013f, 0.006f), Skin), 8, Vector3.UnitY);
        }
        return b.ToMesh("gecko leg");
    }
}
