/*
 * Checks the button finish of the information panel: the note that explains a greyed privacy
 * button, and the placing of labels and icons. The tests drive a GameplayFixture by clicks,
 * pointer moves and frames, then read back visibility, text and screen rectangles. A pointer move
 * is followed by a frame before the result is checked.
 */
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Feel;

[Collection("GameStatics")]
public class FinishTests
{
    /// <summary>
    /// The help dialog flag is stored before the fixture is built, so the info button can be
    /// clicked without first closing that dialog.
    /// </summary>
    private static GameplayFixture OnInfoPanel()
    {
        var prefs = new MemoryPreferences();
        prefs.WriteInt(StoredValues.DoNotShowHelpDialog.Key, 1);
        var f = new GameplayFixture(prefs, new SeededRandom(2));
        f.Click("Info Button");
        f.RunFrames(2);
        return f;
    }

    private static Vector2 Centre(System.Drawing.RectangleF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void The_greyed_privacy_button_says_why_while_the_pointer_rests_on_it()
    {
        var f = OnInfoPanel();
        var button = f.Find("Privacy Options Button");
        var note = f.Find("Privacy Options Reason");
        Assert.False(button.Require<Button>().Interactable);
        Assert.False(f.IsShown(note));

        f.Host.Move(Centre(f.ScreenRect(button)));
        f.Host.RunFrame();
        Assert.True(f.IsShown(note));
        Assert.Equal("Nothing is collected on this computer", f.Text("Privacy Options Reason"));
        // The note takes no input: the pointer is still on the button underneath.
        Assert.Same(button.Require<Button>(), f.World.Ui.HoveredControl);

        f.Host.Move(Centre(f.ScreenRect(f.Find("More Apps Button"))));
        f.Host.RunFrame();
        Assert.False(f.IsShown(note));
    }

    [Fact]
    public void An_offered_privacy_button_shows_no_note()
    {
        // No help dialog flag is stored here, so the dialog's play button has to be clicked before
        // the info button.
        var f = new GameplayFixture(consent: new FakeConsentService { PrivacyOptionsRequirement = Pellwyn.Screens.PrivacyOptionsRequirement.Required });
        f.Click("Help Dialog/Card/Play Button");
        f.Click("Info Button");
        f.RunFrames(2);
        f.Host.Move(Centre(f.ScreenRect(f.Find("Privacy Options Button"))));
        f.Host.RunFrame();
        Assert.False(f.IsShown(f.Find("Privacy Options Reason")));
    }

    [Theory]
    [InlineData("Privacy Policy Button")]
    [InlineData("Share Button")]
    [InlineData("Rate Button")]
    public void A_label_is_centred_on_its_button_with_its_icon_before_it(string name)
    {
        var f = OnInfoPanel();
        var button = f.Find(name);
        var label = f.ScreenRect(button.FindChild("Label")!);
        var whole = f.ScreenRect(button);
        Assert.Equal(Centre(whole).X, Centre(label).X, 1);
        var icon = f.ScreenRect(button.FindChild("Icon")!);
        // The font size is scaled by drawn height over layout height, so the width is comparable
        // with the screen rectangles: size 20 on a button 50 high but drawn 100 high is measured
        // at 40.
        var textWidth = f.Host.Services.Text.MeasureWidth(GameplayFixture.Text(button.FindChild("Label")!), button.FindChild("Label")!.Require<TextLabel>().FontSize * whole.Height / button.Require<UiRect>().Size.Y, FontStyle.Bold);
        // The text is centred, so it starts half its width left of the middle; the icon may pass
        // that point by at most 1.
        Assert.True(icon.Right <= Centre(whole).X - textWidth / 2 + 1, $"the icon ({icon}) runs into the label");
    }
}
