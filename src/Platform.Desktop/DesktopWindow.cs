using System.Numerics;
using Raylib_cs;

namespace Pellwyn.Platform.Desktop;

/// <summary>What the host asks of the window itself through the window library: the screens, its place, its icon.</summary>
internal static class DesktopWindow
{
    /// <summary>The monitors in desktop coordinates, the window's own first.</summary>
    public static List<System.Drawing.Rectangle> Screens()
    {
        var screens = new List<System.Drawing.Rectangle>();
        var count = Raylib.GetMonitorCount();
        var current = count > 0 ? Math.Clamp(Raylib.GetCurrentMonitor(), 0, count - 1) : 0;
        for (var i = 0; i < count; i++)
        {
            var m = (i + current) % count;
            var p = Raylib.GetMonitorPosition(m);
            var (w, h) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            if (w > 0 && h > 0)
                screens.Add(new System.Drawing.Rectangle((int)p.X, (int)p.Y, w, h));
        }
        return screens;
    }

    /// <summary>The window as it is now; over the whole screen, the place and size it goes back to are kept as they were.</summary>
    public static void Save(IPreferencesStore store)
    {
        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        if (fullscreen || Raylib.IsWindowMinimized())
        {
            WindowGeometry.StoredFullscreen.Write(store, fullscreen);
            return;
        }
        var p = Raylib.GetWindowPosition();
        new WindowGeometry((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false).Save(store);
    }

    public static Vector2 PixelScale()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        return w > 0 && h > 0 ? new Vector2(Raylib.GetRenderWidth() / (float)w, Raylib.GetRenderHeight() / (float)h) : Vector2.One;
    }


    public static void SetIcon(string? path)
    {
        // A missing icon is no reason not to play: the window keeps the system's default one.
        if (path is null || !File.Exists(path))
            return;
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width > 0 && image.Format == PixelFormat.UncompressedR8G8B8A8)
                Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
