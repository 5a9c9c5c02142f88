using System.Diagnostics;
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>
/// The pictures the README shows, taken from the real game: a two-player game won along the top row with its line
/// drawn, the statistics panel of a player with some history, and the theme panel. With
/// PELLWYN_UPDATE_SCREENSHOTS=1 they are written to docs/screenshots; otherwise they are only checked.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReadmePictureTests(DisplayFixture fixture)
{
    private const string Fields = "Board/AllFields/Polje";
    private const string Banner = "Canvas/Bottom Area/Result Banner";
    private const string TopRow = "Board/AllLines/Line Row 1";
    private const string StatsPanel = "Dialogs/Statistics Panel";
    private const string ThemePanel = "Dialogs/Theme Panel";

    [WindowFact]
    public void The_pictures_of_a_win_the_statistics_and_the_themes()
    {
        var update = Environment.GetEnvironmentVariable("PELLWYN_UPDATE_SCREENSHOTS") == "1";
        var output = update ? Path.Combine(RepoRoot(), "docs", "screenshots") : Directory.CreateTempSubdirectory("pellwyn-wt-readme-").FullName;
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-readme-config-").FullName;
        try
        {
            // A returning player with a few games behind them at every level, so the statistics have something to say.
            var prefs = new Dictionary<string, int>
            {
                ["do_not_show_help_dialog"] = 1,
                ["brojPobedaXEasy"] = 5,
                ["brojPobedaOEasy"] = 1,
                ["brojNeresenoEasy"] = 2,
                ["brojPobedaXMedium"] = 3,
                ["brojPobedaOMedium"] = 2,
                ["brojNeresenoMedium"] = 4,
                ["brojPobedaXHard"] = 1,
                ["brojPobedaOHard"] = 3,
                ["brojNeresenoHard"] = 6,
                ["brojPobedaX"] = 9,
                ["brojPobedaO"] = 6,
                ["brojNereseno"] = 12,
            };
            File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(prefs));
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960", "--seed", "5"], config);
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            game.WaitForLine("[info] stats_table_background");

            // Two players on one machine: X takes the top row while O answers in the middle one.
            game.Click(game.CentreOf("Canvas/Top Area/Top Bar Single/Mode Switch/Two Players Toggle"));
            game.WaitForShown("Canvas/Top Area/Top Bar Two Players", shown: true);
            foreach (var field in new[] { 0, 3, 1, 4, 2 })
            {
                var mark = game.Errors.Count;
                game.Click(game.CentreOf(Fields + field));
                game.WaitForLine("[info] Hit is happened Polje" + field, mark);
            }
            game.WaitForShown(Banner, shown: true);
            Assert.True(game.LastDump()[TopRow].Shown, "the winning line is not drawn");
            // The score row shows the win once it is counted, and the count is saved with it.
            WaitForStored(config, "brojPobedaXMulti", 1);
            Take(game, config, output, "win.png");

            game.Click(game.CentreOf("Canvas/Bottom Area/Stats Button"));
            game.WaitForShown(StatsPanel, shown: true);
            Take(game, config, output, "statistics.png");
            game.Key("Escape");
            game.WaitForShown(StatsPanel, shown: false);

            game.Click(game.CentreOf("Canvas/Bottom Area/Themes Button"));
            game.WaitForShown(ThemePanel, shown: true);
            Take(game, config, output, "themes.png");

            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
            if (!update)
                Directory.Delete(output, recursive: true);
        }
    }

    /// <summary>A screenshot once motion has settled, kept under the given name.</summary>
    private static void Take(GameProcess game, string config, string output, string name)
    {
        game.WaitForStillAfterDump();
        var shot = game.Screenshot();
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        var file = new DirectoryInfo(config).GetFiles("shot-*.png").OrderBy(f => f.LastWriteTimeUtc).Last().FullName;
        File.Copy(file, Path.Combine(output, name), overwrite: true);
    }

    private static void WaitForStored(string config, string key, int value)
    {
        var file = Path.Combine(config, "preferences.json");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file));
                if (stored is not null && stored.TryGetValue(key, out var v) && v == value)
                    return;
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                // Not written yet, or caught between its temporary file and the rename.
            }
            if (clock.Elapsed > GameProcess.Patience)
                throw new TimeoutException($"{key} never reached {value} in {file}");
            Thread.Sleep(50);
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Pellwyn.slnx above " + AppContext.BaseDirectory);
    }
}
