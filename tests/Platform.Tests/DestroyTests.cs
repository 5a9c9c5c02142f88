/*
 * Loads small scenes, destroys an object in them and looks at what is left: the object's own
 * state, its parent's children, the world's queries and the order of the steps its components got.
 * Probe components write their steps into a StepLog, which the tests compare as text or entries.
 * The two private components at the end destroy other objects from inside a step, once during a
 * frame and once during another destruction.
 */
using System.Numerics;
using Pellwyn.Platform.Tests.Support;

namespace Pellwyn.Platform.Tests;

/// <summary>Destroying an object takes it out of the scene at once, with everything below it.</summary>
public class DestroyTests
{
    [Fact]
    public void A_destroyed_object_leaves_its_parent_every_query_and_the_hit_test_at_once()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w =>
        {
            var board = w.CreateObject("Board");
            // Back and Mark both lie under the origin, so the hit test has a second object to fall
            // back on once Mark is gone.
            var back = board.CreateChild("Back");
            back.Add<BoxCollider>().Size = new Vector2(10, 10);
            var mark = board.CreateChild("Mark");
            mark.Tag = "Mark";
            mark.Add<BoxCollider>();
            mark.Add(new Probe(log, "mark"));
            var inner = mark.CreateChild("Inner");
            // The child carries the same tag as its parent, so the tag queries come back empty
            // only if the whole branch has left the scene.
            inner.Tag = "Mark";
            inner.Add(new Probe(log, "inner"));
        });
        host.RunFrame();
        var w = host.World;
        var mark = w.Find("Board/Mark")!;
        var inner = w.Find("Board/Mark/Inner")!;
        var probe = mark.Get<Probe>()!;
        Assert.Equal("Mark", w.HitTestPoint(Vector2.Zero)!.Object.Name);

        log.Clear();
        mark.Destroy();

        Assert.False(mark.Exists);
        Assert.False(inner.Exists);
        Assert.False(SceneObject.IsAlive(mark));
        Assert.False(probe.Exists);
        Assert.Null(mark.Parent);
        Assert.DoesNotContain(mark, w.Find("Board")!.Children);
        Assert.Null(w.Find("Board/Mark"));
        Assert.Null(w.FindWithTag("Mark"));
        Assert.Empty(w.FindAllWithTag("Mark"));
        Assert.Equal("Back", w.HitTestPoint(Vector2.Zero)!.Object.Name);
        Assert.False(mark.IsActiveInHierarchy);
        // The child's step comes before its parent's.
        Assert.Equal("inner.destroyed, mark.destroyed", log.ToString());

        // With the log emptied, any step that still reached a destroyed component in the next two
        // frames would show up.
        log.Clear();
        host.RunFrames(2);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void An_object_destroyed_by_an_earlier_step_of_the_frame_gets_no_step_in_that_frame()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w =>
        {
            // The killer is created first and so steps first; the other way round the victim would
            // get its step before it was destroyed.
            w.CreateObject("Killer").Add(new Killer());
            w.CreateObject("Victim").Add(new Probe(log, "victim"));
        });
        host.RunFrame(); // the killer strikes in its first per-frame step, before the victim's
        Assert.Equal("victim.create, victim.start, victim.destroyed", log.ToString());
    }

    [Fact]
    public void Nothing_can_be_hung_under_a_destroyed_object()
    {
        var host = TestScenes.Load(w => w.CreateObject("Gone"));
        var w = host.World;
        var gone = w.Find("Gone")!;
        var other = w.CreateObject("Other");
        gone.Destroy();

        Assert.Throws<InvalidOperationException>(() => w.CreateObject("Child", gone));
        Assert.Throws<InvalidOperationException>(() => other.SetParent(gone));
        Assert.Throws<InvalidOperationException>(() => gone.Add<Probe>(new Probe(new StepLog(), "x")));
        Assert.Throws<InvalidOperationException>(() => w.Copy(gone));
        // The refused SetParent must leave the object where it was, at the root.
        Assert.Null(other.Parent);
        // Destroying again is harmless.
        gone.Destroy();
    }

    [Fact]
    public void A_destruction_step_that_destroys_a_sibling_ends_with_the_whole_tree_destroyed()
    {
        var log = new StepLog();
        var host = TestScenes.Load(w =>
        {
            var board = w.CreateObject("Board");
            board.CreateChild("Polje0").Add(new SiblingKiller(log, "Polje1"));
            board.CreateChild("Polje1").Add(new Probe(log, "p1"));
            board.CreateChild("Polje2").Add(new Probe(log, "p2"));
        });
        var board = host.World.Find("Board")!;
        // The children are copied first, because a destroyed object leaves its parent's list and
        // there would be nothing to check afterwards.
        var children = board.Children.ToArray();

        board.Destroy();

        Assert.All(children, c => Assert.False(c.Exists));
        // The exact list also shows that Polje1, destroyed by its sibling and then met again by
        // the board's own destruction, gets its step once. The filter drops the entries of other
        // steps.
        Assert.Equal(["killer.destroyed", "p1.destroyed", "p2.destroyed"], log.Entries.Where(e => e.EndsWith(".destroyed", StringComparison.Ordinal)));
        Assert.Equal(0, TestScenes.ErrorCount(host));
    }

    private sealed class SiblingKiller(StepLog log, string sibling) : Probe(log, "killer")
    {
        protected override void OnDestroyed()
        {
            // The base step logs the killer's entry, so it has to run before the sibling is
            // destroyed; swapped, p1.destroyed would come first.
            base.OnDestroyed();
            Object.Parent?.FindChild(sibling)?.Destroy();
        }
    }

    private sealed class Killer : Component
    {
        /// <summary>
        /// Runs in each frame; once the victim is gone Find returns null and nothing happens.
        /// </summary>
        protected override void OnFrame() => World.Find("Victim")?.Destroy();
    }
}
