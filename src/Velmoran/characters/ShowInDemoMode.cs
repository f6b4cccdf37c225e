using Velmoran.Geo;

namespace Velmoran.Characters;

/// <summary>Content meant only for demo mode: outside demo mode its target is hidden once, on creation.</summary>
public sealed class ShowInDemoMode : Behaviour
{
    public SceneObject? hideOrShowThis;
    public bool isInDemoMode;

    protected override void OnCreate()
    {
        isInDemoMode = Runtime.GlobalSettings.runInDemoMode;
        if (!isInDemoMode) hideOrShowThis?.SetActive(false);
    }
}
