using System.Runtime.InteropServices;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The keyboard's compose table, which the game does without. Raylib's window library opens an X input method with
/// the window, and Xlib's built-in one parses the locale's whole compose table as it opens: thousands of dead-key
/// and compose sequences for a UTF-8 locale, some 25 ms of every launch. They only ever turn key presses into typed
/// characters, and the game reads keys, never typed text. Pointing the table at an empty file skips the parse.
/// </summary>
public static partial class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";

    /// <summary>
    /// Leaves the compose table empty for this process's window library. Call it before any other thread runs: it
    /// changes the C library's environment, which does not guard against threads reading it meanwhile. Programs
    /// the game starts (the browser for a link) are given the environment as it was: they are started with the
    /// runtime's own copy of it, which keeps the player's setting.
    /// </summary>
    public static void Skip()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        var players = Environment.GetEnvironmentVariable(Variable);
        try
        {
            _ = SetEnv(Variable, "/dev/null", 1);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Without the call the table is parsed as before: slower, and otherwise the same.
            return;
        }
        // Here the runtime's copy only: it no longer writes through to the C library's.
        Environment.SetEnvironmentVariable(Variable, players);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
