namespace Pellwyn.Platform;

/// <summary>
/// The services the game reaches through its components. A host fills every one; a record, so a host that swaps
/// one or two (a test's double) copies the rest with <c>with</c> and cannot leave one behind.
/// </summary>
public sealed record Services
{
    public required ILog Log { get; init; }

    public required IPreferencesStore Preferences { get; init; }

    public required IRandomSource Random { get; init; }

    public required IAssetCatalogue Assets { get; init; }

    public required IApplication Application { get; init; }

    public required IClipLoader Clips { get; init; }

    public required IShareSheet Share { get; init; }

    public required ITextMeasurer Text { get; init; }

    /// <summary>The game's sounds; silent unless the host has a sound device.</summary>
    public ISoundPlayer Sound { get; init; } = new SilentSoundPlayer();

    /// <summary>The documents kept beside the preferences; in memory only unless the host has a folder for them.</summary>
    public IDocumentStore Documents { get; init; } = new InMemoryDocuments();
    /// <summary>What the desktop asks of the look (dark, contrast, motion); no preference unless the host reads it.</summary>
    public DesktopLook DesktopLook { get; init; } = new();

    /// <summary>The languages the texts can be shown in; English only unless the host carries catalogues.</summary>
    public LanguageService Languages { get; init; } = LanguageService.SourceOnly;

    /// <summary>Where background work hands its completions to the main thread.</summary>
    public required MainThreadQueue MainThread { get; init; }

    /// <summary>Services that a game declares for itself, which the engine knows nothing of, by their type.</summary>
    public IReadOnlyDictionary<Type, object> GameServices { get; init; } = new Dictionary<Type, object>();

    /// <summary>A copy that also holds <paramref name="service"/> as the game's <typeparamref name="T"/>.</summary>
    public Services With<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        return this with { GameServices = new Dictionary<Type, object>(GameServices) { [typeof(T)] = service } };
    }

    /// <summary>The game's <typeparamref name="T"/>, or null where the host provides none.</summary>
    public T? Find<T>() where T : class => GameServices.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

/// <summary>
/// Completions handed to the main thread from any thread. The engine drains it early in every frame; an action
/// posted while a drain runs waits for the next one.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _lock = new();
    private List<Action> _pending = [];
    private List<Action> _running = [];

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
            _pending.Add(action);
    }

    public int PendingCount
    {
        get
        {
            lock (_lock)
                return _pending.Count;
        }
    }

    /// <summary>Runs what was posted up to now; a failing action is reported and the rest still run.</summary>
    public void Drain(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (_lock)
        {
            if (_pending.Count == 0)
                return;
            (_pending, _running) = (_running, _pending);
        }
        try
        {
            foreach (var a in _running)
            {
                try
                {
                    a();
                }
                catch (Exception e)
                {
                    log.Error($"{e.GetType().Name} in a completion on the main thread: {e.Message}\n{e.StackTrace}");
                }
            }
        }
        finally
        {
            _running.Clear();
        }
    }
}
