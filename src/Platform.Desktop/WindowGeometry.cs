using System.Drawing;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Where the window was and how large, kept between launches under the desktop's own keys in the preferences file
/// (none of them is one of the game's), and the rule that turns what was kept, the command line and the screens of
/// this launch into the window to open.
/// </summary>
public sealed record WindowGeometry(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The window's top-left corner in desktop coordinates, which may be negative on a screen left of the first.</summary>
    public static readonly StoredValue<int> StoredX = Stored.Integer("desktop_window_x", 0);
    public static readonly StoredValue<int> StoredY = Stored.Integer("desktop_window_y", 0);
    public static readonly StoredValue<int> StoredWidth = Stored.Integer("desktop_window_width", 0, 1);
    public static readonly StoredValue<int> StoredHeight = Stored.Integer("desktop_window_height", 0, 1);
    public static readonly StoredValue<bool> StoredFullscreen = Stored.Flag("desktop_window_fullscreen");

    /// <summary>Every value the desktop keeps in the preferences file, in the order <see cref="Save"/> writes them.</summary>
    public static readonly IReadOnlyList<StoredValue> StoredValues = [StoredX, StoredY, StoredWidth, StoredHeight, StoredFullscreen];

    /// <summary>Below this the game's controls get too small to hit; the window cannot be made smaller.</summary>
    public static readonly Size MinimumSize = new(360, 540);

    /// <summary>A too small screen gets the default window scaled to this share of its height.</summary>
    public const float ScreenHeightShare = 0.85f;

    /// <summary>What the last launch kept, or null when it kept nothing whole.</summary>
    public static WindowGeometry? Load(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!StoredX.IsStored(store) || !StoredY.IsStored(store) || !StoredWidth.IsStored(store) || !StoredHeight.IsStored(store))
            return null;
        return new WindowGeometry(StoredX.Read(store), StoredY.Read(store), StoredWidth.Read(store), StoredHeight.Read(store),
            StoredFullscreen.Read(store));
    }

    public void Save(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        StoredX.Write(store, X);
        StoredY.Write(store, Y);
        StoredWidth.Write(store, Width);
        StoredHeight.Write(store, Height);
        StoredFullscreen.Write(store, Fullscreen);
    }

    /// <summary>
    /// The window to open. A size given on the command line wins over the kept one; a kept one is used only while it
    /// fits the screen it was on and most of it lies in that screen's room (its part of the work area). Otherwise the
    /// default size, scaled down to 85 % of the room's height when the room is too small for it (and never wider
    /// than the room), centred in it. The room is the first screen's part of the desktop's work area (what the
    /// window manager's panels leave free), or the whole first screen where no work area is known or it misses that
    /// screen. Screens and work area are given in desktop coordinates; the first screen is the one the window opens on.
    /// </summary>
    public static WindowGeometry Choose(WindowGeometry? kept, Size? commandLine, Size defaultSize, IReadOnlyList<Rectangle> screens,
        Rectangle? workArea = null)
    {
        ArgumentNullException.ThrowIfNull(screens);
        // Without a screen to measure there is nothing to fit: the size asked for, or the default, as it is.
        if (screens.Count == 0)
            return new WindowGeometry(0, 0, (commandLine ?? defaultSize).Width, (commandLine ?? defaultSize).Height, false);
        var room = Room(screens[0], workArea);
        if (commandLine is { } asked)
            return Centred(asked, room, fullscreen: false);
        if (kept is not null && kept.Width >= MinimumSize.Width && kept.Height >= MinimumSize.Height)
        {
            foreach (var screen in screens)
            {
                if (kept.Width <= screen.Width && kept.Height <= screen.Height && MostlyIn(kept, Room(screen, workArea)))
                    return kept;
            }
        }
        var size = defaultSize;
        var height = (int)(room.Height * ScreenHeightShare);
        if (size.Height > height && height > 0)
            size = new Size(Math.Max(1, (int)MathF.Round(size.Width * height / (float)size.Height)), height);
        if (size.Width > room.Width && room.Width > 0)
            size = new Size(room.Width, Math.Max(1, (int)MathF.Round(size.Height * room.Width / (float)size.Width)));
        return Centred(size, room, kept?.Fullscreen ?? false);
    }

    /// <summary>
    /// Whether more than half of the window lies in the room: a window kept with its corner on a screen and the rest
    /// off it (a pixel of it showing) came back there at every launch, and was kept there again.
    /// </summary>
    private static bool MostlyIn(WindowGeometry window, Rectangle room)
    {
        var shown = Rectangle.Intersect(new Rectangle(window.X, window.Y, window.Width, window.Height), room);
        return 2L * shown.Width * shown.Height > (long)window.Width * window.Height;
    }

    /// <summary>The part of the screen a new window may take: the screen's share of the work area, else the whole screen.</summary>
    private static Rectangle Room(Rectangle screen, Rectangle? workArea)
    {
        if (workArea is not { } area)
            return screen;
        var room = Rectangle.Intersect(screen, area);
        return room.Width > 0 && room.Height > 0 ? room : screen;
    }

    private static WindowGeometry Centred(Size size, Rectangle screen, bool fullscreen) =>
        new(screen.X + (screen.Width - size.Width) / 2, screen.Y + Math.Max(0, (screen.Height - size.Height) / 2), size.Width, size.Height, fullscreen);
}
