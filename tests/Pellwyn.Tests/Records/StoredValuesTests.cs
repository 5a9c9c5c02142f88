/*
 * Checks that the stored preference values are declared and listed consistently, with distinct
 * keys, and that a language code survives being written to preferences and read back.
 */
using System.Reflection;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Records;

namespace Pellwyn.Tests.Records;

public class StoredValuesTests
{
    /// <summary>
    /// Reads the public static fields by reflection: a single value counts as one, an array is
    /// flattened, and a field of another type adds nothing.
    /// </summary>
    private static IEnumerable<StoredValue> Declared() =>
        typeof(StoredValues).GetFields(BindingFlags.Public | BindingFlags.Static).SelectMany(f => f.GetValue(null) switch
        {
            StoredValue one => [one],
            StoredValue[] set => set,
            _ => Array.Empty<StoredValue>(),
        });

    [Fact]
    public void Every_declared_value_is_listed_once_and_no_two_values_share_a_key()
    {
        // Sorting both sides makes declaration order irrelevant, while a value left out or listed
        // twice still fails.
        Assert.Equal(Declared().Select(v => v.Key).Order(), StoredValues.All.Select(v => v.Key).Order());
        var keys = StoredValues.All.Concat(WindowGeometry.StoredValues).Select(v => v.Key).ToList();
        Assert.Equal(keys.Distinct().Count(), keys.Count);
    }

    [Theory]
    [InlineData("de")]
    [InlineData("pt_BR")]
    [InlineData("fil")]
    public void A_language_comes_back_as_it_was_kept(string language)
    {
        var prefs = new MemoryPreferences();
        StoredValues.Language.Write(prefs, language);

        Assert.Equal(language, StoredValues.Language.Read(prefs));
        Assert.True(StoredValues.Language.InRange(prefs.ReadInt(StoredValues.Language.Key)));
    }

    [Fact]
    public void No_language_kept_is_the_desktops_and_a_code_that_cannot_be_kept_is_refused()
    {
        var prefs = new MemoryPreferences();

        Assert.Equal(Languages.System, StoredValues.Language.Read(prefs));
        Assert.Throws<ArgumentException>(() => StoredValues.Language.Write(prefs, "sr-Latn"));
        // The refusal has to come before the write, so a rejected code leaves no trace.
        Assert.Empty(prefs.Writes);
    }
}
