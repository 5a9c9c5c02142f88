/*
 * Checks how typed settings map to the integers kept in a preferences store. Holding prepares a
 * store with one key or none, a Stored value or StoredMark reads or writes it, and the Writes list
 * shows exactly what was stored. Reading tolerates odd numbers by falling back, whereas writing
 * passes the number on unchanged.
 */
namespace Pellwyn.Platform.Tests;

public class StoredValueTests
{
    /// <summary>
    /// The gap at 2 gives a number inside the range that no member names.
    /// </summary>
    public enum Speed { Slow = 1, Fast = 3 }

    private static MemoryPreferences Holding(int? stored) =>
        stored is { } v ? new MemoryPreferences([new("k", v)]) : new MemoryPreferences();

    // stored integer (null: key empty) → what a flag with default off / default on reads; whether the default-off flag holds on, off
    public static TheoryData<int?, bool, bool, bool, bool> FlagCases => new()
    {
        { null, false, true, false, true },
        { 0, false, false, false, true },
        { 1, true, true, true, false },
        { 2, false, true, false, false },
        { -1, false, true, false, false },
    };

    /// <summary>
    /// Reading and holding differ: with 2 stored, the default-off flag reads false yet holds
    /// neither value, while an empty key reads false and does hold false. The last assertion shows
    /// that reading never repairs the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlagCases))]
    public void A_flag_reads_0_and_1_and_anything_else_as_its_default_and_holds_only_what_it_writes(
        int? stored, bool readOffByDefault, bool readOnByDefault, bool holdsOn, bool holdsOff)
    {
        var prefs = Holding(stored);
        var off = Stored.Flag("k");
        var on = Stored.Flag("k", defaultValue: true);

        Assert.Equal(readOffByDefault, off.Read(prefs));
        Assert.Equal(readOnByDefault, on.Read(prefs));
        Assert.Equal(holdsOn, off.Holds(prefs, true));
        Assert.Equal(holdsOff, off.Holds(prefs, false));
        Assert.Empty(prefs.Writes);
    }

    [Fact]
    public void Writes_store_the_integers_the_file_has_always_held()
    {
        var prefs = new MemoryPreferences();
        Stored.Flag("on").Write(prefs, true);
        Stored.Flag("off").Write(prefs, false);
        // 99 lies outside 1 to 12 and is still stored as it is: the range does not limit writes.
        Stored.Integer("n", 1, 1, 12).Write(prefs, 99);
        Stored.Choice("speed", Speed.Slow).Write(prefs, Speed.Fast);
        new StoredMark("mark").Set(prefs);

        Assert.Equal([("on", 1), ("off", 0), ("n", 99), ("speed", 3), ("mark", 1)], prefs.Writes);
    }

    [Theory]
    [InlineData(null, 1, 1)]
    [InlineData(7, 7, 7)]
    [InlineData(13, 13, 1)]
    [InlineData(0, 0, 1)]
    public void An_integer_reads_as_stored_and_only_the_range_reading_replaces_one_the_game_never_writes(int? stored, int read, int inRange)
    {
        var prefs = Holding(stored);
        var theme = Stored.Integer("k", 1, 1, 12);

        Assert.Equal(read, theme.Read(prefs));
        // 13 becomes 1, not 12, so an out-of-range number is replaced rather than moved to the
        // nearest bound.
        Assert.Equal(inRange, theme.ReadInRange(prefs));
        Assert.Equal(stored is not null, theme.IsStored(prefs));
    }

    [Theory]
    [InlineData(null, Speed.Slow)]
    [InlineData(3, Speed.Fast)]
    [InlineData(2, Speed.Slow)]
    public void A_choice_reads_a_number_its_enumeration_does_not_name_as_the_default(int? stored, Speed expected)
    {
        var speed = Stored.Choice("k", Speed.Slow);

        // 2 lies between the minimum 1 and maximum 3, so a range check alone would let it through.
        Assert.Equal(expected, speed.Read(Holding(stored)));
        Assert.Equal((1, 3), (speed.Minimum, speed.Maximum));
    }

    [Fact]
    public void A_mark_counts_by_its_presence_whatever_it_holds()
    {
        var mark = new StoredMark("k");

        Assert.False(mark.IsSet(Holding(null)));
        // A stored 0 still counts as set, unlike a flag, which reads 0 as off.
        Assert.True(mark.IsSet(Holding(0)));
    }
}
