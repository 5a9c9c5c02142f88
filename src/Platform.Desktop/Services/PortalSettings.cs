using Pellwyn.Platform.Desktop.DBus;
using Tmds.DBus.Protocol;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// The desktop's look preferences as its settings portal publishes them on the session bus: the colour scheme,
/// the contrast and reduced motion (<c>org.freedesktop.appearance</c>), with GNOME's own keys standing in where a
/// portal older than those keys passes them on. Read once at start and followed through the portal's
/// <c>SettingChanged</c> signal, all on pool threads; each change reaches <see cref="DesktopLook"/> on the main
/// thread. Without a session bus or a portal: one line in the log, and the look stays at "no preference".
/// </summary>
public sealed class PortalSettings : IDisposable
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.Settings";

    private const string Appearance = "org.freedesktop.appearance";
    private const string GnomeInterface = "org.gnome.desktop.interface";
    private const string GnomeA11y = "org.gnome.desktop.a11y.interface";

    private readonly DesktopLook _look;
    private readonly MainThreadQueue _mainThread;
    private readonly ILog _log;
    private readonly string? _address;
    private readonly PortalValues _values = new();
    private Bus? _bus;
    private volatile bool _disposed;

    /// <param name="address">The session bus's address; the environment's when null.</param>
    public PortalSettings(DesktopLook look, MainThreadQueue mainThread, ILog log, string? address = null)
    {
        _look = look ?? throw new ArgumentNullException(nameof(look));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _address = address;
    }

    /// <summary>
    /// Starts reading and following the portal, off the main thread. The task ends once the first read is in; it
    /// may end on the bus's own thread, so nothing that waits for the bus should run on from it.
    /// </summary>
    public Task Start() => Task.Run(RunAsync);

    private async Task RunAsync()
    {
        var address = _address ?? Bus.SessionAddress;
        var (bus, problem) = await Bus.TryConnectAsync(address).ConfigureAwait(false);
        if (bus is null)
        {
            _log.Info("desktop: no session bus ({0}); the game's own look settings hold", address is null ? "none set" : problem ?? "");
            return;
        }
        _bus = bus;
        try
        {
            // The first read also starts a portal that the bus starts on demand; its signals are then taken only
            // from the connection that owns the portal's name, and read again once watched, so that a change
            // between the two reads is not lost.
            Take(await ReadAllAsync(bus.Connection).ConfigureAwait(false));
            var owner = await bus.NameOwnerAsync(Service).ConfigureAwait(false);
            await bus.Connection.WatchSignalAsync(owner, ObjectPath, Interface, "SettingChanged",
                static (Message m, object? _) =>
                {
                    var r = m.GetBodyReader();
                    return (r.ReadString(), r.ReadString(), r.ReadVariantValue());
                },
                (Notification<(string, string, VariantValue)> n) =>
                {
                    if (n.HasValue)
                        Take([n.Value]);
                }, ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
            Take(await ReadAllAsync(bus.Connection).ConfigureAwait(false));
            var (scheme, contrast, motion) = _values.Look;
            _log.Info("desktop: the settings portal says scheme {0}, high contrast {1}, reduced motion {2}", scheme, contrast ? "on" : "off", motion ? "on" : "off");
        }
        catch (DBusExceptionBase e) when (!_disposed)
        {
            _log.Info("desktop: no settings portal on the session bus ({0}); the game's own look settings hold", e.Message);
            bus.Dispose();
            _bus = null;
        }
    }

    private static Task<List<(string, string, VariantValue)>> ReadAllAsync(DBusConnection connection)
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(Service, ObjectPath, Interface, "ReadAll", "as");
        w.WriteArray(new[] { Appearance, GnomeInterface, GnomeA11y });
        return connection.CallMethodAsync(w.CreateMessage(), static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            var found = new List<(string, string, VariantValue)>();
            var spaces = r.ReadDictionaryStart();
            while (r.HasNext(spaces))
            {
                var ns = r.ReadString();
                var keys = r.ReadDictionaryStart();
                while (r.HasNext(keys))
                    found.Add((ns, r.ReadString(), r.ReadVariantValue()));
            }
            return found;
        });
    }

    private void Take(IEnumerable<(string Namespace, string Key, VariantValue Value)> changes)
    {
        if (_disposed)
            return;
        (DesktopScheme, bool, bool) look;
        lock (_values)
        {
            foreach (var (ns, key, value) in changes)
                _values.Take(ns, key, Plain(value));
            look = _values.Look;
        }
        _mainThread.Post(() => _look.Update(look.Item1, look.Item2, look.Item3));
    }

    /// <summary>A value out of any variants around it (older portals wrap values twice), as a number or a flag.</summary>
    private static object? Plain(VariantValue v)
    {
        while (v.Type == VariantValueType.Variant)
            v = v.GetVariantValue();
        return v.Type switch
        {
            VariantValueType.UInt32 => v.GetUInt32(),
            VariantValueType.Int32 => v.GetInt32() is var i and >= 0 ? (uint)i : null,
            VariantValueType.Bool => v.GetBool(),
            _ => null,
        };
    }

    public void Dispose()
    {
        _disposed = true;
        _bus?.Dispose();
    }
}

/// <summary>
/// What the portal has said so far, key by key, and the look it adds up to. The portal's own appearance keys win;
/// GNOME's keys fill in for a portal that does not have them yet. Values of an unexpected type, or numbers the
/// portal does not define, count as no preference.
/// </summary>
public sealed class PortalValues
{
    private uint? _scheme;
    private uint? _contrast;
    private uint? _reducedMotion;
    private bool? _gnomeAnimations;
    private bool? _gnomeHighContrast;

    /// <summary>Takes one key's value (a number, a flag, or null for a type it does not expect).</summary>
    public void Take(string ns, string key, object? value)
    {
        switch (ns, key)
        {
            case ("org.freedesktop.appearance", "color-scheme"):
                _scheme = value as uint?;
                break;
            case ("org.freedesktop.appearance", "contrast"):
                _contrast = value as uint?;
                break;
            case ("org.freedesktop.appearance", "reduced-motion"):
                _reducedMotion = value as uint?;
                break;
            case ("org.gnome.desktop.interface", "enable-animations"):
                _gnomeAnimations = value as bool?;
                break;
            case ("org.gnome.desktop.a11y.interface", "high-contrast"):
                _gnomeHighContrast = value as bool?;
                break;
        }
    }

    public (DesktopScheme Scheme, bool HighContrast, bool ReducedMotion) Look => (
        _scheme switch { 1 => DesktopScheme.Dark, 2 => DesktopScheme.Light, _ => DesktopScheme.NoPreference },
        _contrast is { } c ? c == 1 : _gnomeHighContrast == true,
        _reducedMotion is { } m ? m == 1 : _gnomeAnimations == false);
}
