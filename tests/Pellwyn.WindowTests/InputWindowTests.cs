using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>
/// Input as a desktop player gives it: quick clicks while the window is busy drawing, and the keyboard alone.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InputWindowTests(DisplayFixture fixture)
{
    private const string Dialogs = "Dialogs/";

    private GameProcess LaunchToHelp(string size)
    {
        var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", size]);
        game.WaitForLine(l => l.StartsWith("scene-dump Splash ", StringComparison.Ordinal));
        game.WaitForShown("Canvas/Continue Button");
        game.Key("Return");
        game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
        game.WaitForShown(Dialogs + "Help Dialog");
        return game;
    }

    [WindowFact]
    public void Quick_clicks_on_the_close_buttons_all_land_at_1080x1920_while_the_window_redraws()
    {
        using var game = LaunchToHelp("1080x1920");
        Assert.True(game.HasLine("[info] desktop: mouse buttons from the X server's input extension"));
        game.Key("Escape");
        game.WaitForShown(Dialogs + "Help Dialog", shown: false);

        (string Button, string Panel)[] panels =
        [
            ("Canvas/Bottom Area/Stats Button", Dialogs + "Statistics Panel"),
            ("Canvas/Bottom Area/Themes Button", Dialogs + "Theme Panel"),
            ("Canvas/Bottom Area/Info Button", Dialogs + "Information Panel"),
        ];
        foreach (var (button, panel) in panels)
        {
            var open = game.CentreOf(button);
            var close = game.CentreOf(panel + "/Card/Close Button");
            for (var i = 0; i < 20; i++)
            {
                // Each click moves the pointer onto the control first: its hover starts a redraw, and the press
                // and release of 20 ms both arrive while that slow frame is drawn.
                game.Click(open, holdMs: 20);
                game.WaitForShown(panel, patience: TimeSpan.FromSeconds(5));
                game.Click(close, holdMs: 20);
                game.WaitForShown(panel, shown: false, patience: TimeSpan.FromSeconds(5));
            }
        }
        game.Close();
        Assert.Equal(0, game.WaitForExit());
    }

    private const string Fields = "Board/AllFields/Polje";

    private static bool HasMark(Dictionary<string, DumpedObject> dump, int field) =>
        dump.Keys.Any(p => p.StartsWith(Fields + field + "/", StringComparison.Ordinal));

    /// <summary>The keypad key of a field: the keypad's 7 8 9 is the board's top row.</summary>
    private static string KeypadKey(int field) => "KP_" + ((2 - field / 3) * 3 + field % 3 + 1);

    [WindowFact]
    public void A_game_against_the_bot_is_played_with_keys_alone_from_the_splash_to_the_statistics_and_back()
    {
        using var game = LaunchToHelp("540x960");
        // "Let's play" has the focus as the help opens.
        game.Key("Return");
        game.WaitForShown(Dialogs + "Help Dialog", shown: false);

        var mark = game.Errors.Count;
        game.Key("KP_5");
        game.WaitForLine("[info] Hit is happened Polje4", mark);
        mark = game.Errors.Count;
        game.Key("KP_7");
        game.WaitForLine("[info] Hit is happened Polje0", mark);

        int[] order = [4, 0, 2, 6, 8, 1, 3, 5, 7];
        var clock = Stopwatch.StartNew();
        while (!game.LastDump()["Canvas/Bottom Area/Result Banner"].Shown && clock.Elapsed < GameProcess.Patience)
        {
            var dump = game.LastDump();
            var free = order.Where(i => !HasMark(dump, i)).ToList();
            if (free.Count == 0)
                break;
            mark = game.Errors.Count;
            game.Key(KeypadKey(free[0]));
            game.WaitForLine("[info] Hit is happened Polje" + free[0], mark);
            game.WaitForDump(d => HasMark(d, free[0]), "the mark on field " + free[0]);
        }
        game.WaitForShown("Canvas/Bottom Area/Result Banner");
        game.WaitForShown("Canvas/Bottom Area/Result Banner", shown: false);

        // The board has the focus; the next stops in reading order are the hint and the history buttons (undo and
        // redo have nothing to do on a new board), then the statistics button.
        game.Key("Tab", "Tab", "Tab", "Return");
        game.WaitForShown(Dialogs + "Statistics Panel");
        var counts = File.ReadAllText(game.PreferencesPath);
        Assert.Contains("brojPobedaX", counts, StringComparison.Ordinal);

        // Tab reaches each control of the panel: the two resets, then the close button.
        game.Key("Tab", "Return");
        WaitForPreference(game, "\"brojPobedaX\": 0");
        game.Key("Tab", "Return");
        WaitForPreference(game, "\"brojPobedaXMulti\": 0");
        Assert.True(game.LastDump()[Dialogs + "Statistics Panel"].Shown);
        game.Key("Tab", "Return");
        game.WaitForShown(Dialogs + "Statistics Panel", shown: false);

        game.Key("ctrl+q");
        Assert.Equal(0, game.WaitForExit());
    }

    /// <summary>Plays X by the keypad into the first free field of a fixed order until the game's result shows.</summary>
    private static void PlayOutByKeys(GameProcess game)
    {
        int[] order = [4, 0, 2, 6, 8, 1, 3, 5, 7];
        const string Banner = "Canvas/Bottom Area/Result Banner";
        while (true)
        {
            var dump = game.LastDump();
            if (dump[Banner].Shown)
                return;
            var field = order.First(i => !HasMark(dump, i));
            var mark = game.Errors.Count;
            game.Key(KeypadKey(field));
            game.WaitForLine("[info] Hit is happened Polje" + field, mark);
            // The bot answers in the same frame, and a finished game shows its banner in it too.
            game.WaitForDump(d => HasMark(d, field), "the mark on field " + field);
        }
    }

    [WindowFact]
    public void The_rate_dialog_that_opens_by_itself_takes_no_key_and_no_click_meant_for_the_screen_behind_it()
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-rate-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
            using var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", "540x960", "--seed", "5"], config);
            game.WaitForShown("Canvas/Continue Button");
            game.Key("Return");
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            // The board has the focus; Tab gives it to the statistics button, where it stays while the keypad plays.
            game.Key("Tab");
            PlayOutByKeys(game);
            game.WaitForShown("Canvas/Bottom Area/Result Banner", shown: false);
            PlayOutByKeys(game);

            // Two seconds after the second result the dialog opens over the board. At once, Enter (meant for the
            // focused statistics button) and a press on "No, thanks" (meant for the board's field under it), held
            // until well after the dialog's first moment.
            game.WaitForShown(Dialogs + "Rate Dialog");
            var decline = game.CentreOf(Dialogs + "Rate Dialog/Card/Decline Button");
            game.XDoTool("mousemove", "--window", "WINDOW", ((int)decline.X).ToString(CultureInfo.InvariantCulture), ((int)decline.Y).ToString(CultureInfo.InvariantCulture),
                "key", "Return", "mousedown", "1", "sleep", "1.2", "mouseup", "1");

            // Escape closes what is in front: still the rate dialog, unanswered, with nothing opened behind it.
            var mark = game.Errors.Count;
            game.Key("Escape");
            game.WaitForLine(l => l.StartsWith("[info] Back Pressed game state is ", StringComparison.Ordinal), mark);
            Assert.True(game.HasLine("[info] Back Pressed game state is RATE_DIALOG_OPPENED", mark), game.Errors.ToString());
            game.WaitForShown(Dialogs + "Rate Dialog", shown: false);
            Assert.False(game.LastDump()[Dialogs + "Statistics Panel"].Shown);
            game.Key("ctrl+q");
            Assert.Equal(0, game.WaitForExit());
            Assert.DoesNotContain("ocenio", File.ReadAllText(Path.Combine(config, "preferences.json")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    private static void WaitForPreference(GameProcess game, string fragment)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < GameProcess.Patience)
        {
            try
            {
                if (File.ReadAllText(game.PreferencesPath).Replace(" ", "", StringComparison.Ordinal).Contains(fragment.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal))
                    return;
            }
            catch (IOException)
            {
                // Being replaced right now.
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the preferences never held {fragment}: {File.ReadAllText(game.PreferencesPath)}");
    }

    [WindowFact]
    public void F1_shows_the_rules_after_the_player_turned_them_off_and_Ctrl_Q_saved_that_choice()
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-keys-").FullName;
        try
        {
            using (var first = GameProcess.Start(fixture.Display.Name, ["--dump-scene"], config))
            {
                first.WaitForLine(l => l.StartsWith("scene-dump Splash ", StringComparison.Ordinal));
                first.WaitForShown("Canvas/Continue Button");
                first.Key("space");
                first.WaitForShown(Dialogs + "Help Dialog");
                // From "Let's play" back to the check box, tick it, and quit from the keyboard.
                first.Key("shift+Tab", "space");
                WaitForPreference(first, "\"do_not_show_help_dialog\": 1");
                first.Key("ctrl+q");
                Assert.Equal(0, first.WaitForExit());
            }

            using var again = GameProcess.Start(fixture.Display.Name, ["--dump-scene"], config);
            again.WaitForLine(l => l.StartsWith("scene-dump Splash ", StringComparison.Ordinal));
            again.WaitForShown("Canvas/Continue Button");
            again.Key("Return");
            again.WaitForLine("[info] Close called");
            again.WaitForShown(Dialogs + "Help Dialog", shown: false);
            again.Key("F1");
            again.WaitForShown(Dialogs + "Help Dialog");
            again.Key("Escape");
            again.WaitForShown(Dialogs + "Help Dialog", shown: false);
            again.Close();
            Assert.Equal(0, again.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    [WindowFact]
    public void F11_fills_the_screen_with_the_board_square_and_whole_and_F11_again_gives_the_old_size_back()
    {
        using var game = LaunchToHelp("540x960");
        game.Key("Escape");
        game.WaitForShown(Dialogs + "Help Dialog", shown: false);
        var before = game.WindowSize;

        game.Key("F11");
        var clock = Stopwatch.StartNew();
        while (game.WindowSize == before && clock.Elapsed < GameProcess.Patience)
            Thread.Sleep(100);
        var full = game.WindowSize;
        Assert.NotEqual(before, full);
        Assert.True(full.Width >= 1280 && full.Height >= 2000, $"fullscreen is only {full}");
        AssertBoardSquareAndWhole(game, full);

        game.Key("F11");
        clock.Restart();
        while (game.WindowSize != before && clock.Elapsed < GameProcess.Patience)
            Thread.Sleep(100);
        Assert.Equal(before, game.WindowSize);
        AssertBoardSquareAndWhole(game, before);
        game.Close();
        Assert.Equal(0, game.WaitForExit());
    }

    private static void AssertBoardSquareAndWhole(GameProcess game, System.Drawing.Size window)
    {
        // Showing and hiding the help makes a fresh scene dump, with the fields where the window now shows them.
        game.Key("F1");
        game.WaitForShown(Dialogs + "Help Dialog");
        game.Key("Escape");
        game.WaitForShown(Dialogs + "Help Dialog", shown: false);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var fields = Enumerable.Range(0, 9).Select(i => game.LastDump()[Fields + i].Rect).ToList();
            var all = fields.All(r => r is { } f && f.Left >= 0 && f.Top >= 0 && f.Right <= window.Width && f.Bottom <= window.Height);
            var board = System.Drawing.RectangleF.FromLTRB(fields.Min(r => r!.Value.Left), fields.Min(r => r!.Value.Top), fields.Max(r => r!.Value.Right), fields.Max(r => r!.Value.Bottom));
            var square = MathF.Abs(board.Width - board.Height) <= 2;
            var fitted = board.Width >= window.Width * 0.3f;
            if (all && square && fitted)
                return;
            if (clock.Elapsed > GameProcess.Patience)
                throw new InvalidOperationException($"the board at {board} is not square and whole in {window}");
            Thread.Sleep(100);
        }
    }
}
