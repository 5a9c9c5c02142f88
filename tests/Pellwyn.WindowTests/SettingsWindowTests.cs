/*
 * Drives the settings panel in a running game process through clicks and key presses, and judges
 * the outcome by the game's scene dumps, its log lines and the preferences file it leaves behind.
 * Each launch must first get past the splash with Return, and the help dialog is then closed with
 * Escape before the panel is opened. Stored values are read only once the game has exited with
 * code 0. One test follows a single launch; the other runs two launches in turn over one config
 * directory to show that the choice carries over.
 */
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>The settings panel in the real window: opened by the cog and by Ctrl+comma, changed by keys alone, closed by Escape.</summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests(DisplayFixture fixture)
{
    private const string Panel = "Dialogs/Settings Panel";

    [WindowFact]
    public void The_cog_and_ctrl_comma_open_the_settings_and_a_choice_made_by_keys_is_stored()
    {
        using var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", "540x960"]);
        game.WaitForShown("Canvas/Continue Button");
        game.Key("Return");
        game.WaitForShown("Dialogs/Help Dialog");
        game.Key("Escape");
        game.WaitForShown("Dialogs/Help Dialog", shown: false);

        game.Click(game.CentreOf("Canvas/Top Area/Settings Button"));
        game.WaitForShown(Panel);
        game.Key("Escape");
        // Waiting for the panel to go matters: otherwise the next wait could be met by the panel
        // the cog opened, and the shortcut would go unproven.
        game.WaitForShown(Panel, shown: false);

        game.Key("ctrl+comma");
        game.WaitForShown(Panel);
        // The close control has the focus as the panel opens; Tab reaches the sound row, the arrow its "Off".
        var mark = game.Errors.Count;
        game.Key("Tab", "Tab", "Right", "Return");
        // The mark was taken before the keys, so a line logged before this wait begins still
        // counts, while one from earlier in the launch does not.
        game.WaitForLine("[info] Sound muted", mark);
        game.Key("Escape");
        game.WaitForShown(Panel, shown: false);
        game.Close();
        Assert.Equal(0, game.WaitForExit());
        using var stored = JsonDocument.Parse(File.ReadAllText(game.PreferencesPath));
        Assert.Equal(1, stored.RootElement.GetProperty("sound_muted").GetInt32());
    }

    [WindowFact]
    public void Larger_text_chosen_by_keys_grows_the_screen_at_once_and_after_a_relaunch()
    {
        const string cog = "Canvas/Top Area/Settings Button";
        // Both launches share this directory, which is how the second finds the first one's
        // choice. It is deleted in the finally block, after both processes have been disposed.
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-").FullName;
        try
        {
            float normal;
            using (var game = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", "540x960"], config))
            {
                game.WaitForShown("Canvas/Continue Button");
                game.Key("Return");
                game.WaitForShown("Dialogs/Help Dialog");
                game.Key("Escape");
                game.WaitForShown("Dialogs/Help Dialog", shown: false);
                // Measured before the text size changes, as the baseline for both launches; hence
                // the declaration outside the using block.
                normal = game.RectOf(cog).Height;

                game.Key("ctrl+comma");
                game.WaitForShown(Panel);
                // Tab walks every choice: Sound's two, Volume's four, Motion's three, then Text size's Normal.
                game.Key([.. Enumerable.Repeat("Tab", 10), "Right", "Right", "Return"]);
                // A dump without the cog or its rectangle counts as not yet grown, so the wait
                // goes on. A cog 40 px tall at first must reach 58 px.
                game.WaitForDump(d => d.TryGetValue(cog, out var o) && o.Rect is { } r && r.Height >= normal * 1.45f, "the cog grown with the text");
                game.Key("Escape");
                game.WaitForShown(Panel, shown: false);
                game.Close();
                Assert.Equal(0, game.WaitForExit());
            }
            // Read between the launches, so the value can only have been written by the first.
            using (var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(config, "preferences.json"))))
                Assert.Equal(2, stored.RootElement.GetProperty("text_size").GetInt32());

            using var again = GameProcess.Start(fixture.Display.Name, ["--dump-scene", "--size", "540x960"], config);
            again.WaitForShown("Canvas/Continue Button");
            again.Key("Return");
            again.WaitForShown(cog);
            // Read before the first frame: the relaunched screen is laid out large from the start.
            Assert.True(again.RectOf(cog).Height >= normal * 1.45f, $"the cog is {again.RectOf(cog).Height} px tall after a relaunch, {normal} px at normal size");
            again.Close();
            Assert.Equal(0, again.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }
}
