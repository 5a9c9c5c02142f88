namespace Pellwyn.Platform;

/// <summary>
/// Which language the player reads, chosen as desktop programs choose it: the player's own choice when there is
/// one, else the list in <c>LANGUAGE</c> (several, colon-separated, the first with a catalogue wins), else the
/// locale of <c>LC_ALL</c>, <c>LC_MESSAGES</c> or <c>LANG</c>, the first of them set. A locale such as
/// <c>de_AT.UTF-8@euro</c> is tried as <c>de_AT@euro</c>, <c>de_AT</c>, then <c>de</c>. English, the language the
/// texts are written in, needs no catalogue; a language without one falls through to the next, and then to English.
/// </summary>
public static class Languages
{
    /// <summary>The stored choice that means "whatever the desktop says".</summary>
    public const string System = "";

    /// <summary>The language to read given the player's <paramref name="choice"/>, the environment and the catalogues there are.</summary>
    public static string Choose(string? choice, Func<string, string?> environment, Func<string, bool> hasCatalogue)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(hasCatalogue);
        var wanted = new List<string>();
        if (!string.IsNullOrWhiteSpace(choice))
            wanted.Add(choice.Trim());
        else
        {
            if (environment("LANGUAGE") is { Length: > 0 } list)
                wanted.AddRange(list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            // Unlike the C library, the list is honoured under the C locale too: that limit exists for its
            // character conversion, and these catalogues are all UTF-8.
            var locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(environment).FirstOrDefault(v => !string.IsNullOrEmpty(v));
            if (locale is not null)
                wanted.Add(locale);
        }
        foreach (var name in wanted)
        {
            foreach (var candidate in Variants(name))
            {
                if (candidate is "en" || candidate.StartsWith("en_", StringComparison.Ordinal) || candidate.StartsWith("en@", StringComparison.Ordinal))
                    return "en";
                if (hasCatalogue(candidate))
                    return candidate;
            }
        }
        return "en";
    }

    /// <summary>A locale name from the most to the least particular: the codeset dropped, then the modifier, then the territory.</summary>
    public static IEnumerable<string> Variants(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        if (locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal))
            yield break;
        var rest = locale;
        var at = rest.IndexOf('@', StringComparison.Ordinal);
        var modifier = at >= 0 ? rest[at..] : "";
        if (at >= 0)
            rest = rest[..at];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
            rest = rest[..dot];
        var underscore = rest.IndexOf('_', StringComparison.Ordinal);
        var language = underscore >= 0 ? rest[..underscore] : rest;
        if (language.Length == 0 || !language.All(char.IsAsciiLetterLower))
            yield break;
        if (modifier.Length > 0)
            yield return rest + modifier;
        if (underscore >= 0)
            yield return rest;
        if (modifier.Length > 0 && underscore >= 0)
            yield return language + modifier;
        yield return language;
    }
}
