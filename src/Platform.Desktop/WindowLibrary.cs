using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The window library's native half, shipped beside the game. The first call into it loads it, and a missing one
/// ended the process there on an unhandled exception; the host looks for it first and says what is missing.
/// </summary>
public static class WindowLibrary
{
    /// <summary>The file the build ships, as this system names it.</summary>
    public static string FileName =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>Throws <see cref="FileNotFoundException"/>, naming the file, when the native library cannot be loaded.</summary>
    public static void Require()
    {
        // The same search the library's own calls make: beside the program, then where the system looks.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _))
            return;
        throw new FileNotFoundException(
            $"the window library {FileName} is missing or cannot be loaded (it belongs in {AppContext.BaseDirectory}); reinstall the game",
            FileName);
    }
}
