/*
 * Taps the board at the pixels where its fields are drawn and checks, by log message and by the
 * marks placed, whether the taps arrive. Each test builds its own GameplayFixture; a stored
 * preference of 1 keeps the help dialog away, and a scripted random value gives the player the
 * opening move.
 */
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Screens;

/// <summary>The board takes taps where it is drawn, in every window shape, and the UI never stands in front of it.</summary>
[Collection("GameStatics")]
public class BoardInputTests
{
    /// <summary>
    /// Two portrait sizes of the same 9:16 shape at different resolutions, then landscape, square
    /// and a taller 9:20 window.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 540, 960 }, { 1080, 1920 }, { 1920, 1080 }, { 800, 800 }, { 1080, 2400 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void A_tap_on_each_field_where_it_is_drawn_reaches_that_field(int width, int height)
    {
        // The help dialog stays hidden, and the player opens: nothing stands between the taps and the board.
        var f = new GameplayFixture(
            new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]),
            new ScriptedRandom(99) { Fallback = new SeededRandom(3) },
            new Vector2(width, height));

        for (var i = 0; i < 9; i++)
        {
            // The pixel is computed anew from the field for this window size, so the tap follows
            // the drawing and not a fixed layout.
            var pixel = f.FieldPixel(i);
            // Checked before the tap, so that a covered field is reported as such and not just as
            // a missing hit.
            Assert.False(f.World.Ui.IsOverUi(pixel), $"UI covers field {i} at {pixel} in {width}x{height}");
            f.Log.Clear();
            f.Host.Tap(pixel);
            // The hit is logged for the field tapped even if an earlier move has already filled
            // it, so all nine can be tried in one game.
            Assert.Contains("Hit is happened Polje" + i, f.Log.Messages);
        }
    }

    [Fact]
    public void The_first_tap_of_a_game_puts_an_X_mark_on_the_field()
    {
        var f = new GameplayFixture(
            new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]),
            new ScriptedRandom(99) { Fallback = new SeededRandom(3) });

        f.TapField(4);

        // Exactly one child means the tap placed one mark and nothing else landed on this field.
        var mark = Assert.Single(f.Field(4).Children);
        Assert.Equal("iks", mark.Tag);
        Assert.NotNull(mark.Get<SpriteRenderer>()?.Sprite);
    }

    [Fact]
    public void While_the_help_dialog_is_open_a_tap_on_the_board_enters_nothing()
    {
        // No preferences are passed, so the help dialog opens; the random script matches the other
        // tests, which leaves the dialog as the reason the tap has no effect.
        var f = new GameplayFixture(random: new ScriptedRandom(99) { Fallback = new SeededRandom(3) });
        Assert.True(f.Help.isOppened);

        f.TapField(4);

        Assert.Empty(f.Field(4).Children);
        Assert.DoesNotContain("Hit is happened Polje4", f.Log.Messages);
    }
}
