/*
 * Moves components from Attached through Created to Started, then runs their per-frame step.
 * CreateAttached walks a subtree and passes waiting components to Create, which queues them in
 * _toStart; RunStartSteps drains that queue, and RunFrameSteps calls only components that are
 * already Started. Stage is the shared record that keeps a creation or start step from running
 * twice.
 */
using System.Buffers;

namespace Pellwyn.Platform;

/// <summary>
/// The steps the world runs on its components: creation (when a component comes alive, or its object wakes),
/// the start step before its first frame, and the per-frame step in hierarchy order. A fault in one step is
/// reported and the others still run.
/// </summary>
internal sealed class ComponentSteps(World world)
{
    private readonly List<Component> _toStart = [];
    private readonly List<Component> _startBuffer = [];
    private readonly List<Component> _frameList = [];

    public void CreateAttached(SceneObject o)
    {
        if (!o.IsActive)
            return;
        // Snapshots: a creation step may add components or children (created at once) or change the hierarchy.
        var comps = o.ComponentList;
        var count = comps.Count;
        // The rented array may be longer than asked for, so the loops stop at count and not at its
        // length.
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            comps.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                // Checked again for each component, because an earlier creation step may have
                // created, destroyed or deactivated it.
                if (c.Stage == ComponentStage.Attached && c.Object == o && o.IsActiveInHierarchy)
                    Create(c);
            }
        }
        finally
        {
            // Without clearing, the shared pool would keep these components reachable.
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
        // Read after the creation steps above, so children they added are walked too; components
        // already created are skipped by their stage.
        var children = o.ChildList;
        var n = children.Count;
        var kids = ArrayPool<SceneObject>.Shared.Rent(n);
        try
        {
            children.CopyTo(kids);
            for (var i = 0; i < n; i++)
            {
                if (kids[i].Parent == o)
                    CreateAttached(kids[i]);
            }
        }
        finally
        {
            Array.Clear(kids, 0, n);
            ArrayPool<SceneObject>.Shared.Return(kids);
        }
    }

    public void Create(Component c)
    {
        if (c.Stage != ComponentStage.Attached)
            return;
        // Stage and queue entry come before the hook, so a nested call returns early and a hook
        // that throws still leaves its component due for a start step.
        c.Stage = ComponentStage.Created;
        _toStart.Add(c);
        Guard(c, static x => x.RunCreate(), "creation step");
    }

    public void Guard(Component c, Action<Component> step, string what)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            world.ReportFault(e, c, what);
        }
    }

    public void RunStartSteps()
    {
        // A start step may create components, which start in the next round of the same call.
        // After 8 rounds the rest wait for the next call.
        for (var round = 0; round < 8 && _toStart.Count > 0; round++)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_toStart);
            _toStart.Clear();
            var startedAny = false;
            foreach (var c in _startBuffer)
            {
                if (c.Stage != ComponentStage.Created)
                    continue;
                if (!c.Object.IsActiveInHierarchy)
                {
                    // Inactive components go back in the queue; a round that finds only these
                    // starts nothing and ends the loop.
                    _toStart.Add(c);
                    continue;
                }
                c.Stage = ComponentStage.Started;
                startedAny = true;
                Guard(c, static x => x.RunStart(), "start step");
            }
            _startBuffer.Clear();
            if (!startedAny)
                break;
        }
    }

    public void RunFrameSteps(List<SceneObject> roots)
    {
        _frameList.Clear();
        foreach (var r in roots)
            CollectFrameComponents(r);
        // The list is complete before any step runs, so steps may change the hierarchy; the check
        // below drops components destroyed or deactivated meanwhile.
        foreach (var c in _frameList)
        {
            if (c.Stage == ComponentStage.Started && c.Object.IsActiveInHierarchy)
                Guard(c, static x => x.RunFrame(), "per-frame step");
        }
        _frameList.Clear();
    }

    private void CollectFrameComponents(SceneObject o)
    {
        if (!o.IsActive)
            return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].Stage == ComponentStage.Started)
                _frameList.Add(comps[i]);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            CollectFrameComponents(children[i]);
    }
}
