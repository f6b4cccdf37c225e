using System.Numerics;

namespace Velmoran.Content.Animals;

/// <summary>
/// The eleven animals of the map game, built from shaded primitives: native birds (tui, kereru, fantail, morepork),
/// a gecko and a long-tailed bat, and the pests (ship rat, stoat, feral cat, common wasp, possum). Each stands on the
/// ground at its object's origin, faces +Z (turned to the visitor by <see cref="FaceVisitor"/>) and is animated by an
/// <see cref="Animator"/> with idle, look-around and an action of its own.
/// </summary>
public static class AnimalModels
{
    /// <summary>The marker ids that have an animal, in game order.</summary>
    public static readonly IReadOnlyList<string> Ids =
        ["ghost1", "ghost2", "ghost3", "ghost4", "ghost5", "ghost6", "ghost7", "ghost8", "ghost9", "ghost10", "ghost11"];

    /// <summary>
    /// Names of the parts that are what an animal stands, perches or hangs on (a stone, posts, a flower) rather than
    /// the animal itself; petals are named "Petal" followed by their number.
    /// </summary>
    public static readonly IReadOnlyList<string> PropParts = ["Post", "PostTop", "Stone", "PostL", "PostR", "Bar", "Stem", "Leaf", "Centre", "Petal"];

    /// <summary>True for a part named in <see cref="PropParts"/> (a petal by its prefix).</summary>
    public static bool IsProp(string partName)
    {
        foreach (var name in PropParts)
            if (partName == name || (name == "Petal" && partName.StartsWith(name, StringComparison.Ordinal))) return true;
        return false;
    }

    /// <summary>The animal's kind by marker id, for logs and tests.</summary>
    public static string KindOf(string id) => id switch
    {
        "ghost1" => "tui", "ghost2" => "kereru", "ghost3" => "gecko", "ghost4" => "bat", "ghost5" => "rat",
        "ghost6" => "stoat", "ghost7" => "cat", "ghost8" => "wasp", "ghost9" => "fantail", "ghost10" => "possum",
        "ghost11" => "morepork", _ => "",
    };

    /// <summary>
    /// Builds the animal of marker <paramref name="id"/> into <paramref name="root"/> (a child "Model" holding the
    /// parts, a child "Focus" where photos aim) and gives the root its animator. Null for an id without an animal.
    /// </summary>
    public static AnimalRig? Build(SceneObject root, string id)
    {
        var model = root.CreateChild("Model");
        var rig = new AnimalRig(root, model);
        switch (KindOf(id))
        {
            case "tui": Tui(rig); break;
            case "kereru": Kereru(rig); break;
            case "gecko": Gecko(rig); break;
            case "bat": Bat(rig); break;
            case "rat": Rat(rig); break;
            case "stoat": Stoat(rig); break;
            case "cat": Cat(rig); break;
            case "wasp": Wasp(rig); break;
            case "fantail": Fantail(rig); break;
            case "possum": Possum(rig); break;
            case "morepork": Morepork(rig); break;
            default: model.Destroy(); return null;
        }
        model.Add(new FaceVisitor { AsideDegrees = rig.AsideDegrees });
        var animator = root.Add<Animator>();
        animator.Controller = rig.BuildController(KindOf(id));
        return rig;
    }

    // ---- building helpers ----

    private static SceneObject Pivot(SceneObject parent, string name, Vector3 position, Vector3 euler = default)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        return o;
    }

    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 size, Color color, Vector3 euler = default)
    {
        var r = Shapes.Mesh(parent, name, mesh, position, size, new Material(color));
        r.Transform.LocalEulerAngles = euler;
        return r;
    }

    private static MeshRenderer Ball(SceneObject p, string n, Vector3 pos, Vector3 size, Color c, Vector3 euler = default) => Part(p, n, Mesh.Sphere, pos, size, c, euler);
    private static MeshRenderer Ball(SceneObject p, string n, Vector3 pos, float d, Color c) => Part(p, n, Mesh.Sphere, pos, new Vector3(d), c);
    private static MeshRenderer Rod(SceneObject p, string n, Vector3 pos, float diameter, float length, Color c, Vector3 euler = default) =>
        Part(p, n, Mesh.Cylinder, pos, new Vector3(diameter, length, diameter), c, euler);
    private static MeshRenderer Spike(SceneObject p, string n, Vector3 pos, Vector3 size, Color c, Vector3 euler = default) => Part(p, n, Mesh.Cone, pos, size, c, euler);
    private static MeshRenderer Block(SceneObject p, string n, Vector3 pos, Vector3 size, Color c, Vector3 euler = default) => Part(p, n, Mesh.Cube, pos, size, c, euler);

    private static void Eyes(SceneObject head, Vector3 right, float size, Color iris, Color? pupil = null)
    {
        var left = new Vector3(-right.X, right.Y, right.Z);
        Ball(head, "EyeL", left, size, iris);
        Ball(head, "EyeR", right, size, iris);
        if (pupil is { } p)
        {
            var forward = new Vector3(0, 0, size * 0.3f);
            Ball(head, "PupilL", left + forward, size * 0.55f, p);
            Ball(head, "PupilR", right + forward, size * 0.55f, p);
        }
    }

    /// <summary>
    /// How much larger than their built size the figures stand: encounters happen 24 to 30 units away, where a
    /// life-size gecko would be a few dozen pixels; at this size each animal fills a good part of the view.
    /// </summary>
    public const float EncounterScale = 3f;

    private static void Scale(AnimalRig rig, float s) => rig.Model.Transform.LocalScale = new Vector3(s * EncounterScale);

    private static void Focus(AnimalRig rig, Vector3 at)
    {
        rig.Focus = Pivot(rig.Model, "Focus", at);
    }

    private static readonly Color Beak = Color.Hex("#2A2623");
    private static readonly Color EyeBlack = Color.Hex("#101010");

    /// <summary>A perching bird: legs, body, breast, head with beak and eyes, folded wings and a tail.</summary>
    private static (SceneObject body, SceneObject head, SceneObject tail) BirdBody(AnimalRig rig, Color back, Color breast, Color head,
        Color beak, Color legs, float beakLength, float tailLength)
    {
        var m = rig.Model;
        foreach (float x in new[] { -0.07f, 0.07f })
        {
            Rod(m, x < 0 ? "LegL" : "LegR", new Vector3(x, 0.12f, 0), 0.035f, 0.24f, legs);
            Block(m, x < 0 ? "FootL" : "FootR", new Vector3(x, 0.01f, 0.04f), new Vector3(0.06f, 0.02f, 0.14f), legs);
        }
        var body = Pivot(m, "Body", new Vector3(0, 0.42f, 0));
        Ball(body, "Torso", Vector3.Zero, new Vector3(0.4f, 0.38f, 0.62f), back, new Vector3(-18, 0, 0));
        Ball(body, "Breast", new Vector3(0, -0.04f, 0.12f), new Vector3(0.34f, 0.32f, 0.4f), breast);
        var h = Pivot(body, "Head", new Vector3(0, 0.2f, 0.2f));
        Ball(h, "Skull", new Vector3(0, 0.06f, 0.04f), 0.27f, head);
        Spike(h, "Beak", new Vector3(0, 0.04f, 0.17f + beakLength * 0.4f), new Vector3(0.07f, beakLength, 0.06f), beak, new Vector3(95, 0, 0));
        Eyes(h, new Vector3(0.1f, 0.1f, 0.1f), 0.05f, EyeBlack);
        foreach (float side in new[] { -1f, 1f })
        {
            var w = Pivot(body, side < 0 ? "WingL" : "WingR", new Vector3(0.17f * side, 0.08f, 0.08f));
            Ball(w, "Feathers", new Vector3(0.01f * side, -0.06f, -0.2f), new Vector3(0.07f, 0.24f, 0.5f), back, new Vector3(-12, 0, 0));
            if (side < 0) rig.WingL = new Joint(w.Transform); else rig.WingR = new Joint(w.Transform);
        }
        var tail = Pivot(body, "Tail", new Vector3(0, -0.02f, -0.26f), new Vector3(-20, 0, 0));
        Block(tail, "Feathers", new Vector3(0, 0, -tailLength * 0.5f), new Vector3(0.16f, 0.03f, tailLength), back);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(h.Transform);
        rig.Tail = new Joint(tail.Transform);
        return (body, h, tail);
    }

    private static void Flap(AnimalRig rig, float t, float length, int beats, float degrees)
    {
        float u = t / length;
        float env = MathF.Sin(u * MathF.PI);
        float a = (0.5f - 0.5f * MathF.Cos(u * MathF.Tau * beats)) * degrees * env;
        rig.WingL?.Pose(new Vector3(0, 0, -a));
        rig.WingR?.Pose(new Vector3(0, 0, a));
    }

    // ---- native birds ----

    private static void Tui(AnimalRig rig)
    {
        var dark = Color.Hex("#1D2A38");
        var (_, head, _) = BirdBody(rig, dark, Color.Hex("#24384A"), Color.Hex("#1A2633"), Beak, Color.Hex("#2B2B2B"), 0.17f, 0.42f);
        // The white throat tuft and the lacy collar that name the bird.
        var tuft = Pivot(head, "Tuft", new Vector3(0, -0.07f, 0.14f));
        Ball(tuft, "TuftL", new Vector3(-0.035f, 0, 0), 0.075f, Palette.White);
        Ball(tuft, "TuftR", new Vector3(0.035f, 0, 0), 0.075f, Palette.White);
        Ball(head, "Collar", new Vector3(0, -0.1f, -0.02f), new Vector3(0.25f, 0.06f, 0.18f), Color.Hex("#C9D4DC"));
        Ball(rig.Body!.Transform.Owner, "Sheen", new Vector3(0, 0.1f, -0.06f), new Vector3(0.3f, 0.16f, 0.4f), Color.Hex("#2F5E63"));
        rig.Extra = new Joint(tuft.Transform);
        Scale(rig, 2.3f);
        Focus(rig, new Vector3(0, 0.5f, 0.05f));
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

    private static void Kereru(AnimalRig rig)
    {
        var green = Color.Hex("#3F6E47");
        var (body, head, _) = BirdBody(rig, Color.Hex("#4E7A4C"), Color.Hex("#F3F0E8"), green, Color.Hex("#C8463A"), Color.Hex("#C8463A"), 0.1f, 0.36f);
        body.Transform.LocalScale = Vector3.One;
        Ball(body, "Belly", new Vector3(0, -0.08f, 0.08f), new Vector3(0.38f, 0.34f, 0.44f), Color.Hex("#F3F0E8"));
        Ball(body, "Neck", new Vector3(0, 0.12f, 0.16f), new Vector3(0.26f, 0.2f, 0.2f), Color.Hex("#7A4B6C"));
        Ball(head, "Cheek", new Vector3(0, 0.02f, 0.05f), new Vector3(0.24f, 0.18f, 0.22f), green);
        rig.BreathAmount = 0.04f;
        Scale(rig, 2.6f);
        Focus(rig, new Vector3(0, 0.45f, 0.05f));
        // The loud wing-clap: a short hop with the wings beaten three times.
        rig.Action = static (r, t, len) =>
        {
            Flap(r, t, len, 3, 80);
            float u = t / len;
            r.Body!.Pose(new Vector3(-10 * MathF.Sin(u * MathF.PI), 0, 0), new Vector3(0, 0.08f * MathF.Sin(u * MathF.PI), 0));
        };
    }

    private static void Fantail(AnimalRig rig)
    {
        var brown = Color.Hex("#6A5A4C");
        var (body, head, tail) = BirdBody(rig, brown, Color.Hex("#D8AE73"), Color.Hex("#4A3F36"), Beak, Color.Hex("#2E2A26"), 0.08f, 0.05f);
        // The fan: long feathers spread from the rump, edged white.
        for (int i = tail.Transform.ChildCount - 1; i >= 0; i--) tail.Transform.GetChild(i).Owner.Destroy();
        for (int i = -3; i <= 3; i++)
        {
            var feather = Pivot(tail, "Feather" + (i + 3), Vector3.Zero, new Vector3(0, 180 + i * 11, 0));
            Block(feather, "Vane", new Vector3(0, 0, 0.3f), new Vector3(0.07f, 0.02f, 0.6f), i is -3 or 3 ? Palette.White : Color.Hex("#3E342C"));
        }
        tail.Transform.LocalEulerAngles = new Vector3(-35, 0, 0);
        tail.Transform.LocalScale = new Vector3(0.55f, 1, 1);
        Block(head, "BrowL", new Vector3(-0.08f, 0.15f, 0.08f), new Vector3(0.04f, 0.02f, 0.1f), Palette.White);
        Block(head, "BrowR", new Vector3(0.08f, 0.15f, 0.08f), new Vector3(0.04f, 0.02f, 0.1f), Palette.White);
        Ball(body, "Bib", new Vector3(0, 0.08f, 0.22f), new Vector3(0.22f, 0.08f, 0.1f), Palette.White);
        rig.Tail = new Joint(tail.Transform);
        rig.LookSweep = 70;
        Scale(rig, 2.4f);
        Focus(rig, new Vector3(0, 0.45f, 0));
        // The tail fans wide and flicks from side to side, the body pivoting with it.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            r.Tail!.PoseScale(new Vector3(-25 * env, 25 * MathF.Sin(u * MathF.Tau * 3) * env, 0), Vector3.Zero, new Vector3(1 + 1.6f * env, 1, 1));
            r.Body!.Pose(new Vector3(0, -20 * MathF.Sin(u * MathF.Tau * 3) * env, 0));
        };
    }

    private static void Morepork(AnimalRig rig)
    {
        var m = rig.Model;
        var brown = Color.Hex("#6B4A2E");
        var pale = Color.Hex("#C9A77A");
        Rod(m, "Post", new Vector3(0, 0.25f, 0), 0.3f, 0.5f, Color.Hex("#7A5C3E"));
        Ball(m, "PostTop", new Vector3(0, 0.5f, 0), new Vector3(0.3f, 0.05f, 0.3f), Color.Hex("#9B7A55"));
        var body = Pivot(m, "Body", new Vector3(0, 0.82f, 0));
        Ball(body, "Torso", Vector3.Zero, new Vector3(0.5f, 0.68f, 0.46f), brown);
        Ball(body, "Breast", new Vector3(0, -0.04f, 0.1f), new Vector3(0.38f, 0.52f, 0.3f), Color.Hex("#8A6540"));
        for (int i = 0; i < 6; i++)
            Ball(body, "Speckle" + i, new Vector3(-0.1f + 0.1f * (i % 3), 0.08f - 0.12f * (i / 3) - 0.05f * (i % 2), 0.24f), 0.05f, pale);
        foreach (float side in new[] { -1f, 1f })
        {
            var w = Pivot(body, side < 0 ? "WingL" : "WingR", new Vector3(0.22f * side, 0.12f, -0.02f));
            Ball(w, "Feathers", new Vector3(0.02f * side, -0.2f, 0), new Vector3(0.1f, 0.5f, 0.36f), Color.Hex("#5A3D25"));
            if (side < 0) rig.WingL = new Joint(w.Transform); else rig.WingR = new Joint(w.Transform);
        }
        Rod(m, "ToeL", new Vector3(-0.07f, 0.53f, 0.12f), 0.05f, 0.06f, Color.Hex("#C8A24A"));
        Rod(m, "ToeR", new Vector3(0.07f, 0.53f, 0.12f), 0.05f, 0.06f, Color.Hex("#C8A24A"));
        var tail = Pivot(body, "Tail", new Vector3(0, -0.28f, -0.18f), new Vector3(30, 0, 0));
        Block(tail, "Feathers", new Vector3(0, 0, -0.1f), new Vector3(0.2f, 0.04f, 0.22f), brown);
        var head = Pivot(body, "Head", new Vector3(0, 0.4f, 0.02f));
        Ball(head, "Skull", new Vector3(0, 0.02f, 0), new Vector3(0.46f, 0.4f, 0.42f), brown);
        Ball(head, "Face", new Vector3(0, 0, 0.12f), new Vector3(0.36f, 0.3f, 0.22f), Color.Hex("#8F6E4B"));
        var eyes = Pivot(head, "Eyes", new Vector3(0, 0.03f, 0.2f));
        Eyes(eyes, new Vector3(0.08f, 0, 0), 0.13f, Color.Hex("#F2C230"), EyeBlack);
        Spike(head, "Beak", new Vector3(0, -0.06f, 0.23f), new Vector3(0.06f, 0.1f, 0.05f), Color.Hex("#3A3028"), new Vector3(160, 0, 0));
        Ball(head, "BrowL", new Vector3(-0.08f, 0.1f, 0.2f), new Vector3(0.12f, 0.04f, 0.04f), pale);
        Ball(head, "BrowR", new Vector3(0.08f, 0.1f, 0.2f), new Vector3(0.12f, 0.04f, 0.04f), pale);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.Extra = new Joint(eyes.Transform);
        rig.LookSweep = 110;
        rig.BreathAmount = 0.02f;
        Scale(rig, 2.0f);
        Focus(rig, new Vector3(0, 1.0f, 0.05f));
        // The owl's turn: the head swivels right round and back, blinking slowly on the way.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len;
            r.Head!.Pose(new Vector3(0, 160 * MathF.Sin(u * MathF.PI), 12 * MathF.Sin(u * MathF.Tau)));
            float blink = MathF.Abs(u - 0.3f) < 0.05f || MathF.Abs(u - 0.75f) < 0.05f ? 0.1f : 1f;
            r.Extra!.PoseScale(Vector3.Zero, Vector3.Zero, new Vector3(1, blink, 1));
        };
    }

    // ---- other natives ----

    private static void Gecko(AnimalRig rig)
    {
        var m = rig.Model;
        var skin = Color.Hex("#7B6B3C");
        var blotch = Color.Hex("#C4B27A");
        Ball(m, "Stone", new Vector3(0, 0.04f, 0), new Vector3(1.1f, 0.08f, 1.5f), Color.Hex("#8E8A82"));
        var body = Pivot(m, "Body", new Vector3(0, 0.17f, 0));
        Ball(body, "Torso", Vector3.Zero, new Vector3(0.34f, 0.17f, 0.8f), skin);
        for (int i = 0; i < 4; i++)
            Ball(body, "Blotch" + i, new Vector3(i % 2 == 0 ? -0.05f : 0.06f, 0.07f, -0.24f + 0.16f * i), new Vector3(0.1f, 0.04f, 0.09f), blotch);
        var head = Pivot(body, "Head", new Vector3(0, 0.02f, 0.38f));
        Ball(head, "Skull", new Vector3(0, 0, 0.12f), new Vector3(0.26f, 0.15f, 0.3f), skin);
        Eyes(head, new Vector3(0.1f, 0.05f, 0.14f), 0.08f, Color.Hex("#C9A23A"), EyeBlack);
        var tongue = Pivot(head, "Tongue", new Vector3(0, -0.02f, 0.26f));
        Block(tongue, "Tip", new Vector3(0, 0, 0.03f), new Vector3(0.03f, 0.01f, 0.06f), Color.Hex("#D9677A"));
        tongue.Transform.LocalScale = new Vector3(1, 1, 0.01f);
        var tail = Pivot(body, "Tail", new Vector3(0, -0.02f, -0.36f));
        Spike(tail, "Taper", new Vector3(0, 0, -0.4f), new Vector3(0.18f, 0.8f, 0.12f), skin, new Vector3(-90, 0, 0));
        int n = 0;
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var leg = Pivot(body, "Leg" + n, new Vector3(0.15f * x, -0.03f, 0.22f * z));
            Block(leg, "Upper", new Vector3(0.08f * x, 0, 0), new Vector3(0.16f, 0.045f, 0.05f), skin);
            Block(leg, "Lower", new Vector3(0.16f * x, -0.06f, 0), new Vector3(0.045f, 0.11f, 0.045f), skin);
            Ball(leg, "Toes", new Vector3(0.17f * x, -0.11f, 0.02f * z), new Vector3(0.09f, 0.02f, 0.08f), skin);
            var j = new Joint(leg.Transform);
            switch (n++) { case 0: rig.LegFL = j; break; case 1: rig.LegFR = j; break; case 2: rig.LegBL = j; break; default: rig.LegBR = j; break; }
        }
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.Extra = new Joint(tongue.Transform);
        rig.LookSweep = 35;
        rig.BreathAmount = 0.05f;
        rig.AsideDegrees = 60;
        Scale(rig, 2.4f);
        Focus(rig, new Vector3(0, 0.18f, 0.1f));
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

    private static void Bat(AnimalRig rig)
    {
        var m = rig.Model;
        var wood = Color.Hex("#6E5238");
        var fur = Color.Hex("#3A2A22");
        var skin = Color.Hex("#54392C");
        // A slim roost with the bat built twice its size under the bar, so that the bat itself, ears and folded wings,
        // is the big thing in the view rather than the posts.
        Rod(m, "PostL", new Vector3(-0.45f, 0.75f, 0), 0.05f, 1.5f, wood);
        Rod(m, "PostR", new Vector3(0.45f, 0.75f, 0), 0.05f, 1.5f, wood);
        Rod(m, "Bar", new Vector3(0, 1.5f, 0), 0.05f, 1.0f, wood, new Vector3(0, 0, 90));
        var body = Pivot(m, "Body", new Vector3(0, 1.48f, 0));
        body.Transform.LocalScale = new Vector3(2f);
        Rod(body, "FootL", new Vector3(-0.04f, -0.04f, 0), 0.025f, 0.08f, skin);
        Rod(body, "FootR", new Vector3(0.04f, -0.04f, 0), 0.025f, 0.08f, skin);
        Ball(body, "Torso", new Vector3(0, -0.25f, 0), new Vector3(0.2f, 0.34f, 0.18f), fur);
        var head = Pivot(body, "Head", new Vector3(0, -0.42f, 0));
        Ball(head, "Skull", new Vector3(0, -0.05f, 0.02f), 0.16f, fur);
        Ball(head, "Snout", new Vector3(0, -0.09f, 0.09f), new Vector3(0.07f, 0.06f, 0.08f), skin);
        // Large pointed ears, the bat's mark when it hangs with its wings wrapped.
        Spike(head, "EarL", new Vector3(-0.06f, -0.16f, 0), new Vector3(0.09f, 0.2f, 0.03f), skin, new Vector3(0, 0, 205));
        Spike(head, "EarR", new Vector3(0.06f, -0.16f, 0), new Vector3(0.09f, 0.2f, 0.03f), skin, new Vector3(0, 0, 155));
        Eyes(head, new Vector3(0.035f, -0.07f, 0.07f), 0.025f, EyeBlack);
        foreach (float side in new[] { -1f, 1f })
        {
            var w = Pivot(body, side < 0 ? "WingL" : "WingR", new Vector3(0.08f * side, -0.1f, 0));
            // Broad to the front: wrapped, it cloaks the body; spread, it shows as a wide wing rather than its edge.
            Ball(w, "Membrane", new Vector3(0.05f * side, -0.16f, 0.02f), new Vector3(0.2f, 0.38f, 0.05f), skin);
            Rod(w, "Finger", new Vector3(0.03f * side, -0.16f, 0), 0.015f, 0.4f, fur);
            if (side < 0) rig.WingL = new Joint(w.Transform); else rig.WingR = new Joint(w.Transform);
        }
        var tail = Pivot(body, "Tail", new Vector3(0, -0.05f, -0.08f));
        Ball(tail, "Membrane", new Vector3(0, -0.1f, -0.02f), new Vector3(0.14f, 0.16f, 0.03f), skin);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.LookSweep = 60;
        Scale(rig, 2.0f);
        Focus(rig, new Vector3(0, 0.9f, 0));
        // Unfolds its wings, stretches them with a few beats, and wraps up again.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            float a = (70 + 20 * MathF.Sin(u * MathF.Tau * 4)) * env;
            r.WingL!.PoseScale(new Vector3(0, 0, -a), Vector3.Zero, new Vector3(1, 1 + 0.7f * env, 1));
            r.WingR!.PoseScale(new Vector3(0, 0, a), Vector3.Zero, new Vector3(1, 1 + 0.7f * env, 1));
            r.Body!.Pose(new Vector3(0, 0, 6 * MathF.Sin(u * MathF.Tau * 2) * env));
        };
    }

    // ---- pests ----

    private static void Rat(AnimalRig rig)
    {
        var m = rig.Model;
        var fur = Color.Hex("#55525A");
        var pink = Color.Hex("#D9A0A6");
        var body = Pivot(m, "Body", new Vector3(0, 0.215f, 0));
        Ball(body, "Torso", Vector3.Zero, new Vector3(0.34f, 0.3f, 0.62f), fur);
        Ball(body, "Belly", new Vector3(0, -0.06f, 0.04f), new Vector3(0.26f, 0.2f, 0.46f), Color.Hex("#8C8890"));
        var head = Pivot(body, "Head", new Vector3(0, 0.05f, 0.28f));
        Ball(head, "Skull", new Vector3(0, 0, 0.1f), new Vector3(0.24f, 0.21f, 0.34f), fur);
        Ball(head, "Nose", new Vector3(0, -0.01f, 0.28f), 0.05f, pink);
        Eyes(head, new Vector3(0.08f, 0.05f, 0.16f), 0.045f, EyeBlack);
        foreach (float side in new[] { -1f, 1f })
        {
            Ball(head, side < 0 ? "EarL" : "EarR", new Vector3(0.09f * side, 0.13f, 0.04f), new Vector3(0.14f, 0.15f, 0.03f), pink);
            for (int k = 0; k < 2; k++)
                Block(head, "Whisker" + (side < 0 ? "L" : "R") + k, new Vector3(0.08f * side, -0.02f + 0.03f * k, 0.25f), new Vector3(0.18f, 0.006f, 0.006f), Color.Hex("#DDDDDD"), new Vector3(0, 20 * side, 10 * (k - 0.5f) * side));
        }
        var tail = Pivot(body, "Tail", new Vector3(0, -0.06f, -0.3f), new Vector3(-8, 0, 0));
        Rod(tail, "Length", new Vector3(0, 0, -0.45f), 0.035f, 0.9f, Color.Hex("#A88F92"), new Vector3(-90, 0, 0));
        int n = 0;
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var leg = Pivot(body, "Leg" + n, new Vector3(0.1f * x, -0.1f, 0.18f * z));
            Rod(leg, "Limb", new Vector3(0, -0.05f, 0), 0.05f, 0.1f, fur);
            Ball(leg, "Paw", new Vector3(0, -0.1f, 0.02f), new Vector3(0.06f, 0.03f, 0.08f), pink);
            var j = new Joint(leg.Transform);
            switch (n++) { case 0: rig.LegFL = j; break; case 1: rig.LegFR = j; break; case 2: rig.LegBL = j; break; default: rig.LegBR = j; break; }
        }
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.AsideDegrees = 55;
        Scale(rig, 2.4f);
        Focus(rig, new Vector3(0, 0.22f, 0.05f));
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

    private static void Stoat(AnimalRig rig)
    {
        var m = rig.Model;
        var fur = Color.Hex("#8A5A2E");
        var cream = Color.Hex("#EFE0BE");
        var body = Pivot(m, "Body", new Vector3(0, 0.2f, -0.3f));
        Rod(body, "Torso", new Vector3(0, 0, 0.3f), 0.22f, 0.72f, fur, new Vector3(90, 0, 0));
        Ball(body, "Hips", new Vector3(0, 0, 0), 0.24f, fur);
        Ball(body, "Chest", new Vector3(0, 0, 0.62f), 0.24f, fur);
        Ball(body, "Belly", new Vector3(0, -0.05f, 0.45f), new Vector3(0.18f, 0.14f, 0.4f), cream);
        var head = Pivot(body, "Head", new Vector3(0, 0.06f, 0.74f));
        Ball(head, "Skull", new Vector3(0, 0, 0.08f), new Vector3(0.2f, 0.17f, 0.26f), fur);
        Ball(head, "Chin", new Vector3(0, -0.05f, 0.1f), new Vector3(0.14f, 0.07f, 0.18f), cream);
        Ball(head, "Nose", new Vector3(0, 0, 0.21f), 0.04f, EyeBlack);
        Ball(head, "EarL", new Vector3(-0.07f, 0.08f, 0.02f), new Vector3(0.07f, 0.07f, 0.03f), fur);
        Ball(head, "EarR", new Vector3(0.07f, 0.08f, 0.02f), new Vector3(0.07f, 0.07f, 0.03f), fur);
        Eyes(head, new Vector3(0.06f, 0.04f, 0.15f), 0.04f, EyeBlack);
        var tail = Pivot(body, "Tail", new Vector3(0, 0.02f, -0.1f), new Vector3(-25, 0, 0));
        Rod(tail, "Length", new Vector3(0, 0, -0.18f), 0.07f, 0.36f, fur, new Vector3(-90, 0, 0));
        var tip = Pivot(tail, "TipPivot", new Vector3(0, 0, -0.36f));
        Ball(tip, "Tip", new Vector3(0, 0, -0.04f), new Vector3(0.09f, 0.09f, 0.16f), EyeBlack);
        int n = 0;
        foreach (var (x, z) in new[] { (-1f, 0.6f), (1f, 0.6f), (-1f, 0f), (1f, 0f) })
        {
            var leg = Pivot(n < 2 ? body : m, "Leg" + n, n < 2 ? new Vector3(0.08f * x, -0.08f, z) : new Vector3(0.08f * x, 0.12f, -0.3f));
            Rod(leg, "Limb", new Vector3(0, -0.05f, 0), 0.06f, 0.12f, fur);
            Ball(leg, "Paw", new Vector3(0, -0.11f, 0.02f), new Vector3(0.07f, 0.03f, 0.09f), fur);
            var j = new Joint(leg.Transform);
            switch (n++) { case 0: rig.LegFL = j; break; case 1: rig.LegFR = j; break; case 2: rig.LegBL = j; break; default: rig.LegBR = j; break; }
        }
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.Extra = new Joint(tip.Transform);
        rig.LookSweep = 50;
        rig.AsideDegrees = 60;
        Scale(rig, 2.4f);
        Focus(rig, new Vector3(0, 0.22f, 0.05f));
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

    private static void Cat(AnimalRig rig)
    {
        var m = rig.Model;
        var fur = Color.Hex("#9A6B3C");
        var stripe = Color.Hex("#553920");
        var body = Pivot(m, "Body", new Vector3(0, 0.44f, 0));
        Ball(body, "Torso", Vector3.Zero, new Vector3(0.34f, 0.34f, 0.74f), fur);
        for (int i = 0; i < 3; i++)
            Block(body, "Stripe" + i, new Vector3(0, 0.15f, -0.18f + 0.16f * i), new Vector3(0.3f, 0.05f, 0.05f), stripe);
        var head = Pivot(body, "Head", new Vector3(0, 0.16f, 0.36f));
        Ball(head, "Skull", new Vector3(0, 0.04f, 0.06f), new Vector3(0.32f, 0.28f, 0.28f), fur);
        Ball(head, "Muzzle", new Vector3(0, -0.03f, 0.19f), new Vector3(0.15f, 0.1f, 0.09f), Color.Hex("#E9D3B3"));
        Ball(head, "Nose", new Vector3(0, 0, 0.23f), 0.035f, Color.Hex("#C9737A"));
        var ears = Pivot(head, "Ears", new Vector3(0, 0.17f, 0.04f));
        Spike(ears, "EarL", new Vector3(-0.09f, 0.04f, 0), new Vector3(0.11f, 0.15f, 0.05f), fur, new Vector3(0, 0, 12));
        Spike(ears, "EarR", new Vector3(0.09f, 0.04f, 0), new Vector3(0.11f, 0.15f, 0.05f), fur, new Vector3(0, 0, -12));
        Block(head, "Stripe", new Vector3(0, 0.16f, 0.1f), new Vector3(0.05f, 0.02f, 0.12f), stripe);
        Eyes(head, new Vector3(0.07f, 0.06f, 0.16f), 0.065f, Color.Hex("#C9D94A"));
        Block(head, "SlitL", new Vector3(-0.07f, 0.06f, 0.19f), new Vector3(0.012f, 0.05f, 0.01f), EyeBlack);
        Block(head, "SlitR", new Vector3(0.07f, 0.06f, 0.19f), new Vector3(0.012f, 0.05f, 0.01f), EyeBlack);
        var tail = Pivot(body, "Tail", new Vector3(0, 0.08f, -0.34f), new Vector3(-25, 0, 0));
        Rod(tail, "Length", new Vector3(0, 0.28f, 0), 0.075f, 0.58f, fur);
        Ball(tail, "Tip", new Vector3(0, 0.57f, 0), 0.08f, stripe);
        int n = 0;
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var leg = Pivot(body, "Leg" + n, new Vector3(0.11f * x, -0.06f, 0.24f * z));
            Rod(leg, "Limb", new Vector3(0, -0.17f, 0), 0.09f, 0.34f, fur);
            Ball(leg, "Paw", new Vector3(0, -0.35f, 0.02f), new Vector3(0.1f, 0.05f, 0.12f), Color.Hex("#E9D3B3"));
            var j = new Joint(leg.Transform);
            switch (n++) { case 0: rig.LegFL = j; break; case 1: rig.LegFR = j; break; case 2: rig.LegBL = j; break; default: rig.LegBR = j; break; }
        }
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.Extra = new Joint(ears.Transform);
        rig.AsideDegrees = 50;
        Scale(rig, 2.2f);
        Focus(rig, new Vector3(0, 0.5f, 0.1f));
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

    private static void Wasp(AnimalRig rig)
    {
        var m = rig.Model;
        var yellow = Color.Hex("#F2C230");
        var black = Color.Hex("#1A1A1A");
        // A flower the wasp hovers over.
        Rod(m, "Stem", new Vector3(0, 0.26f, 0), 0.04f, 0.52f, Color.Hex("#4E8A3A"));
        Ball(m, "Leaf", new Vector3(0.08f, 0.2f, 0), new Vector3(0.16f, 0.03f, 0.07f), Color.Hex("#5E9A48"), new Vector3(0, 0, 25));
        Ball(m, "Centre", new Vector3(0, 0.54f, 0), new Vector3(0.1f, 0.05f, 0.1f), Color.Hex("#E9A23A"));
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            Ball(m, "Petal" + i, new Vector3(MathF.Sin(a) * 0.09f, 0.53f, MathF.Cos(a) * 0.09f), new Vector3(0.1f, 0.02f, 0.1f), Palette.White);
        }
        var body = Pivot(m, "Body", new Vector3(0, 0.95f, 0));
        Ball(body, "Thorax", Vector3.Zero, new Vector3(0.2f, 0.19f, 0.24f), black);
        Ball(body, "Shoulder", new Vector3(0, 0.05f, 0.06f), new Vector3(0.12f, 0.06f, 0.08f), yellow);
        var head = Pivot(body, "Head", new Vector3(0, 0.01f, 0.15f));
        Ball(head, "Face", new Vector3(0, 0, 0.05f), new Vector3(0.17f, 0.16f, 0.12f), yellow);
        Eyes(head, new Vector3(0.06f, 0.02f, 0.06f), 0.08f, black);
        Rod(head, "AntennaL", new Vector3(-0.04f, 0.1f, 0.08f), 0.012f, 0.16f, black, new Vector3(30, 0, 20));
        Rod(head, "AntennaR", new Vector3(0.04f, 0.1f, 0.08f), 0.012f, 0.16f, black, new Vector3(30, 0, -20));
        var abdomen = Pivot(body, "Tail", new Vector3(0, -0.01f, -0.11f), new Vector3(-15, 0, 0));
        Ball(abdomen, "Abdomen", new Vector3(0, 0, -0.2f), new Vector3(0.2f, 0.2f, 0.42f), yellow);
        for (int i = 0; i < 3; i++)
            Rod(abdomen, "Band" + i, new Vector3(0, 0, -0.1f - 0.1f * i), 0.205f - 0.02f * i * i, 0.04f, black, new Vector3(90, 0, 0));
        Spike(abdomen, "Sting", new Vector3(0, 0, -0.43f), new Vector3(0.04f, 0.06f, 0.04f), black, new Vector3(-90, 0, 0));
        var wingColor = new Color(0.85f, 0.92f, 1f, 0.45f);
        foreach (float side in new[] { -1f, 1f })
        {
            var w = Pivot(body, side < 0 ? "WingL" : "WingR", new Vector3(0.06f * side, 0.09f, 0.02f));
            var wing = Ball(w, "Membrane", new Vector3(0.15f * side, 0.01f, -0.06f), new Vector3(0.3f, 0.01f, 0.11f), wingColor, new Vector3(0, -20 * side, 0));
            wing.Material.Transparent = true;
            wing.Material.DoubleSided = true;
            if (side < 0) rig.WingL = new Joint(w.Transform); else rig.WingR = new Joint(w.Transform);
        }
        for (int i = 0; i < 3; i++)
            foreach (float side in new[] { -1f, 1f })
                Rod(body, "Leg" + i + (side < 0 ? "L" : "R"), new Vector3(0.06f * side, -0.11f, 0.05f - 0.06f * i), 0.012f, 0.14f, black, new Vector3(10, 0, 25 * side));
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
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
        Scale(rig, 2.4f);
        Focus(rig, new Vector3(0, 0.93f, 0));
        // Darts about in a small loop over the flower, pumping its abdomen.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            var loop = new Vector3(0.25f * MathF.Sin(u * MathF.Tau), 0.12f * MathF.Sin(u * MathF.Tau * 2), 0.12f * MathF.Cos(u * MathF.Tau) - 0.12f) * env;
            r.Body!.Pose(new Vector3(0, 30 * MathF.Sin(u * MathF.Tau), 0), loop);
            r.Tail!.Pose(new Vector3(18 * MathF.Sin(u * MathF.Tau * 6) * env, 0, 0));
        };
    }

    private static void Possum(AnimalRig rig)
    {
        var m = rig.Model;
        var fur = Color.Hex("#77726D");
        var pale = Color.Hex("#B9B2A8");
        var dark = Color.Hex("#2B2624");
        var body = Pivot(m, "Body", new Vector3(0, 0.36f, 0));
        Ball(body, "Torso", Vector3.Zero, new Vector3(0.44f, 0.52f, 0.46f), fur);
        Ball(body, "Belly", new Vector3(0, -0.04f, 0.12f), new Vector3(0.3f, 0.38f, 0.26f), pale);
        var head = Pivot(body, "Head", new Vector3(0, 0.3f, 0.12f));
        Ball(head, "Skull", new Vector3(0, 0, 0.06f), new Vector3(0.28f, 0.25f, 0.3f), fur);
        Ball(head, "Snout", new Vector3(0, -0.03f, 0.19f), new Vector3(0.1f, 0.09f, 0.12f), pale);
        Ball(head, "Nose", new Vector3(0, -0.02f, 0.25f), 0.05f, Color.Hex("#D08A92"));
        Eyes(head, new Vector3(0.075f, 0.04f, 0.16f), 0.08f, EyeBlack);
        Ball(head, "GlintL", new Vector3(-0.065f, 0.06f, 0.195f), 0.02f, Palette.White);
        Ball(head, "GlintR", new Vector3(0.085f, 0.06f, 0.195f), 0.02f, Palette.White);
        Ball(head, "EarL", new Vector3(-0.1f, 0.14f, 0), new Vector3(0.1f, 0.12f, 0.04f), dark);
        Ball(head, "EarR", new Vector3(0.1f, 0.14f, 0), new Vector3(0.1f, 0.12f, 0.04f), dark);
        // The bushy tail sweeps out behind and curls up, dark towards the tip: seen half from the side it marks the possum.
        var tail = Pivot(body, "Tail", new Vector3(0, -0.24f, -0.2f));
        Ball(tail, "Base", new Vector3(0, 0.02f, -0.1f), new Vector3(0.22f, 0.22f, 0.3f), fur);
        Ball(tail, "Middle", new Vector3(0, 0.08f, -0.25f), new Vector3(0.25f, 0.25f, 0.3f), fur);
        Ball(tail, "Bend", new Vector3(0, 0.2f, -0.35f), new Vector3(0.25f, 0.28f, 0.25f), fur);
        Ball(tail, "Curl", new Vector3(0, 0.34f, -0.36f), new Vector3(0.22f, 0.26f, 0.22f), dark);
        Ball(tail, "Tip", new Vector3(0, 0.45f, -0.3f), 0.16f, dark);
        Ball(m, "FootL", new Vector3(-0.14f, 0.03f, 0.1f), new Vector3(0.1f, 0.05f, 0.16f), dark);
        Ball(m, "FootR", new Vector3(0.14f, 0.03f, 0.1f), new Vector3(0.1f, 0.05f, 0.16f), dark);
        var pawL = Pivot(body, "PawL", new Vector3(-0.1f, 0.06f, 0.2f));
        Ball(pawL, "Paw", Vector3.Zero, new Vector3(0.08f, 0.1f, 0.08f), dark);
        var pawR = Pivot(body, "PawR", new Vector3(0.1f, 0.06f, 0.2f));
        Ball(pawR, "Paw", Vector3.Zero, new Vector3(0.08f, 0.1f, 0.08f), dark);
        rig.Body = new Joint(body.Transform);
        rig.Head = new Joint(head.Transform);
        rig.Tail = new Joint(tail.Transform);
        rig.LegFL = new Joint(pawL.Transform);
        rig.LegFR = new Joint(pawR.Transform);
        rig.AsideDegrees = 55;
        Scale(rig, 2.5f);
        Focus(rig, new Vector3(0, 0.5f, 0.05f));
        // Grooms its face with its front paws, one and then the other.
        rig.Action = static (r, t, len) =>
        {
            float u = t / len, env = MathF.Sin(u * MathF.PI);
            float left = MathF.Max(0, MathF.Sin(u * MathF.Tau * 2)), right = MathF.Max(0, -MathF.Sin(u * MathF.Tau * 2));
            r.LegFL!.Pose(Vector3.Zero, new Vector3(0.04f, 0.2f, 0.08f) * left * env);
            r.LegFR!.Pose(Vector3.Zero, new Vector3(-0.04f, 0.2f, 0.08f) * right * env);
            r.Head!.Pose(new Vector3(15 * env, 0, 12 * (left - right) * env));
            r.Body!.Pose(Vector3.Zero, new Vector3(0, 0.05f * env, 0));
        };
    }
}
