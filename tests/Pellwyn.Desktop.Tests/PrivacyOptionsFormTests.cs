/*
 * Joins a DesktopConsentService to the headless world's forms through PrivacyOptionsForm.Handler
 * and follows a request from the shown form to its completion callback. The callbacks gather in a
 * list, so a missing, early or doubled completion shows up as a wrong count. Input takes effect
 * over the frames the host runs, which is why frames are run before each look at the list.
 */
using Pellwyn.Platform;
using Pellwyn.Platform.Headless;
using Pellwyn.Screens;

namespace Pellwyn.Desktop.Tests;

/// <summary>The desktop consent service with the form handler the executable gives it.</summary>
public class DesktopPrivacyOptionsFormTests
{
    public enum Road
    {
        DoneButton,
        BackKey,
        ButtonThenBackKey,
    }

    [Theory]
    [InlineData(Road.DoneButton)]
    [InlineData(Road.BackKey)]
    [InlineData(Road.ButtonThenBackKey)]
    public void The_form_shows_on_request_and_its_closing_completes_the_request_once_without_an_error(Road road)
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("Test", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.Add<Canvas>();
            canvas.Add<UiRect>();
        });
        host.LoadScene("Test");
        host.RunFrame();
        var consent = new DesktopConsentService(required: true, host.MainThread, host.Log)
        {
            FormRequested = PrivacyOptionsForm.Handler(host.World.Ui.Forms),
        };
        var completions = new List<ConsentFormError?>();

        consent.ShowPrivacyOptionsForm(completions.Add);
        var form = host.World.Ui.Forms.Current;
        Assert.NotNull(form);
        Assert.Equal((GameInfo.PrivacyOptionsTitle, GameInfo.PrivacyOptionsText), (form.Title, form.Body));
        // Frames pass with no input, to show that the completion waits for the form to close and
        // does not follow from showing it.
        host.RunFrames(2);
        Assert.Empty(completions);

        // The third road meets both conditions: the click and the key press come one after the
        // other before the frames below are run, so two closings compete for one completion.
        if (road != Road.BackKey)
            host.Click(form.Button(0).Object);
        if (road != Road.DoneButton)
            host.PressKey(KeyCodes.Escape);
        host.RunFrames(2);

        // A list with a single null means one completion, carrying no error.
        Assert.Equal([null], completions);
        Assert.False(host.World.Ui.Forms.IsOpen);

        // The next request shows a new form.
        consent.ShowPrivacyOptionsForm(completions.Add);
        Assert.True(host.World.Ui.Forms.IsOpen);
    }
}
