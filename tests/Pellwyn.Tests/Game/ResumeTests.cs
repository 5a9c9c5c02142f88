using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;
using Pellwyn.Scenes;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Game;

/// <summary>The game in progress kept on every move and picked up at the next launch, and what is refused.</summary>
[Collection("GameStatics")]
public class ResumeTests
{
    /// <summary>A second launch on what the first one left in the store, however it ended: no flush is waited for.</summary>
    private static GameDriver Relaunch(GameDriver first, params int[] draws) =>
        GameDriver.Start(draws, first.Prefs.Values.ToArray());

    private static string[] Statistics(GameDriver g) =>
        SinglePlayerRecords.Keys.Concat(TwoPlayerRecords.Keys).Select(k => $"{k}={g.Stored(k)}").ToArray();

    public static TheoryData<string, string, string, int, bool> Games => new()
    {
        // how the first launch left the game, the board at the next launch, its moves, level, assisted
        { "a move and the reply", "X..O.....", "X1 O4", 1, false },
        { "the bot's opening move", "....O....", "O5", 1, false },
        { "two moves and one undo", "X..O.....", "X1 O4", 1, true },
        { "a hint asked for", "X..O.....", "X1 O4", 1, true },
        { "a move at Hard", "X..O.....", "X1 O4", 3, false },
        { "the two-second wait of a counted game", ".........", "", 1, false },
        { "an empty board", ".........", "", 1, false },
    };

    private static GameDriver Play(string how)
    {
        GameDriver game;
        switch (how)
        {
            case "the bot's opening move":
                return GameDriver.Start([0, 0, 0, 4]);
            case "a move at Hard":
                game = GameDriver.StartPlayerOpens();
                game.Random.Enqueue(50);
                game.ClickDifficulty(3);
                game.Play((0, 3));
                return game;
            case "two moves and one undo":
                game = GameDriver.StartPlayerOpens();
                game.Play((0, 3), (1, 4));
                game.Single.Undo();
                game.Host.RunFrame();
                return game;
            case "a hint asked for":
                game = GameDriver.StartPlayerOpens();
                game.Play((0, 3));
                game.Single.MarkAssisted();
                game.Host.RunFrame();
                return game;
            case "the two-second wait of a counted game":
                game = GameDriver.StartPlayerOpens();
                game.Play((0, 3), (1, 4), (2, -1));
                Assert.False(game.Single.mozeDaIgra);
                return game;
            case "an empty board":
                return GameDriver.StartPlayerOpens();
            default:
                game = GameDriver.StartPlayerOpens();
                game.Play((0, 3));
                return game;
        }
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void Against_the_bot_the_next_launch_shows_the_game_as_it_was_left(string how, string board, string moves, int level, bool assisted)
    {
        var first = Play(how);
        var counted = Statistics(first);

        // A fresh board at the next launch draws for the bot's opening; a restored one draws nothing.
        var next = Relaunch(first, 50);

        var m = next.Single;
        Assert.Equal(board, GameDriver.Text(m.Stanje));
        Assert.Equal(moves, m.Moves.Text());
        Assert.Equal(board.Count(c => c != '.'), m.brojPoteza);
        Assert.Equal(level, m.difficulty);
        Assert.True(m.difficultyToggle[level - 1].IsOn);
        Assert.Equal(assisted, m.Moves.Assisted);
        Assert.True(m.mozeDaIgra);
        Assert.Equal(moves.Length > 0 ? 1 : 0, next.Random.Remaining);
        for (var i = 0; i < 9; i++)
            Assert.Equal(board[i] == '.' ? [] : new[] { board[i] == 'X' ? "iks" : "oks" }, next.MarksOn(i));
        // Restoring counts nothing and saves nothing of the statistics.
        Assert.Equal(counted, Statistics(next));
        Assert.Empty(next.WritesBesideGameInProgress());
        Assert.Empty(next.Errors());
        Assert.DoesNotContain(next.Log.Entries, e => e.Level == LogLevel.Warning);
        // The restored game plays on, and its moves can be taken back as before.
        if (moves == "X1 O4")
        {
            Assert.True(m.CanUndo);
            m.Undo();
            Assert.Equal(".........", GameDriver.Text(m.Stanje));
            Assert.True(m.Moves.Assisted);
        }
    }

    [Fact]
    public void A_restored_game_that_the_player_wins_is_counted_once_and_the_next_game_follows_the_opening_rule()
    {
        var first = GameDriver.StartPlayerOpens([new("brojPobedaXEasy", 2)]);
        first.Play((0, 3), (1, 4));
        var next = Relaunch(first);

        next.Tap(2, -1);

        Assert.Equal(3, next.Stored("brojPobedaXEasy"));
        Assert.Equal(0, next.Stored(StoredValues.GameInProgressMode.Key));
        // After a win of the player the bot opens with chance 30 %: a draw of 29 lets it.
        next.FinishWait([29, 0, 0, 4]);
        Assert.Equal("....O....", GameDriver.Text(next.Single.Stanje));
    }

    [Fact]
    public void A_two_player_game_comes_back_in_two_player_mode_with_the_same_player_to_move()
    {
        var first = GameDriver.StartPlayerOpens();
        first.SwitchToTwoPlayers(50);
        first.TapAll(4, 0, 8);
        Assert.True(first.Multi.Igrac1);

        var next = GameDriver.Start([], first.Prefs.Values.ToArray());
        next.Host.RunFrame();

        Assert.False(next.Single.Object.IsActive);
        Assert.True(next.Multi.Object.IsActive);
        // The two-player bar is up, as after a press of its mode switch.
        Assert.True(next.Single.GornjiMulti!.Get<GenericDialog>()!.isOppened);
        Assert.False(next.Single.GornjiSingle!.Get<GenericDialog>()!.isOppened);
        Assert.Equal("X...O...O", GameDriver.Text(next.Multi.Stanje));
        Assert.Equal("O5 X1 O9", next.Multi.Moves.Text());
        Assert.True(next.Multi.Igrac1);
        Assert.True(next.Multi.xTurnSign!.IsActive);
        Assert.False(next.Multi.oTurnSign!.IsActive);
        Assert.Empty(next.Errors());

        next.Tap(2);
        Assert.Equal("X.X.O...O", GameDriver.Text(next.Multi.Stanje));
    }

    public static TheoryData<int, int, int, int, int, int, int, string?> Stored => new()
    {
        // mode, level, moves, first, board, turn, assisted → what is wrong (null: a game to play on)
        { 1, 2, 14, 0, 100200000, 0, 0, null },
        { 2, 1, 1, 1, 200000000, 0, 1, null },
        { 3, 1, 14, 0, 100200000, 0, 0, "no such mode" },
        { 1, 5, 14, 0, 100200000, 0, 0, "no such level" },
        { 1, 1, 14, 2, 100200000, 0, 0, "not a mark" },
        { 1, 1, 14, 0, 100200000, 0, 7, "not a mark" },
        { 1, 1, -14, 0, 100200000, 0, 0, "no moves" },
        { 1, 1, 11, 0, 100200000, 0, 0, "a field played twice" },
        { 1, 1, 10, 0, 100200000, 0, 0, "a field played twice" },
        { 1, 1, 14253, 0, 111220000, 1, 0, "a finished line" },
        { 2, 1, 123456789, 0, 121212121, 1, 0, "a finished game" },
        { 1, 1, 14, 0, 100200000, 1, 0, "the wrong side to move" },
        { 1, 1, 1, 0, 100000000, 1, 0, "the bot to move" },
        { 1, 1, 14, 0, 100020000, 0, 0, "a board that its moves do not make" },
        { 1, 1, 14, 0, 300200000, 0, 0, "a board that its moves do not make" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_games_are_checked_against_the_rules(int mode, int level, int moves, int first, int board, int turn, int assisted, string? problem)
    {
        var found = GameInProgress.Check(mode, level, moves, first, board, turn, assisted, out var kept);

        if (problem is null)
        {
            Assert.Null(found);
            Assert.NotNull(kept);
        }
        else
        {
            Assert.NotNull(found);
            Assert.StartsWith(problem, found, StringComparison.Ordinal);
            Assert.Null(kept);
        }
    }

    [Fact]
    public void An_impossible_stored_game_is_set_aside_with_one_warning_and_a_fresh_board()
    {
        // X has completed the top row: such a game was over and counted, whatever the store says.
        var next = GameDriver.Start([29, 0, 0, 4],
        [
            new(StoredValues.GameInProgressMode.Key, 1), new(StoredValues.GameInProgressLevel.Key, 1), new(StoredValues.GameInProgressMoves.Key, 14253),
            new(StoredValues.GameInProgressFirst.Key, 0), new(StoredValues.GameInProgressBoard.Key, 111220000), new(StoredValues.GameInProgressTurn.Key, 1),
            new(StoredValues.GameInProgressAssisted.Key, 0),
        ]);

        var warnings = next.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Single(warnings);
        Assert.Contains("a finished line", warnings[0], StringComparison.Ordinal);
        Assert.Contains("moves 14253", warnings[0], StringComparison.Ordinal);
        // A fresh board, opened by the usual rule: the draw of 29 lets the bot open, and that game is kept now.
        Assert.Equal("....O....", GameDriver.Text(next.Single.Stanje));
        Assert.Equal(5, next.Stored(StoredValues.GameInProgressMoves.Key));
        Assert.Equal(0, next.Random.Remaining);
        Assert.True(next.Single.Object.IsActive);
    }

    [Fact]
    public void A_move_is_on_disk_after_its_own_frame_so_a_killed_process_leaves_the_game_to_the_next_launch()
    {
        GameStatics.Reset();
        var dir = Directory.CreateTempSubdirectory("pellwyn-test-resume-");
        try
        {
            var path = Path.Combine(dir.FullName, "preferences.json");
            var log = new RecordingLog();
            var prefs = new JsonPreferencesStore(path, log);
            StoredValues.DoNotShowHelpDialog.Write(prefs, true);
            var random = new ScriptedRandom(50, 0, 0, 2);
            var scene = new GameplayFixture(prefs, random);
            scene.Host.TapWorld(Centre(scene.Single.Polja[0]));

            // Nothing waits for the writer at the end, as nothing would after kill -9: the file on disk is read
            // as soon as it holds the move, and every version of it on the way is a whole file.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            string? kept = null;
            while (DateTime.UtcNow < deadline)
            {
                var text = File.Exists(path) ? File.ReadAllText(path) : "";
                if (text.Contains("\"game_in_progress_mode\": 1", StringComparison.Ordinal))
                {
                    kept = text;
                    break;
                }
                Thread.Sleep(5);
            }
            Assert.NotNull(kept);

            var again = new JsonPreferencesStore(path, new RecordingLog());
            var next = new GameplayFixture(again, new ScriptedRandom());
            Assert.Equal("X..O.....", GameDriver.Text(next.Single.Stanje));
            Assert.Equal("X1 O4", next.Single.Moves.Text());
            Assert.True(prefs.FlushAndWait(TimeSpan.FromSeconds(5)));
            Assert.True(again.FlushAndWait(TimeSpan.FromSeconds(5)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static Vector2 Centre(SceneObject field)
    {
        var p = field.Transform.WorldPosition;
        return new Vector2(p.X, p.Y);
    }
}
