/*
 * Checks that ComposeTable.Skip changes the variable for native code in this process only. The
 * same name is read three ways: through libc's getenv, through .NET's Environment, and from the
 * output of a started env program. Only the first may show /dev/null.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

public sealed partial class ComposeTableTests
{
    [Fact]
    public void The_window_library_finds_an_empty_table_and_started_programs_the_players_setting()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var before = Environment.GetEnvironmentVariable(ComposeTable.Variable);
        ComposeTable.Skip();
        // What Xlib reads, from the C library's environment.
        Assert.Equal("/dev/null", Marshal.PtrToStringUTF8(GetEnv(ComposeTable.Variable)));
        Assert.Equal(before, Environment.GetEnvironmentVariable(ComposeTable.Variable));
        // A program the game starts, as a link's browser is started.
        var start = new ProcessStartInfo("/usr/bin/env") { RedirectStandardOutput = true, UseShellExecute = false };
        using var env = Process.Start(start)!;
        // Read to the end before waiting, or a full pipe could block the child and this test with
        // it.
        var lines = env.StandardOutput.ReadToEnd().Split('\n');
        env.WaitForExit();
        var passed = lines.FirstOrDefault(l => l.StartsWith(ComposeTable.Variable + "=", StringComparison.Ordinal));
        // An unset variable must stay absent from the child, not arrive empty.
        Assert.Equal(before is null ? null : ComposeTable.Variable + "=" + before, passed);
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);
}
