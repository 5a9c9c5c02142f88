namespace Pellwyn.Platform;

/// <summary>
/// Every text the player reads goes through these, with the English as written in the code as the key:
/// <c>Tr("Statistics")</c>, <c>TrC("score card", "Draws")</c> where one English word has two meanings, and
/// <c>TrN("{0} win", "{0} wins", n)</c> where a number is shown (the number still has to be put in). The
/// extraction tool finds the texts by these names; a text built any other way is never translated.
/// </summary>
/// <remarks>
/// The catalogue in use is the game's, set once at start and again when the player picks a language; a test may
/// put another in place for its own flow of work with <see cref="Using"/>, leaving other tests running beside
/// it in English.
/// </remarks>
public static class Translation
{
    private static Catalogue s_current = Catalogue.Source;
    private static readonly AsyncLocal<Catalogue?> s_local = new();

    public static Catalogue Current => s_local.Value ?? s_current;

    /// <summary>The language the texts are in now ("en" for the source).</summary>
    public static string Language => Current.Language;

    /// <summary>
    /// Makes <paramref name="catalogue"/> the game's for every text built from now on; inside a <see cref="Using"/>
    /// scope, that scope's only.
    /// </summary>
    public static void Use(Catalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (s_local.Value is not null)
            s_local.Value = catalogue;
        else
            s_current = catalogue;
    }

    /// <summary>Puts <paramref name="catalogue"/> in place for the caller's flow of work until the result is disposed.</summary>
    public static IDisposable Using(Catalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var before = s_local.Value;
        s_local.Value = catalogue;
        return new Restore(before);
    }

    public static string Tr(string message) => Current.Text(message);

    public static string TrC(string context, string message) => Current.Text(context, message);

    public static string TrN(string one, string other, long n) => Current.Plural(null, one, other, n);

    public static string TrCN(string context, string one, string other, long n) => Current.Plural(context, one, other, n);

    /// <summary>
    /// Puts the values in a translated text's placeholders ({0}, {1}), numbers written the same in every
    /// language: <c>Fill(TrN("{0} win", "{0} wins", n), n)</c>.
    /// </summary>
    public static string Fill(string translated, params object?[] args) =>
#pragma warning disable CA1863 // A translated format changes with the language; there is no one format to cache.
        string.Format(System.Globalization.CultureInfo.InvariantCulture, translated, args);
#pragma warning restore CA1863

    private sealed class Restore(Catalogue? before) : IDisposable
    {
        public void Dispose() => s_local.Value = before;
    }
}
