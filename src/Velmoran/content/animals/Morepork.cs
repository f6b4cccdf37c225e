using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The morepork, the small native owl, upright on a post: dark brown and spotted with buff, a paler facial disc with
/// dark patches round big yellow eyes, pale brows in a V, a small hooked bill and yellow toes gripping the post. Its
/// action is the owl's turn: the head swivels right round and back, blinking slowly on the way.
/// </summary>
internal static class Morepork
{
    private const float Cell = 0.018f;
    /// <summary>How high the post the owl sits on stands.</summary>
    private const float PostHeight = 0.4f;

    public static void Build(AnimalRig rig)
    {
        var m = rig.Model;
        Props.Post(m, PostHeight, 0.16f);
        var body = Pivot(m, "Body", new Vector3(0, PostHeight + 0.32f, 0));
        Part(body, "Torso", Mesh.Shared("morepork.body", BodyMesh), 0.8f);
        foreach (float side in new[] { -1f, 1f })
        {
            var w = Pivot(body, side < 0 ? "WingL" : "WingR", new Vector3(0.17f * side, 0.12f, -0.02f));
            Part(w, "Feathers", Mesh.Shared("morepork.wing" + side, () => WingMesh(side)), 0.6f);
            if (side < 0) rig.WingL = new Joint(w.Transform); else rig.WingR = new Joint(w.Transform);
        }
        Part(m, "Toes", Mesh.Shared("morepork.toes", ToesMesh), 0, new Vector3(0, PostHeight, 0.06f));
        var tail = Pivot(body, "Tail", new Vector3(0, -0.26f, -0.14f), new Vector3(30, 0, 0));
        Part(tail, "Feathers", Mesh.Shared("morepork.tail", TailMesh), 0.5f);
        var head = Pivot(body, "Head", new Vector3(0, 0.36f, 0.02f));
        Part(head, "Skull", Mesh.Shared("morepork.head", HeadMesh), 0.7f);
        var eyes = Pivot(head, "Eyes", new Vector3(0, 0.03f, 0.15f));
        Eyes(eyes, new Vector3(0.075f, 0, 0), 0.11f, new EyeLook(Color.Hex("#F0BE2A"), 0.45f, Ring: Color.Hex("#B8861A")), 8);
        Part(head, "Beak", Mesh.Shared("morepork.beak", BeakMesh), 0, new Vector3(0, -0.03f, 0.18f), new Vector3(120, 0, 0));
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.Extra = new Joint(eyes.Transform);
        rig.LookSweep = 110;
        rig.BreathAmount = 0.02f;
        Stand(rig, 1.95f, new Vector3(0, PostHeight + 0.45f, 0.05f));
        // The owl's turn: the head swivels right round and back, blinking slowly on the way.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len;
            r.Head!.Pose(new Vector3(0, 160 * MathF.Sin(u * MathF.PI), 12 * MathF.Sin(u * MathF.Tau)));
            float blink = MathF.Abs(u - 0.3f) < 0.05f || MathF.Abs(u - 0.75f) < 0.05f ? 0.1f : 1f;
            r.Extra!.PoseScale(Vector3.Zero, Vector3.Zero, new Vector3(1, blink, 1));
        };
    }

    private static readonly Color Brown = Color.Hex("#5E3F26");
    private static readonly Color Breast = Color.Hex("#7A5634");
    private static readonly Color Buff = Color.Hex("#D8B98A");

    /// <summary>Buff spots and streaks, the owl's speckle: where the noise peaks.</summary>
    private static float Spots(Vector3 p, float density) => Noise.Value(p * 38) > 0.78f - density ? 1 : 0;

    private static Mesh BodyMesh()
    {
        var s = new SdfBody(0.08f)
            .Ellipsoid(new Vector3(0, 0, -0.01f), new Vector3(0.2f, 0.3f, 0.18f), Brown)
            .Ellipsoid(new Vector3(0, -0.03f, 0.06f), new Vector3(0.17f, 0.24f, 0.13f), Breast)
            .Cone(new Vector3(0, 0.2f, 0), 0.15f, new Vector3(0, 0.3f, 0.01f), 0.14f, Brown)
            .Paint(p => p.Z > 0.05f ? Spots(p, 0.12f) * 0.9f : Spots(p, 0.02f) * 0.7f, Buff)
            .Mottle(0.08f, 0.03f);
        return SurfaceNets.Build(s, Cell, "morepork body");
    }

    private static Mesh HeadMesh()
    {
        var disc = Color.Hex("#8C6A48");
        var s = new SdfBody(0.06f)
            .Ellipsoid(new Vector3(0, 0.02f, 0), new Vector3(0.2f, 0.17f, 0.18f), Brown)
            .Ellipsoid(new Vector3(0, 0, 0.06f), new Vector3(0.17f, 0.14f, 0.12f), disc)
            // Dark round the eyes, the pale V of the brows over them, a pale chin.
            .Paint(p => Around(p, 0.075f, 0.03f, 0.085f), Color.Hex("#3E2A1A"))
            .Paint(p => Brows(p), Color.Hex("#E6D2A8"))
            .Paint(SdfShape.Ellipsoid(new Vector3(0, -0.1f, 0.12f), new Vector3(0.07f, 0.03f, 0.05f), default), Buff, 0.02f)
            .Paint(p => p.Z < 0 ? Spots(p, 0.05f) * 0.6f : 0, Buff)
            .Mottle(0.06f, 0.025f);
        return SurfaceNets.Build(s, Cell * 0.8f, "morepork head");
    }

    private static float Around(Vector3 p, float x, float y, float radius)
    {
        float d = new Vector2(MathF.Abs(p.X) - x, p.Y - y).Length();
        return p.Z > 0.05f ? Math.Clamp((radius - d) / 0.02f, 0, 1) : 0;
    }

    private static float Brows(Vector3 p)
    {
        // A band from above the bill rising out over each eye.
        float ax = MathF.Abs(p.X);
        float line = 0.06f + ax * 0.55f;
        return p.Z > 0.08f && ax < 0.13f ? Math.Clamp(1 - MathF.Abs(p.Y - line) / 0.018f, 0, 1) : 0;
    }

    private static Mesh WingMesh(float side)
    {
        var s = new SdfBody(0.04f)
            .Ellipsoid(new Vector3(0.02f * side, -0.17f, 0), new Vector3(0.05f, 0.24f, 0.16f), Color.Hex("#4E3420"))
            .Paint(p => Noise.Value(p * 30) > 0.74f ? 0.8f : 0, Buff)
            .Paint(p => MathF.Abs(MathF.Sin(p.Y * 60)) < 0.18f && p.Y < -0.15f ? 0.5f : 0, Color.Hex("#2E1E12"))
            .Mottle(0.06f, 0.03f);
        return SurfaceNets.Build(s, Cell * 0.8f, "morepork wing");
    }

    private static Mesh TailMesh()
    {
        var rings = new List<LoftRing>();
        for (int i = 0; i <= 4; i++)
            rings.Add(new LoftRing(new Vector3(0, 0, -0.22f * i / 4f), 0.07f + 0.03f * i / 4f, 0.018f, Color.Lerp(Brown, Color.Black, 0.1f * i)));
        return Loft.Build(rings, 10, Vector3.UnitY, "morepork tail");
    }

    /// <summary>A small hooked bill, its tip curving down (+Y forward before the part is turned).</summary>
    private static Mesh BeakMesh()
    {
        var rings = new List<LoftRing>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            rings.Add(new LoftRing(new Vector3(0, 0.07f * t, 0.025f * t * t), 0.028f * (1 - 0.85f * t), 0.024f * (1 - 0.8f * t),
                Color.Lerp(Color.Hex("#4A4440"), Color.Hex("#1E1A18"), t)));
        }
        return Loft.Build(rings, 10, Vector3.UnitZ, "morepork beak");
    }

    /// <summary>Two yellow feet gripping the top of the post, their toes curled over its front edge.</summary>
    private static Mesh ToesMesh()
    {
        var b = new MeshBuilder();
        var yellow = Color.Hex("#C8A040");
        foreach (float x in new[] { -0.07f, 0.07f })
            foreach (float spread in new[] { -0.025f, 0f, 0.025f })
                Loft.AddTo(b, Loft.Tube(Loft.Curve(new Vector3(x, 0.03f, -0.02f), new Vector3(x + spread, 0.03f, 0.05f), new Vector3(x + spread * 1.3f, -0.01f, 0.07f), 5),
                    new Vector2(0.014f), new Vector2(0.007f), yellow), 8, Vector3.UnitY);
        return b.ToMesh("morepork toes");
    }
}
