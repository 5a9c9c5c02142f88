/*
 * Answers a screen reader's Table calls on a table node and its TableCell calls on a cell, both
 * passed on by AtSpiTree.HandleMethodAsync. A cell's Row and Column say where it is, while its
 * position in the table's Children is the index that the index-based calls take. Each handler
 * either sends one reply and returns true, or sends none and returns false so that the caller can
 * answer with an unknown-method error. Cells are reported as one row by one column, with no
 * headers and no selection.
 */
using Tmds.DBus.Protocol;

namespace Pellwyn.Platform.Desktop.Accessibility;

/// <summary>The board as a table of cells to a screen reader: which cell is where, and each cell's place.</summary>
internal static class AtSpiTable
{
    /// <summary>
    /// Scans the children, so they may come in any order, and the first match wins. A place without
    /// a cell gives null, which the callers turn into the null reference or -1.
    /// </summary>
    private static AccessibleNode? CellAt(AccessibleNode table, int row, int column)
    {
        foreach (var c in table.Children)
        {
            if (c.Row == row && c.Column == column)
                return c;
        }
        return null;
    }

    public static bool Handle(MethodContext ctx, AccessibleNode table, string bus, string member)
    {
        // The reader moves forward with each read, so a case must take its arguments in the order
        // they were sent, row before column.
        var r = ctx.Request.GetBodyReader();
        switch (member)
        {
            case "GetAccessibleAt":
            {
                var row = r.ReadInt32();
                var col = r.ReadInt32();
                // Disposed by hand below, because C# does not let a using variable be passed by
                // ref as WriteRef needs.
                var w = ctx.CreateReplyWriter("(so)");
                AtSpiTree.WriteRef(ref w, bus, CellAt(table, row, col));
                ctx.Reply(w.CreateMessage());
                w.Dispose();
                return true;
            }
            case "GetIndexAt":
            {
                var row = r.ReadInt32();
                var col = r.ReadInt32();
                // IndexInParent has to be the cell's position in Children, or the index would not
                // lead back to the same cell through GetRowAtIndex.
                AtSpiReply.Int(ctx, CellAt(table, row, col)?.IndexInParent ?? -1);
                return true;
            }
            case "GetRowAtIndex":
            {
                var i = r.ReadInt32();
                AtSpiReply.Int(ctx, i >= 0 && i < table.Children.Count ? table.Children[i].Row : -1);
                return true;
            }
            case "GetColumnAtIndex":
            {
                var i = r.ReadInt32();
                AtSpiReply.Int(ctx, i >= 0 && i < table.Children.Count ? table.Children[i].Column : -1);
                return true;
            }
            case "GetRowDescription":
            case "GetColumnDescription":
                AtSpiReply.String(ctx, "");
                return true;
            case "GetRowExtentAt":
            case "GetColumnExtentAt":
                AtSpiReply.Int(ctx, 1);
                return true;
            case "GetRowHeader":
            case "GetColumnHeader":
                AtSpiReply.Ref(ctx, bus, (AccessibleNode?)null);
                return true;
            case "GetSelectedRows":
            case "GetSelectedColumns":
                AtSpiReply.Ints(ctx, Array.Empty<int>());
                return true;
            case "IsRowSelected":
            case "IsColumnSelected":
            case "IsSelected":
                AtSpiReply.Bool(ctx, false);
                return true;
            case "GetRowColumnExtentsAtIndex":
            {
                var i = r.ReadInt32();
                var ok = i >= 0 && i < table.Children.Count;
                // The fields are found, row, column, row extent, column extent and selected. With
                // 9 children, index 9 is out of range and gives false, -1, -1, 1, 1, false.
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

    public static bool HandleCell(MethodContext ctx, AccessibleNode cell, string member)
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
                AtSpiReply.None(ctx, "a(so)");
                return true;
            default:
                return false;
        }
    }
}
