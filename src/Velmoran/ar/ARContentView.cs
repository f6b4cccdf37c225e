using System.Numerics;
using Velmoran.Content.Ar;

namespace Velmoran.Ar;

/// <summary>
/// Where a geo AR scene's content stands in the scene as drawn: the world box of what its anchored objects draw
/// (models and labels; not the puffs of plumes, which come and go) and the point to look at to see it. Tools use it to turn a visitor towards the content and to
/// say where it is; tests use it to see that the content is in view. Keeps its lists between calls: no allocation in
/// steady frames.
/// </summary>
public sealed class ARContentView
{
    private readonly List<LBARObjectNew> _objects = new(4);
    private readonly List<MeshRenderer> _meshes = new(64);
    private readonly List<TextMesh> _labels = new(16);

    /// <summary>Lower and upper corner of the world box of the content found last.</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }
    /// <summary>The middle of that box: the point a visitor looks at to see the content.</summary>
    public Vector3 Aim => (Min + Max) * 0.5f;
    /// <summary>
    /// Where a visitor turning to the content looks: above its middle on the ground, a third of the way up, so what
    /// stands on the ground shows fully and what rises above it (plumes, titles) shows above the middle of the picture.
    /// </summary>
    public Vector3 LookPoint => new((Min.X + Max.X) * 0.5f, Min.Y + (Max.Y - Min.Y) / 3f, (Min.Z + Max.Z) * 0.5f);

    /// <summary>
    /// Finds the content of <paramref name="scene"/>: its anchored objects that have placed themselves and draw
    /// something. False when there is none (a menu, a scene still being made).
    /// </summary>
    public bool Find(Scene? scene)
    {
        if (scene is null || scene.IsClosed) return false;
        _objects.Clear();
        scene.FindBehaviours(_objects);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var o in _objects)
        {
            if (o.objectInitParams is null || !o.Owner.ActiveInHierarchy) continue;
            _meshes.Clear();
            o.Owner.GetAllInChildren(_meshes);
            foreach (var m in _meshes)
            {
                // Rising puffs come and go: the box is of what stands still, so it is the same at any moment.
                if (!m.Visible || !m.Owner.ActiveInHierarchy || m.Owner.Parent?.Get<RisingPlume>() is not null) continue;
                var (lo, hi) = m.Mesh.Bounds;
                var t = m.Owner.Transform;
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                    var w = t.TransformPoint(corner);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
                any = true;
            }
            _labels.Clear();
            o.Owner.GetAllInChildren(_labels);
            foreach (var l in _labels)
            {
                if (!l.Owner.ActiveInHierarchy) continue;
                var p = l.Owner.Transform.Position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }
        if (!any) return false;
        Min = min;
        Max = max;
        return true;
    }

    /// <summary>The labels of the content found last (titles and captions), for tests that want them in view.</summary>
    public void Labels(List<TextMesh> into)
    {
        foreach (var o in _objects)
        {
            if (o.objectInitParams is null || !o.Owner.ActiveInHierarchy) continue;
            o.Owner.GetAllInChildren(into);
        }
    }
}
