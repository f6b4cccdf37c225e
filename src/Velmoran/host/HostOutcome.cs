namespace Velmoran.Host;

/// <summary>
/// What a host operation did with its message: refused it (with the reason, nothing changed) or applied it, and then
/// whether it stored preferences and asked for a scene change, so whoever answers the host knows what to wait for.
/// </summary>
public readonly record struct HostOutcome(string? Refusal, bool StoresPreferences, bool ChangesScene)
{
    public bool IsRefused => Refusal is not null;

    public static HostOutcome Applied => default;
    public static HostOutcome Refused(string reason) => new(reason, false, false);
    public static HostOutcome Stored => new(null, true, false);

    public HostOutcome AndScene(bool changes) => this with { ChangesScene = ChangesScene || changes };
}
