using System.Drawing;
using System.Threading.Channels;
using Pellwyn.Platform.Desktop.DBus;
using Tmds.DBus.Protocol;

namespace Pellwyn.Platform.Desktop.Accessibility;

/// <summary>
/// Puts the game on the desktop's accessibility bus while the session says assistive technology is on, and
/// takes it off again when it goes off. Everything on the buses happens on pool threads: the session bus is
/// asked for the accessibility bus's address and its switch (<c>org.a11y.Status</c>), the game registers with
/// the registry there, and answers the screen reader from the last tree the main thread published. Without a
/// session bus or an accessibility bus it logs one line and does nothing more.
/// </summary>
public sealed class AtSpiBridge : IAccessibilityOutput, IDisposable
{
    private const string StatusService = "org.a11y.Bus";
    private const string StatusPath = "/org/a11y/bus";
    private const string StatusIface = "org.a11y.Status";

    private readonly ILog _log;
    private readonly MainThreadQueue _mainThread;
    private readonly Func<Point> _windowOrigin;
    private readonly AtSpiTree _tree;
    private readonly UiAccessibility _game;
    private readonly SemaphoreSlim _switching = new(1, 1);
    private readonly Channel<(AccessibleNode Root, AccessibleEvent[] Events, Point Origin)> _published =
        Channel.CreateUnbounded<(AccessibleNode, AccessibleEvent[], Point)>(new UnboundedChannelOptions { SingleReader = true });
    private Bus? _session;
    private Bus? _a11y;
    private IDisposable? _watch;
    private volatile bool _registered;
    private volatile bool _connected;
    private TaskCompletionSource _firstTree = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _disposed;

    public AtSpiBridge(string appName, string version, UiAccessibility game, MainThreadQueue mainThread, ILog log, Func<Point> windowOrigin)
    {
        ArgumentNullException.ThrowIfNull(game);
        _log = log;
        _mainThread = mainThread;
        _windowOrigin = windowOrigin;
        _game = game;
        _tree = new AtSpiTree(appName, version, game);
    }

    /// <summary>Whether the session says a screen reader runs (so the game's own voice keeps quiet).</summary>
    public bool ScreenReaderRunning { get; private set; }

    /// <summary>Whether the game is registered on the accessibility bus now.</summary>
    public bool Registered => _registered;

    /// <summary>Fires (on a pool thread) when the switch or the registration changed.</summary>
    public event Action? Changed;

    public bool Wanted => _connected;

    /// <summary>Starts following the session's switch, off the main thread.</summary>
    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>
    /// After each frame on the main thread: keeps the window's place current while registered, so that screen
    /// coordinates hold after the window was moved at rest, when no tree is published.
    /// </summary>
    public void FollowWindow()
    {
        if (_registered)
            _tree.WindowOrigin = _windowOrigin();
    }

    public void Publish(AccessibleNode root, IReadOnlyList<AccessibleEvent> events) =>
        _published.Writer.TryWrite((root, events.ToArray(), _windowOrigin()));

    private async Task RunAsync()
    {
        try
        {
            var address = Bus.SessionAddress;
            var (session, problem) = await Bus.TryConnectAsync(address).ConfigureAwait(false);
            if (session is null)
            {
                _log.Info("accessibility: no session bus ({0}); screen readers cannot reach the game", address is null ? "none set" : problem ?? "");
                return;
            }
            _session = session;
            bool enabled;
            try
            {
                enabled = await ReadSwitchAsync(session).ConfigureAwait(false);
                _watch = await session.WatchPropertiesAsync(StatusService, StatusPath, () => _ = FollowAsync()).ConfigureAwait(false);
            }
            catch (DBusExceptionBase e)
            {
                _log.Info("accessibility: no accessibility bus on the session ({0}); screen readers cannot reach the game", e.Message);
                return;
            }
            _ = Task.Run(ForwardAsync);
            await SwitchAsync(enabled).ConfigureAwait(false);
        }
        catch (Exception e) when (!_disposed)
        {
            _log.Warning("accessibility: {0}", e.Message);
        }
    }

    private async Task<bool> ReadSwitchAsync(Bus session)
    {
        var on = await session.GetBoolPropertyAsync(StatusService, StatusPath, StatusIface, "IsEnabled").ConfigureAwait(false);
        var reader = await session.GetBoolPropertyAsync(StatusService, StatusPath, StatusIface, "ScreenReaderEnabled").ConfigureAwait(false);
        if (reader != ScreenReaderRunning)
        {
            ScreenReaderRunning = reader;
            Changed?.Invoke();
        }
        return on || reader;
    }

    private async Task FollowAsync()
    {
        try
        {
            if (_session is { } s && !_disposed)
                await SwitchAsync(await ReadSwitchAsync(s).ConfigureAwait(false)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
        {
            _log.Warning("accessibility: could not follow the session's switch: {0}", e.Message);
        }
    }

    private async Task SwitchAsync(bool on)
    {
        await _switching.WaitAsync().ConfigureAwait(false);
        try
        {
            if (on && !_registered && !_disposed)
                await RegisterAsync().ConfigureAwait(false);
            else if (!on && _registered)
                Unregister("assistive technology was switched off");
        }
        finally
        {
            _switching.Release();
        }
    }

    private async Task RegisterAsync()
    {
        string address;
        try
        {
            address = await _session!.CallForStringAsync(StatusService, StatusPath, "org.a11y.Bus", "GetAddress").ConfigureAwait(false);
        }
        catch (DBusExceptionBase e)
        {
            _log.Info("accessibility: the session gives no accessibility bus ({0}); screen readers cannot reach the game", e.Message);
            return;
        }
        var (bus, problem) = await Bus.TryConnectAsync(address).ConfigureAwait(false);
        if (bus is null)
        {
            _log.Info("accessibility: cannot reach the accessibility bus ({0}); screen readers cannot reach the game", problem ?? "");
            return;
        }
        _tree.Connection = bus.Connection;
        bus.Connection.AddMethodHandlers([_tree, new AtSpiCache()]);
        // The registry announces the game to screen readers at once, so the first tree must be in place before it:
        // the main thread (woken, as it may be resting) reads it now.
        _firstTree = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _connected = true;
        _game.Resend(this);
        try
        {
            await _firstTree.Task.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            _tree.Desktop = await EmbedAsync(bus).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or TimeoutException)
        {
            _log.Info("accessibility: the registry refused the game ({0})", e.Message);
            _connected = false;
            _tree.Connection = null;
            bus.Dispose();
            return;
        }
        _a11y = bus;
        _registered = true;
        _log.Info("accessibility: on the accessibility bus as {0}", bus.UniqueName);
        _ = WatchDisconnectAsync(bus);
        Changed?.Invoke();
        // Told after the registration, with the focus, as a window taking the focus would.
        _tree.SendWindowActivated();
    }

    private static Task<(string, string)> EmbedAsync(Bus bus)
    {
        using var w = bus.Connection.GetMessageWriter();
        w.WriteMethodCallHeader("org.a11y.atspi.Registry", AtSpiTree.RootPath, "org.a11y.atspi.Socket", "Embed", "(so)");
        w.WriteStructureStart();
        w.WriteString(bus.UniqueName);
        w.WriteObjectPath(AtSpiTree.RootPath);
        return bus.Connection.CallMethodAsync(w.CreateMessage(), static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            r.AlignStruct();
            var name = r.ReadString();
            var path = r.ReadObjectPathAsString();
            return (name, path);
        });
    }

    private async Task WatchDisconnectAsync(Bus bus)
    {
        var reason = await bus.DisconnectedAsync().ConfigureAwait(false);
        if (_a11y == bus && !_disposed)
        {
            await _switching.WaitAsync().ConfigureAwait(false);
            try
            {
                if (_a11y == bus)
                    Unregister("the accessibility bus went away" + (reason is null ? "" : " (" + reason.Message + ")"));
            }
            finally
            {
                _switching.Release();
            }
        }
    }

    private void Unregister(string why)
    {
        _registered = false;
        _connected = false;
        _tree.Connection = null;
        var bus = _a11y;
        _a11y = null;
        bus?.Dispose();
        _log.Info("accessibility: off the accessibility bus: {0}", why);
        Changed?.Invoke();
    }

    /// <summary>Hands each published tree to the bus's side and sends its events after it is in place.</summary>
    private async Task ForwardAsync()
    {
        await foreach (var (root, events, origin) in _published.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                _tree.WindowOrigin = origin;
                _tree.Update(root);
                _firstTree.TrySetResult();
                if (_registered)
                    _tree.Send(events);
            }
            catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
            {
                _log.Warning("accessibility: could not send events: {0}", e.Message);
            }
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _published.Writer.TryComplete();
        _watch?.Dispose();
        _a11y?.Dispose();
        _session?.Dispose();
    }
}
