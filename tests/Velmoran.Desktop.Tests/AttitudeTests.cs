using System.Numerics;
using Velmoran.Desktop.Simulation;

namespace Velmoran.Desktop.Tests;

public class AttitudeTests
{
    /// <summary>
    /// Used both to make the attitude and to turn it back into a view, so it cancels out; a
    /// mismatch would show up as a heading error of the same size.
    /// </summary>
    private const float Declination = Velmoran.Geo.VelmoranSite.MagneticDeclination;

    /// <summary>The AR camera's formula, written out from its axis rotations: Ry(d + 180) × Rx(90) × attitude × Rz(180).</summary>
    private static Quaternion CameraFromGyro(Quaternion attitude, float d)
    {
        static Quaternion Axis(Vector3 axis, float deg) => Quaternion.CreateFromAxisAngle(axis, deg * MathF.PI / 180f);
        // In System.Numerics the right-hand factor of a product acts first. Multiplying on the
        // right therefore turns about the camera's own axis and on the left about a world axis, so
        // neither the sides nor the order of these steps can be swapped.
        var rotation = attitude;
        rotation *= Axis(Vector3.UnitZ, 180);                              // about the camera's own Z
        rotation = Axis(Vector3.UnitX, 90) * rotation;                     // world X
        rotation = Axis(Vector3.UnitY, d + 180) * rotation;                // world Y
        return rotation;
    }

    /// <summary>
    /// Ten headings times six pitches give 60 poses. Pitch stays short of ±90, where a heading is
    /// no longer defined, and 80 still passes the upright check below: cos 80° is about 0.17, above
    /// its limit of 0.1.
    /// </summary>
    public static TheoryData<float, float> Poses()
    {
        var data = new TheoryData<float, float>();
        foreach (float h in new[] { 0f, 21.04f, 45f, 90f, 135f, 180f, 200f, 270f, 315f, 359f })
        foreach (float p in new[] { -60f, -20f, 0f, 15f, 45f, 80f })
            data.Add(h, p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_camera_formula_looks_along_the_phones_heading_and_pitch(float heading, float pitch)
    {
        var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        phone.SetAttitude(heading, pitch);
        // The attitude reads as identity while the gyroscope is off, so it has to be on before the
        // next line. The pose set beforehand is kept.
        phone.Devices.Gyroscope.Enabled = true;
        var camera = CameraFromGyro(phone.Devices.Gyroscope.Attitude, Declination);

        var forward = Vector3.Transform(Vector3.UnitZ, camera);
        float h = heading * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        // Unit vector for the pose: heading 90 with pitch 0 gives (1, 0, 0), due east, and heading
        // 0 gives (0, 0, 1), north.
        var expected = new Vector3(MathF.Cos(p) * MathF.Sin(h), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(h));
        Assert.True(Vector3.Distance(forward, expected) < 1e-4f, $"looks along {forward}, expected {expected}");
        // Held upright without roll: the picture's right is level and its top points up.
        var right = Vector3.Transform(Vector3.UnitX, camera);
        var up = Vector3.Transform(Vector3.UnitY, camera);
        Assert.True(MathF.Abs(right.Y) < 1e-4f, $"right {right} is not level");
        Assert.True(up.Y > 0.1f, $"up {up} points down");
    }

    /// <summary>
    /// Roll tips the picture's right-hand axis by -sin(roll): 90° gives -1, straight down, 270°
    /// gives 1, straight up, and the row with roll 0 stays level.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(90f, 0f)]
    [InlineData(180f, 270f)]
    public void A_rolled_phone_turns_the_picture(float heading, float roll)
    {
        var attitude = PhoneAttitude.GyroAttitude(heading, 0, roll, Declination);
        var camera = CameraFromGyro(attitude, Declination);
        var right = Vector3.Transform(Vector3.UnitX, camera);
        float expectedDrop = -MathF.Sin(roll * MathF.PI / 180f);
        Assert.Equal(expectedDrop, right.Y, 3);
    }

    [Fact]
    public void A_changed_declination_turns_the_view_by_the_difference()
    {
        var attitude = PhoneAttitude.GyroAttitude(90, 0, 0, Declination);
        // The declination enters as the final turn about world Y, so 10 degrees too much moves the
        // heading from 90 to 100 and leaves the pitch alone.
        var camera = CameraFromGyro(attitude, Declination + 10);
        var (heading, _) = PhoneAttitude.HeadingPitch(Vector3.Transform(Vector3.UnitZ, camera));
        Assert.Equal(100f, heading, 2);
    }

    [Fact]
    public void Content_straight_ahead_sits_in_the_middle_of_the_screen()
    {
        using var host = new HeadlessHost();
        var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        host.Runtime.SceneDirectory.Register("Pose", s =>
        {
            var cam = s.Create("ARCamera");
            cam.Add<Camera>();
        });
        host.Open("Pose");
        var camera = host.Get<Camera>("ARCamera");
        phone.Devices.Gyroscope.Enabled = true;
        foreach (float heading in new[] { 0f, 60f, 150f, 240f, 330f })
        foreach (float pitch in new[] { -30f, 0f, 30f })
        {
            phone.SetAttitude(heading, pitch);
            camera.Transform.Rotation = CameraFromGyro(phone.Devices.Gyroscope.Attitude, Declination);
            // A point 40 units along the view. This works as a target because the camera is only
            // rotated, never moved from where the scene created it.
            var target = PhoneAttitude.Direction(heading, pitch) * 40f;
            var screen = camera.WorldToScreenPoint(target);
            Assert.InRange(screen.X, 1080 / 2f - 1, 1080 / 2f + 1);
            Assert.InRange(screen.Y, 1920 / 2f - 1, 1920 / 2f + 1);
            // A point behind the camera can also project to the middle, so the depth must be
            // positive as well.
            Assert.True(screen.Z > 0);
            // Content to the east of the view is right of the middle.
            var aside = PhoneAttitude.Direction(heading + 10, pitch) * 40f;
            // Ten degrees further clockwise must land beyond X = 560, which a mirrored picture
            // would fail.
            Assert.True(camera.WorldToScreenPoint(aside).X > 1080 / 2f + 20);
        }
    }

    [Fact]
    public void The_compass_reads_true_and_magnetic_heading_only_while_on()
    {
        var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        phone.SetAttitude(10, 0);
        var compass = phone.Devices.Compass;
        // The phone already points to 10, yet a compass that is off reads 0.
        Assert.Equal(0f, compass.TrueHeading);
        compass.Enabled = true;
        Assert.Equal(10f, compass.TrueHeading, 3);
        // Magnetic heading is true heading minus declination, wrapped because the difference can
        // fall below zero.
        Assert.Equal(VectorMath.Wrap360(10 - Declination), compass.MagneticHeading, 3);
        phone.Devices.Gyroscope.Enabled = false;
        Assert.Equal(Quaternion.Identity, phone.Devices.Gyroscope.Attitude);
    }
}

public class TrackerWithSimulatedPhoneTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(75f, 20f)]
    [InlineData(180f, -35f)]
    [InlineData(290f, 50f)]
    public void The_AR_camera_tracker_looks_where_the_simulated_phone_looks(float heading, float pitch)
    {
        var phone = new SimulatedPhone(new SimulatedPhoneOptions());
        using var host = new HeadlessHost(new RuntimeOptions { Devices = phone.Devices, ThrowOnFailure = true, SynchronousWrites = true });
        host.Runtime.SceneDirectory.Register("Tracker", s =>
        {
            var cam = s.Create("ARCamera");
            cam.Add<Camera>();
            cam.Add(new Velmoran.Ar.ARCameraTrackerNew { lockMovement = true });
        });
        host.Open("Tracker");
        phone.SetAttitude(heading, pitch);
        host.Step(2);
        var forward = host.Get<Camera>("ARCamera").Transform.Forward;
        var (h, p) = PhoneAttitude.HeadingPitch(forward);
        Assert.True(MathF.Abs(Velmoran.Engine.Core.VectorMath.Wrap360(h - heading + 180) - 180) < 0.05f, $"heading {h}, expected {heading}");
        Assert.Equal(pitch, p, 1);
        Assert.False(phone.Devices.Compass.Enabled);
        Assert.True(phone.Devices.Gyroscope.Enabled);
    }
}
