using System.Runtime.CompilerServices;
using Pellwyn.Platform;
using Pellwyn.Records;
using static Pellwyn.Platform.Translation;

namespace Pellwyn.Screens;

/// <summary>
/// The language control of the settings panel: each press steps to the next language the build carries (the
/// desktop's first, then English, then the catalogues'), keeps the choice, and builds the screen again in it with
/// the settings open again. The screen's texts are made when it is built, so building it again is what shows them
/// all in the new language at once; the statistics and the settings are kept, a game in progress starts afresh.
/// </summary>
public sealed class LanguageSwitch : Component
{
    private static readonly ConditionalWeakTable<World, object> s_reopening = new();

    /// <summary>What the control says for a stored choice, in the language in use.</summary>
    public static string Caption(string choice) =>
        // TRANSLATORS: the language choice that follows the desktop's language.
        choice == Languages.System ? TrC("language", "System")
        // TRANSLATORS: the name of your language, written in it ("Deutsch", "Українська").
        : TrC("language name", "English");

    public void OnClick()
    {
        var prefs = Services.Preferences;
        var next = Services.Languages.Next(StoredValues.Language.Read(prefs));
        StoredValues.Language.Write(prefs, next);
        Services.Languages.Apply(next);
        Services.Log.Info("language: {0} chosen, texts in {1}", next == Languages.System ? "the desktop's" : next, Translation.Language);
        s_reopening.AddOrUpdate(World, this);
        World.LoadScene(World.SceneName);
    }

    /// <summary>
    /// Whether the screen being started follows a change of language: then the settings open again, and the help
    /// does not show by itself. True until the new screen's first frame.
    /// </summary>
    public static bool Reopening(World world) => s_reopening.TryGetValue(world, out _);

    protected override void OnFrame()
    {
        // Every start step of the new screen has run by its first frame.
        if (s_reopening.TryGetValue(World, out var by) && by != this)
            s_reopening.Remove(World);
    }
}
