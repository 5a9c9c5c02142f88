using Pellwyn.Platform;

namespace Pellwyn.Records;

/// <summary>
/// The three counters of two-player games, in store order: won by X, won by O, draws. Each reaching
/// <see cref="Counters.Limit"/> sends all three back to 0.
/// </summary>
public sealed class TwoPlayerRecords
{
    /// <summary>The keys in store order: each counter's name with "Multi" added.</summary>
    public static readonly string[] Keys = ["brojPobedaXMulti", "brojPobedaOMulti", "brojNeresenoMulti"];

    public const int XWins = 0, OWins = 1, Draws = 2;

    private readonly int[] _counts = new int[Keys.Length];

    public ref int this[int index] => ref _counts[index];

    public void Load(IPreferencesStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        for (var i = 0; i < Keys.Length; i++)
            _counts[i] = prefs.ReadInt(Keys[i], 0);
    }

    public void Save(IPreferencesStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        for (var i = 0; i < Keys.Length; i++)
            prefs.WriteInt(Keys[i], _counts[i]);
    }

    public static void Reset(IPreferencesStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        foreach (var key in Keys)
            prefs.WriteInt(key, 0);
    }

    public void Show(TextLabel[] row) => Counters.Show(row, _counts[0], _counts[1], _counts[2]);
}
