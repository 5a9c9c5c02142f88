/*
 * Drives the back key through a GameplayFixture and checks what it closes, which state remains and
 * whether the game asks to quit. InState brings a new fixture to the wanted state through clicks
 * or calls, and the tests then press back and read the static gameState, the log, the stored
 * preferences and the quit counter of the fake application. Because gameState is static and
 * outlives a fixture, the class belongs to the GameStatics collection, whose tests xUnit does not
 * run in parallel with each other.
 */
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

    /// <summary>
    /// Builds a new game and moves it to the wanted state. GAMEPLAY_ACTIVE has no case of its own:
    /// closing the help dialog is enough, and the switch falls through to the final check.
    /// </summary>
    private static GameplayFixture InState(GameState state)
    {
        // Without stored preferences the fixture starts with the help dialog open, so that state
        // is returned as it is, and the other states must close the dialog first.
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
                // The request alone does not show the dialog; the next frame does, so the state
                // would not match yet without this.
                f.RunFrames(1);
                break;
        }
        // Checks the setup itself, so a wrong starting state fails here and is not mistaken for a
        // fault in the back key.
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
        // Drops what the setup logged, so the messages read below come from this one press.
        f.Log.Clear();

        f.Back();

        // The enum is joined into the text by its member name, so the expected message carries
        // that spelling, for example "Back Pressed game state is STATS_OPPENED". Comparing with a
        // one-element list also rules out a second message.
        Assert.Equal(["Back Pressed game state is " + state], f.Log.Messages.Where(m => m.StartsWith("Back Pressed", StringComparison.Ordinal)));
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
        // The press does one of two things: with a panel named it closes that and requests no
        // quit, and with null it requests exactly one.
        Assert.Equal(panel is null ? 1 : 0, f.FakeApplication.QuitRequests);
        foreach (var other in new[] { "Help Dialog", "Statistics Panel", "Theme Panel", "Rate Dialog", "Information Panel" })
            Assert.False(f.IsShown(other), other + " is still shown");
        // The answer of the rate dialog and the help choice are the player's, never the back key's.
        Assert.False(f.Preferences.HasKey(StoredValues.Ocenio.Key));
        Assert.False(f.Preferences.HasKey(StoredValues.DoNotShowHelpDialog.Key));
    }

    [Fact]
    public void A_first_launch_takes_two_back_presses_to_end_and_logs_both()
    {
        // A first launch has no stored choice about the help dialog, so the first press is spent
        // on closing it and the second finds plain play.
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
        // The extra frames would expose a press that stays pending and is handled again, as a
        // second quit request or a second log line.
        f.RunFrames(10);

        Assert.Equal(1, f.FakeApplication.QuitRequests);
        Assert.Equal(1, f.Log.Count("Back Pressed game state is GAMEPLAY_ACTIVE"));
    }

    [Theory]
    [InlineData(GameState.STATS_OPPENED, "Statistics Panel")]
    [InlineData(GameState.THEME_OPPENED, "Theme Panel")]
    [InlineData(GameState.INFO_PANEL_OPPENED, "Information Panel")]
    [InlineData(GameState.HELP_DIALOG_OPPENED, "Help Dialog")]
    public void The_rate_dialog_asked_for_over_a_panel_waits_until_that_panel_closes(GameState state, string panel)
    {
        // The request comes while a panel is already open. Three frames are more than the one that
        // normally shows the rate dialog, so its absence means that it is waiting.
        var f = InState(state);
        f.Main.ShowRateDialog();
        f.RunFrames(3);

        Assert.False(f.IsShown("Rate Dialog"));
        Assert.True(f.IsShown(panel));
        Assert.Equal(state, gameState);
        // The waiting dialog must not count as open: the total stays at 1 for the panel that is
        // really shown.
        Assert.Equal(1, f.Main.OpenPanels);

        f.Back();
        // The waiting dialog is offered in a frame after the panel has closed, not within the
        // closing itself.
        f.RunFrames(1);

        // Offered once the panel is gone, with the state naming it, so the next presses close it and then end.
        Assert.False(f.IsShown(panel));
        Assert.True(f.IsShown("Rate Dialog"));
        Assert.Equal(GameState.RATE_DIALOG_OPPENED, gameState);
        f.Back();
        Assert.False(f.IsShown("Rate Dialog"));
        Assert.Equal(0, f.FakeApplication.QuitRequests);
        f.Back();
        Assert.Equal(1, f.FakeApplication.QuitRequests);
    }

    [Fact]
    public void Closing_the_panel_with_its_button_offers_the_waiting_rate_dialog_too()
    {
        var f = InState(GameState.THEME_OPPENED);
        // Same wait as with the back key, but the panel is closed by its own button, so the offer
        // must depend on the panel being gone and not on how it was closed.
        f.Main.ShowRateDialog();
        f.RunFrames(1);

        f.Click("Theme Panel/Card/Close Button");
        f.RunFrames(1);

        Assert.True(f.IsShown("Rate Dialog"));
        Assert.Equal(GameState.RATE_DIALOG_OPPENED, gameState);
    }

    [Fact]
    public void With_two_panels_open_back_closes_the_front_one_then_the_other_and_only_then_ends()
    {
        var f = InState(GameState.STATS_OPPENED);
        // Whatever opened it (a shortcut key, say), the information panel now lies over the statistics.
        f.Main.OnInfoClick();
        // Written behind the game's back while the statistics are open, so the controller can only
        // show 42 later if closing the panel makes it read the preferences again.
        f.Preferences.WriteInt("brojPobedaX", 42);

        f.Back();
        Assert.False(f.IsShown("Information Panel"));
        Assert.True(f.IsShown("Statistics Panel"));
        // Closing the front panel must hand the state back to the panel beneath; otherwise the
        // next press would not know that the statistics are still open.
        Assert.Equal(GameState.STATS_OPPENED, gameState);

        f.Back();
        Assert.False(f.IsShown("Statistics Panel"));
        // Closing the statistics by the back key reloads the controllers, as its close button does.
        Assert.Equal(42, f.Single.brojPobedaX);
        Assert.Equal(0, f.FakeApplication.QuitRequests);

        f.Back();
        Assert.Equal(1, f.FakeApplication.QuitRequests);
    }

    [Fact]
    public void Back_on_the_theme_panel_keeps_the_theme_chosen_in_it()
    {
        var f = InState(GameState.THEME_OPPENED);
        f.Click("Theme Toggle 5");
        // Gives the chosen theme time to be applied before the press, so the checks below show
        // that back leaves both the stored number and the live colour alone.
        f.RunFrames(2);

        f.Back();

        Assert.False(f.IsShown("Theme Panel"));
        Assert.Equal(5, f.Preferences.ReadInt(StoredValues.CurrentTheme.Key));
        Assert.Equal("#8A6A3E", f.Themes.TextThemeColor!.MainColor.ToHex());
    }
}
