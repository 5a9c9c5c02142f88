using System.Diagnostics;
using System.Drawing;

namespace Pellwyn.WindowTests;

/// <summary>
/// The game as a player meets it: launched on a fresh config folder, through the splash into the game, the help
/// dialog closed with the mouse, a game against the bot played by clicking the board, every panel opened and
/// closed with the mouse and with Escape, and Escape on the game itself ending the program.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameplayWindowTests(DisplayFixture fixture)
{
    private const string Dialogs = "Dialogs/";
    private const string Fields = "Board/AllFields/Polje";

    /// <summary>A fresh launch up to the game scene with its help dialog open, as a first-time player sees it.</summary>
    private GameProcess Launch()
    {
        var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", "540x960"]);
        game.WaitForLine(l => l.StartsWith("scene-dump Splash ", StringComparison.Ordinal));
        var play = game.WaitForShown("Canvas/Continue Button");
        game.Click(game.CentreOf(play));
        game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
        game.WaitForShown(Dialogs + "Help Dialog");
        game.WaitForLine("[info] Open called");
        return game;
    }

    /// <summary>Whether a field holds a mark, as the scene dump lists the field's children.</summary>
    private static bool HasMark(Dictionary<string, DumpedObject> dump, int field) =>
        dump.Keys.Any(p => p.StartsWith(Fields + field + "/", StringComparison.Ordinal));

    private static int ChangedPixels(Picture before, Picture after, RectangleF area)
    {
        var changed = 0;
        for (var y = (int)area.Top; y < (int)area.Bottom; y++)
        {
            for (var x = (int)area.Left; x < (int)area.Right; x++)
            {
                if (!Picture.Near(before[x, y], after[x, y], 24))
                    changed++;
            }
        }
        return changed;
    }

    [WindowFact]
    public void A_first_launch_closes_the_help_by_click_and_plays_a_game_against_the_bot_on_the_board()
    {
        using var game = Launch();
        game.Click(game.CentreOf(Dialogs + "Help Dialog/Card/Close Button"));
        game.WaitForShown(Dialogs + "Help Dialog", shown: false);
        game.WaitForStillAfterDump();
        var empty = game.Screenshot();
        var emptyDump = game.LastDump();

        // The centre first, then corners and edges: a player's usual order. The bot may have opened already.
        int[] order = [4, 0, 2, 6, 8, 1, 3, 5, 7];
        var tapped = new List<int>();
        while (tapped.Count < 5)
        {
            var dump = game.LastDump();
            if (dump["Canvas/Bottom Area/Result Banner"].Shown)
                break;
            var field = order.First(i => !HasMark(dump, i));
            var mark = game.Errors.Count;
            game.Click(game.CentreOf(Fields + field));
            game.WaitForLine("[info] Hit is happened Polje" + field, mark);
            tapped.Add(field);
            // The X is placed at once, and the bot's O with it unless the game ended.
            var clock = Stopwatch.StartNew();
            while (!HasMark(game.LastDump(), field) && clock.Elapsed < GameProcess.Patience)
                Thread.Sleep(50);
            Assert.True(HasMark(game.LastDump(), field), $"no mark on field {field}");
            // A player's next click comes a moment later; one that lands within milliseconds of the last release,
            // while the new mark grows and the window is redrawn frame after frame, can be lost on the way to the
            // window.
            Thread.Sleep(250);
            if (game.LastDump()["Canvas/Bottom Area/Result Banner"].Shown)
                break;
        }

        Assert.Equal(order.First(i => !HasMark(emptyDump, i)), tapped[0]);
        Assert.True(game.HasLine("[info] Hit is happened Polje" + tapped[0]));
        game.WaitForShown("Canvas/Bottom Area/Result Banner");
        // The last mark grows in and the winning line draws itself; then the picture rests.
        game.WaitForStillAfterDump();

        // Every field that now holds a mark looks different from the empty board in the same place.
        var finished = game.Screenshot();
        var last = game.LastDump();
        var marked = Enumerable.Range(0, 9).Where(i => HasMark(last, i) && !HasMark(emptyDump, i)).ToList();
        Assert.True(marked.Count >= tapped.Count, "fewer marks than taps");
        foreach (var i in marked)
        {
            var cell = game.RectOf(Fields + i);
            var middle = new RectangleF(cell.X + cell.Width * 0.25f, cell.Y + cell.Height * 0.25f, cell.Width * 0.5f, cell.Height * 0.5f);
            Assert.True(ChangedPixels(empty, finished, middle) > middle.Width * middle.Height * 0.05f, $"field {i} looks empty");
        }
        foreach (var i in Enumerable.Range(0, 9).Where(i => !HasMark(last, i)))
        {
            var cell = game.RectOf(Fields + i);
            var middle = new RectangleF(cell.X + cell.Width * 0.3f, cell.Y + cell.Height * 0.3f, cell.Width * 0.4f, cell.Height * 0.4f);
            // An empty field may only be crossed by the winning line.
            Assert.True(ChangedPixels(empty, finished, middle) < middle.Width * middle.Height * 0.6f, $"empty field {i} changed");
        }

        // Two seconds on, the board is cleared for the next game and the banner goes.
        game.WaitForShown("Canvas/Bottom Area/Result Banner", shown: false);
        game.Close();
        Assert.Equal(0, game.WaitForExit());
    }

    public static TheoryData<string, string, string> Panels => new()
    {
        { "Canvas/Bottom Area/Stats Button", Dialogs + "Statistics Panel", "STATS_OPPENED" },
        { "Canvas/Bottom Area/Themes Button", Dialogs + "Theme Panel", "THEME_OPPENED" },
        { "Canvas/Bottom Area/Info Button", Dialogs + "Information Panel", "INFO_PANEL_OPPENED" },
    };

    [WindowTheory]
    [MemberData(nameof(Panels))]
    public void A_panel_opens_from_its_button_and_closes_with_its_close_button_and_with_escape(string button, string panel, string state)
    {
        using var game = Launch();
        game.Key("Escape");
        game.WaitForLine("[info] Back Pressed game state is HELP_DIALOG_OPPENED");
        game.WaitForShown(Dialogs + "Help Dialog", shown: false);

        game.Click(game.CentreOf(button));
        game.WaitForShown(panel);
        game.Click(game.CentreOf(panel + "/Card/Close Button"));
        game.WaitForShown(panel, shown: false);

        game.Click(game.CentreOf(button));
        game.WaitForShown(panel);
        var mark = game.Errors.Count;
        game.Key("Escape");
        game.WaitForLine("[info] Back Pressed game state is " + state, mark);
        game.WaitForShown(panel, shown: false);

        Thread.Sleep(300);
        Assert.False(game.HasExited, "closing a panel ended the game");
        game.Close();
        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void Escape_in_play_ends_the_program_cleanly()
    {
        using var game = Launch();
        game.Click(game.CentreOf(Dialogs + "Help Dialog/Card/Play Button"));
        game.WaitForShown(Dialogs + "Help Dialog", shown: false);

        game.Key("Escape");

        Assert.Equal(0, game.WaitForExit());
        Assert.True(game.HasLine("[info] Back Pressed game state is GAMEPLAY_ACTIVE"));
    }
}
