/*
 * Builds a wasp over a flower as jointed parts on a rig and sets how they move. Build makes the
 * flower on the model itself and the thorax, head, abdomen, wings and legs under one body pivot,
 * so moving the body carries the insect and leaves the flower standing. The mesh methods run
 * through Mesh.Shared under string keys: rounded masses are sampled from SDF shapes, while thin
 * pieces are lofted from rings. Build also stores the pivots as rig joints, and the two motion
 * delegates reach them through the rig they are handed, so those joints must be set before either
 * delegate runs.
 */
using System.Numerics;
using Velmoran.Content.Meshing;
using static Velmoran.Content.Animals.AnimalParts;

namespace Velmoran.Content.Animals;

/// <summary>
/// The common wasp hovering over a flower: a black thorax with yellow marks, a yellow face with big dark compound
/// eyes and bent antennae, the narrow waist, the abdomen banded black and yellow to its sting, six thin legs and
/// glassy veined wings that always buzz. It darts in a small loop over the flower, pumping its abdomen.
/// </summary>
internal static class Wasp
{
    /// <summary>
    /// Grid step for the SDF meshes, in model units; the head uses 0.8 of it, 0.0072. Features
    /// thinner than about a step get lost in sampling, so shrink it with care for the extra cells
    /// it costs.
    /// </summary>
    private const float Cell = 0.009f;
    /// <summary>The height of the flower the wasp hovers over.</summary>
    private const float FlowerTop = 0.36f;
    private static readonly Color Yellow = Color.Hex("#F2C230");
    private static readonly Color Black = Color.Hex("#17150F");

    public static void Build(AnimalRig rig)
    {
        var m = rig.Model;
        Flower(m);
        // The resting height is its own number, not derived from FlowerTop: the feet reach 0.2
        // below this pivot, to 0.43, and the flower's centre tops out at 0.395. Raise the flower
        // and this must rise too, along with the 0.61 passed to Stand.
        var body = Pivot(m, "Body", new Vector3(0, 0.63f, 0));
        Part(body, "Thorax", Mesh.Shared("wasp.thorax", ThoraxMesh), 0.3f);
        var head = Pivot(body, "Head", new Vector3(0, 0.01f, 0.14f));
        Part(head, "Face", Mesh.Shared("wasp.head", HeadMesh), 0.2f);
        // The pivot lies just inside the back of the thorax, which ends at -0.11, so the abdomen
        // swings about its waist and stays joined when it pumps.
        var abdomen = Pivot(body, "Tail", new Vector3(0, -0.01f, -0.1f), new Vector3(-15, 0, 0));
        Part(abdomen, "Abdomen", Mesh.Shared("wasp.abdomen", AbdomenMesh), 0.3f);
        foreach (float side in new[] { -1f, 1f })
        {
            var w = Pivot(body, side < 0 ? "WingL" : "WingR", new Vector3(0.05f * side, 0.08f, 0.02f));
            // The side is part of the key because the two wings are mirrored meshes; one key for
            // both would give them the same shape.
            var wing = Part(w, "Membrane", Mesh.Shared("wasp.wing" + side, () => WingMesh(side)), 0);
            wing.Material.Color = new Color(1, 1, 1, 0.5f);
            wing.Material.Transparent = true;
            wing.Material.DoubleSided = true;
            if (side < 0) rig.WingL = new Joint(w.Transform); else rig.WingR = new Joint(w.Transform);
        }
        Part(body, "Legs", Mesh.Shared("wasp.legs", LegsMesh), 0);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        // The abdomen takes the rig's Tail slot, which the action below pumps.
        rig.Tail = new Joint(abdomen.Transform);
        rig.LookSweep = 40;
        rig.BreathAmount = 0.0f;
        rig.Always = static (r, time) =>
        {
            // Wings always buzz and the body hovers with a small bob.
            float buzz = 30 * MathF.Sin(time * 90);
            r.WingL!.Pose(new Vector3(0, 0, -buzz));
            r.WingR!.Pose(new Vector3(0, 0, buzz));
        };
        Stand(rig, 2.7f, new Vector3(0, 0.61f, 0));
        // Darts about in a small loop over the flower, pumping its abdomen.
        rig.Action = static (r, t, len) =>
        {
            // The envelope is 0 at both ends of the action and 1 halfway, so the motion starts and
            // ends at rest. It needs len above zero.
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            // Taking 0.12 from the cosine term puts the loop's start at the origin: depth is 0 at
            // u = 0 and -0.24 at u = 0.5. At u = 0.25 the sideways shift is 0.25 * 0.71, about
            // 0.18.
            var loop = new Vector3(0.25f * MathF.Sin(u * MathF.Tau), 0.06f * MathF.Sin(u * MathF.Tau * 2), 0.12f * MathF.Cos(u * MathF.Tau) - 0.12f) * env;
            // The turn needs no envelope, since a full sine cycle is already 0 at both ends.
            r.Body!.Pose(new Vector3(0, 30 * MathF.Sin(u * MathF.Tau), 0), loop);
            r.Tail!.Pose(new Vector3(18 * MathF.Sin(u * MathF.Tau * 6) * env, 0, 0));
        };
    }

    private static void Flower(SceneObject m)
    {
        var green = Color.Hex("#4E8A3A");
        Part(m, "Stem", Mesh.Shared("wasp.stem", () => Loft.Build(Loft.Tube(Loft.Curve(new Vector3(0, 0.012f, 0), new Vector3(0.03f, FlowerTop * 0.5f, 0), new Vector3(0, FlowerTop, 0), 6),
            new Vector2(0.02f), new Vector2(0.016f), green), 8, Vector3.UnitZ, "stem")), 0.1f);
        Part(m, "Leaf", Mesh.Shared("wasp.leaf", () => Loft.Build(LeafRings(), 8, Vector3.UnitY, "leaf")), 0.1f, new Vector3(0.02f, FlowerTop * 0.36f, 0), new Vector3(0, 0, 25));
        Part(m, "Centre", Mesh.Shared("wasp.centre", () => Lathe.Build([new(0, FlowerTop - 0.02f), new(0.05f, FlowerTop - 0.01f), new(0.045f, FlowerTop + 0.025f), new(0, FlowerTop + 0.035f)], 14,
            p => Color.Lerp(Color.Hex("#E9A23A"), Color.Hex("#B8741A"), Noise.Value(p * 120)), "flower centre")), 0.3f);
        // Six petals share one mesh, each turned 60 degrees further to close the circle; a
        // different count needs a different angle.
        for (int i = 0; i < 6; i++)
            Part(m, "Petal" + i, Mesh.Shared("wasp.petal", () => Loft.Build(PetalRings(), 8, Vector3.UnitY, "petal")), 0.2f,
                new Vector3(0, FlowerTop + 0.01f, 0), new Vector3(0, i * 60, 0));
    }

    private static List<LoftRing> LeafRings()
    {
        var rings = new List<LoftRing>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            // The floor of 0.08 on t keeps the root from closing to a point: the second radius
            // starts near 0.015, swells to 0.049 midway and ends at 0.004.
            rings.Add(new LoftRing(new Vector3(0.17f * t, 0.02f * MathF.Sin(t * 3), 0), 0.008f, 0.045f * MathF.Sin(MathF.Max(t, 0.08f) * MathF.PI) + 0.004f, Color.Hex("#5E9A48")));
        }
        return rings;
    }

    private static List<LoftRing> PetalRings()
    {
        var rings = new List<LoftRing>();
        for (int i = 0; i <= 6; i++)
        {
            float t = i / 6f;
            // Rings start 0.03 out, inside the centre's radius of about 0.05, so the petal's root
            // is hidden. The 0.85 stops the sine short of zero, leaving a blunt tip of about
            // 0.026.
            rings.Add(new LoftRing(new Vector3(0, 0.015f * t * t, 0.03f + 0.1f * t), 0.045f * MathF.Sin(MathF.Max(t, 0.1f) * MathF.PI * 0.85f) + 0.006f, 0.005f,
                Color.Lerp(Color.Hex("#F6F3EC"), Color.White, t)));
        }
        return rings;
    }

    private static Mesh ThoraxMesh()
    {
        var s = new SdfBody(0.03f)
            .Ellipsoid(Vector3.Zero, new Vector3(0.085f, 0.085f, 0.11f), Black)
            // Yellow marks on the shoulders and the back of the thorax.
            .Paint(SdfShape.Ellipsoid(new Vector3(0, 0.06f, 0.06f), new Vector3(0.07f, 0.02f, 0.03f), default), Yellow, 0.01f)
            .Paint(SdfShape.Ellipsoid(new Vector3(0, 0.05f, -0.07f), new Vector3(0.04f, 0.02f, 0.02f), default), Yellow, 0.01f)
            .Mottle(0.1f, 0.01f);
        return SurfaceNets.Build(s, Cell, "wasp thorax");
    }

    private static Mesh HeadMesh()
    {
        var s = new SdfBody(0.02f)
            .Ellipsoid(new Vector3(0, 0, 0.045f), new Vector3(0.08f, 0.075f, 0.055f), Yellow)
            // The big kidney-shaped compound eyes either side, and the black crown between them.
            .Ellipsoid(new Vector3(0.052f, 0.01f, 0.05f), new Vector3(0.035f, 0.06f, 0.04f), Black)
            .Ellipsoid(new Vector3(-0.052f, 0.01f, 0.05f), new Vector3(0.035f, 0.06f, 0.04f), Black)
            .Paint(SdfShape.Ellipsoid(new Vector3(0, 0.07f, 0.03f), new Vector3(0.04f, 0.03f, 0.04f), default), Black, 0.01f)
            .Mottle(0.08f, 0.008f);
        // The antennae are merged into the head's mesh, so they turn with the head joint and need
        // no pivot of their own.
        return Merge("wasp head", SurfaceNets.Build(s, Cell * 0.8f, "wasp head"), Antennae());
    }

    private static Mesh Antennae()
    {
        var mb = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
            Loft.AddTo(mb, Loft.Tube([new Vector3(0.02f * side, 0.05f, 0.09f), new Vector3(0.04f * side, 0.12f, 0.12f), new Vector3(0.07f * side, 0.14f, 0.2f), new Vector3(0.09f * side, 0.12f, 0.26f)],
                new Vector2(0.008f), new Vector2(0.006f), Black), 6, Vector3.UnitZ);
        return mb.ToMesh("antennae");
    }

    private static Mesh AbdomenMesh()
    {
        var s = new SdfBody(0.04f)
            .Cone(new Vector3(0, 0, -0.01f), 0.02f, new Vector3(0, 0, -0.07f), 0.07f, Yellow)
            .Ellipsoid(new Vector3(0, 0, -0.2f), new Vector3(0.095f, 0.09f, 0.16f), Yellow)
            .Cone(new Vector3(0, 0, -0.3f), 0.05f, new Vector3(0, -0.01f, -0.38f), 0.008f, Yellow)
            // Black bands, each with the small points the common wasp's carry at their back edge.
            .Paint(p => Bands(p), Black)
            .Mottle(0.06f, 0.01f);
        // The sting starts at -0.37, inside the cone that ends at -0.38, so no gap shows. It thins
        // to 0.002, far below the grid step, hence a loft.
        var sting = Loft.Build(Loft.Tube([new Vector3(0, -0.01f, -0.37f), new Vector3(0, -0.015f, -0.41f), new Vector3(0, -0.02f, -0.44f)], new Vector2(0.008f), new Vector2(0.002f), Black), 6, Vector3.UnitY, "sting");
        return Merge("wasp abdomen", SurfaceNets.Build(s, Cell, "wasp abdomen"), sting);
    }

    /// <summary>
    /// Paint weight for black, 1 or 0, by distance back from the abdomen's pivot. The first 0.06,
    /// the waist, is all black; after that the pattern repeats every 0.075.
    /// </summary>
    private static float Bands(Vector3 p)
    {
        float z = -p.Z;
        if (z < 0.06f) return 1;
        float phase = (z - 0.06f) / 0.075f;
        float within = phase - MathF.Floor(phase);
        // Along the top middle the black part grows from 0.35 to 0.6 of a band, which draws the
        // point backwards. At z = 0.1 the phase is 0.53: yellow on the flanks, black on the
        // midline.
        float point = MathF.Abs(p.X) < 0.02f && p.Y > 0 ? 0.25f : 0;
        return within < 0.35f + point ? 1 : 0;
    }

    private static Mesh WingMesh(float side)
    {
        var rings = new List<LoftRing>();
        var glass = Color.Hex("#D8E6F2");
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            var vein = i % 2 == 0 ? Color.Hex("#8C8470") : glass;
            // Rings run outward from the pivot, so turning it flaps the wing about its root. Only
            // X takes the side's sign, and even rings carry the vein colour.
            rings.Add(new LoftRing(new Vector3(0.32f * t * side, 0.01f * t, -0.05f * t - 0.02f), 0.004f, 0.012f + 0.06f * MathF.Sin(MathF.Max(t, 0.1f) * MathF.PI * 0.9f), vein));
        }
        return Loft.Build(rings, 8, -Vector3.UnitZ, "wasp wing");
    }

    private static Mesh LegsMesh()
    {
        var mb = new MeshBuilder();
        for (int i = 0; i < 3; i++)
            foreach (float side in new[] { -1f, 1f })
            {
                // Hips step back 0.05 per pair, and the knee and foot offsets lean further back
                // with i, so the legs fan out: the feet land at Z 0.07, -0.02 and -0.11.
                var hip = new Vector3(0.04f * side, -0.06f, 0.05f - 0.05f * i);
                var knee = hip + new Vector3(0.08f * side, -0.04f, 0.02f - 0.03f * i);
                var foot = knee + new Vector3(0.02f * side, -0.1f, -0.01f * i);
                Loft.AddTo(mb, Loft.Tube([hip, knee, foot], new Vector2(0.01f), new Vector2(0.005f), i == 2 ? Yellow : Black), 6, Vector3.UnitZ);
            }
        return mb.ToMesh("wasp legs");
    }

    /// <summary>
    /// Joins finished meshes into one by appending them; surfaces that overlap are not blended, so
    /// pieces must already be placed in the same pivot's frame.
    /// </summary>
    private static Mesh Merge(string name, params Mesh[] meshes)
    {
        var mb = new MeshBuilder();
        foreach (var mesh in meshes) mb.Append(mesh);
        return mb.ToMesh(name);
    }
}
