using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Feel;

/// <summary>
/// A theme chosen in the panel is never seen half applied: while its art is on the way the picture on screen is
/// held, and the first frame shown again has the new colour and all of the new art at once.
/// </summary>
[Collection("GameStatics")]
public class ThemeSwitchTests
{
    private static (bool Held, string Board, string Colour) Seen(GameplayFixture f) =>
        (f.World.Motion.PictureHeld,
         f.World.FindWithTag("boardBackground")!.Require<SpriteRenderer>().Sprite!.Texture.Name,
         f.Themes.TextThemeColor!.MainColor.ToHex());

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_picture_is_held_until_the_new_art_is_here_and_then_everything_changes_in_one_frame(bool loads)
    {
        var prefs = new MemoryPreferences();
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        var f = new GameplayFixture(prefs, new SeededRandom(2));
        Assert.False(f.World.Motion.PictureHeld);
        f.Click("Themes Button");
        f.RunFrames(2);
        if (!loads)
            f.Assets.RemoveSet("theme_7");
        f.Assets.HoldCompletions = true;
        f.Click("Theme Toggle 7");

        var frames = new List<(bool Held, string Board, string Colour)>();
        for (var i = 0; i < 10; i++)
        {
            f.Host.RunFrame();
            frames.Add(Seen(f));
        }
        // The colour is applied at once, as the theme rules say, but no frame shows it while the art is missing.
        Assert.All(frames, s => Assert.True(s.Held));
        Assert.Equal("#5515BD", frames[^1].Colour);

        f.Assets.ReleaseHeld();
        f.Host.RunFrame();
        var after = Seen(f);
        Assert.False(after.Held);
        if (loads)
            Assert.Contains("theme_7", after.Board, StringComparison.Ordinal);
        Assert.Equal(7, prefs.ReadInt(StoredValues.CurrentTheme.Key));
    }

    [Fact]
    public void A_load_that_never_completes_holds_the_picture_only_for_a_moment()
    {
        var prefs = new MemoryPreferences();
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        var f = new GameplayFixture(prefs, new SeededRandom(2));
        f.Click("Themes Button");
        f.Assets.HoldCompletions = true;
        f.Click("Theme Toggle 3");
        Assert.True(f.World.Motion.PictureHeld);
        f.RunFor(2);
        Assert.False(f.World.Motion.PictureHeld);
    }
}
