using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>
/// Going through every theme in the real window keeps no more textures than the first theme and the interface
/// had: each theme left is let go once nothing draws it. The game's measuring probe (a developer-only variable)
/// reports how many textures hold pixels and how many bytes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextureMemoryWindowTests(DisplayFixture fixture)
{
    private const string ThemePanel = "Dialogs/Theme Panel";

    private static (long Textures, long Bytes) Probe(GameProcess game)
    {
        var mark = game.Errors.Count;
        game.Signal(10); // SIGUSR1
        var at = game.WaitForLine(l => l.StartsWith("bench-probe ", StringComparison.Ordinal), mark);
        var fields = game.Errors.Snapshot()[at].Split(' ').Select(p => p.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        return (long.Parse(fields["textures"], CultureInfo.InvariantCulture), long.Parse(fields["texture-bytes"], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Probes until the textures are within the bounds, or patience runs out, and returns the last probe: a theme
    /// left is let go at a look at what is drawn once the picture rests, which a busy machine may make late.
    /// </summary>
    private static (long Textures, long Bytes) ProbeUntil(GameProcess game, Func<(long Textures, long Bytes), bool> within)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var now = Probe(game);
            if (within(now) || clock.Elapsed > GameProcess.Patience)
                return now;
            Thread.Sleep(100);
        }
    }

    [WindowFact]
    public void Going_through_every_theme_keeps_the_textures_of_one_theme_and_the_interface()
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-memory-").FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
        using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960"], config, environment:
            new Dictionary<string, string> { ["PELLWYN_BENCH_PROBE"] = "1" });
        game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
        game.WaitForLine("[info] stats_table_background");
        game.Click(game.CentreOf("Canvas/Bottom Area/Themes Button"));
        game.WaitForShown(ThemePanel);
        game.WaitForStillAfterDump();
        var first = Probe(game);

        var most = first;
        foreach (var theme in Enumerable.Range(2, 11).Append(1))
        {
            var mark = game.Errors.Count;
            game.Click(game.CentreOf($"{ThemePanel}/Card/Theme Grid/Theme Toggle {theme}"));
            game.WaitForLine($"[info] Toggle Theme Toggle {theme} turned on.", mark);
            game.WaitForStill(game.WaitForLine("[info] stats_table_background", mark));
            var now = ProbeUntil(game, p => p.Textures <= first.Textures * 1.1 && p.Bytes <= first.Bytes * 1.2);
            most = (Math.Max(most.Textures, now.Textures), Math.Max(most.Bytes, now.Bytes));
        }

        // Kept eleven themes would be 77 textures more. A picture of the first theme that something in the scene
        // still shows after a switch is kept while it is shown, which allows a few more than at the start: two
        // marks, an eighth of what the first theme and the interface hold in this window, where one theme kept
        // too many would be about half again as much.
        Assert.True(first.Textures > 7, $"only {first.Textures} textures at the start");
        Assert.True(most.Textures <= first.Textures * 1.1, $"{most.Textures} textures at most against {first.Textures} with one theme");
        Assert.True(most.Bytes <= first.Bytes * 1.2, $"{most.Bytes} bytes of textures at most against {first.Bytes} with one theme");
    }

    private static GameProcess StartGameplay(XDisplay display, string size)
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-detail-").FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
        var game = GameProcess.Start(display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", size], config, environment:
            new Dictionary<string, string> { ["PELLWYN_BENCH_PROBE"] = "1" });
        game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
        game.WaitForStill(game.WaitForLine("[info] stats_table_background"));
        return game;
    }

    private const long WindowBytes = 1080L * 1920 * 4;

    [WindowFact]
    public void Textures_keep_the_detail_the_window_shows_and_gain_it_when_the_window_grows()
    {
        long atSmall, grown;
        using (var small = StartGameplay(fixture.Display, "540x960"))
        {
            atSmall = Probe(small).Bytes;
            small.Resize(1080, 1920);
            // The pictures drawn larger are read again in the background and replaced.
            grown = atSmall;
            for (var clock = Stopwatch.StartNew(); clock.Elapsed < GameProcess.Patience && grown < atSmall + WindowBytes; Thread.Sleep(200))
                grown = Probe(small).Bytes;
        }
        using var large = StartGameplay(fixture.Display, "1080x1920");
        var atLarge = Probe(large).Bytes;

        // The board and the background (over half of a theme's bytes with their whole chains) keep their
        // most detailed level only in the larger window. Grown, the background covering the window needs its
        // own: at least a window's worth of pixels more (the board, drawn at 864 pixels, samples the level of
        // 768 that it has).
        Assert.True(atSmall * 1.5 < atLarge, $"{atSmall} bytes of textures at 540x960 against {atLarge} at 1080x1920");
        Assert.True(grown >= atSmall + WindowBytes && grown <= atLarge, $"{grown} bytes after growing from {atSmall} (a fresh large window: {atLarge})");
    }
}
