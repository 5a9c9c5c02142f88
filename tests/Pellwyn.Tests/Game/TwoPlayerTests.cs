/*
 * Plays scripted games between two people at one board and checks the board, the turn sign, the
 * counters and the saved values along the way. A test starts in the game against the bot, switches
 * mode with a draw that picks the opener, taps fields in order, then moves time on past the two
 * seconds for which a finished game is shown. Both modes share the nine fields and the static
 * count Manager.brojIgara, so several tests check what one mode leaves behind for the other. Tests
 * in one xUnit collection do not run in parallel, which keeps that static state to one test at a
 * time.
 */
using Pellwyn.Game;
using Pellwyn.Records;
using Pellwyn.Screens;

namespace Pellwyn.Tests.Game;

/// <summary>Two people in turn, and the switches between the two modes.</summary>
[Collection("GameStatics")]
public class TwoPlayerTests
{
    /// <summary>
    /// These draws lie on either side of a border: 49 lets X open and 50 lets O open, so a border
    /// moved by one would fail one of the cases.
    /// </summary>
    private const int XOpens = 49;
    private const int OOpens = 50;

    /// <summary>
    /// Reads both signs and the caption as one state, so a half-finished update cannot pass. A
    /// missing caption is accepted, since null is neither false nor true in these comparisons. Two
    /// lit signs, or a lit caption with no sign, give a "broken" text that shows the state in the
    /// failed assertion.
    /// </summary>
    private static string Sign(GameDriver game) =>
        (game.Multi.xTurnSign!.IsActive, game.Multi.oTurnSign!.IsActive) switch
        {
            (true, false) when game.Multi.turnIndicator?.IsActive != false => "X",
            (false, true) when game.Multi.turnIndicator?.IsActive != false => "O",
            (false, false) when game.Multi.turnIndicator?.IsActive != true => "none",
            var both => $"broken {both}, caption {game.Multi.turnIndicator?.IsActive}",
        };

    [Theory]
    [InlineData(XOpens, "X")]
    [InlineData(OOpens, "O")]
    public void The_first_two_player_game_is_opened_by_either_player_and_the_sign_shows_the_opener(int draw, string opener)
    {
        var game = GameDriver.StartPlayerOpens();
        // X on 0 and the bot's O on 4 give "X...O....", the board that must still be held at the
        // end of the test.
        game.Tap(0, 4);

        game.SwitchToTwoPlayers(draw);

        Assert.False(game.Single.Object.IsActive);
        Assert.True(game.Single.mozeDaIgra);
        Assert.True(game.Multi.Object.IsActive);
        Assert.False(game.Single.GornjiSingle!.Get<GenericDialog>()!.isOppened);
        Assert.True(game.Single.GornjiMulti!.Get<GenericDialog>()!.isOppened);
        Assert.Equal(".........", GameDriver.Text(game.Multi.Stanje));
        // The fields are shared by both modes, so the bot game's marks must leave the screen
        // although its own board keeps them.
        Assert.All(Enumerable.Range(0, 9), i => Assert.Empty(game.Field(i).Children));
        Assert.Equal(opener, Sign(game));
        // The switch reached the sleeping controller before its board existed; that changed nothing and broke nothing.
        Assert.Empty(game.Errors());

        game.Tap(4);
        // The board stores 0 for X and 1 for O, whoever opened.
        Assert.Equal(opener == "X" ? 0 : 1, game.Multi.Stanje[4]);
        Assert.Equal(opener == "X" ? "O" : "X", Sign(game));
        // The bot's board was left as it was.
        Assert.Equal("X...O....", GameDriver.Text(game.Single.Stanje));
    }

    [Fact]
    public void Marks_alternate_and_a_tap_on_an_occupied_field_or_during_the_wait_changes_neither_board_nor_sign()
    {
        var game = GameDriver.StartPlayerOpens();
        game.SwitchToTwoPlayers(XOpens);

        game.TapAll(0, 3);
        Assert.Equal("X..O.....", GameDriver.Text(game.Multi.Stanje));
        Assert.Equal("X", Sign(game));
        // Field 3 already holds O's mark. Had the tap counted, the sign would have passed to O.
        game.Tap(3);
        Assert.Equal("X..O.....", GameDriver.Text(game.Multi.Stanje));
        Assert.Equal("X", Sign(game));

        // X takes 1, O takes 4 and X completes 0, 1, 2, so the tap on 8 falls into the wait after
        // the game.
        game.TapAll(1, 4, 2);
        Assert.False(game.Multi.mozeDaIgra);
        var over = GameDriver.Text(game.Multi.Stanje);
        game.Tap(8);
        Assert.Equal(over, GameDriver.Text(game.Multi.Stanje));
        // While the finished game shows, nobody is to move.
        Assert.Equal("none", Sign(game));
        Assert.Equal(["iks"], game.MarksOn(0));
        Assert.Equal(["oks"], game.MarksOn(3));
    }

    /// <summary>
    /// The fields count row by row from 0. The next opener is whoever did not make the last mark:
    /// after five taps opened by X that is O, but after six taps the last mark is O's and X opens
    /// again.
    /// </summary>
    public static TheoryData<string, int[], int, string, string> Games => new()
    {
        // opener, taps, rez, counter raised, opener of the next game
        { "X", [0, 3, 1, 4, 2], 3, "brojPobedaXMulti", "O" },
        { "X", [0, 3, 1, 4, 8, 5], 1, "brojPobedaOMulti", "X" },
        { "X", [0, 1, 2, 4, 3, 5, 7, 6, 8], 2, "brojNeresenoMulti", "O" },
        { "O", [0, 1, 2, 4, 3, 5, 7, 6, 8], 2, "brojNeresenoMulti", "X" },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_finished_two_player_game_is_counted_saved_and_followed_by_a_game_the_other_player_opens(
        string opener, int[] taps, int rez, string counter, string nextOpener)
    {
        // Each counter starts at 3, so the raised one must read 4 and the others 3; a counter that
        // was reset or raised by mistake shows up.
        var stored = TwoPlayerRecords.Keys.Select(k => new KeyValuePair<string, int>(k, 3)).ToList();
        var game = GameDriver.StartPlayerOpens(stored);
        game.SwitchToTwoPlayers(opener == "X" ? XOpens : OOpens);
        var m = game.Multi;
        // The switch may write as well, so the log is emptied here and later holds just what the
        // end of the game saved.
        game.Prefs.ClearWriteLog();

        game.TapAll(taps[..^1]);
        game.Press(taps[^1]);

        Assert.False(m.mozeDaIgra);
        Assert.Equal("none", Sign(game));
        Assert.Equal(rez != 2, m.winMessage!.IsActive);
        Assert.Equal(rez == 2, m.drawMessage!.IsActive);
        Assert.Equal(rez == 3, game.ImageOn(m.gameOverX));
        Assert.Equal(rez == 1, game.ImageOn(m.gameOverO));
        Assert.Equal(rez == 2, game.GameOverDialog.isOppened);
        Assert.All(TwoPlayerRecords.Keys, k => Assert.Equal(k == counter ? 4 : 3, game.Stored(k)));
        // One value changes, yet all three keys are written, in the order of Keys.
        Assert.Equal(TwoPlayerRecords.Keys, game.WritesBesideGameInProgress());
        Assert.Equal(TwoPlayerRecords.Keys.Select(k => k == counter ? "4" : "3"), m.Rezultati.Select(l => l.Text));
        Assert.All(SinglePlayerRecords.Keys, k => Assert.False(game.Prefs.HasKey(k)));

        // The wait lasts two seconds: at 1.99 the board is still locked and the game not yet
        // counted in brojIgara, and the last 0.01 starts the next game.
        game.RunFrameAfter(1.99);
        Assert.False(m.mozeDaIgra);
        Assert.Equal(0, Manager.brojIgara);

        game.RunFrameAfter(0.01);
        Assert.True(m.mozeDaIgra);
        Assert.Equal(".........", GameDriver.Text(m.Stanje));
        Assert.Empty(game.ShownLines());
        Assert.False(game.GameOverDialog.isOppened);
        Assert.Equal(nextOpener, Sign(game));
        Assert.Equal(1, Manager.brojIgara);
        // The two-player clearing draws nothing.
        Assert.Equal(0, game.Random.Remaining);
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// One win on top of 999,998 makes 999,999, and that already triggers the reset.
    /// </summary>
    [Theory]
    [InlineData(999_998)]
    // The top of the range must not wrap to a negative count that slips under the limit.
    [InlineData(int.MaxValue)]
    public void A_two_player_counter_reaching_the_limit_sends_all_three_back_to_zero_and_leaves_the_rest(int stored0)
    {
        // The one-player counters get 8 and the other two-player ones 12 and 40, so it is plain
        // which values were reset and which were left.
        var stored = SinglePlayerRecords.Keys.Select(k => new KeyValuePair<string, int>(k, 8))
            .Append(new("brojPobedaXMulti", 12)).Append(new("brojPobedaOMulti", stored0)).Append(new("brojNeresenoMulti", 40))
            .ToList();
        var game = GameDriver.StartPlayerOpens(stored);
        game.SwitchToTwoPlayers(XOpens);

        // O wins with 3, 4, 5, which raises the counter that was stored just below the limit.
        game.TapAll(0, 3, 1, 4, 8, 5);

        Assert.All(TwoPlayerRecords.Keys, k => Assert.Equal(0, game.Stored(k)));
        Assert.All(SinglePlayerRecords.Keys, k => Assert.Equal(8, game.Stored(k)));
        Assert.Equal(["0", "0", "0"], game.Multi.Rezultati.Select(l => l.Text));
        Assert.Equal([0, 0, 0], new[] { game.Multi.brojPobedaX, game.Multi.brojPobedaO, game.Multi.brojNereseno });
    }

    [Fact]
    public void Switching_to_the_bot_and_back_keeps_the_statistics_and_the_turn_and_clears_both_boards_on_the_way()
    {
        var game = GameDriver.StartPlayerOpens();
        // The change of difficulty uses up this draw; the check of Random.Remaining at the end
        // fails if it is left over.
        game.Random.Enqueue(50);
        game.ClickDifficulty(3);
        game.SwitchToTwoPlayers(XOpens);
        game.TapAll(0, 3, 1, 4, 2); // X wins: O opens the next game
        game.RunFrameAfter(2.0);
        // O opens the second game on 8, so X is to move when the mode changes. That turn must
        // outlive the cleared board.
        game.TapAll(8);
        Assert.Equal("X", Sign(game));

        game.SwitchToOnePlayer(50);

        Assert.True(game.Single.Object.IsActive);
        Assert.False(game.Multi.Object.IsActive);
        Assert.True(game.Single.GornjiSingle!.Get<GenericDialog>()!.isOppened);
        Assert.False(game.Single.GornjiMulti!.Get<GenericDialog>()!.isOppened);
        Assert.Equal(".........", GameDriver.Text(game.Single.Stanje));
        Assert.All(Enumerable.Range(0, 9), i => Assert.Empty(game.Field(i).Children));
        // Play against the bot restarts at Easy, and the level control shows it.
        Assert.Equal(1, game.Single.difficulty);
        Assert.True(game.Single.difficultyToggle[0].IsOn);

        // No draw is handed over this time: the opener comes from the kept turn, not from chance.
        game.SwitchToTwoPlayers();

        Assert.Equal(".........", GameDriver.Text(game.Multi.Stanje));
        Assert.Equal("X", Sign(game));
        Assert.Equal(1, game.Multi.brojPobedaX);
        Assert.Equal("1", game.Multi.Rezultati[0].Text);
        Assert.Equal(0, game.Random.Remaining);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Switching_modes_during_the_wait_ends_it_uncounted_in_either_direction()
    {
        var game = GameDriver.StartPlayerOpens();
        // X gets 0, 2, 3, 7, 8 and the bot 1, 4, 5, 6, with no line for either. The -1 marks a
        // move that gets no reply, here because the board is full.
        game.Play((0, 1), (2, 4), (3, 5), (7, 6), (8, -1)); // a draw: the dialog is open
        Assert.True(game.GameOverDialog.isOppened);
        var finished = GameDriver.Text(game.Single.Stanje);

        game.SwitchToTwoPlayers(XOpens);
        // Three seconds is longer than the wait, so a timer that outlived the switch would have
        // raised brojIgara by now.
        game.RunFrameAfter(3.0);

        Assert.Equal(0, Manager.brojIgara);
        Assert.False(game.GameOverDialog.isOppened);
        Assert.True(game.Single.mozeDaIgra);
        Assert.Equal(finished, GameDriver.Text(game.Single.Stanje));

        game.TapAll(0, 3, 1, 4, 2);
        Assert.False(game.Multi.mozeDaIgra);
        game.SwitchToOnePlayer(50);
        game.RunFrameAfter(3.0);

        Assert.Equal(0, Manager.brojIgara);
        Assert.True(game.Multi.mozeDaIgra);
        Assert.Equal(".........", GameDriver.Text(game.Single.Stanje));
        Assert.True(game.Single.mozeDaIgra);
        Assert.False(game.RateDialog.isOppened);
        Assert.Empty(game.Errors());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_finished_game_of_a_launch_asks_for_the_rate_dialog_whichever_mode_finished_it(bool botFirst)
    {
        var game = GameDriver.StartPlayerOpens();
        if (!botFirst)
            game.SwitchToTwoPlayers(XOpens);
        for (var round = 0; round < 2; round++)
        {
            // The mode is read anew in each round because the first round ends by switching to the
            // other one.
            var inTwoPlayer = game.Multi.Object.IsActive;
            if (inTwoPlayer)
                game.TapAll(0, 3, 1, 4, 2);
            else
                game.Play((0, 3), (1, 4), (2, -1));
            // Finishing the game is not enough, even in the second round: the rate dialog may open
            // only once the wait has ended.
            Assert.False(game.RateDialog.isOppened);
            if (inTwoPlayer)
                game.RunFrameAfter(2.0);
            else
                game.FinishWait();
            if (round == 0)
            {
                Assert.False(game.RateDialog.isOppened);
                if (inTwoPlayer)
                    game.SwitchToOnePlayer(50);
                else
                    game.SwitchToTwoPlayers(XOpens);
            }
        }

        Assert.Equal(2, Manager.brojIgara);
        Assert.True(game.RateDialog.isOppened);
        Assert.Equal(StartScript.GameState.RATE_DIALOG_OPPENED, StartScript.gameState);
        Assert.Equal(0, game.Random.Remaining);
    }
}
