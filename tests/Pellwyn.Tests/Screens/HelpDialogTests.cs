using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;
using static Pellwyn.Screens.StartScript;

namespace Pellwyn.Tests.Screens;

/// <summary>The help dialog shows at launch until the player turns it off; the choice takes effect at the next launch.</summary>
[Collection("GameStatics")]
public class HelpDialogTests
{
    private const string Toggle = "Help Dialog/Card/Do Not Show Again Toggle";

    [Fact]
    public void On_a_first_launch_the_help_dialog_is_open_and_named_by_the_state()
    {
        var f = new GameplayFixture();

        Assert.True(f.Help.isOppened);
        Assert.True(f.IsShown(f.Help.Object));
        Assert.Equal(GameState.HELP_DIALOG_OPPENED, gameState);
        Assert.Contains("Open called", f.Log.Messages);
        // Nothing was decided for the player.
        Assert.False(f.Preferences.HasKey(StoredValues.DoNotShowHelpDialog.Key));
    }

    public enum CloseBy
    {
        CloseButton,
        PlayButton,
        BackKey,
    }

    /// <summary>
    /// Toggle clicks before the dialog is closed, how it is closed, what the key then holds, and whether the next
    /// launch shows the dialog.
    /// </summary>
    public static TheoryData<int, CloseBy, int?, bool> Choices => new()
    {
        { 0, CloseBy.CloseButton, null, true },
        { 1, CloseBy.CloseButton, 1, false },
        { 1, CloseBy.PlayButton, 1, false },
        { 1, CloseBy.BackKey, 1, false },
        { 2, CloseBy.CloseButton, 0, true },
        { 2, CloseBy.BackKey, 0, true },
        { 3, CloseBy.PlayButton, 1, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_toggle_decides_the_next_launch_and_closing_keeps_its_last_value(int toggleClicks, CloseBy closeBy, int? stored, bool shownNextLaunch)
    {
        var f = new GameplayFixture();
        for (var i = 0; i < toggleClicks; i++)
            f.Click(Toggle);
        // The choice never closes the dialog by itself.
        Assert.True(f.Help.isOppened);
        Assert.Equal(GameState.HELP_DIALOG_OPPENED, gameState);

        switch (closeBy)
        {
            case CloseBy.CloseButton:
                f.Click("Help Dialog/Card/Close Button");
                break;
            case CloseBy.PlayButton:
                f.Click("Help Dialog/Card/Play Button");
                break;
            case CloseBy.BackKey:
                f.Back();
                break;
        }

        Assert.False(f.Help.isOppened);
        Assert.False(f.IsShown(f.Help.Object));
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
        Assert.Equal(stored, f.Preferences.HasKey(StoredValues.DoNotShowHelpDialog.Key) ? f.Preferences.ReadInt(StoredValues.DoNotShowHelpDialog.Key) : null);

        var next = f.Relaunch();
        Assert.Equal(shownNextLaunch, next.Help.isOppened);
        Assert.Equal(shownNextLaunch, next.IsShown(next.Help.Object));
        Assert.Equal(shownNextLaunch ? GameState.HELP_DIALOG_OPPENED : GameState.GAMEPLAY_ACTIVE, gameState);
        Assert.Contains(shownNextLaunch ? "Open called" : "Close called", next.Log.Messages);
        Assert.DoesNotContain(shownNextLaunch ? "Close called" : "Open called", next.Log.Messages);
    }

    [Fact]
    public void With_the_help_turned_off_the_first_back_press_ends_the_application()
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]));

        f.Back();

        Assert.Equal(1, f.FakeApplication.QuitRequests);
        Assert.Contains("Back Pressed game state is GAMEPLAY_ACTIVE", f.Log.Messages);
    }

    [Fact]
    public void The_toggle_does_not_show_the_stored_choice_when_the_dialog_opens()
    {
        // The key at 0 shows the dialog; its toggle starts off whatever was stored before.
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 0)]));

        Assert.True(f.Help.isOppened);
        Assert.False(f.Find(Toggle).Require<Platform.Toggle>().IsOn);
    }

    [Fact]
    public void A_stored_value_other_than_0_or_1_hides_the_dialog_and_the_state_agrees()
    {
        // The dialog hides itself for any value but 0; the main screen only treats 1 as "hidden", so the state
        // must come from the dialog's own close, which runs in either order.
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 2)]));

        Assert.False(f.Help.isOppened);
        Assert.Contains("Close called", f.Log.Messages);
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(7, true)] // a value the game never writes keeps the dialog from showing at launch too
    public void The_check_box_shows_the_stored_choice_whenever_the_help_opens(int stored, bool ticked)
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, stored)]));
        var box = f.Find("Do Not Show Again Toggle").Require<Toggle>();
        if (f.Help.isOppened)
            Assert.Equal(ticked, box.IsOn);
        else
            f.Host.PressKey(KeyCodes.F1);
        Assert.True(f.Help.isOppened);
        Assert.Equal(ticked, box.IsOn);

        // Changed in the dialog, the choice is what the next opening shows, and showing it stores nothing.
        f.Click("Do Not Show Again Toggle");
        f.Back();
        ((MemoryPreferences)f.Preferences).ClearWriteLog();
        f.Host.PressKey(KeyCodes.F1);
        Assert.Equal(!ticked, box.IsOn);
        Assert.Empty(((MemoryPreferences)f.Preferences).Writes);
    }
}
