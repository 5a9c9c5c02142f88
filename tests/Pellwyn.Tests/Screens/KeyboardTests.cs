/*
 * Plays the game through key presses and checks where the focus goes, what a press does and what
 * the pointer shows. Game builds a launch with fixed random numbers, Open brings up one screen and
 * runs a frame so that the focus settles, and Focused turns the focused control into an object
 * path the tests can compare. Tables of cases feed the theories on Tab order, first focus,
 * presses, arrows, digits and hovering. Board keys are also compared with taps, by running the
 * same situation twice in new games. The game state is static, so the class shares the GameStatics
 * collection.
 */
using System.Numerics;
using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Screens;

/// <summary>The game at the keyboard: the focus on every screen, the keys that press, and the board's keys.</summary>
[Collection("GameStatics")]
public class KeyboardTests
{
    private const string Card = "Card/";

    /// <summary>
    /// An empty store makes the help dialog open at launch, and a stored 1 keeps it away. The
    /// random source is fixed so that a failing case can be repeated.
    /// </summary>
    private static GameplayFixture Game(bool help = false, Vector2? size = null) => new(
        help ? new MemoryPreferences() : new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]),
        new ScriptedRandom(99) { Fallback = new SeededRandom(3) },
        size);

    /// <summary>Opens a screen as its button would, and lets the frame that follows settle the focus.</summary>
    private static GameplayFixture Open(string screen)
    {
        var f = Game(help: screen == "help");
        // The "main" and "help" screens need no case: the launch itself shows them, depending on
        // what Game stored.
        switch (screen)
        {
            case "stats":
                f.Main.OnStatsClick();
                break;
            case "themes":
                f.Main.OnThemesClick();
                break;
            case "info":
                f.Main.OnInfoClick();
                break;
            case "rate":
                f.Main.ShowRateDialog();
                // The dialog takes no press for a moment after it opens by itself.
                f.RunFor(OpenGuard.DefaultSeconds + 0.1);
                break;
        }
        f.RunFrames(1);
        return f;
    }

    /// <summary>
    /// Asks the focus system for its own list of stops, in order, without pressing a key. The Tab
    /// test then checks that real key presses agree with it.
    /// </summary>
    private static List<string> TabOrder(GameplayFixture f)
    {
        var order = new List<IFocusable>();
        f.World.Ui.Focus.CollectOrder(order);
        return order.Select(Path).ToList();
    }

    /// <summary>
    /// A control that is null or not a component gives "(none)", so a lost focus fails as a
    /// readable difference and not as an exception.
    /// </summary>
    private static string Path(IFocusable? focusable) => focusable is Component c ? c.Object.Path : "(none)";

    private static string Focused(GameplayFixture f) => Path(f.World.Ui.Focus.Focused);

    /// <summary>
    /// Each row is the complete list for its screen, so a control that drops out fails the test,
    /// and so does one that becomes reachable by mistake. The dialog rows hold only the dialog's
    /// own controls, because Tab must not reach the screen behind. The whole board counts as one
    /// stop, and the theme panel has 1 + 12 = 13.
    /// </summary>
    public static TheoryData<string, string[]> Orders => new()
    {
        {
            "main",
            [
                "Canvas/Top Area/Help Button", "Canvas/Top Area/Settings Button", "Canvas/Top Area/Sound Toggle", "Canvas/Top Area/Top Bar Single/Mode Switch/One Player",
                "Canvas/Top Area/Top Bar Single/Mode Switch/Two Players Toggle",
                "Canvas/Top Area/Top Bar Single/Difficulty/Easy Toggle", "Canvas/Top Area/Top Bar Single/Difficulty/Medium Toggle",
                "Canvas/Top Area/Top Bar Single/Difficulty/Hard Toggle", "Canvas/Top Area/Top Bar Single/Difficulty/Expert Toggle",
                "Board",
                // Undo and redo have nothing to do yet, so Tab passes them by.
                "Canvas/Play Area/Play Controls/Hint Button", "Canvas/Play Area/Play Controls/History Button",
                "Canvas/Bottom Area/Stats Button", "Canvas/Bottom Area/Themes Button", "Canvas/Bottom Area/Info Button",
            ]
        },
        {
            "help",
            ["Dialogs/Help Dialog/Card/Close Button", "Dialogs/Help Dialog/Card/Do Not Show Again Toggle", "Dialogs/Help Dialog/Card/Play Button"]
        },
        {
            "stats",
            ["Dialogs/Statistics Panel/Card/Close Button", "Dialogs/Statistics Panel/Card/Reset Single Player Button", "Dialogs/Statistics Panel/Card/Reset Two Player Button"]
        },
        {
            "themes",
            ["Dialogs/Theme Panel/Card/Close Button", .. Enumerable.Range(1, 12).Select(n => "Dialogs/Theme Panel/Card/Theme Grid/Theme Toggle " + n)]
        },
        {
            // The privacy options are offered only when the consent service asks for them.
            "info",
            ["Dialogs/Information Panel/Card/Close Button", "Dialogs/Information Panel/Card/Privacy Policy Button", "Dialogs/Information Panel/Card/More Apps Button", "Dialogs/Information Panel/Card/Share Button"]
        },
        {
            "rate",
            ["Dialogs/Rate Dialog/Card/Close Button", "Dialogs/Rate Dialog/Card/Rate Button", "Dialogs/Rate Dialog/Card/Decline Button"]
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Tab_walks_each_screen_in_reading_order(string screen, string[] order)
    {
        var f = Open(screen);
        Assert.Equal(order, TabOrder(f));

        // Tab goes round once from wherever the focus starts, and Shift+Tab goes back.
        var start = Focused(f);
        var seen = new List<string>();
        // As many Tabs as there are stops must end where they began. The help dialog starts on
        // Play Button, its third stop, so three Tabs visit Close Button, the toggle and Play
        // Button again.
        for (var i = 0; i < order.Length; i++)
        {
            f.Host.PressKey(KeyCodes.Tab);
            seen.Add(Focused(f));
        }
        Assert.Equal(start, seen[^1]);
        // Coming back to the start is not enough, since a shorter round repeated could do that
        // too. Distinct stops show that none was skipped.
        Assert.Equal(order.Length, seen.Distinct().Count());
        f.Host.PressKey(KeyCodes.Tab | KeyCodes.Shift);
        // The focus is back at the start, so the stop before it is the last but one in the list.
        // In the help dialog that is the toggle.
        Assert.Equal(seen[^2], Focused(f));
    }

    /// <summary>
    /// The focus need not start on the first Tab stop: the main screen starts on the board and the
    /// help dialog on its Play Button, which comes last in Tab order.
    /// </summary>
    public static TheoryData<string, string> MainActions => new()
    {
        // What takes the focus as a screen opens.
        { "main", "Board" },
        { "help", "Dialogs/Help Dialog/Card/Play Button" },
        { "stats", "Dialogs/Statistics Panel/Card/Close Button" },
        { "themes", "Dialogs/Theme Panel/Card/Close Button" },
        { "info", "Dialogs/Information Panel/Card/Close Button" },
        { "rate", "Dialogs/Rate Dialog/Card/Close Button" },
    };

    [Theory]
    [MemberData(nameof(MainActions))]
    public void An_opening_screen_gives_the_focus_to_its_main_action(string screen, string focused) =>
        Assert.Equal(focused, Focused(Open(screen)));

    /// <summary>
    /// The last column is a label that picks the assertions in the test's switch, so a new effect
    /// needs a case there as well.
    /// </summary>
    public static TheoryData<string, string, int, string> Presses => new()
    {
        // screen, control, key, what its click does
        { "main", "Stats Button", KeyCodes.Enter, "stats open" },
        { "main", "Themes Button", KeyCodes.Space, "themes open" },
        { "main", "Info Button", KeyCodes.Enter, "info open" },
        { "main", "Help Button", KeyCodes.Space, "help open" },
        { "main", "Medium Toggle", KeyCodes.Enter, "medium" },
        { "main", "Two Players Toggle", KeyCodes.Space, "two players" },
        { "stats", "Statistics Panel/Card/Close Button", KeyCodes.Enter, "stats closed" },
        { "stats", "Reset Single Player Button", KeyCodes.Space, "single reset" },
        { "themes", "Theme Toggle 7", KeyCodes.Enter, "theme 7" },
        { "themes", "Theme Panel/Card/Close Button", KeyCodes.Space, "themes closed" },
        { "help", "Do Not Show Again Toggle", KeyCodes.Space, "help off" },
        { "help", "Play Button", KeyCodes.Enter, "help closed" },
        { "rate", "Decline Button", KeyCodes.Enter, "declined" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Enter_and_Space_on_a_focused_control_do_what_its_click_does(string screen, string control, int key, string effect)
    {
        var f = Open(screen);
        // Gives the reset case something to clear. Without a stored 5, a reset that did nothing
        // could not be told from one that worked.
        f.Preferences.WriteInt("brojPobedaX", 5);
        // The focus is set directly, so these cases do not depend on the Tab order.
        f.World.Ui.Focus.Focus(f.Find(control).Require<IFocusable>());
        f.Host.PressKey(key);
        f.RunFrames(1);

        switch (effect)
        {
            case "stats open":
                Assert.True(f.Stats.isOppened);
                Assert.Equal(StartScript.GameState.STATS_OPPENED, StartScript.gameState);
                break;
            case "themes open":
                Assert.True(f.Themes.isOppened);
                break;
            case "info open":
                Assert.True(f.Info.isOppened);
                break;
            case "help open":
                Assert.True(f.Help.isOppened);
                Assert.Equal(StartScript.GameState.HELP_DIALOG_OPPENED, StartScript.gameState);
                break;
            case "medium":
                Assert.Equal(2, f.Single.difficulty);
                break;
            case "two players":
                // Both managers are checked, because the switch has to turn one on and the other
                // off.
                Assert.True(f.Main.Manager2!.IsActive);
                Assert.False(f.Main.Manager1!.IsActive);
                break;
            case "stats closed":
                Assert.False(f.Stats.isOppened);
                Assert.Equal(StartScript.GameState.GAMEPLAY_ACTIVE, StartScript.gameState);
                break;
            case "single reset":
                // The default of -1 means the key must really hold 0; a key that had been removed
                // would fail.
                Assert.Equal(0, f.Preferences.ReadInt("brojPobedaX", -1));
                break;
            case "theme 7":
                Assert.Equal(7, f.Preferences.ReadInt(StoredValues.CurrentTheme.Key, 0));
                break;
            case "themes closed":
                Assert.False(f.Themes.isOppened);
                break;
            case "help off":
                Assert.Equal(1, f.Preferences.ReadInt(StoredValues.DoNotShowHelpDialog.Key, 0));
                break;
            case "help closed":
                Assert.False(f.Help.isOppened);
                Assert.Equal(StartScript.GameState.GAMEPLAY_ACTIVE, StartScript.gameState);
                break;
            case "declined":
                Assert.Equal(1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, 0));
                Assert.False(f.Rate.isOppened);
                break;
            default:
                // A misspelled effect fails here; otherwise its case would pass without checking
                // anything.
                throw new ArgumentOutOfRangeException(nameof(effect), effect, null);
        }
    }

    [Fact]
    public void A_panel_opened_from_the_keyboard_gives_the_focus_back_to_its_button_when_it_closes()
    {
        var f = Game();
        var stats = f.Find("Stats Button");
        f.World.Ui.Focus.Focus(stats.Require<IFocusable>());
        f.Host.PressKey(KeyCodes.Enter);
        f.RunFrames(1);
        // Shows that the focus really moved into the panel. Without this, the last check would
        // also pass if the focus had never left the button.
        Assert.Equal("Dialogs/Statistics Panel/Card/Close Button", Focused(f));
        f.Back();
        f.RunFrames(1);
        Assert.False(f.Stats.isOppened);
        Assert.Equal(stats.Path, Focused(f));
    }

    /// <summary>
    /// The theme toggles stand three to a row, so Down from 2 gives 5 and Up from 12 gives 9.
    /// Toggle 10 is in the last row and Expert is at the right end, so those moves stay where they
    /// are and do not wrap.
    /// </summary>
    public static TheoryData<string, int, string> ArrowMoves => new()
    {
        { "Easy Toggle", KeyCodes.Right, "Medium Toggle" },
        { "Hard Toggle", KeyCodes.Left, "Medium Toggle" },
        { "Expert Toggle", KeyCodes.Right, "Expert Toggle" },
        { "Theme Toggle 1", KeyCodes.Right, "Theme Toggle 2" },
        { "Theme Toggle 2", KeyCodes.Down, "Theme Toggle 5" },
        { "Theme Toggle 12", KeyCodes.Up, "Theme Toggle 9" },
        { "Theme Toggle 10", KeyCodes.Down, "Theme Toggle 10" },
        { "Theme Toggle 6", KeyCodes.Left, "Theme Toggle 5" },
        { "Stats Button", KeyCodes.Right, "Themes Button" },
        { "Top Bar Single/Mode Switch/One Player", KeyCodes.Right, "Two Players Toggle" },
        { "Two Players Toggle", KeyCodes.Left, "Top Bar Single/Mode Switch/One Player" },
    };

    [Theory]
    [MemberData(nameof(ArrowMoves))]
    public void An_arrow_moves_within_a_group_and_stops_at_its_edge(string from, int key, string to)
    {
        // The theme toggles are in their panel, which has to be open before they can take the
        // focus. The other groups are on the main screen.
        var f = Open(from.StartsWith("Theme Toggle", StringComparison.Ordinal) ? "themes" : "main");
        // Read before the arrow, with the same default as the later read, so a key that stays
        // missing counts as unchanged.
        var theme = f.Preferences.ReadInt(StoredValues.CurrentTheme.Key, 1);
        f.World.Ui.Focus.Focus(f.Find(from).Require<IFocusable>());
        f.Host.PressKey(key);
        Assert.Equal(f.Find(to).Path, Focused(f));
        // Moving the focus chooses nothing.
        Assert.Equal(theme, f.Preferences.ReadInt(StoredValues.CurrentTheme.Key, 1));
        // Difficulty is 1 at launch. Moving from Easy to Medium must leave it there, while Enter
        // on Medium makes it 2.
        Assert.Equal(1, f.Single.difficulty);
    }

    /// <summary>
    /// Fields are numbered from 0 by rows, starting at the top left. A keypad has 7, 8, 9 at the
    /// top, so 7 marks field 0 and 1 marks field 6, each key matching its place on the board.
    /// </summary>
    public static TheoryData<int, int> KeypadFields => new()
    {
        { 7, 0 }, { 8, 1 }, { 9, 2 }, { 4, 3 }, { 5, 4 }, { 6, 5 }, { 1, 6 }, { 2, 7 }, { 3, 8 },
    };

    /// <summary>
    /// Here 1, 2, 3 form the top row as on a phone, so the field is the digit less one. Only 4, 5
    /// and 6 mark the same field as on the keypad.
    /// </summary>
    public static TheoryData<int, int> NumberRowFields => new()
    {
        { 1, 0 }, { 2, 1 }, { 3, 2 }, { 4, 3 }, { 5, 4 }, { 6, 5 }, { 7, 6 }, { 8, 7 }, { 9, 8 },
    };

    [Theory]
    [MemberData(nameof(KeypadFields))]
    public void A_keypad_digit_marks_its_field_in_the_keypad_layout(int digit, int field) =>
        AssertKeyMarks(KeyCodes.KeypadDigit(digit), field);

    [Theory]
    [MemberData(nameof(NumberRowFields))]
    public void A_number_row_digit_marks_its_field_like_a_phone_dial(int digit, int field) =>
        AssertKeyMarks(KeyCodes.Digit(digit), field);

    private static void AssertKeyMarks(int key, int field)
    {
        var f = Game();
        // Starting from an empty board means the X found below was put there by this key.
        Assert.All(f.Single.Stanje, v => Assert.Equal(Board.Empty, v));
        f.Log.Clear();
        f.Host.PressKey(key);
        // Other log lines are filtered out, but the hit lines must be exactly this one, so a key
        // handled twice fails.
        Assert.Equal(["Hit is happened Polje" + field], f.Log.Messages.Where(m => m.StartsWith("Hit is", StringComparison.Ordinal)));
        Assert.Equal(Board.X, f.Single.Stanje[field]);
    }

    [Fact]
    public void The_arrows_move_the_board_cursor_and_Enter_marks_the_field_under_it()
    {
        var f = Game();
        var keys = f.Find("Board").Require<BoardKeys>();
        Assert.Equal("Board", Focused(f));
        Assert.Equal(4, keys.Cursor);
        // The cursor goes from 4 up to 1, then left to 0. The second Left has no field to go to
        // and must not wrap or leave the board.
        f.Host.PressKey(KeyCodes.Up);
        f.Host.PressKey(KeyCodes.Left);
        f.Host.PressKey(KeyCodes.Left); // stops at the edge
        Assert.Equal(0, keys.Cursor);
        Assert.True(f.World.Ui.Focus.RingVisible);
        // The focus rectangle is compared with the field's centre in window pixels, so the drawn
        // cursor has to follow the number and not only the number change.
        var ring = f.World.Ui.Focus.Focused!.FocusRect;
        var centre = f.FieldPixel(0);
        Assert.True(ring.Contains(centre.X, centre.Y), "the cursor is not drawn on field 0");

        f.Log.Clear();
        f.Host.PressKey(KeyCodes.Space);
        Assert.Contains("Hit is happened Polje0", f.Log.Messages);
        Assert.Equal(Board.X, f.Single.Stanje[0]);
    }

    /// <summary>What a press on a field leaves behind: its log lines and the two-player board with the turn.</summary>
    private static (string[] Log, int[] Before, int[] Board, bool XToMove) TwoPlayerPress(string situation, int field, bool byKey)
    {
        // A new game for each call, so the tap and the key start from the same position and their
        // results can be compared.
        var f = Game();
        f.Click("Two Players Toggle");
        f.RunFrames(1);
        var multi = f.Multi;
        void Tap(int n) => f.TapField(n);
        switch (situation)
        {
            case "occupied":
                // Taps the field that is pressed again later, so the second press meets a mark.
                Tap(field);
                break;
            case "waiting":
                // Whoever opens wins along the top row, and the wait begins.
                foreach (var n in new[] { 0, 3, 1, 4, 2 })
                    Tap(n);
                // The opener takes 0, 1 and 2 and the other side 3 and 4, so the game is won and
                // play is paused. The case then presses field 8, which is still empty, so only the
                // pause can refuse it.
                Assert.False(multi.mozeDaIgra);
                break;
            case "dialog":
                f.Main.OnStatsClick();
                f.RunFrames(1);
                break;
            case "other player":
                // One tap passes the turn, so the press that follows is the second player's move
                // on an empty field.
                Tap(0);
                break;
        }
        f.Log.Clear();
        // A copy is needed because the game may go on writing to the same array. Without one, the
        // boards before and after could be one object and would compare as equal.
        var before = (int[])multi.Stanje.Clone();
        if (byKey)
            f.Host.PressKey(KeyCodes.KeypadDigit(KeypadDigitOf(field)));
        else
            Tap(field);
        f.RunFrames(1);
        return (f.Log.Messages.ToArray(), before, (int[])multi.Stanje.Clone(), multi.Igrac1);
    }

    /// <summary>
    /// The reverse of the KeypadFields table. Field 0 gives (2 - 0) * 3 + 0 + 1 = 7, field 4 gives
    /// 5 and field 8 gives (2 - 2) * 3 + 2 + 1 = 3.
    /// </summary>
    private static int KeypadDigitOf(int field) => (2 - field / 3) * 3 + field % 3 + 1;

    /// <summary>
    /// Three situations must refuse the press and one must accept it. The accepted one matters,
    /// since keys that did nothing at all would pass the other three.
    /// </summary>
    public static TheoryData<string, int, bool> Guards => new()
    {
        // situation, field pressed, whether the press changes the board
        { "occupied", 4, false },
        { "waiting", 8, false },
        { "dialog", 4, false },
        { "other player", 4, true },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void A_key_on_the_board_takes_the_path_of_a_tap_with_its_guards_and_its_log(string situation, int field, bool changes)
    {
        var tap = TwoPlayerPress(situation, field, byKey: false);
        var key = TwoPlayerPress(situation, field, byKey: true);

        // The two runs are compared with each other and not with a fixed text, so the test holds
        // as long as keys and taps leave the same log, board and turn.
        Assert.Equal(tap.Log, key.Log);
        Assert.Equal(tap.Board, key.Board);
        Assert.Equal(tap.XToMove, key.XToMove);
        // A dialog in front stops the press before the hit test, so not even the hit line is written.
        Assert.Equal(situation == "dialog" ? 0 : 1, key.Log.Count(l => l == "Hit is happened Polje" + field));
        // Only the key's run is checked for a change, as its final board has just been shown to
        // equal the tap's.
        Assert.Equal(changes, !key.Before.SequenceEqual(key.Board));
    }

    [Fact]
    public void F1_and_the_help_control_show_the_rules_after_the_player_turned_them_off()
    {
        var prefs = new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]);
        var f = new GameplayFixture(prefs, new SeededRandom(3));
        Assert.False(f.Help.isOppened);

        f.Host.PressKey(KeyCodes.F1);
        Assert.True(f.Help.isOppened);
        Assert.Equal(StartScript.GameState.HELP_DIALOG_OPPENED, StartScript.gameState);
        f.RunFrames(1);
        // Opened by F1, the dialog must give the focus to the same control as when it opens at
        // launch.
        Assert.Equal("Dialogs/Help Dialog/Card/Play Button", Focused(f));
        f.Back();
        Assert.False(f.Help.isOppened);

        f.Click("Help Button");
        Assert.True(f.Help.isOppened);
        // The stored choice still decides only the launch.
        Assert.Equal(1, prefs.ReadInt(StoredValues.DoNotShowHelpDialog.Key, 0));
        // A second game over the same store stands for the next launch. Opening the help by hand
        // twice must not have changed what it does.
        Assert.False(new GameplayFixture(prefs, new SeededRandom(3)).Help.isOppened);
    }

    [Fact]
    public void F1_over_an_open_panel_leaves_that_panel_alone_in_front()
    {
        var prefs = new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]);
        var f = new GameplayFixture(prefs, new SeededRandom(3));
        f.Click("Stats Button");
        Assert.Equal(StartScript.GameState.STATS_OPPENED, StartScript.gameState);

        f.Host.PressKey(KeyCodes.F1);
        Assert.False(f.Help.isOppened);
        // If F1 had opened the help over the statistics, the count would be 2 and the state would
        // name the help dialog.
        Assert.Equal(1, f.Main.OpenPanels);
        Assert.Equal(StartScript.GameState.STATS_OPPENED, StartScript.gameState);
    }

    [Fact]
    public void Enter_on_a_mode_switch_keeps_the_focus_on_the_mode_switch_of_the_bar_that_replaces_it()
    {
        var f = Game();
        // The pressed control disappears with its bar, so the focus has to be carried to a
        // different object in the bar that takes its place.
        f.World.Ui.Focus.Focus(f.Find("Top Bar Single/Mode Switch/Two Players Toggle").Require<Toggle>());

        // The bar is swapped for the two players' one: the focus stays on "2 Players", now the mode in use.
        f.Host.PressKey(KeyCodes.Enter);
        f.RunFrames(1);
        Assert.True(f.Multi.Object.IsActive);
        // In each bar the mode in use has a plain name and the mode to switch to ends in "Toggle".
        // The path therefore changes although the focus stays on the same choice.
        Assert.Equal("Canvas/Top Area/Top Bar Two Players/Mode Switch/Two Players", Focused(f));

        f.Host.PressKey(KeyCodes.Left);
        Assert.Equal("Canvas/Top Area/Top Bar Two Players/Mode Switch/One Player Toggle", Focused(f));
        f.Host.PressKey(KeyCodes.Enter);
        f.RunFrames(1);
        Assert.True(f.Single.Object.IsActive);
        // The way back is checked too, since each bar must hand the focus to the other.
        Assert.Equal("Canvas/Top Area/Top Bar Single/Mode Switch/One Player", Focused(f));
    }

    [Theory]
    [InlineData("Top Bar Single/Mode Switch/Two Players Toggle", 0.5f)] // a pill: round ends
    [InlineData("Top Bar Single/Difficulty/Hard Toggle", 0.5f)]
    [InlineData("Canvas/Bottom Area/Stats Button", 0.05f)] // a card: rounded corners, far from round ends
    public void The_focus_ring_follows_the_rounded_shape_of_the_control(string control, float leastShareOfHeight)
    {
        var f = Game();
        var focusable = (IFocusable)f.Find(control).Components.First(c => c is IFocusable);
        // Lays out the controls first, so that the rectangle and corner radius read below belong
        // to the finished layout.
        f.World.Ui.Layout();

        var height = focusable.FocusRect.Height;
        // Half the height is a fully round end and the most a radius can be. For a control 40
        // high, a pill must give 19.5 to 20.01, while a card may give anything from 1.5 up to that
        // limit. The small margins allow for rounding.
        Assert.InRange(focusable.FocusCornerRadius, height * leastShareOfHeight - 0.5f, height * 0.5f + 0.01f);
    }

    public static TheoryData<string, bool> Hovers => new()
    {
        { "empty field", true },
        { "occupied field", false },
        { "waiting", false },
        { "dialog in front", false },
        { "button", true },
        { "margin", false },
        { "pointer resting since a key", false },
        { "pointer moved since a key", true },
    };

    [Theory]
    [MemberData(nameof(Hovers))]
    public void The_hand_shows_over_what_a_press_would_act_on(string over, bool hand)
    {
        var f = Game();
        // The centre field is the default target. Each case below changes either the game or this
        // pixel, and "empty field" changes neither.
        var pixel = f.FieldPixel(4);
        switch (over)
        {
            case "occupied field":
                f.TapField(4);
                break;
            case "waiting":
                // Sets the flag directly, which pauses play without having to finish a game.
                f.Single.mozeDaIgra = false;
                break;
            case "dialog in front":
                f.Main.OnStatsClick();
                break;
            case "button":
                var r = f.ScreenRect(f.Find("Stats Button"));
                pixel = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                break;
            case "margin":
                // Close to the left edge of the window and level with the centre field, so it is
                // beside the board and over no control.
                pixel = new Vector2(3, f.FieldPixel(4).Y);
                break;
            case "pointer resting since a key":
            case "pointer moved since a key":
                // The pointer is placed before the key. The later move to the target is then no
                // movement at all in the resting case and 6 pixels in the moved case, and only
                // real movement may bring the hand back.
                f.Host.Move(over.Contains("moved", StringComparison.Ordinal) ? pixel + new Vector2(6, 0) : pixel);
                f.Host.PressKey(KeyCodes.Tab);
                // Confirms that the key put the game into keyboard use; otherwise the two pointer
                // cases would test nothing.
                Assert.True(f.World.Ui.Focus.RingVisible);
                break;
        }
        f.Host.Move(pixel);
        f.RunFrames(1);
        Assert.Equal(hand, f.World.Ui.WantsHandCursor);
    }

    [Fact]
    public void Keys_held_together_with_a_click_in_one_frame_leave_a_state_the_rules_allow()
    {
        var f = Game();
        // Auto-repeat and several keys at once, a click on a field and one on a button, all in one frame.
        for (var i = 0; i < 30; i++)
            f.Host.Input.PressKey(KeyCodes.Tab);
        // These keys go into the input directly and wait there until RunFrames, so one frame has
        // to deal with them together with the click. Two digits and the click all aim at the
        // centre field.
        foreach (var k in new[] { KeyCodes.KeypadDigit(5), KeyCodes.Digit(5), KeyCodes.Enter, KeyCodes.Space, KeyCodes.Right, KeyCodes.KeypadDigit(1), KeyCodes.F1 })
            f.Host.Input.PressKey(k);
        f.Host.Input.Press(f.FieldPixel(4));
        f.Host.Input.Release(f.FieldPixel(4));
        f.RunFrames(5);
        // A panel opened in the middle of the keys: Tab goes on inside it.
        f.Main.OnStatsClick();
        // Sent before any frame has run since the panel opened, so the focus may not have settled
        // in it yet.
        f.Host.Input.PressKey(KeyCodes.Tab);
        f.Host.Input.PressKey(KeyCodes.Tab);
        f.RunFrames(3);

        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
        var x = f.Single.Stanje.Count(v => v == Board.X);
        var o = f.Single.Stanje.Count(v => v == Board.O);
        // The sides take turns, so whichever one opened, the counts can differ by one at most.
        // Extra marks from the crowded frame, such as three X and no O, would fail.
        Assert.InRange(x - o, -1, 1);
        // The exact control is left open; what matters is that the focus is in a dialog and not on
        // the screen behind it.
        Assert.StartsWith("Dialogs/", Focused(f), StringComparison.Ordinal);
    }
}
