/*
 * Serves the game's interface to screen readers over D-Bus. Update swaps in a new Snapshot, and
 * Send then reports the changes as signals, so that a reader asking back about a node finds it. An
 * incoming call goes through HandleMethodAsync, which takes the snapshot once, resolves the path
 * to a Kind and perhaps a node, and hands the call to the code for its interface. Connection has
 * to be set before an event can go out, and Desktop before the application can name its parent.
 * AtSpiCache answers the separate cache path with an empty list.
 */
using System.Drawing;
using Tmds.DBus.Protocol;

namespace Pellwyn.Platform.Desktop.Accessibility;

/// <summary>
/// The game's accessible tree on the accessibility bus: the application object at the root path, the window
/// and every node below it at a path of its own, each answering the interfaces its role calls for (Accessible,
/// Component, Action, Table, TableCell, Application). Questions are answered on the bus's threads from the last
/// tree the game published; actions and focus requests go back to the game's main thread.
/// </summary>
internal sealed class AtSpiTree : IPathMethodHandler
{
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    private const string PathPrefix = "/org/a11y/atspi/accessible/";
    internal const string NullPath = "/org/a11y/atspi/null";
    private const string NotificationPath = PathPrefix + "notification";

    internal const string AccessibleIface = "org.a11y.atspi.Accessible";
    internal const string ComponentIface = "org.a11y.atspi.Component";
    internal const string ActionIface = "org.a11y.atspi.Action";
    internal const string TableIface = "org.a11y.atspi.Table";
    internal const string TableCellIface = "org.a11y.atspi.TableCell";
    internal const string ApplicationIface = "org.a11y.atspi.Application";
    private const string PropertiesIface = "org.freedesktop.DBus.Properties";

    private readonly string _appName;
    private readonly string _version;
    private readonly UiAccessibility _game;
    /// <summary>
    /// Replaced whole and not altered once published, so a bus thread that has read the reference
    /// can go on using it without a lock. Volatile makes sure that a thread seeing the new snapshot
    /// also sees its dictionary filled.
    /// </summary>
    private volatile Snapshot _snapshot = Snapshot.Empty;
    /// <summary>
    /// Text of the latest announcement, which NameOf gives as the notification's name. Announce
    /// writes it and the bus's threads read it.
    /// </summary>
    private volatile string _notification = "";
    /// <summary>
    /// Written by a Set of the application's Id property and kept only to be given back by Get and
    /// GetAll.
    /// </summary>
    private int _appId;

    public AtSpiTree(string appName, string version, UiAccessibility game)
    {
        _appName = appName;
        _version = version;
        _game = game;
    }

    /// <summary>The connection the tree answers on, and the registry's root that is the application's parent.</summary>
    public DBusConnection? Connection { get; set; }

    /// <summary>
    /// Until this is set, the application gives the null object as its parent.
    /// </summary>
    public (string Bus, string Path) Desktop { get; set; } = ("", NullPath);

    /// <summary>
    /// Both coordinates in one long, X in the upper half and Y in the lower, so that a reader
    /// cannot see the X of one position with the Y of another.
    /// </summary>
    private long _origin;

    /// <summary>Where the window's top-left corner is on the screen, for screen coordinates; set from the main thread, read on the bus's.</summary>
    public Point WindowOrigin
    {
        get
        {
            var v = Interlocked.Read(ref _origin);
            return new Point((int)(v >> 32), (int)v);
        }
        // The uint cast keeps a negative Y from filling the upper half with ones. X 100 and Y -20
        // are stored as 100 and 0xFFFFFFEC, and the getter's casts bring back 100 and -20; without
        // the cast X would read as -1.
        set => Interlocked.Exchange(ref _origin, ((long)value.X << 32) | (uint)value.Y);
    }

    public string Path => "/org/a11y/atspi/accessible";

    /// <summary>
    /// Calls to paths below Path come to this handler too, so nodes need no registration of their
    /// own and Resolve tells them apart.
    /// </summary>
    public bool HandlesChildPaths => true;

    private sealed class Snapshot(AccessibleNode? root, Dictionary<int, AccessibleNode> byId)
    {
        public static readonly Snapshot Empty = new(null, []);

        public AccessibleNode? Root { get; } = root;

        public Dictionary<int, AccessibleNode> ById { get; } = byId;
    }

    /// <summary>Takes a new tree; what is asked from now on is answered from it.</summary>
    public void Update(AccessibleNode root)
    {
        // A new dictionary each time, since bus threads may still be reading the old one. If two
        // nodes share an id the later one wins, and a node that Descendants does not yield cannot
        // be reached by its path.
        var byId = new Dictionary<int, AccessibleNode>();
        foreach (var n in root.Descendants())
            byId[n.Id] = n;
        _snapshot = new Snapshot(root, byId);
    }

    /// <summary>
    /// The reverse of what Resolve does: id 12 becomes /org/a11y/atspi/accessible/12. Ids must not
    /// be negative, because Resolve accepts digits only.
    /// </summary>
    public static string PathOf(AccessibleNode n) => PathPrefix + n.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- events ----

    /// <summary>Sends what changed as the protocol's events; the tree they refer to must already be in place.</summary>
    public void Send(IReadOnlyList<AccessibleEvent> events)
    {
        // Read once, so the whole batch goes to the same connection. Without one the events are
        // dropped, not kept for later.
        var c = Connection;
        if (c is null)
            return;
        // Announcements wait until the other events of the batch are out and then go together,
        // because the notification holds only one text at a time.
        List<string>? told = null;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case AccessibleEventKind.Focus when e.Node is { } n:
                    // The old node gives up the focus before the new one takes it, so a reader
                    // that follows the states does not see two focused nodes at once.
                    if (e.Other is { } old)
                        Signal(c, PathOf(old), "org.a11y.atspi.Event.Object", "StateChanged", "focused", 0, 0, null);
                    Signal(c, PathOf(n), "org.a11y.atspi.Event.Object", "StateChanged", "focused", 1, 0, null);
                    Signal(c, PathOf(n), "org.a11y.atspi.Event.Focus", "Focus", "", 0, 0, null);
                    break;
                case AccessibleEventKind.StateChanged when e.Node is { } n:
                    // One flag may need several signals: Enabled turned off sends enabled with 0
                    // and then sensitive with 0. A flag that StateNames does not list, such as
                    // Focused, sends nothing here.
                    foreach (var name in StateNames(e.State))
                        Signal(c, PathOf(n), "org.a11y.atspi.Event.Object", "StateChanged", name, e.On ? 1 : 0, 0, null);
                    break;
                case AccessibleEventKind.NameChanged when e.Node is { } n:
                    Signal(c, PathOf(n), "org.a11y.atspi.Event.Object", "PropertyChange", "accessible-name", 0, 0, n.Name);
                    break;
                // The signal comes from the parent, e.Node, and carries the child, e.Other, as its
                // value, with the child's index as the first number.
                case AccessibleEventKind.ChildAdded or AccessibleEventKind.ChildRemoved when e.Node is { } n && e.Other is { } child:
                    SignalWithChild(c, PathOf(n), e.Kind == AccessibleEventKind.ChildAdded ? "add" : "remove", e.Index, PathOf(child));
                    break;
                case AccessibleEventKind.Announcement:
                    (told ??= []).Add(e.Text);
                    break;
            }
        }
        if (told is not null)
            Announce(c, told);
    }

    /// <summary>Tells the screen reader the window is the active one, as a window manager's focus would.</summary>
    public void SendWindowActivated()
    {
        // Needs both a connection and a first tree; if either is missing, nothing is sent and
        // nothing is remembered.
        if (Connection is not { } c || _snapshot.Root is not { } w)
            return;
        Signal(c, PathOf(w), "org.a11y.atspi.Event.Window", "Activate", "", 0, 0, w.Name);
        Signal(c, PathOf(w), "org.a11y.atspi.Event.Object", "StateChanged", "active", 1, 0, null);
        foreach (var n in w.Descendants())
        {
            // Sent after the activation, so the reader already has the window as active when it
            // hears of the focus. No earlier node is passed, so only the gain is told.
            if (n.Has(AccessibleStates.Focused))
                Send([new AccessibleEvent(AccessibleEventKind.Focus, n)]);
        }
    }

    private void Announce(DBusConnection c, List<string> texts)
    {
        if (_snapshot.Root is not { } w)
            return;
        // The protocol's own announcement, and for readers that do not take it yet, a notification that shows.
        // A reader asks the notification for its name after the event, so what one frame said is told as one.
        foreach (var t in texts)
            Signal(c, PathOf(w), "org.a11y.atspi.Event.Object", "Announcement", "", 1, 0, t);
        var text = string.Join(". ", texts);
        // Stored before the signals below go out, because a reader may ask for the name as soon as
        // one reaches it. The texts Hello and Ready are kept as Hello. Ready.
        _notification = text;
        // Readers keep the names they were told; the notification's new one is told before it shows.
        Signal(c, NotificationPath, "org.a11y.atspi.Event.Object", "PropertyChange", "accessible-name", 0, 0, text);
        Signal(c, NotificationPath, "org.a11y.atspi.Event.Object", "StateChanged", "showing", 1, 0, null);
    }

    private static IEnumerable<string> StateNames(AccessibleStates s)
    {
        if (s.HasFlag(AccessibleStates.Checked))
            yield return "checked";
        if (s.HasFlag(AccessibleStates.Enabled))
        {
            yield return "enabled";
            yield return "sensitive";
        }
        if (s.HasFlag(AccessibleStates.Showing))
        {
            yield return "showing";
            yield return "visible";
        }
        if (s.HasFlag(AccessibleStates.Modal))
            yield return "modal";
    }

    private static void Signal(DBusConnection c, string path, string iface, string member, string detail, int d1, int d2, string? text)
    {
        using var w = c.GetMessageWriter();
        // The body has to follow this signature field by field. The variant must be there even
        // without a text, so it then holds the integer 0, and the dictionary is written empty. The
        // null destination makes the signal a broadcast.
        w.WriteSignalHeader(null, path, iface, member, "siiva{sv}");
        w.WriteString(detail);
        w.WriteInt32(d1);
        w.WriteInt32(d2);
        if (text is null)
            w.WriteVariantInt32(0);
        else
            w.WriteVariantString(text);
        var d = w.WriteDictionaryStart();
        w.WriteDictionaryEnd(d);
        // The result is ignored, so an event that cannot be sent is dropped and the game goes on.
        c.TrySendMessage(w.CreateMessage());
    }

    private void SignalWithChild(DBusConnection c, string path, string op, int index, string childPath)
    {
        using var w = c.GetMessageWriter();
        w.WriteSignalHeader(null, path, "org.a11y.atspi.Event.Object", "ChildrenChanged", "siiva{sv}");
        w.WriteString(op);
        w.WriteInt32(index);
        w.WriteInt32(0);
        // A variant is a signature followed by its value. It is written by hand here because the
        // value is a structure of bus name and object path; the signature must come first.
        w.WriteSignature("(so)");
        w.WriteStructureStart();
        w.WriteString(c.UniqueName ?? "");
        w.WriteObjectPath(childPath);
        var d = w.WriteDictionaryStart();
        w.WriteDictionaryEnd(d);
        c.TrySendMessage(w.CreateMessage());
    }

    // ---- questions ----

    /// <summary>What a path stands for: the application, the notification, or a node of the tree.</summary>
    internal enum Kind
    {
        Missing,
        Application,
        Notification,
        Node,
    }

    private (Kind Kind, AccessibleNode? Node) Resolve(Snapshot s, string path)
    {
        if (path == RootPath)
            return (Kind.Application, null);
        if (path == NotificationPath)
            return (Kind.Notification, null);
        // Only plain digits pass, with no sign or spaces. A path ending in /12 gives the node with
        // id 12, while one ending in /-3, or with the id of a node no longer in the snapshot, is
        // Missing.
        if (path.StartsWith(PathPrefix, StringComparison.Ordinal)
            && int.TryParse(path.AsSpan(PathPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
            && s.ById.TryGetValue(id, out var n))
        {
            return (Kind.Node, n);
        }
        return (Kind.Missing, null);
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        // Read once and handed on, so that one call is answered from one tree even if Update runs
        // meanwhile.
        var s = _snapshot;
        var req = context.Request;
        var (kind, node) = Resolve(s, req.PathAsString ?? "");
        if (kind == Kind.Missing)
        {
            context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "no such object");
            return default;
        }
        var iface = req.InterfaceAsString ?? "";
        var member = req.MemberAsString ?? "";
        if (context.IsDBusIntrospectRequest)
        {
            // Names only the two standard interfaces and no child paths. A reader learns an
            // object's accessibility interfaces from GetInterfaces and its children from
            // GetChildren.
            context.ReplyIntrospectXml([IntrospectionXml.DBusProperties, IntrospectionXml.DBusIntrospectable], Array.Empty<string>());
            return default;
        }
        if (iface == PropertiesIface)
        {
            HandleProperties(context, s, kind, node, member);
            return default;
        }
        // The guards tie an interface to the objects that have it, so a Table call on a button
        // falls through to false. Code that has already replied must return true, or the call
        // would be answered a second time with the error below.
        var handled = iface switch
        {
            AccessibleIface => HandleAccessible(context, s, kind, node, member),
            ComponentIface => AtSpiComponent.Handle(context, node, s.Root, WindowOrigin, Bus, _game, member),
            ActionIface when node is not null => AtSpiAction.Handle(context, node, _game, member),
            TableIface when node is { Role: AccessibleRole.Table } => AtSpiTable.Handle(context, node, Bus, member),
            TableCellIface when node is { Role: AccessibleRole.TableCell } => AtSpiTable.HandleCell(context, node, member),
            ApplicationIface when kind == Kind.Application => HandleApplication(context, member),
            _ => false,
        };
        if (!handled)
            context.ReplyUnknownMethodError();
        return default;
    }

    private string Bus => Connection?.UniqueName ?? "";

    /// <summary>
    /// The writer is a struct that holds its own write position, so it is passed by ref; writing to
    /// a copy would leave the caller's position behind.
    /// </summary>
    internal static void WriteRef(ref MessageWriter w, string bus, string path)
    {
        w.WriteStructureStart();
        w.WriteString(bus);
        w.WriteObjectPath(path);
    }

    /// <summary>A node's reference on the bus, the null object's for none.</summary>
    internal static void WriteRef(ref MessageWriter w, string bus, AccessibleNode? n) => WriteRef(ref w, n is null ? "" : bus, n is null ? NullPath : PathOf(n));

    private void WriteRef(ref MessageWriter w, AccessibleNode? n) => WriteRef(ref w, Bus, n);

    /// <summary>
    /// The chain runs from a node up to the window, then the application, then Desktop. The
    /// notification hangs under the window, or under the application while there is no tree.
    /// </summary>
    private (string Bus, string Path) ParentOf(Kind kind, AccessibleNode? node, Snapshot s)
    {
        if (kind == Kind.Application)
            return Desktop;
        if (kind == Kind.Notification)
            return s.Root is { } w ? (Bus, PathOf(w)) : (Bus, RootPath);
        if (node!.Parent is { } p)
            return (Bus, PathOf(p));
        return (Bus, RootPath);
    }

    /// <summary>
    /// The application has the window as its one child, or none before the first Update. The
    /// notification has no node and so gets an empty list. ChildCount is taken from this list too,
    /// which keeps it in step with GetChildren.
    /// </summary>
    private List<(string Bus, string Path)> ChildrenOf(Kind kind, AccessibleNode? node, Snapshot s)
    {
        var list = new List<(string, string)>();
        if (kind == Kind.Application)
        {
            if (s.Root is { } w)
                list.Add((Bus, PathOf(w)));
        }
        else if (node is not null)
        {
            foreach (var c in node.Children)
                list.Add((Bus, PathOf(c)));
        }
        return list;
    }

    private string NameOf(Kind kind, AccessibleNode? node) => kind switch
    {
        Kind.Application => _appName,
        Kind.Notification => _notification,
        _ => node!.Name,
    };

    private bool HandleAccessible(MethodContext ctx, Snapshot s, Kind kind, AccessibleNode? node, string member)
    {
        switch (member)
        {
            case "GetChildren":
            {
                var kids = ChildrenOf(kind, node, s);
                var w = ctx.CreateReplyWriter("a(so)");
                var a = w.WriteArrayStart(DBusType.Struct);
                foreach (var (b, p) in kids)
                    WriteRef(ref w, b, p);
                w.WriteArrayEnd(a);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetChildAtIndex":
            {
                var i = ctx.Request.GetBodyReader().ReadInt32();
                var kids = ChildrenOf(kind, node, s);
                // An index out of range gets the null object instead of an error: with one child,
                // index 0 gives that child and both 1 and -1 give NullPath.
                var (bus, path) = i >= 0 && i < kids.Count ? kids[i] : ("", NullPath);
                AtSpiReply.Ref(ctx, bus, path);
                return true;
            }
            case "GetIndexInParent":
                // A node without a parent is the top of the tree and the application's only child,
                // hence 0. The application's own siblings are not held here, so it answers -1.
                AtSpiReply.Int(ctx, kind == Kind.Node ? (node!.Parent is null ? 0 : node.IndexInParent) : kind == Kind.Application ? -1 : 0);
                return true;
            case "GetRelationSet":
                AtSpiReply.None(ctx, "a(ua(so))");
                return true;
            case "GetRole":
                AtSpiReply.UInt(ctx, AtSpiRoles.Of(kind, node));
                return true;
            case "GetRoleName":
            case "GetLocalizedRoleName":
                AtSpiReply.String(ctx, AtSpiRoles.Name(AtSpiRoles.Of(kind, node)));
                return true;
            case "GetState":
                AtSpiReply.UInts(ctx, AtSpiRoles.StatesOf(kind, node));
                return true;
            case "GetAttributes":
            {
                var w = ctx.CreateReplyWriter("a{ss}");
                var d = w.WriteDictionaryStart();
                if (node?.Role == AccessibleRole.TableCell)
                {
                    w.WriteDictionaryEntryStart();
                    w.WriteString("toolkit");
                    w.WriteString(_appName);
                }
                w.WriteDictionaryEnd(d);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetApplication":
                AtSpiReply.Ref(ctx, Bus, RootPath);
                return true;
            case "GetInterfaces":
                AtSpiReply.Strings(ctx, AtSpiRoles.InterfacesOf(kind, node).ToArray());
                return true;
            default:
                return false;
        }
    }

    private bool HandleApplication(MethodContext ctx, string member)
    {
        switch (member)
        {
            case "GetLocale":
                // The culture's name has hyphens where a locale name has underscores: en-US is
                // sent as en_US.
                AtSpiReply.String(ctx, System.Globalization.CultureInfo.CurrentUICulture.Name.Replace('-', '_'));
                return true;
            case "GetApplicationBusAddress":
                AtSpiReply.String(ctx, "");
                return true;
            default:
                return false;
        }
    }

    // ---- properties ----

    private void HandleProperties(MethodContext ctx, Snapshot s, Kind kind, AccessibleNode? node, string member)
    {
        var r = ctx.Request.GetBodyReader();
        switch (member)
        {
            case "Get":
            {
                var iface = r.ReadString();
                var name = r.ReadString();
                var w = ctx.CreateReplyWriter("v");
                // The reply is begun before the property is known to exist. For an unknown one the
                // writer is disposed without being sent, and the error goes out as the only reply.
                if (!WriteProperty(ref w, s, kind, node, iface, name))
                {
                    w.Dispose();
                    ctx.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {iface}.{name}");
                    return;
                }
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return;
            }
            case "GetAll":
            {
                var iface = r.ReadString();
                var w = ctx.CreateReplyWriter("a{sv}");
                var d = w.WriteDictionaryStart();
                // An interface that PropertyNames does not know gives no names, so the reply is an
                // empty dictionary and not an error.
                foreach (var name in PropertyNames(iface))
                {
                    w.WriteDictionaryEntryStart();
                    w.WriteString(name);
                    // The key is already written and the result is not looked at, so a name
                    // without an arm in WriteProperty would leave an entry with no value and spoil
                    // the message.
                    WriteProperty(ref w, s, kind, node, iface, name);
                }
                w.WriteDictionaryEnd(d);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return;
            }
            case "Set":
            {
                var iface = r.ReadString();
                var name = r.ReadString();
                if (iface == ApplicationIface && name == "Id")
                {
                    var v = r.ReadVariantValue();
                    // A value of another type leaves the old id in place, and the caller still
                    // gets the empty reply.
                    if (v.Type == VariantValueType.Int32)
                        _appId = v.GetInt32();
                    // A null signature makes a reply with no body, which is how a Set reports that
                    // it is done.
                    var w = ctx.CreateReplyWriter(null!);
                    ctx.Reply(w.CreateMessage());
                    w.Dispose();
                    return;
                }
                ctx.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "read only");
                return;
            }
            default:
                ctx.ReplyUnknownMethodError();
                return;
        }
    }

    /// <summary>
    /// The names GetAll lists for an interface. Each must have an arm in WriteProperty under the
    /// same interface; an arm missing from here can still be read with Get.
    /// </summary>
    private static string[] PropertyNames(string iface) => iface switch
    {
        AccessibleIface => ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText"],
        ApplicationIface => ["ToolkitName", "Version", "AtspiVersion", "Id"],
        ActionIface => ["NActions"],
        TableIface => ["NRows", "NColumns", "NSelectedRows", "NSelectedColumns"],
        TableCellIface => ["ColumnSpan", "RowSpan", "Position", "Table"],
        _ => [],
    };

    /// <summary>
    /// Writes the value as a variant and returns true, or writes nothing and returns false for an
    /// unknown pair. The interface is not checked against the object, so node may be null in any
    /// arm, hence the fallback values.
    /// </summary>
    private bool WriteProperty(ref MessageWriter w, Snapshot s, Kind kind, AccessibleNode? node, string iface, string name)
    {
        switch (iface, name)
        {
            case (AccessibleIface, "Name"):
                w.WriteVariantString(NameOf(kind, node));
                return true;
            case (AccessibleIface, "Description"):
                w.WriteVariantString(node?.Description ?? "");
                return true;
            case (AccessibleIface, "HelpText"):
                w.WriteVariantString("");
                return true;
            case (AccessibleIface, "Locale"):
                w.WriteVariantString(System.Globalization.CultureInfo.CurrentUICulture.Name.Replace('-', '_'));
                return true;
            case (AccessibleIface, "AccessibleId"):
                w.WriteVariantString(kind == Kind.Node ? node!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
                return true;
            case (AccessibleIface, "ChildCount"):
                w.WriteVariantInt32(ChildrenOf(kind, node, s).Count);
                return true;
            case (AccessibleIface, "Parent"):
            {
                var (b, p) = ParentOf(kind, node, s);
                w.WriteSignature("(so)");
                WriteRef(ref w, b, p);
                return true;
            }
            case (ApplicationIface, "ToolkitName"):
                w.WriteVariantString(_appName);
                return true;
            case (ApplicationIface, "Version"):
                w.WriteVariantString(_version);
                return true;
            case (ApplicationIface, "AtspiVersion"):
                w.WriteVariantString("2.1");
                return true;
            case (ApplicationIface, "Id"):
                w.WriteVariantInt32(_appId);
                return true;
            case (ActionIface, "NActions"):
                // Follows Click at the moment of asking, whereas InterfacesOf offers the Action
                // interface to a cell in any case. A cell without a click therefore reports 0
                // actions.
                w.WriteVariantInt32(node?.Click is null ? 0 : 1);
                return true;
            case (TableIface, "NRows"):
                // On a table node Row and Column carry the size of the table and not a place, so a
                // table with 3 rows must have 3 in Row.
                w.WriteVariantInt32(node?.Row ?? 0);
                return true;
            case (TableIface, "NColumns"):
                w.WriteVariantInt32(node?.Column ?? 0);
                return true;
            case (TableIface, "NSelectedRows"):
            case (TableIface, "NSelectedColumns"):
                w.WriteVariantInt32(0);
                return true;
            case (TableCellIface, "ColumnSpan"):
            case (TableCellIface, "RowSpan"):
                w.WriteVariantInt32(1);
                return true;
            case (TableCellIface, "Position"):
                // The place goes out as one structure, row before column, with its signature first
                // as for any variant written by hand.
                w.WriteSignature("(ii)");
                w.WriteStructureStart();
                w.WriteInt32(node?.Row ?? 0);
                w.WriteInt32(node?.Column ?? 0);
                return true;
            case (TableCellIface, "Table"):
                w.WriteSignature("(so)");
                // The table is taken to be the cell's direct parent; without a parent the null
                // object is written.
                WriteRef(ref w, node?.Parent);
                return true;
            default:
                return false;
        }
    }

}

/// <summary>
/// The cache a screen reader may ask an application for at start; the game keeps none, so the reader walks the
/// tree itself.
/// </summary>
internal sealed class AtSpiCache : IPathMethodHandler
{
    public string Path => "/org/a11y/atspi/cache";

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.MemberAsString == "GetItems")
        {
            var w = context.CreateReplyWriter("a((so)(so)(so)iiassusau)");
            // The empty array still needs its element type, since D-Bus pads an array to its
            // elements' alignment even when there are none.
            var a = w.WriteArrayStart(DBusType.Struct);
            w.WriteArrayEnd(a);
            context.Reply(w.CreateMessage());
            w.Dispose();
        }
        else
        {
            context.ReplyUnknownMethodError();
        }
        return default;
    }
}
