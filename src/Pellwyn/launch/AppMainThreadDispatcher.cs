using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>
/// A process-wide queue that hands parameterless actions to the main thread. An action runs during the
/// dispatcher's next per-frame step, never inside the call that queued it. The dispatcher lives on a scene
/// object of its own that survives scene loads, so an action queued just before a scene change still runs.
/// </summary>
/// <remarks>
/// Creating the dispatcher's scene object needs the engine, so callers pass the world they live in; code that
/// runs off the main thread must only call after the dispatcher exists (in this game the splash creates it
/// from the main thread at launch).
/// </remarks>
public sealed class AppMainThreadDispatcher : Component
{
    public const string ObjectName = "AppMainThreadDispatcher";

    /// <summary>The registered dispatcher: the only one whose queue receives actions.</summary>
    private static AppMainThreadDispatcher? instance;

    /// <summary>Pending actions in the order they were queued; guarded by <see cref="actionQueueLock"/>.</summary>
    private readonly List<Action> actionQueue = [];

    private readonly Lock actionQueueLock = new();

    // Reused by every drain so that an idle frame, or a busy one, allocates nothing.
    private readonly List<Action> _batch = [];

    /// <summary>The registered dispatcher, or null when none was set or its scene object was destroyed.</summary>
    internal static AppMainThreadDispatcher? Instance
    {
        get
        {
            var current = Volatile.Read(ref instance);
            return current is not null && current.Exists && current.Object.Exists ? current : null;
        }
    }

    /// <summary>Actions waiting for the next drain.</summary>
    internal int PendingCount
    {
        get
        {
            lock (actionQueueLock)
                return actionQueue.Count;
        }
    }

    /// <summary>
    /// Queues the action for the main thread's next drain; creates the dispatcher in <paramref name="world"/>
    /// when none is registered.
    /// </summary>
    public static void RunOnMainThread(World world, Action action)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(action);
        var target = Instance;
        if (target is null)
        {
            var holder = world.CreateObject(ObjectName);
            target = holder.Add<AppMainThreadDispatcher>();
            // The creation step registers it; this also covers a call made while a scene is being built,
            // when creation steps wait until the whole scene is there.
            Volatile.Write(ref instance, target);
            holder.SurvivesLoads = true;
        }
        lock (target.actionQueueLock)
            target.actionQueue.Add(action);
    }

    /// <summary>Forgets the registered dispatcher; tests start each case without one.</summary>
    internal static void ResetForTests() => Volatile.Write(ref instance, null);

    protected override void OnCreate()
    {
        var registered = Instance;
        if (registered is not null && registered != this)
        {
            // Only one queue may receive actions; a second one would strand whatever was queued on it.
            Object.Destroy();
            return;
        }
        Volatile.Write(ref instance, this);
        Object.SurvivesLoads = true;
    }

    protected override void OnFrame() => ExecuteActionsInMainThread();

    private void ExecuteActionsInMainThread()
    {
        lock (actionQueueLock)
        {
            if (actionQueue.Count == 0)
                return;
            _batch.AddRange(actionQueue);
            actionQueue.Clear();
        }
        try
        {
            // The lock is free while actions run, so an action may queue another; that one waits for the next
            // frame's drain.
            for (var i = 0; i < _batch.Count; i++)
            {
                try
                {
                    _batch[i]();
                }
                catch (Exception e)
                {
                    // One broken step must not cancel the ones behind it: the splash queues "play" before
                    // "show the continue button", and losing the second would leave the player stuck.
                    Services.Log.Error("A queued main-thread action failed: {0}", e);
                }
            }
        }
        finally
        {
            _batch.Clear();
        }
    }
}
