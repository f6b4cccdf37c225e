/*
 * Keeps granted permissions in a set that starts with camera and fine location; requests are
 * logged and, while GrantOnRequest is true, granted at once.
 */
namespace Velmoran.Engine.Devices;

public sealed class FakePermissions : IPermissions
{
    public HashSet<string> Granted { get; } = [PermissionNames.Camera, PermissionNames.FineLocation];
    public List<string> Requests { get; } = new();
    public bool GrantOnRequest { get; set; } = true;
    public bool HasPermission(string permission) => Granted.Contains(permission);
    public void Request(string permission)
    {
        Requests.Add(permission);
        if (GrantOnRequest) Granted.Add(permission);
    }
}
