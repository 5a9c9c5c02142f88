/*
 * Runs iterator routines as timed sequences on a component and checks when their steps run and how
 * they end. Most tests call Load for an owner under a parent, start one or more of the routines at
 * the bottom, advance the host by a chosen number of frames, and compare the list of strings the
 * routines wrote. Since a frame is 1/60 s, a wait is checked as a frame count. The finally blocks
 * in some routines show that an ended sequence is disposed and not merely forgotten.
 */
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Timed sequences on the manual clock (1/60 s per frame).</summary>
public class TimedSequenceTests
{
    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var (host, owner) = Load();
        var steps = new List<string>();

        owner.StartSequence(Steps(steps, "a", 1f, "b"));
        steps.Add("after start call");
        // The 1 s wait takes 60 frames; the 61st is a spare.
        host.RunFrames(61);

        Assert.Equal(["a", "after start call", "b"], steps);
    }

    /// <summary>
    /// Seconds to wait, and frames until the resume: the smallest whole number of frames that
    /// covers the wait, but at least one. So 0.01 s fits in one frame of about 0.0167 s, 0.02 s
    /// needs two, and zero or negative waits still resume in the next frame.
    /// </summary>
    public static TheoryData<float, int> Waits => new()
    {
        { 2f, 120 },
        { 0.5f, 30 },
        { 0.2f, 12 },   // 0.2f is a little above 0.2: it must not cost an extra frame
        { 0.1f, 6 },
        { 0.7f, 42 },
        { 1f / 60f, 1 },
        { 0.01f, 1 },
        { 0.02f, 2 },
        { 0f, 1 },
        { -1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_resumes_in_the_first_frame_whose_time_reaches_its_end(float seconds, int framesLater)
    {
        var (host, owner) = Load();
        host.RunFrames(7); // start mid-run, not at time zero
        var startFrame = host.World.Frame;
        var resumedIn = -1L;

        owner.StartSequence(Resume(seconds, () => resumedIn = host.World.Frame));
        // Stops one frame short to prove that the sequence does not resume early; the single frame
        // after it proves that it is not late.
        host.RunFrames(framesLater - 1);
        Assert.Equal(-1L, resumedIn);
        host.RunFrame();
        Assert.Equal(startFrame + framesLater, resumedIn);
    }

    [Fact]
    public void A_sequence_started_inside_a_frame_step_resumes_after_its_wait_not_in_the_same_frame()
    {
        var frames = new List<long>();
        var host = TestScenes.Load(w => w.CreateObject("S").Add(new StartsInFrame(frames)));
        host.RunFrames(5);

        // Started in frame 1's per-frame step; a zero wait resumes in frame 2, the 0.05 s wait 3 frames after that.
        Assert.Equal([1, 2, 5], frames);
    }

    [Fact]
    public void Several_sequences_run_side_by_side_and_one_started_inside_another_runs_its_first_step_at_once()
    {
        var (host, owner) = Load();
        var steps = new List<string>();

        owner.StartSequence(Steps(steps, "slow0", 0.5f, "slow1"));
        owner.StartSequence(Outer(owner, steps));
        host.RunFrames(60);

        // The first three entries come from the start calls. Then, in frames after the start:
        // outer1 at 15 (0.25 s), slow1 at 30 (0.5 s), inner1 at 36 (0.6 s) and outer2 at 45 (0.25
        // + 0.5 s).
        Assert.Equal(["slow0", "outer0", "inner0", "outer1", "slow1", "inner1", "outer2"], steps);
    }

    [Fact]
    public void A_routine_started_again_while_it_runs_is_refused_and_the_running_one_goes_on()
    {
        var (host, owner) = Load();
        var steps = new List<string>();
        var reentrant = new Reentrant(owner, steps);

        // Running the first step makes the routine try to start itself, which is the first
        // refusal; the call from outside below is the second. That gives the two logged errors.
        var first = owner.StartSequence(reentrant.Routine);
        Assert.True(first.IsRunning);
        var again = owner.StartSequence(reentrant.Routine);
        host.RunFrames(2);

        Assert.False(again.IsRunning);
        Assert.Equal(["step0", "inner start refused: True", "step1"], steps);
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("already running", StringComparison.Ordinal)));
    }

    public static TheoryData<string> Enders => ["deactivate self", "deactivate parent", "destroy", "stop"];

    [Theory]
    [MemberData(nameof(Enders))]
    public void Ending_the_owner_ends_its_sequences_without_their_remaining_steps(string how)
    {
        var (host, owner) = Load();
        var steps = new List<string>();
        var seq = owner.StartSequence(WithFinally(steps));
        // Ten frames into a wait of 30, so the sequence is suspended inside its try block when it
        // is ended.
        host.RunFrames(10);

        switch (how)
        {
            case "deactivate self":
                owner.Object.Deactivate();
                break;
            case "deactivate parent":
                owner.Object.Parent!.Deactivate();
                break;
            case "destroy":
                owner.Object.Destroy();
                break;
            default:
                owner.StopSequences();
                break;
        }
        Assert.False(seq.IsRunning);
        if (how.StartsWith("deactivate", StringComparison.Ordinal))
        {
            // Activating both objects covers either kind of deactivation and shows that a sequence
            // ended this way is not revived.
            owner.Object.Parent!.Activate();
            owner.Object.Activate();
        }
        host.RunFrames(120);

        // "finally" appears without "second": the routine was disposed while suspended, which runs
        // its finally block but not the code after the wait.
        Assert.Equal(["first", "finally"], steps);
    }

    [Fact]
    public void A_step_that_deactivates_its_own_object_finishes_that_step_and_never_resumes()
    {
        var (host, owner) = Load();
        var steps = new List<string>();
        owner.StartSequence(SelfDeactivating(owner, steps));
        host.RunFrames(3);
        owner.Object.Activate();
        host.RunFrames(3);

        Assert.Equal(["before", "after deactivate, same step", "finally"], steps);
        Assert.Equal(0, TestScenes.ErrorCount(host));
    }

    [Fact]
    public void A_sequence_started_on_an_inactive_object_never_runs()
    {
        var (host, owner) = Load();
        owner.Object.Deactivate();
        var steps = new List<string>();

        var seq = owner.StartSequence(Steps(steps, "a", 0f, "b"));
        // Activating the owner later does not start the refused sequence: even its first step,
        // which normally runs inside the start call, is missing.
        owner.Object.Activate();
        host.RunFrames(3);

        Assert.False(seq.IsRunning);
        Assert.Empty(steps);
    }

    [Fact]
    public void A_step_that_throws_ends_its_sequence_with_an_error_and_the_others_go_on()
    {
        var (host, owner) = Load();
        var steps = new List<string>();
        owner.StartSequence(Throwing(steps));
        // Its wait of 6 frames outlasts the 3 frames after which the other routine throws, so
        // "ok1" can only appear if the failure left this sequence running.
        owner.StartSequence(Steps(steps, "ok0", 0.1f, "ok1"));
        host.RunFrames(30);

        Assert.Equal(["t0", "ok0", "ok1"], steps);
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("timed sequence", error.Message, StringComparison.Ordinal);
        Assert.Contains("broken step", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns a host that has run one frame, and a component on Parent/Owner to start sequences
    /// from. The extra parent level lets a test deactivate the owner indirectly.
    /// </summary>
    private static (HeadlessHost, Component) Load()
    {
        var host = TestScenes.Load(w => w.CreateObject("Parent").CreateChild("Owner").Add(new Probe(new StepLog(), "owner")));
        host.RunFrame();
        return (host, host.World.Find("Parent/Owner")!.Require<Probe>());
    }

    private static IEnumerator<Wait> Steps(List<string> steps, string first, float wait, string second)
    {
        steps.Add(first);
        yield return wait;
        steps.Add(second);
    }

    private static IEnumerator<Wait> Resume(float seconds, Action resumed)
    {
        yield return seconds;
        resumed();
    }

    private static IEnumerator<Wait> Outer(Component owner, List<string> steps)
    {
        steps.Add("outer0");
        owner.StartSequence(Steps(steps, "inner0", 0.6f, "inner1"));
        yield return 0.25f;
        steps.Add("outer1");
        yield return 0.5f;
        steps.Add("outer2");
    }

    private static IEnumerator<Wait> WithFinally(List<string> steps)
    {
        try
        {
            steps.Add("first");
            yield return 0.5f;
            steps.Add("second");
        }
        finally
        {
            steps.Add("finally");
        }
    }

    private static IEnumerator<Wait> SelfDeactivating(Component owner, List<string> steps)
    {
        try
        {
            steps.Add("before");
            yield return 0f;
            owner.Object.Deactivate();
            steps.Add("after deactivate, same step");
            // The object is already inactive here. The step was allowed to run up to this yield,
            // and then the sequence ends instead of waiting.
            yield return 0f;
            steps.Add("never");
        }
        finally
        {
            steps.Add("finally");
        }
    }

    private static IEnumerator<Wait> Throwing(List<string> steps)
    {
        steps.Add("t0");
        yield return 0.05f;
        throw new InvalidOperationException("broken step");
    }

    /// <summary>A routine that tries to start itself again from inside its own step.</summary>
    private sealed class Reentrant
    {
        public Reentrant(Component owner, List<string> steps)
        {
            // An iterator's body does not run until it is first advanced, so Routine is already
            // assigned when Run reads it.
            Routine = Run(owner, steps);
        }

        public IEnumerator<Wait> Routine { get; }

        private IEnumerator<Wait> Run(Component owner, List<string> steps)
        {
            steps.Add("step0");
            var inner = owner.StartSequence(Routine);
            steps.Add("inner start refused: " + !inner.IsRunning);
            yield return 0f;
            steps.Add("step1");
        }
    }

    private sealed class StartsInFrame(List<long> frames) : Component
    {
        private bool _started;

        protected override void OnFrame()
        {
            // OnFrame runs every frame; without this guard each frame would start another sequence
            // and add more entries to the list.
            if (_started)
                return;
            _started = true;
            StartSequence(Run());
        }

        private IEnumerator<Wait> Run()
        {
            frames.Add(World.Frame);
            yield return 0f;
            frames.Add(World.Frame);
            yield return 0.05f;
            frames.Add(World.Frame);
        }
    }
}
