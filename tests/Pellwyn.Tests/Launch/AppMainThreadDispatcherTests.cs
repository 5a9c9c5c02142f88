/*
 * Checks the queue that carries actions to the main thread: RunOnMainThread stores an action, and
 * the host's next frame runs it. Most tests queue named actions, run frames and compare the list
 * _ran with the expected order. The dispatcher is a component on a scene object that the first
 * call creates and that survives scene loads, so the tests also cover loading, duplicates,
 * destruction and a call made while a scene is being built. The last test queues from several
 * threads at once.
 */
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;

namespace Pellwyn.Tests.Launch;

[Collection("GameStatics")]
public sealed class AppMainThreadDispatcherTests : LaunchStatics
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the host and the list start out
    /// fresh every time, while the dispatcher's static Instance does not belong to the instance.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ran = [];

    public AppMainThreadDispatcherTests()
    {
        // The scenes hold objects with different names, so a test can tell by name whether the old
        // scene is gone.
        _host.World.RegisterScene("First", w => w.CreateObject("Thing"));
        _host.World.RegisterScene("Second", w => w.CreateObject("Other Thing"));
        _host.LoadScene("First");
    }

    private World World => _host.World;

    private void Queue(string name) => AppMainThreadDispatcher.RunOnMainThread(World, () => _ran.Add(name));

    [Fact]
    public void Actions_run_at_the_next_drain_in_queue_order_and_never_inside_the_call()
    {
        Queue("A");
        Queue("B");
        Queue("C");
        Assert.Empty(_ran);

        _host.RunFrame();
        Assert.Equal(["A", "B", "C"], _ran);

        // A second frame with nothing new queued must leave the list alone, which shows that a
        // drained action does not run twice.
        _host.RunFrame();
        Assert.Equal(["A", "B", "C"], _ran);
    }

    [Fact]
    public void The_first_call_creates_one_dispatcher_object_that_survives_loads()
    {
        Queue("A");
        var holder = World.Find(AppMainThreadDispatcher.ObjectName);
        Assert.NotNull(holder);
        Assert.True(holder.SurvivesLoads);
        Queue("B");
        Assert.Single(World.Roots, r => r.Name == AppMainThreadDispatcher.ObjectName);
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_at_the_following_drain()
    {
        AppMainThreadDispatcher.RunOnMainThread(World, () =>
        {
            _ran.Add("outer");
            Queue("inner");
        });

        // A drain handles just the batch that was there when it began, so an action that keeps
        // queueing itself cannot hold up a frame without end.
        _host.RunFrame();
        Assert.Equal(["outer"], _ran);
        _host.RunFrame();
        Assert.Equal(["outer", "inner"], _ran);
    }

    [Fact]
    public void A_failing_action_is_logged_with_its_exception_and_the_rest_of_its_batch_still_runs()
    {
        // The failing action sits between two good ones, so the test sees that the one after it
        // still runs.
        Queue("A");
        AppMainThreadDispatcher.RunOnMainThread(World, () => throw new InvalidOperationException("B broke"));
        Queue("C");

        _host.RunFrame();
        Assert.Equal(["A", "C"], _ran);
        var error = Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("InvalidOperationException", error.Message, StringComparison.Ordinal);
        Assert.Contains("B broke", error.Message, StringComparison.Ordinal);

        // The failure must not disable the dispatcher either: an action queued later runs at the
        // next frame.
        Queue("D");
        _host.RunFrame();
        Assert.Equal(["A", "C", "D"], _ran);
    }

    [Fact]
    public void Actions_queued_before_a_single_mode_load_still_run_after_it()
    {
        // The splash pattern: an action asks for the load and the next step is queued from inside it.
        AppMainThreadDispatcher.RunOnMainThread(World, () =>
        {
            World.LoadScene("Second");
            Queue("after the load");
        });
        // The object is remembered before the load, so the check below can tell survival from
        // being created again under the same name.
        var holder = World.Find(AppMainThreadDispatcher.ObjectName);

        _host.RunFrame();
        Assert.Equal("Second", World.SceneName);
        Assert.Null(World.Find("Thing"));
        Assert.Same(holder, World.Find(AppMainThreadDispatcher.ObjectName));
        Assert.True(holder!.Exists);
        // The load is complete within this frame, but the step queued beside it waits for the next
        // one.
        Assert.Empty(_ran);

        _host.RunFrame();
        Assert.Equal(["after the load"], _ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_dispatcher_removes_its_own_object_and_the_first_keeps_the_queue(bool carriedByLoadedScene)
    {
        // Queueing first makes sure that a registered dispatcher with a waiting action exists
        // before the second one appears.
        Queue("before");
        var first = AppMainThreadDispatcher.Instance;
        SceneObject second;
        if (carriedByLoadedScene)
        {
            SceneObject? carried = null;
            World.RegisterScene("With Dispatcher", w =>
            {
                carried = w.CreateObject("Scene Dispatcher");
                carried.Add<AppMainThreadDispatcher>();
            });
            // In this case the second dispatcher is built as part of a scene; in the other it is
            // added to the running world.
            World.LoadSceneNow("With Dispatcher");
            second = carried!;
        }
        else
        {
            second = World.CreateObject("Another Dispatcher");
            second.Add<AppMainThreadDispatcher>();
        }
        Queue("after");

        // The duplicate is gone before any frame runs, and both actions, queued before and after
        // its arrival, end up with the first dispatcher.
        Assert.False(second.Exists);
        Assert.Same(first, AppMainThreadDispatcher.Instance);
        _host.RunFrame();
        Assert.Equal(["before", "after"], _ran);
    }

    [Fact]
    public void A_dispatcher_queued_to_while_its_scene_is_built_registers_itself_and_drains()
    {
        // Creation steps run after the whole scene is built, so the component already stored as the
        // registered one must not mistake itself for a duplicate.
        World.RegisterScene("Queues While Building", w =>
        {
            w.CreateObject("Builder Thing");
            AppMainThreadDispatcher.RunOnMainThread(w, () => _ran.Add("queued while building"));
        });
        World.LoadSceneNow("Queues While Building");

        var holder = World.Find(AppMainThreadDispatcher.ObjectName);
        Assert.NotNull(holder);
        Assert.True(holder.Exists);
        _host.RunFrame();
        Assert.Equal(["queued while building"], _ran);
    }

    [Fact]
    public void After_its_object_is_destroyed_the_next_call_makes_a_fresh_dispatcher_and_the_old_queue_is_dropped()
    {
        Queue("stranded");
        var old = World.Find(AppMainThreadDispatcher.ObjectName)!;
        // No frame runs between this and the next call, so the call itself has to notice that the
        // registered dispatcher is gone.
        old.Destroy();

        Queue("fresh");
        var fresh = World.Find(AppMainThreadDispatcher.ObjectName);
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);

        _host.RunFrame();
        Assert.Equal(["fresh"], _ran);
    }

    [Fact]
    public void Actions_from_other_threads_all_run_on_the_main_thread_in_each_threads_order()
    {
        const int Threads = 4;
        const int PerThread = 500;
        var mainThread = Environment.CurrentManagedThreadId;
        // Touched only by the actions, which must all run on this thread.
        var seen = new List<(int Producer, int Index, int Thread)>();
        // The dispatcher is created here, so the producers find it in place. This action writes to
        // _ran and does not disturb the count in seen.
        Queue("create the dispatcher from the main thread");
        _host.RunFrame();

        // The gate holds the producers until all have been started, so that their calls overlap.
        using var go = new ManualResetEventSlim();
        var producers = Enumerable.Range(0, Threads).Select(p => new Thread(() =>
        {
            go.Wait();
            for (var i = 0; i < PerThread; i++)
            {
                // The loop variable is shared by all lambdas made in the loop. Without this copy
                // an action would read whatever value it has when the action runs, and the order
                // check would fail.
                var index = i;
                AppMainThreadDispatcher.RunOnMainThread(World, () => seen.Add((p, index, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var t in producers)
            t.Start();
        go.Set();
        var frames = 0;
        // Frames run while the producers are still queueing, so draining and adding really meet.
        // The limit on frames ends the loop if a producer hangs.
        while (producers.Any(t => t.IsAlive) && frames++ < 1_000_000)
            _host.RunFrame();
        foreach (var t in producers)
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        // Actions queued after the loop's last frame are picked up by this one, which completes
        // the 4 * 500 = 2000.
        _host.RunFrame();

        Assert.Equal(Threads * PerThread, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        for (var p = 0; p < Threads; p++)
        {
            // Order is promised within each thread only, so the entries are checked per producer
            // and may be mixed between them.
            var order = seen.Where(s => s.Producer == p).Select(s => s.Index).ToArray();
            Assert.Equal(Enumerable.Range(0, PerThread), order);
        }
        Assert.Equal(0, AppMainThreadDispatcher.Instance!.PendingCount);
    }
}
