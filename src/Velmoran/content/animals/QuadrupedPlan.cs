using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>The shape and colours of one four-legged mammal, for <see cref="QuadrupedPlan"/>; lengths in model units.</summary>
internal sealed record FurLook
{
    public required string Kind { get; init; }
    public required Color Fur { get; init; }
    public required Color Belly { get; init; }
    public required Color Paw { get; init; }
    public required Color Nose { get; init; }
    public required Color Ear { get; init; }
    public required EyeLook Eye { get; init; }
    /// <summary>Where the body pivot stands, and the torso's reach forward (chest) and back (hips) of it.</summary>
    public required Vector3 BodyAt { get; init; }
    public float ChestZ { get; init; } = 0.2f;
    public float HipZ { get; init; } = -0.2f;
    /// <summary>Half widths (across, up) of the chest and of the hips.</summary>
    public Vector2 Chest { get; init; } = new(0.15f, 0.15f);
    public Vector2 Hips { get; init; } = new(0.16f, 0.15f);
    /// <summary>The head pivot on the body, the skull's half widths, and the snout's length beyond it.</summary>
    public required Vector3 HeadAt { get; init; }
    public Vector3 Skull { get; init; } = new(0.11f, 0.1f, 0.12f);
    public float Snout { get; init; } = 0.12f;
    public bool PointedEars { get; init; }
    public Vector2 EarSize { get; init; } = new(0.06f, 0.07f);
    /// <summary>The four legs' places (front left, front right, back left, back right) on the body, and how long they are.</summary>
    public required Vector3[] LegsAt { get; init; }
    public required float LegLength { get; init; }
    public float LegWidth { get; init; } = 0.04f;
    /// <summary>Back legs hung from the model rather than the body, so they stay planted while the body rears.</summary>
    public bool BackLegsOnModel { get; init; }
    /// <summary>The tail pivot on the body, its spine in the pivot's frame, its half widths at root and tip and its colour along it.</summary>
    public required Vector3 TailAt { get; init; }
    public Vector3 TailEuler { get; init; }
    public required Vector3[] TailSpine { get; init; }
    public required Vector2 TailRadius { get; init; }
    public Func<float, Color>? TailColor { get; init; }
    public bool Whiskers { get; init; }
    public float Fuzz { get; init; } = 0.9f;
    public Action<SdfBody>? PaintBody { get; init; }
    public Action<SdfBody>? PaintHead { get; init; }
}

/// <summary>
/// A four-legged mammal: a smooth furred torso from chest to hips with its paler belly, a head whose snout, cheeks
/// and nose grow out of the skull, ears on their own pivot (they flick), eyes, whiskers, four legs with paws and a
/// lofted tail; the moods move each as a joint.
/// </summary>
internal static class QuadrupedPlan
{
    private const float Cell = 0.016f;

    public static (SceneObject body, SceneObject head, SceneObject tail, SceneObject ears) Build(AnimalRig rig, FurLook look)
    {
        var m = rig.Model;
        var body = Pivot(m, "Body", look.BodyAt);
        Part(body, "Torso", Mesh.Shared(look.Kind + ".body", () => BodyMesh(look)), look.Fuzz);
        var head = Pivot(body, "Head", look.HeadAt);
        Part(head, "Skull", Mesh.Shared(look.Kind + ".head", () => HeadMesh(look)), look.Fuzz * 0.8f);
        var s = look.Skull;
        Plain(head, "Nose", Mesh.Sphere, new Vector3(0, s.Y * 0.05f, s.Z * 0.6f + look.Snout), new Vector3(s.X * 0.32f, s.Y * 0.26f, s.X * 0.28f), look.Nose);
        Eyes(head, new Vector3(s.X * 0.62f, s.Y * 0.38f, s.Z * 0.55f), s.X * 0.34f, look.Eye, 30);
        var ears = Pivot(head, "Ears", new Vector3(0, s.Y * 0.75f, -s.Z * 0.15f));
        Part(ears, "Pair", Mesh.Shared(look.Kind + ".ears", () => EarsMesh(look)), look.Fuzz * 0.5f);
        if (look.Whiskers) Part(head, "Whiskers", Mesh.Shared(look.Kind + ".whiskers", () => WhiskersMesh(look)), 0);
        var tail = Pivot(body, "Tail", look.TailAt, look.TailEuler);
        Part(tail, "Length", Mesh.Shared(look.Kind + ".tail", () => TailMesh(look)), look.Fuzz * 0.7f);
        var legs = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            bool onModel = look.BackLegsOnModel && i >= 2;
            var at = onModel ? look.BodyAt + look.LegsAt[i] : look.LegsAt[i];
            var leg = Pivot(onModel ? m : body, "Leg" + i, at);
            Part(leg, "Limb", Mesh.Shared(look.Kind + ".leg", () => LegMesh(look)), look.Fuzz * 0.6f);
            legs.Add(leg);
        }
        LegJoints(rig, legs);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        return (body, head, tail, ears);
    }

    private static Mesh BodyMesh(FurLook look)
    {
        var b = new SdfBody(0.1f)
            .Ellipsoid(new Vector3(0, 0, look.ChestZ), new Vector3(look.Chest.X, look.Chest.Y, look.Chest.X * 1.1f), look.Fur)
            .Ellipsoid(new Vector3(0, 0, look.HipZ), new Vector3(look.Hips.X, look.Hips.Y, look.Hips.X * 1.2f), look.Fur)
            .Cone(new Vector3(0, 0, look.HipZ), MathF.Min(look.Hips.X, look.Hips.Y) * 0.9f, new Vector3(0, 0, look.ChestZ), MathF.Min(look.Chest.X, look.Chest.Y) * 0.9f, look.Fur)
            // The neck rising towards the head.
            .Cone(new Vector3(0, 0, look.ChestZ), look.Chest.Y * 0.7f, look.HeadAt + new Vector3(0, -look.Skull.Y * 0.3f, -look.Skull.Z * 0.2f), look.Skull.Y * 0.75f, look.Fur)
            .Paint(p => Math.Clamp((-p.Y - MathF.Min(look.Chest.Y, look.Hips.Y) * 0.35f) / 0.03f, 0, 1), look.Belly);
        look.PaintBody?.Invoke(b);
        b.Mottle(0.08f, 0.02f).Roughen(0.004f, 0.02f);
        return SurfaceNets.Build(b, Cell, look.Kind + " body");
    }

    private static Mesh HeadMesh(FurLook look)
    {
        var s = look.Skull;
        var b = new SdfBody(0.05f)
            .Ellipsoid(Vector3.Zero, s, look.Fur)
            // The snout tapering forward and a little down, the cheeks either side of it.
            .Cone(new Vector3(0, -s.Y * 0.15f, s.Z * 0.3f), s.Y * 0.6f, new Vector3(0, -s.Y * 0.05f, s.Z * 0.55f + look.Snout), s.Y * 0.22f, look.Fur)
            .Ellipsoid(new Vector3(0, -s.Y * 0.35f, s.Z * 0.35f), new Vector3(s.X * 0.8f, s.Y * 0.5f, s.Z * 0.6f), look.Belly)
            .Paint(p => Math.Clamp((-p.Y - s.Y * 0.3f) / 0.02f, 0, 1), look.Belly);
        look.PaintHead?.Invoke(b);
        b.Mottle(0.07f, 0.015f);
        return SurfaceNets.Build(b, Cell * 0.6f, look.Kind + " head");
    }

    /// <summary>Both ears in the ears pivot's frame: round dishes, or the pointed ears of a cat.</summary>
    private static Mesh EarsMesh(FurLook look)
    {
        var b = new SdfBody(0.01f);
        float x = look.Skull.X * 0.6f;
        foreach (float side in new[] { -1f, 1f })
        {
            if (look.PointedEars)
                b.Cone(new Vector3(x * side, 0, 0), look.EarSize.X * 0.5f, new Vector3((x + look.EarSize.X * 0.35f) * side, look.EarSize.Y, -0.01f), 0.006f, look.Ear);
            else
                b.Ellipsoid(new Vector3((x + look.EarSize.X * 0.2f) * side, look.EarSize.Y * 0.5f, 0), new Vector3(look.EarSize.X * 0.5f, look.EarSize.Y * 0.5f, 0.012f), look.Ear, new Vector3(-10, 20 * side, 15 * side));
        }
        return SurfaceNets.Build(b, Cell * 0.35f, look.Kind + " ears");
    }

    private static Mesh WhiskersMesh(FurLook look)
    {
        var mb = new MeshBuilder();
        var s = look.Skull;
        var root = new Vector3(0, -s.Y * 0.1f, s.Z * 0.5f + look.Snout * 0.8f);
        var pale = Color.Hex("#E4E0DA");
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < 3; k++)
            {
                var start = root + new Vector3(s.X * 0.2f * side, (k - 1) * 0.008f, 0);
                var end = start + new Vector3(0.16f * side, (k - 1) * 0.03f - 0.01f, -0.04f + k * 0.02f);
                Loft.AddTo(mb, Loft.Tube(Loft.Curve(start, (start + end) * 0.5f + new Vector3(0, 0.01f, 0), end, 4), new Vector2(0.003f), new Vector2(0.0012f), pale), 5, Vector3.UnitY);
            }
        return mb.ToMesh(look.Kind + " whiskers");
    }

    private static Mesh TailMesh(FurLook look)
    {
        var rings = new List<LoftRing>();
        var spine = look.TailSpine;
        for (int i = 0; i < spine.Length; i++)
        {
            float t = i / (float)(spine.Length - 1);
            float r = look.TailRadius.X + (look.TailRadius.Y - look.TailRadius.X) * t;
            rings.Add(new LoftRing(spine[i], r, r, look.TailColor?.Invoke(t) ?? look.Fur));
        }
        return Loft.Build(rings, 12, Vector3.UnitY, look.Kind + " tail");
    }

    /// <summary>A leg hanging from its pivot to the ground, slightly bent, ending in a paw pointing forward.</summary>
    private static Mesh LegMesh(FurLook look)
    {
        var b = new MeshBuilder();
        float len = look.LegLength, w = look.LegWidth;
        var foot = new Vector3(0, -len + w * 0.45f, 0.01f);
        Loft.AddTo(b, Loft.Tube(Loft.Curve(new Vector3(0, 0.02f, 0), new Vector3(0, -len * 0.5f, -w * 0.6f), foot, 6),
            new Vector2(w * 1.1f, w * 1.2f), new Vector2(w * 0.7f), look.Fur), 10, Vector3.UnitZ);
        Loft.AddTo(b, Loft.Tube([foot + new Vector3(0, 0, -w * 0.5f), foot + new Vector3(0, -w * 0.1f, w * 0.6f), foot + new Vector3(0, -w * 0.2f, w * 1.4f)],
            new Vector2(w * 0.8f, w * 0.55f), new Vector2(w * 0.75f, w * 0.3f), look.Paw), 10, Vector3.UnitY);
        return b.ToMesh(look.Kind + " leg");
    }
}
