using System.ComponentModel;
using System.Diagnostics;
using System.Reflection;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The running game on a desktop: quitting is a flag the host's loop reads; links open in the desktop's browser.
/// A store link ("market://details?id=…", "market://search?q=…") becomes the store's web page first, and only
/// web links are ever opened: the opener gets the address as one argument, with no shell in between, so no text
/// in a link can turn into a command or an option.
/// </summary>
public sealed class DesktopApplication : IApplication
{
    private readonly ILog _log;
    private readonly string _storeHost;
    private readonly string _opener;
    private readonly Action<ProcessStartInfo> _start;
    private readonly Func<long> _nowMs;
    private volatile bool _quitRequested;
    private long _lastOpenMs = long.MinValue / 2;

    /// <summary>The least time between two links opened; a click storm must not start a browser per click.</summary>
    public const int MinMillisecondsBetweenLinks = 1000;

    /// <param name="identifier">The application identifier, such as "com.tarvinor.pellwyn".</param>
    /// <param name="log">Where rejected links and failures to open them are reported.</param>
    /// <param name="storeHost">The host of the store's web pages, a bare host name.</param>
    /// <param name="version">The version shown to the player; the entry assembly's when null.</param>
    /// <param name="opener">The program that opens a web link; the desktop's own when null.</param>
    /// <param name="startProcess">Starts the opener; replaced in tests so that nothing is launched.</param>
    /// <param name="nowMilliseconds">A monotonic clock in milliseconds; the system's when null.</param>
    public DesktopApplication(
        string identifier,
        ILog log,
        string storeHost,
        string? version = null,
        string? opener = null,
        Action<ProcessStartInfo>? startProcess = null,
        Func<long>? nowMilliseconds = null)
    {
        _nowMs = nowMilliseconds ?? (() => Environment.TickCount64);
        ArgumentException.ThrowIfNullOrEmpty(identifier);
        Identifier = identifier;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Version = version ?? VersionOf(Assembly.GetEntryAssembly());
        // Only a bare host is taken, so that it can never change the scheme, path or query of a link built on it.
        if (Uri.CheckHostName(storeHost) is not (UriHostNameType.Dns or UriHostNameType.IPv4))
            throw new ArgumentException($"\"{storeHost}\" is not a host name", nameof(storeHost));
        _storeHost = storeHost;
        _opener = string.IsNullOrEmpty(opener) ? DefaultOpener(UserFolders.CurrentKind()) : opener;
        _start = startProcess ?? StartDetached;
    }

    public string Identifier { get; }

    public string Version { get; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop after the frame in which it sees it.</summary>
    public bool QuitRequested => _quitRequested;

    public void Quit() => _quitRequested = true;

    /// <summary>
    /// Told the web address of a link that could not be opened: no opener, or an opener that gave up (no browser).
    /// Called on the main thread when starting the opener fails, on a worker thread when the opener exits with an error.
    /// </summary>
    public Action<string>? LinkFailed { get; set; }

    public void OpenLink(string url)
    {
        var web = ToWebLink(url, _storeHost);
        if (web is null)
        {
            _log.Warning($"Not opening \"{url}\": only web links (http, https) and store links are opened.");
            return;
        }
        var now = _nowMs();
        if (now - _lastOpenMs < MinMillisecondsBetweenLinks)
        {
            _log.Warning($"Not opening {web}: a link was opened less than a second ago.");
            return;
        }
        _lastOpenMs = now;
        var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
        start.ArgumentList.Add(web);
        try
        {
            _start(start);
            _log.Info($"Opened {web} with {_opener}.");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            _log.Warning($"Could not open {web} with {_opener}: {e.Message}");
            LinkFailed?.Invoke(web);
        }
    }

    /// <summary>
    /// The web address a link opens as: a store link becomes the store's web page on <paramref name="storeHost"/>
    /// with its query kept; an http or https link stays as it is (in its escaped form); anything else is null.
    /// </summary>
    public static string? ToWebLink(string? url, string storeHost)
    {
        if (string.IsNullOrWhiteSpace(url))
            return null;
        url = url.Trim();
        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
            url = StoreWebLink(url, storeHost);
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return null;
        if ((uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo))
            return null;
        return uri.AbsoluteUri;
    }

    private static string? StoreWebLink(string url, string storeHost)
    {
        // The store's own scheme names a page and its query: details?id=… is an app's page, search?q=… a search.
        (string Prefix, string Path)[] pages =
        [
            ("market://details?", "/store/apps/details?"),
            ("market://search?", "/store/search?"),
        ];
        foreach (var (prefix, path) in pages)
        {
            if (url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && url.Length > prefix.Length)
                return "https://" + storeHost + path + url[prefix.Length..];
        }
        return null;
    }

    /// <summary>
    /// The version the player sees: the assembly's informational version without the build metadata after '+'
    /// (the source revision the SDK appends), so a release reads "1.0.0" rather than a commit hash.
    /// </summary>
    public static string VersionOf(Assembly? assembly)
    {
        var text = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString();
        return VersionText(text);
    }

    public static string VersionText(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
            return "0.0.0";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return (plus >= 0 ? informational[..plus] : informational).Trim();
    }

    public static string DefaultOpener(DesktopKind kind) => kind switch
    {
        DesktopKind.Windows => "explorer.exe",
        DesktopKind.MacOS => "open",
        _ => "xdg-open",
    };

    private void StartDetached(ProcessStartInfo start)
    {
        var process = Process.Start(start) ?? throw new InvalidOperationException("the opener did not start");
        var link = start.ArgumentList.Count > 0 ? start.ArgumentList[^1] : "";
        // The opener hands the link to the browser and exits; waiting for that in the background reaps it
        // without holding up the frame. One that exits with an error found nothing to open the link with.
        _ = process.WaitForExitAsync().ContinueWith(_ =>
        {
            var code = process.ExitCode;
            process.Dispose();
            if (code != 0)
            {
                _log.Warning($"{_opener} could not open {link} (exit code {code})");
                LinkFailed?.Invoke(link);
            }
        }, TaskScheduler.Default);
    }
}
