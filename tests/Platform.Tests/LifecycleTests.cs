/*
 * Pins down the order in which components are created, started and stepped per frame. Probes write
 * their steps into a log shared with the test, which runs frames by hand and compares the whole
 * text, so a missing, extra or misplaced step fails. Logs are cleared between phases so that each
 * comparison covers one phase. Helper components act from within a step, by activating objects,
 * adding components or throwing, to test changes made while the loop is running.
 */
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>When creation, start and per-frame steps run, for a scene load and for objects activated later.</summary>
public class LifecycleTests
{
    [Fact]
    public void Scene_load_creates_everything_in_hierarchy_order_after_the_build_and_starts_it_next_frame()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w =>
        {
            // Built out of hierarchy order: C is created after B but hangs under A, and B is then moved last.
            var a = w.CreateObject("A");
            a.Add(new Probe(log, "A"));
            var b = w.CreateObject("B");
            b.Add(new Probe(log, "B"));
            var d = w.CreateObject("D");
            d.Add(new Probe(log, "D"));
            var c = w.CreateObject("C", a);
            c.Add(new Probe(log, "C1"));
            c.Add(new Probe(log, "C2"));
            b.MoveLastAmongSiblings();
            // Marks the end of the build callback. Creation steps must follow it, so a component
            // may rely on the finished scene when it is created.
            log.Add("built");
        });

        Assert.Equal("built, A.create, C1.create, C2.create, D.create, B.create", log.ToString());

        log.Clear();
        host.RunFrame();
        // All starts come before the first per-frame step, so no component sees another in a frame
        // before that one has started.
        Assert.Equal("A.start, C1.start, C2.start, D.start, B.start, A.frame, C1.frame, C2.frame, D.frame, B.frame", log.ToString());

        log.Clear();
        host.RunFrame();
        Assert.Equal("A.frame, C1.frame, C2.frame, D.frame, B.frame", log.ToString());
    }

    [Fact]
    public void Many_components_on_one_object_are_created_in_the_order_they_were_added()
    {
        // Enough components that a sort which is not stable would scramble those of one object.
        var log = new StepLog();
        TestScenes.Load(w =>
        {
            var first = w.CreateObject("First");
            for (var i = 0; i < 40; i++)
                first.Add(new Probe(log, "f" + i));
            var second = w.CreateObject("Second");
            for (var i = 0; i < 40; i++)
                second.Add(new Probe(log, "s" + i));
        });

        var expected = Enumerable.Range(0, 40).Select(i => $"f{i}.create").Concat(Enumerable.Range(0, 40).Select(i => $"s{i}.create"));
        // Compares the whole sequence, so components swapped within an object fail just as objects
        // swapped with each other do.
        Assert.Equal(expected, log.Entries);
    }

    [Fact]
    public void An_object_inactive_at_load_is_created_inside_Activate_and_a_call_after_it_lands_between_creation_and_start()
    {
        var log = new StepLog();
        // Captured by the switcher's callback before it has a value. That works because the
        // callback runs in a later frame, after the build has assigned it.
        Probe? late = null;
        var host = TestScenes.Load(w =>
        {
            var switcher = w.CreateObject("Switch");
            switcher.Add(new Switcher(log, () =>
            {
                var o = w.Find("Late")!;
                o.Activate();
                log.Add("activated");
                late!.Poke();
            }));
            var lateObject = w.CreateObject("Late");
            late = lateObject.Add(new Probe(log, "Late"));
            lateObject.CreateChild("Child").Add(new Probe(log, "Child"));
            var sleeping = lateObject.CreateChild("Sleeping");
            sleeping.Add(new Probe(log, "Sleeping"));
            // Inactive in its own right, so activating the parent must not wake it, unlike Child,
            // which only waits for the parent.
            sleeping.Deactivate();
            lateObject.Deactivate();
        });
        // The first of the switcher's two frames. Late must still be uncreated after it.
        host.RunFrame();
        Assert.DoesNotContain("Late.create", log.Entries);

        log.Clear();
        host.RunFrame(); // the switcher acts in its second per-frame step
        // Both creations come before "activated", so they happen inside the call. Late stands
        // after the switcher in the hierarchy and still gets neither start nor per-frame step in
        // this frame.
        Assert.Equal("switch.frame, Late.create, Child.create, activated, Late.poke", log.ToString());

        log.Clear();
        host.RunFrame();
        // The late objects start before any per-frame step of this frame, the switcher's included,
        // just as after a scene load.
        Assert.Equal("Late.start, Child.start, switch.frame, Late.frame, Child.frame", log.ToString());
        Assert.DoesNotContain(log.Entries, e => e.StartsWith("Sleeping", StringComparison.Ordinal));
    }

    [Fact]
    public void Reactivation_runs_no_second_creation_or_start_and_an_inactive_object_gets_no_per_frame_steps()
    {
        var log = new StepLog();
        // The probe sits on a child while the parent is switched, so being inactive has to reach
        // down the hierarchy.
        var host = TestScenes.Load(w => w.CreateObject("P").CreateChild("Q").Add(new Probe(log, "Q")));
        host.RunFrames(2);
        var parent = host.World.Find("P")!;

        log.Clear();
        parent.Deactivate();
        host.RunFrames(3);
        Assert.Empty(log.Entries);

        parent.Activate();
        host.RunFrames(2);
        // Neither create nor start appears again: both belong to the component's life, not to each
        // activation.
        Assert.Equal("Q.frame, Q.frame", log.ToString());
    }

    [Fact]
    public void An_object_deactivated_before_its_first_frame_starts_when_it_is_next_active()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w => w.CreateObject("P").Add(new Probe(log, "P")));
        var p = host.World.Find("P")!;
        // The object was active during the load, so it has been created, but it is switched off
        // before any frame could start it. The start has to stay pending.
        p.Deactivate();
        host.RunFrames(2);
        Assert.Equal("P.create", log.ToString());

        p.Activate();
        host.RunFrame();
        Assert.Equal("P.create, P.start, P.frame", log.ToString());
    }

    [Fact]
    public void Per_frame_steps_follow_the_hierarchy_as_it_is_now()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w =>
        {
            var root = w.CreateObject("Root");
            root.CreateChild("A").Add(new Probe(log, "A"));
            root.CreateChild("B").Add(new Probe(log, "B"));
            w.CreateObject("Z").Add(new Probe(log, "Z"));
        });
        // Uses up the starts, so that the later text holds per-frame steps only.
        host.RunFrame();

        // Reorders on two levels: A goes behind B under Root, then Root goes behind Z, which gives
        // Z, B, A.
        host.World.Find("Root/A")!.MoveLastAmongSiblings();
        host.World.Find("Root")!.MoveLastAmongSiblings();
        log.Clear();
        host.RunFrame();
        Assert.Equal("Z.frame, B.frame, A.frame", log.ToString());
    }

    [Fact]
    public void Components_and_objects_added_by_a_creation_step_are_created_at_once_and_started_next_frame()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w => w.CreateObject("Maker").Add(new Maker(log)));
        // The added component and the child's component are created within the maker's own
        // creation step, before loading returns.
        Assert.Equal("maker.create, extra.create, made.create", log.ToString());

        log.Clear();
        host.RunFrame();
        Assert.Equal("maker.start, extra.start, made.start, maker.frame, extra.frame, made.frame", log.ToString());
    }

    [Fact]
    public void A_copy_whose_creation_step_adds_components_and_children_is_created_whole()
    {
        var log = new StepLog();
        var host = TestScenes.Load(_ => { });
        var template = host.World.CreateTemplate("Template");
        // Adding the component to a template must not run its creation step; the log later shows a
        // single run, the copy's.
        template.Add(new Maker(log));

        var copy = host.World.Copy(template);

        Assert.Equal("maker.create, extra.create, made.create", log.ToString());
        // Two, because the maker is itself a probe and adds one more. A third would mean that the
        // additions were made twice.
        Assert.Equal(2, copy.Components.Count(c => c is Probe));
        Assert.Single(copy.Children);
    }

    [Fact]
    public void A_component_lives_on_one_object()
    {
        var host = TestScenes.Load(w =>
        {
            w.CreateObject("A").Add(new Probe(new StepLog(), "p"));
            w.CreateObject("B");
        });
        var probe = host.World.Find("A")!.Require<Probe>();

        // The refused call must leave both sides untouched: B gains nothing and the probe still
        // belongs to A.
        Assert.Throws<InvalidOperationException>(() => host.World.Find("B")!.Add(probe));
        Assert.Null(host.World.Find("B")!.Get<Probe>());
        Assert.Same(host.World.Find("A"), probe.Object);
    }

    /// <summary>
    /// Each name must equal a text the thrower passes to its check, otherwise nothing would throw.
    /// </summary>
    public static TheoryData<string> FailingSteps => ["create", "start", "frame", "destroyed"];

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_step_that_throws_is_logged_as_an_error_and_the_loop_goes_on(string failingStep)
    {
        var log = new StepLog();
        var host = TestScenes.Load(w =>
        {
            w.CreateObject("Bad").Add(new Thrower(log, failingStep));
            w.CreateObject("Good").Add(new Probe(log, "good"));
        });
        host.RunFrames(3);
        // Destroyed after three frames so that the last step runs too. The fourth frame shows that
        // the loop survives a failure there, and explains why the good probe counts 4 and the bad
        // one at most 3.
        host.World.Find("Bad")!.Destroy();
        host.RunFrame();

        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // A per-frame step fails in each of the three frames it gets; the others fail once.
        Assert.Equal(failingStep == "frame" ? 3 : 1, errors.Count);
        // The log entry has to name the exception type, the object and the message, so that a
        // fault can be traced to its source.
        Assert.All(errors, error =>
        {
            Assert.Contains("InvalidOperationException", error, StringComparison.Ordinal);
            Assert.Contains("'Bad'", error, StringComparison.Ordinal);
            Assert.Contains("boom in " + failingStep, error, StringComparison.Ordinal);
        });
        Assert.Equal(4, log.Entries.Count(e => e == "good.frame"));
        // The thrower's other steps still ran (a fault in one step does not end the component).
        Assert.Equal(failingStep == "frame" ? 0 : 3, log.Entries.Count(e => e == "bad.frame"));
    }

    /// <summary>
    /// Throws in the one step it was given and passes quietly through the others. The overrides do
    /// not call the base, so the line written in the per-frame step is the trace of the steps that
    /// survived.
    /// </summary>
    private sealed class Thrower(StepLog log, string failingStep) : Probe(log, "bad")
    {
        protected override void OnCreate() => Fail("create");

        protected override void OnStart() => Fail("start");

        protected override void OnFrame()
        {
            // Must come before the log entry: a failing step then leaves no line, which is why the
            // test expects 0 of them in that case.
            Fail("frame");
            Log.Add("bad.frame");
        }

        protected override void OnDestroyed() => Fail("destroyed");

        private void Fail(string step)
        {
            if (step == failingStep)
                throw new InvalidOperationException("boom in " + step);
        }
    }

    /// <summary>Does something in its second per-frame step.</summary>
    private sealed class Switcher(StepLog log, Action act) : Component
    {
        private int _frames;

        protected override void OnFrame()
        {
            log.Add("switch.frame");
            // Incremented before the comparison, so the action runs once, in the second step, and
            // not again in later frames.
            if (++_frames == 2)
                act();
        }
    }

    /// <summary>Adds a component to its object and makes a child with a component, in its creation step.</summary>
    private sealed class Maker(StepLog log) : Probe(log, "maker")
    {
        protected override void OnCreate()
        {
            // Logs the maker's own creation first; the expected order, maker then extra then made,
            // depends on this call preceding the additions.
            base.OnCreate();
            Object.Add(new Probe(Log, "extra"));
            Object.CreateChild("Made").Add(new Probe(Log, "made"));
        }
    }
}
