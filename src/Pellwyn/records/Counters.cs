using System.Globalization;
using Pellwyn.Platform;

namespace Pellwyn.Records;

/// <summary>
/// What every statistics counter shares: the limit that sends a record set back to 0, the raise that honours
/// it, and the plain decimal form the counters are shown in.
/// </summary>
public static class Counters
{
    /// <summary>A limited counter at or above this is never saved: its whole set goes back to 0.</summary>
    public const int Limit = 999_999;

    /// <summary>
    /// Raises a counter under the limit and tells whether it reached it. The new value is worked out in a wider
    /// type, so a stored value at the top of the 32-bit range cannot wrap to a negative count and slip under
    /// the limit; a counter that reaches the limit is left as it was, since its set is reset and read back.
    /// </summary>
    public static bool RaiseReachesLimit(ref int counter)
    {
        var next = (long)counter + 1;
        if (next >= Limit)
            return true;
        counter = (int)next;
        return false;
    }

    /// <summary>Raises a total, which has no limit; it stops at the top of the range rather than wrap.</summary>
    public static void RaiseTotal(ref int counter)
    {
        if (counter < int.MaxValue)
            counter++;
    }

    /// <summary>Plain decimal digits whatever the culture; small counts come from a table so they cost nothing.</summary>
    public static string Text(int value) =>
        (uint)value < (uint)SmallNumbers.Length ? SmallNumbers[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a record set's counters from the store, in the order of its keys; a missing key is 0.</summary>
    public static void Load(IPreferencesStore prefs, StoredValue<int>[] set, int[] counts)
    {
        for (var i = 0; i < set.Length; i++)
            counts[i] = set[i].Read(prefs);
    }

    /// <summary>Writes a record set's counters under its keys.</summary>
    public static void Save(IPreferencesStore prefs, StoredValue<int>[] set, int[] counts)
    {
        for (var i = 0; i < set.Length; i++)
            set[i].Write(prefs, counts[i]);
    }

    /// <summary>Writes 0 under every key of a record set; whoever holds its counters in memory reloads them.</summary>
    public static void Reset(IPreferencesStore prefs, StoredValue<int>[] set)
    {
        foreach (var value in set)
            value.Write(prefs, 0);
    }

    /// <summary>Writes three counters into the first three labels of a row that has them.</summary>
    public static void Show(Pellwyn.Platform.TextLabel[] labels, int a, int b, int c)
    {
        SetText(labels, 0, a);
        SetText(labels, 1, b);
        SetText(labels, 2, c);
    }

    private static void SetText(Pellwyn.Platform.TextLabel[] labels, int i, int value)
    {
        // A label that already shows the count keeps its text: past the table, a new text is a new string, and
        // a finished game shows the counters more than once.
        if (i < labels.Length && labels[i] is { } label && !Shows(label.Text, value))
            label.Text = Text(value);
    }

    /// <summary>Whether the text is the count in the form <see cref="Text"/> gives it.</summary>
    private static bool Shows(string text, int value)
    {
        Span<char> digits = stackalloc char[11];
        return value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture) && text.AsSpan().SequenceEqual(digits[..n]);
    }

    private static readonly string[] SmallNumbers = MakeSmallNumbers(1000);

    private static string[] MakeSmallNumbers(int n)
    {
        var a = new string[n];
        for (var i = 0; i < n; i++)
            a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }
}
