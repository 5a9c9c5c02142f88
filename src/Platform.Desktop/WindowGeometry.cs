using System.Drawing;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Where the window was and how large, kept between launches under the desktop's own keys in the preferences file
/// (none of them is one of the game's), and the rule that turns what was kept, the command line and the screens of
/// this launch into the window to open.
/// </summary>
public sealed record WindowGeometry(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string XKey = "desktop_window_x";
    public const string YKey = "desktop_window_y";
    public const string WidthKey = "desktop_window_width";
    public const string HeightKey = "desktop_window_height";
    public const string FullscreenKey = "desktop_window_fullscreen";

    /// <summary>Below this the game's controls get too small to hit; the window cannot be made smaller.</summary>
    public static readonly Size MinimumSize = new(360, 540);

    /// <summary>A too small screen gets the default window scaled to this share of its height.</summary>
    public const float ScreenHeightShare = 0.85f;

    /// <summary>What the last launch kept, or null when it kept nothing whole.</summary>
    public static WindowGeometry? Load(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(XKey) || !store.HasKey(YKey) || !store.HasKey(WidthKey) || !store.HasKey(HeightKey))
            return null;
        return new WindowGeometry(store.ReadInt(XKey, 0), store.ReadInt(YKey, 0), store.ReadInt(WidthKey, 0), store.ReadInt(HeightKey, 0),
            store.ReadInt(FullscreenKey, 0) == 1);
    }

    public void Save(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.WriteInt(XKey, X);
        store.WriteInt(YKey, Y);
        store.WriteInt(WidthKey, Width);
        store.WriteInt(HeightKey, Height);
        store.WriteInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The window to open. A size given on the command line wins over the kept one; a kept one is used only while it
    /// fits the screen it was on and that screen is still there (its top-left corner on a screen). Otherwise the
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
                if (screen.Contains(kept.X, kept.Y) && kept.Width <= screen.Width && kept.Height <= screen.Height)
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
