namespace Velmoran.Engine.Scenes;

/// <summary>An asynchronous scene opening: done after at least one frame, activated once allowed.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, long requestedFrame)
    {
        SceneName = sceneName;
        RequestedFrame = requestedFrame;
    }

    public string SceneName { get; }
    internal long RequestedFrame { get; }

    /// <summary>When false the load stops at 0.9 and the scene is not opened until it is set.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>0 when requested, 0.9 once loaded and waiting for activation, 1 when open.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}
