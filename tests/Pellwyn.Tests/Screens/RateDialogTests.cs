using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;
using static Pellwyn.Screens.StartScript;

namespace Pellwyn.Tests.Screens;

/// <summary>The rate dialog: rating opens the store page, either answer is remembered, closing without one is not.</summary>
[Collection("GameStatics")]
public class RateDialogTests
{
    private const string StorePage = "market://details?id=com.tarvinor.pellwyn";

    private static GameplayFixture WithRateDialogOpen(IApplication? application = null)
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]), application: application);
        Offer(f);
        Assert.True(f.IsShown("Rate Dialog"));
        Assert.Equal(GameState.RATE_DIALOG_OPPENED, gameState);
        return f;
    }

    /// <summary>What a controller does at the end of the second finished game, and the moment before the dialog takes presses.</summary>
    private static void Offer(GameplayFixture f)
    {
        f.Main.ShowRateDialog();
        f.RunFor(OpenGuard.DefaultSeconds + 0.05);
    }

    [Fact]
    public void Rating_opens_the_store_page_logs_it_remembers_the_answer_and_closes()
    {
        var f = WithRateDialogOpen();

        f.Click("Rate Button");

        Assert.Equal([StorePage], f.FakeApplication.OpenedLinks);
        Assert.Contains("URL to open " + StorePage, f.Log.Messages);
        Assert.Equal(1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, -1));
        Assert.False(f.IsShown("Rate Dialog"));
        Assert.False(f.Rate.isOppened);
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
    }

    [Fact]
    public void Declining_remembers_the_answer_opens_nothing_and_closes()
    {
        var f = WithRateDialogOpen();

        f.Click("Decline Button");

        Assert.Empty(f.FakeApplication.OpenedLinks);
        Assert.Equal(1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, -1));
        Assert.False(f.IsShown("Rate Dialog"));
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_without_an_answer_leaves_it_to_be_asked_again(bool byBackKey)
    {
        var f = WithRateDialogOpen();

        if (byBackKey)
            f.Back();
        else
            f.Click("Rate Dialog/Card/Close Button");

        Assert.False(f.Preferences.HasKey(StoredValues.Ocenio.Key));
        Assert.Empty(f.FakeApplication.OpenedLinks);
        Assert.False(f.IsShown("Rate Dialog"));
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
        Assert.Equal(0, f.FakeApplication.QuitRequests);
    }

    [Fact]
    public void Answering_again_in_a_later_offer_leaves_the_answer_at_1()
    {
        var f = WithRateDialogOpen();
        f.Click("Rate Button");
        Offer(f);

        f.Click("Decline Button");

        Assert.Equal(1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, -1));
        Assert.Equal([StorePage], f.FakeApplication.OpenedLinks);
    }

    [Fact]
    public void A_store_link_the_platform_cannot_open_still_logs_and_keeps_the_answer()
    {
        var f = WithRateDialogOpen(new FailingLinks());

        f.Click("Rate Button");

        Assert.Contains("URL to open " + StorePage, f.Log.Messages);
        Assert.Equal(1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, -1));
        Assert.False(f.IsShown("Rate Dialog"));
    }

    [Fact]
    public void The_dialog_is_offered_at_the_end_of_the_second_finished_game_and_its_buttons_work_then()
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]), new ScriptedRandom(99, 99, 99));
        for (var game = 1; game <= 2; game++)
        {
            // X holds two of the top row; the third wins at once, with no move of the bot in between.
            f.Single.Stanje[0] = 0;
            f.Single.Stanje[1] = 0;
            f.TapField(2);
            Assert.False(f.IsShown("Rate Dialog"));
            f.RunFor(2.1);
        }

        Assert.True(f.IsShown("Rate Dialog"));
        Assert.Equal(GameState.RATE_DIALOG_OPPENED, gameState);
        // The dialog catches the taps meant for the board behind it.
        Assert.True(f.World.Ui.IsOverUi(f.FieldPixel(4)));
        f.RunFor(OpenGuard.DefaultSeconds);
        f.Click("Decline Button");
        Assert.Equal(1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, -1));
        Assert.False(f.World.Ui.IsOverUi(f.FieldPixel(4)));
    }

    [Fact]
    public void A_tap_just_as_the_dialog_appears_answers_nothing_and_a_tap_a_moment_later_does()
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]));
        f.Main.ShowRateDialog();

        // The player was tapping the board for the next game where the decline button now is.
        f.Click("Decline Button");
        Assert.False(f.Preferences.HasKey(StoredValues.Ocenio.Key));
        Assert.True(f.IsShown("Rate Dialog"));
        Assert.Empty(f.Single.Polja.SelectMany(p => p.Children));

        f.RunFor(OpenGuard.DefaultSeconds);
        f.Click("Decline Button");
        Assert.Equal(1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, -1));
        Assert.False(f.IsShown("Rate Dialog"));
    }

    /// <summary>
    /// Plays two quick wins and runs until the end of the frame in which the dialog opened by itself, in the
    /// middle of the frame's timed steps; or, with <paramref name="oneFrameShort"/>, until the frame before, whose
    /// timed steps will open it. <paramref name="focusStats"/> first gives the focus to the statistics button, as
    /// a player who pressed Tab would.
    /// </summary>
    private static GameplayFixture UpToTheOffer(bool focusStats, bool oneFrameShort = false)
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]), new ScriptedRandom(99, 99, 99));
        if (focusStats)
            f.World.Ui.Focus.Focus(f.Find("Stats Button").Require<Button>());
        for (var game = 1; game <= 2; game++)
        {
            f.Single.Stanje[0] = 0;
            f.Single.Stanje[1] = 0;
            f.TapField(2);
            if (game == 1)
                f.RunFor(2.1);
        }
        if (oneFrameShort)
            Assert.True(f.Host.RunUntil(() => f.World.NextSequenceResume <= f.World.Time + 1.5 / 60, 600));
        else
            Assert.True(f.Host.RunUntil(() => f.Rate.isOppened, 600));
        return f;
    }

    public static TheoryData<string, bool, double> KeysInTheGuard => new()
    {
        // key, whether Tab gave the statistics button the focus first, seconds after the dialog opened
        { "Enter", false, 0 },
        { "Space", false, 0 },
        { "Enter", true, 0 },
        { "Enter", true, 0.3 },
        { "Space", true, OpenGuard.DefaultSeconds - 0.1 },
        { "Tab then Enter", true, 0.2 },
    };

    [Theory]
    [MemberData(nameof(KeysInTheGuard))]
    public void Keys_in_the_moment_after_the_dialog_opens_by_itself_answer_nothing_and_reach_nothing_behind_it(string keys, bool focusStats, double after)
    {
        var f = UpToTheOffer(focusStats);
        if (after > 0)
            f.RunFor(after);

        foreach (var key in keys.Split(" then "))
            f.Host.PressKey(key switch { "Enter" => KeyCodes.Enter, "Space" => KeyCodes.Space, _ => KeyCodes.Tab });

        Assert.False(f.Preferences.HasKey(StoredValues.Ocenio.Key));
        Assert.True(f.Rate.isOppened);
        Assert.False(f.Stats.isOppened);
        Assert.Equal(1, f.Main.OpenPanels);
        Assert.Equal(GameState.RATE_DIALOG_OPPENED, gameState);
        // Once the moment has passed the keyboard works the dialog (its close button has the focus), and the
        // focus then goes back where it was.
        f.RunFor(OpenGuard.DefaultSeconds);
        f.Host.PressKey(KeyCodes.Enter);
        Assert.False(f.Rate.isOppened);
        Assert.False(f.Preferences.HasKey(StoredValues.Ocenio.Key));
        Assert.False(f.Stats.isOppened);
        f.RunFrames(1);
        if (focusStats)
            Assert.Equal("Stats Button", ((Component)f.World.Ui.Focus.Focused!).Object.Name);
    }

    public static TheoryData<string> ClicksInTheGuard => new()
    {
        "pressed before the dialog showed",
        "pressed in its first frame",
        "pressed in its first moments",
    };

    [Theory]
    [MemberData(nameof(ClicksInTheGuard))]
    public void A_click_meant_for_the_board_never_answers_the_dialog_however_late_it_is_released(string when)
    {
        var before = when == "pressed before the dialog showed";
        var f = UpToTheOffer(focusStats: false, oneFrameShort: before);
        var decline = f.ScreenRect(f.Find("Decline Button"));
        var spot = new System.Numerics.Vector2(decline.X + decline.Width / 2, decline.Y + decline.Height / 2);
        Assert.Equal(!before, f.Rate.isOppened);
        if (when == "pressed in its first moments")
            f.RunFor(0.25);
        // The press is handled before the frame's timed steps, so "before" presses the board.
        f.Host.Press(spot);
        Assert.True(f.Rate.isOppened);

        f.RunFor(OpenGuard.DefaultSeconds + 0.2);
        f.Host.Release(spot);

        Assert.False(f.Preferences.HasKey(StoredValues.Ocenio.Key));
        Assert.True(f.Rate.isOppened);
        // A fresh click once the moment has passed is the player's answer.
        f.Click("Decline Button");
        Assert.Equal(1, f.Preferences.ReadInt(StoredValues.Ocenio.Key, -1));
    }

    /// <summary>A platform whose link opener fails, as one without a browser or store would.</summary>
    private sealed class FailingLinks : IApplication
    {
        public string Identifier => "com.tarvinor.pellwyn";

        public string Version => "1.0.0";

        public void Quit() { }

        public void OpenLink(string url) => throw new InvalidOperationException("no handler for " + url);
    }
}
