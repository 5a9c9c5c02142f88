using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Feel;

/// <summary>Each animation of the game: it starts in the frame of its change, ends within its time, and ends where the state is.</summary>
[Collection("GameStatics")]
public class AnimationTests
{
    public static TheoryData<string> Animations => ["mark", "line", "panel", "card", "banner"];

    /// <summary>Makes the change the animation follows and returns the tween that draws it, and its look at its end.</summary>
    private static (Tween Tween, Func<Tween, float> Look, float End, float Seconds) Start(GameplayFixture f, string which)
    {
        switch (which)
        {
            case "mark":
                f.TapField(Array.IndexOf(f.Single.Stanje, -1));
                var mark = f.Single.Polja.Select(p => p.Children.Count > 0 ? p.Children[0] : null).Last(m => m is not null)!;
                return (mark.Require<Tween>(), t => t.DrawScale, 1f, Motions.MarkSeconds);
            case "line":
            case "banner":
                for (var i = 0; i < 9 && f.Single.mozeDaIgra; i++)
                    f.TapField(Array.IndexOf(f.Single.Stanje, -1));
                var line = f.Single.Linije.FirstOrDefault(l => l.IsActive);
                if (which == "line")
                {
                    // A drawn game shows no line; the seed of this fixture ends its first game with one.
                    Assert.NotNull(line);
                    return (line.Require<Tween>(), t => t.DrawReveal, 1f, Motions.LineSeconds);
                }
                return (f.Find("Result Banner").Require<Tween>(), t => t.DrawOffset.Y, 0f, Motions.BannerSeconds);
            case "panel":
                f.Click("Stats Button");
                return (f.Find("Statistics Panel").Require<Tween>(), t => t.DrawAlpha, 1f, Motions.PanelSeconds);
            default:
                f.Click("Stats Button");
                return (f.Find("Statistics Panel/Card").Require<Tween>(), t => t.DrawScale, 1f, Motions.PanelSeconds);
        }
    }

    private static GameplayFixture Fixture(MemoryPreferences? prefs = null)
    {
        prefs ??= new MemoryPreferences();
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        return new GameplayFixture(prefs, new SeededRandom(3));
    }

    [Theory]
    [MemberData(nameof(Animations))]
    public void Starts_in_the_frame_of_its_change_and_ends_within_its_time(string which)
    {
        var f = Fixture();
        var (tween, look, end, seconds) = Start(f, which);
        var first = look(tween);
        Assert.NotEqual(end, first);
        Assert.True(f.World.Motion.IsAnimating);
        var started = f.World.Time;
        while (look(tween) != end && f.World.Time - started < 1)
            f.Host.RunFrame();
        // Counted from the frame that made the change, so never more than the animation's own time.
        Assert.InRange(f.World.Time - started, 0, seconds + 1e-6);
        Assert.Equal(end, look(tween));
        f.Host.RunFrame();
        Assert.False(tween.IsPlaying);
        Assert.Equal(end, look(tween));
    }

    [Theory]
    [MemberData(nameof(Animations))]
    public void With_motion_reduced_by_the_stored_setting_the_end_shows_in_the_frame_of_the_change(string which)
    {
        var prefs = new MemoryPreferences();
        StoredValues.Motion.Write(prefs, MotionSetting.Reduced);
        var f = Fixture(prefs);
        Assert.True(f.World.Motion.Reduced);
        var (tween, look, end, _) = Start(f, which);
        Assert.Equal(end, look(tween));
        Assert.False(f.World.Motion.IsAnimating);
    }

    [Fact]
    public void Only_the_new_mark_grows_and_the_ones_redrawn_with_it_stand_at_once()
    {
        var f = Fixture();
        f.TapField(Array.IndexOf(f.Single.Stanje, -1));
        f.RunFor(0.5);
        var before = f.Single.Polja.Where(p => p.Children.Count > 0).Select(p => p.Name).ToHashSet();
        f.TapField(Array.IndexOf(f.Single.Stanje, -1));
        var growing = f.Single.Polja
            .Where(p => p.Children.Count > 0)
            .Where(p => p.Children[0].Require<Tween>().DrawScale < 1f)
            .Select(p => p.Name)
            .ToList();
        // The player's mark and the bot's answer are new; everything placed before is redrawn at its full size.
        Assert.NotEmpty(growing);
        Assert.DoesNotContain(growing, before.Contains);
        // The mark's own placement is the one the controller gave it.
        Assert.All(f.Single.Polja.Where(p => p.Children.Count > 0), p => Assert.Equal(new System.Numerics.Vector3(1, 1, 0), p.Children[0].Transform.LocalScale));
    }

    [Fact]
    public void A_new_games_opening_mark_grows_in_and_sounds_even_as_the_object_that_stood_on_its_field()
    {
        var game = Game.GameDriver.StartPlayerOpens();
        // The bot takes 4, 2 and 6 and wins on the diagonal.
        game.Play((0, 4), (1, 2), (3, 6));
        Assert.False(game.Single.mozeDaIgra);
        game.Host.RunFor(0.5);
        var lastO = game.Field(6).Children[0];
        var marksHeard = game.Scene.Sound.Played.Count(c => c == SoundCue.Mark);

        // The winner opens the next game: skips attack and defence, then draws field 6 of the empty board.
        game.FinishWait([50, 0, 0, 6]);

        var opening = Assert.Single(game.Field(6).Children);
        // The case that matters: the mark object is the one that stood there, fully grown, a moment ago.
        Assert.Same(lastO, opening);
        Assert.Equal(1, game.Single.brojPoteza);
        Assert.True(opening.Require<Tween>().DrawScale < 1f, "the opening mark stands at once instead of growing in");
        Assert.Equal(marksHeard + 1, game.Scene.Sound.Played.Count(c => c == SoundCue.Mark));
    }

    [Fact]
    public void A_closed_panel_takes_no_input_at_once_while_its_picture_fades_out()
    {
        var f = Fixture();
        f.Click("Stats Button");
        f.RunFor(0.5);
        var close = f.Find("Statistics Panel/Card/Close Button");
        f.Click(close);
        var panel = f.Find("Statistics Panel");
        var group = panel.Require<CanvasGroup>();
        var tween = panel.Require<Tween>();
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksInput));
        Assert.True(tween.IsLeaving);
        // A press where the card was reaches the board's controls underneath at once.
        var r = f.ScreenRect(close);
        Assert.NotEqual(close, f.World.Ui.HitTest(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
        f.RunFor(Motions.PanelSeconds);
        Assert.False(tween.IsLeaving);
    }

    /// <summary>The textures a frame draws: which picture, where its centre is, how large and how opaque.</summary>
    private sealed class Marks : IRenderer
    {
        public List<(string Texture, System.Numerics.Vector2 Center, System.Numerics.Vector2 Size, float Alpha)> Drawn { get; } = [];

        public void BeginFrame(Color clear) => Drawn.Clear();

        public void DrawTexture(Texture texture, System.Drawing.RectangleF source, System.Numerics.Vector2 center, System.Numerics.Vector2 size, float rotationDegrees, Color tint) =>
            Drawn.Add((texture.Name, center, size, tint.A));

        public void FillRect(System.Drawing.RectangleF rect, Color color) { }

        public void DrawText(string text, System.Numerics.Vector2 topLeft, float sizePixels, FontStyle style, Color color) { }

        public void EndFrame() { }

        public (System.Numerics.Vector2 Size, float Alpha)? MarkAt(System.Numerics.Vector2 pixel)
        {
            foreach (var d in Drawn)
            {
                if (d.Texture.EndsWith("/iks", StringComparison.Ordinal) && System.Numerics.Vector2.Distance(d.Center, pixel) < 1f)
                    return (d.Size, d.Alpha);
            }
            return null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_that_takes_a_press_on_a_field_already_draws_the_mark_there_with_ink(bool reducedMotion)
    {
        var prefs = new MemoryPreferences();
        StoredValues.Motion.Write(prefs, reducedMotion ? MotionSetting.Reduced : MotionSetting.Full);
        var f = Fixture(prefs);
        var frame = new Marks();
        f.Host.Renderer = frame;
        var field = Array.IndexOf(f.Single.Stanje, -1);
        var at = f.FieldPixel(field);
        Assert.Null(frame.MarkAt(at));

        // Only the press: the click's answer is the frame that takes it, not one after the release.
        f.Host.Press(at);
        var first = frame.MarkAt(at) ?? throw new InvalidOperationException("the frame of the press draws no mark on the field");
        f.Host.Release(at);
        f.RunFor(0.5);
        var rest = frame.MarkAt(at) ?? throw new InvalidOperationException("no mark on the field at rest");

        Assert.Equal(1f, rest.Alpha);
        if (reducedMotion)
        {
            Assert.Equal(rest, first);
            return;
        }
        // Still growing, yet large and opaque enough to be seen over any board: ink at the field's centre at once.
        Assert.InRange(first.Size.X, 0.45f * rest.Size.X, 0.99f * rest.Size.X);
        Assert.InRange(first.Alpha, 0.5f, 0.99f);
    }
}
