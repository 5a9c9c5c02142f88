using Pellwyn.Platform;

namespace Pellwyn.Records;

/// <summary>
/// The fifteen counters of games against the bot, in store order: the totals, then Easy, Medium, Hard and
/// Expert, each as games won by the player (X), games won by the bot (O) and draws. Each counter is stored
/// under its own name. The totals have no limit; a level counter that reaches <see cref="Counters.Limit"/>
/// sends the whole set back to 0.
/// </summary>
public sealed class SinglePlayerRecords
{
    private static readonly StoredValue<int>[] Set = StoredValues.SinglePlayer;

    /// <summary>The keys in store order; a load, a save and a reset touch them in this order.</summary>
    public static readonly string[] Keys = [.. Set.Select(v => v.Key)];

    /// <summary>The level names the level keys end in; index = difficulty − 1.</summary>
    public static readonly string[] LevelNames = ["Easy", "Medium", "Hard", "Expert"];

    /// <summary>Where in a triple a result is counted.</summary>
    public const int XWins = 0, OWins = 1, Draws = 2;

    private readonly int[] _counts = new int[Set.Length];

    /// <summary>The counter at <paramref name="index"/> in store order.</summary>
    public ref int this[int index] => ref _counts[index];

    /// <summary>The store-order index of a result at a difficulty from 1 (Easy) to 4 (Expert); −1 for any other level.</summary>
    public static int LevelIndex(int difficulty, int result) =>
        difficulty is >= 1 and <= 4 && result is >= XWins and <= Draws ? 3 * difficulty + result : -1;

    public void Load(IPreferencesStore prefs) => Counters.Load(prefs, Set, _counts);

    public void Save(IPreferencesStore prefs) => Counters.Save(prefs, Set, _counts);

    /// <summary>Writes 0 under every key of the set; whoever holds counters in memory reloads them.</summary>
    public static void Reset(IPreferencesStore prefs) => Counters.Reset(prefs, Set);

    /// <summary>Shows the totals on a row of three labels.</summary>
    public void ShowTotals(TextLabel[] row) => Counters.Show(row, _counts[0], _counts[1], _counts[2]);

    /// <summary>Shows the triple of a difficulty (1 to 4) on a row of three labels.</summary>
    public void ShowLevel(TextLabel[] row, int difficulty)
    {
        var i = LevelIndex(difficulty, XWins);
        if (i >= 0)
            Counters.Show(row, _counts[i], _counts[i + 1], _counts[i + 2]);
    }
}
