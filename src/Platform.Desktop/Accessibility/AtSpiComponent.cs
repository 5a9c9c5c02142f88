/*
 * Answers a screen reader's D-Bus calls about where a node lies, what is under a point, and
 * whether it can take the focus. Handle reads the arguments, falls back to the root's rectangle
 * when no node is given, and lets Bounds turn the node's rectangle into the coordinates asked for.
 * At uses the same conversion for hit tests, so positions and hits agree. No state is kept between
 * calls; the tree and the window's origin come in as arguments.
 */
using System.Drawing;
using Tmds.DBus.Protocol;

namespace Pellwyn.Platform.Desktop.Accessibility;

/// <summary>Where an object of the tree is on the screen, and what lies at a point, as a screen reader asks.</summary>
internal static class AtSpiComponent
{
    private const uint LayerWidget = 3;
    private const uint LayerWindow = 7;

    /// <param name="node">The node asked about; null for the application and the notification, which stand for the whole window.</param>
    public static bool Handle(MethodContext ctx, AccessibleNode? node, AccessibleNode? root, Point origin, string bus, UiAccessibility game, string member)
    {
        // Reading moves this reader forward, so a case must take its arguments in the order they
        // were sent, as with x, y and then the coordinate type.
        var r = ctx.Request.GetBodyReader();
        switch (member)
        {
            case "GetExtents":
            {
                var b = Bounds(node ?? root, node?.Parent, origin, r.ReadUInt32());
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
                var b = Bounds(node ?? root, node?.Parent, origin, r.ReadUInt32());
                ReplyPair(ctx, b.X, b.Y);
                return true;
            }
            case "GetSize":
            {
                // The size is the same in all coordinate types, so none is read and 1, which
                // shifts nothing, is passed.
                var b = Bounds(node ?? root, node?.Parent, origin, 1);
                ReplyPair(ctx, b.Width, b.Height);
                return true;
            }
            case "Contains":
            {
                var x = r.ReadInt32();
                var y = r.ReadInt32();
                var b = Bounds(node ?? root, node?.Parent, origin, r.ReadUInt32());
                // The right and bottom edges are outside: with X 10 and Width 5, x 10 to 14 are
                // hits and 15 is not.
                AtSpiReply.Bool(ctx, b.Contains(x, y));
                return true;
            }
            case "GetAccessibleAtPoint":
            {
                var x = r.ReadInt32();
                var y = r.ReadInt32();
                AtSpiReply.Ref(ctx, bus, At(node ?? root, x, y, r.ReadUInt32(), origin));
                return true;
            }
            case "GetLayer":
                // A null node compares unequal to Window and so reports the widget layer.
                AtSpiReply.UInt(ctx, node?.Role == AccessibleRole.Window ? LayerWindow : LayerWidget);
                return true;
            case "GetMDIZOrder":
                AtSpiReply.Int16(ctx, 0);
                return true;
            case "GetAlpha":
                AtSpiReply.Double(ctx, 1.0);
                return true;
            case "GrabFocus":
                if (node?.TakeFocus is not null)
                    game.RequestFocus(node.Id);
                // True means the node can take the focus and was asked to, not that it already has
                // it.
                AtSpiReply.Bool(ctx, node?.TakeFocus is not null);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The deepest object under the point below <paramref name="start"/>, the last drawn where several are.</summary>
    private static AccessibleNode? At(AccessibleNode? start, int x, int y, uint coordType, Point origin)
    {
        AccessibleNode? hit = null;
        if (start is null)
            return null;
        foreach (var d in start.Descendants())
        {
            // The start itself is never a hit, and a later match replaces an earlier one, so the
            // result depends on the order Descendants gives. A child reaching outside its parent
            // is still tested.
            if (d != start && Bounds(d, d.Parent, origin, coordType).Contains(x, y))
                hit = d;
        }
        return hit;
    }

    private static void ReplyPair(MethodContext ctx, float a, float b)
    {
        // Two separate integers, not a struct as in GetExtents, so no structure is started.
        // MathF.Round takes halves to the even number: 10.5 becomes 10 and 11.5 becomes 12.
        var w = ctx.CreateReplyWriter("ii");
        w.WriteInt32((int)MathF.Round(a));
        w.WriteInt32((int)MathF.Round(b));
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    private static RectangleF Bounds(AccessibleNode? of, AccessibleNode? parent, Point origin, uint coordType)
    {
        // RectangleF is a struct, so the shifts below change a copy and not the node. With bounds
        // at (100, 40), origin (300, 200) and a parent at (80, 30), type 0 gives (400, 240), type
        // 1 (100, 40) and type 2 (20, 10). Without a parent, type 2 leaves the position as it is.
        var b = of?.Bounds ?? RectangleF.Empty;
        // 0: the screen, 1: the window, 2: the parent.
        if (coordType == 0)
            b.Offset(origin.X, origin.Y);
        else if (coordType == 2 && parent is { } p)
            b.Offset(-p.Bounds.X, -p.Bounds.Y);
        return b;
    }
}
