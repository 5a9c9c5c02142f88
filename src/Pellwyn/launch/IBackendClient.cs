namespace Pellwyn.Launch;

/// <summary>The outcome of the back-end client's dependency check; only <see cref="Available"/> is success.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The back-end client's default application instance.</summary>
public interface IBackendApp
{
    string Name { get; }
}

/// <summary>The back-end services client: an asynchronous dependency check-and-fix and a default instance.</summary>
public interface IBackendClient
{
    /// <summary>Checks, and where it can fixes, what the client needs; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default application instance, or null when there is none.</summary>
    IBackendApp? DefaultInstance { get; }
}
