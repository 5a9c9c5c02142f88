using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using static Pellwyn.Screens.StartScript;

namespace Pellwyn.Tests.Screens;

/// <summary>The back key closes the panel the state names, or ends the game when none is open.</summary>
[Collection("GameStatics")]
public class BackKeyTests
{
    /// <summary>Each state, how a player gets there, and the panel that the back key must close (none: the game ends).</summary>
    public static TheoryData<GameState, string?> States => new()
    {
        { GameState.HELP_DIALOG_OPPENED, "Help Dialog" },
        { GameState.GAMEPLAY_ACTIVE, null },
        { GameState.STATS_OPPENED, "Statistics Panel" },
        { GameState.THEME_OPPENED, "Theme Panel" },
        { GameState.RATE_DIALOG_OPPENED, "Rate Dialog" },
        { GameState.INFO_PANEL_OPPENED, "Information Panel" },
    };

    private static GameplayFixture InState(GameState state)
    {
        var f = new GameplayFixture();
        if (state == GameState.HELP_DIALOG_OPPENED)
            return f;
        f.Click("Help Dialog/Card/Close Button");
        switch (state)
        {
            case GameState.STATS_OPPENED:
                f.Click("Stats Button");
                break;
            case GameState.THEME_OPPENED:
                f.Click("Themes Button");
                break;
            case GameState.INFO_PANEL_OPPENED:
                f.Click("Info Button");
                break;
            case GameState.RATE_DIALOG_OPPENED:
                // What a controller does at the end of the second finished game.
                f.Main.ShowRateDialog();
                f.RunFrames(1);
                break;
        }
        Assert.Equal(state, gameState);
        return f;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Back_closes_what_the_state_names_and_logs_the_state(GameState state, string? panel)
    {
        var f = InState(state);
        if (panel is not null)
            Assert.True(f.IsShown(panel));
        f.Log.Clear();

        f.Back();

        Assert.Equal(["Back Pressed game state is " + state], f.Log.Messages.Where(m => m.StartsWith("Back Pressed", StringComparison.Ordinal)));
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
        Assert.Equal(panel is null ? 1 : 0, f.FakeApplication.QuitRequests);
        foreach (var other in new[] { "Help Dialog", "Statistics Panel", "Theme Panel", "Rate Dialog", "Information Panel" })
            Assert.False(f.IsShown(other), other + " is still shown");
        // The answer of the rate dialog and the help choice are the player's, never the back key's.
        Assert.False(f.Preferences.HasKey(PreferenceKeys.Ocenio));
        Assert.False(f.Preferences.HasKey(PreferenceKeys.DoNotShowHelpDialog));
    }

    [Fact]
    public void A_first_launch_takes_two_back_presses_to_end_and_logs_both()
    {
        var f = new GameplayFixture();

        f.Back();
        Assert.Equal(0, f.FakeApplication.QuitRequests);
        f.Back();

        Assert.Equal(1, f.FakeApplication.QuitRequests);
        Assert.Equal(
            ["Back Pressed game state is HELP_DIALOG_OPPENED", "Back Pressed game state is GAMEPLAY_ACTIVE"],
            f.Log.Messages.Where(m => m.StartsWith("Back Pressed", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_press_is_handled_once_however_many_frames_follow()
    {
        var f = InState(GameState.GAMEPLAY_ACTIVE);

        f.Back();
        f.RunFrames(10);

        Assert.Equal(1, f.FakeApplication.QuitRequests);
        Assert.Equal(1, f.Log.Count("Back Pressed game state is GAMEPLAY_ACTIVE"));
    }

    [Fact]
    public void With_a_dialog_over_a_panel_back_closes_only_the_dialog_opened_last()
    {
        var f = InState(GameState.STATS_OPPENED);
        f.Main.ShowRateDialog();
        f.RunFrames(1);

        f.Back();

        Assert.False(f.IsShown("Rate Dialog"));
        Assert.True(f.IsShown("Statistics Panel"));
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
        // The state no longer names the panel, so the next press ends the game.
        f.Back();
        Assert.Equal(1, f.FakeApplication.QuitRequests);
    }

    [Fact]
    public void Back_on_the_theme_panel_keeps_the_theme_chosen_in_it()
    {
        var f = InState(GameState.THEME_OPPENED);
        f.Click("Theme Toggle 5");
        f.RunFrames(2);

        f.Back();

        Assert.False(f.IsShown("Theme Panel"));
        Assert.Equal(5, f.Preferences.ReadInt(PreferenceKeys.CurrentTheme));
        Assert.Equal("#8A6A3E", f.Themes.TextThemeColor!.MainColor.ToHex());
    }
}
