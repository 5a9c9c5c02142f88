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
    /// Leaves the compose table empty for this process. Call it before any other thread runs: it changes the
    /// process's environment, which the C library does not guard against threads reading it meanwhile.
    /// </summary>
    public static void Skip()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        try
        {
            _ = SetEnv(Variable, "/dev/null", 1);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Without the call the table is parsed as before: slower, and otherwise the same.
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
