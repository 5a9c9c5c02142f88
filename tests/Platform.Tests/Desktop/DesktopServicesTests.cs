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
        new ClipboardShareSheet(_notices.Add, _log, _clipboard.Add).Share(new ShareRequest { Subject = "Pellwyn" });
        Assert.Empty(_clipboard);
        Assert.Empty(_notices);
        Assert.Equal(LogLevel.Warning, Assert.Single(_log.Entries).Level);
    }

    [Fact]
    public void A_clipboard_that_fails_is_reported_and_the_player_is_told()
    {
        var sheet = new ClipboardShareSheet(_notices.Add, _log, _ => throw new InvalidOperationException("no window"));
        sheet.Share(new ShareRequest { Subject = "Pellwyn", Text = "https://tarvinor.example/" });
        Assert.Equal([ClipboardShareSheet.CopyFailed], _notices);
        Assert.Contains("no window", Assert.Single(_log.Entries).Message);
    }
}

public sealed class DesktopConsentServiceTests
{
    private readonly MainThreadQueue _queue = new();
    private readonly RecordingLog _log = new();
    private readonly List<ConsentFormError?> _dismissals = [];

    [Fact]
    public void Without_the_requirement_no_form_is_shown_and_the_completion_comes_on_the_next_drain()
    {
        var service = new DesktopConsentService(false, _queue, _log);
        var asked = 0;
        service.FormRequested = _ => asked++;
        Assert.Equal(PrivacyOptionsRequirement.NotRequired, service.PrivacyOptionsRequirement);

        service.ShowPrivacyOptionsForm(_dismissals.Add);
        Assert.Empty(_dismissals);
        _queue.Drain(_log);
        Assert.Equal([null], _dismissals);
        Assert.Equal(0, asked);
    }

    [Fact]
    public async Task With_the_requirement_the_game_panel_is_asked_for_and_its_dismissal_completes_once()
    {
        var service = new DesktopConsentService(true, _queue, _log);
        Action<ConsentFormError?>? dismiss = null;
        service.FormRequested = d => dismiss = d;
        Assert.Equal(PrivacyOptionsRequirement.Required, service.PrivacyOptionsRequirement);

        service.ShowPrivacyOptionsForm(_dismissals.Add);
        Assert.NotNull(dismiss);
        _queue.Drain(_log);
        Assert.Empty(_dismissals);

        var error = new ConsentFormError("closed too soon");
        await Task.Run(() => dismiss(error)).WaitAsync(TimeSpan.FromSeconds(10));
        dismiss(null);
        Assert.Empty(_dismissals);
        _queue.Drain(_log);
        Assert.Equal([error], _dismissals);
    }

    [Fact]
    public void With_the_requirement_but_no_panel_the_form_completes_with_an_error()
    {
        var service = new DesktopConsentService(true, _queue, _log);
        service.ShowPrivacyOptionsForm(_dismissals.Add);
        _queue.Drain(_log);
        Assert.Equal(DesktopConsentService.NoFormMessage, Assert.Single(_dismissals)!.Message);
    }

    [Fact]
    public void A_panel_that_fails_to_show_completes_with_its_error()
    {
        var service = new DesktopConsentService(true, _queue, _log)
        {
            FormRequested = _ => throw new InvalidOperationException("no scene"),
        };
        service.ShowPrivacyOptionsForm(_dismissals.Add);
        _queue.Drain(_log);
        Assert.Equal("no scene", Assert.Single(_dismissals)!.Message);
        Assert.Single(_log.Entries);
    }
}

public sealed class DesktopBackendClientTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("ready", DependencyStatus.Available)]
    [InlineData("state-missing", DependencyStatus.Available)]
    [InlineData("state-is-a-file", DependencyStatus.UnavailableOther)]
    [InlineData("no-themes", DependencyStatus.UnavailableMissing)]
    [InlineData("empty-theme-folders", DependencyStatus.UnavailableMissing)]
    public async Task The_check_looks_at_the_state_folder_and_the_theme_sprites(string setup, DependencyStatus expected)
    {
        var state = _dir.Combine("state", "pellwyn");
        var assets = _dir.Combine("assets");
        Directory.CreateDirectory(assets);
        if (setup != "state-missing")
            Directory.CreateDirectory(_dir.Combine("state"));
        if (setup == "state-is-a-file")
            File.WriteAllText(state, "in the way");
        else if (setup != "state-missing")
            Directory.CreateDirectory(state);
        if (setup == "empty-theme-folders")
            Directory.CreateDirectory(Path.Combine(assets, "themes", "theme_1"));
        else if (setup != "no-themes")
            ImageFixtures.WritePng(Path.Combine(assets, "themes", "theme_1", "iks.png"), 2, 2);

        var client = new DesktopBackendClient(state, assets, _log);
        // The check must not run inside the call: the caller's thread is a pool thread too, and may be the one
        // that later runs the check, so what counts is whether the check ran before the call returned.
        var caller = Environment.CurrentManagedThreadId;
        var inCall = false;
        var ranInsideCall = false;
        client.Checking = () => ranInsideCall = inCall && Environment.CurrentManagedThreadId == caller;
        Assert.Null(client.DefaultInstance);

        inCall = true;
        var pending = client.CheckAndFixDependenciesAsync();
        inCall = false;
        var status = await pending.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(expected, status);
        Assert.False(ranInsideCall);
        if (expected == DependencyStatus.Available)
        {
            Assert.Equal(DesktopBackendClient.DefaultInstanceName, client.DefaultInstance?.Name);
            Assert.True(Directory.Exists(state));
            Assert.Empty(Directory.GetFileSystemEntries(state));
        }
        else
        {
            Assert.Null(client.DefaultInstance);
        }
    }

    [Fact]
    public async Task The_probe_never_writes_through_a_link_planted_under_a_name_it_could_use()
    {
        var state = _dir.Combine("state");
        var assets = _dir.Combine("assets");
        Directory.CreateDirectory(state);
        ImageFixtures.WritePng(Path.Combine(assets, "themes", "theme_1", "iks.png"), 2, 2);
        var victim = _dir.Combine("victim.txt");
        File.WriteAllText(victim, "precious contents");
        // The name the probe had when it carried the process id, for this process and its neighbours.
        for (var pid = Environment.ProcessId - 5; pid <= Environment.ProcessId + 5; pid++)
            File.CreateSymbolicLink(Path.Combine(state, DesktopBackendClient.ProbePrefix + pid), victim);

        var status = await new DesktopBackendClient(state, assets, _log).CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(DependencyStatus.Available, status);
        Assert.Equal("precious contents", File.ReadAllText(victim));
        Assert.Equal(11, Directory.GetFileSystemEntries(state).Length);
    }
}
