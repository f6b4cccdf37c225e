/*
 * Turns the camera's aim at the active character into a needle angle, once a frame. OnFrame picks
 * the object to aim at, CheckDistances stores its angle and distance, and GetReading then turns
 * that stored angle into newTargetReading, so their order matters. With no active character the
 * target reading is 0, which brings the needle back towards rotationOffset.
 */
using System.Numerics;
using Velmoran.Ar;
using Velmoran.Game;

namespace Velmoran.Photo;

/// <summary>
/// The field meter shown during a character encounter: its needle rises as the camera swings toward the
/// character, with a little wobble, like a detector sensing a hidden animal.
/// </summary>
public sealed class EMFscript : Behaviour
{
    public SceneObject? MapManager;
    public SceneObject? targetSceneObject;
    public SceneObject? playerCam;
    public SceneObject? pin;
    /// <summary>
    /// At 1 or more the follow factor clamps to 1, so currentReading reaches its target within the
    /// frame.
    /// </summary>
    public float speed = 5f;
    public float maxRotation = 100f;
    public float rotationOffset = 40f;
    public float noiseAmount = 5f;
    public float frequency = 10f;
    public float currentReading;
    public float newTargetReading;
    public float angleDifference;
    public float distanceDifference;
    public GameMapManager? gameMapManager;

    /// <summary>
    /// Looked up only here, so MapManager must be set beforehand.
    /// </summary>
    protected override void OnCreate() => gameMapManager = MapManager?.Get<GameMapManager>();

    protected override void OnFrame()
    {
        targetSceneObject = gameMapManager?.activeCharacter;
        if (targetSceneObject is not null)
        {
            var aimAt = targetSceneObject.Get<LBARObjectTarget>() is { targetGO: { } t } ? t : targetSceneObject;
            CheckDistances(aimAt);
            GetReading(aimAt);
        }
        else newTargetReading = 0f;

        currentReading = FieldMeterReading.Follow(currentReading, newTargetReading, Clock.DeltaTime, speed);
        if (pin is not null)
            pin.Transform.LocalRotation = VectorMath.FromEuler(0, 0, FieldMeterReading.NeedleAngle(rotationOffset, currentReading));
    }

    public float GetTargetDirection() => angleDifference;
    public float GetTargetDistance() => distanceDifference;

    private void CheckDistances(SceneObject gameTarget)
    {
        // Without a camera the previous angle stays, and GetReading still uses it.
        if (playerCam is null) return;
        float focusHeight = gameMapManager?.selectedInRangeMarker?.config?.photoFocusHeight ?? 0f;
        var cam = playerCam.Transform;
        var target = gameTarget.Transform.Position;
        angleDifference = PhotoFraming.AimAngle(cam.Position, cam.Forward, PhotoFraming.FocusPoint(target, focusHeight));
        distanceDifference = Vector3.Distance(cam.Position, target);
    }

    private void GetReading(SceneObject gameTarget)
    {
        _ = gameTarget;
        // At 30° off, the defaults give 70 ± 5, and 70 puts the needle at 40 - 70 = -30°.
        newTargetReading = FieldMeterReading.Reading(angleDifference, Clock.TimeExact, frequency, noiseAmount, maxRotation);
    }
}
