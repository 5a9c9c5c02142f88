/*
 * Drives the real game window through theme changes and judges the result by comparing screenshots
 * pixel by pixel. Both tests write a preferences file into a fresh temporary folder, start the
 * game on it, wait for log lines and a still picture, then take screenshots and close the game.
 * One test reuses a single folder for two launches, so the theme must travel through the saved
 * preferences. The other gives each of twelve themes its own folder and compares the boards once
 * all are photographed. Log waits that follow a click start from a position noted before it, so
 * earlier lines can't satisfy them.
 */
using System.Diagnostics;
using System.Drawing;
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>
/// Themes in the real window: one chosen with the mouse changes the board on screen and is there again at the next
/// launch, and every theme's look with a game in progress is photographed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ThemeWindowTests(DisplayFixture fixture)
{
    private const string Dialogs = "Dialogs/";
    private const string ThemePanel = Dialogs + "Theme Panel";
    private const string Board = "Board/Board Background";
    /// <summary>
    /// A prefix: the field's digit is appended, and a path that goes on with "/" after the digit
    /// belongs to an object inside that field.
    /// </summary>
    private const string Fields = "Board/AllFields/Polje";

    /// <summary>Set to 1 to write the twelve screenshots into docs/screenshots (the README shows them).</summary>
    private const string UpdateScreenshotsVariable = "PELLWYN_UPDATE_SCREENSHOTS";

    /// <summary>A config folder where a returning player left the help dialog off, and maybe a theme.</summary>
    private static string ReturningPlayer(int? theme = null)
    {
        var dir = Directory.CreateTempSubdirectory("pellwyn-wt-theme-").FullName;
        var prefs = new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 };
        // Without a theme the key is left out altogether, so a "currentTheme" found later was
        // written by the game.
        if (theme is { } t)
            prefs["currentTheme"] = t;
        File.WriteAllText(Path.Combine(dir, "preferences.json"), JsonSerializer.Serialize(prefs));
        return dir;
    }

    private GameProcess StartGame(string configDir)
    {
        // The fixed size and seed keep launches comparable: screenshots from different processes
        // are matched pixel for pixel.
        var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960", "--seed", "5"], configDir);
        game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
        return game;
    }

    /// <summary>Waits until a theme's sprites are on screen: their names are logged as they are applied, in file order.</summary>
    private static int WaitForThemeArt(GameProcess game, int from) =>
        game.WaitForLine("[info] stats_table_background", from);

    /// <summary>The share of pixels inside the area that differ clearly between two pictures.</summary>
    private static double ChangedShare(Picture a, Picture b, RectangleF area)
    {
        // Both pictures are read at the same coordinates, so each must cover the area. Right and
        // bottom edges are excluded. With 10,000 pixels visited and 2,500 beyond the tolerance of
        // 24, the result is 0.25; an area without pixels gives 0.
        var changed = 0;
        var total = 0;
        for (var y = (int)area.Top; y < (int)area.Bottom; y++)
        {
            for (var x = (int)area.Left; x < (int)area.Right; x++)
            {
                total++;
                if (!Picture.Near(a[x, y], b[x, y], 24))
                    changed++;
            }
        }
        return total == 0 ? 0 : changed / (double)total;
    }

    private static int StoredTheme(string configDir)
    {
        // Throws when the key is missing, so a theme that was not saved fails the test here too.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(configDir, "preferences.json")));
        return doc.RootElement.GetProperty("currentTheme").GetInt32();
    }

    [WindowFact]
    public void Theme_7_chosen_with_the_mouse_restyles_the_board_and_is_shown_again_at_the_next_launch()
    {
        var config = ReturningPlayer();
        try
        {
            Picture chosen;
            RectangleF board;
            using (var game = StartGame(config))
            {
                game.WaitForStill(WaitForThemeArt(game, 0));
                var before = game.Screenshot();
                board = game.RectOf(Board);

                game.Click(game.CentreOf("Canvas/Bottom Area/Themes Button"));
                game.WaitForShown(ThemePanel);
                // Theme art was already logged at startup; without this mark the wait after the
                // click would be met by those old lines.
                var mark = game.Errors.Count;
                game.Click(game.CentreOf(ThemePanel + "/Card/Theme Grid/Theme Toggle 7"));
                game.WaitForLine("[info] Toggle Theme Toggle 7 turned on.", mark);
                WaitForThemeArt(game, mark);
                // The panel must be gone and the picture still before the screenshot, or the
                // comparison would measure the dialog instead of the board.
                game.Click(game.CentreOf(ThemePanel + "/Card/Close Button"));
                game.WaitForShown(ThemePanel, shown: false);
                game.WaitForStillAfterDump();
                chosen = game.Screenshot();

                Assert.True(ChangedShare(before, chosen, board) > 0.2, "the board looks the same after choosing theme 7");
                game.Close();
                Assert.Equal(0, game.WaitForExit());
            }
            Assert.Equal(7, StoredTheme(config));

            using (var again = StartGame(config))
            {
                again.WaitForLine("[info] Theme 7 color #5515BD");
                again.WaitForStill(WaitForThemeArt(again, 0));
                var relaunched = again.Screenshot();
                // The board must sit at the same place in both launches, because the next check
                // reads both pictures through the first launch's rectangle.
                Assert.Equal(board, again.RectOf(Board));
                Assert.True(ChangedShare(chosen, relaunched, board) < 0.02, "the relaunched board does not look like theme 7");
                again.Close();
                Assert.Equal(0, again.WaitForExit());
            }
            Assert.Equal(7, StoredTheme(config));
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowFact]
    public void Every_theme_is_photographed_with_a_game_in_progress()
    {
        var update = Environment.GetEnvironmentVariable(UpdateScreenshotsVariable) == "1";
        // The repository is searched for only when updating; otherwise the pictures go to a
        // temporary folder.
        var output = update ? Path.Combine(RepoRoot(), "docs", "screenshots") : Directory.CreateTempSubdirectory("pellwyn-wt-shots-").FullName;
        Directory.CreateDirectory(output);
        var boards = new Dictionary<int, (Picture Shot, RectangleF Board)>();
        for (var theme = 1; theme <= 12; theme++)
        {
            var config = ReturningPlayer(theme);
            try
            {
                using var game = StartGame(config);
                game.WaitForLine(l => l.StartsWith($"[info] Theme {theme} color #", StringComparison.Ordinal));
                WaitForThemeArt(game, 0);
                // Two moves of X, each answered by the bot: marks of both kinds on the board.
                foreach (var field in new[] { 4, 0 })
                {
                    var mark = game.Errors.Count;
                    // An object below a field means it already holds a mark, and then field 8 is
                    // clicked instead. If the bot answers the centre with field 0, the second move
                    // goes to Polje8.
                    var target = game.LastDump().Keys.Any(p => p.StartsWith(Fields + field + "/", StringComparison.Ordinal)) ? 8 : field;
                    game.Click(game.CentreOf(Fields + target));
                    game.WaitForStill(game.WaitForLine("[info] Hit is happened Polje" + target, mark));
                }
                var shot = game.Screenshot();
                Assert.Equal((540, 960), (shot.Width, shot.Height));
                var file = Path.Combine(output, $"theme_{theme}.png");
                // Copied now because the screenshot lies in the config folder, which the finally
                // block deletes.
                File.Copy(LastScreenshotFile(config), file, overwrite: true);
                boards[theme] = (shot, game.RectOf(Board));
                game.Close();
                Assert.Equal(0, game.WaitForExit());
            }
            finally
            {
                Directory.Delete(config, recursive: true);
            }
        }

        // Each theme's board looks unlike every other theme's.
        for (var a = 1; a <= 12; a++)
        {
            // Starting at a + 1 compares each pair once, 66 in all, and never a theme with itself.
            for (var b = a + 1; b <= 12; b++)
                Assert.True(ChangedShare(boards[a].Shot, boards[b].Shot, boards[a].Board) > 0.05, $"themes {a} and {b} look alike on the board");
        }
        // When updating, output is docs/screenshots itself, so it must not be deleted.
        if (!update)
            Directory.Delete(output, recursive: true);
    }

    /// <summary>The file the last screenshot was written to (the game process keeps its shots in its config folder).</summary>
    private static string LastScreenshotFile(string configDir) =>
        new DirectoryInfo(configDir).GetFiles("shot-*.png").OrderBy(f => f.LastWriteTimeUtc).Last().FullName;

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder until the solution file is found; above the root,
        // Parent is null and the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Pellwyn.slnx above " + AppContext.BaseDirectory);
    }
}
