/*
 * Opens the theme panel on a ThemeFixture, taps its toggles and checks what each step requests,
 * stores and logs. Started brings the fixture to rest and empties its logs, so what a test finds
 * there comes from its own actions. The asset requests are not emptied, which is why tests note
 * their count first and look only at what was added. Opening must show the current theme without
 * applying it; a tap on another toggle must apply that theme once.
 */
using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Tests.Themes;

/// <summary>The theme panel as a player uses it: open it, tap a toggle, close it.</summary>
[Collection("GameStatics")]
public class ThemePanelTests
{
    /// <summary>
    /// With null the store has no theme number at all, which differs from a stored number outside
    /// the catalogue. The logs are cleared after the loads complete, or the start's own entries
    /// would be counted.
    /// </summary>
    private static ThemeFixture Started(int? stored = null)
    {
        var prefs = stored is { } n ? new MemoryPreferences([new(StoredValues.CurrentTheme.Key, n)]) : new MemoryPreferences();
        var f = new ThemeFixture(prefs);
        f.LetLoadsComplete();
        f.Host.Log.Clear();
        f.Host.Preferences.ClearWriteLog();
        return f;
    }

    private static int[] OnToggles(ThemeFixture f) =>
        Enumerable.Range(1, 12).Where(n => f.Toggle(n).Require<Toggle>().IsOn).ToArray();

    private static int RequestsSince(ThemeFixture f, int before) => f.Assets.Requests.Count - before;

    [Theory]
    [InlineData(null, 1)]
    [InlineData(7, 7)]
    [InlineData(12, 12)]
    public void Opening_turns_on_the_stored_themes_toggle_and_applies_nothing(int? stored, int expectedOn)
    {
        var f = Started(stored);
        var events = 0;
        // The handlers are attached before Open, so the zero below shows that opening sets the
        // toggle without raising ValueChanged.
        foreach (var t in f.Toggles)
            t.Require<Toggle>().ValueChanged += _ => events++;
        var loads = f.Assets.Requests.Count;

        f.Theme.Open();

        Assert.Equal([expectedOn], OnToggles(f));
        // Toggles are held from index 0 while themes count from 1, so theme 7 sits at index 6.
        Assert.Same(f.Toggles[expectedOn - 1], f.Theme.toggleButtons[expectedOn - 1]);
        Assert.Equal(0, events);
        Assert.Equal(0, RequestsSince(f, loads));
        Assert.Empty(f.Host.Preferences.Writes);
        var selected = f.Host.Log.Messages.Single(m => m.StartsWith("Selected theme", StringComparison.Ordinal));
        // The space before the number keeps an expected 1 from matching a message that ends in 11.
        Assert.EndsWith(" " + expectedOn, selected, StringComparison.Ordinal);
        Assert.Contains("Toggle Theme Toggle " + expectedOn + " turned on.", f.Host.Log.Messages);
        Assert.True(f.Theme.isOppened);
        Assert.Equal(1f, f.Panel.Require<CanvasGroup>().Alpha);
    }

    [Fact]
    public void Tapping_theme_12_while_3_is_on_applies_12_once_and_ignores_the_off_event_of_3()
    {
        var f = Started(3);
        f.Theme.Open();
        var loads = f.Assets.Requests.Count;
        f.Host.Log.Clear();

        // One tap changes two toggles, as 12 goes on and 3 goes off. The single request and single
        // write below show that only the first of these is acted on.
        f.Host.Click(f.Toggle(12));

        Assert.Equal([12], OnToggles(f));
        Assert.Equal(["theme_12"], f.Assets.Requests.Skip(loads));
        Assert.Equal([(StoredValues.CurrentTheme.Key, 12)], f.Host.Preferences.Writes);
        Assert.Equal("#E5282C", f.TextThemeColor.MainColor.ToHex());
        // Once from the handler, once from the refresh that ends the change.
        Assert.Equal(2, f.Host.Log.Count("Toggle Theme Toggle 12 turned on."));
        Assert.DoesNotContain("Toggle Theme Toggle 3 turned on.", f.Host.Log.Messages);

        // Closing keeps the choice.
        f.Theme.Close();
        // A load still pending would finish here, with the panel already closed, and must still be
        // applied.
        f.LetLoadsComplete();
        Assert.Equal(12, f.Host.Preferences.ReadInt(StoredValues.CurrentTheme.Key));
        Assert.Equal("theme_12/board", f.Board.Require<SpriteRenderer>().Sprite!.Texture.Name);
        Assert.Equal([12], OnToggles(f));
    }

    [Fact]
    public void Tapping_the_toggle_that_is_already_on_applies_nothing()
    {
        var f = Started(4);
        f.Theme.Open();
        var loads = f.Assets.Requests.Count;

        // A second tap does not switch the toggle off, so the panel keeps showing which theme is
        // current.
        f.Host.Click(f.Toggle(4));

        Assert.Equal([4], OnToggles(f));
        Assert.Equal(0, RequestsSince(f, loads));
        Assert.Empty(f.Host.Preferences.Writes);
    }

    /// <summary>
    /// The names differ in case, zero padding, range or a trailing space. "Theme Toggle 05" holds a
    /// number that would parse to 5, so it shows that a readable number is not enough.
    /// </summary>
    [Theory]
    [InlineData("theme toggle 5")]
    [InlineData("Theme toggle 5")]
    [InlineData("Theme Toggle 05")]
    [InlineData("Theme Toggle 13")]
    [InlineData("Theme Toggle 0")]
    [InlineData("Theme Toggle 5 ")]
    public void A_toggle_whose_name_is_not_exactly_a_theme_toggle_name_applies_nothing(string name)
    {
        var f = Started(1);
        f.Theme.Open();
        f.Toggle(5).Name = name;
        var loads = f.Assets.Requests.Count;

        f.Host.Click(f.Toggle(5));

        // The toggle still goes on and is logged; only the step from its name to a theme fails,
        // which leaves theme 1's colour in place.
        Assert.True(f.Toggle(5).Require<Toggle>().IsOn);
        Assert.Contains("Toggle " + name + " turned on.", f.Host.Log.Messages);
        Assert.Equal(0, RequestsSince(f, loads));
        Assert.Empty(f.Host.Preferences.Writes);
        Assert.Equal("#4C8BF5", f.TextThemeColor.MainColor.ToHex());
    }

    [Fact]
    public void An_off_event_or_a_group_with_nothing_on_does_nothing()
    {
        var f = Started(6);
        var loads = f.Assets.Requests.Count;

        // The panel was never opened, so no toggle is on yet.
        f.Theme.OnThemeToggleValueChanged(true);
        f.Theme.Open();
        // Toggle 6 is on by now, so it is the false argument alone that makes this call do
        // nothing.
        f.Theme.OnThemeToggleValueChanged(false);

        Assert.Equal(0, RequestsSince(f, loads));
        Assert.Empty(f.Host.Preferences.Writes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_stored_number_outside_the_catalogue_opens_the_panel_on_theme_1_and_leaves_the_number(int stored)
    {
        var f = Started(stored);

        f.Theme.Open();

        // OnToggles looks at all twelve toggles, so this also rules out a second one being on.
        Assert.Equal([1], OnToggles(f));
        Assert.Empty(f.Host.Preferences.Writes);
        Assert.Equal(stored, f.Host.Preferences.ReadInt(StoredValues.CurrentTheme.Key));
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == LogLevel.Error);

        // Choosing a theme from there stores a real one.
        f.Host.Click(f.Toggle(2));
        Assert.Equal(2, f.Host.Preferences.ReadInt(StoredValues.CurrentTheme.Key));
    }
}
