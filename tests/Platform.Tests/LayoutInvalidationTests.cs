/*
 * Measures how much of the user interface is laid out again after a single change, using the
 * layout counters, and checks that the partial result is right. The main test loads a scene, lets
 * one frame do the whole layout, applies a change chosen by name and asks for any pending layout.
 * It then takes a text snapshot, forces a whole layout and compares the two. A second test follows
 * the running total over many frames. Reading the counters before the change is essential, since
 * they are compared as differences.
 */
using System.Numerics;
using Pellwyn.Platform.Headless;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>
/// A change lays out again only what it moves: the subtree of the object whose rectangle, group or canvas
/// changed (the parent's, when children are reordered), nothing for changes the layout does not read, and
/// everything when user-interface objects come or go or the window changes size. Whatever was skipped, the result
/// is the layout a whole pass computes.
/// </summary>
public class LayoutInvalidationTests
{
    // The main screen's canvas with a header and the board's area; the dialogs' canvas above it with two panels;
    // the board itself, outside every canvas.
    private static void Build(World w)
    {
        var main = TestScenes.Canvas(w, "Main");
        // Anchors at 0 and 1 in x stretch the header over its parent's width, and a size of 0
        // there adds nothing to that span. In y the anchors meet, so 200 is the height itself.
        var header = Rect(w, "Header", main, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 200));
        Rect(w, "Logo", header, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 100));
        Rect(w, "Board Area", main, new Vector2(0, 0.2f), new Vector2(1, 0.8f), Vector2.Zero);

        var dialogs = TestScenes.Canvas(w, "Dialogs");
        // Puts this canvas above the main one; one of the changes later reverses that by giving it
        // -1.
        dialogs.Require<Canvas>().SortOrder = 1;
        var panel = Rect(w, "Panel", dialogs, Vector2.Zero, Vector2.One, Vector2.Zero);
        panel.Add<CanvasGroup>();
        var card = Rect(w, "Card", panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800, 600));
        Rect(w, "Title", card, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 120));
        Rect(w, "Close", card, new Vector2(1, 0), new Vector2(1, 0), new Vector2(96, 96));
        var other = Rect(w, "Other Panel", dialogs, Vector2.Zero, Vector2.One, Vector2.Zero);
        // Shares its name with the card in the first panel, so lookups need the full path to tell
        // them apart.
        Rect(w, "Card", other, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 400));

        // The inner call runs first, so the board exists before the field is placed under it.
        // Neither is under a canvas.
        w.CreateObject("Field", w.CreateObject("Board"));
    }

    private static SceneObject Rect(World w, string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var o = w.CreateObject(name, parent);
        var r = o.Add<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Size = size;
        return o;
    }

    /// <summary>
    /// The texts in the first column are the keys of the switch that applies the change, so both
    /// must be edited together. The path in the second is turned into a number of objects: the card
    /// with its title and close button makes 3, and its panel makes 4.
    /// </summary>
    public static TheoryData<string, string?> Changes => new()
    {
        // change, the subtree placed again ("" nothing, null everything)
        { "a rectangle inside a panel", "Dialogs/Panel/Card" },
        { "a panel fading", "Dialogs/Panel" },
        { "a panel brought to the front", "Dialogs" },
        { "the dialogs drawn below the main screen", "Dialogs" },
        { "a rectangle in the open form", "form:Card" },
        { "a panel hidden", "" },
        { "a mark on the board", "" },
        { "a new control in a panel", null },
        { "a panel removed", null },
        { "the window's size", null },
    };

    private static void Make(HeadlessHost host, string change)
    {
        var w = host.World;
        switch (change)
        {
            case "a rectangle inside a panel":
                w.Find("Dialogs/Panel/Card")!.Require<UiRect>().Position = new Vector2(40, -30);
                break;
            case "a panel fading":
                w.Find("Dialogs/Panel")!.Require<CanvasGroup>().Alpha = 0.5f;
                break;
            case "a panel brought to the front":
                // Sibling order belongs to the parent, so the whole dialogs canvas is expected to
                // be placed again, including the panel that did not move.
                w.Find("Dialogs/Panel")!.MoveLastAmongSiblings();
                break;
            case "the dialogs drawn below the main screen":
                w.Find("Dialogs")!.Require<Canvas>().SortOrder = -1;
                break;
            case "a rectangle in the open form":
                // The open form is reached through its root, not by a path in the world.
                Child(w.Ui.Forms.Current!.Root, "Card").Require<UiRect>().Position = new Vector2(0, 50);
                break;
            case "a panel hidden":
                // Inactive elements keep their layout, so hiding one leaves nothing to compute.
                w.Find("Dialogs/Other Panel")!.Deactivate();
                break;
            case "a mark on the board":
                // The new object hangs under the board, outside the canvases, so it does not count
                // as a user-interface object coming into being.
                w.CreateObject("Mark", w.Find("Board/Field"));
                break;
            case "a new control in a panel":
                Rect(w, "Help", w.Find("Dialogs/Panel/Card")!, Vector2.Zero, Vector2.Zero, new Vector2(96, 96));
                break;
            case "a panel removed":
                w.Find("Dialogs/Other Panel")!.Destroy();
                break;
            case "the window's size":
                w.ScreenSize = new Vector2(1280, 720);
                break;
            default:
                // A row whose text matches no case fails here instead of passing through with an
                // unchanged scene.
                throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_again_only_what_it_moves_and_ends_where_a_whole_layout_would(string change, string? placedAgain)
    {
        var host = TestScenes.Load(Build, new Vector2(540, 960));
        // Only the row about the open form contains this word. The form must be shown before the
        // first frame, so that its own first layout is not counted as part of the change.
        if (change.Contains("form", StringComparison.Ordinal))
            host.World.Ui.Forms.Show("Title", "Body", "OK");
        host.RunFrame();
        var ui = host.World.Ui;
        var layouts = ui.LayoutCount;
        var whole = ui.LastLayoutObjects;

        Make(host, change);
        // Does the pending work without running a frame, so the counters show the effect of this
        // change alone.
        ui.EnsureLayout();

        // Counted after the change, so an added control is included and a removed panel is not.
        // The slice drops the five characters of the prefix and leaves the child's name.
        var expected = placedAgain switch
        {
            null => UiObjects(host.World),
            "" => 0,
            _ when placedAgain.StartsWith("form:", StringComparison.Ordinal) => Count(Child(ui.Forms.Current!.Root, placedAgain[5..])),
            _ => Count(host.World.Find(placedAgain)!),
        };
        // When nothing needs placing, the count of layouts must stand still; a pass that placed no
        // objects would still fail here.
        Assert.Equal(expected == 0 ? layouts : layouts + 1, ui.LayoutCount);
        if (expected > 0)
            Assert.Equal(expected, ui.LastLayoutObjects);
        // Guards the table itself: a subtree as large as the whole interface would prove nothing.
        // Rows that expect a whole layout are exempt, since adding a control makes them exceed the
        // first count.
        Assert.True(placedAgain is null || expected < whole, $"{change}: {expected} of {whole} objects is not a part");
        // Has to be taken before the forced layout, which overwrites what the partial one left
        // behind.
        var afterPart = Snapshot(host.World);
        ui.Layout();
        Assert.Equal(Snapshot(host.World), afterPart);
    }

    [Fact]
    public void A_change_inside_a_panel_leaves_the_main_screen_alone_frame_after_frame()
    {
        var host = TestScenes.Load(Build, new Vector2(540, 960));
        host.RunFrame();
        var ui = host.World.Ui;
        var placed = ui.ObjectsLaidOut;
        var card = host.World.Find("Dialogs/Panel/Card")!.Require<UiRect>();

        // Starts at 1 so that the first frame already moves the card away from x = 0; a repeated
        // value might need no layout.
        for (var i = 1; i <= 30; i++)
        {
            card.Position = new Vector2(i, 0);
            host.RunFrame();
        }

        // Thirty frames moved the card; each placed the card and its two children, nothing of the main screen.
        Assert.Equal(30 * 3, ui.ObjectsLaidOut - placed);
        // The title spans the card's full width, so their left edges coincide, which shows that
        // the children followed the last move.
        Assert.Equal(card.ScreenRect.X, host.World.Find("Dialogs/Panel/Card/Title")!.Require<UiRect>().ScreenRect.X);
    }

    private static int Count(SceneObject o) => 1 + o.Children.Sum(Count);

    /// <summary>
    /// Throws when no child or more than one has the name, so an ambiguous scene cannot go
    /// unnoticed.
    /// </summary>
    private static SceneObject Child(SceneObject o, string name) => o.Children.Single(c => c.Name == name);

    private static int UiObjects(World w)
    {
        var n = 0;
        w.Visit(o => n += o.UiLaidOut ? 1 : 0);
        // The open form is added separately and in full, because the walk over the world is not
        // relied on to reach it.
        return n + (w.Ui.Forms.Current is { } f ? Count(f.Root) : 0);
    }

    /// <summary>Everything a layout computes, for every object, in hierarchy order, and the canvases' drawing order.</summary>
    private static List<string> Snapshot(World w)
    {
        var lines = new List<string>();
        void Add(SceneObject o)
        {
            // Objects without a rectangle are recorded too, with empty values, so board objects
            // wrongly drawn into the layout would show up as a difference.
            var r = o.Get<UiRect>();
            lines.Add($"{o.Path} laid={o.UiLaidOut} order={o.UiOrder} area={o.UiArea} scale={o.UiScale} alpha={o.UiAlpha} "
                + $"interactable={o.UiInteractable} blocks={o.UiBlocksInput} rect={r?.ScreenRect} effective={r?.EffectiveAlpha}");
        }
        // Writes a parent before its children, to record the form's tree, which is walked by hand.
        void Tree(SceneObject o)
        {
            Add(o);
            foreach (var c in o.Children)
                Tree(c);
        }
        w.Visit(Add);
        if (w.Ui.Forms.Current is { } form)
            Tree(form.Root);
        lines.Add("canvases: " + string.Join(", ", w.Ui.Canvases.Select(c => c.Path)));
        return lines;
    }
}
