/*
 * Runs the small decorative components (sprite sheet player, billboards, spinners, mesh flip,
 * labels, animals, demo sign) in scenes built for one test each. A test sets a component's fields
 * while the scene is built, steps the host so that the component acts, then reads the transform,
 * material, mesh, animator or log it changed. Time comes from a virtual clock at 60 frames a
 * second unless a test changes its step, so frame counts and angles can be worked out in advance.
 */
using System.Numerics;
using Velmoran.Characters;
using Velmoran.Geo;
using Velmoran.Kit;

namespace Velmoran.Tests.Characters;

public class DecorationTests
{
    [Fact]
    public void Player_shows_all_tiles_of_a_4_by_2_sheet_top_row_first_and_repeats_every_0_8_seconds()
    {
        // Created outside the scene so that the test can read the scale and offset the player
        // writes to it.
        Material material = new(Color.White);
        using var host = HeadlessHost.WithScene(scene =>
        {
            var screen = scene.Create("VideoScreen");
            screen.Add(new MeshRenderer { Mesh = Mesh.Quad, Material = material });
            screen.Add(new Player { uvTieX = 4, uvTieY = 2, fps = 10 });
        });
        host.Step();
        // One tile of a 4 by 2 sheet covers 1/4 of the width and 1/2 of the height.
        Assert.Equal(new Vector2(0.25f, 0.5f), material.MainTextureScale);
        var seen = new List<Vector2>();
        for (int i = 0; i < 96; i++) // 1.6 s at 60 frames a second
        {
            var before = material.MainTextureOffset;
            host.Step();
            // At 10 tiles a second each tile stays for about 6 frames, so only changes are
            // recorded. The first pass is recorded regardless, because the step before the loop
            // may already have set the first tile.
            if (i == 0 || material.MainTextureOffset != before) seen.Add(material.MainTextureOffset);
        }
        // Offsets count from the bottom of the texture, so the top row has Y = 0.5 and comes
        // first. The sixth tile, for example, is the second of the bottom row: (0.25, 0).
        Vector2[] cycle =
        [
            new(0, 0.5f), new(0.25f, 0.5f), new(0.5f, 0.5f), new(0.75f, 0.5f),
            new(0, 0), new(0.25f, 0), new(0.5f, 0), new(0.75f, 0),
        ];
        // 1.6 s holds two rounds of 8 tiles; Take(16) ignores a further change that the extra step
        // before the loop may bring in.
        Assert.Equal(cycle.Concat(cycle), seen.Take(16));
    }

    [Fact]
    public void Player_never_skips_a_tile_when_frames_are_slower_than_the_sheet()
    {
        Material material = new(Color.White);
        using var host = HeadlessHost.WithScene(scene =>
        {
            var screen = scene.Create("VideoScreen");
            screen.Add(new MeshRenderer { Mesh = Mesh.Quad, Material = material });
            screen.Add(new Player { uvTieX = 4, uvTieY = 1, fps = 10 });
        });
        ((VirtualClock)host.Runtime.Clock).Step = 0.25f; // four frames a second
        var seen = new List<float>();
        // At 0.25 s a frame, 2.5 tiles fall due per step, yet the player advances by one, so the
        // fifth step is back at the first tile.
        for (int i = 0; i < 5; i++) { host.Step(); seen.Add(material.MainTextureOffset.X); }
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 0f], seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LookAtCamera_turns_once_with_lookOnlyOnAwake_and_follows_otherwise(bool onlyOnAwake)
    {
        using var host = HeadlessHost.WithScene(scene =>
        {
            var cam = scene.Create("Main Camera");
            cam.Transform.Position = new Vector3(0, 0, 10);
            cam.Add(new Camera());
            scene.Create("Sign").Add(new LookAtCamera { lookOnlyOnAwake = onlyOnAwake });
        });
        host.Step();
        var sign = host.Find("Sign")!.Transform;
        Assert.True(VectorMath.Approximately(Vector3.UnitZ, sign.Forward));
        host.Find("Main Camera")!.Transform.Position = new Vector3(10, 0, 0);
        host.Step();
        // The camera has moved from +Z to +X as seen from the sign. A sign that looks only on
        // awake keeps its first direction; the other one follows.
        Assert.True(VectorMath.Approximately(onlyOnAwake ? Vector3.UnitZ : Vector3.UnitX, sign.Forward));
    }

    /// <summary>
    /// Card and camera both stand at the origin, where there is no direction from one to the other,
    /// so the card's +X can only come from the camera's own forward after its 90 degree yaw.
    /// </summary>
    [Fact]
    public void Billboard_takes_the_cameras_forward_and_CameraLookAt_points_at_its_target()
    {
        using var host = HeadlessHost.WithScene(scene =>
        {
            var cam = scene.Create("Main Camera");
            cam.Add(new Camera());
            cam.Transform.Rotation = VectorMath.FromEuler(0, 90, 0);
            scene.Create("Card").Add(new Billboard());
            var target = scene.Create("Target");
            target.Transform.Position = new Vector3(0, 0, -5);
            scene.Create("Arrow").Add(new CameraLookAt { target = target.Transform });
        });
        host.Step();
        Assert.True(VectorMath.Approximately(Vector3.UnitX, host.Find("Card")!.Transform.Forward));
        Assert.True(VectorMath.Approximately(-Vector3.UnitZ, host.Find("Arrow")!.Transform.Forward));
    }

    [Fact]
    public void SpinIcon_spins_clockwise_in_the_screen_plane_and_rotationScript_about_its_own_up_axis()
    {
        using var host = HeadlessHost.WithScene(scene =>
        {
            var spinner = scene.Create("Spinner");
            spinner.Transform.EulerAngles = new Vector3(0, 30, 0);
            spinner.Add(new SpinIcon { rotationSpeed = 90 });
            var turner = scene.Create("Turner");
            turner.Transform.EulerAngles = new Vector3(90, 0, 0);
            turner.Add(new rotationScript { speed = 60 });
        });
        var turner = host.Find("Turner")!.Transform;
        // Taken before any time runs, as the reference for the turn measured below.
        Vector3 up0 = turner.Up, forward0 = turner.Forward;
        host.Run(1f);
        var e = host.Find("Spinner")!.Transform.EulerAngles;
        Assert.Equal(30, e.Y, 2);
        // Clockwise lowers Z: 90 degrees a second for one second goes from 0 to -90, which reads
        // as 270. The starting yaw of 30 must survive the spin.
        Assert.Equal(270, e.Z, 1);
        // Tipped by 90 degrees, it turns about its own up axis, which stays put, by 60 degrees a second.
        Assert.True(Vector3.Distance(up0, turner.Up) < 1e-4f);
        Assert.Equal(60, VectorMath.Angle(forward0, turner.Forward), 0);
    }

    [Fact]
    public void FlipTexture_reverses_the_winding_of_its_own_copy_only()
    {
        using var host = HeadlessHost.WithScene(scene =>
        {
            var quad = scene.Create("Backdrop");
            quad.Add(new MeshRenderer { Mesh = Mesh.Quad });
            quad.Add(new FlipTexture());
        });
        host.Step();
        var mesh = host.Get<MeshRenderer>("Backdrop").Mesh;
        // Mesh.Quad is shared by all that draw a quad, so the component has to give its renderer a
        // mesh of its own before reversing anything.
        Assert.NotSame(Mesh.Quad, mesh);
        // Reversing the whole index list turns 0,1,2, 0,2,3 into 3,2,0, 2,1,0: the same two
        // triangles in the other order, each wound the other way.
        Assert.Equal(Mesh.Quad.Triangles.ToArray().Reverse(), mesh.Triangles.ToArray());
        Assert.Equal([0, 1, 2, 0, 2, 3], Mesh.Quad.Triangles.ToArray());
    }

    [Fact]
    public void LabelScript_UnderwaterCamScript_and_planeScript_place_copy_and_size()
    {
        using var host = HeadlessHost.WithScene(scene =>
        {
            var ar = scene.Create("ARCamera");
            // The Underwater camera is given no field of view of its own, so finding 47 there
            // shows that it was copied from this one.
            var arCam = ar.Add(new Camera { FieldOfView = 47 });
            var ortho = scene.Create("Backdrop Camera");
            // A decoy: it is orthographic but not the main camera. Sizing the plane from it would
            // give 2 * 3 = 6 instead of the 2 * 5 = 10 expected below.
            ortho.Add(new Camera { IsMain = false, Orthographic = true, OrthographicSize = 3 });
            var under = scene.Create("Underwater");
            under.Add(new Camera { IsMain = false });
            under.Add(new UnderwaterCamScript { ARCam = arCam });
            scene.Create("Label").Add(new LabelScript { height = 100 });
            scene.Create("Plane").Add(new planeScript());
            scene.Create("Chart").Add(new comparisonImageScript());
        });
        host.Step();
        Assert.True(VectorMath.Approximately(new Vector3(0.4f, 0.78f, -0.1f), host.Find("Label")!.Transform.LocalPosition));
        Assert.Equal(47, host.Get<Camera>("Underwater").FieldOfView);
        // The main camera is the AR camera here, with the default orthographic size of 5.
        Assert.Equal(new Vector3(10, 10, 0.1f), host.Find("Plane")!.Transform.LocalScale);
    }

    [Fact]
    public void The_duck_replays_its_idle_clip_and_says_so()
    {
        using var host = HeadlessHost.WithScene(scene => Animals.Duck(scene, "Duck", Vector3.Zero));
        host.Step();
        Assert.True(host.Get<AnimationPlayer>("Duck").IsPlayingClip(duckanimscript.IdleClip));
        Assert.Equal(1, host.LogCapture.Count("anim repeated"));
        host.Run(5f);
        // The clip was started once in the first frame, and two more replays fit into the 5 s that
        // follow.
        Assert.Equal(3, host.LogCapture.Count("anim repeated"));
    }

    [Fact]
    public void The_rabbits_idle_state_picks_a_random_variation_each_time_it_is_entered()
    {
        using var host = HeadlessHost.WithScene(scene => Animals.Rabbit(scene, "Rabbit", Vector3.Zero));
        var anim = host.Get<Animator>("Rabbit");
        var picked = new HashSet<int>();
        // The condition also does the sampling: each time it is evaluated it notes the current
        // pick, until 40 entries are logged or the limit of 200 ends the run.
        host.RunUntil(() =>
        {
            picked.Add(anim.GetInteger("random"));
            return host.LogCapture.Count("enter!") >= 40;
        }, 200);
        // Tells a run that reached 40 entries from one that was cut off by the limit. With even
        // odds, 40 draws would miss one of the four values only about once in 25,000 runs.
        Assert.True(host.LogCapture.Count("enter!") >= 40);
        Assert.Equal([0, 1, 2, 3], picked.Order());
    }

    [Fact]
    public void Weasel_keys_switch_their_parameter_on_and_the_named_others_off_later_rows_winning()
    {
        using var host = HeadlessHost.WithScene(scene => Animals.WeaselModel(scene, "Weasel", Vector3.Zero));
        host.Step();
        var anim = host.Get<Animator>("Weasel");
        var input = host.Runtime.Input;
        input.FeedKey(Key.S, true);
        host.Step();
        Assert.True(anim.GetBool("walk"));
        input.FeedKey(Key.S, false);
        // W ("up", switches "walk" off) and the up arrow ("jump", switches "up" off) together: the later row wins.
        input.FeedKey(Key.W, true);
        input.FeedKey(Key.Up, true);
        host.Step();
        // Both rows apply in the same frame. W's row sets "up" and clears "walk", then the arrow's
        // row sets "jump" and clears "up"; in the opposite order "up" would remain on.
        Assert.True(anim.GetBool("jump"));
        Assert.False(anim.GetBool("up"));
        Assert.False(anim.GetBool("walk"));
        input.FeedKey(Key.W, false);
        input.FeedKey(Key.Up, false);
        input.FeedKey(Key.Keypad6, true);
        // Two steps, so that the animator has a frame to enter the state after the key has set its
        // parameter.
        host.Step(2);
        Assert.True(anim.GetBool("die"));
        Assert.Equal("die", anim.CurrentStateName);
        input.FeedKey(Key.Keypad6, false);
        input.FeedKey(Key.Keypad4, true);
        host.Step(2);
        // Nothing ever sets "die" back.
        Assert.True(anim.GetBool("die"));
        Assert.True(anim.GetBool("idle"));
        Assert.Equal("die", anim.CurrentStateName);
    }
}

/// <summary>
/// Covers a component that decides in its first frame, from the runInDemoMode setting, whether its
/// target stays visible.
/// </summary>
public sealed class ShowInDemoModeTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Outside_demo_mode_the_target_is_hidden_once_and_a_later_switch_changes_nothing(bool demo, bool shown)
    {
        using var host = HeadlessHost.WithScene(scene =>
        {
            // Has to be set while the scene is built, because the component reads it when it
            // starts.
            scene.Runtime.GlobalSettings.runInDemoMode = demo;
            var sign = scene.Create("DemoSign");
            // The component sits on an object of its own, so hiding the sign does not switch the
            // component off with it.
            scene.Create("Switch").Add(new ShowInDemoMode { hideOrShowThis = sign });
        });
        host.Step();
        Assert.Equal(demo, host.Get<ShowInDemoMode>("Switch").isInDemoMode);
        Assert.Equal(shown, host.Find("DemoSign")!.ActiveSelf);
        // Flips the setting after the decision. A component that checked it every frame would now
        // hide or show the sign within the second that follows.
        host.Settings.runInDemoMode = !demo;
        host.Run(1);
        Assert.Equal(shown, host.Find("DemoSign")!.ActiveSelf);
    }
}
