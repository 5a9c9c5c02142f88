using System.Runtime.InteropServices;
using System.Text;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// One file replaced whole, again and again, from one thread at a time (a store's writer): each save writes a
/// temporary file beside it, forces it to the disk and renames it over the file, so whatever moment the process
/// dies the file is an old whole one or a newer one. The names are worked out once, not at every save, and on
/// Linux the save goes to the system directly, so putting a game's moves on disk after every move allocates
/// nothing. The temporary name is random, chosen once, and created exclusively at every save: a link or a file
/// found under it is never written through, and a fresh name is taken from then on. A link in the file's place
/// is the player's way of keeping it elsewhere: its target is replaced, in the target's folder.
/// </summary>
internal sealed class WholeFileReplacer
{
    private readonly string _path;
    private readonly string _tempPrefix;
    private readonly byte[] _pathZ;

    // Where the last save went, and the names made for it; made again only when a link points elsewhere.
    private string? _target;
    private string _folder = ".";
    private string _temp = "";
    private byte[] _targetZ = [];
    private byte[] _tempZ = [];

    public WholeFileReplacer(string path, string tempPrefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(tempPrefix);
        _path = path;
        _tempPrefix = tempPrefix;
        _pathZ = Terminated(path);
    }

    /// <summary>The temporary file the next save writes first (for tests).</summary>
    internal string TemporaryPath => _temp;

    /// <summary>
    /// Puts <paramref name="bytes"/> in the file whole or not at all. Throws IOException or
    /// UnauthorizedAccessException when it cannot; the file is then as it was, and no temporary file is left.
    /// </summary>
    public void Replace(ReadOnlySpan<byte> bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            SafeFiles.ReplaceWhole(_path, bytes, _tempPrefix);
            return;
        }
        // Resolving a link costs objects; asking whether the name is one costs none.
        var target = SafeFiles.IsLink(_pathZ) ? SafeFiles.FinalTarget(_path) : _path;
        if (!string.Equals(target, _target, StringComparison.Ordinal))
            Aim(target);
        // Asked first: making a folder that is there still costs an object per save.
        if (!Directory.Exists(_folder))
            Directory.CreateDirectory(_folder);

        var fd = CreateTemporary();
        try
        {
            SafeFiles.WriteAll(fd, bytes, _temp);
            // The rename must never reach the disk before the data it points at.
            SafeFiles.Sync(fd, _temp);
        }
        catch
        {
            SafeFiles.Close(fd);
            SafeFiles.Unlink(_tempZ);
            throw;
        }
        // A failed close after the sync is as good as a failed write: the data may not be what is on disk.
        if (!SafeFiles.Close(fd))
        {
            var closing = Marshal.GetLastPInvokeError();
            SafeFiles.Unlink(_tempZ);
            throw SafeFiles.Failure(closing, _temp);
        }
        if (!SafeFiles.Rename(_tempZ, _targetZ))
        {
            var renaming = Marshal.GetLastPInvokeError();
            SafeFiles.Unlink(_tempZ);
            throw SafeFiles.Failure(renaming, _target!);
        }
    }

    private int CreateTemporary()
    {
        for (var attempt = 0; ; attempt++)
        {
            var fd = SafeFiles.CreateExclusive(_tempZ);
            if (fd >= 0)
                return fd;
            var errno = Marshal.GetLastPInvokeError();
            // Something took our name between saves (planted there, or left by a save whose clean-up failed):
            // it is left alone, and another random name serves from now on.
            if (errno == SafeFiles.EEXIST && attempt < 16)
            {
                NewTemporaryName();
                continue;
            }
            throw SafeFiles.Failure(errno, _temp);
        }
    }

    private void Aim(string target)
    {
        _target = target;
        _targetZ = Terminated(target);
        var folder = Path.GetDirectoryName(target);
        _folder = string.IsNullOrEmpty(folder) ? "." : folder;
        NewTemporaryName();
    }

    private void NewTemporaryName()
    {
        _temp = SafeFiles.FreshName(_folder, _tempPrefix, ".tmp");
        _tempZ = Terminated(_temp);
    }

    /// <summary>A path as the system calls take it: UTF-8 ending in a zero byte.</summary>
    private static byte[] Terminated(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }
}
