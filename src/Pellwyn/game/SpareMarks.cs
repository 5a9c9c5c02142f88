using System.Numerics;
using Pellwyn.Platform;

namespace Pellwyn.Game;

/// <summary>
/// The mark objects of the board, made once and kept. A mark taken off a field waits under a hidden holder until a
/// field needs a mark of its template again, so a move or a new game neither makes nor destroys an object. Every
/// mark is a copy of its template and takes the template's look each time it is placed, so what it shows is what a
/// fresh copy would show, a template restyled since the last move included. Both controllers share one set, since
/// they share the fields: either may clear what the other placed.
/// </summary>
public sealed class SpareMarks
{
    private const string HolderName = "Spare Marks";

    private readonly World _world;
    // Every mark made, with the template it was copied from; a mark is in one of the two places at a time.
    private readonly List<(SceneObject Mark, SceneObject Template)> _made = [];
    private SceneObject? _holder;

    public SpareMarks(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>Marks made so far, on the board or waiting.</summary>
    public int Count => _made.Count;

    /// <summary>
    /// Leaves <paramref name="field"/> showing exactly one mark of <paramref name="template"/>, at the field's
    /// position with local scale (1, 1, 0). A mark of that template already there stays and is restyled; anything
    /// else under the field is taken off first.
    /// </summary>
    public void Place(SceneObject field, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(template);
        var children = field.Children;
        if (children.Count == 1 && children[0].IsActive && TemplateOf(children[0]) == template)
        {
            Restyle(children[0], template);
            Settle(children[0]);
            return;
        }
        TakeOff(field);
        var mark = Waiting(template) ?? Make(template);
        // Placed as a copy is: from the template's own placement, its world placement kept as it joins the field
        // (the holder is a root at the origin, so the mark's local placement is its world placement).
        var from = template.Transform;
        mark.Transform.LocalPosition = from.LocalPosition;
        mark.Transform.LocalRotation = from.LocalRotation;
        mark.Transform.LocalScale = from.LocalScale;
        Restyle(mark, template);
        mark.SetParent(field, keepWorldPlacement: true);
        Settle(mark);
    }

    /// <summary>Takes every child off a field: marks of this set go back to wait, anything else is destroyed.</summary>
    public void TakeOff(SceneObject field)
    {
        ArgumentNullException.ThrowIfNull(field);
        // Both leave the list, so walk it from the end.
        for (var c = field.Children.Count - 1; c >= 0; c--)
        {
            var child = field.Children[c];
            if (TemplateOf(child) is null)
            {
                child.Destroy();
                continue;
            }
            // A waiting mark holds no picture, so a theme left behind is not kept alive by it.
            if (child.Get<SpriteRenderer>() is { } renderer)
                renderer.Sprite = null;
            child.SetParent(Holder(), keepWorldPlacement: false);
        }
    }

    /// <summary>At the field's world position (the mark is the field's child: no offset from it), local scale (1, 1, 0).</summary>
    private static void Settle(SceneObject mark)
    {
        mark.Transform.LocalPosition = Vector3.Zero;
        mark.Transform.LocalScale = new Vector3(1f, 1f, 0f);
    }

    /// <summary>The template's look on the mark: what a theme changes on the template is what a copy would carry.</summary>
    private static void Restyle(SceneObject mark, SceneObject template)
    {
        if (template.Get<SpriteRenderer>() is not { } from || mark.Get<SpriteRenderer>() is not { } to)
            return;
        to.Sprite = from.Sprite;
        to.Color = from.Color;
        to.Material = from.Material;
        to.SortOrder = from.SortOrder;
        to.Enabled = from.Enabled;
    }

    private SceneObject? TemplateOf(SceneObject o)
    {
        foreach (var (mark, template) in _made)
        {
            if (ReferenceEquals(mark, o))
                return template;
        }
        return null;
    }

    private SceneObject? Waiting(SceneObject template)
    {
        var holder = Holder();
        var waiting = holder.Children;
        for (var i = waiting.Count - 1; i >= 0; i--)
        {
            if (TemplateOf(waiting[i]) == template)
                return waiting[i];
        }
        return null;
    }

    private SceneObject Make(SceneObject template)
    {
        var holder = Holder();
        // A mark destroyed by someone else is forgotten here, the only place the set grows.
        _made.RemoveAll(static m => !m.Mark.Exists);
        var mark = _world.Copy(template, holder);
        _made.Add((mark, template));
        return mark;
    }

    /// <summary>The hidden root the waiting marks hang under; made again (and the set forgotten) after a scene change took it.</summary>
    private SceneObject Holder()
    {
        if (SceneObject.IsAlive(_holder))
            return _holder!;
        _made.Clear();
        _holder = _world.CreateObject(HolderName);
        _holder.Deactivate();
        return _holder;
    }
}
