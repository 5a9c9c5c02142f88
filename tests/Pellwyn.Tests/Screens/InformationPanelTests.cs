/*
 * Drives the information panel in a headless game and checks what reaches the screen, the log, the
 * share sheet and the link opener. Most tests go through Open, which launches with the help dialog
 * turned off and clicks the Info Button, and then click controls by object path. The privacy tests
 * change a fake consent service and read the button at chosen moments, because it follows the
 * status at start-up and after a form is dismissed, not when the panel opens. The game state is
 * static, so the class sits in the GameStatics collection, whose tests xUnit runs one after
 * another.
 */
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;
using static Pellwyn.Screens.StartScript;

namespace Pellwyn.Tests.Screens;

/// <summary>The information panel: the version, the privacy options when required, the policy page, more apps, sharing.</summary>
[Collection("GameStatics")]
public class InformationPanelTests
{
    private const string PrivacyOptions = "Privacy Options Button";

    /// <summary>
    /// Stores the help key as 1 so that the launch goes straight to play and the Info Button can be
    /// clicked. Its own assertions make a failed opening show up here and not as a puzzling result
    /// in the calling test.
    /// </summary>
    private static GameplayFixture Open(PrivacyOptionsRequirement status = PrivacyOptionsRequirement.NotRequired, IApplication? application = null)
    {
        var f = new GameplayFixture(
            new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]),
            application: application,
            consent: new FakeConsentService { PrivacyOptionsRequirement = status });
        f.Click("Info Button");
        Assert.True(f.IsShown("Information Panel"));
        Assert.Equal(GameState.INFO_PANEL_OPPENED, gameState);
        return f;
    }

    private static Button PrivacyButton(GameplayFixture f) => f.Find(PrivacyOptions).Require<Button>();

    [Fact]
    public void The_version_line_shows_the_build_version_unchanged()
    {
        var f = Open();

        // The literal fixes the exact text, with no prefix added. The next check reads the label
        // through the panel's own reference and compares it with the application's version.
        Assert.Equal("1.0.0-test", f.Text("Information Panel/Card/App Version"));
        Assert.Equal(f.Application.Version, f.Info.appVersion!.Require<TextLabel>().Text);
    }

    [Theory]
    [InlineData(PrivacyOptionsRequirement.Required, true)]
    [InlineData(PrivacyOptionsRequirement.NotRequired, false)]
    [InlineData(PrivacyOptionsRequirement.Unknown, false)]
    public void The_privacy_options_can_be_pressed_only_when_the_consent_service_requires_them(PrivacyOptionsRequirement status, bool pressable)
    {
        // Set up before the first frame, whether the panel is open or not.
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]),
            consent: new FakeConsentService { PrivacyOptionsRequirement = status });
        // Read while the panel is still closed, because the button has to be right from start-up;
        // opening the panel does not set it.
        Assert.Equal(pressable, PrivacyButton(f).Interactable);

        f.Click("Info Button");
        // The click is sent to a disabled button too. For NotRequired and Unknown it must do
        // nothing, leaving no form and no log line.
        f.Click(PrivacyOptions);

        Assert.Equal(pressable ? 1 : 0, f.Consent.FormsShown);
        Assert.Equal(pressable, f.Log.Contains("Showing privacy options form."));
    }

    [Fact]
    public void A_form_that_comes_back_with_an_error_is_logged_and_the_button_follows_the_current_status()
    {
        var f = Open(PrivacyOptionsRequirement.Required);
        f.Click(PrivacyOptions);
        Assert.True(f.Consent.FormOpen);
        // The player's answer in the form changed what the service requires.
        f.Consent.PrivacyOptionsRequirement = PrivacyOptionsRequirement.NotRequired;
        // A new status alone does not touch the button. It is read again when the form is
        // dismissed, even if the form comes back with an error.
        Assert.True(PrivacyButton(f).Interactable);

        f.Consent.Dismiss(new ConsentFormError("network down"));

        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Error showing privacy options form with error: network down");
        Assert.False(PrivacyButton(f).Interactable);
    }

    [Fact]
    public void A_form_dismissed_without_an_error_logs_no_error_and_refreshes_the_button()
    {
        var f = Open(PrivacyOptionsRequirement.Required);
        f.Click(PrivacyOptions);

        f.Consent.Dismiss();

        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
        // The status is still Required here, so the refresh has to leave the button pressable.
        Assert.True(PrivacyButton(f).Interactable);
    }

    [Fact]
    public void Opening_the_panel_does_not_refresh_the_privacy_button()
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]));
        // Changed after start-up has set the button, so a pressable button below would mean that
        // opening the panel had read the status again.
        f.Consent.PrivacyOptionsRequirement = PrivacyOptionsRequirement.Required;

        f.Click("Info Button");

        Assert.False(PrivacyButton(f).Interactable);
    }

    [Fact]
    public void The_privacy_policy_button_logs_before_the_page_opens_on_every_press()
    {
        var app = new LinkWitness();
        var f = Open(application: app);
        // The fixture needs the application when it is built, and the log exists only afterwards,
        // so the witness receives the log in this second step.
        app.Log = f.Log;

        f.Click("Privacy Policy Button");
        f.Click("Privacy Policy Button");

        Assert.Equal(2, app.Opened.Count);
        Assert.All(app.Opened, o => Assert.Equal("https://" + BuildSettings.PrivacyHost + "/privacy-policy/", o.Url));
        // Each page opened after one more "Dugme je kliknuto!" than before it.
        Assert.Equal([1, 2], app.Opened.Select(o => o.ClickLinesBefore));
        // The counts 1 and 2 would be 0 and 1 if the page opened before the line was logged. The
        // total of 2 rules out a further line after either page.
        Assert.Equal(2, f.Log.Count("Dugme je kliknuto!"));
    }

    [Fact]
    public void More_apps_opens_the_store_search_for_the_publisher()
    {
        var f = Open();

        f.Click("More Apps Button");

        Assert.Equal(["market://search?q=pub:Tarvinor"], f.FakeApplication.OpenedLinks);
    }

    [Fact]
    public void Share_hands_the_sheet_the_game_name_and_its_store_page()
    {
        var f = Open();

        f.Click("Share Button");

        var (subject, text) = Assert.Single(f.Share.Shared);
        Assert.Equal("Pellwyn", subject);
        Assert.Equal("https://" + BuildSettings.StoreHost + "/store/apps/details?id=com.tarvinor.pellwyn", text);
        // Sharing goes through the sheet alone; opening the store page as a link as well would
        // fail here.
        Assert.Empty(f.FakeApplication.OpenedLinks);
    }

    [Fact]
    public void Closing_by_its_button_hides_the_panel_and_returns_to_play()
    {
        var f = Open();

        f.Click("Information Panel/Card/Close Button");

        // The visible object, the panel's flag and the shared state are separate, so closing has
        // to change all three.
        Assert.False(f.IsShown("Information Panel"));
        Assert.False(f.Info.isOppened);
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
    }

    [Fact]
    public void Without_a_privacy_options_button_the_panel_still_works()
    {
        var host = new HeadlessHost();
        InfoPanel panel = null!;
        Button policy = null!;
        // The scene holds a version label and a policy button but no privacy button, so the panel
        // must start with that reference unset. The callback hands the panel and the button out
        // through the captured locals, which stay null until the scene is built.
        host.World.RegisterScene("Info", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.Add<Canvas>();
            var o = w.CreateObject("Panel", canvas);
            o.Add<CanvasGroup>();
            panel = o.Add<InfoPanel>();
            var version = w.CreateObject("Version", o);
            version.Add<TextLabel>();
            panel.appVersion = version;
            policy = w.CreateObject("Policy", o).Add<Button>();
            panel.PrivacyPolicyButton = policy;
        });
        host.LoadScene("Info");
        host.RunFrame();

        policy.PerformClick();
        // This scene has no share button to click, so the handler is called directly.
        panel.OnShareClick();

        Assert.Equal("1.0.0-test", panel.appVersion!.Require<TextLabel>().Text);
        Assert.Single(host.Application.OpenedLinks);
        Assert.Single(((FakeShareSheet)host.Services.Share).Shared);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Records each link with how many policy-button lines the log held when it was opened.</summary>
    private sealed class LinkWitness : IApplication
    {
        public RecordingLog? Log { get; set; }

        public List<(string Url, int ClickLinesBefore)> Opened { get; } = [];

        public string Identifier => "com.tarvinor.pellwyn";

        public string Version => "1.0.0-test";

        public void Quit() { }

        /// <summary>
        /// Gives -1 when no log has been assigned yet, which cannot be mistaken for a real count.
        /// </summary>
        public void OpenLink(string url) => Opened.Add((url, Log?.Count("Dugme je kliknuto!") ?? -1));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    [InlineData(700, 900)]
    [InlineData(360, 540)]
    public void A_notice_over_the_open_panel_leaves_the_panel_s_card_uncovered_and_stays_in_the_window(int width, int height)
    {
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]), screenSize: new System.Numerics.Vector2(width, height));
        f.Click("Info Button");
        f.RunFrames(2);

        // The longest notice the game shows: a link no browser opened, on two lines.
        f.World.Ui.Notices.Show("No browser opened the link. It is on the clipboard:\nhttps://tarvinor.example/privacy-policy/");
        f.RunFrames(1);

        var box = f.World.Ui.Notices.Box;
        var card = f.ScreenRect(f.Find("Information Panel/Card"));
        // Both checks are needed: a notice pushed out of the window would miss the card, and one
        // kept inside the window could still cover it.
        Assert.False(box.IntersectsWith(card), $"the notice {box} covers the card {card}");
        Assert.True(box.Left >= 0 && box.Right <= width && box.Top >= 0 && box.Bottom <= height, $"the notice {box} leaves the {width}x{height} window");
    }
}
