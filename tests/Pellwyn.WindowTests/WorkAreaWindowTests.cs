using System.Diagnostics;
using System.Drawing;
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>
/// The first window's size on a desktop whose window manager keeps panels free: the game reads the work area the
/// window manager publishes on the root window, and without one it measures the whole screen. Each case has an X
/// server of its own, since the work area set on it would change where every other test's window opens.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WorkAreaWindowTests
{
    // The tests' X server is 1280x2000: the default 540x960 window fits it whole.
    public static TheoryData<string, string?, Rectangle> Cases => new()
    {
        // 85 % of the 1000 px left between panels is 850 px; the width keeps the default's shape.
        { "panels leave 1000 px", "0,100,1280,1000", new Rectangle(401, 175, 478, 850) },
        { "panels that leave room for the default: it is centred in what they leave", "200,0,1080,2000", new Rectangle(470, 520, 540, 960) },
        { "no window manager, no work area: the whole screen", null, new Rectangle(370, 520, 540, 960) },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void The_first_window_fits_the_work_area_the_window_manager_publishes(string why, string? workArea, Rectangle expected)
    {
        using var display = new XDisplay();
        if (workArea is not null)
            Xprop(display.Name, "-root", "-format", "_NET_WORKAREA", "32c", "-set", "_NET_WORKAREA", workArea);
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-workarea-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
            using var game = GameProcess.Start(display.Name, ["--scene", "Gameplay", "--dump-scene"], config);
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            Assert.True(expected == game.WindowBounds, $"{why}: the window is {game.WindowBounds}");
            var board = game.RectOf("Board/Board Background");
            Assert.True(board.Right <= expected.Width && board.Bottom <= expected.Height, $"{why}: the board {board} leaves the window");
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowFact]
    public void A_window_kept_with_only_its_corner_on_the_screen_reopens_on_the_screen_and_is_kept_there()
    {
        using var display = new XDisplay();
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-workarea-").FullName;
        try
        {
            // Its top-left pixel on the 1280x2000 screen, all the rest beyond its corner.
            File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int>
            {
                ["do_not_show_help_dialog"] = 1,
                ["desktop_window_x"] = 1279,
                ["desktop_window_y"] = 1999,
                ["desktop_window_width"] = 540,
                ["desktop_window_height"] = 960,
            }));
            using var game = GameProcess.Start(display.Name, ["--scene", "Gameplay", "--dump-scene"], config);
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            Assert.Equal(new Rectangle(370, 520, 540, 960), game.WindowBounds);
            game.Close();
            Assert.Equal(0, game.WaitForExit());
            var kept = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(config, "preferences.json")))!;
            Assert.Equal((370, 520), (kept["desktop_window_x"].GetInt32(), kept["desktop_window_y"].GetInt32()));
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    private static void Xprop(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xprop") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xprop did not start");
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xprop failed: " + errors);
    }
}
