namespace Pellwyn.Platform;

/// <summary>
/// A catalogue held in memory, for tests and headless hosts: sets are declared by name, completions are posted
/// to the main thread (or held until released), and single sprites are made up on demand.
/// </summary>
public sealed class MemoryAssetCatalogue(MainThreadQueue mainThread) : IAssetCatalogue
{
    private readonly Dictionary<string, string[]> _sets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _single = new(StringComparer.Ordinal);
    private readonly List<Action> _held = [];
    private readonly List<string> _requests = [];
    private readonly List<string> _preloads = [];
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Width, int Height)> _sizes = new(StringComparer.Ordinal);

    /// <summary>Holds completions until <see cref="ReleaseHeld"/>, to test what happens before they arrive.</summary>
    public bool HoldCompletions { get; set; }

    /// <summary>Whether <see cref="GetSprite"/> makes a sprite for any path (true) or only for declared ones.</summary>
    public bool MakeUpSingles { get; set; } = true;

    public IReadOnlyList<string> Requests => _requests;

    /// <summary>The paths <see cref="Preload"/> was given, in order.</summary>
    public IReadOnlyList<string> Preloads => _preloads;

    public int HeldCount => _held.Count;

    public void AddSet(string key, params string[] spriteNames) => _sets[key] = spriteNames;

    /// <summary>Forgets the requests recorded so far, so a long run's record does not grow without end.</summary>
    public void ClearRequests() => _requests.Clear();

    public void RemoveSet(string key) => _sets.Remove(key);

    public void LoadSprites(string key, Action<AssetLoadStatus, IReadOnlyList<Sprite>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        _requests.Add(key);
        Action deliver;
        if (_sets.TryGetValue(key, out var names))
        {
            var sprites = names.Select(n => MakeSprite(key + "/" + n, n)).ToArray();
            deliver = () => completion(AssetLoadStatus.Succeeded, sprites);
        }
        else
        {
            deliver = () => completion(AssetLoadStatus.Failed, []);
        }
        if (HoldCompletions)
            _held.Add(deliver);
        else
            mainThread.Post(deliver);
    }

    public void ReleaseHeld()
    {
        foreach (var d in _held)
            mainThread.Post(d);
        _held.Clear();
    }

    public Sprite? GetSprite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_missing.Contains(path))
            return null;
        if (_single.TryGetValue(path, out var s))
            return s;
        if (!MakeUpSingles)
            return null;
        s = MakeSprite(path, path[(path.LastIndexOf('/') + 1)..]);
        _single[path] = s;
        return s;
    }

    public void AddSprite(string path, Sprite sprite) => _single[path] = sprite;

    /// <summary>Gives the made-up picture at a path ("theme_3/gameBackground" in a set, or a single one's path) a size of its own instead of 256 × 256.</summary>
    public void SetPictureSize(string path, int width, int height) => _sizes[path] = (width, height);

    /// <summary>Makes <see cref="GetSprite"/> find nothing at a path, as for a file that is damaged or missing.</summary>
    public void MarkMissing(string path) => _missing.Add(path);

    public void Preload(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _preloads.Add(path);
    }

    private Sprite MakeSprite(string textureName, string name)
    {
        var (w, h) = _sizes.TryGetValue(textureName, out var size) ? size : (256, 256);
        return new(name, new Texture(textureName, w, h), pixelsPerUnit: 128f);
    }
}
