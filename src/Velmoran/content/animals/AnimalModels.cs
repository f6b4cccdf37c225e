namespace Velmoran.Content.Animals;

/// <summary>
/// The eleven animals of the map game, built in code from smooth meshes (see <see cref="AnimalParts"/> and the
/// body plans): native birds (tui, kereru, fantail, morepork), a gecko and a long-tailed bat, and the pests (ship
/// rat, stoat, feral cat, common wasp, possum). Each stands on the ground at its object's origin, faces +Z (turned
/// to the visitor by <see cref="FaceVisitor"/>) and is animated by an <see cref="Animator"/> with idle, look-around
/// and an action of its own.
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
        // Names match exactly and by case, which is why "PostTop", "PostL" and "PostR" need
        // entries beside "Post". The prefix test applies to the "Petal" entry alone, so "Petal3"
        // counts as a prop while "Stone2" does not. A builder that adds a new kind of perch has to
        // list its part names in PropParts too.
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

    private static readonly Dictionary<string, Action<AnimalRig>> Builders = new()
    {
        ["tui"] = Tui.Build, ["kereru"] = Kereru.Build, ["gecko"] = Gecko.Build, ["bat"] = Bat.Build, ["rat"] = Rat.Build,
        ["stoat"] = Stoat.Build, ["cat"] = Cat.Build, ["wasp"] = Wasp.Build, ["fantail"] = Fantail.Build,
        ["possum"] = Possum.Build, ["morepork"] = Morepork.Build,
    };

    /// <summary>
    /// Builds the animal of marker <paramref name="id"/> into <paramref name="root"/> (a child "Model" holding the
    /// parts, a child "Focus" where photos aim) and gives the root its animator. Null for an id without an animal.
    /// Each species' meshes are made the first time it is built in the process and shared after.
    /// </summary>
    public static AnimalRig? Build(SceneObject root, string id)
    {
        if (!Builders.TryGetValue(KindOf(id), out var build)) return null;
        var model = root.CreateChild("Model");
        var rig = new AnimalRig(root, model);
        build(rig);
        var parts = new List<MeshRenderer>();
        model.GetAllInChildren(parts);
        foreach (var part in parts)
            if (part.Owner.Name is "EyeL" or "EyeR") rig.Eyes.Add(new Joint(part.Transform));
        model.Add(new FaceVisitor { AsideDegrees = rig.AsideDegrees });
        var animator = root.Add<Animator>();
        animator.Controller = rig.BuildController(KindOf(id));
        return rig;
    }
}
