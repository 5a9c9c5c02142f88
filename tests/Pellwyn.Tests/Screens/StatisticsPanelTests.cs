/*
 * Checks the statistics panel end to end through a running game fixture: each test launches on an
 * in-memory store, opens the panel by its button and compares the text in the table cells with the
 * stored integers. One table of rows and keys drives both sides, so a cell and its counter are
 * matched by position. The reset tests also read the controllers' score texts before and after
 * closing, since those change only on close. The game state is a static shared with other test
 * classes, which is why this class sits in their xUnit collection and does not run in parallel
 * with them.
 */
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using static Pellwyn.Screens.StartScript;

namespace Pellwyn.Tests.Screens;

/// <summary>The statistics panel shows the stored counters, resets either record set, and tells the controllers on close.</summary>
[Collection("GameStatics")]
public class StatisticsPanelTests
{
    /// <summary>The six rows top to bottom, each with the keys of its three columns: X wins, O wins, draws.</summary>
    private static readonly (string Row, string[] Keys)[] Rows =
    [
        ("Total Row", ["brojPobedaX", "brojPobedaO", "brojNereseno"]),
        ("Easy Row", ["brojPobedaXEasy", "brojPobedaOEasy", "brojNeresenoEasy"]),
        ("Medium Row", ["brojPobedaXMedium", "brojPobedaOMedium", "brojNeresenoMedium"]),
        ("Hard Row", ["brojPobedaXHard", "brojPobedaOHard", "brojNeresenoHard"]),
        ("Expert Row", ["brojPobedaXExpert", "brojPobedaOExpert", "brojNeresenoExpert"]),
        ("Two Players Row", ["brojPobedaXMulti", "brojPobedaOMulti", "brojNeresenoMulti"]),
    ];

    /// <summary>
    /// Same order as the keys in each row above: an index picks both the cell and its counter, so
    /// reordering one without the other compares the wrong pairs.
    /// </summary>
    private static readonly string[] Columns = ["X wins", "O wins", "Draws"];

    /// <summary>A distinct value under every key, totals that are not the sums of the levels, and a seven-digit one.</summary>
    private static MemoryPreferences DistinctStore()
    {
        // The help entry takes index 0, so the first counter lands at index 1, which the
        // replacement below relies on.
        var values = new List<KeyValuePair<string, int>> { new(StoredValues.DoNotShowHelpDialog.Key, 1) };
        var n = 0;
        foreach (var (_, keys) in Rows)
        {
            // The counter is raised before use, so the values run 11, 21, 31 for the totals, 41,
            // 51, 61 for easy, and up to 181 for the two-player draws.
            foreach (var key in keys)
                values.Add(new(key, 10 * ++n + 1));
        }
        // Replaces the 11 just added for the first key of the first row; if that row or key moved,
        // this would leave a duplicate key and lose another counter.
        values[1] = new("brojPobedaX", 1_234_567);
        return new MemoryPreferences(values);
    }

    private static string Shown(GameplayFixture f, int row, int column) =>
        f.Text("Statistics Panel/Card/Table/" + Rows[row].Row + "/" + Columns[column]);

    private static string[] ShownRow(GameplayFixture f, int row) => [Shown(f, row, 0), Shown(f, row, 1), Shown(f, row, 2)];

    /// <summary>
    /// Reads the store at the moment of the call, so after a reset it gives the new figures;
    /// proving that a row was left alone needs a snapshot taken earlier.
    /// </summary>
    private static string[] StoredRow(GameplayFixture f, int row) =>
        Rows[row].Keys.Select(k => f.Preferences.ReadInt(k).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void Opening_shows_each_of_the_eighteen_stored_counters_in_its_cell()
    {
        var f = new GameplayFixture(DistinctStore());

        f.Click("Stats Button");

        Assert.True(f.IsShown("Statistics Panel"));
        Assert.Equal(GameState.STATS_OPPENED, gameState);
        for (var r = 0; r < Rows.Length; r++)
            Assert.Equal(StoredRow(f, r), ShownRow(f, r));
        // All the digits, no separators; and the stored total, not a sum of the levels.
        Assert.Equal("1234567", Shown(f, 0, 0));
    }

    [Fact]
    public void With_an_empty_store_every_cell_shows_0_and_opening_twice_shows_the_same()
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]));

        f.Click("Stats Button");
        // The array fixes the texts now; a lazy query would be read only at the assertions, after
        // the second opening, and compare that opening with itself.
        var first = Enumerable.Range(0, Rows.Length).SelectMany(r => ShownRow(f, r)).ToArray();
        f.Click("Statistics Panel/Card/Close Button");
        f.Click("Stats Button");
        var second = Enumerable.Range(0, Rows.Length).SelectMany(r => ShownRow(f, r)).ToArray();

        Assert.Equal(Enumerable.Repeat("0", 18), first);
        Assert.Equal(first, second);
    }

    public enum CloseBy
    {
        CloseButton,
        BackKey,
    }

    [Theory]
    [InlineData(CloseBy.CloseButton)]
    [InlineData(CloseBy.BackKey)]
    public void The_single_player_reset_zeroes_its_rows_at_once_and_the_controller_on_close(CloseBy closeBy)
    {
        var f = new GameplayFixture(DistinctStore());
        var scoreBefore = GameplayFixture.Texts(f.Single.Rezultati);
        // Copied before the reset, so that the later comparison is with the old values and not
        // with the store itself.
        var twoPlayerKeys = TwoPlayerRecords.Keys.Select(k => f.Preferences.ReadInt(k)).ToArray();
        f.Click("Stats Button");

        f.Click("Reset Single Player Button");

        // Rows 0 to 4 are the total and the four levels; row 5 is the two-player row, which must
        // keep its figures.
        for (var r = 0; r < 5; r++)
            Assert.Equal(["0", "0", "0"], ShownRow(f, r));
        // The fallback of -1 tells a stored zero from a missing key, which would fail here.
        Assert.All(SinglePlayerRecords.Keys, k => Assert.Equal(0, f.Preferences.ReadInt(k, -1)));
        Assert.Equal(StoredRow(f, 5), ShownRow(f, 5));
        Assert.Equal(twoPlayerKeys, TwoPlayerRecords.Keys.Select(k => f.Preferences.ReadInt(k)));
        // The panel stays open and the controller goes on with its old figures until the panel closes.
        Assert.True(f.IsShown("Statistics Panel"));
        Assert.Equal(GameState.STATS_OPPENED, gameState);
        Assert.Equal(scoreBefore, GameplayFixture.Texts(f.Single.Rezultati));
        // Without a score other than zero at the start, the zeros expected after closing would
        // prove nothing.
        Assert.NotEqual(["0", "0", "0"], scoreBefore);

        Close(f, closeBy);

        Assert.False(f.IsShown("Statistics Panel"));
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
        Assert.Equal(["0", "0", "0"], GameplayFixture.Texts(f.Single.Rezultati));
        // The back key must be used up by closing the panel, not passed on as a request to quit.
        Assert.Equal(0, f.FakeApplication.QuitRequests);
    }

    [Theory]
    [InlineData(CloseBy.CloseButton)]
    [InlineData(CloseBy.BackKey)]
    public void The_two_player_reset_changes_only_its_row_and_reaches_the_two_player_controller_on_close(CloseBy closeBy)
    {
        var f = new GameplayFixture(DistinctStore());
        f.Click("Two Players Toggle");
        Assert.True(f.Multi.Object.IsActive);
        var singleKeys = SinglePlayerRecords.Keys.Select(k => f.Preferences.ReadInt(k)).ToArray();
        Assert.NotEqual(["0", "0", "0"], GameplayFixture.Texts(f.Multi.Rezultati));
        f.Click("Stats Button");

        f.Click("Reset Two Player Button");

        Assert.Equal(["0", "0", "0"], ShownRow(f, 5));
        Assert.All(TwoPlayerRecords.Keys, k => Assert.Equal(0, f.Preferences.ReadInt(k, -1)));
        Assert.Equal(singleKeys, SinglePlayerRecords.Keys.Select(k => f.Preferences.ReadInt(k)));
        for (var r = 0; r < 5; r++)
            Assert.Equal(StoredRow(f, r), ShownRow(f, r));

        Close(f, closeBy);
        Assert.Equal(["0", "0", "0"], GameplayFixture.Texts(f.Multi.Rezultati));

        // Opening again after the controller has taken in the reset shows that closing did not
        // bring the old two-player figures back.
        f.Click("Stats Button");
        for (var r = 0; r < 5; r++)
            Assert.Equal(StoredRow(f, r), ShownRow(f, r));
        Assert.Equal(["0", "0", "0"], ShownRow(f, 5));
    }

    [Fact]
    public void A_finished_game_shows_on_the_panel_the_next_time_it_opens()
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]), new ScriptedRandom(99));
        // X holds two of the top row, so the tap on the third field wins without the bot moving.
        f.Single.Stanje[0] = 0;
        f.Single.Stanje[1] = 0;
        f.TapField(2);

        f.Click("Stats Button");

        // One win counts twice, in the total row and in the easy row, the level in force on this
        // otherwise empty store.
        Assert.Equal(["1", "0", "0"], ShownRow(f, 0));
        Assert.Equal(["1", "0", "0"], ShownRow(f, 1));
    }

    private static void Close(GameplayFixture f, CloseBy closeBy)
    {
        if (closeBy == CloseBy.CloseButton)
            f.Click("Statistics Panel/Card/Close Button");
        else
            f.Back();
    }
}
