using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Opening files in folders that someone else may be able to write to. The ordinary file calls follow a
/// symbolic link planted under a name we use and wait forever on a named pipe planted under it, so on Linux
/// these go to the system directly with flags that refuse both; elsewhere they test before they open.
/// </summary>
internal static partial class SafeFiles
{
    /// <summary>The most any of our own files may hold; a bigger one is someone else's file or a device.</summary>
    public const int MaxReadBytes = 1024 * 1024;

    public enum ReadOutcome
    {
        Read,
        Missing,
        NotRegular,
        TooBig,
    }

    /// <summary>
    /// Reads a whole file of at most <see cref="MaxReadBytes"/> bytes, following a link (a link the player made
    /// to keep the file elsewhere is meant to work) but never blocking on a pipe or a device.
    /// Throws IOException or UnauthorizedAccessException for a file that exists but cannot be read.
    /// </summary>
    public static ReadOutcome ReadSmallFile(string path, out byte[] bytes)
    {
        bytes = [];
        // A folder in the file's place holds no file; saving will say what is in the way.
        if (Directory.Exists(path))
            return ReadOutcome.Missing;
        FileStream stream;
        if (OperatingSystem.IsLinux())
        {
            var fd = Open(path, Flags.ReadOnly | Flags.NonBlock | Flags.CloseOnExec, 0);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // ENOTDIR: a file in the place of a folder on the way, so there is no file either.
                if (errno is ENOENT or ENOTDIR)
                    return ReadOutcome.Missing;
                throw Failure(errno, path);
            }
            stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        }
        else
        {
            if (!File.Exists(path))
                return ReadOutcome.Missing;
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        using (stream)
        {
            // A pipe or a terminal cannot seek; a regular file can.
            if (!stream.CanSeek)
                return ReadOutcome.NotRegular;
            // Read one byte past the cap rather than trust the length: a device reports none and never ends.
            var buffer = new byte[MaxReadBytes + 1];
            var total = 0;
            int n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
                total += n;
            if (total > MaxReadBytes)
                return ReadOutcome.TooBig;
            bytes = buffer.AsSpan(0, total).ToArray();
            return ReadOutcome.Read;
        }
    }

    /// <summary>
    /// Creates a new file under <paramref name="path"/> for writing, failing if any entry of that name exists,
    /// a link included (exclusive creation never follows a link). Unbuffered: its callers write what they have in
    /// one call, so a buffer would only be one more copy, and a 4 KiB array for every save.
    /// </summary>
    public static FileStream CreateNew(string path, FileOptions options = FileOptions.None) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, options);

    /// <summary>A fresh name in <paramref name="folder"/> that no one can have guessed ahead of us.</summary>
    public static string FreshName(string folder, string prefix, string suffix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(suffix);
        // Built on the stack, one string in the end: the preferences writer asks for one at every save. A random
        // identifier's 122 bits come from the system's secure source, as the cryptography classes' would, without
        // loading and starting the TLS library for them (several milliseconds, in the launch's first frame).
        Span<byte> random = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(random);
        Span<char> name = stackalloc char[prefix.Length + 2 * random.Length + suffix.Length];
        prefix.CopyTo(name);
        Convert.TryToHexStringLower(random, name[prefix.Length..], out var written);
        suffix.CopyTo(name[(prefix.Length + written)..]);
        return Path.Join(folder, name);
    }

    /// <summary>
    /// Opens a file to append to, creating it if missing, but never through a link and never a pipe or device.
    /// Returns null with the reason when the name is taken by something that is not a plain file.
    /// </summary>
    public static FileStream? OpenForAppend(string path, out string? refusal)
    {
        refusal = null;
        FileStream stream;
        if (OperatingSystem.IsLinux())
        {
            var fd = Open(path, Flags.WriteOnly | Flags.Append | Flags.Create | Flags.NoFollow | Flags.NonBlock | Flags.CloseOnExec, 0b110_000_000);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // A link under the name fails with ELOOP; a pipe nobody reads with ENXIO.
                if (errno is ELOOP or ENXIO)
                {
                    refusal = errno == ELOOP ? "it is a symbolic link" : "it is not a regular file";
                    return null;
                }
                throw Failure(errno, path);
            }
            stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        }
        else
        {
            if (new FileInfo(path).LinkTarget is not null)
            {
                refusal = "it is a symbolic link";
                return null;
            }
            stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        if (!stream.CanSeek)
        {
            stream.Dispose();
            refusal = "it is not a regular file";
            return null;
        }
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> whole or not at all: the bytes go to a fresh temporary file
    /// beside it (named <paramref name="tempPrefix"/>…<c>.tmp</c>), made durable, then renamed over the old one.
    /// A link is the player's way of keeping the file elsewhere: what it points at is replaced, in that folder, so
    /// the rename stays within one file system and the link keeps pointing at the fresh file.
    /// </summary>
    public static void ReplaceWhole(string path, ReadOnlySpan<byte> bytes, string tempPrefix)
    {
        var target = FinalTarget(path);
        var folder = Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(folder))
            folder = ".";
        // Asked first: making a folder that is there still costs an object per save.
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        var temp = FreshName(folder, tempPrefix, ".tmp");
        try
        {
            using (var stream = CreateNew(temp))
            {
                stream.Write(bytes);
                // The rename must never reach the disk before the data it points at.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes a file if it can; a temporary file left behind is cleared at the next start.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
        }
    }

    /// <summary>The file a path finally names: the target of a link (and of a link to a link), or the path itself.</summary>
    public static string FinalTarget(string path)
    {
        try
        {
            var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
            return target is null ? path : Path.GetFullPath(target.FullName);
        }
        catch (IOException)
        {
            // A loop of links: write the path itself, which replaces the link.
            return path;
        }
    }

    private const int ENOENT = 2;
    private const int ENXIO = 6;
    private const int EINTR = 4;
    public const int EEXIST = 17;
    private const int ENOTDIR = 20;
    private const int ELOOP = 40;

    [Flags]
    private enum Flags
    {
        ReadOnly = 0,
        WriteOnly = 1,
        Create = 0x40,
        Exclusive = 0x80,
        Append = 0x400,
        NonBlock = 0x800,
        CloseOnExec = 0x80000,
        NoFollow = 0x20000,
    }

    private static int Open(string path, Flags flags, int mode)
    {
        var f = (int)flags;
        // The one flag whose value differs between the Linux processors we run on.
        if ((flags & Flags.NoFollow) != 0 && RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm)
            f = (f & ~(int)Flags.NoFollow) | 0x8000;
        return SysOpen(path, f, mode);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysOpen(string path, int flags, int mode);

    // The calls below take paths already encoded (UTF-8, ending in a zero byte), so a save builds no strings.

    /// <summary>Whether the name is a symbolic link (Linux); false for anything else, a missing name included.</summary>
    public static bool IsLink(byte[] pathZ)
    {
        Span<byte> one = stackalloc byte[1];
        return SysReadLink(ref pathZ[0], ref one[0], 1) >= 0;
    }

    /// <summary>Creates a new file for writing, failing (EEXIST) on any entry of that name, a link included; -1 and the error on failure.</summary>
    public static int CreateExclusive(byte[] pathZ) =>
        SysOpenZ(ref pathZ[0], (int)(Flags.WriteOnly | Flags.Create | Flags.Exclusive | Flags.CloseOnExec), 0b110_110_110);

    /// <summary>Writes every byte, a short write or an interrupted one continued.</summary>
    public static void WriteAll(int fd, ReadOnlySpan<byte> bytes, string pathForMessages)
    {
        while (!bytes.IsEmpty)
        {
            var n = SysWrite(fd, ref MemoryMarshal.GetReference(bytes), (nuint)bytes.Length);
            if (n < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR)
                    continue;
                throw Failure(errno, pathForMessages);
            }
            bytes = bytes[(int)n..];
        }
    }

    public static void Sync(int fd, string pathForMessages)
    {
        while (SysFsync(fd) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR)
                throw Failure(errno, pathForMessages);
        }
    }

    /// <summary>Closes the descriptor (it is gone whatever the answer); false, with the error, when the system reports a failure.</summary>
    public static bool Close(int fd) => SysClose(fd) == 0;

    public static bool Rename(byte[] fromZ, byte[] toZ) => SysRename(ref fromZ[0], ref toZ[0]) == 0;

    /// <summary>Removes a name if it can; a temporary file left behind is cleared at the next start.</summary>
    public static void Unlink(byte[] pathZ) => _ = SysUnlink(ref pathZ[0]);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static partial int SysOpenZ(ref byte path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "readlink", SetLastError = true)]
    private static partial nint SysReadLink(ref byte path, ref byte buffer, nuint size);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint SysWrite(int fd, ref byte buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int SysFsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int SysClose(int fd);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static partial int SysRename(ref byte from, ref byte to);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static partial int SysUnlink(ref byte path);

    public static Exception Failure(int errno, string path)
    {
        var message = $"{Marshal.GetPInvokeErrorMessage(errno)} ({path})";
        return errno is 1 or 13 ? new UnauthorizedAccessException(message) : new IOException(message, errno);
    }
}
