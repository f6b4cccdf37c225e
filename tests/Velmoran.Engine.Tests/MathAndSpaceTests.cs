/*
 * Fixes the engine's conventions for space: rotation order, left-handed axes with Z north and X
 * east, tolerance of vector comparison, and how poses pass from parent to child. The later tests
 * build small scenes in a headless host and check lookups, ray casts and camera projection against
 * positions worked out by hand. Nearly all comparisons allow a small error, since the results pass
 * through float trigonometry.
 */
using System.Numerics;

namespace Velmoran.Engine.Tests;

public class MathAndSpaceTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 90, 5)]
    [InlineData(45, 270, 180)]
    [InlineData(80, 359, 1)]
    [InlineData(300, 10, 200)]
    public void Euler_angles_round_trip_in_Z_X_Y_order_and_read_back_in_0_360(float x, float y, float z)
    {
        var q = VectorMath.FromEuler(x, y, z);
        var e = VectorMath.ToEuler(q);
        // A full turn has to read back as 0, and a negative angle as its positive equivalent, so
        // -10 must come out as 350.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        var back = VectorMath.FromEuler(e);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped. The angles themselves are not compared with the input, as different triples
        // can give one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e} does not give the same rotation");
    }

    [Fact]
    public void Euler_rotation_applies_Z_first_then_X_then_Y()
    {
        var q = VectorMath.FromEuler(30, 40, 50);
        // In a System.Numerics quaternion product the right-hand factor is applied first, so the Z
        // turn stands last here.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * VectorMath.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * VectorMath.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * VectorMath.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);
        // Yaw 90 looks east (+X) in the left-handed frame with Z north.
        var east = Vector3.Transform(Vector3.UnitZ, VectorMath.FromEuler(0, 90, 0));
        // The float cosine of 90 degrees is not exactly zero, so an exact comparison would fail.
        Assert.True(VectorMath.Approximately(east, Vector3.UnitX) || Vector3.Distance(east, Vector3.UnitX) < 1e-5f);
    }

    /// <summary>
    /// Floats near 1 are about 1.2e-7 apart, so adding dx to 1 shifts it only slightly and both
    /// small offsets stay on their side of the limit of 1e-5.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(9e-6, true)]   // squared 8.1e-11
    [InlineData(1.1e-5, false)] // squared 1.21e-10
    public void Vectors_are_equal_when_the_squared_difference_is_below_1e_10(double dx, bool equal) =>
        Assert.Equal(equal, VectorMath.Approximately(new Vector3(1, 2, 3), new Vector3(1 + (float)dx, 2, 3)));

    [Fact]
    public void Child_lookup_by_path_sibling_index_and_world_pose()
    {
        using var host = HeadlessHost.WithScene(s =>
        {
            var canvas = s.Create("Canvas");
            var mask = canvas.CreateChild("ImageMask");
            mask.CreateChild("Image");
            mask.CreateChild("Other");
            var parent = s.Create("Parent");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            parent.CreateChild("Child").Transform.LocalPosition = new Vector3(0, 0, 1);
        });
        var canvas = host.Find("Canvas")!;
        Assert.Equal("Image", canvas.FindChild("ImageMask/Image")!.Name);
        Assert.Null(canvas.FindChild("ImageMask/Missing"));
        var other = canvas.FindChild("ImageMask/Other")!;
        Assert.Equal(1, other.Transform.SiblingIndex);
        other.Transform.SetAsFirstSibling();
        // Moving "Other" to the front changes its index from 1 to 0 at once, with no frame in
        // between.
        Assert.Equal(0, other.Transform.SiblingIndex);
        var child = host.Find("Parent/Child")!;
        // The local (0, 0, 1) is doubled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0) and
        // moved by the parent's position to (12, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Transform.Position) < 1e-4f);
        child.Transform.Position = new Vector3(10, 0, 4);
        // The way back: (10, 0, 4) less the parent's position is (0, 0, 4), turned back it is (-4,
        // 0, 0), and halved by the scale it is (-2, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), child.Transform.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void Find_searches_hierarchy_order_and_finds_hidden_objects()
    {
        using var host = HeadlessHost.WithScene(s =>
        {
            var a = s.Create("A");
            a.CreateChild("Target").Transform.LocalPosition = Vector3.One;
            a.SetActive(false);
            s.Create("Target");
        });
        // Position (1, 1, 1) marks the target under "A". It wins over the root object of the same
        // name because the search goes down into "A" first, hidden or not.
        Assert.Equal(Vector3.One, host.Find("Target")!.Transform.LocalPosition);
    }

    [Fact]
    public void Ray_casts_hit_the_nearest_live_collider()
    {
        using var host = HeadlessHost.WithScene(s =>
        {
            var near = s.Create("Near");
            near.Transform.Position = new Vector3(0, 0, 5);
            near.Add<BoxCollider>();
            var far = s.Create("Far");
            far.Transform.Position = new Vector3(0, 0, 10);
            far.Add(new SphereCollider { Radius = 1 });
            var hidden = s.Create("Hidden");
            hidden.Transform.Position = new Vector3(0, 0, 2);
            hidden.Add<BoxCollider>();
            hidden.SetActive(false);
        });
        host.Step();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Colliders.Raycast(host.Scene!, ray, out var hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        // The box is centred at 5 and its near face is half a unit closer. The hidden box at 2
        // lies in front of it and must not be hit.
        Assert.Equal(4.5f, hit.Distance, 3);
        host.Find("Near")!.SetActive(false);
        // No frame runs after the hiding, so the cast has to respect the active state as it is
        // now.
        Assert.True(Colliders.Raycast(host.Scene!, ray, out hit));
        Assert.Equal("Far", hit.SceneObject.Name);
        // The sphere's centre is at 10 and its radius is 1, so the ray enters at 9.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.False(Colliders.Raycast(host.Scene!, new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void Camera_screen_points_and_rays_agree()
    {
        using var host = HeadlessHost.WithScene(s =>
        {
            var cam = s.Create("Cam");
            cam.Add<Camera>();
            cam.Transform.Position = new Vector3(0, 1, 0);
            cam.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // facing east
        });
        host.Step();
        var camera = host.Get<Camera>("Cam");
        var centre = camera.WorldToScreenPoint(new Vector3(20, 1, 0));
        // The point lies straight ahead at the camera's own height, so it lands in the middle of
        // the screen; Z is its distance in front of the camera.
        Assert.Equal(540, centre.X, 1);
        Assert.Equal(960, centre.Y, 1);
        Assert.Equal(20, centre.Z, 3);
        Assert.True(camera.WorldToScreenPoint(new Vector3(20, 1, 5)).X < 540); // north is to the left when facing east
        var ray = camera.ScreenPointToRay(new Vector2(800, 1400));
        var p = ray.GetPoint(10);
        // Each point on the ray projects to the pixel it was cast from, so the distance of 10 is
        // arbitrary. An off-centre pixel is used because the middle would hide a wrong scale or a
        // flipped axis.
        var back = camera.WorldToScreenPoint(p);
        Assert.Equal(800, back.X, 1);
        Assert.Equal(1400, back.Y, 1);
    }
}
