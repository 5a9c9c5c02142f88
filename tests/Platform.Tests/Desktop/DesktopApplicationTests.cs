using System.Diagnostics;
using System.Reflection;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

public class DesktopApplicationTests
{
    private const string Store = "store.tarvinor.example";

    private readonly RecordingLog _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    private DesktopApplication App(string storeHost = Store) =>
        new("com.tarvinor.pellwyn", _log, version: "1.2.3", storeHost: storeHost, opener: "xdg-open", startProcess: _started.Add);

    public static TheoryData<string, string?> Links => new()
    {
        { "market://details?id=com.tarvinor.pellwyn", "https://store.tarvinor.example/store/apps/details?id=com.tarvinor.pellwyn" },
        { "market://search?q=pub:Tarvinor", "https://store.tarvinor.example/store/search?q=pub:Tarvinor" },
        { "MARKET://details?id=x&hl=sr", "https://store.tarvinor.example/store/apps/details?id=x&hl=sr" },
        { "https://tarvinor.example/privacy-policy/", "https://tarvinor.example/privacy-policy/" },
        { "http://tarvinor.example/a b", "http://tarvinor.example/a%20b" },
        { "  https://tarvinor.example/x  ", "https://tarvinor.example/x" },
        { "market://details", null },
        { "market://details?", null },
        { "market://launch?id=x", null },
        { "file:///etc/passwd", null },
        { "/usr/bin/xterm", null },
        { "javascript:alert(1)", null },
        { "ftp://tarvinor.example/", null },
        { "--help", null },
        { "https://user:secret@tarvinor.example/", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_opens_as_one_argument_of_the_opener_and_only_on_the_web(string url, string? opened)
    {
        App().OpenLink(url);
        if (opened is null)
        {
            Assert.Empty(_started);
            Assert.Equal(LogLevel.Warning, Assert.Single(_log.Entries).Level);
            return;
        }
        var start = Assert.Single(_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.Equal([opened], start.ArgumentList);
        Assert.Equal("", start.Arguments);
        Assert.False(start.UseShellExecute);
    }

    [Theory]
    [InlineData("shop.example", "https://shop.example/store/apps/details?id=a")]
    [InlineData("evil.example/path?x=", null)]
    [InlineData("evil.example#", null)]
    [InlineData("", null)]
    public void The_store_host_is_taken_only_when_it_is_a_bare_host(string host, string? expected)
    {
        if (expected is null)
        {
            Assert.ThrowsAny<ArgumentException>(() => App(host));
            return;
        }
        App(host).OpenLink("market://details?id=a");
        Assert.Equal([expected], Assert.Single(_started).ArgumentList);
    }

    [Fact]
    public void Links_open_at_most_once_a_second_however_fast_they_are_asked_for()
    {
        long now = 10_000;
        var app = new DesktopApplication("com.tarvinor.pellwyn", _log, Store, opener: "xdg-open", startProcess: _started.Add, nowMilliseconds: () => now);

        // A click storm: forty requests 50 ms apart open one link per second.
        for (var i = 0; i < 40; i++, now += 50)
            app.OpenLink("https://tarvinor.example/" + i);

        Assert.Equal(["https://tarvinor.example/0", "https://tarvinor.example/20"], _started.Select(s => s.ArgumentList[0]));
        Assert.Equal(38, _log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_link_that_cannot_be_opened_is_handed_on_as_its_web_address()
    {
        var failed = new List<string>();
        var app = new DesktopApplication("com.tarvinor.pellwyn", _log, Store, opener: "/nonexistent/pellwyn-opener") { LinkFailed = failed.Add };
        app.OpenLink("market://details?id=com.tarvinor.pellwyn");
        Assert.Equal(["https://" + Store + "/store/apps/details?id=com.tarvinor.pellwyn"], failed);
    }

    [Fact]
    public void An_opener_that_gives_up_hands_the_link_on_when_it_exits()
    {
        // "false" starts and exits with an error, as an opener does that finds no browser.
        var failed = new System.Collections.Concurrent.BlockingCollection<string>();
        var app = new DesktopApplication("com.tarvinor.pellwyn", _log, Store, opener: "false") { LinkFailed = failed.Add };
        app.OpenLink("https://tarvinor.example/privacy-policy/");
        Assert.True(failed.TryTake(out var link, TimeSpan.FromSeconds(10)));
        Assert.Equal("https://tarvinor.example/privacy-policy/", link);
    }

    [Fact]
    public void A_missing_opener_is_reported_and_never_thrown()
    {
        var app = new DesktopApplication("com.tarvinor.pellwyn", _log, Store, opener: "/nonexistent/pellwyn-opener");
        app.OpenLink("https://tarvinor.example/");
        var line = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("/nonexistent/pellwyn-opener", line.Message);
    }

    [Theory]
    [InlineData(DesktopKind.Linux, "xdg-open")]
    [InlineData(DesktopKind.MacOS, "open")]
    [InlineData(DesktopKind.Windows, "explorer.exe")]
    public void Each_desktop_has_its_opener(DesktopKind kind, string opener)
    {
        Assert.Equal(opener, DesktopApplication.DefaultOpener(kind));
    }

    [Fact]
    public void Quit_sets_the_flag_the_host_reads_and_the_identity_is_as_given()
    {
        var app = App();
        Assert.False(app.QuitRequested);
        app.Quit();
        Assert.True(app.QuitRequested);
        Assert.Equal("com.tarvinor.pellwyn", app.Identifier);
        Assert.Equal("1.2.3", app.Version);
    }

    [Theory]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("1.0.0+4f2a9c1e0b", "1.0.0")]
    [InlineData("2.1.0-beta.2+sha.5114f85", "2.1.0-beta.2")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void The_version_drops_the_build_metadata(string? informational, string expected)
    {
        Assert.Equal(expected, DesktopApplication.VersionText(informational));
    }

    [Fact]
    public void The_version_of_an_assembly_is_its_informational_version()
    {
        var assembly = typeof(DesktopApplication).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var version = DesktopApplication.VersionOf(assembly);
        Assert.DoesNotContain("+", version);
        Assert.StartsWith(version, informational);
        Assert.NotEmpty(version);
    }
}
