using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;

namespace Pellwyn.Tests.Themes;

/// <summary>What a theme number does at once: colour, line sizes, board scale, the stored number, the load it starts.</summary>
[Collection("GameStatics")]
public class ThemeApplicationTests
{
    public static TheoryData<int, string, float, float, float> Catalogue => new()
    {
        { 1, "#4C8BF5", 2f, 3f, 1.0f },
        { 2, "#38C05D", 2f, 3f, 1.0f },
        { 3, "#DE0000", 2f, 2f, 0.8f },
        { 4, "#086000", 2f, 2f, 0.8f },
        { 5, "#8A6A3E", 2f, 2f, 0.8f },
        { 6, "#263238", 2f, 2f, 1.0f },
        { 7, "#5515BD", 2f, 2f, 0.8f },
        { 8, "#E74575", 2f, 2f, 0.8f },
        { 9, "#903850", 2f, 2f, 1.0f },
        { 10, "#1400FF", 2f, 2f, 1.0f },
        { 11, "#02ABE9", 2f, 2f, 1.0f },
        { 12, "#E5282C", 2f, 2f, 1.0f },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Each_theme_applies_its_row_of_the_catalogue_at_once(int theme, string hex, float length, float width, float boardScale)
    {
        var f = new ThemeFixture();
        f.Assets.HoldCompletions = true;
        f.Host.Log.Clear();

        f.Theme.ChangeTheme(theme);

        Assert.True(Color.TryParseHex(hex, out var expected));
        Assert.Equal(expected, f.TextThemeColor.GetColor("_Color"));
        // Rows and columns cross the board side to side; the two diagonals corner to corner, √2 as long.
        Assert.All(f.LineObjects[..6], l => Assert.Equal(new Vector3(length, width, 1f), l.Transform.LocalScale));
        Assert.All(f.LineObjects[6..], l => Assert.Equal(new Vector3(length * MathF.Sqrt(2), width, 1f), l.Transform.LocalScale));
        Assert.Equal(new Vector3(boardScale, boardScale, 0f), f.Lines.Transform.LocalScale);
        Assert.Equal(new Vector3(boardScale, boardScale, 0f), f.Fields.Transform.LocalScale);
        Assert.Equal(theme, f.Host.Preferences.ReadInt(StoredValues.CurrentTheme.Key));
        Assert.Equal("theme_" + theme, f.Assets.Requests[^1]);
        // The colour is reported, and every catalogue colour parses.
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Information && e.Message.Contains(hex, StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void An_empty_store_starts_the_scene_in_theme_1()
    {
        var f = new ThemeFixture();

        // The main screen applied the stored theme while the scene was created, before any frame ran.
        Assert.Equal(["theme_1"], f.Assets.Requests);
        Assert.Equal(1, f.Host.Preferences.ReadInt(StoredValues.CurrentTheme.Key, 0));
        Assert.Equal("#4C8BF5", f.TextThemeColor.MainColor.ToHex());
        Assert.All(f.LineObjects[..6], l => Assert.Equal(new Vector3(2, 3, 1), l.Transform.LocalScale));
        Assert.All(f.LineObjects[6..], l => Assert.Equal(new Vector3(2 * MathF.Sqrt(2), 3, 1), l.Transform.LocalScale));
        Assert.Equal(new Vector3(1, 1, 0), f.Fields.Transform.LocalScale);
    }

    [Fact]
    public void The_colour_reaches_every_element_drawn_with_the_shared_material()
    {
        var f = new ThemeFixture();
        var label = f.World.Find("Canvas/Score")!.Require<TextLabel>();

        f.Theme.ChangeTheme(9);

        Assert.Same(f.TextThemeColor, label.Material);
        Assert.Equal("#903850", label.Material!.MainColor.ToHex());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-4)]
    [InlineData(int.MaxValue)]
    public void A_number_outside_the_catalogue_shows_theme_1_and_is_stored_as_given(int stored)
    {
        var prefs = new MemoryPreferences([new(StoredValues.CurrentTheme.Key, stored)]);
        var f = new ThemeFixture(prefs);
        f.LetLoadsComplete();

        // Theme 1's look, so that the winning lines keep a size and the board its art.
        Assert.Equal(["theme_1"], f.Assets.Requests);
        Assert.Equal("#4C8BF5", f.TextThemeColor.MainColor.ToHex());
        Assert.All(f.LineObjects[..6], l => Assert.Equal(new Vector3(2, 3, 1), l.Transform.LocalScale));
        Assert.Equal(new Vector3(1, 1, 0), f.Lines.Transform.LocalScale);
        Assert.Equal("theme_1/board", f.Board.Require<SpriteRenderer>().Sprite!.Texture.Name);
        // The value is used as read: written back unchanged, never corrected.
        Assert.Equal(stored, prefs.ReadInt(StoredValues.CurrentTheme.Key));
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failed_load_keeps_the_table_values_and_the_number_and_the_previous_sprites()
    {
        var f = new ThemeFixture();
        f.LetLoadsComplete();
        f.Assets.RemoveSet("theme_12");
        f.Host.Log.Clear();

        f.Theme.ChangeTheme(12);
        f.LetLoadsComplete();

        Assert.Contains((LogLevel.Error, "Failed to load theme: theme_12"), f.Host.Log.Entries);
        Assert.Equal("#E5282C", f.TextThemeColor.MainColor.ToHex());
        Assert.All(f.LineObjects[..6], l => Assert.Equal(new Vector3(2, 2, 1), l.Transform.LocalScale));
        Assert.Equal(new Vector3(1, 1, 0), f.Fields.Transform.LocalScale);
        Assert.Equal(12, f.Host.Preferences.ReadInt(StoredValues.CurrentTheme.Key));
        Assert.All(f.Targets(), t => Assert.Equal("theme_1/" + t.Sprite, t.Shown()!.Texture.Name));
    }

    [Fact]
    public void Quitting_before_the_sprites_arrive_still_brings_the_theme_back_at_the_next_start()
    {
        var prefs = new MemoryPreferences();
        // A player who has chosen a theme before: the stored number, not the desktop's scheme, picks it.
        StoredValues.ThemeFollowsDesktop.Write(prefs, false);
        var first = new ThemeFixture(prefs);
        first.LetLoadsComplete();
        first.Assets.HoldCompletions = true;
        var durableBefore = prefs.FlushesWithChanges;

        first.Theme.ChangeTheme(7);
        first.Host.RunFrame();

        // The sprites are still on their way, but the number was written and made durable by the frame's flush.
        Assert.Equal(1, first.Assets.HeldCount);
        Assert.Equal(7, prefs.ReadInt(StoredValues.CurrentTheme.Key));
        Assert.Equal(durableBefore + 1, prefs.FlushesWithChanges);

        // The next launch, on the same store: the main screen applies theme 7 again.
        var second = new ThemeFixture(prefs);
        second.LetLoadsComplete();
        Assert.Equal(["theme_7"], second.Assets.Requests);
        Assert.Equal("#5515BD", second.TextThemeColor.MainColor.ToHex());
        Assert.Equal("theme_7/iks", second.IksTemplate.Require<SpriteRenderer>().Sprite!.Texture.Name);
    }
}
