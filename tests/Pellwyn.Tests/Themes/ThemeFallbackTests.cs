using Pellwyn.Game;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Themes;

/// <summary>
/// Damaged or missing theme art never costs the player the board: the fields are hit where they are drawn, and
/// a picture a theme cannot give keeps the one shown before or is borrowed from another theme.
/// </summary>
[Collection("GameStatics")]
public class ThemeFallbackTests
{
    private static readonly string[] All = GameplayFixture.ThemeSpriteNames;

    private static GameplayFixture Launch(Action<MemoryAssetCatalogue> damage)
    {
        var prefs = new MemoryPreferences();
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        // The bot never opens, so the player's first tap is the first mark.
        var f = new GameplayFixture(prefs, new ScriptedRandom(99) { Fallback = new SeededRandom(3) }, assets: damage);
        f.RunFrames(4);
        return f;
    }

    private static string? TextureOf(SceneObject? o) => o?.Get<SpriteRenderer>()?.Sprite?.Texture.Name;

    public static TheoryData<string, string[]> Damage => new()
    {
        // what is wrong with theme 1, the start theme; the pictures it cannot give
        { "board.png and iks.png do not decode", ["board", "iks"] },
        { "the theme's folder is missing", All },
        { "only the line art is broken", ["cross_line"] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_start_theme_that_cannot_give_its_art_still_shows_a_board_that_plays(string what, string[] broken)
    {
        var f = Launch(a =>
        {
            if (broken.Length == All.Length)
                a.RemoveSet("theme_1");
            else
                a.AddSet("theme_1", All.Except(broken).ToArray());
            foreach (var name in broken)
                a.MarkMissing("themes/theme_1/" + name);
        });

        // Every picture is drawn: theme 1's own where it has one, another theme's where it has not.
        var board = f.World.FindWithTag("boardBackground");
        Assert.Equal(broken.Contains("board") ? "theme_2/board" : "theme_1/board", TextureOf(board));
        Assert.Equal(broken.Contains("iks") ? "theme_2/iks" : "theme_1/iks", TextureOf(f.Single.iksPrefab));
        Assert.NotNull(f.Single.Linije[0].Get<SpriteRenderer>()!.Sprite);
        Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Theme 1 has no usable", StringComparison.Ordinal));

        // The fields are where they are drawn: a tap on the corner marks the corner, not the middle.
        Assert.True(f.Camera.OrthographicSize > 1f, what);
        f.TapField(0);
        Assert.Contains("Hit is happened Polje0", f.Log.Messages);
        Assert.Equal(Board.X, f.Single.Stanje[0]);
        Assert.Equal(TextureOf(f.Single.iksPrefab), TextureOf(f.Single.Polja[0].Children[0]));
    }

    [Fact]
    public void A_later_theme_that_lacks_a_picture_keeps_the_one_shown_before()
    {
        var f = Launch(a => a.AddSet("theme_6", All.Where(n => n != "board").ToArray()));
        f.Themes.ChangeTheme(3);
        f.RunFrames(2);

        f.Themes.ChangeTheme(6);
        f.RunFrames(2);

        Assert.Equal("theme_3/board", TextureOf(f.World.FindWithTag("boardBackground")));
        Assert.Equal("theme_6/iks", TextureOf(f.Single.iksPrefab));
        Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Theme 6 has no usable board", StringComparison.Ordinal));
        // Nothing was borrowed: every picture already had art.
        Assert.DoesNotContain(f.Assets.Requests.Skip(1), r => r is not ("theme_3" or "theme_6"));
    }

    [Fact]
    public void With_no_usable_art_anywhere_the_board_still_plays_and_one_error_says_so()
    {
        var f = Launch(a =>
        {
            a.MakeUpSingles = false;
            for (var n = 1; n <= 12; n++)
                a.RemoveSet("theme_" + n);
        });
        // Each theme is asked in turn, one completion a frame.
        f.RunFrames(30);

        Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("No theme has usable art", StringComparison.Ordinal));
        Assert.True(f.Camera.OrthographicSize > 1f);
        f.TapField(8);
        Assert.Equal(Board.X, f.Single.Stanje[8]);
    }
}
