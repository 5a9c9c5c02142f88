namespace Pellwyn.Platform.Desktop;

/// <summary>
/// One running game per preferences folder. Each game keeps every statistic in memory and writes all of them at
/// once, so two games on one folder would each overwrite the other's finished games. The first game holds an
/// exclusive lock on a file in the folder for as long as it runs; a second finds it taken and must not start.
/// The lock is the system's advisory file lock (flock on Linux and macOS, a share-none open on Windows), held
/// by the open file itself, so a game that crashes or is killed releases it with its last breath and nothing
/// stale is ever left to clear by hand. The file's contents mean nothing; it is never written. Whatever else sits at its name
/// (a folder, a file the player may not open) is moved aside rather than let every game run unlocked.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "pellwyn.lock";

    private readonly FileStream _held;

    private InstanceLock(FileStream held, string path)
    {
        _held = held;
        FilePath = path;
    }

    public string FilePath { get; }

    public enum Outcome
    {
        Acquired,
        HeldByAnother,
        Unavailable,
    }

    /// <summary>
    /// Takes the folder's lock. <see cref="Outcome.HeldByAnother"/> means another game runs on the folder;
    /// <see cref="Outcome.Unavailable"/> means the folder cannot hold a lock (read-only, say), with the reason.
    /// </summary>
    public static Outcome TryAcquire(string folder, out InstanceLock? held, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        held = null;
        problem = null;
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        string? setAside = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A link under the name could point anywhere; ours is a plain file, so put one in its place.
            if (new FileInfo(path).LinkTarget is not null)
                File.Delete(path);
            // Whatever else holds the name and cannot be locked (a folder, a file the player may not open) would
            // leave every game unlocked: it is moved aside, kept for the player to look at, and a lock made anew.
            if (Unusable(path))
                setAside = SetAside(path);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
            held = new InstanceLock(stream, path) { SetAsideTo = setAside };
            return Outcome.Acquired;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            problem = e.Message;
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    /// <summary>Where what held the lock's name and could not be a lock was moved to, or null when nothing was.</summary>
    public string? SetAsideTo { get; private init; }

    private static bool Unusable(string path)
    {
        if (Directory.Exists(path))
            return true;
        if (!File.Exists(path))
            return false;
        try
        {
            // Only to see whether it opens: one held by another game opens all the same, as the lock is taken only
            // by the open that shares nothing.
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 1);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static string? SetAside(string path)
    {
        var aside = $"{path}.unusable-{Guid.NewGuid():N}"[..(path.Length + 18)];
        try
        {
            if (Directory.Exists(path))
                Directory.Move(path, aside);
            else
                File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Another game starting at the same moment moved it first.
            return null;
        }
    }

    // EWOULDBLOCK (11 on Linux, 35 on macOS) from the lock; a sharing violation (0x20) on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 0x20
        : OperatingSystem.IsMacOS() ? e.HResult == 35
        : e.HResult == 11;

    public void Dispose() => _held.Dispose();
}
