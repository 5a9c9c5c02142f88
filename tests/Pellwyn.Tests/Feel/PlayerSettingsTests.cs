/*
 * Checks the sound and voice settings and the sounds of a game through a GameplayFixture over
 * in-memory preferences. Each setting is followed from the key or control that changes it, through
 * the live state and the stored value, into a second game started afterwards. The preferences
 * object is what a test shares between launches, so a new one means a first start.
 */
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Feel;

[Collection("GameStatics")]
public class PlayerSettingsTests
{
    /// <summary>
    /// Writes into the caller's store, so a test can inspect what the game saved or launch again on
    /// the same values.
    /// </summary>
    private static GameplayFixture Launch(MemoryPreferences prefs)
    {
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        return new GameplayFixture(prefs, new SeededRandom(5));
    }

    [Fact]
    public void Sound_is_on_at_first_and_the_game_is_heard()
    {
        var f = Launch(new MemoryPreferences());
        Assert.False(f.Sound.Muted);
        Assert.True(f.Find("Sound Toggle").Require<Toggle>().IsOn);
        f.TapField(4);
        Assert.Contains(SoundCue.Mark, f.Sound.Played);
        f.Click("Stats Button");
        Assert.Contains(SoundCue.Press, f.Sound.Played);
    }

    public static TheoryData<string> MuteWays => ["key", "control"];

    [Theory]
    [MemberData(nameof(MuteWays))]
    public void Muting_is_stored_at_once_kept_across_a_relaunch_and_undone_the_same_way(string way)
    {
        var prefs = new MemoryPreferences();
        var f = Launch(prefs);
        // Reads the captured variable f at call time, so it acts on whichever game f refers to
        // then.
        void Toggle()
        {
            if (way == "key")
                f.Host.PressKey(PlayerSettingsScript.MuteKey);
            else
                f.Click("Sound Toggle");
        }

        Toggle();
        Assert.True(f.Sound.Muted);
        Assert.Equal(1, prefs.ReadInt(StoredValues.SoundMuted.Key));
        Assert.False(f.Find("Sound Toggle").Require<Toggle>().IsOn);

        var again = f.Relaunch();
        Assert.True(again.Sound.Muted);
        Assert.False(again.Find("Sound Toggle").Require<Toggle>().IsOn);
        again.TapField(4);
        Assert.Empty(again.Sound.Played);

        // Without this assignment the second toggle would go to the first game instead of the
        // relaunched one.
        f = again;
        Toggle();
        Assert.False(again.Sound.Muted);
        Assert.Equal(0, prefs.ReadInt(StoredValues.SoundMuted.Key));
        // Field 4 was tapped above, so a free field is looked up; -1 in Stanje marks one.
        again.TapField(Array.IndexOf(again.Single.Stanje, -1));
        Assert.Contains(SoundCue.Mark, again.Sound.Played);
    }

    [Fact]
    public void The_outcome_is_heard_as_the_banner_comes_up_and_worded_as_the_score_row_names_the_sides()
    {
        var f = Launch(new MemoryPreferences());
        // Taps the first free field until the game ends; nine fields limit it to nine taps.
        for (var i = 0; i < 9 && f.Single.mozeDaIgra; i++)
            f.TapField(Array.IndexOf(f.Single.Stanje, -1));
        var text = f.Text("Result Banner/Win Message");
        // The test does not fix who wins: the expected cue and wording are derived from what the
        // score row shows, draw first, then the X winner image, otherwise a bot win.
        var expected = f.Find("Draw Message").IsActive ? (SoundCue.Draw, ResultBanner.DrawText)
            : f.Find("X Winner").Require<UiImage>().Enabled ? (SoundCue.Win, ResultBanner.YouWin) : (SoundCue.Loss, ResultBanner.BotWins);
        Assert.Contains(expected.Item1, f.Sound.Played);
        Assert.Single(f.Sound.Played, c => c is SoundCue.Win or SoundCue.Loss or SoundCue.Draw);
        if (expected.Item1 == SoundCue.Draw)
            Assert.Equal(ResultBanner.DrawText, f.Text("Draw Message"));
        else
            Assert.Equal(expected.Item2, text);
    }

    /// <summary>
    /// Each row holds a readable label, the key code with its modifier bits combined by OR, and
    /// whether it should turn the voice on.
    /// </summary>
    public static TheoryData<string, int, bool> VoiceKeys => new()
    {
        { "Ctrl+Shift+V", PlayerSettingsScript.VoiceKey, true },
        { "V", 'v', false },
        { "Ctrl+V", 'v' | KeyCodes.Control, false },
        { "Shift+V", 'v' | KeyCodes.Shift, false },
    };

    [Theory]
    [MemberData(nameof(VoiceKeys))]
    public void The_voice_is_off_at_first_and_only_Ctrl_Shift_V_turns_it_on_stored_across_a_relaunch(string keys, int key, bool turnsOn)
    {
        var prefs = new MemoryPreferences();
        var f = Launch(prefs);
        Assert.False(f.World.Ui.Accessibility.VoiceOn);

        f.Host.PressKey(key);

        Assert.Equal(turnsOn, f.World.Ui.Accessibility.VoiceOn);
        Assert.Equal(turnsOn, StoredValues.Voice.Read(prefs));
        Assert.Equal(turnsOn, Launch(prefs).World.Ui.Accessibility.VoiceOn);
        // For the other keys the voice stayed off, so there is no log message or switching off to
        // check.
        if (!turnsOn)
            return;
        Assert.Contains("Voice on", f.Log.Messages);
        f.Host.PressKey(key);
        Assert.False(f.World.Ui.Accessibility.VoiceOn);
        Assert.False(StoredValues.Voice.Read(prefs));
        _ = keys;
    }
}
