using System.Runtime.InteropServices;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Runs background work that only adds to what is already on screen (a splash clip's later frames) on a thread of
/// its own at a low scheduling priority: on a machine without a spare core, the main thread and the work that the
/// next screen waits for always come first, and this one takes the time that is left over.
/// </summary>
public static partial class LowPriorityThread
{
    // A nice of 10 gives a thread about a tenth of the processor against one at the normal priority, and all of it
    // when nothing else wants to run.
    private const int Niceness = 10;
    private const int PrioProcess = 0;

    public static void Start(string name, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var thread = new Thread(() =>
        {
            Lower();
            work();
        })
        {
            Name = name,
            IsBackground = true,
            // Honoured where the runtime maps it to the system's priorities (Windows); Linux needs the call below.
            Priority = ThreadPriority.Lowest,
        };
        thread.Start();
    }

    /// <summary>Lowers the calling thread's own priority on Linux, where a thread's nice value is its own.</summary>
    internal static void Lower()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = SetPriority(PrioProcess, GetTid(), Niceness);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // An older C library: the work runs at the normal priority, as it would elsewhere.
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}

/// <summary>
/// Work that may wait for everything else, run one piece after another, in the order posted, on a thread of its own
/// at a low priority (see <see cref="LowPriorityThread"/>). The thread starts with the first piece and ends when
/// none is left; the next piece posted starts it again.
/// </summary>
public sealed class LowPriorityQueue(string name)
{
    private readonly Queue<Action> _work = new();
    private bool _running;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_work)
        {
            _work.Enqueue(work);
            if (_running)
                return;
            _running = true;
        }
        LowPriorityThread.Start(name, RunAll);
    }

    private void RunAll()
    {
        while (true)
        {
            Action next;
            lock (_work)
            {
                if (!_work.TryDequeue(out next!))
                {
                    _running = false;
                    return;
                }
            }
            next();
        }
    }
}
