/*
 * Builds one scene whose creation order differs from its hierarchy order, then checks the list,
 * single and fill-a-list forms of tag search against it. The expected names follow a depth-first
 * walk: a parent before its children, siblings in order. Activity is then switched on some objects
 * and the search repeated, so results must follow the current tree.
 */
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Tag search finds the active objects with the tag, in hierarchy order.</summary>
public class TagSearchTests
{
    [Fact]
    public void Only_active_objects_are_found_in_hierarchy_order_not_creation_order()
    {
        var host = TestScenes.Load(w =>
        {
            var second = w.CreateObject("Second");
            var first = w.CreateObject("First");
            first.MoveLastAmongSiblings();
            second.MoveLastAmongSiblings(); // hierarchy: First, Second
            Tagged(w, "Line", second, "S1");
            Tagged(w, "Line", first, "F1");
            var f2 = Tagged(w, "Line", first, "F2");
            Tagged(w, "Line", f2, "F2a");
            Tagged(w, "Line", first, "Off").Deactivate();
            var closed = w.CreateObject("Closed", second);
            closed.Deactivate();
            // UnderClosed is itself active and is left out only because its parent is not.
            Tagged(w, "Line", closed, "UnderClosed");
            Tagged(w, "Other", second, "NotALine");
        });
        var w = host.World;
        // The template has the same tag, so its absence below shows that the search passes
        // templates by.
        w.CreateTemplate("Template").Tag = "Line";

        Assert.Equal(["F1", "F2", "F2a", "S1"], w.FindAllWithTag("Line").Select(o => o.Name));
        Assert.Equal("F1", w.FindWithTag("Line")!.Name);

        w.Find("First/F1")!.Deactivate();
        w.Find("Second/Closed")!.Activate();
        var into = new List<SceneObject>();
        w.FindAllWithTag("Line", into);
        Assert.Equal(["F2", "F2a", "S1", "UnderClosed"], into.Select(o => o.Name));
        Assert.Equal("F2", w.FindWithTag("Line")!.Name);
        Assert.Null(w.FindWithTag("Missing"));
    }

    private static SceneObject Tagged(World w, string tag, SceneObject parent, string name)
    {
        var o = w.CreateObject(name, parent);
        o.Tag = tag;
        return o;
    }
}
