/*
 * Turns a path's kind and, for nodes, the game's own role and state flags into the numbers and
 * names that the accessibility protocol uses. AtSpiTree calls these methods with the pair its
 * Resolve gives, after it has turned Kind.Missing away, so node is null only for the application
 * and the notification. Results are worked out from the arguments alone and nothing is kept
 * between calls.
 */
using System.Drawing;
using Tmds.DBus.Protocol;
using Kind = Pellwyn.Platform.Desktop.Accessibility.AtSpiTree.Kind;

namespace Pellwyn.Platform.Desktop.Accessibility;

/// <summary>What each object of the tree is to a screen reader: its role, its states and the interfaces it answers.</summary>
internal static class AtSpiRoles
{
    // Role numbers of the protocol.
    private const uint RoleApplication = 75;
    private const uint RoleNotification = 101;

    /// <summary>
    /// A role with no arm here becomes 0, which Name then spells as unknown. A new role needs an
    /// arm in both methods: PushButton goes to 43 here, and 43 to push button there.
    /// </summary>
    public static uint Of(Kind kind, AccessibleNode? node) => kind switch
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

    public static string Name(uint role) => role switch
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

    public static uint[] StatesOf(Kind kind, AccessibleNode? node)
    {
        ulong bits = 0;
        // Bit 41, checkable, lies beyond the first 32, so the shift has to be done on a 64-bit
        // one; on an int it would wrap round to bit 9.
        void On(int bit) => bits |= 1UL << bit;
        if (kind != Kind.Node)
        {
            if (kind == Kind.Notification)
            {
                On(25); // showing
                On(30); // visible
            }
            // The set goes out as two 32-bit words, the low one first. For the notification, bits
            // 25 and 30 give 1107296256 and then 0; bit 41 of a node lands in the second word as
            // its bit 9.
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

    public static List<string> InterfacesOf(Kind kind, AccessibleNode? node)
    {
        var list = new List<string> { AtSpiTree.AccessibleIface };
        if (kind == Kind.Application)
        {
            list.Add(AtSpiTree.ApplicationIface);
            return list;
        }
        list.Add(AtSpiTree.ComponentIface);
        // Readers keep an object's interfaces once asked, so a cell offers the interface even while taken (with
        // no action in it then).
        if (node?.Click is not null || node?.Role is AccessibleRole.TableCell or AccessibleRole.PushButton or AccessibleRole.CheckBox or AccessibleRole.RadioButton or AccessibleRole.ToggleButton)
            list.Add(AtSpiTree.ActionIface);
        if (node?.Role == AccessibleRole.Table)
            list.Add(AtSpiTree.TableIface);
        if (node?.Role == AccessibleRole.TableCell)
            list.Add(AtSpiTree.TableCellIface);
        return list;
    }
}
