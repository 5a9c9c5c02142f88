/*
 * Checks ClipboardShareSheet, which stands in for a share dialog by copying text and showing a
 * notice. The notice and copy actions are passed in as delegates, so the tests collect their
 * arguments in lists or make the copy throw. Notices are what the player sees, while the recording
 * log catches the warnings.
 */
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

public sealed class ClipboardShareSheetTests
{
    private readonly RecordingLog _log = new();
    private readonly List<string> _clipboard = [];
    private readonly List<string> _notices = [];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_no_browser_opened_is_put_on_the_clipboard_and_shown_in_full(bool clipboardFails)
    {
        const string url = "https://store.tarvinor.example/store/apps/details?id=com.tarvinor.pellwyn";
        // One body covers both cases: the copy action either adds to the list or throws. After a
        // throw the list stays empty and the notice opens with a different text, yet it must still
        // end with the whole link on a line of its own.
        var sheet = new ClipboardShareSheet(_notices.Add, _log, clipboardFails ? _ => throw new InvalidOperationException("no clipboard") : _clipboard.Add);
        sheet.LinkNotOpenedNotice(url);
        var notice = Assert.Single(_notices);
        Assert.EndsWith("\n" + url, notice, StringComparison.Ordinal);
        Assert.Equal(clipboardFails ? [] : [url], _clipboard);
        Assert.StartsWith(clipboardFails ? ClipboardShareSheet.LinkNotOpenedNoClipboard : ClipboardShareSheet.LinkNotOpened, notice, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://store.tarvinor.example/store/apps/details?id=com.tarvinor.pellwyn", "Link copied to the clipboard")]
    [InlineData("Play Pellwyn with me!", "Text copied to the clipboard")]
    public void Sharing_puts_the_text_on_the_clipboard_and_says_what_was_copied(string text, string notice)
    {
        var sheet = new ClipboardShareSheet(_notices.Add, _log, _clipboard.Add);
        sheet.Share(new ShareRequest { Subject = "Pellwyn", Text = text });
        Assert.Equal([text], _clipboard);
        Assert.Equal([notice], _notices);
    }

    [Fact]
    public void Nothing_is_copied_for_an_empty_text()
    {
        // Text is left unset, so the sheet must stop before both copying and notifying; a single
        // warning in the log is the only trace.
        new ClipboardShareSheet(_notices.Add, _log, _clipboard.Add).Share(new ShareRequest { Subject = "Pellwyn" });
        Assert.Empty(_clipboard);
        Assert.Empty(_notices);
        Assert.Equal(LogLevel.Warning, Assert.Single(_log.Entries).Level);
    }

    [Fact]
    public void A_clipboard_that_fails_is_reported_and_the_player_is_told()
    {
        // The sheet has to catch this exception itself, otherwise Share would throw out of the
        // test.
        var sheet = new ClipboardShareSheet(_notices.Add, _log, _ => throw new InvalidOperationException("no window"));
        sheet.Share(new ShareRequest { Subject = "Pellwyn", Text = "https://tarvinor.example/" });
        Assert.Equal([ClipboardShareSheet.CopyFailed], _notices);
        Assert.Contains("no window", Assert.Single(_log.Entries).Message);
    }
}
