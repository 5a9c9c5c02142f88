/*
 * Runs the real game scene through GameplayFixture and checks which textures, tints, scales and
 * stored numbers follow from a theme change. Most tests start with Launch, then call ChangeTheme
 * or click through the panel, run frames so that the new sprites can arrive, and compare texture
 * names of the form theme_N/sprite. A MemoryPreferences store carries the chosen number from one
 * launch to the next. The last test builds its own fixture and measures line lengths instead of
 * textures. Membership of the GameStatics collection keeps xUnit from running these tests in
 * parallel with the other classes of that collection.
 */
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using RectangleF = System.Drawing.RectangleF;

namespace Pellwyn.Tests.Themes;

/// <summary>Themes in the real game scene: what the player sees change, and what comes back at the next launch.</summary>
[Collection("GameStatics")]
public class ThemeGameplayTests
{
    /// <summary>
    /// Writes the help flag into the store before the fixture is built, so the scene already finds
    /// it when it starts. A caller that passes its own store can seed a theme number first and read
    /// the result afterwards.
    /// </summary>
    private static GameplayFixture Launch(MemoryPreferences? prefs = null)
    {
        prefs ??= new MemoryPreferences();
        // The help dialog would cover the screen; these tests start where a returning player does.
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        var f = new GameplayFixture(prefs);
        // The tests compare textures right after this returns, so the start and its first theme
        // load need these frames to settle.
        f.RunFrames(2);
        return f;
    }

    /// <summary>
    /// A missing sprite gives null, so it fails as a wrong name in the comparison instead of as a
    /// null reference.
    /// </summary>
    private static string? TextureOf(Sprite? s) => s?.Texture.Name;

    /// <summary>Every tag the theme restyles, the component that shows it in the scene, and the sprite it takes.</summary>
    public static TheoryData<string, string, bool> TaggedTargets => new()
    {
        { "iksUI", "iks", true },
        { "oksUI", "oks", true },
        { "boardBackground", "board", false },
        { "gameBackground", "gameBackground", false },
        { "StatsBackground", "stats_table_background", true },
        { "CloseButton", "round_theme_close", true },
    };

    [Theory]
    [MemberData(nameof(TaggedTargets))]
    public void Each_tag_sits_on_objects_that_show_that_art_and_a_theme_change_restyles_them(string tag, string sprite, bool isUi)
    {
        var f = Launch();
        var tagged = f.World.FindAllWithTag(tag);
        // Assert.All passes on an empty list, so without this check a tag that no object carries
        // would go unnoticed.
        Assert.NotEmpty(tagged);
        Sprite? Shown(SceneObject o) => isUi ? o.Require<UiImage>().Sprite : o.Require<SpriteRenderer>().Sprite;
        // The scene opens with theme 1's art, and the start applies theme 1 again.
        Assert.All(tagged, o => Assert.Equal("theme_1/" + sprite, TextureOf(Shown(o))));

        // The list found before the change is checked again after it, so the existing objects
        // themselves must take the new art.
        f.Themes.ChangeTheme(10);
        f.RunFrames(2);

        Assert.All(tagged, o => Assert.Equal("theme_10/" + sprite, TextureOf(Shown(o))));
    }

    [Fact]
    public void The_scene_holds_one_board_and_one_world_background_and_eight_lines_that_take_the_line_art()
    {
        var f = Launch();
        Assert.Single(f.World.FindAllWithTag("boardBackground"));
        Assert.Single(f.World.FindAllWithTag("gameBackground"));

        f.Themes.ChangeTheme(3);
        f.RunFrames(2);

        Assert.Equal(8, f.Single.Linije.Length);
        Assert.All(f.Single.Linije, l => Assert.Equal("theme_3/cross_line", TextureOf(l.Require<SpriteRenderer>().Sprite)));
        // The first six lines are the rows and columns, which theme 3 sets to (2, 2, 1) where
        // theme 1 has (2, 3, 1). The two diagonals, at indices 6 and 7, are not covered by this
        // check.
        Assert.All(f.Single.Linije[..6], l => Assert.Equal(new Vector3(2, 2, 1), l.Transform.LocalScale));
        Assert.Equal(new Vector3(0.8f, 0.8f, 0), f.Single.Polja[0].Parent!.Transform.LocalScale);
    }

    [Fact]
    public void The_theme_colour_tints_what_is_drawn_on_the_main_screen()
    {
        var f = Launch();
        var recorder = new TintRecorder();
        f.Host.Renderer = recorder;
        f.RunFrames(1);
        // Accented controls show the theme's colour, deepened where light text on it needs that.
        Assert.True(Color.TryParseHex("#4C8BF5", out var theme1));
        // The expected accent comes from ThemePalette itself, so this checks which colour reaches
        // the renderer and not how the accent is worked out.
        var first = Pellwyn.Themes.ThemePalette.From(theme1).Accent;
        Assert.Contains(first, recorder.Tints);

        f.Themes.ChangeTheme(7);
        f.RunFrames(1);

        Assert.True(Color.TryParseHex("#5515BD", out var theme7));
        var seventh = Pellwyn.Themes.ThemePalette.From(theme7).Accent;
        Assert.Contains(seventh, recorder.Tints);
        // This can only hold because the recorder empties its set at the start of each frame;
        // otherwise theme 1's accent would linger from the earlier one.
        Assert.DoesNotContain(first, recorder.Tints);
    }

    [Fact]
    public void Marks_played_before_a_change_are_restyled_and_marks_played_after_it_use_the_new_art()
    {
        var f = Launch();
        f.TapField(4);
        f.RunFrames(2);
        var before = f.World.FindAllWithTag("iks").Concat(f.World.FindAllWithTag("oks")).ToList();
        Assert.NotEmpty(before);

        f.Themes.ChangeTheme(8);
        f.RunFrames(2);
        // A mark's tag is also the name of its sprite, so a mark tagged iks is expected to show
        // theme_8/iks.
        Assert.All(before, m => Assert.Equal("theme_8/" + m.Tag, TextureOf(m.Require<SpriteRenderer>().Sprite)));

        // A state of -1 marks a free cell. The cell is searched for because cells other than 4 may
        // be taken by now.
        var free = Enumerable.Range(0, 9).First(i => f.Single.Stanje[i] == -1);
        f.TapField(free);
        f.RunFrames(2);
        // Leaving out the earlier marks keeps only those that appeared after the change.
        var after = f.World.FindAllWithTag("iks").Concat(f.World.FindAllWithTag("oks")).Except(before).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, m => Assert.Equal("theme_8/" + m.Tag, TextureOf(m.Require<SpriteRenderer>().Sprite)));
    }

    [Fact]
    public void The_two_player_turn_signs_are_restyled_while_their_controller_sleeps()
    {
        var f = Launch();
        // Guards the premise: if the controller were active here, the test would no longer show
        // that inactive objects are reached.
        Assert.False(f.Multi.Object.IsActive);

        f.Themes.ChangeTheme(12);
        f.RunFrames(2);

        Assert.Equal("theme_12/iks", TextureOf(f.Multi.xTurnSign!.Require<UiImage>().Sprite));
        Assert.Equal("theme_12/oks", TextureOf(f.Multi.oTurnSign!.Require<UiImage>().Sprite));
    }

    [Fact]
    public void Choosing_a_theme_in_the_panel_shows_it_at_once_and_brings_it_back_at_the_next_launch()
    {
        var prefs = new MemoryPreferences();
        var f = Launch(prefs);

        f.Click("Themes Button");
        Assert.True(f.Themes.isOppened);
        f.Click("Theme Toggle 7");
        f.RunFrames(2);
        f.Click("Theme Panel/Card/Close Button");

        Assert.False(f.Themes.isOppened);
        Assert.Equal(7, prefs.ReadInt(StoredValues.CurrentTheme.Key));
        Assert.Equal("theme_7/board", TextureOf(f.World.FindWithTag("boardBackground")!.Require<SpriteRenderer>().Sprite));

        // The relaunched scene has only the stored 7 to go by, as nothing chooses a theme again
        // before the checks.
        var next = f.Relaunch();
        next.RunFrames(2);
        Assert.Equal("theme_7/board", TextureOf(next.World.FindWithTag("boardBackground")!.Require<SpriteRenderer>().Sprite));
        Assert.Equal("#5515BD", next.Themes.TextThemeColor!.MainColor.ToHex());
        next.Click("Themes Button");
        Assert.True(next.Find("Theme Toggle 7").Require<Toggle>().IsOn);
        Assert.Equal(7, prefs.ReadInt(StoredValues.CurrentTheme.Key));
    }

    /// <summary>
    /// The catalogue runs from 1 to 12, so 0 and 13 lie just outside either end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-7)]
    public void A_stored_number_outside_the_catalogue_starts_and_opens_the_panel_on_theme_1(int stored)
    {
        var prefs = new MemoryPreferences([new(StoredValues.CurrentTheme.Key, stored)]);
        var f = Launch(prefs);

        Assert.Equal("theme_1/board", TextureOf(f.World.FindWithTag("boardBackground")!.Require<SpriteRenderer>().Sprite));
        Assert.All(f.Single.Linije[..6], l => Assert.Equal(new Vector3(2, 3, 1), l.Transform.LocalScale));
        f.Click("Themes Button");

        Assert.True(f.Themes.isOppened);
        Assert.True(f.Find("Theme Toggle 1").Require<Toggle>().IsOn);
        // Falling back to theme 1 changes what is shown, not what is stored: a stored 13 is still
        // 13 after the panel has opened.
        Assert.Equal(stored, prefs.ReadInt(StoredValues.CurrentTheme.Key));
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Keeps the tints of the last frame drawn.</summary>
    private sealed class TintRecorder : IRenderer
    {
        public HashSet<Color> Tints { get; } = [];

        /// <summary>
        /// Clearing at the start of a frame rather than at its end leaves the tints readable once
        /// RunFrames has returned.
        /// </summary>
        public void BeginFrame(Color clear) => Tints.Clear();

        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) => Tints.Add(tint);

        public void FillRect(RectangleF rect, Color color) => Tints.Add(color);

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) => Tints.Add(color);

        public void EndFrame() { }
    }

    /// <summary>The cells each winning line runs through first and last, in the lines' test order.</summary>
    private static readonly (int First, int Last)[] LineEnds = [(0, 2), (3, 5), (6, 8), (0, 6), (1, 7), (2, 8), (0, 8), (2, 6)];

    /// <summary>
    /// Compares each line's drawn length with the span of the three cells it crosses, and expects
    /// the same share for rows, columns and diagonals. Nothing is clicked, so the help flag and the
    /// frames of Launch are not needed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)] // a round theme: a smaller board
    public void Every_winning_line_reaches_as_far_towards_the_board_s_edges_as_the_rows_do(int theme)
    {
        var prefs = new MemoryPreferences();
        prefs.WriteInt(StoredValues.CurrentTheme.Key, theme);
        var f = new GameplayFixture(prefs);
        var ratios = new float[LineEnds.Length];
        for (var k = 0; k < LineEnds.Length; k++)
        {
            var line = f.Single.Linije[k];
            var b = line.Require<SpriteRenderer>().Sprite!.Bounds;
            // Both ends are taken at mid-height of the sprite and turned into world points, so the
            // scale and rotation of the line and its parents count.
            var length = Vector2.Distance(line.Transform.TransformPoint(new Vector2(b.Min.X, b.Center.Y)), line.Transform.TransformPoint(new Vector2(b.Max.X, b.Center.Y)));
            // From the outer edge of the first cell to that of the last, through their middles: half a cell beyond each.
            var a = Centre(f.Field(LineEnds[k].First));
            var c = Centre(f.Field(LineEnds[k].Last));
            // The centres of the end cells lie two cells apart, so 1.5 times that distance is
            // three cells. With cells one unit wide a row gives 2 * 1.5 = 3, and a diagonal about
            // 2.83 * 1.5 = 4.24.
            ratios[k] = length / (Vector2.Distance(a, c) * 1.5f);
        }

        // The first row sets the measure, whatever its own ratio is: against 0.95, a line at 0.96
        // passes and one at 0.98 fails.
        Assert.All(ratios, r => Assert.Equal(ratios[0], r, 0.02f));
    }

    /// <summary>
    /// Drops Z, so that a difference in depth cannot lengthen the distance between two cells.
    /// </summary>
    private static Vector2 Centre(SceneObject field)
    {
        var p = field.Transform.WorldPosition;
        return new Vector2(p.X, p.Y);
    }
}
