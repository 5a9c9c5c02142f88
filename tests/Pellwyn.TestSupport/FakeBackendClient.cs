/*
 * Each check is counted and gets the same task, which stays pending until Complete is called.
 */
using Pellwyn.Launch;

namespace Pellwyn.Platform;

/// <summary>A client whose check the test completes by hand.</summary>
public sealed class FakeBackendClient : IBackendClient
{
    /// <summary>
    /// Code awaiting the check is queued, not run inside Complete.
    /// </summary>
    private readonly TaskCompletionSource<DependencyStatus> _check = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IBackendApp? DefaultInstance { get; set; } = new App("[DEFAULT]");

    public int Checks { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        return _check.Task;
    }

    /// <summary>
    /// The first status stands; later calls change nothing.
    /// </summary>
    public void Complete(DependencyStatus status) => _check.TrySetResult(status);

    private sealed record App(string Name) : IBackendApp;
}
