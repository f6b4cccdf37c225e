/*
 * Asks whether an Android permission is held and requests one, by the platform's own permission
 * strings.
 */
namespace Velmoran.Engine.Devices;

public interface IPermissions
{
    bool HasPermission(string permission);
    void Request(string permission);
}

public static class PermissionNames
{
    public const string Camera = "android.permission.CAMERA";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
}
