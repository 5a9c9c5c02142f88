using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop;

/// <summary>
/// The desktop has no remote back end; what the game could lean on is local, so the check is local and cheap:
/// the user's state folder exists (it is made if missing) and takes a file, and the assets folder holds at least
/// one theme's sprites. Only then is there a default instance.
/// </summary>
public sealed class DesktopBackendClient : IBackendClient
{
    public const string DefaultInstanceName = "[DEFAULT]";

    /// <summary>The start of the name of the file that proves the state folder takes files.</summary>
    public const string ProbePrefix = ".write-check-";

    private readonly string _stateDirectory;
    private readonly string _assetsRoot;
    private readonly ILog _log;
    private volatile IBackendApp? _app;

    public DesktopBackendClient(string stateDirectory, string assetsRoot, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateDirectory);
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        _stateDirectory = Path.GetFullPath(stateDirectory);
        _assetsRoot = Path.GetFullPath(assetsRoot);
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public IBackendApp? DefaultInstance => _app;

    /// <summary>Called on the checking thread as the check begins.</summary>
    internal Action? Checking { get; set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        DependencyStatus status;
        try
        {
            Checking?.Invoke();
            status = Check();
        }
        catch (Exception e)
        {
            _log.Info($"Back-end check: {e.GetType().Name}: {e.Message}");
            status = DependencyStatus.UnavailableOther;
        }
        if (status == DependencyStatus.Available)
            _app ??= new App(DefaultInstanceName);
        return status;
    });

    private DependencyStatus Check()
    {
        try
        {
            Directory.CreateDirectory(_stateDirectory);
            // A fresh random name created exclusively: a link planted under a name we could have guessed would
            // otherwise have the probe cut the file it points at.
            var probe = SafeFiles.FreshName(_stateDirectory, ProbePrefix, "");
            using (var stream = SafeFiles.CreateNew(probe, FileOptions.DeleteOnClose))
                stream.WriteByte(1);
        }
        catch (UnauthorizedAccessException e)
        {
            _log.Info($"Back-end check: the state folder {_stateDirectory} cannot be written: {e.Message}");
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException e)
        {
            _log.Info($"Back-end check: the state folder {_stateDirectory} cannot be used: {e.Message}");
            return DependencyStatus.UnavailableOther;
        }

        var themes = Path.Combine(_assetsRoot, FileAssetCatalogue.SetsFolder);
        if (!Directory.Exists(themes) || !HasAnySet(themes))
        {
            _log.Info($"Back-end check: no theme sprites under {themes}.");
            return DependencyStatus.UnavailableMissing;
        }
        return DependencyStatus.Available;
    }

    private static bool HasAnySet(string themes)
    {
        foreach (var set in Directory.EnumerateDirectories(themes))
        {
            if (Directory.EnumerateFiles(set, "*.png").Any())
                return true;
        }
        return false;
    }

    private sealed record App(string Name) : IBackendApp;
}
