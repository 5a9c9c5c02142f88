/*
 * Plays the real gameplay scene and checks that its objects fit what the controllers and the theme
 * code expect: winning lines, result banner, mode and level controls, theme art and object names.
 * Most tests start with NoHelp, so that the help dialog does not cover the controls, and some
 * write straight into the board array to reach a position in one tap. In that array 0 is X, 1 is O
 * and -1 is an empty field.
 */
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Screens;

/// <summary>What the controllers and the theme rely on in the scene, checked through play as far as it goes.</summary>
[Collection("GameStatics")]
public class GameplaySceneTests
{
    /// <summary>
    /// Preferences with the help dialog switched off, plus any further stored values a test needs,
    /// such as the current theme.
    /// </summary>
    private static MemoryPreferences NoHelp(params KeyValuePair<string, int>[] more) =>
        new([new(StoredValues.DoNotShowHelpDialog.Key, 1), .. more]);

    /// <summary>The fields of each winning line, in line-number order.</summary>
    private static readonly int[][] LineFields =
        [[0, 1, 2], [3, 4, 5], [6, 7, 8], [0, 3, 6], [1, 4, 7], [2, 5, 8], [0, 4, 8], [2, 4, 6]];

    [Fact]
    public void Each_winning_line_lies_across_its_three_fields_and_is_hidden_at_start()
    {
        var f = new GameplayFixture(NoHelp());

        Assert.Equal(8, f.Single.Linije.Length);
        // Both controllers must hold the same array, so a line checked for one mode is checked for
        // the other.
        Assert.Same(f.Single.Linije, f.Multi.Linije);
        for (var k = 0; k < 8; k++)
        {
            var line = f.Single.Linije[k];
            Assert.False(line.IsActive, $"line {k} shows at start");
            var m = line.Transform.WorldMatrix;
            // The first matrix row is where the line's own x axis points in the world; normalizing
            // removes the scale, so the cross product below comes out in plain world units.
            var axis = Vector2.Normalize(new Vector2(m.M11, m.M12));
            var centre = m.Translation;
            // The second entry of each line is its middle field, which is where the line must be
            // centred.
            var middle = World2(f.Field(LineFields[k][1]));
            Assert.True(Vector2.Distance(centre, middle) < 0.01f, $"line {k} is centred at {centre}, not on field {LineFields[k][1]}");
            foreach (var field in LineFields[k])
            {
                var d = World2(f.Field(field)) - centre;
                // The cross product with a unit axis is the distance from the line. With axis (1,
                // 0), an offset of (2, 0.5) gives |2 × 0 − 0.5 × 1| = 0.5, while (2, 0) gives 0.
                var offAxis = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
                Assert.True(offAxis < 0.01f, $"field {field} lies {offAxis} units off line {k}");
            }
        }
    }

    [Fact]
    public void A_completed_row_shows_its_line_and_the_winner_on_the_banner_until_the_next_game()
    {
        var f = new GameplayFixture(NoHelp(), new ScriptedRandom(99, 99));
        Assert.False(f.IsShown("Result Banner"));
        f.Single.Stanje[3] = 0;
        f.Single.Stanje[4] = 0;

        f.TapField(5);

        Assert.True(f.Single.Linije[1].IsActive);
        Assert.True(f.IsShown("Result Banner"));
        Assert.True(f.IsShown("Win Message"));
        Assert.True(f.Find("Win Message/X Winner").Require<UiImage>().Enabled);
        Assert.False(f.Find("Win Message/O Winner").Require<UiImage>().Enabled);
        Assert.False(f.IsShown("Draw Message"));
        // A tap on the banner is not a tap on the board or on a control.
        var banner = f.ScreenRect(f.Find("Result Banner"));
        // Null at the banner's centre means that nothing in the UI catches a press there, so the
        // banner only shows the result.
        Assert.Null(f.World.Ui.HitTest(new Vector2(banner.X + banner.Width / 2, banner.Y + banner.Height / 2)));

        // Just past the two seconds that the result stays up, by when the next game has cleared
        // the banner and the line.
        f.RunFor(2.1);

        Assert.False(f.IsShown("Result Banner"));
        Assert.False(f.Single.Linije[1].IsActive);
        Assert.Equal("1", f.Single.Rezultati[0].Text);
        // The score checked above must be the label the player sees, not merely one the controller
        // holds.
        Assert.Same(f.Find("You Score/Value").Require<TextLabel>(), f.Single.Rezultati[0]);
    }

    [Fact]
    public void A_draw_opens_the_draw_card_for_two_seconds_with_neither_mark()
    {
        // X: 0 2 3 7 and the tap on 5; O: 1 4 6 8 — a full board with no line.
        var f = new GameplayFixture(NoHelp(), new ScriptedRandom(99, 99));
        // After the tap the rows read 0 1 0, 0 1 0 and 1 0 1: each row, column and diagonal holds
        // both marks, so nobody wins.
        int[] board = [0, 1, 0, 0, 1, -1, 1, 0, 1];
        board.CopyTo(f.Single.Stanje, 0);
        // Writing the array does not count moves, so the counter is set to match the eight marks;
        // the tap then makes the ninth move and ends the game.
        f.Single.brojPoteza = 8;

        f.TapField(5);

        Assert.True(f.IsShown("Result Banner"));
        Assert.True(f.IsShown("Draw Message"));
        Assert.True(f.Single.gameOverDialog!.Require<Pellwyn.Screens.GenericDialog>().isOppened);
        Assert.False(f.IsShown("Win Message"));
        Assert.Equal("1", f.Find("Top Bar Single/Score Row/Draws Score/Value").Require<TextLabel>().Text);

        f.RunFor(2.1);

        Assert.False(f.IsShown("Result Banner"));
        Assert.False(f.IsShown("Draw Message"));
    }

    [Fact]
    public void The_mode_switch_goes_to_two_players_and_back_as_often_as_the_player_likes()
    {
        var f = new GameplayFixture(NoHelp(), new SeededRandom(4));
        // The second round shows that switching back leaves both modes able to start again.
        for (var round = 0; round < 2; round++)
        {
            f.Click("Two Players Toggle");
            Assert.True(f.IsShown("Top Bar Two Players"));
            Assert.False(f.IsShown("Top Bar Single"));
            Assert.True(f.Multi.Object.IsActive);
            // Only one controller's object may be active at a time, so the two modes do not both
            // play on the shared board.
            Assert.False(f.Single.Object.IsActive);
            // The two-player game sets itself up in the next frame, and shows whose turn it is.
            Assert.False(f.IsShown("X Turn Sign") && f.IsShown("O Turn Sign"));
            f.RunFrames(1);
            // Exclusive or: exactly one sign shows, whichever player the seeded random lets begin.
            Assert.True(f.IsShown("X Turn Sign") ^ f.IsShown("O Turn Sign"));

            f.Click("One Player Toggle");
            Assert.True(f.IsShown("Top Bar Single"));
            Assert.False(f.IsShown("Top Bar Two Players"));
            Assert.True(f.Single.Object.IsActive);
            Assert.False(f.Multi.Object.IsActive);
        }
    }

    [Fact]
    public void Back_from_two_players_the_level_control_shows_Easy_as_the_game_restarts_there()
    {
        var f = new GameplayFixture(NoHelp(), new SeededRandom(4));
        // Leaves the lowest level first, so the return to 1 below is a real change and not the
        // starting value.
        f.Click("Hard Toggle");
        Assert.Equal(3, f.Single.difficulty);

        f.Click("Two Players Toggle");
        f.Click("One Player Toggle");

        Assert.Equal(1, f.Single.difficulty);
        // The toggles must follow the level; a control still showing Hard would contradict a game
        // being played at level 1.
        Assert.True(f.Find("Easy Toggle").Require<Toggle>().IsOn);
        Assert.False(f.Find("Hard Toggle").Require<Toggle>().IsOn);
        // And Hard can be chosen again with one click.
        f.Click("Hard Toggle");
        Assert.Equal(3, f.Single.difficulty);
    }

    [Theory]
    [InlineData("Easy Toggle", 1)]
    [InlineData("Medium Toggle", 2)]
    [InlineData("Hard Toggle", 3)]
    [InlineData("Expert Toggle", 4)]
    public void Each_level_segment_sets_its_level_and_stays_the_only_one_on(string toggle, int level)
    {
        // For the Easy case Medium is clicked first, so the click under test has to bring the
        // level from 2 back to 1 and cannot pass by doing nothing.
        var f = new GameplayFixture(NoHelp(), new SeededRandom(4));
        if (level == 1)
            f.Click("Medium Toggle");

        f.Click(toggle);
        // The second click on the same segment must not switch it off, which would leave no level
        // selected.
        f.Click(toggle);

        Assert.Equal(level, f.Single.difficulty);
        // Assert.Single with a condition fails on no match as well as on several, and returns the
        // one toggle that is on for the comparison.
        Assert.Equal(f.Find(toggle).Require<Toggle>(), Assert.Single(f.Single.difficultyToggle, t => t.IsOn));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    public void The_theme_panel_opens_on_the_stored_theme_whose_toggle_shows_its_preview(int theme)
    {
        var f = new GameplayFixture(NoHelp(new KeyValuePair<string, int>(StoredValues.CurrentTheme.Key, theme)));

        f.Click("Themes Button");

        // The panel must open with the stored theme selected, and the name and preview picture
        // must carry the same number.
        var on = f.Themes.toggleGroup!.FirstOn();
        Assert.NotNull(on);
        Assert.Equal("Theme Toggle " + theme, on.Object.Name);
        Assert.Equal("theme_" + theme, on.Object.FindChild("Preview")!.Require<UiImage>().Sprite!.Name);
        // The position in this array stands for the theme: index 0 is theme 1 and index 11 is
        // theme 12, so a reordered array would pair toggles with the wrong themes.
        Assert.Equal(12, f.Themes.toggleButtons.Length);
        for (var i = 0; i < 12; i++)
            Assert.Equal("Theme Toggle " + (i + 1), f.Themes.toggleButtons[i].Name);
    }

    [Fact]
    public void A_chosen_theme_tints_the_accented_controls_and_restyles_the_board()
    {
        var f = new GameplayFixture(NoHelp());
        f.Click("Themes Button");

        f.Click("Theme Toggle 3");
        // The board's new art and the colour are read after these frames, once the chosen theme
        // has been applied.
        f.RunFrames(2);

        Assert.Equal("#DE0000", f.Themes.TextThemeColor!.MainColor.ToHex());
        // The accented controls draw with the theme's accent roles, set from the same colour in the same call.
        var looks = f.Themes.Looks!;
        Assert.Equal(Pellwyn.Themes.ThemePalette.From(f.Themes.TextThemeColor.MainColor), looks.Palette);
        // Same instance, not just equal colours: the controls share the material, so one change of
        // its colour reaches them together.
        foreach (var accented in new[] { "Easy Toggle/Selected", "Top Bar Single/Mode Switch/One Player/Selected", "Help Dialog/Card/Play Button/Face", "Share Button/Face" })
            Assert.Same(looks.Accent, f.Find(accented).Require<UiImage>().Material);
        Assert.Same(looks.AccentOnSurface, f.Find("Stats Button/Icon").Require<UiImage>().Material);
        Assert.Equal("board", f.World.FindWithTag("boardBackground")!.Require<SpriteRenderer>().Sprite!.Name);
        // The sprite is called "board" in any theme, so it is the texture name that tells which
        // theme's art is drawn.
        Assert.Equal("theme_3/board", f.World.FindWithTag("boardBackground")!.Require<SpriteRenderer>().Sprite!.Texture.Name);
        Assert.Equal(3, f.Preferences.ReadInt(StoredValues.CurrentTheme.Key));
    }

    [Fact]
    public void The_scene_opens_with_the_art_of_the_stored_theme_before_its_set_arrives()
    {
        // Stopping before the first frame shows the scene as it was loaded. The "themes/" prefix
        // on the texture names below marks this first art; a theme applied later has names such as
        // "theme_3/board".
        var f = new GameplayFixture(NoHelp(new KeyValuePair<string, int>(StoredValues.CurrentTheme.Key, 9)), runFirstFrame: false);

        Assert.Equal("themes/theme_9/board", f.World.FindWithTag("boardBackground")!.Require<SpriteRenderer>().Sprite!.Texture.Name);
        Assert.Equal("themes/theme_9/iks", f.Single.iksPrefab!.Require<SpriteRenderer>().Sprite!.Texture.Name);
        // Whatever the picture's resolution, the board is six units across.
        Assert.Equal(6f, f.World.FindWithTag("boardBackground")!.Require<SpriteRenderer>().Bounds.Size.X, 3);
    }

    [Fact]
    public void Every_object_has_a_path_of_its_own_so_a_scene_dump_names_each_one()
    {
        // Uses the default start and visits the world's objects without opening anything.
        var f = new GameplayFixture();
        var paths = new List<string>();
        f.World.Visit(o => paths.Add(o.Path));

        // Selecting the repeated paths means that a failure lists the offending names and not just
        // a count.
        Assert.Empty(paths.GroupBy(p => p).Where(g => g.Count() > 1).Select(g => g.Key));
        // An empty or blank name would show up as a blank segment between slashes.
        Assert.DoesNotContain(paths, p => p.Split('/').Any(string.IsNullOrWhiteSpace));
    }

    /// <summary>
    /// Drops the depth, since the line checks measure distances in the plane of the board.
    /// </summary>
    private static Vector2 World2(SceneObject o)
    {
        var p = o.Transform.WorldPosition;
        return new Vector2(p.X, p.Y);
    }
}
