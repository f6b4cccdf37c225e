namespace Velmoran.Desktop.Simulation;

/// <summary>Runtime permissions: all granted, or, when the user says so, none and every request refused.</summary>
public sealed class SimulatedPermissions(bool deny, Logger log) : IPermissions
{
    private readonly HashSet<string> _granted = deny ? [] : [PermissionNames.Camera, PermissionNames.FineLocation];
    public bool Denied { get; } = deny;
    public IReadOnlyCollection<string> Granted => _granted;

    public bool HasPermission(string permission) => _granted.Contains(permission);

    public void Request(string permission)
    {
        if (Denied) log.Info($"Permission {permission} requested: denied (--deny-permissions)");
        else _granted.Add(permission);
    }
}
