using System.Numerics;

namespace Velmoran.Characters;

/// <summary>Places a content label beside and above its parent, at a height given in the content's own units.</summary>
public sealed class LabelScript : Behaviour
{
    public float height;
    public float heightMultiply => 0.0078f;

    protected override void OnCreate() => Transform.LocalPosition = new Vector3(0.4f, height * heightMultiply, -0.1f);
}
