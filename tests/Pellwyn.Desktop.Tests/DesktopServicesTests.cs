/*
 * Exercises the desktop consent service and the desktop backend check. The consent tests share a
 * queue, a log and a list of dismissals per test, and drain the queue by hand to show when a
 * completion is delivered. The backend tests build state and asset folders under a temporary root,
 * run the asynchronous check on them and compare its status and what it leaves on disk.
 */
using Pellwyn.Desktop;
using Pellwyn.Launch;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Screens;

namespace Pellwyn.Desktop.Tests;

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

        // The completion is queued even when there is nothing to show, so the caller's callback
        // does not run inside its own call.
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
        // The panel may be dismissed from another thread, yet the completion still waits for the
        // drain. The time limit turns a hang into a failure.
        await Task.Run(() => dismiss(error)).WaitAsync(TimeSpan.FromSeconds(10));
        // A second dismissal is ignored: the list ends with the first error alone, not with a null
        // after it.
        dismiss(null);
        Assert.Empty(_dismissals);
        _queue.Drain(_log);
        Assert.Equal([error], _dismissals);
    }

    [Fact]
    public void With_the_requirement_but_no_panel_the_form_completes_with_an_error()
    {
        var service = new DesktopConsentService(true, _queue, _log);
        // FormRequested is left unset, so nobody could ever dismiss a form; the service has to
        // complete by itself or the caller would wait forever.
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
        // The exception reaches the caller as a form error and is also logged, once.
        Assert.Single(_log.Entries);
    }
}

public sealed class DesktopBackendClientTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pellwyn-test-").FullName;
    private readonly RecordingLog _log = new();

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Parts must be relative: Path.Combine drops everything before a rooted part, which would lead
    /// outside the temporary root.
    /// </summary>
    private string Combine(params string[] parts) => Path.Combine([_root, .. parts]);

    /// <summary>A theme sprite file; the check looks for the files, not into them.</summary>
    private static void WriteSprite(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G']);
    }

    [Theory]
    [InlineData("ready", DependencyStatus.Available)]
    [InlineData("state-missing", DependencyStatus.Available)]
    [InlineData("state-is-a-file", DependencyStatus.UnavailableOther)]
    [InlineData("no-themes", DependencyStatus.UnavailableMissing)]
    [InlineData("empty-theme-folders", DependencyStatus.UnavailableMissing)]
    public async Task The_check_looks_at_the_state_folder_and_the_theme_sprites(string setup, DependencyStatus expected)
    {
        // The state folder lies two levels below the root. With "state-missing" neither level
        // exists, so the check has to create both to report Available; with "state-is-a-file" a
        // file occupies the path and no folder can be made there.
        var state = Combine("state", "pellwyn");
        var assets = Combine("assets");
        Directory.CreateDirectory(assets);
        if (setup != "state-missing")
            Directory.CreateDirectory(Combine("state"));
        if (setup == "state-is-a-file")
            File.WriteAllText(state, "in the way");
        else if (setup != "state-missing")
            Directory.CreateDirectory(state);
        // "no-themes" leaves the assets folder bare, while "empty-theme-folders" has theme_1
        // without a sprite. Both must count as missing, so a folder alone is not enough.
        if (setup == "empty-theme-folders")
            Directory.CreateDirectory(Path.Combine(assets, "themes", "theme_1"));
        else if (setup != "no-themes")
            WriteSprite(Path.Combine(assets, "themes", "theme_1", "iks.png"));

        var client = new DesktopBackendClient(state, assets, _log);
        // The check must not run inside the call: the caller's thread is a pool thread too, and may be the one
        // that later runs the check, so what counts is whether the check ran before the call returned.
        var caller = Environment.CurrentManagedThreadId;
        var inCall = false;
        var ranInsideCall = false;
        // Both conditions are needed. A pool thread may run the check while inCall is still true,
        // but its id differs; the caller's own thread may run it later, but then inCall is false.
        client.Checking = () => ranInsideCall = inCall && Environment.CurrentManagedThreadId == caller;
        // No instance exists before the check; the assertions below show that only a successful
        // one provides it.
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
            // An empty folder shows that the check removed whatever it wrote to test the state
            // folder.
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
        // Eleven links, for process ids from five below to five above this one, all point at the
        // victim file. A probe that opened one of those names for writing would follow the link
        // and change the victim's text.
        var state = Combine("state");
        var assets = Combine("assets");
        Directory.CreateDirectory(state);
        WriteSprite(Path.Combine(assets, "themes", "theme_1", "iks.png"));
        var victim = Combine("victim.txt");
        File.WriteAllText(victim, "precious contents");
        // The name the probe had when it carried the process id, for this process and its neighbours.
        for (var pid = Environment.ProcessId - 5; pid <= Environment.ProcessId + 5; pid++)
            File.CreateSymbolicLink(Path.Combine(state, DesktopBackendClient.ProbePrefix + pid), victim);

        var status = await new DesktopBackendClient(state, assets, _log).CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(DependencyStatus.Available, status);
        Assert.Equal("precious contents", File.ReadAllText(victim));
        // All eleven links are still there and no probe file was left beside them.
        Assert.Equal(11, Directory.GetFileSystemEntries(state).Length);
    }
}
