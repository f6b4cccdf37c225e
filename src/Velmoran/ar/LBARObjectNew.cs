using System.Numerics;
using Velmoran.Geo;

namespace Velmoran.Ar;

/// <summary>
/// Stands a piece of AR content at its geographic place. At creation it takes its placement record (calibrated, else
/// default, else one made from the authored object) and places itself; in every frame tick it checks its viewing
/// restrictions, re-places itself relative to the camera when a lock distance is set, and turns with the camera in the
/// facing mode 360. The setup panel finds these objects through the "RegisterObject" message.
/// </summary>
public sealed class LBARObjectNew : Behaviour
{
    public const string SetupManagerName = "SetupManager";
    public const string RegisterMessage = "RegisterObject";
    public const string StoppedScene = SceneNames.Stopped;
    public const string StoppedLocationKey = "stopped-ar-location";
    public const string StoppedTimeKey = "stopped-ar-time";
    public const string UnlockKey = "unlock-stopped";
    /// <summary>Facing mode: take the camera's yaw once, at initialisation.</summary>
    public const float FaceOnce = 720f;
    /// <summary>Facing mode: take the camera's yaw in every frame tick.</summary>
    public const float FaceAlways = 360f;

    public string uid = "set_me";
    public double objectLatitude;
    public double objectLongitude;
    public LBARObjectParameters? objectInitParams;
    public SceneObject? arCamera;
    public bool registered;
    public bool unlockRestrictions;
    public bool locationIsValid = true;
    public Vector3 previousPosition;
    public Vector3 lockedDirection;
    public Vector3 heading;
    public float distance;
    public Vector3 direction;
    public bool usePositionLocking;
    public bool lockDirection;
    public bool lockDistance;

    /// <summary>Seconds of viewing time used while inside the viewing area, since the record was adopted.</summary>
    public float viewingTimeElapsed;

    /// <summary>The visit has been stopped by this object; the stopped screen opens at the end of the frame.</summary>
    public bool StopRequested { get; private set; }

    public string InitParamsKey() => LBARGlobalSettings.InitParamsKey(uid);
    public string InitDeafaultParamsKey() => LBARGlobalSettings.InitDeafaultParamsKey(uid);

    protected override void OnCreate()
    {
        arCamera = Find(ArSceneKit.CameraName);
        if (arCamera is null) Log.Warn($"{Owner.Path}: no \"{ArSceneKit.CameraName}\" in the scene; the object stays where it is placed");

        if (Prefs.HasKey(InitParamsKey()))
        {
            var calibrated = ReadRecord(InitParamsKey());
            if (calibrated is not null) InitWithParams(calibrated);
            return;
        }
        // On a fresh install the site defaults are written only when the settings instance is first made, which may be
        // after this object is created; a site object then takes its shipped default rather than the authored values.
        if (!Prefs.HasKey(InitDeafaultParamsKey()) && SiteDefault(uid) is { } shipped)
            Prefs.SetString(InitDeafaultParamsKey(), LBARGlobalSettings.DefaultRecordText(shipped));
        if (!Prefs.HasKey(InitDeafaultParamsKey()))
        {
            if (objectLatitude == 0 || objectLongitude == 0)
            {
                var location = Runtime.Devices.Location;
                objectLatitude = location.Latitude;
                objectLongitude = location.Longitude;
                // With the mock position the provider is never started and reads 0; the mock position is where the
                // visitor is taken to be.
                if (objectLatitude == 0 && Runtime.GlobalSettings.useMockGPS)
                {
                    objectLatitude = Runtime.GlobalSettings.mockGPSLat;
                    objectLongitude = Runtime.GlobalSettings.mockGPSLon;
                }
            }
            var made = new LBARObjectParameters(uid, Owner, objectLatitude, objectLongitude);
            InitWithParams(made);
            Prefs.SetString(InitDeafaultParamsKey(), made.ToJson());
            return;
        }
        var record = ReadRecord(InitDeafaultParamsKey());
        if (record is null) return;
        if (record.coordsOnly) record = new LBARObjectParameters(uid, Owner, record.targetLatitude, record.targetLongitude);
        Prefs.SetString(InitDeafaultParamsKey(), record.ToJson());
        InitWithParams(record);
    }

    private static SiteObjectDefaults? SiteDefault(string uid)
    {
        foreach (var row in LBARGlobalSettings.SiteObjectTable)
            if (row.Uid == uid) return row;
        return null;
    }

    private LBARObjectParameters? ReadRecord(string key)
    {
        if (LBARObjectParameters.TryFromJson(Prefs.GetString(key), out var record, out string error)) return record;
        Log.Error($"{Owner.Path}: the record under \"{key}\" is unreadable ({error}); the object keeps its authored placement");
        return null;
    }

    /// <summary>Adopts a record and places the object; every locking and viewing-time state starts afresh.</summary>
    public void InitWithParams(LBARObjectParameters initParams)
    {
        if (Runtime.GlobalSettings.debugMode && Prefs.HasKey(UnlockKey)) unlockRestrictions = Prefs.GetInt(UnlockKey) == 1;
        objectInitParams = initParams;
        Transform.EulerAngles = initParams.targetRotation();
        Transform.LocalScale = initParams.targetScale();
        Transform.Position = initParams.targetPositionScene(Runtime.GlobalSettings);
        previousPosition = Vector3.Zero;
        lockedDirection = Vector3.Zero;
        heading = Vector3.Zero;
        direction = Vector3.Zero;
        distance = 0;
        lockDirection = false;
        lockDistance = false;
        viewingTimeElapsed = 0;
        usePositionLocking = initParams.displayDirectionLockDistance != 0 || initParams.distanceChangeLockDistance != 0;
        if (initParams.initialRotationY == FaceOnce) FaceCamera();
    }

    /// <summary>Re-reads the calibrated record and adopts it; without a readable one nothing changes.</summary>
    public void ResetValues()
    {
        if (!Prefs.HasKey(InitParamsKey())) return;
        if (LBARObjectParameters.TryFromJson(Prefs.GetString(InitParamsKey()), out var record, out _)) InitWithParams(record);
    }

    protected override void OnFrame()
    {
        if (!registered)
        {
            Find(SetupManagerName)?.SendMessage(RegisterMessage, Owner.Name);
            registered = true;
        }
        var record = objectInitParams;
        if (record is null || arCamera is null) return;
        if (!CheckRestrictions(record)) return;
        if (usePositionLocking) PlaceRelativeToCamera(record);
        if (record.initialRotationY == FaceAlways) FaceCamera();
    }

    /// <summary>The viewing restrictions; false when the tick ends here (outside the area, or the visit stops).</summary>
    private bool CheckRestrictions(LBARObjectParameters record)
    {
        if (record.viewingLocationsRestrictionEnabled)
        {
            var v = record.viewingPositionScene(Runtime.GlobalSettings);
            var p = arCamera!.Transform.Position;
            heading = v - p;
            distance = heading.Length();
            if (distance > record.viewingLocationRadius)
            {
                locationIsValid = false;
                return Stop(byTime: false);
            }
            locationIsValid = true;
        }
        else if (!locationIsValid)
        {
            return Stop(byTime: false);
        }

        // Viewing time counts while the visitor is inside the area and the restrictions are in force. In setup (debug)
        // mode the visit is the staff member's own and never runs out.
        if (record.viewingTimeRestrictionEnabled && record.viewingTimeSeconds > 0 && !unlockRestrictions && !Runtime.GlobalSettings.debugMode)
        {
            viewingTimeElapsed += Clock.DeltaTime;
            if (viewingTimeElapsed >= record.viewingTimeSeconds) return Stop(byTime: true);
        }
        return true;
    }

    /// <summary>
    /// Ends the visit unless the restrictions are lifted. Both reasons are written every time, so the stopped screen
    /// names the reason of this stop and not that of an earlier one.
    /// </summary>
    private bool Stop(bool byTime)
    {
        if (unlockRestrictions || StopRequested) return false;
        StopRequested = true;
        Prefs.SetInt(StoppedLocationKey, byTime ? 1 : 0);
        Prefs.SetInt(StoppedTimeKey, byTime ? 0 : 1);
        Log.Info(byTime ? $"{uid}: viewing time over, stopping the visit" : $"{uid}: left the viewing area, stopping the visit");
        Runtime.LoadScene(StoppedScene);
        return false;
    }

    private void PlaceRelativeToCamera(LBARObjectParameters record)
    {
        var p = arCamera!.Transform.Position;
        if (VectorMath.Approximately(p, previousPosition)) return;
        var t = record.targetPositionScene(Runtime.GlobalSettings);
        heading = t - p;
        distance = heading.Length();
        direction = distance > 0 ? heading / distance : Vector3.Zero;
        lockDirection = record.displayDirectionLockDistance != 0 && distance < record.displayDirectionLockDistance;
        lockDistance = record.distanceChangeLockDistance != 0 && distance < record.distanceChangeLockDistance;
        if (lockDirection)
        {
            if (VectorMath.Approximately(lockedDirection, Vector3.Zero)) lockedDirection = direction;
            else direction = lockedDirection;
        }
        else
        {
            lockedDirection = Vector3.Zero;
        }
        if (lockDistance) distance = record.distanceChangeLockDistance;
        var offset = direction * distance;
        // Twice the record's height on purpose: calibrated records of locked objects were set with this rule.
        Transform.Position = new Vector3(p.X + offset.X, record.coordinateY + record.coordinateY, p.Z + offset.Z);
        previousPosition = arCamera.Transform.Position;
    }

    private void FaceCamera()
    {
        if (arCamera is null) return;
        Transform.EulerAngles = new Vector3(0, arCamera.Transform.EulerAngles.Y, 0);
    }
}
