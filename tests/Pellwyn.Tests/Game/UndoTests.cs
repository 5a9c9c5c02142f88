using Pellwyn.Game;

namespace Pellwyn.Tests.Game;

/// <summary>Taking moves back and putting them back, in both modes, through the real board.</summary>
[Collection("GameStatics")]
public class UndoTests
{
    /// <summary>
    /// Runs a script against the bot: "4:0" taps field 4 with the bot (at Easy, skipping its steps) answering in
    /// field 0; "u" is undo, "r" redo.
    /// </summary>
    private static void RunAgainstBot(GameDriver game, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "u":
                    game.Single.Undo();
                    break;
                case "r":
                    game.Single.Redo();
                    break;
                default:
                    var parts = step.Split(':');
                    game.Tap(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
            game.Host.RunFrame();
        }
    }

    public static TheoryData<string, bool, string, string, bool, bool> AgainstBot => new()
    {
        // script, bot opened in field 4, board after, moves after, can undo, can redo
        { "", false, ".........", "", false, false },
        { "u r", false, ".........", "", false, false },
        { "0:3", false, "X..O.....", "X1 O4", true, false },
        { "0:3 u", false, ".........", "", false, true },
        { "0:3 u r", false, "X..O.....", "X1 O4", true, false },
        { "0:3 1:4 u", false, "X..O.....", "X1 O4", true, true },
        { "0:3 1:4 u u", false, ".........", "", false, true },
        { "0:3 1:4 u u r r", false, "XX.OO....", "X1 O4 X2 O5", true, false },
        { "0:3 1:4 u u r", false, "X..O.....", "X1 O4", true, true },
        // A new move after an undo: what was taken back can no longer be put back.
        { "0:3 u 8:2", false, "..O.....X", "X9 O3", true, false },
        { "0:3 u 8:2 r", false, "..O.....X", "X9 O3", true, false },
        // The bot's opening move stays: undo takes back only the player's move and the reply.
        { "", true, "....O....", "O5", false, false },
        { "u", true, "....O....", "O5", false, false },
        { "0:8", true, "X...O...O", "O5 X1 O9", true, false },
        { "0:8 u", true, "....O....", "O5", false, true },
        { "0:8 u u", true, "....O....", "O5", false, true },
        { "0:8 u r", true, "X...O...O", "O5 X1 O9", true, false },
    };

    [Theory]
    [MemberData(nameof(AgainstBot))]
    public void Against_the_bot_undo_takes_back_the_reply_and_the_move_and_redo_puts_both_back(string script, bool botOpened, string board, string moves, bool canUndo, bool canRedo)
    {
        // The bot's opening at Easy: the opening draw, two skipped steps, then the random field 4 of nine empty.
        var game = botOpened ? GameDriver.Start([0, 0, 0, 4]) : GameDriver.StartPlayerOpens();

        RunAgainstBot(game, script);

        var m = game.Single;
        Assert.Equal(board, GameDriver.Text(m.Stanje));
        Assert.Equal(moves, m.Moves.Text());
        Assert.Equal(board.Count(c => c != '.'), m.brojPoteza);
        Assert.Equal((canUndo, canRedo), (m.CanUndo, m.CanRedo));
        // What the board shows is what it holds: one mark on each taken field, none on the others.
        for (var i = 0; i < 9; i++)
            Assert.Equal(board[i] == '.' ? [] : new[] { board[i] == 'X' ? "iks" : "oks" }, game.MarksOn(i));
        // Undo and redo draw nothing: the bot's replies come back as they were, and the script is used up exactly.
        Assert.Equal(0, game.Random.Remaining);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_finished_game_cannot_be_taken_back_and_its_wait_runs_as_before()
    {
        var game = GameDriver.StartPlayerOpens();
        game.Play((0, 3), (1, 4));
        game.Press(2);
        var m = game.Single;
        Assert.False(m.mozeDaIgra);
        Assert.False(m.CanUndo);

        m.Undo();
        m.Redo();

        Assert.Equal("XXXOO....", GameDriver.Text(m.Stanje));
        Assert.Equal(1, game.Stored("brojPobedaXEasy"));
        Assert.Equal([0], game.ShownLines());
        // The wait still ends at two seconds with the next game.
        game.RunFrameAfter(1.99);
        Assert.False(m.mozeDaIgra);
        game.Random.Enqueue(50);
        game.RunFrameAfter(0.01);
        Assert.True(m.mozeDaIgra);
        Assert.Equal(".........", GameDriver.Text(m.Stanje));
        Assert.Equal("", m.Moves.Text());
        Assert.False(m.CanRedo);
    }

    private static void RunTwoPlayers(GameDriver game, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "u":
                    game.Multi.Undo();
                    break;
                case "r":
                    game.Multi.Redo();
                    break;
                default:
                    game.Tap(int.Parse(step, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
            game.Host.RunFrame();
        }
    }

    public static TheoryData<string, string, string, string, bool, bool> TwoPlayers => new()
    {
        // opener, script, board after, to move, can undo, can redo
        { "X", "u", ".........", "X", false, false },
        { "X", "4 u", ".........", "X", false, true },
        { "O", "4 u", ".........", "O", false, true },
        { "X", "4 0 u", "....X....", "O", true, true },
        { "X", "4 0 u u r", "....X....", "O", true, true },
        { "X", "4 0 u u r r", "O...X....", "X", true, false },
        { "O", "4 0 8 u u", "....O....", "X", true, true },
        { "X", "4 0 u 8", "....X...O", "X", true, false },
        { "X", "4 0 u 8 r", "....X...O", "X", true, false },
    };

    [Theory]
    [MemberData(nameof(TwoPlayers))]
    public void Between_two_players_undo_takes_back_one_mark_and_gives_the_turn_back(string opener, string script, string board, string toMove, bool canUndo, bool canRedo)
    {
        var game = GameDriver.StartPlayerOpens();
        game.SwitchToTwoPlayers(opener == "X" ? 49 : 50);

        RunTwoPlayers(game, script);

        var m = game.Multi;
        Assert.Equal(board, GameDriver.Text(m.Stanje));
        Assert.Equal(toMove, m.Igrac1 ? "X" : "O");
        Assert.Equal(m.Igrac1, m.xTurnSign!.IsActive);
        Assert.Equal(!m.Igrac1, m.oTurnSign!.IsActive);
        Assert.Equal((canUndo, canRedo), (m.CanUndo, m.CanRedo));
        Assert.Equal(board.Count(c => c != '.'), m.brojPoteza);
        for (var i = 0; i < 9; i++)
            Assert.Equal(board[i] == '.' ? [] : new[] { board[i] == 'X' ? "iks" : "oks" }, game.MarksOn(i));
    }

    [Fact]
    public void A_two_player_game_finished_after_an_undo_is_counted_and_cannot_be_taken_back()
    {
        var game = GameDriver.StartPlayerOpens();
        game.SwitchToTwoPlayers(49);
        RunTwoPlayers(game, "0 3 8 u 1 4 2");

        var m = game.Multi;
        Assert.False(m.mozeDaIgra);
        Assert.False(m.CanUndo);
        m.Undo();
        Assert.Equal("XXXOO....", GameDriver.Text(m.Stanje));
        Assert.Equal(1, game.Stored("brojPobedaXMulti"));
    }

    public static TheoryData<string, bool> Assistance => new()
    {
        { "none", false },
        { "undo", true },
        { "hint", true },
    };

    [Theory]
    [MemberData(nameof(Assistance))]
    public void A_win_in_an_assisted_game_counts_in_the_statistics_but_not_towards_promotion(string help, bool assisted)
    {
        var game = GameDriver.StartPlayerOpens();
        var m = game.Single;
        m.brojPobedaNaTezini = 4;
        game.Play((6, 8));
        if (help == "undo")
        {
            m.Undo();
            game.Play((6, 8));
        }
        else if (help == "hint")
        {
            m.MarkAssisted();
        }
        game.Play((0, 3), (1, 4));
        game.Tap(2, -1);

        Assert.Equal(assisted, m.LastGameAssisted);
        Assert.Equal(1, game.Stored("brojPobedaXEasy"));
        Assert.Equal(1, game.Stored("brojPobedaX"));
        // Four wins before it: a fifth of the player's own promotes, an assisted one leaves the count at four.
        Assert.Equal(assisted ? 4 : 0, m.brojPobedaNaTezini);
        Assert.Equal(assisted ? 1 : 2, m.difficulty);
        Assert.Equal(!assisted, m.difficultyToggle[1].IsOn);
        // The banner says so in a short line under the win.
        game.Host.RunFrame();
        var note = game.Scene.Find("Result Banner/Win Message/Assisted Note");
        Assert.Equal(assisted, note.IsActiveInHierarchy);

        // The next game starts unassisted.
        game.FinishWait();
        Assert.False(m.Moves.Assisted);
    }
}
