using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Pellwyn.Platform.Desktop.Accessibility;

/// <summary>
/// The game's own voice: speaks what a screen reader would (the control that takes the focus, a mark placed, the
/// end of a game) through the desktop's speech server, talking its text protocol (SSIP) over the server's
/// socket on a thread of its own. Something said about the focus makes what is still being said about it out of
/// date and cancels it; what happened (a move, the end of a game) is said whole, in order. It speaks only while the player asked for it and no screen reader runs; without a
/// speech server it logs one line and stays silent.
/// </summary>
public sealed class SsipVoice : IAccessibilityOutput, IDisposable
{
    private readonly UiAccessibility _game;
    private readonly Func<bool> _screenReaderRunning;
    private readonly ILog _log;
    private readonly string? _socketPath;
    private readonly Channel<(string? Text, bool Interrupt)> _said = Channel.CreateUnbounded<(string?, bool)>(new UnboundedChannelOptions { SingleReader = true });
    private Socket? _socket;
    private StreamReader? _reader;
    private bool _gaveUp;
    private string? _priority;
    private int _running;

    /// <param name="socketPath">The speech server's socket; <see cref="SocketPath"/> when null.</param>
    public SsipVoice(UiAccessibility game, Func<bool> screenReaderRunning, ILog log, string? socketPath = null)
    {
        _game = game;
        _screenReaderRunning = screenReaderRunning;
        _log = log;
        _socketPath = socketPath;
    }

    /// <summary>Where the speech server listens: $SPEECHD_ADDRESS ("unix_socket:PATH"), else the user's runtime folder.</summary>
    public static string? SocketPath
    {
        get
        {
            var a = Environment.GetEnvironmentVariable("SPEECHD_ADDRESS");
            if (!string.IsNullOrWhiteSpace(a))
                return a.StartsWith("unix_socket:", StringComparison.Ordinal) ? a["unix_socket:".Length..] : null;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return string.IsNullOrEmpty(runtime) ? null : Path.Combine(runtime, "speech-dispatcher", "speechd.sock");
        }
    }

    public bool Wanted => _game.VoiceOn && !_gaveUp && !_screenReaderRunning();

    public void Publish(AccessibleNode root, IReadOnlyList<AccessibleEvent> events)
    {
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case AccessibleEventKind.Focus when e.Node is { } n:
                    Say(n.Spoken(), interrupt: true);
                    break;
                case AccessibleEventKind.StateChanged when e.State == AccessibleStates.Checked && e.Node is { } n && n.Has(AccessibleStates.Focused):
                    Say(e.On ? Translation.TrC("screen reader", "checked") : Translation.TrC("screen reader", "not checked"), interrupt: true);
                    break;
                case AccessibleEventKind.Announcement:
                    Say(e.Text, interrupt: false);
                    break;
            }
        }
    }

    /// <summary>Turned off, or a screen reader took over: what is still being said, or waits, is cancelled.</summary>
    public void Released()
    {
        // No text: stop talking.
        _said.Writer.TryWrite((null, true));
        if (Interlocked.Exchange(ref _running, 1) == 0)
            _ = Task.Run(SpeakAsync);
    }

    /// <summary>Queues a text for the voice; with <paramref name="interrupt"/>, what is still being said is cancelled first.</summary>
    public void Say(string text, bool interrupt)
    {
        if (string.IsNullOrWhiteSpace(text))
            return;
        _said.Writer.TryWrite((text, interrupt));
        if (Interlocked.Exchange(ref _running, 1) == 0)
            _ = Task.Run(SpeakAsync);
    }

    private async Task SpeakAsync()
    {
        await foreach (var (text, interrupt) in _said.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            // Something newer about the focus makes this out of date before it was even sent.
            if (_gaveUp || (_said.Reader.TryPeek(out var next) && next.Interrupt))
                continue;
            try
            {
                if (text is null)
                {
                    if (_socket is not null)
                        await CommandAsync("CANCEL SELF").ConfigureAwait(false);
                    continue;
                }
                if (_socket is null && !await ConnectAsync().ConfigureAwait(false))
                    continue;
                // The server's "text" priority cancels a text still being said and drops those still waiting, in
                // one step; "message" is said whole, in order, and a text waits for it.
                var priority = interrupt ? "text" : "message";
                if (priority != _priority)
                {
                    await CommandAsync("SET SELF PRIORITY " + priority).ConfigureAwait(false);
                    _priority = priority;
                }
                await SpeakOneAsync(text).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                _log.Info("voice: the speech server stopped answering ({0}); reconnecting for the next message", e.Message);
                Close();
            }
        }
    }

    private async Task<bool> ConnectAsync()
    {
        var path = _socketPath ?? SocketPath;
        if (path is null)
            return GiveUp("no socket for the speech server is known");
        if (!File.Exists(path) && _socketPath is null)
            TrySpawn();
        for (var attempt = 0; ; attempt++)
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                await s.ConnectAsync(new UnixDomainSocketEndPoint(path)).ConfigureAwait(false);
                _socket = s;
                _reader = new StreamReader(new NetworkStream(s, ownsSocket: false), Encoding.UTF8);
                await CommandAsync("SET SELF CLIENT_NAME user:pellwyn:voice").ConfigureAwait(false);
                _log.Info("voice: speaking through the speech server at {0}", path);
                return true;
            }
            catch (SocketException e)
            {
                s.Dispose();
                // A server just spawned needs a moment to open its socket.
                if (attempt >= 20)
                    return GiveUp($"no speech server at {path} ({e.Message})");
                await Task.Delay(100).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Starts the speech server the way its own clients do, when it is installed and not running.</summary>
    private static void TrySpawn()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("speech-dispatcher", "--spawn")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Not installed: the connection below fails and says so.
        }
    }

    private bool GiveUp(string why)
    {
        _gaveUp = true;
        _log.Info("voice: {0}; the game stays silent", why);
        return false;
    }

    private async Task SpeakOneAsync(string text)
    {
        await CommandAsync("SPEAK").ConfigureAwait(false);
        var body = new StringBuilder();
        foreach (var line in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
            body.Append(line.StartsWith('.') ? "." + line : line).Append("\r\n");
        body.Append(".\r\n");
        await SendAsync(body.ToString()).ConfigureAwait(false);
        await ReadReplyAsync().ConfigureAwait(false);
    }

    private async Task CommandAsync(string command)
    {
        await SendAsync(command + "\r\n").ConfigureAwait(false);
        await ReadReplyAsync().ConfigureAwait(false);
    }

    private async Task SendAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await _socket!.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
    }

    /// <summary>Reads one reply: lines "NNN-..." then a last "NNN ...".</summary>
    private async Task<string> ReadReplyAsync()
    {
        while (true)
        {
            var line = await _reader!.ReadLineAsync().ConfigureAwait(false) ?? throw new IOException("the speech server closed the connection");
            if (line.Length >= 4 && line[3] == ' ')
                return line;
        }
    }

    private void Close()
    {
        _reader?.Dispose();
        _reader = null;
        _socket?.Dispose();
        _socket = null;
        _priority = null;
    }

    public void Dispose()
    {
        _said.Writer.TryComplete();
        Close();
    }
}
