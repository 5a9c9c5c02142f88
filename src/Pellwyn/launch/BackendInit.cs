using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>
/// Readies the back-end services client when its scene starts: asks it to check and fix what it needs, and
/// records, from the thread the check completes on, whether the client can be used.
/// </summary>
public sealed class BackendInit : Component
{
    public const string TAG = "appdebug->  ";

    /// <summary>The client's default instance, taken after a successful check.</summary>
    public IBackendApp? backendApp;

    // Written by the check's completion on a worker thread and read from any thread, hence the volatile access;
    // it never goes back to false.
    private static bool canUseBackend;

    private IBackendClient? _client;
    private ILog? _log;

    /// <summary>True once a check succeeded and the client had a default instance.</summary>
    public static bool CanUseBackend => Volatile.Read(ref canUseBackend);

    /// <summary>The completion handler's own task, so tests can wait for it instead of guessing.</summary>
    internal Task? Completion { get; private set; }

    internal static void ResetForTests() => Volatile.Write(ref canUseBackend, false);

    protected override void OnStart()
    {
        // Captured here: the completion runs on a worker thread and must not walk the scene to find them.
        _client = Services.Find<IBackendClient>();
        _log = Services.Log;
        if (_client is null)
        {
            // A host without a back end (a test, a tool) has nothing to check; the client stays unusable.
            _log.Info(TAG + "No back-end client on this system");
            return;
        }
        Completion = _client.CheckAndFixDependenciesAsync().ContinueWith(OnCheckCompleted, TaskScheduler.Default);
    }

    private void OnCheckCompleted(Task<DependencyStatus> task)
    {
        if (!task.IsCompletedSuccessfully)
        {
            // A check that broke is a failed check: say why, instead of leaving a fault in an unobserved task.
            var reason = task.Exception?.GetBaseException().Message ?? "the check was cancelled";
            _log!.Warning(TAG + "Could not check the back-end dependencies: {0}", reason);
            return;
        }
        var status = task.Result;
        if (status == DependencyStatus.Available)
        {
            backendApp = _client!.DefaultInstance;
            if (backendApp is not null)
                Volatile.Write(ref canUseBackend, true);
        }
        else
        {
            _log!.Warning(TAG + "Could not resolve all back-end dependencies: {0}", status);
        }
    }
}
