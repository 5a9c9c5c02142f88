/*
 * Plays short scripted games through GameDriver, then works the play controls and the History
 * panel by key and click, checking the board, the buttons and the game state. Each pair given to
 * Play is the player's field and the reply, counted from 0, with -1 where no reply follows. The
 * board reads as nine characters, so Play((0, 3)) gives "X..O.....". Tests run a frame before they
 * look at button states, while the board is read straight after the key.
 */
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.Game;

namespace Pellwyn.Tests.Screens;

/// <summary>The game controls on the game screen and the History panel, driven by their keys and buttons.</summary>
[Collection("GameStatics")]
public class PlayControlsTests
{
    private static PlayControls Controls(GameDriver g) => g.Scene.Find("Play Controls").Require<PlayControls>();

    private static Button ButtonOf(GameDriver g, string name) => g.Scene.Find("Play Controls/" + name).Require<Button>();

    [Fact]
    public void Ctrl_Z_and_the_undo_button_take_back_a_move_and_the_reply_and_the_buttons_say_what_can_be_done()
    {
        var game = GameDriver.StartPlayerOpens();
        Assert.False(ButtonOf(game, "Undo Button").Interactable);

        game.Play((0, 3));
        game.Host.RunFrame();
        Assert.True(ButtonOf(game, "Undo Button").Interactable);
        Assert.False(ButtonOf(game, "Redo Button").Interactable);

        // One press takes back two moves, the reply and the player's own, so it is the player's
        // turn again on an empty board.
        game.Host.PressKey('z' | KeyCodes.Control);
        Assert.Equal(".........", GameDriver.Text(game.Single.Stanje));
        game.Host.RunFrame();
        Assert.False(ButtonOf(game, "Undo Button").Interactable);
        Assert.True(ButtonOf(game, "Redo Button").Interactable);

        game.Host.PressKey('y' | KeyCodes.Control);
        Assert.Equal("X..O.....", GameDriver.Text(game.Single.Stanje));
        game.Host.RunFrame();
        game.Host.Click(ButtonOf(game, "Undo Button").Object);
        Assert.Equal(".........", GameDriver.Text(game.Single.Stanje));
        // Ctrl+Shift+Z redoes just as Ctrl+Y did above.
        game.Host.PressKey('z' | KeyCodes.Control | KeyCodes.Shift);
        Assert.Equal("X..O.....", GameDriver.Text(game.Single.Stanje));
    }

    [Fact]
    public void H_shows_the_hint_with_its_legend_and_the_next_move_takes_it_away()
    {
        var game = GameDriver.StartPlayerOpens();
        game.Play((0, 1), (3, 4));
        game.Host.RunFrame();
        var c = Controls(game);

        game.Host.PressKey('h');

        Assert.True(c.HintShown);
        // X to move on X O . / X O . / . . .: field 6 wins at once; the others are worked out by the solver.
        Assert.Equal(HintValue.Win, c.Hints[6]);
        // Comparing the whole array also covers the fields that do not win at once.
        Assert.Equal(HintSolver.Solve(game.Single.Stanje, Board.X), c.Hints.ToArray());
        // Asking for a hint marks the game's record as assisted.
        Assert.True(game.Single.Moves.Assisted);
        var legend = game.Scene.Find("Hint Legend");
        Assert.True(legend.IsActive);
        // The legend counts fields from 1, so index 6 reads as 7.
        Assert.Contains("win: 7", legend.FindChild("Text")!.Require<TextLabel>().Text, StringComparison.Ordinal);

        game.Tap(8, 2);
        game.Host.RunFrame();
        Assert.False(c.HintShown);
        Assert.False(legend.IsActive);
    }

    [Fact]
    public void Over_an_open_panel_the_game_keys_do_nothing()
    {
        var game = GameDriver.StartPlayerOpens();
        // A move and its reply are on the board, so Ctrl+Z would have something to undo if the
        // panel let it through.
        game.Play((0, 3));
        game.Scene.Click("Stats Button");

        game.Host.PressKey('z' | KeyCodes.Control);
        game.Host.PressKey('h');

        Assert.Equal("X..O.....", GameDriver.Text(game.Single.Stanje));
        Assert.False(Controls(game).HintShown);
    }

    [Fact]
    public void The_history_panel_opens_with_Ctrl_H_replays_a_game_by_the_arrows_and_closes_with_the_back_key()
    {
        var game = GameDriver.StartPlayerOpens();
        // X takes 0, 1 and 2, the top row, and wins with its third move, so the last pair has no
        // reply.
        game.Play((0, 3), (1, 4), (2, -1));
        game.FinishWait();
        var main = game.Scene.Main;

        game.Host.PressKey('h' | KeyCodes.Control);
        game.Host.RunFrame();

        var panel = main.historyPanel!.Require<HistoryPanel>();
        Assert.True(panel.isOppened);
        Assert.Equal(StartScript.GameState.HISTORY_OPPENED, StartScript.gameState);
        var row = game.Scene.Find("History Panel/Card/Game 1");
        Assert.Contains("X won", GameplayFixtureText(row), StringComparison.Ordinal);

        // The keyboard alone: the panel gives the focus to the newest game, and Enter chooses it.
        game.Host.PressKey(KeyCodes.Enter);
        Assert.Equal(0, panel.Chosen);
        game.Host.PressKey(KeyCodes.Right);
        game.Host.PressKey(KeyCodes.Right);
        game.Host.PressKey(KeyCodes.Right);
        game.Host.PressKey(KeyCodes.Left);
        // Three steps forward and one back from the start leave the replay after two moves.
        Assert.Equal(2, panel.Step);
        // Marks are numbered from 1: after two moves X stands on Mark 1 (field 0) and O on Mark 4
        // (field 3).
        var cells = Enumerable.Range(1, 9).Select(i => game.Scene.Find("Replay Board/Mark " + i).Require<TextLabel>().Text).ToArray();
        Assert.Equal(["X", "", "", "O", "", "", "", "", ""], cells);

        game.Host.Click(game.Scene.Find("History Panel/Card/Copy Button"));
        // The copied text holds all five moves although the replay stands at the second, again
        // with fields counted from 1.
        Assert.Equal("X1 O4 X2 O5 X3", Assert.Single(game.Scene.Share.Shared).Text);

        game.Host.PressKey(KeyCodes.Escape);
        game.Host.RunFrame();
        Assert.False(panel.isOppened);
        Assert.Equal(StartScript.GameState.GAMEPLAY_ACTIVE, StartScript.gameState);
        // Opening, replaying and copying leave the history with its one game.
        Assert.Single(GameHistory.For(game.Host.Services).Games);
    }

    private static string GameplayFixtureText(SceneObject o) => o.FindChild("Label")!.Require<TextLabel>().Text;

    [Fact]
    public void The_rate_dialog_due_at_the_second_game_waits_for_the_history_panel_to_close()
    {
        var game = GameDriver.StartPlayerOpens();
        game.Play((0, 3), (1, 4), (2, -1));
        // The first game's wait runs out here; the second game below is left inside its wait, so
        // that the panel can open before the dialog is due.
        game.FinishWait();
        game.Play((0, 3), (1, 4), (2, -1));
        // During the second game's wait (the row of controls steps aside for the banner) the player opens the games
        // played by its key; the wait ends behind the panel.
        game.Host.PressKey('h' | KeyCodes.Control);
        var panel = game.Scene.Main.historyPanel!.Require<HistoryPanel>();
        Assert.True(panel.isOppened);
        game.FinishWait();
        Assert.False(game.RateDialog.isOppened);
        // The one open panel is the history, so the dialog was held back and not opened behind it.
        Assert.Equal(1, game.Scene.Main.OpenPanels);

        game.Host.PressKey(KeyCodes.Escape);
        // The frame after the close is run before checking that the held dialog has opened and the
        // state has passed to it.
        game.Host.RunFrame();

        Assert.False(panel.isOppened);
        Assert.True(game.RateDialog.isOppened);
        Assert.Equal(StartScript.GameState.RATE_DIALOG_OPPENED, StartScript.gameState);
    }
}
