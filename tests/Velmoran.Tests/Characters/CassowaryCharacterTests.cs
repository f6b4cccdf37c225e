/*
 * Checks how a cassowary starts, roams, turns back towards home, jumps and changes animation
 * state, in a headless scene that holds the bird and an ARCamera. Each test builds that scene with
 * BirdScene and steps one frame before it reads the bird, so that the component has started. From
 * there a test drives the animator directly, calls the bird's own methods, or lets host time run
 * its roaming loop. Where root motion would disturb a position the test has set, the animator is
 * switched off. The "out of bounds! " log message is the sign that a return home has begun.
 */
using System.Numerics;
using Velmoran.Characters;

namespace Velmoran.Tests.Characters;

public class CassowaryCharacterTests
{
    private static HeadlessHost BirdScene(out Func<CassowaryCharacter> bird, Vector3? start = null)
    {
        // A lambda may not assign an out parameter, so the scene builder stores the bird in this
        // local, and the function handed out reads it only when called.
        CassowaryCharacter? made = null;
        var host = HeadlessHost.WithScene(scene =>
        {
            var cam = scene.Create("ARCamera");
            cam.Transform.Position = new Vector3(0, 1, 0);
            cam.Add(new Camera());
            made = Birds.Cassowary(scene, "Cassowary", start ?? Vector3.Zero);
        });
        bird = () => made!;
        return host;
    }

    [Fact]
    public void Creation_takes_home_keeps_state_when_hidden_and_the_animation_moves_it()
    {
        using var host = BirdScene(out var bird, new Vector3(3, 0, 4));
        host.Step();
        var b = bird();
        Assert.True(VectorMath.Approximately(new Vector3(3, 0, 4), b.initialPosition));
        Assert.NotNull(b.cassowaryAnimator);
        Assert.True(b.cassowaryAnimator!.KeepStateOnDisable);
        Assert.Equal("ARCamera", b.arCamera!.Name);

        b.Move(0.2f, 0);
        host.Run(1f);
        // The range is wide because this only proves that the animation carries the bird along;
        // the exact speed is checked in the next test.
        float moved = Vector3.Distance(new Vector3(3, 0, 4), b.Transform.LocalPosition);
        Assert.InRange(moved, 0.2f, 2f);
        Assert.True(b.cassowaryAnimator.GetBool("IsGrounded"));
    }

    [Fact]
    public void Forward_and_turn_become_root_motion()
    {
        using var host = BirdScene(out var bird);
        host.Step();
        var b = bird();
        var anim = b.cassowaryAnimator!;
        // A pending Eat trigger could take the animator out of Locomotion during the advance and
        // spoil the measured walk.
        anim.ResetTrigger("Eat");
        anim.Play("Locomotion");
        anim.SetFloat("Forward", 0.2f);
        anim.SetFloat("Turn", 0);
        float yaw0 = b.Transform.EulerAngles.Y;
        var before = b.Transform.Position;
        var ahead = b.Transform.Forward;
        // Advancing the animator alone, without a host step, keeps the roaming loop from choosing
        // another Forward or Turn in between.
        anim.Advance(1f);
        // Straight ahead at one metre a second, no turn.
        Assert.True(VectorMath.Approximately(before + ahead * 0.2f * Birds.WalkSpeedAtFullForward, b.Transform.Position));
        Assert.Equal(yaw0, b.Transform.EulerAngles.Y, 3);
        anim.SetFloat("Forward", 0);
        anim.SetFloat("Turn", -1f);
        anim.Advance(0.5f);
        // A negative Turn lowers the yaw, here by half a second's worth of the full rate. From a
        // yaw of 0 the result would be below zero, so it is wrapped into the 0 to 360 range before
        // comparing.
        Assert.Equal(VectorMath.Wrap360(yaw0 - 0.5f * Birds.TurnRateAtFullTurn), b.Transform.EulerAngles.Y, 2);
    }

    /// <summary>
    /// The limit itself still counts as home: at exactly 10 nothing happens, at 10.5 the bird turns
    /// back.
    /// </summary>
    [Theory]
    [InlineData(10.5f, true)]
    [InlineData(10f, false)]
    public void A_bird_beyond_its_home_area_turns_back_at_the_next_roaming_step(float distance, bool turns)
    {
        using var host = BirdScene(out var bird);
        host.Step();
        var b = bird();
        // Freeze the animation so only the roaming loop acts on the bird.
        b.cassowaryAnimator!.Enabled = false;
        b.Transform.LocalPosition = new Vector3(distance, 0, 0);
        host.LogCapture.Clear();
        // Roaming steps come about 1.5 s apart, so 1.55 s takes in one of them, with 0.05 s to
        // spare for frame rounding.
        host.Run(1.55f);
        Assert.Equal(turns, host.LogCapture.Contains("out of bounds! "));
        if (!turns) return;
        Assert.True(b.isBusy);
        Assert.Equal(0.3f, b.cassowaryAnimator.GetFloat("Forward"));
        Assert.Equal(-1f, b.cassowaryAnimator.GetFloat("Turn"));
        // 1.5 s later the return walk, 2 s after that the slow walk, and free again.
        host.Run(1.5f);
        Assert.Equal(0.2f, b.cassowaryAnimator.GetFloat("Forward"));
        Assert.Equal(0f, b.cassowaryAnimator.GetFloat("Turn"));
        Assert.True(b.isBusy);
        host.Run(2f);
        Assert.False(b.isBusy);
        // Still one message after about 5 s: the roaming steps that fell due during the return
        // started no second one.
        Assert.Equal(1, host.LogCapture.Count("out of bounds! "));
    }

    [Fact]
    public void While_busy_no_move_is_chosen_and_no_second_return_starts()
    {
        using var host = BirdScene(out var bird);
        host.Step();
        var b = bird();
        b.cassowaryAnimator!.Enabled = false;
        b.Transform.LocalPosition = new Vector3(20, 0, 0);
        host.LogCapture.Clear();
        host.Run(1.55f);
        Assert.Equal(1, host.LogCapture.Count("out of bounds! "));
        // The next roaming step falls inside the way home: nothing changes.
        host.Run(1.5f);
        // About 3.05 s have passed. The return began near 1.5 s and takes 1.5 + 2 = 3.5 s, so the
        // bird stays busy until about 5 s.
        Assert.Equal(1, host.LogCapture.Count("out of bounds! "));
        Assert.True(b.isBusy);
    }

    [Fact]
    public void The_bird_walking_away_comes_back_into_its_home_area()
    {
        using var host = BirdScene(out var bird);
        host.Step();
        var b = bird();
        // Put it out of its area, then let it roam for ten minutes: it comes back in and never wanders far.
        b.Transform.LocalPosition = new Vector3(0, 0, 11);
        float farthest = 0;
        bool cameBack = false;
        for (int i = 0; i < 60 * 600; i++)
        {
            host.Step();
            float d = b.Transform.LocalPosition.Length();
            farthest = MathF.Max(farthest, d);
            // Once true it stays true, so the bird may wander out again later without failing the
            // test.
            cameBack |= d < b.movementArea;
        }
        Assert.True(host.LogCapture.Contains("out of bounds! "));
        Assert.True(cameBack, $"farthest {farthest}, now {b.Transform.LocalPosition}");
        // A return only starts at a roaming step and the bird walks on while it turns, so it may
        // overshoot its area; 2.5 times the area is the bound.
        Assert.InRange(farthest, 0, 2.5f * b.movementArea);
    }

    [Fact]
    public void StartARAnimation_with_a_distance_places_the_bird_ahead_at_its_own_height_but_keeps_home()
    {
        using var host = BirdScene(out var bird, new Vector3(0, 0.5f, 0));
        host.Step();
        var b = bird();
        b.cassowaryAnimator!.Enabled = false;
        var cam = host.Find("ARCamera")!.Transform;
        cam.Rotation = VectorMath.FromEuler(0, 90, 0); // facing east
        b.StartARAnimation(15);
        // The camera looks along +X, so 15 ahead gives X = 15. Y stays at the bird's 0.5 and does
        // not take the camera's 1.
        Assert.True(VectorMath.Approximately(new Vector3(15, 0.5f, 0), b.Transform.Position));
        Assert.True(VectorMath.Approximately(new Vector3(0, 0.5f, 0), b.initialPosition));
        host.LogCapture.Clear();
        host.Run(1.55f);
        // Home did not move with the bird, so it now stands 15 away, beyond the limit of 10, and
        // the next roaming step sends it back.
        Assert.True(host.LogCapture.Contains("out of bounds! "));
    }

    [Fact]
    public void Jump_needs_the_grounded_scene_setting()
    {
        using var host = BirdScene(out var bird);
        host.Step();
        var b = bird();
        b.Jump();
        Assert.False(b.jumpUp);
        Assert.False(b.cassowaryAnimator!.IsTriggerSet("Jump"));
        // This flag belongs to the component and is separate from the animator's "IsGrounded"
        // bool; it is the one Jump looks at.
        b.IsGrounded = true;
        b.Jump();
        Assert.True(b.jumpUp);
        Assert.True(b.cassowaryAnimator.IsTriggerSet("Jump"));
    }

    [Fact]
    public void Triggers_play_their_states_and_return_to_walking()
    {
        using var host = BirdScene(out var bird);
        host.Step();
        var b = bird();
        var anim = b.cassowaryAnimator!;
        Assert.Equal("Locomotion", anim.CurrentStateName);
        anim.ResetTrigger("Eat");
        b.SitDown();
        host.Step();
        Assert.Equal("Sitting", anim.CurrentStateName);
        // Sitting holds until StandUp is called, whereas the StandUp state below ends by itself
        // and leads back to Locomotion within a second.
        host.Run(2);
        Assert.Equal("Sitting", anim.CurrentStateName);
        b.StandUp();
        host.Step();
        Assert.Equal("StandUp", anim.CurrentStateName);
        host.Run(1);
        Assert.Equal("Locomotion", anim.CurrentStateName);
        b.Death();
        host.Step();
        Assert.Equal("Dead", anim.CurrentStateName);
        b.Rebirth();
        host.Step();
        Assert.Equal("Rebirth", anim.CurrentStateName);
    }

    [Fact]
    public void MoveStop_stops_and_the_manual_requests_are_remembered()
    {
        using var host = BirdScene(out var bird);
        host.Step();
        var b = bird();
        // Gives Forward a value other than zero first, so that the final zero must come from
        // MoveStop.
        b.Move(0.2f, 0.5f);
        b.MoveForward();
        Assert.Equal("forward", b.moving);
        b.MoveBack();
        Assert.Equal("back", b.moving);
        b.MoveStop();
        Assert.Equal("stop", b.moving);
        Assert.Equal(0f, b.cassowaryAnimator!.GetFloat("Forward"));
    }
}
