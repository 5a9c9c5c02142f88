using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using static Pellwyn.Screens.StartScript;

namespace Pellwyn.Tests.Screens;

/// <summary>
/// The settings panel as a player meets it: opened by the gear and by Ctrl+comma, closed by the back key, one
/// panel at a time; each choice applied at once, stored, and in force again after a relaunch; the choices left
/// to the desktop following the desktop while the game runs.
/// </summary>
[Collection("GameStatics")]
public class SettingsPanelTests
{
    private const string Panel = "Dialogs/Settings Panel";

    private static GameplayFixture Launch(MemoryPreferences prefs)
    {
        StoredValues.DoNotShowHelpDialog.Write(prefs, true);
        var f = new GameplayFixture(prefs, new SeededRandom(3));
        f.World.Motion.ReducedByHost = false;
        return f;
    }

    private static Toggle Segment(GameplayFixture f, string row, int n) => f.Find($"{Panel}/Card/{row} Choice/Segment {n}").Require<Toggle>();

    /// <summary>The segments of a row that are on, numbered from 1.</summary>
    private static int[] Chosen(GameplayFixture f, string row)
    {
        var on = new List<int>();
        for (var n = 1; f.FindAll($"{Panel}/Card/{row} Choice/Segment {n}").Count > 0; n++)
        {
            if (Segment(f, row, n).IsOn)
                on.Add(n);
        }
        return [.. on];
    }

    public static TheoryData<string, int, string, int> Choices => new()
    {
        // row, segment pressed, the stored key and its value
        { "Sound", 2, "sound_muted", 1 },
        { "Sound", 1, "sound_muted", 0 },
        { "Volume", 1, "sound_volume", 25 },
        { "Volume", 3, "sound_volume", 75 },
        { "Motion", 1, "reduced_motion", 0 },
        { "Motion", 2, "reduced_motion", 1 },
        { "Motion", 3, "reduced_motion", 2 },
        { "Voice", 2, "voice", 1 },
        { "High Contrast", 1, "high_contrast", 0 },
        { "High Contrast", 2, "high_contrast", 1 },
        { "High Contrast", 3, "high_contrast", 2 },
        { "Text Size", 1, "text_size", 0 },
        { "Text Size", 2, "text_size", 1 },
        { "Text Size", 3, "text_size", 2 },
    };

    /// <summary>How large the main screen is drawn: window pixels per canvas unit, for its texts and controls alike.</summary>
    private static float MainScale(GameplayFixture f) => f.Find("Canvas").Require<Canvas>().ScaleFactor;

    /// <summary>What each choice does to the running game, read back from the game itself.</summary>
    private static string Effect(GameplayFixture f, string row) => row switch
    {
        "Sound" => f.Sound.Muted ? "muted" : "sounding",
        "Volume" => f.Sound.Volume.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        "Motion" => f.World.Motion.Reduced ? "still" : "moving",
        "Voice" => f.World.Ui.Accessibility.VoiceOn ? "speaking" : "quiet",
        "High Contrast" => Look(f),
        "Text Size" => (MainScale(f) / MainScale(Launch(new MemoryPreferences()))).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    private static string Expected(string row, int segment) => (row, segment) switch
    {
        ("Sound", 1) => "sounding",
        ("Sound", _) => "muted",
        ("Volume", var n) => (n * 0.25).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        ("Motion", 2) => "still",
        ("Motion", _) => "moving",
        ("Voice", 2) => "speaking",
        ("High Contrast", 2) => "plain",
        ("High Contrast", _) => "theme art",
        ("Text Size", var n) => LookSettings.Scale((TextSizeSetting)(n - 1)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        _ => "quiet",
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_choice_applies_at_once_is_stored_and_holds_after_a_relaunch(string row, int segment, string key, int stored)
    {
        var prefs = new MemoryPreferences();
        var f = Launch(prefs);
        f.Click("Settings Button");
        Assert.Equal(GameState.SETTINGS_OPPENED, gameState);
        // A choice that is already made is pressed away from and back, so that every row really changes.
        var other = segment == 1 ? 2 : 1;
        f.Click(Segment(f, row, other).Object);
        f.Click(Segment(f, row, segment).Object);

        Assert.Equal(stored, prefs.ReadInt(key));
        Assert.Equal(Expected(row, segment), Effect(f, row));
        Assert.Equal([segment], Chosen(f, row));

        var again = f.Relaunch();
        Assert.Equal(Expected(row, segment), Effect(again, row));
        Assert.Equal([segment], Chosen(again, row));
    }

    [Fact]
    public void The_header_sound_control_and_the_panel_show_the_same_choice()
    {
        var f = Launch(new MemoryPreferences());
        f.Click("Sound Toggle");
        f.Host.PressKey(SettingsKey);
        Assert.Equal([2], Chosen(f, "Sound"));
        f.Click(Segment(f, "Sound", 1).Object);
        Assert.True(f.Find("Canvas/Top Area/Sound Toggle").Require<Toggle>().IsOn);
        Assert.False(f.Sound.Muted);
    }

    /// <summary>
    /// Which look the screen shows, read from what is drawn: the theme's art (its background, board picture, close
    /// art, marks in their own colours), or the high-contrast look's plain surfaces, ink grid and ink marks. A mix
    /// of the two is a fault of its own.
    /// </summary>
    private static string Look(GameplayFixture f)
    {
        var board = f.Find("Board/Board Background").Require<SpriteRenderer>().Enabled;
        var background = f.Find("Game Background").Require<SpriteRenderer>().Enabled;
        var grid = f.Find("Board/Grid").IsActive;
        SceneObject? badge = null;
        f.World.Visit(o => badge ??= o.Tag == "iksUI" ? o : null);
        var mark = badge!.Require<UiImage>().Material is null;
        var close = f.Find("Dialogs/Settings Panel/Card/Close Button").Require<UiImage>().Sprite!.Name == "round_theme_close";
        return (board, background, grid, mark, close) switch
        {
            (true, true, false, true, true) => "theme art",
            (false, false, true, false, false) => "plain",
            _ => $"mixed: board {board}, background {background}, grid {grid}, mark {mark}, close {close}",
        };
    }

    [Theory]
    // the player's choice, what the desktop says, whether the high-contrast look is on
    [InlineData(ContrastSetting.AsDesktop, false, "theme art")]
    [InlineData(ContrastSetting.AsDesktop, true, "plain")]
    [InlineData(ContrastSetting.Off, true, "theme art")]
    [InlineData(ContrastSetting.On, false, "plain")]
    public void High_contrast_left_to_the_desktop_follows_it_while_the_game_runs(ContrastSetting choice, bool desktopHigh, string look)
    {
        var prefs = new MemoryPreferences();
        StoredValues.HighContrast.Write(prefs, choice);
        var f = Launch(prefs);
        Assert.Equal(choice == ContrastSetting.On ? "plain" : "theme art", Look(f));
        f.Host.Services.DesktopLook.Update(DesktopScheme.NoPreference, highContrast: desktopHigh, reducedMotion: false);
        f.RunFrames(1);
        Assert.Equal(look, Look(f));
        // And back, when the desktop lets go of it: the theme's own art returns whole.
        f.Host.Services.DesktopLook.Update(DesktopScheme.NoPreference, highContrast: false, reducedMotion: false);
        f.RunFrames(1);
        Assert.Equal(choice == ContrastSetting.On ? "plain" : "theme art", Look(f));
    }

    [Fact]
    public void A_theme_chosen_under_high_contrast_stays_plain_when_its_art_arrives_and_shows_its_own_art_once_the_look_goes()
    {
        var prefs = new MemoryPreferences();
        StoredValues.HighContrast.Write(prefs, ContrastSetting.On);
        var f = Launch(prefs);
        f.Themes.ChangeTheme(6);
        f.RunFor(2);
        Assert.Equal("plain", Look(f));
        Assert.DoesNotContain(f.Find("Game Background").Children, d => d.IsActive);

        f.Click("Settings Button");
        f.Click(Segment(f, "High Contrast", 1).Object);
        Assert.Equal("theme art", Look(f));
        var close = f.Find("Dialogs/Settings Panel/Card/Close Button").Require<UiImage>().Sprite!;
        Assert.Contains("theme_6", close.Texture.Name, StringComparison.Ordinal);
        Assert.Contains("theme_6", f.Find("Board/Board Background").Require<SpriteRenderer>().Sprite!.Texture.Name, StringComparison.Ordinal);
        f.RunFrames(1);
        Assert.Contains(f.Find("Game Background").Children, d => d.IsActive);
    }

    [Theory]
    // the player's motion choice, what the desktop says, whether anything moves
    [InlineData(MotionSetting.AsDesktop, false, true)]
    [InlineData(MotionSetting.AsDesktop, true, false)]
    [InlineData(MotionSetting.Full, true, true)]
    [InlineData(MotionSetting.Reduced, false, false)]
    public void Motion_left_to_the_desktop_follows_it_while_the_game_runs(MotionSetting choice, bool desktopReduces, bool moves)
    {
        var prefs = new MemoryPreferences();
        StoredValues.Motion.Write(prefs, choice);
        var f = Launch(prefs);
        Assert.Equal(choice != MotionSetting.Reduced, !f.World.Motion.Reduced);
        f.Host.Services.DesktopLook.Update(DesktopScheme.NoPreference, highContrast: false, reducedMotion: desktopReduces);
        f.RunFrames(1);
        Assert.Equal(moves, !f.World.Motion.Reduced);
    }

    [Fact]
    public void Ctrl_comma_opens_it_over_the_main_screen_only_and_the_back_key_closes_it()
    {
        var f = Launch(new MemoryPreferences());
        // Comma alone, or with Shift too, is not the shortcut.
        f.Host.PressKey(',');
        f.Host.PressKey(',' | KeyCodes.Control | KeyCodes.Shift);
        Assert.False(f.IsShown(Panel));

        f.Host.PressKey(SettingsKey);
        Assert.True(f.IsShown(Panel));
        Assert.Equal(1, f.Main.OpenPanels);
        f.Back();
        Assert.False(f.IsShown(Panel));
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
        Assert.True(f.Log.Contains("Back Pressed game state is SETTINGS_OPPENED"));

        // Over another panel the shortcut does nothing: one panel at a time.
        f.Click("Stats Button");
        f.Host.PressKey(SettingsKey);
        Assert.False(f.IsShown(Panel));
        Assert.Equal(1, f.Main.OpenPanels);
    }

    [Fact]
    public void The_rate_dialog_waits_for_the_settings_to_close()
    {
        var f = Launch(new MemoryPreferences());
        f.Host.PressKey(SettingsKey);
        f.Main.ShowRateDialog();
        f.RunFrames(2);
        Assert.False(f.Rate.isOppened);
        f.Click($"{Panel}/Card/Close Button");
        f.RunFrames(2);
        Assert.True(f.Rate.isOppened);
        Assert.Equal(GameState.RATE_DIALOG_OPPENED, gameState);
    }
}

/// <summary>
/// A dark desktop picks the dark theme while the player has never chosen a theme, at start and live; the player's
/// choice, and a theme kept by an earlier version, always win.
/// </summary>
[Collection("GameStatics")]
public class DesktopSchemeThemeTests
{
    private static GameplayFixture Launch(MemoryPreferences prefs, DesktopScheme scheme)
    {
        StoredValues.DoNotShowHelpDialog.Write(prefs, true);
        var look = new DesktopLook();
        look.Update(scheme, highContrast: false, reducedMotion: false);
        return new GameplayFixture(prefs, new SeededRandom(3), services: s => s with { DesktopLook = look });
    }

    private static int Shown(GameplayFixture f) => StoredValues.CurrentTheme.Read(f.Preferences);

    [Theory]
    // what the file holds before the launch, the desktop's scheme, the theme shown
    [InlineData("new", DesktopScheme.Dark, ThemeChoice.DarkTheme)]
    [InlineData("new", DesktopScheme.Light, 1)]
    [InlineData("new", DesktopScheme.NoPreference, 1)]
    [InlineData("earlier version, theme 7", DesktopScheme.Dark, 7)]
    [InlineData("earlier version, theme 1", DesktopScheme.Dark, 1)]
    public void The_theme_at_start(string file, DesktopScheme scheme, int theme)
    {
        var prefs = new MemoryPreferences();
        if (file.StartsWith("earlier", StringComparison.Ordinal))
            StoredValues.CurrentTheme.Write(prefs, file.EndsWith('7') ? 7 : 1);
        var f = Launch(prefs, scheme);
        Assert.Equal(theme, Shown(f));
    }

    [Fact]
    public void The_desktop_turning_dark_and_light_changes_the_theme_until_the_player_chooses_one()
    {
        var prefs = new MemoryPreferences();
        var f = Launch(prefs, DesktopScheme.NoPreference);
        var look = f.Host.Services.DesktopLook;
        look.Update(DesktopScheme.Dark, false, false);
        f.RunFrames(1);
        Assert.Equal(ThemeChoice.DarkTheme, Shown(f));
        look.Update(DesktopScheme.Light, false, false);
        f.RunFrames(1);
        Assert.Equal(1, Shown(f));

        // Opening the theme panel is no choice; turning a theme on is.
        f.Click("Themes Button");
        look.Update(DesktopScheme.Dark, false, false);
        f.RunFrames(1);
        Assert.Equal(ThemeChoice.DarkTheme, Shown(f));
        f.Click("Dialogs/Theme Panel/Card/Theme Grid/Theme Toggle 3");
        Assert.Equal(3, Shown(f));
        look.Update(DesktopScheme.Light, false, false);
        f.RunFrames(1);
        Assert.Equal(3, Shown(f));

        var again = Launch(prefs, DesktopScheme.Dark);
        Assert.Equal(3, Shown(again));
    }
}
