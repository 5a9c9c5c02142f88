/*
 * Checks how an arriving sprite set is matched to its targets by sprite name, using ThemeFixture
 * and its controllable asset loads. ChangeTheme only starts a load; the sprites change when its
 * completion is delivered, so the tests hold, release or reorder completions to look at the time
 * in between. Targets lists each target with its sprite name and a way to read what it shows now,
 * and a texture named theme_N/sprite tells which set it came from. ManualCatalogue replaces the
 * fixture's assets where the order of arrival matters.
 */
using Pellwyn.Platform;

namespace Pellwyn.Tests.Themes;

/// <summary>What a theme's sprite set restyles when it arrives, and what it leaves alone.</summary>
[Collection("GameStatics")]
public class ThemeSpriteTests
{
    private static string? TextureOf(Sprite? s) => s?.Texture.Name;

    [Fact]
    public void A_complete_set_restyles_every_target_including_the_inactive_two_player_signs_and_hidden_lines()
    {
        var f = new ThemeFixture();
        f.LetLoadsComplete();

        f.Theme.ChangeTheme(6);
        // The old art must stay until the set has arrived, so a change never leaves a target blank
        // while loading.
        Assert.All(f.Targets(), t => Assert.Equal("theme_1/" + t.Sprite, TextureOf(t.Shown())));
        f.LetLoadsComplete();

        // These two checks guard the premise that the signs and the first line are inactive while
        // they are restyled.
        Assert.False(f.Manager2PGO.IsActive);
        Assert.False(f.LineObjects[0].IsActive);
        Assert.All(f.Targets(), t => Assert.Equal("theme_6/" + t.Sprite, TextureOf(t.Shown())));
        // Each sprite's name is logged as it is applied.
        foreach (var name in ThemeFixture.AllSeven)
            Assert.Contains((LogLevel.Information, name), f.Host.Log.Entries);
    }

    [Fact]
    public void Only_the_exact_seven_names_have_an_effect()
    {
        var f = new ThemeFixture();
        f.LetLoadsComplete();
        // None of these equals one of the seven names: they differ in case or by a trailing space,
        // or are object tags such as iksUI rather than sprite names.
        string[] near = ["IKS", "Iks", "iksUI", "oksUI", "Board", "boardBackground", "gamebackground", "Cross_line", "cross_line ", "StatsBackground", "CloseButton"];
        f.Assets.AddSet("theme_5", near);

        f.Theme.ChangeTheme(5);
        f.LetLoadsComplete();

        Assert.All(f.Targets(), t => Assert.Equal("theme_1/" + t.Sprite, TextureOf(t.Shown())));
        // The logged names prove that the set did arrive, so the unchanged targets are due to the
        // names and not to a load that never finished.
        foreach (var name in near)
            Assert.Contains((LogLevel.Information, name), f.Host.Log.Entries);
    }

    [Fact]
    public void A_partial_set_leaves_the_targets_it_does_not_name_as_they_were()
    {
        var f = new ThemeFixture();
        f.LetLoadsComplete();
        // The set leaves out board and cross_line, the two names expected to keep theme 1 below.
        f.Assets.AddSet("theme_2", "iks", "oks", "gameBackground", "stats_table_background", "round_theme_close");

        f.Theme.ChangeTheme(2);
        f.LetLoadsComplete();

        foreach (var (what, sprite, shown) in f.Targets())
        {
            var expected = sprite is "board" or "cross_line" ? "theme_1/" : "theme_2/";
            // A plain Assert.Equal would not say which target failed, so the message names it.
            Assert.True(expected + sprite == TextureOf(shown()), what + " shows " + TextureOf(shown()));
        }
    }

    [Fact]
    public void A_mark_placed_before_the_change_is_restyled_and_one_placed_after_copies_the_new_template()
    {
        var f = new ThemeFixture();
        f.LetLoadsComplete();
        var before = f.PlaceMark(f.IksTemplate, 4);
        var beforeO = f.PlaceMark(f.OksTemplate, 0);

        f.Theme.ChangeTheme(8);
        f.LetLoadsComplete();
        // Placed after the set has arrived, so this mark can get the new art only from its
        // template.
        var after = f.PlaceMark(f.OksTemplate, 2);

        Assert.Equal("theme_8/iks", TextureOf(before.Require<SpriteRenderer>().Sprite));
        Assert.Equal("theme_8/oks", TextureOf(beforeO.Require<SpriteRenderer>().Sprite));
        Assert.Equal("oks", after.Tag);
        Assert.Equal("theme_8/oks", TextureOf(after.Require<SpriteRenderer>().Sprite));
    }

    [Fact]
    public void A_mark_on_the_board_while_the_set_is_still_loading_is_restyled_when_it_arrives()
    {
        var f = new ThemeFixture();
        f.LetLoadsComplete();
        f.Assets.HoldCompletions = true;

        f.Theme.ChangeTheme(4);
        var mark = f.PlaceMark(f.IksTemplate, 8);
        // Confirms that the mark was placed before the set arrived. Marks must therefore be looked
        // up on arrival, as a list made when ChangeTheme was called would miss this one.
        Assert.Equal("theme_1/iks", TextureOf(mark.Require<SpriteRenderer>().Sprite));
        f.Assets.ReleaseHeld();
        f.LetLoadsComplete();

        Assert.Equal("theme_4/iks", TextureOf(mark.Require<SpriteRenderer>().Sprite));
    }

    [Fact]
    public void Missing_targets_are_skipped_and_the_rest_are_restyled()
    {
        var f = new ThemeFixture();
        f.LetLoadsComplete();
        // No board object, a background without its renderer, fewer than eight lines, no two-player controller.
        f.Board.Destroy();
        // Without its tag this background can no longer be found by tag, while the UI backgrounds
        // remain and are checked below.
        f.Background.Tag = null;
        f.Theme.Linije = f.Theme.Linije[..5];
        f.Theme.Manager2PGO = null;
        f.Theme.AllFields = null;

        f.Theme.ChangeTheme(11);
        f.LetLoadsComplete();

        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("theme_11/iks", TextureOf(f.IksTemplate.Require<SpriteRenderer>().Sprite));
        Assert.Equal("theme_11/gameBackground", TextureOf(f.UiBackgrounds[0].Require<UiImage>().Sprite));
        Assert.All(f.LineObjects[..5], l => Assert.Equal("theme_11/cross_line", TextureOf(l.Require<SpriteRenderer>().Sprite)));
        // The last three lines still exist but are no longer in Linije, so they keep theme 1's
        // art.
        Assert.All(f.LineObjects[5..], l => Assert.Equal("theme_1/cross_line", TextureOf(l.Require<SpriteRenderer>().Sprite)));
        // The sign itself is still there; with Manager2PGO null it is simply not reached.
        Assert.Equal("theme_1/iks", TextureOf(f.Manager2P.xTurnSign!.Require<UiImage>().Sprite));
    }

    [Fact]
    public void Only_the_theme_chosen_last_restyles_whatever_order_the_sets_arrive_in()
    {
        var catalogue = new ManualCatalogue();
        var f = new ThemeFixture(assets: catalogue);
        // Loads are numbered in the order they were requested: 0 is the one made at the start, 1
        // will be theme 3 and 2 theme 10.
        catalogue.Complete(0);
        f.Host.RunFrame();

        f.Theme.ChangeTheme(3);
        f.Theme.ChangeTheme(10);
        // The set chosen last arrives first, the one it overtook after it.
        catalogue.Complete(2);
        // Theme 3's set completes successfully but late, and must not paint over theme 10.
        catalogue.Complete(1);
        f.Host.RunFrame();

        Assert.Equal("#1400FF", f.TextThemeColor.MainColor.ToHex());
        Assert.All(f.Targets(), t => Assert.Equal("theme_10/" + t.Sprite, TextureOf(t.Shown())));
    }

    [Fact]
    public void A_set_that_arrives_after_its_scene_was_replaced_restyles_nothing_in_the_new_one()
    {
        var f = new ThemeFixture();
        f.LetLoadsComplete();
        f.Assets.HoldCompletions = true;
        f.Theme.ChangeTheme(5);
        var oldTheme = f.Theme;

        // A new scene, in which the player picks theme 9 while the old scene's load is still on its way.
        f.Host.LoadScene(ThemeFixture.SceneName);
        // The fixture now points at the new scene's controller, so later calls and Targets concern
        // the new scene.
        Assert.NotSame(oldTheme, f.Theme);
        // Lifting the hold lets theme 9 load normally, while the old scene's load waits for
        // ReleaseHeld. The old set thus arrives last, when it could do the most harm.
        f.Assets.HoldCompletions = false;
        f.Theme.ChangeTheme(9);
        f.LetLoadsComplete();
        f.Assets.ReleaseHeld();
        f.LetLoadsComplete();

        Assert.All(f.Targets(), t => Assert.Equal("theme_9/" + t.Sprite, TextureOf(t.Shown())));
    }

    [Fact]
    public void Both_steps_of_a_change_tell_the_world_that_what_is_drawn_changed()
    {
        var f = new ThemeFixture();
        f.LetLoadsComplete();
        f.Assets.HoldCompletions = true;

        var before = f.World.StructureVersion;
        f.Theme.ChangeTheme(3);
        var applied = f.World.StructureVersion;
        // This frame runs with the load still held, so the version read next already includes the
        // first step, and a later rise can only come after the release.
        f.Host.RunFrame();
        var idle = f.World.StructureVersion;
        f.Assets.ReleaseHeld();
        f.Host.RunFrame();

        Assert.True(applied > before, "the colour and scales did not mark a change");
        Assert.True(f.World.StructureVersion > idle, "the arriving sprites did not mark a change");
    }

    /// <summary>A catalogue whose loads complete only when told, in any order.</summary>
    private sealed class ManualCatalogue : IAssetCatalogue
    {
        /// <summary>
        /// Entries are not removed on completion, so an index keeps meaning the same request.
        /// </summary>
        private readonly List<(string Key, Action<AssetLoadStatus, IReadOnlyList<Sprite>> Done)> _loads = [];

        public void LoadSprites(string key, Action<AssetLoadStatus, IReadOnlyList<Sprite>> completion) => _loads.Add((key, completion));

        public Sprite? GetSprite(string path) => null;

        // It has no single sprites, so there is nothing to get ready.
        public void Preload(string path)
        {
        }

        /// <summary>
        /// Calls the stored completion directly, with all seven sprites under the requested key;
        /// for theme_10 the iks sprite gets the texture theme_10/iks. An index with no request yet
        /// throws.
        /// </summary>
        public void Complete(int index)
        {
            var (key, done) = _loads[index];
            done(AssetLoadStatus.Succeeded, ThemeFixture.AllSeven.Select(n => new Sprite(n, new Texture(key + "/" + n, 8, 8))).ToArray());
        }
    }
}
