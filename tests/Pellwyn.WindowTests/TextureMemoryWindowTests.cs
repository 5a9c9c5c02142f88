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

    private static void WaitForShown(GameProcess game, string path)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < GameProcess.Patience)
        {
            try
            {
                if (game.LastDump().TryGetValue(path, out var o) && o.Shown)
                    return;
            }
            catch (InvalidOperationException)
            {
                // No complete dump yet.
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"{path} never showed");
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
        WaitForShown(game, ThemePanel);
        Thread.Sleep(500);
        var first = Probe(game);

        var most = first;
        foreach (var theme in Enumerable.Range(2, 11).Append(1))
        {
            var mark = game.Errors.Count;
            game.Click(game.CentreOf($"{ThemePanel}/Card/Theme Grid/Theme Toggle {theme}"));
            game.WaitForLine($"[info] Toggle Theme Toggle {theme} turned on.", mark);
            game.WaitForLine("[info] stats_table_background", mark);
            // The theme left is let go at the next look at what is drawn, a fraction of a second later.
            Thread.Sleep(600);
            var now = Probe(game);
            most = (Math.Max(most.Textures, now.Textures), Math.Max(most.Bytes, now.Bytes));
        }

        // Kept eleven themes would be 77 textures more. A picture of the first theme that something in the scene
        // still shows after a switch is kept while it is shown, which allows a few more than at the start.
        Assert.True(first.Textures > 7, $"only {first.Textures} textures at the start");
        Assert.True(most.Textures <= first.Textures * 1.1, $"{most.Textures} textures at most against {first.Textures} with one theme");
        Assert.True(most.Bytes <= first.Bytes * 1.1, $"{most.Bytes} bytes of textures at most against {first.Bytes} with one theme");
    }
}
