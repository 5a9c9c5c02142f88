/*
 * Checks the geometry of the running game by reading object rectangles from its scene dump, pixels
 * from screenshots and the window's own size. Each test makes a temporary config folder through
 * ReturningPlayer, starts the game on it, closes it expecting exit code 0, and deletes the folder
 * in a finally block. Waits start from a mark, the number of log lines taken just before an
 * action, so that an older matching line can't satisfy them. One test launches three times on the
 * same folder, since what it checks is carried over in the preferences file.
 */
using System.Drawing;
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>
/// The game in square and wide windows as a player sees it: the splash clip whole, the board large and where a click
/// finds it, the panels inside the window; a window resized during a game; and the window's size and place kept
/// for the next launch.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LayoutWindowTests(DisplayFixture fixture)
{
    private const string Board = "Board/Board Background";
    /// <summary>
    /// A prefix, completed with a field number from 0 to 8; a dump key that goes on with a slash
    /// after the number is a child of that field, which is how a mark on it is recognised.
    /// </summary>
    private const string Fields = "Board/AllFields/Polje";
    private const string Video = "Canvas/Splash Video";

    /// <summary>Set to 1 to write the screenshots into docs/screenshots.</summary>
    private const string UpdateScreenshotsVariable = "PELLWYN_UPDATE_SCREENSHOTS";

    /// <summary>
    /// The preference written here keeps the help dialog from covering the board. Each call makes a
    /// new folder, and the caller has to delete it.
    /// </summary>
    private static string ReturningPlayer()
    {
        var dir = Directory.CreateTempSubdirectory("pellwyn-wt-layout-").FullName;
        File.WriteAllText(Path.Combine(dir, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
        return dir;
    }

    /// <summary>
    /// Touching the edge counts as inside: a rectangle ending at exactly 1280 fits a window 1280
    /// wide.
    /// </summary>
    private static bool Inside(RectangleF r, int width, int height) => r.Left >= 0 && r.Top >= 0 && r.Right <= width && r.Bottom <= height;

    /// <summary>
    /// The spaces around the path and at the end of the prefix matter: without the one after the
    /// path, a line about a child such as the panel's Card could match. The search begins at the
    /// given log position, so a panel shown or hidden earlier isn't mistaken for this time.
    /// </summary>
    private static int WaitShown(GameProcess game, string path, bool shown, int from) =>
        game.WaitForLine(l => l.StartsWith($"scene-object {path} active=true shown={(shown ? "true" : "false")} ", StringComparison.Ordinal), from);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    public void In_a_wide_and_a_square_window_the_splash_the_game_and_the_panels_fit_and_are_photographed(int width, int height)
    {
        var update = Environment.GetEnvironmentVariable(UpdateScreenshotsVariable) == "1";
        // Without the update variable the pictures go to a throwaway folder, which the finally
        // block removes; docs/screenshots must never be deleted there.
        var output = update ? Path.Combine(RepoRoot(), "docs", "screenshots") : Directory.CreateTempSubdirectory("pellwyn-wt-layout-shots-").FullName;
        Directory.CreateDirectory(output);
        var config = ReturningPlayer();
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", $"{width}x{height}", "--seed", "5"], config);
            Assert.Equal(new Size(width, height), game.WindowSize);
            // The position of this log line is kept, because the wait for the clip's resting
            // picture further down starts from it.
            var clipStarts = game.WaitForLine("[info] appdebug->  Process complete. Enabling Continue Button.");
            game.WaitForLine(l => l.StartsWith("scene-dump Splash ", StringComparison.Ordinal));
            // The clip as large as the window holds it whole: as tall as the window, in its own 9 : 16 shape.
            var clip = game.RectOf(Video);
            Assert.True(Inside(clip, width, height), $"the clip {clip} leaves the {width}x{height} window");
            Assert.Equal(height, clip.Height, 1);
            // The window's height sets the width: 720 gives 405 and 800 gives 450, both narrower
            // than their windows. The comparison is made to one decimal place.
            Assert.Equal(height * 540f / 960f, clip.Width, 1);
            // The clip at rest on its last frame.
            game.WaitForStill(clipStarts);
            Keep(game, config, output, $"layout_{width}x{height}_splash.png");

            var mark = game.Errors.Count;
            game.Click(game.CentreOf("Canvas/Continue Button"));
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal), mark);
            var board = game.RectOf(Board);
            Assert.Equal(board.Width, board.Height, 1);
            // The board must span at least 55 percent of the shorter side: 396 px at 1280x720 and
            // 440 px at 800x800.
            Assert.True(board.Width >= 0.55f * Math.Min(width, height), $"the board is {board.Width} px in a {width}x{height} window");
            Assert.True(Inside(board, width, height));

            foreach (var field in new[] { 4, 0 })
            {
                mark = game.Errors.Count;
                // The bot may already hold the wanted field. If the dump lists anything below
                // Polje4/, the click goes to field 8 instead.
                var target = game.LastDump().Keys.Any(p => p.StartsWith(Fields + field + "/", StringComparison.Ordinal)) ? 8 : field;
                game.Click(game.CentreOf(Fields + target));
                // Waits for the hit to be logged and then for the picture to settle from that line
                // on, so the next turn doesn't choose its field while marks are still being drawn.
                game.WaitForStill(game.WaitForLine("[info] Hit is happened Polje" + target, mark));
            }
            Keep(game, config, output, $"layout_{width}x{height}_game.png");

            foreach (var (button, panel, name) in new[]
            {
                ("Canvas/Bottom Area/Stats Button", "Dialogs/Statistics Panel", "statistics"),
                ("Canvas/Bottom Area/Themes Button", "Dialogs/Theme Panel", "themes"),
            })
            {
                mark = game.Errors.Count;
                game.Click(game.CentreOf(button));
                WaitShown(game, panel, true, mark);
                // The card is what gets measured, as the visible box of the panel that has to stay
                // within the window.
                var card = game.RectOf(panel + "/Card");
                Assert.True(Inside(card, width, height), $"{panel} at {card} leaves the window");
                game.WaitForStillAfterDump();
                Keep(game, config, output, $"layout_{width}x{height}_{name}.png");
                mark = game.Errors.Count;
                game.Click(game.CentreOf(panel + "/Card/Close Button"));
                WaitShown(game, panel, false, mark);
            }
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before its config
            // folder is deleted here.
            Directory.Delete(config, recursive: true);
            if (!update)
                Directory.Delete(output, recursive: true);
        }
    }

    [WindowFact]
    public void The_window_is_first_seen_with_the_splash_art_in_it_not_a_blank_or_black_page()
    {
        var config = ReturningPlayer();
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--size", "540x960"], config);
            // The window is looked for among the visible ones, and photographed the moment it is found.
            var first = game.Screenshot();
            // The paper's background colour as red, green and blue: 246, 249, 254.
            var paper = (0xF6, 0xF9, 0xFE);
            int art = 0, black = 0;
            // Reads every fourth row but each pixel in it, which saves time and still crosses the
            // vertical grid lines.
            for (var y = 0; y < first.Height; y += 4)
            {
                for (var x = 0; x < first.Width; x++)
                {
                    var p = first[x, y];
                    // Dark pixels are counted first and kept out of the art count; otherwise an
                    // all-black window would pass as full of art.
                    if (p.R + p.G + p.B < 60)
                        black++;
                    else if (!Picture.Near(p, paper, 12))
                        art++;
                }
            }
            // For a 540x960 picture this is 540 * 240 = 129600 samples, so fewer than 1296 may be
            // black and more than 2592 must differ from the paper.
            var samples = first.Width * (first.Height / 4);
            Assert.True(black < samples / 100, $"{black} of {samples} sampled pixels are black");
            // The paper's grid lines and the doodles: a blank page of the paper colour has none.
            Assert.True(art > samples / 50, $"only {art} of {samples} sampled pixels differ from blank paper");
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowFact]
    public void A_window_resized_during_a_game_is_dumped_again_with_the_board_large_and_still_played_where_it_is_drawn()
    {
        var config = ReturningPlayer();
        try
        {
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960", "--seed", "5"], config);
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            // Taken before the resize, as the rectangle that the new layout must differ from.
            var portrait = game.RectOf(Board);

            game.Resize(1280, 720);
            // A dump the first frames wrote may still be arriving: wait for the one laid out for the new size.
            var wide = game.WaitForDump(d => d.TryGetValue(Board, out var b) && b.Rect is { } r && r != portrait,
                "the board laid out again after the resize")[Board].Rect!.Value;
            // 396 is 55 percent of the new height of 720, the same share the wide window test asks
            // for.
            Assert.True(wide.Width >= 396, $"the board is {wide.Width} px at 1280x720");

            var mark = game.Errors.Count;
            // Field 4 is the centre; if the bot opened there, field 8 is played instead. The click
            // position comes from the new layout, so a hit on the right field shows that drawing
            // and input agree.
            var target = game.LastDump().Keys.Any(p => p.StartsWith(Fields + "4/", StringComparison.Ordinal)) ? 8 : 4;
            game.Click(game.CentreOf(Fields + target));
            game.WaitForLine("[info] Hit is happened Polje" + target, mark);
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowFact]
    public void The_next_launch_opens_the_window_at_the_size_and_place_it_was_left_at_unless_the_size_is_given()
    {
        var config = ReturningPlayer();
        try
        {
            using (var first = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "800x600"], config))
            {
                first.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
                // Moved away from where it opened, so the saved place has to come from the window
                // itself.
                first.Move(120, 70);
                first.Close();
                Assert.Equal(0, first.WaitForExit());
            }
            // Read only after the game has exited, when its preferences are on disk. A value that
            // isn't a whole number would make the parse throw.
            var kept = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(config, "preferences.json")))!;
            Assert.Equal((120, 70, 800, 600), (kept["desktop_window_x"], kept["desktop_window_y"], kept["desktop_window_width"], kept["desktop_window_height"]));

            // No size is passed, so 800x600 can only come from the saved preferences.
            using (var again = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene"], config))
            {
                again.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
                Assert.Equal(new Size(800, 600), again.WindowSize);
                again.Close();
                Assert.Equal(0, again.WaitForExit());
            }
            // The folder still holds a saved size, and the one on the command line must win over
            // it.
            using (var sized = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960"], config))
            {
                sized.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
                Assert.Equal(new Size(540, 960), sized.WindowSize);
                sized.Close();
                Assert.Equal(0, sized.WaitForExit());
            }
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>Takes a screenshot and keeps its file under the name given.</summary>
    private static void Keep(GameProcess game, string config, string output, string name)
    {
        // The returned picture isn't needed; the call matters for the shot-*.png file it leaves in
        // the config folder. The newest by write time is the one just taken, and Last throws if
        // there is none.
        game.Screenshot();
        var shot = new DirectoryInfo(config).GetFiles("shot-*.png").OrderBy(f => f.LastWriteTimeUtc).Last().FullName;
        File.Copy(shot, Path.Combine(output, name), overwrite: true);
    }

    private static string RepoRoot()
    {
        // Walks up parent by parent until the solution file is found, so the test works from
        // whichever build output folder it runs in.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Pellwyn.slnx above " + AppContext.BaseDirectory);
    }
}
