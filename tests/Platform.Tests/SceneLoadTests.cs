/*
 * Checks when a scene change takes effect, which objects outlive it, and what remains when the
 * scene is unknown or its builder throws. Components and one builder write to a shared StepLog, so
 * a single string comparison proves the order of steps across objects. Loader asks for a load from
 * inside a running frame, while Ticker records frame numbers to show that a sequence keeps its
 * rhythm through a load.
 */
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>A single-mode scene load takes effect at the end of the frame that asked for it.</summary>
public class SceneLoadTests
{
    [Fact]
    public void The_load_happens_at_the_end_of_the_frame_survivors_stay_and_the_new_scene_starts_next_frame()
    {
        var log = new StepLog();
        var host = new HeadlessHost();
        var w = host.World;
        w.RegisterScene("Splash", sw =>
        {
            sw.CreateObject("Continue").Add(new Loader(log));
            sw.CreateObject("Later").Add(new Probe(log, "later"));
            var queue = sw.CreateObject("AppMainThreadDispatcher");
            queue.SurvivesLoads = true;
            queue.Add(new Probe(log, "queue"));
            queue.CreateChild("Helper").Add(new Probe(log, "helper"));
            var marked = sw.CreateObject("Splash Root").CreateChild("MarkedChild");
            marked.SurvivesLoads = true; // only roots survive; a marked child goes with its root
        });
        w.RegisterScene("Gameplay", gw =>
        {
            gw.CreateObject("Board").Add(new Probe(log, "board"));
            log.Add("gameplay built");
        });
        host.LoadScene("Splash");
        host.RunFrame();
        // Taken before the load, so that the same instances can be checked after it: the queue by
        // identity, the helper and the later object by whether they still exist.
        var queue = w.Find("AppMainThreadDispatcher")!;
        var helper = w.Find("AppMainThreadDispatcher/Helper")!;
        var later = w.Find("Later")!;

        log.Clear();
        host.RunFrame(); // the loader asks for the load in its second per-frame step

        // The request only schedules the load: the remaining objects finish their frame first.
        // Then the old scene is destroyed, the new builder runs to its end, and only after that do
        // the built components get their creation step. Loader's own destruction leaves no entry
        // because it overrides that step with nothing.
        Assert.Equal(
            "loader.frame, load asked, later.frame, queue.frame, helper.frame, later.destroyed, gameplay built, board.create",
            log.ToString());
        Assert.Equal("Gameplay", w.SceneName);
        Assert.False(later.Exists);
        Assert.Null(w.Find("Splash Root"));
        Assert.Same(queue, w.Find("AppMainThreadDispatcher"));
        Assert.True(helper.Exists);
        Assert.Equal(["AppMainThreadDispatcher", "Board"], w.Roots.Select(r => r.Name));

        log.Clear();
        host.RunFrame();
        // The new component's start comes before the per-frame steps of the survivors too, and
        // survivors step ahead of the new scene's objects.
        Assert.Equal("board.start, queue.frame, helper.frame, board.frame", log.ToString());
    }

    [Fact]
    public void A_survivor_keeps_its_timed_sequence_across_the_load()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var ticks = new List<long>();
        w.RegisterScene("A", aw =>
        {
            var keeper = aw.CreateObject("Keeper");
            keeper.SurvivesLoads = true;
            keeper.Add(new Ticker(ticks));
        });
        w.RegisterScene("B", _ => { });
        host.LoadScene("A");
        host.RunFrame();
        w.LoadScene("B");
        host.RunFrames(30);

        // Frame 1 starts the sequence, the load happens in frame 2, and 30 more frames end at 31.
        // A wait of 10/60 second is ten frames, so a restarted or dropped sequence would break the
        // spacing of ten.
        Assert.Equal([1, 11, 21, 31], ticks);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_keeps_the_current_one()
    {
        var host = TestScenes.Load(w => w.CreateObject("Still Here"));
        host.World.LoadScene("Nowhere");
        host.RunFrame();

        Assert.NotNull(host.World.Find("Still Here"));
        Assert.Equal("Test", host.World.SceneName);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Nowhere\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_builder_that_fails_is_logged_and_what_it_built_is_still_created()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w =>
        {
            w.CreateObject("Made").Add(new Probe(log, "made"));
            throw new InvalidOperationException("the builder broke");
        });

        // Loading returns normally despite the exception, and the creation step has already run
        // before any frame; start waits for the first one.
        Assert.Equal("made.create", log.ToString());
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("the builder broke", StringComparison.Ordinal));
        host.RunFrame();
        Assert.Equal("made.create, made.start, made.frame", log.ToString());
    }

    /// <summary>
    /// Silences every step but the per-frame one, so the log shows just the frame in which the load
    /// is asked for.
    /// </summary>
    private sealed class Loader(StepLog log) : Probe(log, "loader")
    {
        private int _frames;

        protected override void OnStart() { }

        protected override void OnFrame()
        {
            base.OnFrame();
            // Equality, not a minimum, makes the request happen once. Waiting for the second frame
            // means that the starts of the first scene are already over.
            if (++_frames == 2)
            {
                World.LoadScene("Gameplay");
                Log.Add("load asked");
            }
        }

        protected override void OnDestroyed() { }

        protected override void OnCreate() { }
    }

    private sealed class Ticker(List<long> ticks) : Component
    {
        protected override void OnStart() => StartSequence(Run());

        private IEnumerator<Wait> Run()
        {
            while (true)
            {
                ticks.Add(World.Frame);
                yield return 10f / 60f;
            }
        }
    }
}
