namespace Pellwyn.Platform.Desktop;

public sealed class DesktopHostOptions
{
    /// <summary>The window's size at launch, in screen units (pixels unless the desktop scales windows).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Pellwyn";

    public required string RegularFontPath { get; init; }

    public required string BoldFontPath { get; init; }

    /// <summary>Faces for the words the two above have no letters for (other scripts); none when null.</summary>
    public string? WideRegularFontPath { get; init; }

    public string? WideBoldFontPath { get; init; }

    /// <summary>A square PNG the window system shows for the window (title bar, task switcher); none when null.</summary>
    public string? IconPath { get; init; }

    public int FramesPerSecond { get; init; } = 60;

    /// <summary>
    /// Sets where the window opens from the screens there are, given in desktop coordinates with the one the window
    /// opened on first, and the desktop's work area where the window manager publishes one; the window keeps
    /// <see cref="Width"/> by <see cref="Height"/> when null.
    /// </summary>
    public Func<IReadOnlyList<System.Drawing.Rectangle>, System.Drawing.Rectangle?, WindowGeometry>? Placement { get; init; }

    /// <summary>
    /// The display check's connection, still open: the work area is asked on it, and the window connects while it
    /// holds the server (see <see cref="DisplayConnection"/>). Without it the work area is asked on a connection of
    /// the host's own. The caller closes it once the host is made.
    /// </summary>
    public DisplayConnection? Display { get; init; }

    /// <summary>Whether the window's size, place and full-screen state are written into the preferences as the run ends.</summary>
    public bool RememberWindow { get; init; }

    /// <summary>
    /// The step rate once the picture has stood still for <see cref="IdleAfterSeconds"/>. A press or a key, a
    /// timed wait ending and work handed to the main thread (a theme's art arriving) wake the loop at once, so
    /// a still screen is stepped this seldom without anything being late.
    /// </summary>
    public int IdleFramesPerSecond { get; init; } = 2;

    public double IdleAfterSeconds { get; init; } = 0.5;

    /// <summary>
    /// A still picture is drawn again after this long anyway: without a compositor, a window that was covered
    /// shows garbage until it is drawn again, and nothing tells raylib's users that it was covered.
    /// </summary>
    public double RefreshSeconds { get; init; } = 2.0;
}

/// <summary>The window could not be opened.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
