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
        game.WaitForShown(Panel, shown: false);

        game.Key("ctrl+comma");
        game.WaitForShown(Panel);
        // The close control has the focus as the panel opens; Tab reaches the sound row, the arrow its "Off".
        var mark = game.Errors.Count;
        game.Key("Tab", "Tab", "Right", "Return");
        game.WaitForLine("[info] Sound muted", mark);
        game.Key("Escape");
        game.WaitForShown(Panel, shown: false);
        game.Close();
        Assert.Equal(0, game.WaitForExit());
        using var stored = JsonDocument.Parse(File.ReadAllText(game.PreferencesPath));
        Assert.Equal(1, stored.RootElement.GetProperty("sound_muted").GetInt32());
    }
}
