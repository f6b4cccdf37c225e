using System.Collections;
using System.Numerics;
using Velmoran.Geo;

namespace Velmoran.Ar;

/// <summary>
/// The AR camera's pose: turned with the phone in every frame (gyroscope attitude, magnetic declination and a fixed
/// change of frame), and moved to the visitor's projected position, polled every 2 seconds and reached by a glide of up
/// to 2 seconds. The camera stands at height 1.
/// </summary>
public sealed class ARCameraTrackerNew : Behaviour
{
    public const float CameraHeight = 1f;
    public const float PollSeconds = 2f;
    /// <summary>The site's declination, which the settings instance starts with.</summary>
    public const float DefaultDeclination = VelmoranSite.MagneticDeclination;

    /// <summary>The camera only turns; it is never moved.</summary>
    public bool lockMovement;
    public double demoLat;
    public double demoLon;
    /// <summary>Apply <see cref="demoLat"/>/<see cref="demoLon"/> even when the global demo mode is off.</summary>
    public bool demoMode;
    /// <summary>Recompute the camera position at the next poll even if the device has not moved (the map game's jump).</summary>
    public bool forceUpdate;
    public bool changeGyroHand = true;
    public float lerpTime = 2f;
    public float currentLerpTime;
    public double lastKnownLat;
    public double lastKnownLon;
    public Vector3 newPosition;
    public bool moveCamera;
    public bool positionChanged;

    private readonly WaitSeconds _pollInterval = new(PollSeconds);

    protected override void OnCreate()
    {
        var devices = Runtime.Devices;
        devices.Gyroscope.Enabled = true;
        devices.Compass.Enabled = false;
        if (Runtime.GlobalSettings.runInDemoMode)
        {
            if (demoLat == 0) demoLat = Runtime.GlobalSettings.demoStartLat;
            if (demoLon == 0) demoLon = Runtime.GlobalSettings.demoStartLon;
            demoMode = true;
            Runtime.GlobalSettings.SetStartCoordinateDemo(demoLat, demoLon);
        }
        else if (demoMode)
        {
            Runtime.GlobalSettings.SetStartCoordinateDemo(demoLat, demoLon);
        }
        // Turned already before the first frame, so that content taking the camera's yaw once at its creation takes
        // the phone's and not the authored one. The settings instance is not made here: its making rewrites the site
        // defaults and the game configuration, which stays the business of the first frame tick.
        Transform.Rotation = PoseFormula.CameraRotation(devices.Gyroscope.Attitude,
            Runtime.GlobalSettings.HasInstance ? Runtime.GlobalSettings.GetInstance().magneticDeclination : DefaultDeclination, changeGyroHand);
        if (!lockMovement) StartTask(CheckAndUpdatePosition());
    }

    protected override void OnFrame()
    {
        ApplyGyroRotation();
        if (lockMovement) return;
        if (positionChanged)
        {
            currentLerpTime = 0;
            moveCamera = true;
        }
        else if (!moveCamera)
        {
            return;
        }
        currentLerpTime = MathF.Min(currentLerpTime + Clock.DeltaTime, lerpTime);
        float fraction = lerpTime > 0 ? currentLerpTime / lerpTime : 1f;
        // Each step covers a growing share of what is left, so the glide starts briskly and eases in: intended,
        // and the last step lands exactly on the target.
        Transform.Position = fraction >= 1f ? newPosition : Vector3.Lerp(Transform.Position, newPosition, fraction);
        if (VectorMath.Approximately(Transform.Position, newPosition))
        {
            Transform.Position = newPosition;
            currentLerpTime = 0;
            moveCamera = false;
        }
    }

    private void ApplyGyroRotation()
    {
        float declination = Runtime.GlobalSettings.GetInstance().magneticDeclination;
        Transform.Rotation = PoseFormula.CameraRotation(Runtime.Devices.Gyroscope.Attitude, declination, changeGyroHand);
    }

    /// <summary>Glides the camera to <paramref name="position"/> as after a poll that found the visitor there.</summary>
    public void simulateCameraMove(Vector3 position)
    {
        newPosition = position;
        positionChanged = true;
    }

    private IEnumerator CheckAndUpdatePosition()
    {
        while (true)
        {
            if (!forceUpdate && Runtime.GlobalSettings.DeviceLat() == lastKnownLat && Runtime.GlobalSettings.DeviceLon() == lastKnownLon)
            {
                positionChanged = false;
            }
            else
            {
                lastKnownLat = Runtime.GlobalSettings.DeviceLat();
                lastKnownLon = Runtime.GlobalSettings.DeviceLon();
                positionChanged = true;
                newPosition = new Vector3(
                    Runtime.GlobalSettings.GetSceneCoordinateXDirectCameara(lastKnownLat, lastKnownLon),
                    CameraHeight,
                    Runtime.GlobalSettings.GetSceneCoordinateZDirectCamera(lastKnownLat, lastKnownLon));
                forceUpdate = false;
            }
            yield return _pollInterval;
        }
    }
}
