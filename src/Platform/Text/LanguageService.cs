namespace Pellwyn.Platform;

/// <summary>
/// The languages a build can show and the switch between them: the desktop's ("System"), English, and one for
/// each catalogue the build carries. Applying a choice puts its catalogue in use for every text built after.
/// </summary>
public sealed class LanguageService(CatalogueFolder? folder, Func<string, string?> environment, ILog? log)
{
    /// <summary>A build with no catalogues: English whatever is chosen.</summary>
    public static LanguageService SourceOnly { get; } = new(null, _ => null, null);

    /// <summary>Every choice, in the order a control steps through them: the desktop's, English, then each catalogue's.</summary>
    public IReadOnlyList<string> Choices()
    {
        var list = new List<string> { Languages.System, "en" };
        if (folder is not null)
            list.AddRange(folder.Languages().Where(l => l != "en"));
        return list;
    }

    /// <summary>The choice after <paramref name="current"/>, round to the first after the last.</summary>
    public string Next(string current)
    {
        var choices = Choices();
        var i = -1;
        for (var k = 0; k < choices.Count; k++)
        {
            if (choices[k] == current)
                i = k;
        }
        return choices[(i + 1) % choices.Count];
    }

    /// <summary>Puts the catalogue for <paramref name="choice"/> in use (English when it has none or cannot be read).</summary>
    public Catalogue Apply(string? choice)
    {
        var catalogue = folder?.Load(choice, environment, log) ?? Catalogue.Source;
        Translation.Use(catalogue);
        return catalogue;
    }
}
