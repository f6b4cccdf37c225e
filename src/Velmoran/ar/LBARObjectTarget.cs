namespace Velmoran.Ar;

/// <summary>Names the scene object that the photo tools treat as this object's actual target, resolved lazily.</summary>
public sealed class LBARObjectTarget : Behaviour
{
    public SceneObject? targetGO;
    public string? findSceneObject;

    protected override void OnFrame()
    {
        if (targetGO is not null || string.IsNullOrEmpty(findSceneObject)) return;
        // Looked up until found: the target may be made after this object (a character that pops in later).
        targetGO = Find(findSceneObject);
        Log.Info("set game object");
    }
}
