/*
 * Plays moves on the single-player controller of a freshly built scene and compares the board
 * array, line objects, mark objects and counters with what those moves should leave. Each test
 * gets its own GameDriver and either writes a position straight into the controller and taps once,
 * or plays from the empty board with the bot's answers scripted through its draws.
 */
using System.Numerics;
using Pellwyn.Platform;

namespace Pellwyn.Tests.Game;

/// <summary>The board both controllers keep: the line test, the mark rebuild and the clearing.</summary>
[Collection("GameStatics")]
public class BoardTests
{
    [Fact]
    public void A_mark_that_completes_two_lines_ends_the_game_once_and_shows_only_the_lower_numbered_line()
    {
        var game = GameDriver.StartPlayerOpens();
        // X in 0 completes the first row (line 0) and the first column (line 3).
        game.Single.Stanje = GameDriver.Parse(".XX/XOO/XO.");
        // The move count is held apart from the board, so it is set to match the seven marks
        // placed by hand.
        game.Single.brojPoteza = 7;

        game.Tap(0);

        Assert.Equal([0], game.ShownLines());
        Assert.Equal(1, game.Single.brojPobedaX);
        Assert.Equal(1, game.Stored("brojPobedaXEasy"));
        Assert.False(game.Single.mozeDaIgra);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_ninth_mark_that_completes_a_line_is_a_win_not_a_draw()
    {
        var game = GameDriver.StartPlayerOpens();
        game.Single.Stanje = GameDriver.Parse("XOX/OXO/OX.");
        game.Single.brojPoteza = 8;

        game.Tap(8);

        Assert.Equal([6], game.ShownLines());
        Assert.Equal(1, game.Stored("brojPobedaX"));
        Assert.Equal(0, game.Stored("brojNereseno"));
        Assert.True(game.Single.winMessage!.IsActive);
        Assert.False(game.GameOverDialog.isOppened);
    }

    [Fact]
    public void Every_occupied_field_shows_exactly_one_mark_at_its_position_and_empty_fields_none()
    {
        var game = GameDriver.StartPlayerOpens();
        // Three empty fields are equal too, all −1, so a line test that only compared fields with
        // each other would report a win here.
        Assert.False(game.Single.ProveriKrajIgre(0));
        Assert.False(game.Single.ProveriKrajIgre(1));
        Assert.Empty(game.ShownLines());

        game.Tap(4, 0);
        AssertMarks(game, new() { [4] = "iks", [0] = "oks" });

        // Field 2 is index 1 of the empty fields 1, 2, 3, 5, 6, 7. Checking 4 and 0 again catches
        // a redraw that leaves old marks behind.
        game.Tap(8, 2);
        AssertMarks(game, new() { [4] = "iks", [0] = "oks", [8] = "iks", [2] = "oks" });
    }

    private static void AssertMarks(GameDriver game, Dictionary<int, string> expected)
    {
        for (var i = 0; i < 9; i++)
        {
            var field = game.Field(i);
            if (!expected.TryGetValue(i, out var tag))
            {
                Assert.Empty(field.Children);
                continue;
            }
            var mark = Assert.Single(field.Children);
            Assert.Equal(tag, mark.Tag);
            Assert.Equal(new Vector3(1f, 1f, 0f), mark.Transform.LocalScale);
            var at = mark.Transform.WorldPosition;
            var want = field.Transform.WorldPosition;
            Assert.Equal(want.X, at.X, 4);
            Assert.Equal(want.Y, at.Y, 4);
        }
    }

    [Fact]
    public void A_restyled_template_shows_on_every_mark_drawn_after_it_not_only_the_newest()
    {
        var game = GameDriver.StartPlayerOpens();
        game.Tap(4, 0);
        var restyled = new Sprite("iks_theme_3", new Texture("iks_theme_3", 512, 512), pixelsPerUnit: 256f);
        game.Single.iksPrefab!.Get<SpriteRenderer>()!.Sprite = restyled;

        game.Tap(8, 2);

        // Field 4 was marked before the sprite changed, so it matches only if the later move
        // redraws older marks from the template. Field 0 holds an O, whose template was not
        // touched.
        Assert.Same(restyled, game.Field(4).Children[0].Get<SpriteRenderer>()!.Sprite);
        Assert.Same(restyled, game.Field(8).Children[0].Get<SpriteRenderer>()!.Sprite);
        Assert.NotSame(restyled, game.Field(0).Children[0].Get<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void The_clearing_empties_every_field_hides_every_line_and_zeroes_the_move_count()
    {
        var game = GameDriver.StartPlayerOpens();
        game.Play((0, 3), (1, 4), (2, -1));
        Assert.Equal([0], game.ShownLines());

        // The wait ends with a scripted draw of 50, with which the bot does not open, so the board
        // stays empty for the checks below.
        game.FinishWait();

        Assert.All(game.Single.Stanje, v => Assert.Equal(-1, v));
        Assert.All(Enumerable.Range(0, 9), i => Assert.Empty(game.Field(i).Children));
        Assert.Empty(game.ShownLines());
        Assert.Equal(0, game.Single.brojPoteza);
        Assert.Empty(game.Errors());
    }
}
