using System.Diagnostics;

namespace Pellwyn.WindowTests;

/// <summary>
/// Every screen of the game photographed at the two portrait sizes the art is made for and compared with its
/// reference picture in docs/screenshots/reference, so that a change to how the game draws (how textures are
/// stored, filtered or cached) shows as a picture that moved. Each picture is taken once the screen has stopped
/// changing: the clip on its last frame, motion finished, the pointer off the window; a first launch with the
/// default theme and a fixed seed, and no screen shows a clock. With PELLWYN_UPDATE_SCREENSHOTS=1 the
/// references are rewritten from the running game; a picture that differs is written beside a picture of the
/// difference to artifacts/screenshot-diffs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenPictureTests(DisplayFixture fixture)
{
    private const string Dialogs = "Dialogs/";
    private const string Fields = "Board/AllFields/Polje";
    private const string Banner = "Canvas/Bottom Area/Result Banner";

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Every_screen_looks_as_its_reference_picture(int width, int height)
    {
        var update = Environment.GetEnvironmentVariable("PELLWYN_UPDATE_SCREENSHOTS") == "1";
        var references = Path.Combine(RepoRoot(), "docs", "screenshots", "reference");
        var diffs = Path.Combine(RepoRoot(), "artifacts", "screenshot-diffs");
        Directory.CreateDirectory(references);
        var failures = new List<string>();

        // Each screen is photographed at rest after the line that shows it: its dump, or for the splash the line
        // that starts its clip (which then plays for 2.5 s, a new frame every 80 ms, and holds its last frame).
        void Check(GameProcess game, string screen, int? after = null)
        {
            var from = after ?? game.LastDumpHeader();
            game.ParkPointer();
            var (png, picture) = Settled(game, from);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            var name = $"{width}x{height}_{screen}.png";
            var file = Path.Combine(references, name);
            if (update)
            {
                File.WriteAllBytes(file, png);
                return;
            }
            if (!File.Exists(file))
            {
                failures.Add($"{name}: no reference picture; run with PELLWYN_UPDATE_SCREENSHOTS=1 to take it");
                return;
            }
            var result = PictureComparison.Compare(Picture.FromPng(File.ReadAllBytes(file)), picture);
            if (result.Same)
                return;
            Directory.CreateDirectory(diffs);
            File.WriteAllBytes(Path.Combine(diffs, name), png);
            File.WriteAllBytes(Path.Combine(diffs, Path.ChangeExtension(name, ".diff.png")), PictureComparison.DiffPng(picture, result));
            failures.Add(result.SizeDiffers
                ? $"{name}: the picture is {picture.Width}x{picture.Height}, not the reference's size"
                : $"{name}: {result.Mismatched} pixels differ by more than {PictureComparison.Tolerance} (the first at {result.FirstX},{result.FirstY}); see {diffs}");
        }

        // A first launch: the help dialog shows over the game, and the theme is the default one.
        using var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", $"{width}x{height}", "--seed", "5"]);
        var clipStarts = game.WaitForLine("[info] appdebug->  Process complete. Enabling Continue Button.");
        game.WaitForLine(l => l.StartsWith("scene-dump Splash ", StringComparison.Ordinal));
        Check(game, "splash", after: clipStarts);

        game.Click(game.CentreOf("Canvas/Continue Button"));
        game.WaitForShown(Dialogs + "Help Dialog");
        Check(game, "help");
        game.Click(game.CentreOf(Dialogs + "Help Dialog/Card/Close Button"));
        game.WaitForShown(Dialogs + "Help Dialog", shown: false);

        // One player: X in the centre and the bot's answer.
        Play(game, 4);
        game.WaitForMarks(2);
        Check(game, "one_player");

        foreach (var (button, panel, screen) in new[]
        {
            ("Canvas/Bottom Area/Stats Button", "Statistics Panel", "statistics"),
            ("Canvas/Bottom Area/Themes Button", "Theme Panel", "themes"),
            ("Canvas/Bottom Area/Info Button", "Information Panel", "information"),
        })
        {
            game.Click(game.CentreOf(button));
            game.WaitForShown(Dialogs + panel);
            Check(game, screen);
            game.Click(game.CentreOf(Dialogs + panel + "/Card/Close Button"));
            game.WaitForShown(Dialogs + panel, shown: false);
        }

        // Two players: a game under way, then X's win along the top row with its banner.
        game.Click(game.CentreOf("Canvas/Top Area/Top Bar Single/Mode Switch/Two Players Toggle"));
        game.WaitForShown("Canvas/Top Area/Top Bar Two Players");
        Check(game, "two_players", after: Play(game, 0, 3, 1, 4));
        Play(game, 2);
        game.WaitForShown(Banner);
        Check(game, "result");
        game.WaitForShown(Banner, shown: false);

        // The second finished game of a launch asks for a rating.
        Play(game, 0, 3, 1, 4, 2);
        game.WaitForShown(Dialogs + "Rate Dialog");
        Check(game, "rate");

        game.Close();
        Assert.Equal(0, game.WaitForExit());
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    /// <summary>Clicks the fields in turn; returns the index of the last one's hit line.</summary>
    private static int Play(GameProcess game, params int[] fields)
    {
        var hit = -1;
        foreach (var field in fields)
        {
            var mark = game.Errors.Count;
            game.Click(game.CentreOf(Fields + field));
            hit = game.WaitForLine("[info] Hit is happened Polje" + field, mark);
        }
        return hit;
    }

    /// <summary>
    /// The window once the game has said its picture is at rest after line <paramref name="from"/>: whatever moves
    /// has finished, and so has a wait such as a dialog's controls shown greyed for a moment after it opens. A
    /// picture that moved again while it was being taken is taken again at its next rest.
    /// </summary>
    private static (byte[] Png, Picture Picture) Settled(GameProcess game, int from)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var still = game.WaitForStill(from);
            var png = game.ScreenshotPng();
            if (!game.MovedSince(still))
                return (png, Picture.FromPng(png));
            if (clock.Elapsed > GameProcess.Patience)
                throw new TimeoutException("the window never stood still while it was photographed");
            from = still + 1;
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
