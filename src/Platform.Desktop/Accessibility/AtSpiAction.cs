/*
 * Answers a screen reader's D-Bus calls about the action of one node and builds the small replies
 * such answers need. AtSpiAction.Handle picks the case by member name, reads the index from the
 * request where it matters, and replies through AtSpiReply or with a writer of its own. A click is
 * only requested from the game here, by the node's id. AtSpiReply keeps no state: its methods each
 * create a writer for one signature, fill it, reply and dispose it.
 */
using Tmds.DBus.Protocol;

namespace Pellwyn.Platform.Desktop.Accessibility;

/// <summary>The one action an object of the tree offers a screen reader: a click, sent to the game's main thread.</summary>
internal static class AtSpiAction
{
    /// <summary>
    /// Returns true once a reply has been sent, and false with nothing sent for a member it does
    /// not know, so the caller can still answer the call.
    /// </summary>
    public static bool Handle(MethodContext ctx, AccessibleNode node, UiAccessibility game, string member)
    {
        var has = node.Click is not null;
        switch (member)
        {
            case "GetName":
            case "GetLocalizedName":
                // Only index 0 on a node with a click has a name: index 0 gives "click", index 1
                // an empty string. Without a click the body is not read.
                AtSpiReply.String(ctx, has && ctx.Request.GetBodyReader().ReadInt32() == 0 ? "click" : "");
                return true;
            case "GetDescription":
                AtSpiReply.String(ctx, "");
                return true;
            case "GetKeyBinding":
                AtSpiReply.String(ctx, "");
                return true;
            case "GetActions":
            {
                var w = ctx.CreateReplyWriter("a(sss)");
                var a = w.WriteArrayStart(DBusType.Struct);
                // A node without a click leaves the array empty, which is still a valid reply.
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
                // The reply tells whether a click was requested, not whether it has happened:
                // index 1, or a node without a click, gives false and requests nothing.
                var ok = has && i == 0;
                if (ok)
                    game.RequestClick(node.Id);
                AtSpiReply.Bool(ctx, ok);
                return true;
            }
            default:
                return false;
        }
    }
}

/// <summary>Replies of one plain value.</summary>
internal static class AtSpiReply
{
    /// <summary>
    /// The signature given to the writer must match the values written, because the receiver
    /// decodes the body by it; this holds for the methods below too.
    /// </summary>
    public static void String(MethodContext ctx, string value)
    {
        var w = ctx.CreateReplyWriter("s");
        w.WriteString(value);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    public static void Int(MethodContext ctx, int value)
    {
        var w = ctx.CreateReplyWriter("i");
        w.WriteInt32(value);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    public static void Bool(MethodContext ctx, bool value)
    {
        var w = ctx.CreateReplyWriter("b");
        w.WriteBool(value);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    public static void UInt(MethodContext ctx, uint value)
    {
        var w = ctx.CreateReplyWriter("u");
        w.WriteUInt32(value);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    public static void Int16(MethodContext ctx, short value)
    {
        // In D-Bus "n" is the signed 16-bit integer, so it pairs with WriteInt16, not WriteInt32.
        var w = ctx.CreateReplyWriter("n");
        w.WriteInt16(value);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    public static void Double(MethodContext ctx, double value)
    {
        var w = ctx.CreateReplyWriter("d");
        w.WriteDouble(value);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    public static void UInts(MethodContext ctx, uint[] values)
    {
        var w = ctx.CreateReplyWriter("au");
        w.WriteArray(values);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    public static void Ints(MethodContext ctx, int[] values)
    {
        var w = ctx.CreateReplyWriter("ai");
        w.WriteArray(values);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    public static void Strings(MethodContext ctx, string[] values)
    {
        var w = ctx.CreateReplyWriter("as");
        w.WriteArray(values);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    /// <summary>A reference to an object: a bus and a path.</summary>
    public static void Ref(MethodContext ctx, string bus, string path)
    {
        var w = ctx.CreateReplyWriter("(so)");
        AtSpiTree.WriteRef(ref w, bus, path);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    /// <summary>A node's reference, the null object's for none.</summary>
    public static void Ref(MethodContext ctx, string bus, AccessibleNode? node)
    {
        var w = ctx.CreateReplyWriter("(so)");
        AtSpiTree.WriteRef(ref w, bus, node);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }

    /// <summary>An empty array of structures of the signature given.</summary>
    public static void None(MethodContext ctx, string signature)
    {
        var w = ctx.CreateReplyWriter(signature);
        // The signature must be an array of structs, such as a(sss). The struct type matters even
        // without elements, as D-Bus pads to an 8-byte boundary after the array's length.
        var a = w.WriteArrayStart(DBusType.Struct);
        w.WriteArrayEnd(a);
        ctx.Reply(w.CreateMessage());
        w.Dispose();
    }
}
