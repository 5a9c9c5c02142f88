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
    private const string NullPath = "/org/a11y/atspi/null";
    private const string NotificationPath = PathPrefix + "notification";

    private const string AccessibleIface = "org.a11y.atspi.Accessible";
    private const string ComponentIface = "org.a11y.atspi.Component";
    private const string ActionIface = "org.a11y.atspi.Action";
    private const string TableIface = "org.a11y.atspi.Table";
    private const string TableCellIface = "org.a11y.atspi.TableCell";
    private const string ApplicationIface = "org.a11y.atspi.Application";
    private const string PropertiesIface = "org.freedesktop.DBus.Properties";

    // Role and state numbers of the protocol.
    private const uint RoleApplication = 75;
    private const uint RoleNotification = 101;
    private const uint LayerWidget = 3;
    private const uint LayerWindow = 7;

    private readonly string _appName;
    private readonly string _version;
    private readonly UiAccessibility _game;
    private volatile Snapshot _snapshot = Snapshot.Empty;
    private volatile string _notification = "";
    private int _appId;

    public AtSpiTree(string appName, string version, UiAccessibility game)
    {
        _appName = appName;
        _version = version;
        _game = game;
    }

    /// <summary>The connection the tree answers on, and the registry's root that is the application's parent.</summary>
    public DBusConnection? Connection { get; set; }

    public (string Bus, string Path) Desktop { get; set; } = ("", NullPath);

    /// <summary>Where the window's top-left corner is on the screen, for screen coordinates.</summary>
    public Point WindowOrigin { get; set; }

    public string Path => "/org/a11y/atspi/accessible";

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
        var byId = new Dictionary<int, AccessibleNode>();
        foreach (var n in root.Descendants())
            byId[n.Id] = n;
        _snapshot = new Snapshot(root, byId);
    }

    public static string PathOf(AccessibleNode n) => PathPrefix + n.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- events ----

    /// <summary>Sends what changed as the protocol's events; the tree they refer to must already be in place.</summary>
    public void Send(IReadOnlyList<AccessibleEvent> events)
    {
        var c = Connection;
        if (c is null)
            return;
        List<string>? told = null;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case AccessibleEventKind.Focus when e.Node is { } n:
                    if (e.Other is { } old)
                        Signal(c, PathOf(old), "org.a11y.atspi.Event.Object", "StateChanged", "focused", 0, 0, null);
                    Signal(c, PathOf(n), "org.a11y.atspi.Event.Object", "StateChanged", "focused", 1, 0, null);
                    Signal(c, PathOf(n), "org.a11y.atspi.Event.Focus", "Focus", "", 0, 0, null);
                    break;
                case AccessibleEventKind.StateChanged when e.Node is { } n:
                    foreach (var name in StateNames(e.State))
                        Signal(c, PathOf(n), "org.a11y.atspi.Event.Object", "StateChanged", name, e.On ? 1 : 0, 0, null);
                    break;
                case AccessibleEventKind.NameChanged when e.Node is { } n:
                    Signal(c, PathOf(n), "org.a11y.atspi.Event.Object", "PropertyChange", "accessible-name", 0, 0, n.Name);
                    break;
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
        if (Connection is not { } c || _snapshot.Root is not { } w)
            return;
        Signal(c, PathOf(w), "org.a11y.atspi.Event.Window", "Activate", "", 0, 0, w.Name);
        Signal(c, PathOf(w), "org.a11y.atspi.Event.Object", "StateChanged", "active", 1, 0, null);
        foreach (var n in w.Descendants())
        {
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
        c.TrySendMessage(w.CreateMessage());
    }

    private void SignalWithChild(DBusConnection c, string path, string op, int index, string childPath)
    {
        using var w = c.GetMessageWriter();
        w.WriteSignalHeader(null, path, "org.a11y.atspi.Event.Object", "ChildrenChanged", "siiva{sv}");
        w.WriteString(op);
        w.WriteInt32(index);
        w.WriteInt32(0);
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
    private enum Kind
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
            context.ReplyIntrospectXml([IntrospectionXml.DBusProperties, IntrospectionXml.DBusIntrospectable], Array.Empty<string>());
            return default;
        }
        if (iface == PropertiesIface)
        {
            HandleProperties(context, s, kind, node, member);
            return default;
        }
        var handled = iface switch
        {
            AccessibleIface => HandleAccessible(context, s, kind, node, member),
            ComponentIface => HandleComponent(context, s, kind, node, member),
            ActionIface when node is not null => HandleAction(context, node, member),
            TableIface when node is { Role: AccessibleRole.Table } => HandleTable(context, node, member),
            TableCellIface when node is { Role: AccessibleRole.TableCell } => HandleTableCell(context, node, member),
            ApplicationIface when kind == Kind.Application => HandleApplication(context, member),
            _ => false,
        };
        if (!handled)
            context.ReplyUnknownMethodError();
        return default;
    }

    private string Bus => Connection?.UniqueName ?? "";

    private static void WriteRef(ref MessageWriter w, string bus, string path)
    {
        w.WriteStructureStart();
        w.WriteString(bus);
        w.WriteObjectPath(path);
    }

    private void WriteRef(ref MessageWriter w, AccessibleNode? n) => WriteRef(ref w, n is null ? "" : Bus, n is null ? NullPath : PathOf(n));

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

    private static uint RoleOf(Kind kind, AccessibleNode? node) => kind switch
    {
        Kind.Application => RoleApplication,
        Kind.Notification => RoleNotification,
        _ => node!.Role switch
        {
            AccessibleRole.Window => 23, // frame
            AccessibleRole.Panel => 39,
            AccessibleRole.Dialog => 16,
            AccessibleRole.PushButton => 43,
            AccessibleRole.ToggleButton => 62,
            AccessibleRole.CheckBox => 7,
            AccessibleRole.RadioButton => 44,
            AccessibleRole.Label => 29,
            AccessibleRole.Table => 55,
            AccessibleRole.TableCell => 56,
            AccessibleRole.Image => 27,
            _ => 0,
        },
    };

    private static string RoleName(uint role) => role switch
    {
        75 => "application",
        101 => "notification",
        23 => "frame",
        39 => "panel",
        16 => "dialog",
        43 => "push button",
        62 => "toggle button",
        7 => "check box",
        44 => "radio button",
        29 => "label",
        55 => "table",
        56 => "table cell",
        27 => "image",
        _ => "unknown",
    };

    private static uint[] StatesOf(Kind kind, AccessibleNode? node)
    {
        ulong bits = 0;
        void On(int bit) => bits |= 1UL << bit;
        if (kind != Kind.Node)
        {
            if (kind == Kind.Notification)
            {
                On(25); // showing
                On(30); // visible
            }
            return [(uint)bits, (uint)(bits >> 32)];
        }
        var s = node!.States;
        if (s.HasFlag(AccessibleStates.Active))
            On(1);
        if (s.HasFlag(AccessibleStates.Checked))
            On(4);
        if (s.HasFlag(AccessibleStates.Enabled))
        {
            On(8);
            On(24); // sensitive
        }
        if (s.HasFlag(AccessibleStates.Focusable))
            On(11);
        if (s.HasFlag(AccessibleStates.Focused))
            On(12);
        if (s.HasFlag(AccessibleStates.Modal))
            On(16);
        if (s.HasFlag(AccessibleStates.Selectable))
            On(22);
        if (s.HasFlag(AccessibleStates.Showing))
            On(25);
        if (s.HasFlag(AccessibleStates.Visible))
            On(30);
        if (s.HasFlag(AccessibleStates.Checkable))
            On(41);
        if (node.Role == AccessibleRole.Window)
            On(21); // resizable
        return [(uint)bits, (uint)(bits >> 32)];
    }

    private static List<string> InterfacesOf(Kind kind, AccessibleNode? node)
    {
        var list = new List<string> { AccessibleIface };
        if (kind == Kind.Application)
        {
            list.Add(ApplicationIface);
            return list;
        }
        list.Add(ComponentIface);
        // Readers keep an object's interfaces once asked, so a cell offers the interface even while taken (with
        // no action in it then).
        if (node?.Click is not null || node?.Role is AccessibleRole.TableCell or AccessibleRole.PushButton or AccessibleRole.CheckBox or AccessibleRole.RadioButton or AccessibleRole.ToggleButton)
            list.Add(ActionIface);
        if (node?.Role == AccessibleRole.Table)
            list.Add(TableIface);
        if (node?.Role == AccessibleRole.TableCell)
            list.Add(TableCellIface);
        return list;
    }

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
                var w = ctx.CreateReplyWriter("(so)");
                if (i >= 0 && i < kids.Count)
                    WriteRef(ref w, kids[i].Bus, kids[i].Path);
                else
                    WriteRef(ref w, "", NullPath);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetIndexInParent":
                ReplyInt(ctx, kind == Kind.Node ? (node!.Parent is null ? 0 : node.IndexInParent) : kind == Kind.Application ? -1 : 0);
                return true;
            case "GetRelationSet":
            {
                var w = ctx.CreateReplyWriter("a(ua(so))");
                var a = w.WriteArrayStart(DBusType.Struct);
                w.WriteArrayEnd(a);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetRole":
            {
                var w = ctx.CreateReplyWriter("u");
                w.WriteUInt32(RoleOf(kind, node));
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetRoleName":
            case "GetLocalizedRoleName":
                ReplyString(ctx, RoleName(RoleOf(kind, node)));
                return true;
            case "GetState":
            {
                var w = ctx.CreateReplyWriter("au");
                w.WriteArray(StatesOf(kind, node));
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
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
            {
                var w = ctx.CreateReplyWriter("(so)");
                WriteRef(ref w, Bus, RootPath);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetInterfaces":
            {
                var w = ctx.CreateReplyWriter("as");
                w.WriteArray(InterfacesOf(kind, node).ToArray());
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            default:
                return false;
        }
    }

    private RectangleF ScreenBounds(Kind kind, AccessibleNode? node, Snapshot s, uint coordType)
    {
        var b = kind == Kind.Node ? node!.Bounds : s.Root?.Bounds ?? RectangleF.Empty;
        // 0: the screen, 1: the window, 2: the parent.
        if (coordType == 0)
            b.Offset(WindowOrigin.X, WindowOrigin.Y);
        else if (coordType == 2 && node?.Parent is { } p)
            b.Offset(-p.Bounds.X, -p.Bounds.Y);
        return b;
    }

    private bool HandleComponent(MethodContext ctx, Snapshot s, Kind kind, AccessibleNode? node, string member)
    {
        var r = ctx.Request.GetBodyReader();
        switch (member)
        {
            case "GetExtents":
            {
                var b = ScreenBounds(kind, node, s, r.ReadUInt32());
                var w = ctx.CreateReplyWriter("(iiii)");
                w.WriteStructureStart();
                w.WriteInt32((int)MathF.Round(b.X));
                w.WriteInt32((int)MathF.Round(b.Y));
                w.WriteInt32((int)MathF.Round(b.Width));
                w.WriteInt32((int)MathF.Round(b.Height));
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetPosition":
            {
                var b = ScreenBounds(kind, node, s, r.ReadUInt32());
                var w = ctx.CreateReplyWriter("ii");
                w.WriteInt32((int)MathF.Round(b.X));
                w.WriteInt32((int)MathF.Round(b.Y));
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetSize":
            {
                var b = ScreenBounds(kind, node, s, 1);
                var w = ctx.CreateReplyWriter("ii");
                w.WriteInt32((int)MathF.Round(b.Width));
                w.WriteInt32((int)MathF.Round(b.Height));
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "Contains":
            {
                var x = r.ReadInt32();
                var y = r.ReadInt32();
                var b = ScreenBounds(kind, node, s, r.ReadUInt32());
                ReplyBool(ctx, b.Contains(x, y));
                return true;
            }
            case "GetAccessibleAtPoint":
            {
                var x = r.ReadInt32();
                var y = r.ReadInt32();
                var coord = r.ReadUInt32();
                AccessibleNode? hit = null;
                var start = kind == Kind.Node ? node : s.Root;
                if (start is not null)
                {
                    foreach (var d in start.Descendants())
                    {
                        if (d != start && ScreenBounds(Kind.Node, d, s, coord).Contains(x, y))
                            hit = d;
                    }
                }
                var w = ctx.CreateReplyWriter("(so)");
                WriteRef(ref w, hit);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetLayer":
            {
                var w = ctx.CreateReplyWriter("u");
                w.WriteUInt32(node?.Role == AccessibleRole.Window ? LayerWindow : LayerWidget);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetMDIZOrder":
            {
                var w = ctx.CreateReplyWriter("n");
                w.WriteInt16(0);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetAlpha":
            {
                var w = ctx.CreateReplyWriter("d");
                w.WriteDouble(1.0);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GrabFocus":
                if (node?.TakeFocus is not null)
                    _game.RequestFocus(node.Id);
                ReplyBool(ctx, node?.TakeFocus is not null);
                return true;
            default:
                return false;
        }
    }

    private bool HandleAction(MethodContext ctx, AccessibleNode node, string member)
    {
        var has = node.Click is not null;
        switch (member)
        {
            case "GetName":
            case "GetLocalizedName":
                ReplyString(ctx, has && ctx.Request.GetBodyReader().ReadInt32() == 0 ? "click" : "");
                return true;
            case "GetDescription":
                ReplyString(ctx, "");
                return true;
            case "GetKeyBinding":
                ReplyString(ctx, "");
                return true;
            case "GetActions":
            {
                var w = ctx.CreateReplyWriter("a(sss)");
                var a = w.WriteArrayStart(DBusType.Struct);
                if (has)
                {
                    w.WriteStructureStart();
                    w.WriteString("click");
                    w.WriteString("");
                    w.WriteString("");
                }
                w.WriteArrayEnd(a);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "DoAction":
            {
                var i = ctx.Request.GetBodyReader().ReadInt32();
                var ok = has && i == 0;
                if (ok)
                    _game.RequestClick(node.Id);
                ReplyBool(ctx, ok);
                return true;
            }
            default:
                return false;
        }
    }

    private AccessibleNode? CellAt(AccessibleNode table, int row, int column)
    {
        foreach (var c in table.Children)
        {
            if (c.Row == row && c.Column == column)
                return c;
        }
        return null;
    }

    private bool HandleTable(MethodContext ctx, AccessibleNode table, string member)
    {
        var r = ctx.Request.GetBodyReader();
        switch (member)
        {
            case "GetAccessibleAt":
            {
                var row = r.ReadInt32();
                var col = r.ReadInt32();
                var w = ctx.CreateReplyWriter("(so)");
                WriteRef(ref w, CellAt(table, row, col));
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetIndexAt":
            {
                var row = r.ReadInt32();
                var col = r.ReadInt32();
                ReplyInt(ctx, CellAt(table, row, col)?.IndexInParent ?? -1);
                return true;
            }
            case "GetRowAtIndex":
            {
                var i = r.ReadInt32();
                ReplyInt(ctx, i >= 0 && i < table.Children.Count ? table.Children[i].Row : -1);
                return true;
            }
            case "GetColumnAtIndex":
            {
                var i = r.ReadInt32();
                ReplyInt(ctx, i >= 0 && i < table.Children.Count ? table.Children[i].Column : -1);
                return true;
            }
            case "GetRowDescription":
            case "GetColumnDescription":
                ReplyString(ctx, "");
                return true;
            case "GetRowExtentAt":
            case "GetColumnExtentAt":
                ReplyInt(ctx, 1);
                return true;
            case "GetRowHeader":
            case "GetColumnHeader":
            {
                var w = ctx.CreateReplyWriter("(so)");
                WriteRef(ref w, null);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetSelectedRows":
            case "GetSelectedColumns":
            {
                var w = ctx.CreateReplyWriter("ai");
                w.WriteArray(Array.Empty<int>());
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "IsRowSelected":
            case "IsColumnSelected":
            case "IsSelected":
                ReplyBool(ctx, false);
                return true;
            case "GetRowColumnExtentsAtIndex":
            {
                var i = r.ReadInt32();
                var ok = i >= 0 && i < table.Children.Count;
                var w = ctx.CreateReplyWriter("biiiib");
                w.WriteBool(ok);
                w.WriteInt32(ok ? table.Children[i].Row : -1);
                w.WriteInt32(ok ? table.Children[i].Column : -1);
                w.WriteInt32(1);
                w.WriteInt32(1);
                w.WriteBool(false);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            default:
                return false;
        }
    }

    private bool HandleTableCell(MethodContext ctx, AccessibleNode cell, string member)
    {
        switch (member)
        {
            case "GetRowColumnSpan":
            {
                var w = ctx.CreateReplyWriter("biiii");
                w.WriteBool(true);
                w.WriteInt32(cell.Row);
                w.WriteInt32(cell.Column);
                w.WriteInt32(1);
                w.WriteInt32(1);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetColumnHeaderCells":
            case "GetRowHeaderCells":
            {
                var w = ctx.CreateReplyWriter("a(so)");
                var a = w.WriteArrayStart(DBusType.Struct);
                w.WriteArrayEnd(a);
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            default:
                return false;
        }
    }

    private bool HandleApplication(MethodContext ctx, string member)
    {
        switch (member)
        {
            case "GetLocale":
                ReplyString(ctx, System.Globalization.CultureInfo.CurrentUICulture.Name.Replace('-', '_'));
                return true;
            case "GetApplicationBusAddress":
                ReplyString(ctx, "");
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
                foreach (var name in PropertyNames(iface))
                {
                    w.WriteDictionaryEntryStart();
                    w.WriteString(name);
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
                    if (v.Type == VariantValueType.Int32)
                        _appId = v.GetInt32();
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

    private static string[] PropertyNames(string iface) => iface switch
    {
        AccessibleIface => ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText"],
        ApplicationIface => ["ToolkitName", "Version", "AtspiVersion", "Id"],
        ActionIface => ["NActions"],
        TableIface => ["NRows", "NColumns", "NSelectedRows", "NSelectedColumns"],
        TableCellIface => ["ColumnSpan", "RowSpan", "Position", "Table"],
        _ => [],
    };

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
                w.WriteVariantInt32(node?.Click is null ? 0 : 1);
                return true;
            case (TableIface, "NRows"):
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
                w.WriteSignature("(ii)");
                w.WriteStructureStart();
                w.WriteInt32(node?.Row ?? 0);
                w.WriteInt32(node?.Column ?? 0);
                return true;
            case (TableCellIface, "Table"):
                w.WriteSignature("(so)");
                WriteRef(ref w, node?.Parent);
                return true;
            default:
                return false;
        }
    }

    private static void ReplyString(MethodContext ctx, string value)
    {
        var w = ctx.CreateReplyWriter("s");
        w.WriteString(value);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    private static void ReplyInt(MethodContext ctx, int value)
    {
        var w = ctx.CreateReplyWriter("i");
        w.WriteInt32(value);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    private static void ReplyBool(MethodContext ctx, bool value)
    {
        var w = ctx.CreateReplyWriter("b");
        w.WriteBool(value);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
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
