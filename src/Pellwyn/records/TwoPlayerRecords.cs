using Pellwyn.Platform;

namespace Pellwyn.Records;

/// <summary>
/// The three counters of two-player games, in store order: won by X, won by O, draws. Each reaching
/// <see cref="Counters.Limit"/> sends all three back to 0.
/// </summary>
public sealed class TwoPlayerRecords
{
    private static readonly StoredValue<int>[] Set = StoredValues.TwoPlayer;

    /// <summary>The keys in store order: each counter's name with "Multi" added.</summary>
    public static readonly string[] Keys = [.. Set.Select(v => v.Key)];

    public const int XWins = 0, OWins = 1, Draws = 2;

    private readonly int[] _counts = new int[Set.Length];

    public ref int this[int index] => ref _counts[index];

    public void Load(IPreferencesStore prefs) => Counters.Load(prefs, Set, _counts);

    public void Save(IPreferencesStore prefs) => Counters.Save(prefs, Set, _counts);

    /// <summary>Writes 0 under every key of the set; whoever holds counters in memory reloads them.</summary>
    public static void Reset(IPreferencesStore prefs) => Counters.Reset(prefs, Set);

    public void Show(TextLabel[] row) => Counters.Show(row, _counts[0], _counts[1], _counts[2]);
}
