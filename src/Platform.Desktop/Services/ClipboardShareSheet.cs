using Raylib_cs;
using static Pellwyn.Platform.Translation;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// A desktop has no share sheet, so sharing puts the text on the clipboard and says so on screen. The host
/// wires the notice to the game's on-screen notices. Called on the main thread, where the window lives.
/// </summary>
public sealed class ClipboardShareSheet : IShareSheet
{
    public static string LinkCopied => Tr("Link copied to the clipboard");

    public static string TextCopied => Tr("Text copied to the clipboard");

    public static string CopyFailed => Tr("Could not copy to the clipboard");

    /// <summary>The notice for a link no browser could open; the address follows on its own line.</summary>
    public static string LinkNotOpened => Tr("No browser opened the link. It is on the clipboard:");

    public static string LinkNotOpenedNoClipboard => Tr("No browser opened the link:");

    private readonly Action<string> _notify;
    private readonly ILog _log;
    private readonly Action<string> _setClipboard;

    /// <param name="notify">Shows a short notice to the player.</param>
    /// <param name="log">Where a failure to reach the clipboard is reported.</param>
    /// <param name="setClipboard">Puts text on the clipboard; the window's clipboard when null.</param>
    public ClipboardShareSheet(Action<string> notify, ILog log, Action<string>? setClipboard = null)
    {
        _notify = notify ?? throw new ArgumentNullException(nameof(notify));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _setClipboard = setClipboard ?? Raylib.SetClipboardText;
    }

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var text = request.Text ?? "";
        if (text.Length == 0)
        {
            _log.Warning($"Nothing to share for \"{request.Subject}\": the text is empty.");
            return;
        }
        try
        {
            _setClipboard(text);
        }
        catch (Exception e)
        {
            _log.Warning($"Could not put \"{request.Subject}\" on the clipboard: {e.GetType().Name}: {e.Message}");
            Notify(CopyFailed);
            return;
        }
        _log.Info($"Shared \"{request.Subject}\" to the clipboard: {text}");
        Notify(IsLink(text) ? LinkCopied : TextCopied);
    }

    /// <summary>
    /// A link that could not be opened: the address goes on the clipboard and a notice shows it, so the player can
    /// paste it into a browser of their own.
    /// </summary>
    public void LinkNotOpenedNotice(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var copied = true;
        try
        {
            _setClipboard(url);
        }
        catch (Exception e)
        {
            _log.Warning($"Could not put {url} on the clipboard: {e.GetType().Name}: {e.Message}");
            copied = false;
        }
        Notify((copied ? LinkNotOpened : LinkNotOpenedNoClipboard) + "\n" + url);
    }

    private void Notify(string notice)
    {
        try
        {
            _notify(notice);
        }
        catch (Exception e)
        {
            _log.Warning($"Could not show the notice \"{notice}\": {e.GetType().Name}: {e.Message}");
        }
    }

    private static bool IsLink(string text) =>
        Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
