using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Screens;
using Pellwyn.Tests.TestSupport;
using static Pellwyn.Screens.StartScript;

namespace Pellwyn.Tests.Screens;

/// <summary>
/// A build that must offer privacy options shows the engine's own form from the information panel: the
/// panel's button opens it above everything, the player closes it, and the panel sets its button again.
/// </summary>
[Collection("GameStatics")]
public class PrivacyOptionsFormTests
{
    private const string PrivacyOptions = "Privacy Options Button";

    /// <summary>
    /// A consent service that requires the options and shows them in the engine's form, the way the desktop
    /// service does with the handler the executable gives it: the completion comes on a later main-thread turn.
    /// </summary>
    private sealed class FormConsent : IConsentService
    {
        public World? World { get; set; }

        public PrivacyOptionsRequirement PrivacyOptionsRequirement { get; set; } = PrivacyOptionsRequirement.Required;

        public int FormsShown { get; private set; }

        public void ShowPrivacyOptionsForm(Action<ConsentFormError?> onDismissed)
        {
            var world = World ?? throw new InvalidOperationException("The test did not hand the consent service its world.");
            FormsShown++;
            PrivacyOptionsForm.Handler(world.Ui.Forms)(e => world.Post(() => onDismissed(e)));
        }
    }

    public enum Road
    {
        DoneButton,
        BackKey,
    }

    [Theory]
    [InlineData(Road.DoneButton)]
    [InlineData(Road.BackKey)]
    public void The_panel_button_shows_the_form_above_the_panel_and_its_closing_sets_the_button_again(Road road)
    {
        var consent = new FormConsent();
        var f = new GameplayFixture(new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]), consent: consent);
        consent.World = f.World;
        var forms = f.World.Ui.Forms;
        f.Click("Info Button");

        f.Click(PrivacyOptions);

        Assert.Equal(1, f.Log.Count("Showing privacy options form."));
        var form = forms.Current;
        Assert.NotNull(form);
        Assert.Equal(GameInfo.PrivacyOptionsTitle, form.Title);
        Assert.Equal("Pellwyn collects no personal data and shows no ads. There is nothing to choose here.", form.Body);
        Assert.Equal(["Done"], form.ButtonLabels);

        // Modal: neither the panel's own buttons nor the privacy button behind the form answer.
        f.Click("Information Panel/Card/Close Button");
        f.Click(PrivacyOptions);
        Assert.True(f.IsShown("Information Panel"));
        Assert.Equal(1, consent.FormsShown);
        Assert.Same(form, forms.Current);

        // What the player chose changed what the service requires; the button follows it once the form closes.
        consent.PrivacyOptionsRequirement = PrivacyOptionsRequirement.NotRequired;
        Assert.True(f.Find(PrivacyOptions).Require<Button>().Interactable);
        if (road == Road.DoneButton)
            f.Click(form.Button(0).Object);
        else
            f.Back();
        f.RunFrames(1);

        Assert.False(form.IsOpen);
        Assert.Null(forms.Current);
        Assert.False(f.Find(PrivacyOptions).Require<Button>().Interactable);
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
        // The back key that closed the form went no further: the panel is still open, and the screen heard nothing.
        Assert.True(f.IsShown("Information Panel"));
        Assert.Equal(GameState.INFO_PANEL_OPPENED, gameState);
        Assert.DoesNotContain(f.Log.Messages, m => m.StartsWith("Back Pressed", StringComparison.Ordinal));

        f.Back();
        Assert.False(f.IsShown("Information Panel"));
        Assert.Equal(GameState.GAMEPLAY_ACTIVE, gameState);
    }
}
