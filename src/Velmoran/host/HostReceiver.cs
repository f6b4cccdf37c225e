namespace Velmoran.Host;

/// <summary>
/// Gives every scene the host's receiver: an object "ARManager" carrying <see cref="ARManager"/>, added when a scene
/// opens unless its builder made one. So the host reaches the guide whatever scene is showing, and no scene builder has
/// to remember it.
/// </summary>
public static class HostReceiver
{
    public const string ObjectName = "ARManager";

    public static void Install(Runtime runtime)
    {
        runtime.SceneOpened -= OnSceneOpened;
        runtime.SceneOpened += OnSceneOpened;
    }

    private static void OnSceneOpened(Scene scene) => Ensure(scene);

    /// <summary>The scene's receiver, made if missing.</summary>
    public static ARManager Ensure(Scene scene)
    {
        var obj = scene.Find(ObjectName) ?? scene.Create(ObjectName);
        return obj.Get<ARManager>() ?? obj.Add<ARManager>();
    }

    /// <summary>
    /// Delivers one host message to the open scene's receiver, on the main loop, and tells what the operation did.
    /// Only the host operations are reachable; any other name, or no receiver to take it, is refused with a log line.
    /// </summary>
    public static HostOutcome Deliver(Runtime runtime, string operation, string argument)
    {
        if (!ARManager.IsHostOperation(operation))
        {
            runtime.Log.Error($"Host message '{operation}' is not a host operation; ignored");
            return HostOutcome.Refused($"unknown operation \"{operation}\"");
        }
        var receiver = runtime.Scene?.Find(ObjectName);
        if (receiver is null)
        {
            runtime.Log.Error($"No '{ObjectName}' in the open scene; host message '{operation}' dropped");
            return HostOutcome.Refused($"no receiver in scene '{runtime.Scene?.Name}'");
        }
        if (receiver.Get<ARManager>() is { } manager && manager.TryRun(operation, argument, out var outcome)) return outcome;
        // A receiver object without the guide's receiver (a stand-in) takes the message by name.
        return receiver.SendMessage(operation, argument)
            ? HostOutcome.Applied
            : HostOutcome.Refused($"the receiver in scene '{runtime.Scene?.Name}' does not take '{operation}'");
    }
}
