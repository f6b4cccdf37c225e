/*
 * Builds small scenes in a headless host, steps them by hand and compares the recorded "tag:phase"
 * strings with the exact order expected. The recording behaviours of a scene write to one shared
 * list, so an entry's place in it shows when its behaviour ticked relative to the others. Tests
 * clear that list just before the frames they judge, after the steps that create the scene and put
 * behaviours to sleep. The last test counts ticks in plain fields instead, because it measures
 * allocations and a growing list would spoil the figure.
 */
namespace Velmoran.Engine.Tests;

/// <summary>
/// The ticks walk only live behaviours, kept in the order they were added however often they are hidden, shown,
/// disabled or enabled; one shown during a tick by a behaviour before it still ticks in that phase.
/// </summary>
public class TickListTests
{
    /// <summary>Shows or enables its target in its frame tick of one frame.</summary>
    private sealed class Waker : Behaviour
    {
        public required List<string> Calls { get; init; }
        public required string Tag { get; init; }
        public long OnFrameNumber;
        /// <summary>
        /// A function rather than an object, because the target may be created after the waker; it
        /// is resolved when the tick runs.
        /// </summary>
        public Func<SceneObject>? Show;
        public Func<Behaviour>? Enable;
        protected override void OnFrame()
        {
            Calls.Add(Tag + ":frame");
            // The tag is recorded before this check, so the waker appears in the list in other
            // frames too, while the wake happens in one.
            if (Clock.FrameCount != OnFrameNumber) return;
            Show?.Invoke().SetActive(true);
            if (Enable?.Invoke() is { } b) b.Enabled = true;
        }
        protected override void OnLateFrame() => Calls.Add(Tag + ":late");
    }

    private static List<string> Ticks(List<string> calls) => calls.Where(c => c.EndsWith(":frame")).ToList();

    /// <summary>
    /// "disable" has no case of its own in Sleep and falls to the default branch, so a new name
    /// added here without a case would also act as a disable.
    /// </summary>
    public static TheoryData<string> Sleeps => new() { "hide", "hide parent", "disable" };

    [Theory]
    [MemberData(nameof(Sleeps))]
    public void A_behaviour_that_sleeps_and_wakes_ticks_again_in_its_place(string how)
    {
        var calls = new List<string>();
        Recorder? b = null;
        using var host = HeadlessHost.WithScene(s =>
        {
            s.Create("A").Add(new Recorder { Calls = calls, Tag = "a" });
            // B sits under P so that "hide parent" can put it to sleep through its ancestor while
            // its own active flag stays untouched.
            b = s.Create("P").CreateChild("B").Add(new Recorder { Calls = calls, Tag = "b" });
            s.Create("C").Add(new Recorder { Calls = calls, Tag = "c" });
        });
        host.Step();
        void Sleep(bool asleep)
        {
            switch (how)
            {
                case "hide": b!.Owner.SetActive(!asleep); break;
                case "hide parent": host.Find("P")!.SetActive(!asleep); break;
                default: b!.Enabled = !asleep; break;
            }
        }
        Sleep(true);
        calls.Clear();
        host.Step(2);
        // Two frames give two entries each for a and c, and none for b.
        Assert.Equal(["a:frame", "c:frame", "a:frame", "c:frame"], Ticks(calls));
        Sleep(false);
        calls.Clear();
        host.Step();
        // b must return between a and c; a list that appended woken behaviours would give a, c, b.
        Assert.Equal(["a:frame", "b:frame", "c:frame"], Ticks(calls));
        // Asleep and awake again between two frames: nothing is lost or doubled.
        Sleep(true);
        Sleep(false);
        calls.Clear();
        host.Step();
        Assert.Equal(["a:frame", "b:frame", "c:frame"], Ticks(calls));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_woken_during_a_tick_ticks_in_that_phase_when_it_comes_after_the_waker(bool byEnabling)
    {
        var calls = new List<string>();
        Recorder? early = null, late = null;
        using var host = HeadlessHost.WithScene(s =>
        {
            early = s.Create("Early").Add(new Recorder { Calls = calls, Tag = "early" });
            // Frame 3 is the third Step below: the first creates the scene with all awake, the
            // second runs with early and late asleep, and the third performs the wake.
            var waker = s.Create("Waker").Add(new Waker { Calls = calls, Tag = "waker", OnFrameNumber = 3 });
            late = s.Create("Late").Add(new Recorder { Calls = calls, Tag = "late" });
            if (byEnabling) { waker.Enable = () => late!; waker.Show = null; }
            else waker.Show = () => late!.Owner;
            // The one before the waker is woken too: it has had its turn, so its frame tick waits for the next frame.
            s.Create("Second").Add(new Waker { Calls = calls, Tag = "second", OnFrameNumber = 3, Show = byEnabling ? null : () => early!.Owner, Enable = byEnabling ? () => early! : null });
        });
        host.Step();
        if (byEnabling) { late!.Enabled = false; early!.Enabled = false; }
        else { late!.Owner.SetActive(false); early!.Owner.SetActive(false); }
        host.Step();
        calls.Clear();
        host.Step();
        // early has no frame entry because second wakes it after its turn, yet it leads the late
        // phase, which starts afterwards. late follows the waker, so it gets both phases in the
        // same frame.
        Assert.Equal(["waker:frame", "late:frame", "second:frame", "early:late", "waker:late", "late:late", "second:late"],
            calls.Where(c => !c.EndsWith("physics")));
        calls.Clear();
        host.Step();
        Assert.Equal(["early:frame", "waker:frame", "late:frame", "second:frame"], Ticks(calls));
    }

    /// <summary>
    /// Records its call before throwing, so the list proves that the creation step was reached.
    /// </summary>
    private sealed class FailsOnCreate : Behaviour
    {
        public required List<string> Calls { get; init; }
        protected override void OnCreate()
        {
            Calls.Add("bad:create");
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void A_creation_step_that_fails_with_failures_passed_up_leaves_the_others_waiting_in_order()
    {
        var calls = new List<string>();
        using var host = HeadlessHost.WithScene(s =>
        {
            s.Create("A").Add(new Recorder { Calls = calls, Tag = "a" });
            var hidden = s.Create("Hidden");
            hidden.Add(new Recorder { Calls = calls, Tag = "h" });
            // Hidden before the first step, so its recorder is still waiting for creation when Bad
            // fails, though it was added before Bad.
            hidden.SetActive(false);
            s.Create("Bad").Add(new FailsOnCreate { Calls = calls });
            s.Create("C").Add(new Recorder { Calls = calls, Tag = "c" });
            s.Create("D").Add(new Recorder { Calls = calls, Tag = "d" });
        });
        // The exception comes out of Step itself and cuts the creation pass short: a is done, bad
        // has failed, c and d have not been reached.
        Assert.Throws<BehaviourFailureException>(() => host.Step());
        Assert.Equal(["a:create", "bad:create"], calls.Where(c => c.EndsWith(":create")));
        calls.Clear();
        host.Find("Hidden")!.SetActive(true);
        host.Step();
        // h comes first because it was added before c and d. Neither a nor bad appears again, so a
        // finished or failed creation is not repeated.
        Assert.Equal(["h:create", "c:create", "d:create"], calls.Where(c => c.EndsWith(":create")));
        Assert.Equal(["a:frame", "h:frame", "c:frame", "d:frame"], Ticks(calls));
    }

    /// <summary>
    /// These two count in a field and use no list, so their own ticks allocate nothing during the
    /// measurement.
    /// </summary>
    private sealed class FrameOnly : Behaviour { public int Frames; protected override void OnFrame() => Frames++; }
    private sealed class LateOnly : Behaviour { public int Lates; protected override void OnLateFrame() => Lates++; }

    /// <summary>Disables or enables its target every frame, so the tick lists change in every frame.</summary>
    private sealed class Blinker : Behaviour
    {
        public Behaviour? Target;
        /// <summary>
        /// Flips the target during the late phase, the same phase the target ticks in, so the
        /// change lands while that phase is being walked. Target must be set before the first
        /// frame.
        /// </summary>
        protected override void OnLateFrame() => Target!.Enabled = !Target.Enabled;
    }

    [Fact]
    public void Tick_lists_of_very_different_lengths_change_every_frame_without_allocating()
    {
        using var host = HeadlessHost.WithScene(s =>
        {
            for (int i = 0; i < 2000; i++) s.Create("F" + i).Add<FrameOnly>();
            var target = s.Create("Target").Add<LateOnly>();
            s.Create("Blinker").Add(new Blinker { Target = target });
        });
        // Ten warm-up frames let creation and first-time work finish before the byte count is
        // taken. The counter covers the current thread, the one that calls Step.
        host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 10 + 20 steps give 30 ticks, so the frame that creates the behaviour already ticks it.
        Assert.Equal(30, host.Find("F0")!.Get<FrameOnly>()!.Frames);
    }
}
