using System.Diagnostics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Tmds.DBus.Protocol;

namespace Pellwyn.Desktop.Tests;

/// <summary>
/// The desktop's look preferences read from a settings portal on a real, private session bus (a dbus-daemon of
/// the test's own): a stand-in portal answers ReadAll and sends SettingChanged as a desktop does when the player
/// flips a switch, and the game's look must follow, on the main thread. Without a bus, or a bus without a portal,
/// one line and no preference.
/// </summary>
public sealed class PortalSettingsTests
{
    /// <summary>A dbus-daemon on a socket of its own, ended with the test.</summary>
    private sealed class PrivateBus : IDisposable
    {
        private readonly Process _daemon;

        public PrivateBus()
        {
            var start = new ProcessStartInfo("dbus-daemon", "--session --nofork --nopidfile --print-address=1 --address=unix:tmpdir=" + Path.GetTempPath())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
            Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address: " + _daemon.StandardError.ReadToEnd());
        }

        public string Address { get; }

        public void Dispose()
        {
            _daemon.Kill();
            _daemon.WaitForExit();
            _daemon.Dispose();
        }
    }

    /// <summary>The portal's Settings interface as a desktop serves it, with values the test sets.</summary>
    private sealed class StandInPortal : IPathMethodHandler, IDisposable
    {
        private readonly DBusConnection _connection;
        private readonly Dictionary<string, Dictionary<string, object>> _values;

        private StandInPortal(DBusConnection connection, Dictionary<string, Dictionary<string, object>> values)
        {
            _connection = connection;
            _values = values;
        }

        public static async Task<StandInPortal> StartAsync(string address, Dictionary<string, Dictionary<string, object>> values)
        {
            var c = new DBusConnection(address);
            await c.ConnectAsync();
            var portal = new StandInPortal(c, values);
            c.AddMethodHandler(portal);
            await c.RequestNameAsync(PortalSettings.Service);
            return portal;
        }

        public string Path => PortalSettings.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.InterfaceAsString != PortalSettings.Interface || context.Request.MemberAsString != "ReadAll")
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            // The writer is a struct: it is passed on by reference, or what a helper writes is lost.
            var w = context.CreateReplyWriter("a{sa{sv}}");
            var outer = w.WriteDictionaryStart();
            lock (_values)
            {
                foreach (var (ns, keys) in _values)
                {
                    w.WriteDictionaryEntryStart();
                    w.WriteString(ns);
                    var inner = w.WriteDictionaryStart();
                    foreach (var (key, value) in keys)
                    {
                        w.WriteDictionaryEntryStart();
                        w.WriteString(key);
                        WriteValue(ref w, value);
                    }
                    w.WriteDictionaryEnd(inner);
                }
            }
            w.WriteDictionaryEnd(outer);
            context.Reply(w.CreateMessage());
            w.Dispose();
            return default;
        }

        /// <summary>Changes a value and says so, as the portal does when the desktop's setting changes.</summary>
        public void Change(string ns, string key, object value)
        {
            lock (_values)
            {
                if (!_values.TryGetValue(ns, out var keys))
                    _values[ns] = keys = [];
                keys[key] = value;
            }
            var w = _connection.GetMessageWriter();
            w.WriteSignalHeader(null, PortalSettings.ObjectPath, PortalSettings.Interface, "SettingChanged", "ssv");
            w.WriteString(ns);
            w.WriteString(key);
            WriteValue(ref w, value);
            _connection.TrySendMessage(w.CreateMessage());
            w.Dispose();
        }

        private static void WriteValue(ref MessageWriter w, object value)
        {
            switch (value)
            {
                case uint u:
                    w.WriteVariantUInt32(u);
                    break;
                case bool b:
                    w.WriteVariantBool(b);
                    break;
                case string s:
                    w.WriteVariantString(s);
                    break;
                default:
                    throw new ArgumentException("no such value type in the test", nameof(value));
            }
        }

        public void Dispose() => _connection.Dispose();
    }

    /// <summary>
    /// Drains the main thread's queue until the look says what is expected, or gives up after a long wait. It
    /// waits without holding its thread: the start may finish on the bus's own thread, and a test that blocked
    /// there would hold up the very signals it waits for.
    /// </summary>
    private static async Task WaitFor(MainThreadQueue main, RecordingLog log, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("waited 20 s for " + what + "; the log: " + string.Join(" | ", log.Messages));
            await Task.Delay(5);
            main.Drain(log);
        }
    }

    [Fact]
    public async Task The_look_follows_the_portal_at_start_and_live()
    {
        using var bus = new PrivateBus();
        using var portal = await StandInPortal.StartAsync(bus.Address, new()
        {
            ["org.freedesktop.appearance"] = new() { ["color-scheme"] = 1u, ["contrast"] = 0u, ["accent-color"] = "ignored" },
            ["org.gnome.desktop.interface"] = new() { ["enable-animations"] = true },
        });
        var look = new DesktopLook();
        var main = new MainThreadQueue();
        var log = new RecordingLog();
        var changes = 0;
        look.Changed += () => changes++;
        using var reader = new PortalSettings(look, main, log, bus.Address);
        await reader.Start();
        await WaitFor(main, log, () => look.Scheme == DesktopScheme.Dark, "the dark scheme read at start");
        Assert.False(look.HighContrast);
        Assert.False(look.ReducedMotion);

        // The desktop's switches flipped while the game runs, one signal each.
        portal.Change("org.freedesktop.appearance", "contrast", 1u);
        await WaitFor(main, log, () => look.HighContrast, "high contrast switched on");
        portal.Change("org.gnome.desktop.interface", "enable-animations", false);
        await WaitFor(main, log, () => look.ReducedMotion, "animations switched off (GNOME's key)");
        // The portal's own key wins over GNOME's once it is there.
        portal.Change("org.freedesktop.appearance", "reduced-motion", 0u);
        await WaitFor(main, log, () => !look.ReducedMotion, "the portal's reduced-motion key");
        portal.Change("org.freedesktop.appearance", "color-scheme", 2u);
        await WaitFor(main, log, () => look.Scheme == DesktopScheme.Light, "the light scheme");
        Assert.Equal(5, changes);

        // Another client on the bus sends a signal of the same shape: only the portal's own connection is heard.
        using (var impostor = new DBusConnection(bus.Address))
        {
            await impostor.ConnectAsync();
            var w = impostor.GetMessageWriter();
            w.WriteSignalHeader(null, PortalSettings.ObjectPath, PortalSettings.Interface, "SettingChanged", "ssv");
            w.WriteString("org.freedesktop.appearance");
            w.WriteString("color-scheme");
            w.WriteVariantUInt32(1);
            impostor.TrySendMessage(w.CreateMessage());
            w.Dispose();
            // A round trip on the same connection: the bus has passed the signal on before the portal's next one.
            await impostor.ListServicesAsync();
        }
        portal.Change("org.freedesktop.appearance", "contrast", 0u);
        await WaitFor(main, log, () => !look.HighContrast, "high contrast switched off by the portal");
        Assert.Equal(DesktopScheme.Light, look.Scheme);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Information && e.Message.StartsWith("desktop: the settings portal says scheme Dark", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_bus_or_a_portal_one_line_and_no_preference()
    {
        var look = new DesktopLook();
        var main = new MainThreadQueue();
        var noBus = new RecordingLog();
        using (var reader = new PortalSettings(look, main, noBus, "unix:path=/nonexistent/pellwyn-test-bus"))
            await reader.Start();
        var said = Assert.Single(noBus.Entries);
        Assert.Equal(LogLevel.Information, said.Level);
        Assert.StartsWith("desktop: no session bus (", said.Message, StringComparison.Ordinal);

        using var bus = new PrivateBus();
        var noPortal = new RecordingLog();
        using (var reader = new PortalSettings(look, main, noPortal, bus.Address))
            await reader.Start();
        main.Drain(noPortal);
        said = Assert.Single(noPortal.Entries);
        Assert.Equal(LogLevel.Information, said.Level);
        Assert.StartsWith("desktop: no settings portal on the session bus", said.Message, StringComparison.Ordinal);
        Assert.Equal((DesktopScheme.NoPreference, false, false), (look.Scheme, look.HighContrast, look.ReducedMotion));
    }

    [Theory]
    // Keys the portal said, in order, and the look they add up to (scheme, high contrast, reduced motion).
    [InlineData("", "NoPreference,False,False")]
    [InlineData("appearance.color-scheme=1", "Dark,False,False")]
    [InlineData("appearance.color-scheme=2", "Light,False,False")]
    [InlineData("appearance.color-scheme=7", "NoPreference,False,False")] // an unknown value is no preference
    [InlineData("appearance.color-scheme=true", "NoPreference,False,False")] // so is a value of the wrong type
    [InlineData("appearance.contrast=1", "NoPreference,True,False")]
    [InlineData("a11y.high-contrast=true", "NoPreference,True,False")]
    [InlineData("a11y.high-contrast=true appearance.contrast=0", "NoPreference,False,False")] // the portal's key wins
    [InlineData("interface.enable-animations=false", "NoPreference,False,True")]
    [InlineData("interface.enable-animations=false appearance.reduced-motion=0", "NoPreference,False,False")]
    [InlineData("appearance.reduced-motion=1 interface.enable-animations=true", "NoPreference,False,True")]
    public void The_keys_add_up_to_the_look(string said, string expected)
    {
        var values = new PortalValues();
        foreach (var item in said.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (item[..item.IndexOf('=', StringComparison.Ordinal)], item[(item.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            var ns = name[..name.IndexOf('.', StringComparison.Ordinal)] switch
            {
                "appearance" => "org.freedesktop.appearance",
                "interface" => "org.gnome.desktop.interface",
                _ => "org.gnome.desktop.a11y.interface",
            };
            object parsed = bool.TryParse(value, out var b) ? b : uint.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            values.Take(ns, name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..], parsed);
        }
        var (scheme, contrast, motion) = values.Look;
        Assert.Equal(expected, $"{scheme},{contrast},{motion}");
    }
}
