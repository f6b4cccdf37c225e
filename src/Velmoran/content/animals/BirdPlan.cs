using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>The shape and colours of one perching bird, for <see cref="BirdPlan"/>.</summary>
internal sealed record BirdLook
{
    public required string Kind { get; init; }
    public required Color Back { get; init; }
    public required Color Belly { get; init; }
    public required Color Head { get; init; }
    public required Color Beak { get; init; }
    public required Color Legs { get; init; }
    public required EyeLook Eye { get; init; }
    public float BeakLength { get; init; } = 0.12f;
    /// <summary>How far the beak bends down at its tip (a honeyeater's curve).</summary>
    public float BeakCurve { get; init; }
    public float TailLength { get; init; } = 0.4f;
    public float TailWidth { get; init; } = 0.07f;
    /// <summary>The body's girth against a slim songbird's (a pigeon is plumper).</summary>
    public float Plump { get; init; } = 1f;
    /// <summary>Markings painted on the body (its pivot's frame: +Z forward, +Y up), the head and the wings.</summary>
    public Action<SdfBody>? PaintBody { get; init; }
    public Action<SdfBody>? PaintHead { get; init; }
    public Action<SdfBody, float>? PaintWing { get; init; }
    /// <summary>Builds the tail's feathers into its pivot, in place of the plain blade (a fantail's fan).</summary>
    public Action<SceneObject>? BuildTail { get; init; }
}

/// <summary>
/// A perching bird standing on the ground: two thin legs with their toes, a smooth body whose breast and neck melt
/// into each other, a head with its beak and eyes, two folded wings and a tail, each a joint the moods move. The
/// feathers shade soft (fuzz), the beak and legs hard.
/// </summary>
internal static class BirdPlan
{
    private const float Cell = 0.015f;

    public static (SceneObject body, SceneObject head, SceneObject tail) Build(AnimalRig rig, BirdLook look)
    {
        var m = rig.Model;
        var leg = Mesh.Shared(look.Kind + ".leg", () => LegMesh(look.Legs));
        Part(m, "LegL", leg, 0, new Vector3(-0.07f, 0, 0));
        Part(m, "LegR", leg, 0, new Vector3(0.07f, 0, 0));

        var body = Pivot(m, "Body", new Vector3(0, 0.34f, 0));
        Part(body, "Torso", Mesh.Shared(look.Kind + ".body", () => BodyMesh(look)), 0.8f);
        var head = Pivot(body, "Head", new Vector3(0, 0.19f, 0.19f));
        Part(head, "Skull", Mesh.Shared(look.Kind + ".head", () => HeadMesh(look)), 0.7f);
        Part(head, "Beak", Mesh.Shared(look.Kind + ".beak", () => BeakMesh(look)), 0, new Vector3(0, 0.045f, 0.115f), new Vector3(90, 0, 0));
        Eyes(head, new Vector3(0.066f, 0.075f, 0.075f), 0.042f, look.Eye, 40);
        foreach (float side in new[] { -1f, 1f })
        {
            // Folded against the flank, following the body's slope, the tips meeting over the tail.
            var w = Pivot(body, side < 0 ? "WingL" : "WingR", new Vector3(0.1f * look.Plump * side, 0.07f, 0.07f), new Vector3(0, -6 * side, 0));
            Part(w, "Feathers", Mesh.Shared(look.Kind + ".wing" + side, () => WingMesh(look, side)), 0.6f);
            if (side < 0) rig.WingL = new Joint(w.Transform); else rig.WingR = new Joint(w.Transform);
        }
        var tail = Pivot(body, "Tail", new Vector3(0, -0.04f, -0.24f), new Vector3(-20, 0, 0));
        if (look.BuildTail is { } buildTail) buildTail(tail);
        else Part(tail, "Feathers", Mesh.Shared(look.Kind + ".tail", () => TailMesh(look)), 0.4f);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        return (body, head, tail);
    }

    /// <summary>The torso in the body pivot's frame: a tilted egg, the breast in front, the neck rising to the head.</summary>
    private static Mesh BodyMesh(BirdLook look)
    {
        float p = look.Plump;
        var s = new SdfBody(0.07f)
            .Ellipsoid(new Vector3(0, 0, -0.02f), new Vector3(0.145f * p, 0.15f * p, 0.27f), look.Back, new Vector3(-30, 0, 0))
            .Ellipsoid(new Vector3(0, -0.02f, 0.08f), new Vector3(0.13f * p, 0.145f * p, 0.15f * p), look.Belly)
            .Cone(new Vector3(0, 0.07f, 0.12f), 0.085f * p, new Vector3(0, 0.19f, 0.19f), 0.06f, look.Head)
            .Ellipsoid(new Vector3(0, -0.1f, -0.18f), new Vector3(0.08f, 0.06f, 0.1f), look.Belly);
        look.PaintBody?.Invoke(s);
        s.Mottle(0.06f, 0.03f);
        return SurfaceNets.Build(s, Cell, look.Kind + " body");
    }

    private static Mesh HeadMesh(BirdLook look)
    {
        var s = new SdfBody(0.05f)
            .Ellipsoid(new Vector3(0, 0.06f, 0.03f), new Vector3(0.085f, 0.085f, 0.1f), look.Head)
            .Ellipsoid(new Vector3(0, 0.02f, 0.07f), new Vector3(0.06f, 0.055f, 0.065f), look.Head)
            .Cone(new Vector3(0, -0.01f, -0.02f), 0.065f, new Vector3(0, 0.05f, 0.03f), 0.075f, look.Head);
        look.PaintHead?.Invoke(s);
        s.Mottle(0.05f, 0.025f);
        return SurfaceNets.Build(s, Cell * 0.8f, look.Kind + " head");
    }

    /// <summary>A cone from the face to a point (+Y forward before the part is turned), a little flattened and bent.</summary>
    private static Mesh BeakMesh(BirdLook look)
    {
        var b = new MeshBuilder();
        var spine = new List<LoftRing>();
        const int steps = 7;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            // Along +Y (forward once turned); a bend towards -Z (down once turned) growing at the tip.
            var at = new Vector3(0, look.BeakLength * t, look.BeakCurve * t * t);
            float r = 0.034f * (1 - t * 0.92f);
            spine.Add(new LoftRing(at, r, r * 0.8f, Color.Lerp(look.Beak, Color.Black, t * 0.3f)));
        }
        Loft.AddTo(b, spine, 12, Vector3.UnitZ);
        return b.ToMesh(look.Kind + " beak");
    }

    /// <summary>A folded wing on one side: the covert's broad top, the primaries tapering back along the body.</summary>
    private static Mesh WingMesh(BirdLook look, float side)
    {
        var s = new SdfBody(0.04f)
            .Ellipsoid(new Vector3(0.01f * side, -0.04f, -0.1f), new Vector3(0.028f, 0.1f, 0.19f), look.Back, new Vector3(-28, 0, 0))
            .Cone(new Vector3(0.005f * side, -0.08f, -0.2f), 0.035f, new Vector3(-0.01f * side, -0.12f, -0.4f), 0.01f, Color.Lerp(look.Back, Color.Black, 0.25f));
        look.PaintWing?.Invoke(s, side);
        s.Mottle(0.05f, 0.02f);
        return SurfaceNets.Build(s, Cell * 0.8f, look.Kind + " wing");
    }

    /// <summary>The tail: a flat blade of feathers widening to its end, in the tail pivot's frame reaching back (-Z).</summary>
    private static Mesh TailMesh(BirdLook look)
    {
        var rings = new List<LoftRing>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            rings.Add(new LoftRing(new Vector3(0, 0, -look.TailLength * t), look.TailWidth * (0.55f + 0.45f * t), 0.014f * (1 - 0.5f * t),
                Color.Lerp(look.Back, Color.Black, 0.2f * t)));
        }
        return Loft.Build(rings, 12, Vector3.UnitY, look.Kind + " tail");
    }

    /// <summary>A leg from under the body to the ground, its three toes forward and one back, in the leg's frame (foot at y 0).</summary>
    private static Mesh LegMesh(Color color)
    {
        var b = new MeshBuilder();
        var scaly = Color.Lerp(color, Color.Black, 0.15f);
        Loft.AddTo(b, Loft.Tube(Loft.Curve(new Vector3(0, 0.24f, -0.02f), new Vector3(0, 0.12f, -0.03f), new Vector3(0, 0.02f, 0), 6),
            new Vector2(0.022f), new Vector2(0.012f), scaly), 10, Vector3.UnitZ);
        foreach (var toe in new[] { new Vector3(-0.035f, 0, 0.09f), new Vector3(0, 0, 0.11f), new Vector3(0.035f, 0, 0.09f), new Vector3(0, 0, -0.07f) })
            Loft.AddTo(b, Loft.Tube(Loft.Curve(new Vector3(0, 0.012f, 0), toe * 0.5f + new Vector3(0, 0.014f, 0), toe + new Vector3(0, 0.006f, 0), 4),
                new Vector2(0.011f, 0.009f), new Vector2(0.005f, 0.004f), scaly), 8, Vector3.UnitY);
        return b.ToMesh("bird leg");
    }
}
