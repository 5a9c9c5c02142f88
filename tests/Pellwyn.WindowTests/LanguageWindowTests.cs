/*
 * Starts the real program with one language variable set and compares label texts from its scene
 * dump with the translations in the test's data row. The run is one fixed walk: help dialog,
 * board, information panel, settings panel, then a close that must exit with code 0. Each stop
 * waits for its dialog to show or hide before the next click, because clicks are aimed at
 * positions read from the dump. Photograph saves a picture at four of these stops.
 */
namespace Pellwyn.WindowTests;

/// <summary>
/// The game started as a player's desktop starts it in another language: its texts come in that language (the scene
/// dump says what each text object draws), drawn in a face that has the letters, on the main screen and in a panel.
/// The pictures go to artifacts/language-pictures, or with PELLWYN_UPDATE_SCREENSHOTS=1 to docs/screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageWindowTests(DisplayFixture fixture)
{
    private const string Dialogs = "Dialogs/";

    /// <summary>
    /// The rows cover two ways of naming a language: LANG holds a full locale, where de_DE.UTF-8
    /// must come out as de, and LANGUAGE holds the bare code uk.
    /// </summary>
    [WindowTheory]
    [InlineData("LANG", "de_DE.UTF-8", "de", "So wird gespielt", "Statistik", "System", "Leicht")]
    [InlineData("LANGUAGE", "uk", "uk", "Як грати", "Статистика", "Системна", "Легкий")]
    public void The_desktops_language_is_the_games(string variable, string value, string language, string helpTitle, string stats, string languageButton, string easy)
    {
        var update = Environment.GetEnvironmentVariable("PELLWYN_UPDATE_SCREENSHOTS") == "1";
        var output = update ? Path.Combine(RepoRoot(), "docs", "screenshots") : Path.Combine(RepoRoot(), "artifacts", "language-pictures");
        Directory.CreateDirectory(output);
        using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960", "--seed", "5"],
            environment: new Dictionary<string, string> { [variable] = value });
        game.WaitForLine($"[info] desktop: texts in {language}");
        game.WaitForShown(Dialogs + "Help Dialog");
        Assert.Equal(helpTitle, game.Object(Dialogs + "Help Dialog/Card/Title").Text);
        Assert.Equal(stats, game.Object("Canvas/Bottom Area/Stats Button/Label").Text);
        Assert.Equal(easy, game.Object("Canvas/Top Area/Top Bar Single/Difficulty/Easy Toggle/Label").Text);
        Photograph(game, Path.Combine(output, $"language_{language}_help.png"));

        game.Click(game.CentreOf(Dialogs + "Help Dialog/Card/Close Button"));
        game.WaitForShown(Dialogs + "Help Dialog", shown: false);
        Photograph(game, Path.Combine(output, $"language_{language}_game.png"));

        game.Click(game.CentreOf("Canvas/Bottom Area/Info Button"));
        game.WaitForShown(Dialogs + "Information Panel");
        Photograph(game, Path.Combine(output, $"language_{language}_information.png"));
        game.Click(game.CentreOf(Dialogs + "Information Panel/Card/Close Button"));
        game.WaitForShown(Dialogs + "Information Panel", shown: false);

        game.Click(game.CentreOf("Canvas/Top Area/Settings Button"));
        game.WaitForShown(Dialogs + "Settings Panel");
        Assert.Equal(languageButton, game.Object(Dialogs + "Settings Panel/Card/Language Button/Label").Text);
        Photograph(game, Path.Combine(output, $"language_{language}_settings.png"));

        game.Close();
        Assert.Equal(0, game.WaitForExit());
    }

    private static void Photograph(GameProcess game, string file)
    {
        // The pointer goes out of the way first, so that no hover effect is caught in the picture,
        // and the shot waits until the window has stopped changing.
        game.ParkPointer();
        game.WaitForStill(game.LastDumpHeader());
        File.WriteAllBytes(file, game.ScreenshotPng());
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder until a folder holds the solution file; above the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root was not found");
    }
}
