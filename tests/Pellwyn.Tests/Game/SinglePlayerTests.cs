/*
 * Each test starts a scene through GameDriver, enters moves for both sides, then reads the
 * controller's fields, the stored counts and the log. Chance is scripted: numbers queued in
 * game.Random are used up in order, first the draw for who opens after a clearing, then the bot's
 * steps, then its field. The tests move the clock themselves, so the two-second wait before the
 * clearing can be stopped partway. On a board 0 is X, 1 is O and -1 is empty, with fields 0 to 8
 * running row by row. Manager.brojIgara and StartScript.gameState are static, hence the shared
 * collection, whose tests xunit does not run in parallel with each other.
 */
using Pellwyn.Platform;
using Pellwyn.Screens;

namespace Pellwyn.Tests.Game;

/// <summary>Play against the bot through the real input step: taps, finished games, the wait, the levels.</summary>
[Collection("GameStatics")]
public class SinglePlayerTests
{
    /// <summary>
    /// Each pair is the player's field and the bot's answer; -1 marks a player's move that ends the
    /// game, so no answer follows. Here X fills 0, 1, 2 while O holds 3 and 4.
    /// </summary>
    private static readonly (int, int)[] XWins = [(0, 3), (1, 4), (2, -1)];
    /// <summary>
    /// The bot's third answer, 5, completes the row 3, 4, 5; X goes to 8 instead of 2 so as not to
    /// win first.
    /// </summary>
    private static readonly (int, int)[] OWins = [(0, 3), (1, 4), (8, 5)];
    /// <summary>
    /// X takes 0, 2, 3, 7, 8 and O takes 1, 4, 5, 6: the full board reads XOX, XOO, OXX, with no
    /// line for either side.
    /// </summary>
    private static readonly (int, int)[] Drawn = [(0, 1), (2, 4), (3, 5), (7, 6), (8, -1)];

    public static TheoryData<string, int> Outcomes => new()
    {
        { "X", 3 },
        { "O", 1 },
        { "draw", 2 },
    };

    /// <summary>
    /// Any string but "X" and "O" falls through to the draw, so a new outcome needs its own arm
    /// here.
    /// </summary>
    private static (int, int)[] Moves(string outcome) => outcome switch { "X" => XWins, "O" => OWins, _ => Drawn };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_finished_game_is_shown_counted_saved_and_cleared_exactly_two_seconds_later(string outcome, int rez)
    {
        // One level count and one total start above zero to show that they are kept apart: an X
        // win makes Easy 5 but the total 1, a draw makes the total 8 but Easy 1.
        var game = GameDriver.StartPlayerOpens([new("brojPobedaXEasy", 4), new("brojNereseno", 7)]);
        var moves = Moves(outcome);
        // The last move is held back so that the asserts see the moment the game ends. The bot
        // answers within the player's press, so its reply has to be scripted before that press.
        game.Play(moves[..^1]);
        var (last, bot) = moves[^1];
        game.ScriptBot(last, bot);

        game.Press(last);

        var m = game.Single;
        Assert.False(m.mozeDaIgra);
        Assert.Equal(rez != 2, m.winMessage!.IsActive);
        Assert.Equal(rez == 2, m.drawMessage!.IsActive);
        Assert.Equal(rez == 3, game.ImageOn(m.gameOverX));
        Assert.Equal(rez == 1, game.ImageOn(m.gameOverO));
        Assert.Equal(rez == 2, game.GameOverDialog.isOppened);
        Assert.Equal(rez == 1, m.BotPobedio);
        var (x, o, d) = (rez == 3 ? 1 : 0, rez == 1 ? 1 : 0, rez == 2 ? 1 : 0);
        Assert.Equal([x, o, 7 + d, 4 + x, o, d], new[]
        {
            game.Stored("brojPobedaX"), game.Stored("brojPobedaO"), game.Stored("brojNereseno"),
            game.Stored("brojPobedaXEasy"), game.Stored("brojPobedaOEasy"), game.Stored("brojNeresenoEasy"),
        });
        Assert.Equal(new[] { $"{x}", $"{o}", $"{7 + d}" }, m.Rezultati.Select(l => l.Text));
        // The whole set is saved, in store order.
        Assert.Equal(Pellwyn.Records.SinglePlayerRecords.Keys, game.WritesBesideGameInProgress());

        // The two seconds are split into 1.99 and 0.01 to catch a clearing that comes early. The
        // count of games, brojIgara, is still 0 here because it rises at the clearing, not at the
        // last move.
        game.RunFrameAfter(1.99);
        Assert.False(m.mozeDaIgra);
        Assert.NotEqual(0, game.Single.brojPoteza);
        Assert.Equal(0, Pellwyn.Game.Manager.brojIgara);

        // After its win the bot opens the next game whatever the clearing draws: both steps skipped, field 4.
        game.Random.Enqueue(rez == 1 ? [50, 0, 0, 4] : [50]);
        game.RunFrameAfter(0.01);
        Assert.True(m.mozeDaIgra);
        Assert.Equal(rez == 1 ? "....O...." : ".........", GameDriver.Text(m.Stanje));
        // Nothing left over shows that the clearing took the scripted draws: one when the player
        // opens, four when the bot does.
        Assert.Equal(0, game.Random.Remaining);
        Assert.False(game.GameOverDialog.isOppened);
        Assert.Equal(1, Pellwyn.Game.Manager.brojIgara);
        Assert.False(m.BotPobedio);
        Assert.Empty(game.Errors());
    }

    public static TheoryData<string, int, bool> Openers => new()
    {
        // last game, the clearing's draw, whether the bot opens the next game
        { "X", 30, false },
        { "X", 29, true },
        { "draw", 30, false },
        { "draw", 0, true },
        { "O", 99, true },
    };

    /// <summary>
    /// After a bot win the opening draw is still used up but decides nothing, so even 99 lets the
    /// bot open. After an X win 29 gives the bot the opening and 30 does not, which pins the limit
    /// to strictly below 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openers))]
    public void The_bot_opens_after_its_own_win_and_otherwise_below_a_draw_of_30(string outcome, int draw, bool botOpens)
    {
        var game = GameDriver.StartPlayerOpens();
        game.Play(Moves(outcome));
        // Emptied so that a "Bot Prvi TRUE" found below can only come from the clearing.
        game.Log.Clear();
        if (botOpens)
            game.Random.Enqueue(draw, 0, 0, 4); // its opening move: skip both steps, random field 4
        else
            game.Random.Enqueue(draw);

        game.Host.Clock.AdvanceBy(2.0);
        game.Host.RunFrame();

        Assert.Equal(botOpens ? "....O...." : ".........", GameDriver.Text(game.Single.Stanje));
        Assert.Equal(botOpens, game.Log.Contains("Bot Prvi TRUE"));
        Assert.Equal(botOpens ? ["oks"] : [], game.MarksOn(4));
        Assert.False(game.Single.BotPobedio);
        Assert.True(game.Single.mozeDaIgra);
        Assert.Equal(0, game.Random.Remaining);
    }

    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void The_first_game_of_a_launch_is_opened_by_the_bot_below_a_draw_of_30(int draw, bool botOpens)
    {
        var game = GameDriver.Start(botOpens ? [draw, 0, 0, 2] : [draw]);

        Assert.Equal(botOpens ? "..O......" : ".........", GameDriver.Text(game.Single.Stanje));
        Assert.Equal(botOpens, game.Log.Contains("BOT IGRA PRVI"));
        // The bot's opening mark counts as a move, so the count is 1 before the player has done
        // anything.
        Assert.Equal(botOpens ? 1 : 0, game.Single.brojPoteza);
        Assert.Equal(0, game.Random.Remaining);
        // The player is X whoever opened.
        game.Tap(4, botOpens ? 0 : 1);
        Assert.Equal(0, game.Single.Stanje[4]);
    }

    [Fact]
    public void Five_wins_at_a_level_promote_even_with_losses_and_draws_between_and_the_fifth_counts_at_the_old_level()
    {
        // Rated already, so that no rate dialog covers the board after the second game.
        var game = GameDriver.StartPlayerOpens([new("ocenio", 1)]);
        (int, int)[][] games = [XWins, XWins, OWins, XWins, Drawn, XWins];
        // These six games hold four X wins, one short of promotion. The test g == OWins compares
        // references, which works because the list holds the static arrays themselves. The bot's
        // opening on 8 does not disturb the X win that follows: O then holds 8, 3 and 4, which is
        // no line.
        foreach (var g in games)
        {
            game.Play(g);
            // After its win the bot opens the next game: both steps skipped, random field 8.
            game.FinishWait(g == OWins ? [99, 0, 0, 8] : [50]);
        }
        Assert.Equal(4, game.Single.brojPobedaNaTezini);
        Assert.Equal(1, game.Single.difficulty);
        game.Log.Clear();

        game.Play(XWins);

        // Promotion happens with the winning move, before the wait ends, yet the win itself has
        // gone to Easy, which now stands at 5 while Medium is still 0.
        Assert.Equal(2, game.Single.difficulty);
        Assert.Equal(0, game.Single.brojPobedaNaTezini);
        Assert.Equal(5, game.Stored("brojPobedaXEasy"));
        Assert.Equal(0, game.Stored("brojPobedaXMedium"));
        Assert.True(game.Single.difficultyToggle[1].IsOn);
        Assert.False(game.Single.difficultyToggle[0].IsOn);
        Assert.Contains("***************************Difficulty changed: 2", game.Log.Messages);
        // Promotion moves the toggles without running their handlers, which would log lines
        // starting with "DIFFICULTY". The promotion message starts with asterisks, so it does not
        // match.
        Assert.DoesNotContain(game.Log.Messages, l => l.StartsWith("DIFFICULTY", StringComparison.Ordinal));

        // The next game runs the Medium chain (three gates before the random move).
        game.FinishWait();
        Assert.Equal(2, game.Single.difficulty);
        game.Play(XWins);
        Assert.Equal(1, game.Stored("brojPobedaXMedium"));
        Assert.Equal(0, game.Random.Remaining);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void At_Expert_wins_never_promote_and_the_count_keeps_growing()
    {
        var game = GameDriver.StartPlayerOpens();
        // Changing the level clears the board, and that takes an opening draw; 50 leaves the
        // opening to the player.
        game.Random.Enqueue(50);
        game.ClickDifficulty(4);
        Assert.Equal(4, game.Single.difficulty);
        // Set beyond the five wins that promote at Easy, so the win below would show a promotion
        // if Expert allowed one.
        game.Single.brojPobedaNaTezini = 7;

        // A fork the Expert bot cannot stop: X 0, 8, 6 threatens both the first column and the last row.
        game.Random.Enqueue(0, 0, 50);
        game.Tap(0);
        Assert.Equal("X...O....", GameDriver.Text(game.Single.Stanje));
        game.Random.Enqueue(0, 0, 50, 0);
        game.Tap(8);
        game.Random.Enqueue(0, 0);
        game.Tap(6);
        // O on 3 closes the first column, but 7 is still free between X on 6 and 8, so the next
        // tap wins.
        Assert.Equal("X.OOO.X.X", GameDriver.Text(game.Single.Stanje));
        game.Tap(7);

        Assert.Equal(1, game.Stored("brojPobedaXExpert"));
        Assert.Equal(8, game.Single.brojPobedaNaTezini);
        Assert.Equal(4, game.Single.difficulty);
        Assert.DoesNotContain(game.Log.Messages, l => l.StartsWith("*****", StringComparison.Ordinal));
    }

    [Fact]
    public void A_difficulty_toggle_mid_game_drops_the_game_uncounted_and_restarts_at_its_level()
    {
        var game = GameDriver.StartPlayerOpens();
        game.Tap(0, 4);
        game.Single.brojPobedaNaTezini = 3;
        game.Log.Clear();
        game.Prefs.ClearWriteLog();
        game.Random.Enqueue(29, 0, 0, 0, 0); // the clearing's draw lets the bot open, at Medium: three gates skipped, random field 0

        game.ClickDifficulty(2);

        // One click runs two handlers: Easy is switched off first and only logs, then Medium is
        // switched on and does the work. The order of the last two lines shows that the board is
        // cleared before the win count is reset.
        Assert.Equal(
            [
                "DIFFICULTY Easy Toggle clicked", "DIFFICULTY  newValue False",
                "DIFFICULTY Medium Toggle clicked", "DIFFICULTY  newValue True",
                "Bot Prvi TRUE", "DIFFICULTY brojPobedaNaTezini 0",
            ],
            game.Log.Messages);
        Assert.Equal(2, game.Single.difficulty);
        // X held field 0 before the click, so an O there proves that the old board was emptied
        // first.
        Assert.Equal("O........", GameDriver.Text(game.Single.Stanje));
        Assert.Equal(0, game.Single.brojPobedaNaTezini);
        Assert.Empty(game.WritesBesideGameInProgress());
        Assert.True(game.Single.mozeDaIgra);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toggle_for_the_level_in_force_or_switched_off_only_logs(bool newValue)
    {
        var game = GameDriver.StartPlayerOpens();
        game.Tap(0, 4);
        game.Single.brojPobedaNaTezini = 3;
        game.Log.Clear();

        // The handlers are called directly, because a click would also switch the other toggles.
        // Easy is already in force, so even true must leave the board and the win count alone.
        game.Single.EasyButtonToggle(newValue);
        game.Single.HardButtonToogle(false);

        Assert.Equal(
            ["DIFFICULTY Easy Toggle clicked", "DIFFICULTY  newValue " + (newValue ? "True" : "False"),
             "DIFFICULTY Hard Toggle clicked", "DIFFICULTY  newValue False"],
            game.Log.Messages);
        Assert.Equal("X...O....", GameDriver.Text(game.Single.Stanje));
        Assert.Equal(3, game.Single.brojPobedaNaTezini);
        Assert.Equal(1, game.Single.difficulty);
    }

    [Fact]
    public void A_difficulty_toggle_during_the_wait_clears_at_once_and_the_end_of_the_wait_clears_again()
    {
        var game = GameDriver.StartPlayerOpens();
        game.Play(OWins);
        // The toggle's clearing must still find this flag set, since the draw of 99 alone would
        // give the opening to the player.
        Assert.True(game.Single.BotPobedio);
        // The toggle's clearing: the bot, having won, opens at Hard (four gates skipped, random field 6).
        game.Random.Enqueue(99, 0, 0, 0, 0, 6);

        game.ClickDifficulty(3);

        Assert.Equal("......O..", GameDriver.Text(game.Single.Stanje));
        Assert.False(game.Single.BotPobedio);
        // The toggle clears the board but does not end the wait, so the board stays locked and the
        // tap on the free field 0 enters nothing.
        Assert.False(game.Single.mozeDaIgra);
        game.Tap(0);
        Assert.Equal("......O..", GameDriver.Text(game.Single.Stanje));

        // At the second clearing the bot's win is already forgotten: a draw of 30 lets the player open.
        game.FinishWait(30);

        Assert.Equal(".........", GameDriver.Text(game.Single.Stanje));
        Assert.Equal(3, game.Single.difficulty);
        Assert.True(game.Single.mozeDaIgra);
        // Two clearings follow one finished game, and the win is still counted once, at the level
        // where it was played.
        Assert.Equal(1, game.Stored("brojPobedaOEasy"));
        Assert.Equal(1, game.Stored("brojPobedaO"));
        Assert.Equal(0, game.Random.Remaining);
    }

    public static TheoryData<string> Misses => new() { "over the UI", "beside the board", "on nothing", "on an occupied field" };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_press_that_is_not_on_an_empty_field_enters_nothing(string where)
    {
        var game = GameDriver.StartPlayerOpens();
        game.Tap(0, 1);
        game.Log.Clear();
        var before = GameDriver.Text(game.Single.Stanje);

        switch (where)
        {
            case "over the UI":
                // A dialog open over the board takes the press before the board can.
                game.RateDialog.Open();
                // Field 4 is free, so it is the dialog alone that keeps the mark out.
                game.Tap(4);
                break;
            case "beside the board":
                // Something else in the world that takes hits, in the margin right of the board.
                var frame = game.World.CreateObject("BoardFrame");
                // The box is 0.6 wide and centred on 3.4, so it spans 3.1 to 3.7 and the tap hits
                // its middle.
                frame.Transform.LocalPosition = new System.Numerics.Vector3(3.4f, 0f, 0f);
                frame.Add(new BoxCollider { Size = new System.Numerics.Vector2(0.6f, 2f) });
                game.Host.TapWorld(new System.Numerics.Vector2(3.4f, 0f));
                break;
            case "on nothing":
                game.Host.TapWorld(new System.Numerics.Vector2(-3.4f, 0f));
                break;
            default:
                game.Tap(1);
                break;
        }

        Assert.Equal(before, GameDriver.Text(game.Single.Stanje));
        // A hit is logged before the code decides whether it is a usable field, so the frame and
        // the taken field leave a line. A press on the UI or on nothing leaves none.
        string[] expected = where switch
        {
            "beside the board" => ["Hit is happened BoardFrame"],
            "on an occupied field" => ["Hit is happened Polje1"],
            _ => [],
        };
        Assert.Equal(expected, game.Log.Messages);
        Assert.Equal(0, game.Random.Remaining);
        Assert.True(game.Single.mozeDaIgra);
    }

    [Fact]
    public void A_press_during_the_wait_enters_nothing()
    {
        var game = GameDriver.StartPlayerOpens();
        game.Play(XWins);
        var before = GameDriver.Text(game.Single.Stanje);

        // Field 8 is free after this game, so only the wait can refuse it; the logged hit shows
        // that the press did reach the board.
        game.Tap(8);

        Assert.Equal(before, GameDriver.Text(game.Single.Stanje));
        Assert.Contains("Hit is happened Polje8", game.Log.Messages);
    }

    public static TheoryData<string, int, string, (int, int)[]> Limits => new()
    {
        // preset key, value, level, the game → afterwards
        { "brojPobedaXHard", 999_998, "Hard", XWins },
        { "brojPobedaOEasy", 999_998, "Easy", OWins },
        { "brojNeresenoEasy", 999_998, "Easy", Drawn },
        // The top of the range must not wrap to a negative count that slips under the limit.
        { "brojPobedaXEasy", int.MaxValue, "Easy", XWins },
        { "brojPobedaOHard", int.MaxValue, "Hard", OWins },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_level_counter_reaching_the_limit_sends_all_fifteen_back_to_zero_and_leaves_the_rest(string key, int value, string level, (int, int)[] moves)
    {
        // Each single-player key gets its own nonzero value, so a count that was not reset shows
        // up. The key under test is filtered out before it is appended with its preset, which
        // keeps it from appearing twice.
        var stored = Pellwyn.Records.SinglePlayerRecords.Keys.Select((k, i) => new KeyValuePair<string, int>(k, 10 + i))
            .Where(kv => kv.Key != key)
            .Append(new(key, value))
            .Concat(Pellwyn.Records.TwoPlayerRecords.Keys.Select(k => new KeyValuePair<string, int>(k, 5)))
            .Append(new("currentTheme", 7))
            .ToList();
        var game = GameDriver.StartPlayerOpens(stored);
        // A game counts at the level in force, so a Hard counter only moves after switching to
        // Hard; the draw of 50 serves the clearing that the switch causes.
        if (level == "Hard")
        {
            game.Random.Enqueue(50);
            game.ClickDifficulty(3);
        }

        game.Play(moves);

        // The reset takes the three totals along with the level counters, though only one level
        // counter reached the limit.
        Assert.All(Pellwyn.Records.SinglePlayerRecords.Keys, k => Assert.Equal(0, game.Stored(k)));
        Assert.All(Pellwyn.Records.TwoPlayerRecords.Keys, k => Assert.Equal(5, game.Stored(k)));
        Assert.Equal(7, game.Stored("currentTheme"));
        Assert.Equal(["0", "0", "0"], game.Single.Rezultati.Select(l => l.Text));
        var m = game.Single;
        // The fields are checked apart from the store: a finished game saves the whole set, so a
        // count left in a field would come back with the next save.
        Assert.All(new[] { m.brojPobedaX, m.brojPobedaO, m.brojNereseno, m.brojPobedaXEasy, m.brojPobedaOEasy, m.brojNeresenoEasy,
            m.brojPobedaXHard, m.brojPobedaOHard, m.brojNeresenoHard, m.brojPobedaXExpert }, v => Assert.Equal(0, v));
    }

    [Fact]
    public void Totals_pass_the_limit_without_a_reset()
    {
        // The total goes from 999,998 to 999,999, the value at which a level counter resets
        // everything; Easy moving from 10 to 11 shows that no reset took place.
        var game = GameDriver.StartPlayerOpens([new("brojPobedaX", 999_998), new("brojPobedaXEasy", 10)]);

        game.Play(XWins);

        Assert.Equal(999_999, game.Stored("brojPobedaX"));
        Assert.Equal(11, game.Stored("brojPobedaXEasy"));
        Assert.Equal("999999", game.Single.Rezultati[0].Text);
    }

    [Fact]
    public void A_total_at_the_top_of_the_range_stays_there_instead_of_wrapping()
    {
        var game = GameDriver.StartPlayerOpens([new("brojPobedaX", int.MaxValue)]);

        game.Play(XWins);

        Assert.Equal(int.MaxValue, game.Stored("brojPobedaX"));
        // Only the total is held at its top; the same win still raises the level counter from 0 to
        // 1.
        Assert.Equal(1, game.Stored("brojPobedaXEasy"));
        Assert.Equal("2147483647", game.Single.Rezultati[0].Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rate_dialog_is_asked_for_at_the_end_of_the_second_game_only_while_unanswered(bool answered)
    {
        // The stored value is 0, yet it counts as answered: what matters is that the key exists,
        // not what it holds.
        var game = GameDriver.StartPlayerOpens(answered ? [new("ocenio", 0)] : null);

        game.Play(XWins);
        game.FinishWait();
        Assert.False(game.RateDialog.isOppened);

        game.Play(Drawn[..^1]);
        game.Press(Drawn[^1].Item1);
        // The second game is already over here, but the dialog waits for the clearing, so it is
        // still closed just before two seconds.
        game.RunFrameAfter(1.99);
        Assert.False(game.RateDialog.isOppened);
        game.FinishWait();
        Assert.Equal(!answered, game.RateDialog.isOppened);
        Assert.Equal(answered ? StartScript.GameState.GAMEPLAY_ACTIVE : StartScript.GameState.RATE_DIALOG_OPPENED, StartScript.gameState);

        // Not again at the third.
        game.Single.startObject!.Get<StartScript>()!.CloseRateDialog();
        // The rate dialog has to be closed by now, because an open one would take these taps
        // before the board.
        game.Play(XWins);
        game.FinishWait();
        Assert.False(game.RateDialog.isOppened);
        Assert.Equal(3, Pellwyn.Game.Manager.brojIgara);
    }
}
