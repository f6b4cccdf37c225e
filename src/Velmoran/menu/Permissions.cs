namespace Velmoran.Menu;

/// <summary>The runtime permissions the menus ask for at creation.</summary>
public static class Permissions
{
    /// <summary>Asks for fine location if not granted, then, without waiting for the answer, for the camera.</summary>
    public static void AskForLocationAndCamera(IPermissions permissions)
    {
        if (!permissions.HasPermission(PermissionNames.FineLocation)) permissions.Request(PermissionNames.FineLocation);
        if (!permissions.HasPermission(PermissionNames.Camera)) permissions.Request(PermissionNames.Camera);
    }
}
