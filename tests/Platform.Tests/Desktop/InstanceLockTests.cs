/*
 * Runs InstanceLock against real files in a temporary folder that is fresh for each test case,
 * because xUnit builds a new instance of the class per case and disposes it afterwards. Each test
 * calls TryAcquire and checks the outcome together with the lock and the problem text handed back
 * through the out parameters. Rival attempts come from the same process, so the tests expect the
 * lock to shut out a second holder there too. A lock that was gained is disposed before the folder
 * is removed.
 */
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

public sealed class InstanceLockTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_folder_takes_one_holder_at_a_time_and_is_free_again_once_it_lets_go()
    {
        var folder = _dir.Combine("config");

        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(folder, out var first, out _));
        Assert.Equal(InstanceLock.Outcome.HeldByAnother, InstanceLock.TryAcquire(folder, out var second, out var problem));
        Assert.Null(second);
        Assert.False(string.IsNullOrEmpty(problem));

        // Disposing is what frees the folder: the same call that was refused above succeeds right
        // after it.
        first!.Dispose();
        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(folder, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_link_under_the_lock_name_is_replaced_and_what_it_points_at_is_left_alone()
    {
        var victim = _dir.Combine("victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(_dir.Combine(InstanceLock.FileName), victim);

        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(_dir.Path, out var held, out _));
        using (held)
        {
            // LinkTarget is null for anything but a link, so the name now belongs to a file of its
            // own.
            Assert.Null(new FileInfo(_dir.Combine(InstanceLock.FileName)).LinkTarget);
            Assert.Equal("keep me", File.ReadAllText(victim));
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_unavailable_rather_than_held()
    {
        // A file cannot have children, so "blocked/config" cannot be created whatever rights the
        // user running the tests has.
        File.WriteAllText(_dir.Combine("blocked"), "a file in the folder's place");

        Assert.Equal(InstanceLock.Outcome.Unavailable, InstanceLock.TryAcquire(_dir.Combine("blocked", "config"), out var held, out var problem));
        Assert.Null(held);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    /// <summary>
    /// Root can open a file whatever its mode, and Windows has no Unix modes, so the unreadable
    /// case runs only where the mode really blocks.
    /// </summary>
    public static TheoryData<string> Unusable => OperatingSystem.IsWindows() || Environment.UserName == "root"
        ? new() { "a folder" }
        : new() { "a folder", "an unreadable file" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void What_cannot_be_a_lock_is_moved_aside_and_the_folder_still_takes_one_holder(string what)
    {
        var name = _dir.Combine(InstanceLock.FileName);
        if (what == "a folder")
        {
            Directory.CreateDirectory(name);
            File.WriteAllText(Path.Combine(name, "inside"), "kept");
        }
        else if (!OperatingSystem.IsWindows())
        {
            // The text has to go in first, since with no permissions left the file could not be
            // opened for writing.
            File.WriteAllText(name, "kept");
            File.SetUnixFileMode(name, UnixFileMode.None);
        }

        Assert.Equal(InstanceLock.Outcome.Acquired, InstanceLock.TryAcquire(_dir.Path, out var first, out _));
        using (first)
        {
            Assert.Equal(InstanceLock.Outcome.HeldByAnother, InstanceLock.TryAcquire(_dir.Path, out var second, out _));
            Assert.Null(second);
            Assert.True(File.Exists(name), "a plain lock file holds the name");
            var aside = first!.SetAsideTo;
            Assert.NotNull(aside);
            Assert.StartsWith(name + ".unusable-", aside, StringComparison.Ordinal);
            // A file without read permission cannot be opened to compare its text, so for that
            // case only its presence is checked.
            if (what == "a folder")
                Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
            else
                Assert.True(File.Exists(aside));
        }
    }
}
