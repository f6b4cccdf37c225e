/*
 * Keeps a scene object's local pose and its links in the object tree, and derives world values
 * from them. Only local position, rotation and scale are stored; world properties are recomputed
 * at each read by recursing up the Parent chain, and world setters convert back into the parent's
 * space. SetParent, Detach and AttachChild keep a child's Parent and the parent's child list in
 * step, while top-level objects are registered with their Scene instead. ChildList lets callers
 * walk the children without changing the list.
 */
using System.Numerics;

namespace Velmoran.Engine.Core;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and its place among its siblings.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>The children in order; walking them with foreach allocates nothing.</summary>
    public ChildList Children => new(_children);

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>
    /// Normalised on write because the code below uses it as a pure rotation; a quaternion of
    /// another length would distort the points it turns.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local Euler angles in degrees (Z, then X, then Y), read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set => _localRotation = VectorMath.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => VectorMath.ToEuler(Rotation);
        set => Rotation = VectorMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        // Undoes the whole parent chain: under an unrotated, unscaled parent at (5, 0, 0), a world
        // value of (7, 0, 0) is stored as (2, 0, 0).
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand factor turns first, so the local rotation acts before the parent's;
        // normalising keeps rounding errors from growing along the chain.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => _localRotation = Parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
            // With row vectors the leftmost matrix acts first, so the parent's matrix has to come
            // last.
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, rotate, then move: with scale 2, no rotation and position (1, 0, 0), local (3, 0,
        // 0) becomes (7, 0, 0) in the parent's space.
        Vector3 inParent = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? inParent : Parent.TransformPoint(inParent);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Reverses TransformPoint, so the ancestors are undone first and this transform's move,
        // rotation and scale after them, in that order.
        Vector3 inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        Vector3 unrotated = Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation));
        // A zero scale cannot be inverted, so that axis yields 0 instead of infinity or NaN.
        return new Vector3(
            _localScale.X == 0 ? 0 : unrotated.X / _localScale.X,
            _localScale.Y == 0 ? 0 : unrotated.Y / _localScale.Y,
            _localScale.Z == 0 ? 0 : unrotated.Z / _localScale.Z);
    }

    /// <summary>
    /// Applies rotation only; position and scale do not affect the result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 dir = worldPoint - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is
        // kept; LookRotation would return identity here and reset it.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = VectorMath.LookRotation(dir, worldUp);
    }

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * VectorMath.FromEuler(eulerDegrees);

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the scene root) as its last child.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = false)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too; a loop
        // would make the recursive world getters never end.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");
        // Read before Detach, because both values depend on the current Parent.
        Vector3 pos = Position; Quaternion rot = Rotation;
        Detach();
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Owner.Scene?.AddRoot(Owner);
        // Position goes through the new parent's space; the local scale is left as it was, so the
        // world scale may change.
        if (keepWorldPose) { Position = pos; Rotation = rot; }
        // Must follow the relinking, since the active state is worked out from the new parent.
        Owner.RefreshHierarchyActive();
    }

    /// <summary>
    /// Leaves the transform in no list: SetParent adds it to one again, while SceneObject.Destroy
    /// leaves it out.
    /// </summary>
    internal void Detach()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else Owner.Scene?.RemoveRoot(Owner);
        Parent = null;
    }

    /// <summary>
    /// Sets both ends of the link only; unlike SetParent it neither leaves a former parent or the
    /// root list nor refreshes the active state.
    /// </summary>
    internal void AttachChild(Transform child) { child.Parent = this; _children.Add(child); }

    /// <summary>Place among the siblings (or among the scene's roots); 0 is drawn first.</summary>
    public int SiblingIndex
    {
        get => Parent is not null ? Parent._children.IndexOf(this) : Owner.Scene?.RootIndexOf(Owner) ?? 0;
        set
        {
            if (Parent is null) { Owner.Scene?.MoveRoot(Owner, value); return; }
            var list = Parent._children;
            list.Remove(this);
            // Clamped to the count after removal: moving A in [A, B, C] to int.MaxValue inserts at
            // 2 and gives [B, C, A].
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a path of names ("Canvas/ImageMask/Image"), hidden objects included.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            // Among siblings with the same name the first one wins, and the search does not return
            // to try the others if a later part is missing.
            foreach (var c in current!._children)
                if (c.Owner.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so a transform counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent) if (p == other) return true;
        return false;
    }
}

/// <summary>A read-only view of a transform's children whose enumerator is a struct.</summary>
public readonly struct ChildList
{
    /// <summary>
    /// The transform's own list, not a copy, so changing the children during a foreach makes the
    /// enumerator throw.
    /// </summary>
    private readonly List<Transform> _list;
    internal ChildList(List<Transform> list) => _list = list;
    public int Count => _list.Count;
    public Transform this[int index] => _list[index];
    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
}
