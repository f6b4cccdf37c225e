/*
 * Pins down the order of work within a frame and the rules for tasks, scene changes, messages and
 * failing behaviours. Small behaviours append a tag, often with the frame number, to a list the
 * test owns; a headless host steps frames on demand, and the list or the captured log is compared
 * afterwards. Since frames advance only through the host's Step and Run, frame numbers can be
 * worked out exactly from the clock's step. Tests that expect a failure to be logged build the
 * host without ThrowOnFailure.
 */
using System.Collections;

namespace Velmoran.Engine.Tests;

public class FrameLoopTests
{
    private sealed class Sequencer : Behaviour
    {
        public required List<string> Calls { get; init; }
        /// <summary>
        /// Half a second is 30 frames at 60 per second. The wait starts at the end of frame 2,
        /// which gives frame 32.
        /// </summary>
        private readonly WaitSeconds _half = new(0.5f);

        protected override void OnCreate()
        {
            Calls.Add("create");
            // The task runs up to its first yield before the first frame tick, which is why
            // task-start@1 stands ahead of frame@1.
            StartTask(Flow());
            // Invoke finds its target by this name, so the operation is registered first.
            Operation("Later", () => Calls.Add($"delayed@{Runtime.Clock.FrameCount}"));
            Invoke("Later", 0.1f);
        }

        protected override void OnFrame() => Calls.Add($"frame@{Runtime.Clock.FrameCount}");
        protected override void OnLateFrame() => Calls.Add($"late@{Runtime.Clock.FrameCount}");

        private IEnumerator Flow()
        {
            Calls.Add($"task-start@{Runtime.Clock.FrameCount}");
            yield return Wait.NextFrame;
            Calls.Add($"task-next@{Runtime.Clock.FrameCount}");
            yield return Wait.EndOfFrame;
            Calls.Add($"task-eof@{Runtime.Clock.FrameCount}");
            yield return _half;
            Calls.Add($"task-half@{Runtime.Clock.FrameCount}");
        }
    }

    [Fact]
    public void Frame_order_runs_creation_ticks_tasks_late_and_end_of_frame_in_turn()
    {
        var calls = new List<string>();
        using var host = HeadlessHost.WithScene(s => s.Create("A").Add(new Sequencer { Calls = calls }));
        host.Step(2);
        // A task waiting for the next frame resumes after the frame ticks and before the late
        // ticks; one waiting for the end of the frame resumes after the late ticks.
        Assert.Equal(new[]
        {
            "create", "task-start@1", "frame@1", "late@1",
            "frame@2", "task-next@2", "late@2", "task-eof@2",
        }, calls);
        // Adds about 60 frames, enough to pass frame 32. Every frame adds entries of its own, so
        // the list is searched from here on and not compared whole.
        host.Run(1f);
        // 0.1 s at 60 frames per second is due in frame 7; half a second after frame 2 is frame 32.
        Assert.Contains("delayed@7", calls);
        Assert.Contains("task-half@32", calls);
    }

    /// <summary>Records each step of one armed frame, with what the step can see of the steps before it.</summary>
    private sealed class FramePhases : Behaviour, IFrameRenderer
    {
        public required List<string> Calls { get; init; }
        /// <summary>
        /// Keeps the warm-up frame out of the list; entries from this behaviour start with the
        /// frame after Arm.
        /// </summary>
        private bool _armed;

        /// <summary>Makes the next frame hold one of everything: a creation, a due call, an end-of-frame task, a scene change.</summary>
        public void Arm()
        {
            _armed = true;
            // Created between frames, so its creation falls inside the next frame, ahead of the
            // frame ticks.
            Owner.Scene.Create("Late comer").Add(new Recorder { Calls = Calls, Tag = "new" });
            Operation("Due", () => Calls.Add("delayed"));
            // A delay of zero still waits for the frame's turn for due calls, after the frame
            // ticks, and does not run at once.
            Invoke("Due", 0f);
            StartTask(EndOfFrame());
        }

        // A touch fed before the frame is visible to the physics tick only if input came first.
        protected override void OnPhysics() { if (_armed) Calls.Add($"physics(touches={Runtime.Input.AllTouches.Count})"); }
        protected override void OnFrame() { if (_armed) Calls.Add("frame"); }
        /// <summary>
        /// Both requests are made late in the frame on purpose. The scene change must wait until
        /// rendering and end-of-frame tasks are over, and the changed preference must still be
        /// unflushed when the new scene opens.
        /// </summary>
        protected override void OnLateFrame()
        {
            if (!_armed) return;
            Calls.Add("late");
            Runtime.Preferences.SetInt("changed", 1);
            Runtime.LoadScene("Next");
        }

        public void Render(Runtime runtime) { if (_armed) Calls.Add("render"); }

        private IEnumerator EndOfFrame() { yield return Wait.EndOfFrame; Calls.Add("end-of-frame"); }
    }

    [Fact]
    public void One_frame_runs_every_step_in_the_documented_order()
    {
        var calls = new List<string>();
        // Built outside the scene callback so the test can arm it and also install the same object
        // as renderer.
        var phases = new FramePhases { Calls = calls };
        // Frames of 0.025 s hold one 0.02 s physics step each.
        using var host = new HeadlessHost(new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, Clock = new VirtualClock(0.025f) });
        host.Runtime.SceneDirectory.Register("Test", s => s.Create("A").Add(phases));
        host.Runtime.SceneDirectory.Register("Next", _ => { });
        // The first frame uses up this behaviour's creation. It leaves 0.005 s of physics time, so
        // the armed frame has 0.030 s and still runs a single step.
        host.Open("Test").Step();
        host.Runtime.Renderer = phases;
        // Attached after "Test" is open, so only the change to "Next" is recorded.
        host.Runtime.SceneOpened += s => calls.Add($"scene {s.Name} (preferences unflushed={host.Runtime.Preferences.IsChanged})");

        // Everything from here to the step happens between frames, so the single step has to
        // handle it all.
        phases.Arm();
        host.Runtime.Post(() => calls.Add("posted"));
        host.Runtime.Input.FeedTouch(0, new System.Numerics.Vector2(-100, -100));
        host.Step();

        // The late comer's own physics entries are filtered out, so the list does not depend on
        // whether it gets a step in its first frame.
        Assert.Equal(new[]
        {
            "posted", "physics(touches=1)", "new:create", "frame", "new:frame", "delayed", "late", "new:late", "render",
            "end-of-frame", "new:destroy", "scene Next (preferences unflushed=True)",
        }, calls.Where(c => c != "new:physics"));
        // Unflushed when the scene opened and clean now: the flush comes after the scene change,
        // within the same step.
        Assert.False(host.Runtime.Preferences.IsChanged);
    }

    [Fact]
    public void Physics_ticks_at_a_fixed_step()
    {
        var calls = new List<string>();
        using var host = HeadlessHost.WithScene(s => s.Create("A").Add(new Recorder { Calls = calls }));
        host.Run(1f); // 60 frames of 1/60 s
        // One second over steps of 0.02 s is 50. Rounding in the summed frame times can leave the
        // last step just short, so 49 passes too.
        Assert.InRange(calls.Count(c => c == "r:physics"), 49, 50);
        // Where physics stands in the frame is checked by the whole-frame order test above.
    }

    /// <summary>
    /// A stalled frame (the longest the clock counts, a quarter second, holds 12 physics steps) runs at most 8, and
    /// what it could not run is dropped, so the frame after it runs its own steps only.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 8, 1)]
    [InlineData(0.1f, 5, 1)]
    [InlineData(0.17f, 8, 1)]
    [InlineData(0.15f, 7, 1)]
    public void A_long_frame_runs_at_most_8_physics_steps_and_leaves_no_debt(float stall, int stepsInStall, int stepsAfter)
    {
        // Warm-up frames exactly one physics step long leave practically no time over, so the
        // stalled frame is counted from a known start.
        var clock = new VirtualClock(Runtime.PhysicsStep);
        var calls = new List<string>();
        using var host = HeadlessHost.WithScene(s => s.Create("A").Add(new Recorder { Calls = calls }),
            new RuntimeOptions { ThrowOnFailure = true, SynchronousWrites = true, Clock = clock });
        host.Step(2);
        // Sets the length of the coming frame and clears the list, so the result counts the steps
        // of that frame alone.
        int Steps(float frame)
        {
            clock.Step = frame;
            calls.Clear();
            host.Step();
            return calls.Count(c => c == "r:physics");
        }
        // The stalled frame runs first because tuple elements are evaluated left to right. For
        // 0.15 s, 7 steps use 0.14 and leave 0.01; the next 0.02 makes 0.03, one step. For 0.25 s,
        // 12 steps would fit, 8 run, and the other 4 must not appear in the next frame.
        Assert.Equal((stepsInStall, stepsAfter), (Steps(stall), Steps(Runtime.PhysicsStep)));
    }

    private sealed class Looper : Behaviour
    {
        public int Count;
        protected override void OnCreate() => StartTask(Loop());
        /// <summary>
        /// Never ends by itself, so a count that stands still means the engine stopped the task.
        /// </summary>
        private IEnumerator Loop() { while (true) { Count++; yield return Wait.NextFrame; } }
    }

    private sealed class Yielder : Behaviour
    {
        public required object? Yielded { get; init; }
        public int Steps;
        protected override void OnCreate() => StartTask(Run());
        /// <summary>
        /// Steps is 1 when the task stops at the yield and 2 when it goes on past it.
        /// </summary>
        private IEnumerator Run() { Steps++; yield return Yielded; Steps++; }
    }

    /// <summary>
    /// The columns are a label for the failure message, the yielded value, the Steps count
    /// expected, and whether a log line is expected.
    /// </summary>
    public static TheoryData<string, object?, int, bool> Yields => new()
    {
        { "null is the next frame", null, 2, false },
        { "the next frame", Wait.NextFrame, 2, false },
        { "a number is no wait", 42, 1, true },
        { "a text is no wait", "soon", 1, true },
    };

    [Theory]
    [MemberData(nameof(Yields))]
    public void A_task_goes_on_after_a_wait_and_stops_with_a_line_after_anything_else(string what, object? yielded, int steps, bool logged)
    {
        using var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = true });
        host.Runtime.SceneDirectory.Register("Test", s => s.Create("A").Add(new Yielder { Yielded = yielded }));
        host.Open("Test").Step(3);
        Assert.True(steps == host.Get<Yielder>("A").Steps, what);
        Assert.Equal(logged, host.LogCapture.Contains("which is no wait"));
        // Holds for tasks that ran to their end and for tasks stopped over a bad yield: neither
        // stays in the list.
        Assert.Equal(0, host.Runtime.Tasks.Count);
    }

    [Fact]
    public void Tasks_end_when_their_object_is_hidden_or_destroyed()
    {
        using var host = HeadlessHost.WithScene(s => { s.Create("A").Add<Looper>(); s.Create("B").Add<Looper>(); });
        host.Step(3);
        var a = host.Get<Looper>("A");
        var b = host.Get<Looper>("B");
        host.Find("A")!.SetActive(false);
        host.Find("B")!.Destroy();
        // Read after the hiding and the destroying, with no frame between, so any later growth is
        // a task that outlived its object.
        int ca = a.Count, cb = b.Count;
        host.Step(5);
        Assert.Equal(ca, a.Count);
        Assert.Equal(cb, b.Count);
        Assert.Equal(0, host.Runtime.Tasks.Count);
        Assert.Null(host.Find("B"));
    }

    [Fact]
    public void A_hidden_object_is_created_when_shown_and_only_live_behaviours_tick()
    {
        var calls = new List<string>();
        using var host = HeadlessHost.WithScene(s =>
        {
            var parent = s.Create("P");
            parent.CreateChild("C").Add(new Recorder { Calls = calls, Tag = "c" });
            // Hiding the parent before the first frame keeps the child from being created at all,
            // not just from ticking.
            parent.SetActive(false);
        });
        host.Step(3);
        Assert.Empty(calls);
        host.Find("P")!.SetActive(true);
        host.Step();
        // Physics entries are left out because a frame of 1/60 s is shorter than a physics step
        // and may or may not contain one.
        Assert.Equal(new[] { "c:create", "c:frame", "c:late" }, calls.Where(c => !c.EndsWith("physics", StringComparison.Ordinal)));
    }

    private sealed class Switcher : Behaviour
    {
        public required string Target { get; init; }
        public bool Async { get; init; }
        public SceneLoad? Load;
        protected override void OnFrame()
        {
            // Asks in frame 2 alone; without this check the request would be repeated each frame
            // while the old scene lives.
            if (Clock.FrameCount != 2) return;
            // Activation is held back in the same tick as the request, before the load has a
            // chance to finish and switch scenes.
            if (Async) { Load = Runtime.LoadSceneAsync(Target); Load!.AllowActivation = false; }
            else Runtime.LoadScene(Target);
        }
        /// <summary>
        /// This line in the log shows that the old scene still gets its late tick after the change
        /// was requested.
        /// </summary>
        protected override void OnLateFrame() { if (Clock.FrameCount == 2) Log.Info("still in old scene at late tick"); }
    }

    [Fact]
    public void Synchronous_scene_switch_takes_effect_at_end_of_frame()
    {
        var calls = new List<string>();
        using var host = HeadlessHost.WithScene(s => s.Create("A").Add(new Switcher { Target = "Next" }));
        // Registered after the first scene is open, which is early enough: the name is looked up
        // when the switcher asks in frame 2.
        host.Runtime.SceneDirectory.Register("Next", s => s.Create("N").Add(new Recorder { Calls = calls, Tag = "n" }));
        host.Step(2);
        Assert.True(host.LogCapture.Contains("still in old scene at late tick"));
        Assert.Equal("Next", host.Scene!.Name);
        Assert.Empty(calls); // built, not yet ticked
        host.Step();
        Assert.Equal("n:create", calls[0]);
    }

    [Fact]
    public void Asynchronous_load_waits_for_activation_and_is_done_after_it()
    {
        using var host = HeadlessHost.WithScene(s => s.Create("A").Add(new Switcher { Target = "Next", Async = true }));
        host.Runtime.SceneDirectory.Register("Next", s => s.Create("N"));
        var switcher = host.Get<Switcher>("A");
        host.Step(5);
        Assert.Equal("Test", host.Scene!.Name);
        // Progress stays at 0.9 while activation is withheld, so code that waits for IsDone before
        // allowing activation would wait for ever.
        Assert.Equal(0.9f, switcher.Load!.Progress);
        Assert.False(switcher.Load.IsDone);
        var load = switcher.Load;
        load.AllowActivation = true;
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal("Next", host.Scene!.Name);
    }

    [Fact]
    public void Work_after_the_frame_sees_its_scene_change_and_saved_preferences_and_what_it_adds_waits_a_frame()
    {
        var seen = new List<string>();
        using var host = HeadlessHost.WithScene(s => s.Create("A").Add(new Switcher { Target = "Next" }));
        host.Runtime.SceneDirectory.Register("Next", s => s.Create("N"));
        var runtime = host.Runtime;
        runtime.Preferences.SetString("k", "v");
        // The outer callback runs at the end of frame 1. The one it adds runs at the end of frame
        // 2, not in the same round, and so meets the new scene.
        runtime.AfterFrame(() =>
        {
            seen.Add($"{runtime.Scene!.Name}@{runtime.Clock.FrameCount} changed={runtime.Preferences.IsChanged}");
            // The switcher asks for "Next" in frame 2: seen open at that frame's end.
            runtime.AfterFrame(() => seen.Add($"{runtime.Scene!.Name}@{runtime.Clock.FrameCount}"));
        });
        // The third frame would reveal a callback that runs more than once.
        host.Step(3);
        Assert.Equal(["Test@1 changed=False", "Next@2"], seen);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_changes_nothing()
    {
        using var host = HeadlessHost.WithScene(s => s.Create("A"));
        host.Runtime.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("Test", host.Scene!.Name);
        Assert.True(host.LogCapture.Contains("Scene 'Nowhere' is not known"));
    }

    private sealed class Thrower : Behaviour
    {
        public int Ticks;
        /// <summary>
        /// Counts before throwing, so Ticks is the number of attempts, including the failed one.
        /// </summary>
        protected override void OnFrame() { Ticks++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_failing_behaviour_is_logged_once_with_its_path_dropped_from_the_ticks_and_the_frame_goes_on()
    {
        var calls = new List<string>();
        var host = new HeadlessHost(new RuntimeOptions { SynchronousWrites = true });
        host.Runtime.SceneDirectory.Register("T", s =>
        {
            s.Create("Root").CreateChild("Bad").Add<Thrower>();
            s.Create("Good").Add(new Recorder { Calls = calls });
        });
        host.Open("T").Step(600);
        // The failing behaviour comes earlier in the scene, yet this one misses none of its 600
        // ticks, the failing frame included.
        Assert.Equal(600, calls.Count(c => c == "r:frame"));
        // Once, with its path; then the behaviour is out of the ticks instead of failing every frame.
        Assert.Equal("Root/Bad: Thrower failed in frame tick (its ticks stop): InvalidOperationException: boom", Assert.Single(host.LogCapture.Errors).Text);
        Assert.Equal(1, host.Get<Thrower>("Root/Bad").Ticks);
        Assert.True(host.Get<Thrower>("Root/Bad").HasFailedTick);
        host.Dispose();
    }

    [Fact]
    public void Messages_reach_only_registered_operations()
    {
        string? got = null;
        using var host = HeadlessHost.WithScene(s => s.Create("Receiver").Add(new OperationOwner { OnMessage = a => got = a }));
        host.Step();
        Assert.True(host.Find("Receiver")!.SendMessage("Hello", "world"));
        Assert.Equal("world", got);
        // ToString exists on every object but was not registered as an operation, so a message
        // cannot reach a method just by its C# name.
        Assert.False(host.Find("Receiver")!.SendMessage("ToString"));
    }

    private sealed class OperationOwner : Behaviour
    {
        public required Action<string?> OnMessage { get; init; }
        protected override void OnCreate() => Operation("Hello", OnMessage);
    }

    [Fact]
    public void Pause_and_resume_reach_live_behaviours()
    {
        var calls = new List<string>();
        using var host = HeadlessHost.WithScene(s => s.Create("A").Add(new Recorder { Calls = calls }));
        // Brings the recorder to life first; the pause and resume calls then reach it without
        // another frame.
        host.Step();
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        Assert.Contains("r:pause", calls);
        Assert.Contains("r:resume", calls);
    }
}
