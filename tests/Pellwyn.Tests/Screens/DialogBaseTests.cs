/*
 * Checks that dialogs open and close through their CanvasGroup while their objects stay active,
 * and that the one opened last takes the press. TwoDialogs builds a small scene on a headless host
 * with two overlapping dialogs above a button, for tests of the dialog alone. The last two tests
 * use the full GameplayFixture, where opening and closing also change the static gameState.
 */
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;
using static Pellwyn.Screens.StartScript;

namespace Pellwyn.Tests.Screens;

/// <summary>Dialogs show and hide through their canvas group, and the one opened last is in front.</summary>
[Collection("GameStatics")]
public class DialogBaseTests
{
    /// <summary>Two full-window dialogs, each with a backdrop that catches input, and a button behind both.</summary>
    private sealed class TwoDialogs
    {
        /// <summary>
        /// The scene callback fills First, Second and Behind, so they hold null until LoadScene has
        /// run it; loading inside the constructor means that a test never sees them unset.
        /// </summary>
        public TwoDialogs()
        {
            Host.World.RegisterScene("Dialogs", w =>
            {
                var canvas = w.CreateObject("Canvas");
                canvas.Add<Canvas>();
                // Creation order sets the starting depth: the button lies at the back, then First,
                // then Second in front.
                var behind = w.CreateObject("Behind", canvas);
                behind.Add<UiRect>().Fill();
                behind.Add<UiImage>();
                Behind = behind.Add<Button>();
                Behind.Click += () => BehindClicks++;
                First = Dialog(w, canvas, "First");
                Second = Dialog(w, canvas, "Second");
            });
            Host.LoadScene("Dialogs");
        }

        public HeadlessHost Host { get; } = new(new Vector2(540, 960));

        public GenericDialog First { get; private set; } = null!;

        public GenericDialog Second { get; private set; } = null!;

        public Button Behind { get; private set; } = null!;

        public int BehindClicks { get; private set; }

        /// <summary>
        /// The centre of the 540 by 960 window, a point that the button and both dialogs cover
        /// because each fills the canvas.
        /// </summary>
        public Vector2 Middle => new(270, 480);

        private static GenericDialog Dialog(World w, SceneObject canvas, string name)
        {
            var o = w.CreateObject(name, canvas);
            o.Add<UiRect>().Fill();
            o.Add<UiImage>();
            o.Add<CanvasGroup>();
            return o.Add<GenericDialog>();
        }

        /// <summary>
        /// Gives the object that would receive a press at the centre, which is how the tests tell
        /// which dialog is in front.
        /// </summary>
        public SceneObject? OnTop() => Host.World.Ui.HitTest(Middle);
    }

    /// <summary>
    /// The flag and the three group values must change together: open means alpha 1 with input
    /// accepted and blocked from passing, closed means alpha 0 with both off.
    /// </summary>
    private static void AssertOpen(GenericDialog d, bool open)
    {
        var g = d.Object.Require<CanvasGroup>();
        Assert.Equal(open, d.isOppened);
        Assert.Equal(open ? 1f : 0f, g.Alpha);
        Assert.Equal(open, g.Interactable);
        Assert.Equal(open, g.BlocksInput);
    }

    [Fact]
    public void A_new_dialog_reports_closed_whatever_the_scene_shows_then_follows_open_and_close()
    {
        var s = new TwoDialogs();
        s.Host.RunFrame();
        // The scene left both visible; the flag says closed until the first open.
        Assert.False(s.First.isOppened);
        // AssertOpen cannot be used here, since the flag says closed while the group is still
        // fully visible.
        Assert.Equal(1f, s.First.Object.Require<CanvasGroup>().Alpha);

        s.First.Open();
        AssertOpen(s.First, true);
        s.First.Close();
        AssertOpen(s.First, false);
        // Closing a dialog that is already closed must change nothing.
        s.First.Close();
        AssertOpen(s.First, false);
        // A hidden dialog is still awake: its object stays active.
        Assert.True(s.First.Object.IsActiveInHierarchy);
    }

    [Fact]
    public void The_dialog_opened_last_is_in_front_and_takes_the_press()
    {
        var s = new TwoDialogs();
        s.Host.RunFrame();

        // First was created behind Second, so opening it afterwards proves that Open brings a
        // dialog forward and that creation order does not decide.
        s.Second.Open();
        s.First.Open();
        Assert.Same(s.First.Object, s.OnTop());
        s.Second.Open();
        Assert.Same(s.Second.Object, s.OnTop());

        // Closing the front dialog uncovers the other, which is still open, without opening it
        // again.
        s.Second.Close();
        Assert.Same(s.First.Object, s.OnTop());
        s.First.Close();
        // Closed dialogs let the press through to what lies behind them.
        s.Host.Tap(s.Middle);
        Assert.Equal(1, s.BehindClicks);
    }

    [Fact]
    public void In_the_game_a_panel_opened_over_another_is_drawn_above_it()
    {
        var f = new GameplayFixture();
        f.Click("Help Dialog/Card/Play Button");

        f.Main.OnStatsClick();
        f.Main.OnInfoClick();
        var centre = new Vector2(270, 480);

        var hit = f.World.Ui.HitTest(centre);
        Assert.NotNull(hit);
        // The hit may be any object inside the panel, so only the start of its path is compared.
        Assert.StartsWith("Dialogs/Information Panel/", hit.Path, StringComparison.Ordinal);
        Assert.Equal(GameState.INFO_PANEL_OPPENED, gameState);
        // The statistics stay open underneath; the information panel covers them but does not
        // close them.
        Assert.True(f.Stats.isOppened);
    }

    [Fact]
    public void The_help_dialog_close_returns_the_state_to_play_whatever_it_was()
    {
        var f = new GameplayFixture();
        // The help dialog is still open here, so the state now names the theme panel although help
        // is the dialog closed next.
        f.Main.OnThemesClick();
        Assert.Equal(GameState.THEME_OPPENED, gameState);

        f.Help.Close();

        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
        Assert.False(f.Help.isOppened);
    }
}
