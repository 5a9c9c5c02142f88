using Tmds.DBus.Protocol;

namespace Pellwyn.Platform.Desktop.DBus;

/// <summary>
/// A connection to a D-Bus bus and the few calls the desktop services make on it: a method with its reply, a
/// property read, a watch on a service's property changes. Everything here runs off the main thread; a bus that
/// is not there gives an exception or a null from <see cref="TryConnectAsync"/>.
/// </summary>
public sealed class Bus : IDisposable
{
    private Bus(DBusConnection connection) => Connection = connection;

    public DBusConnection Connection { get; }

    /// <summary>The name the bus gave this connection (":1.42").</summary>
    public string UniqueName => Connection.UniqueName ?? "";

    /// <summary>The session's address from the environment, or null when there is no session bus to reach.</summary>
    public static string? SessionAddress
    {
        get
        {
            var a = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
            if (!string.IsNullOrWhiteSpace(a))
                return a;
            // Without the variable the session bus is, on a system with one, the user's runtime socket.
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")))
                return "unix:path=" + Path.Combine(runtime, "bus");
            return null;
        }
    }

    /// <summary>Connects to the bus at the address; null (with the reason) when it cannot be reached.</summary>
    public static async Task<(Bus? Bus, string? Problem)> TryConnectAsync(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return (null, "no address");
        var connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return (new Bus(connection), null);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            connection.Dispose();
            return (null, e.Message);
        }
    }

    /// <summary>Calls a method that takes nothing and answers with one string.</summary>
    public Task<string> CallForStringAsync(string destination, string path, string @interface, string member)
    {
        using var w = Connection.GetMessageWriter();
        w.WriteMethodCallHeader(destination, path, @interface, member);
        return Connection.CallMethodAsync(w.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadString());
    }

    /// <summary>
    /// The unique name of the connection that owns a well-known name now: signals are matched on it, since the bus
    /// marks every message with its sender's unique name, and any client could send a signal of the same shape.
    /// </summary>
    public Task<string> NameOwnerAsync(string name)
    {
        using var w = Connection.GetMessageWriter();
        w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "GetNameOwner", "s");
        w.WriteString(name);
        return Connection.CallMethodAsync(w.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadString());
    }

    /// <summary>Reads a boolean property through org.freedesktop.DBus.Properties.</summary>
    public Task<bool> GetBoolPropertyAsync(string destination, string path, string @interface, string property)
    {
        using var w = Connection.GetMessageWriter();
        w.WriteMethodCallHeader(destination, path, "org.freedesktop.DBus.Properties", "Get", "ss");
        w.WriteString(@interface);
        w.WriteString(property);
        return Connection.CallMethodAsync(w.CreateMessage(), static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            var v = r.ReadVariantValue();
            return v.Type == VariantValueType.Bool && v.GetBool();
        });
    }

    /// <summary>
    /// Calls <paramref name="changed"/> (on a pool thread) whenever the service says a property of the object
    /// changed. Dispose the result to stop.
    /// </summary>
    public async Task<IDisposable> WatchPropertiesAsync(string sender, string path, Action changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        return await Connection.WatchSignalAsync(sender, path, "org.freedesktop.DBus.Properties", "PropertiesChanged",
            (Notification n) =>
            {
                if (!n.IsCompletion)
                    changed();
            }, ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
    }

    /// <summary>Ends when the connection closes, with the reason.</summary>
    public Task<Exception?> DisconnectedAsync() => Connection.DisconnectedAsync()!;

    public void Dispose() => Connection.Dispose();
}
