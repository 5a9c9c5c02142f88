using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using static Pellwyn.Screens.StartScript;

namespace Pellwyn.Tests.Screens;

/// <summary>The Language control of the settings panel, over the shipped catalogues.</summary>
[Collection("GameStatics")]
public class LanguageSwitchTests
{
    private const string LanguageButton = "Settings Panel/Card/Language Button/Label";

    [Fact]
    public void Each_press_steps_to_the_next_language_keeps_it_and_shows_the_screen_in_it_with_the_panel_open()
    {
        // The desktop asks for Ukrainian; the player's own choice goes over it.
        var languages = new LanguageService(ShippedLanguages.Folder, n => n == "LANGUAGE" ? "uk" : null, null);
        using var scope = Translation.Using(Catalogue.Source);
        var prefs = new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 0)]);
        languages.Apply(StoredValues.Language.Read(prefs));
        var f = new GameplayFixture(prefs, languages: languages);
        Assert.Equal("uk", Translation.Language);
        f.Find("Help Dialog").Require<Pellwyn.Screens.GenericDialog>().Close();
        f.Main.OnSettingsClick();
        f.RunFor(1.0);
        Assert.Equal("Системна", f.Text(LanguageButton));

        var seen = new List<(string Stored, string Language, string Button, string Stats)>();
        foreach (var _ in languages.Choices())
        {
            f.Click(f.Find("Settings Panel/Card/Language Button"));
            // The screen is built at the end of the frame; the panel then fades in.
            f.RunFor(1.0);
            seen.Add((StoredValues.Language.Read(prefs), Translation.Language, f.Text(LanguageButton), f.Text("Stats Button/Label")));
            // The screen is built anew with the panel open again, and the help does not come up by itself.
            Assert.True(f.IsShown("Settings Panel/Card"), seen[^1].Stored);
            Assert.False(f.IsShown("Help Dialog/Card"), seen[^1].Stored);
            Assert.Equal(GameState.SETTINGS_OPPENED, gameState);
        }

        Assert.Equal(("en", "en", "English", "Statistics"), seen[0]);
        Assert.Equal(("cs", "cs", "Čeština", "Statistiky"), seen[1]);
        Assert.Equal(("de", "de", "Deutsch", "Statistik"), seen[2]);
        Assert.Contains(("uk", "uk", "Українська", "Статистика"), seen);
        // Round to the desktop's language again.
        Assert.Equal(("", "uk", "Системна", "Статистика"), seen[^1]);
        Assert.Equal(ShippedLanguages.Listed.Count + 2, seen.Count);
    }
}
