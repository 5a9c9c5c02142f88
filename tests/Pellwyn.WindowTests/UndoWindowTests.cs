using System.Diagnostics;

namespace Pellwyn.WindowTests;

/// <summary>
/// Taking a move back, a hint, a game that survives the process being killed, and a finished game found again in
/// the History panel, all in the real window with the real keys and pointer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UndoWindowTests(DisplayFixture fixture)
{
    private const string Fields = "Board/AllFields/Polje";
    private const string Controls = "Canvas/Play Area/Play Controls/";

    /// <summary>With this seed the bot does not open the first game: the player's first move meets an empty board.</summary>
    private const string PlayerOpens = "2";

    /// <summary>A returning player's folder: no help dialog, the rate dialog answered, so nothing covers the board.</summary>
    private static string ReturningPlayer()
    {
        var dir = Directory.CreateTempSubdirectory("pellwyn-wt-undo-").FullName;
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"do_not_show_help_dialog\": 1, \"ocenio\": 1}");
        return dir;
    }

    private GameProcess Launch(string config)
    {
        var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960", "--seed", PlayerOpens], config);
        game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
        game.WaitForStillAfterDump();
        return game;
    }

    /// <summary>The fields that hold a mark in a dump, and which mark: "X..O....." row by row.</summary>
    private static string Board(Dictionary<string, DumpedObject> dump)
    {
        var cells = ".........".ToCharArray();
        foreach (var (path, o) in dump)
        {
            if (!o.Shown || !path.StartsWith(Fields, StringComparison.Ordinal) || path.IndexOf('/', Fields.Length) is not (var slash and > 0))
                continue;
            var field = path[Fields.Length] - '0';
            var mark = path[(slash + 1)..];
            cells[field] = mark.StartsWith('X') ? 'X' : 'O';
        }
        return new string(cells);
    }

    private static string WaitForBoard(GameProcess game, Func<string, bool> ok, string what)
    {
        string? seen = null;
        game.WaitForDump(d => ok(seen = Board(d)), what);
        return seen!;
    }

    private static int Marks(string board) => board.Count(c => c != '.');

    [WindowFact]
    public void A_move_and_the_reply_are_taken_back_by_Ctrl_Z_and_by_the_undo_button()
    {
        var config = ReturningPlayer();
        using var game = Launch(config);
        Assert.Equal(".........", Board(game.LastDump()));

        // The centre from the keypad's middle key, read like a phone's dial: 5. The bot answers at once.
        game.Key("5");
        var played = WaitForBoard(game, b => Marks(b) == 2, "the move and the reply");
        Assert.Equal('X', played[4]);
        game.WaitForStillAfterDump();

        game.Key("ctrl+z");
        WaitForBoard(game, b => b == ".........", "an empty board after Ctrl+Z");

        game.Key("ctrl+y");
        Assert.Equal(played, WaitForBoard(game, b => Marks(b) == 2, "the move and the reply put back"));
        game.WaitForStillAfterDump();

        game.Click(game.CentreOf(Controls + "Undo Button"));
        WaitForBoard(game, b => b == ".........", "an empty board after the undo button");
        Assert.DoesNotContain(game.Errors.Snapshot(), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_hint_shades_the_free_fields_and_goes_with_the_next_move()
    {
        var config = ReturningPlayer();
        using var game = Launch(config);
        game.Key("5");
        WaitForBoard(game, b => Marks(b) == 2, "the move and the reply");
        game.WaitForStillAfterDump();
        var before = game.Screenshot();

        game.Key("h");
        game.WaitForShown("Canvas/Play Area/Hint Legend");
        Assert.StartsWith("Hint for X", game.Object("Canvas/Play Area/Hint Legend/Text").Text, StringComparison.Ordinal);
        game.WaitForStillAfterDump();
        var hinted = game.Screenshot();
        // Seven free fields are shaded: most of the board's pixels change.
        var a = game.CentreOf(Fields + "0");
        var z = game.CentreOf(Fields + "8");
        var changed = 0;
        var all = 0;
        for (var y = (int)a.Y; y < (int)z.Y; y += 2)
        {
            for (var x = (int)a.X; x < (int)z.X; x += 2)
            {
                all++;
                if (!Picture.Near(before[x, y], hinted[x, y], 24))
                    changed++;
            }
        }
        Assert.True(changed > all / 5, $"the hint changed only {changed} of {all} pixels of the board");

        var free = Board(game.LastDump()).IndexOf('.', StringComparison.Ordinal);
        game.Click(game.CentreOf(Fields + free));
        game.WaitForShown("Canvas/Play Area/Hint Legend", shown: false);
    }

    [WindowFact]
    public void A_game_in_progress_survives_kill_9_and_is_on_the_board_at_the_next_launch()
    {
        var config = ReturningPlayer();
        string played;
        using (var game = Launch(config))
        {
            game.Key("5");
            played = WaitForBoard(game, b => Marks(b) == 2, "the move and the reply");
            // The move is on disk once its frame's save has run; wait for the file, never for a fixed time.
            var clock = Stopwatch.StartNew();
            var prefs = Path.Combine(config, "preferences.json");
            while (!File.ReadAllText(prefs).Contains("\"game_in_progress_mode\": 1", StringComparison.Ordinal) && clock.Elapsed < GameProcess.Patience)
                Thread.Sleep(20);
            game.Signal(9);
            game.WaitForExit();
        }

        using var again = Launch(config);
        Assert.Equal(played, WaitForBoard(again, b => Marks(b) == 2, "the same board after kill -9"));
        Assert.Contains(again.Errors.Snapshot(), l => l.StartsWith("[info] Game in progress restored: against the bot", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_finished_game_is_found_in_the_history_and_stepped_through_by_keys()
    {
        var config = ReturningPlayer();
        using var game = Launch(config);
        // Play free fields by the number row until the game ends.
        var banner = "Canvas/Bottom Area/Result Banner";
        var clock = Stopwatch.StartNew();
        while (!game.LastDump()[banner].Shown && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var board = Board(game.LastDump());
            var free = board.IndexOf('.', StringComparison.Ordinal);
            if (free < 0)
                break;
            var marks = Marks(board);
            game.Key(((char)('1' + free)).ToString());
            game.WaitForDump(d => Marks(Board(d)) > marks || d[banner].Shown, "the next move");
            game.WaitForStillAfterDump();
        }
        // The board clears two seconds after the end; then the history has the game.
        WaitForBoard(game, b => Marks(b) < 2, "the next game");
        var moves = Marks(Board(game.LastDump()));
        Assert.True(moves <= 1);

        game.Key("ctrl+h");
        game.WaitForShown("Dialogs/History Panel");
        game.WaitForStillAfterDump();
        // The keyboard alone: the focus is on the newest game; Enter chooses it and hands the focus to the replay.
        game.Key("Return");
        game.Key("Right");
        game.Key("Right");
        game.Key("Right");
        game.Key("Left");
        // Three steps forward and one back: two marks on the replay's board, and the caption says so.
        static int Shown(Dictionary<string, DumpedObject> d) =>
            Enumerable.Range(1, 9).Count(i => d.TryGetValue("Dialogs/History Panel/Card/Replay Board/Mark " + i, out var m) && m.Shown);
        var dump = game.WaitForDump(d => Shown(d) == 2 && d["Dialogs/History Panel/Card/Replay Caption"].Text?.StartsWith("Move 2 of", StringComparison.Ordinal) == true,
            "the replay at its second move");
        Assert.All(Enumerable.Range(1, 9).Where(i => dump["Dialogs/History Panel/Card/Replay Board/Mark " + i].Shown),
            i => Assert.Contains(dump["Dialogs/History Panel/Card/Replay Board/Mark " + i].Text, new[] { "X", "O" }));

        game.Key("Escape");
        game.WaitForShown("Dialogs/History Panel", shown: false);
    }
}
