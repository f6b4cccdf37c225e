using System.Numerics;

namespace Velmoran.Kit;

/// <summary>Turns the object so that its forward axis points at a target, world up staying up.</summary>
public sealed class CameraLookAt : Behaviour
{
    public Transform? target;

    protected override void OnFrame()
    {
        if (target is null || target.Owner.IsDestroyed) return;
        Transform.LookAt(target.Position, Vector3.UnitY);
    }
}
