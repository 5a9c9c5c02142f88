namespace Pellwyn.Platform;

/// <summary>
/// Draws the world's sprites through the camera: by sort order, and within one sort order in hierarchy order,
/// skipping sleeping objects and disabled or empty renderers. The list is kept from frame to frame, so that a
/// frame allocates nothing.
/// </summary>
internal sealed class SpriteDrawing
{
    private readonly List<SpriteRenderer> _sprites = [];
    // A Comparison, not an IComparer: List.Sort wraps an IComparer in a new delegate on every call.
    private static readonly Comparison<SpriteRenderer> SpriteOrder = CompareDrawOrder;

    public void Draw(List<SceneObject> roots, IRenderer renderer, Camera cam)
    {
        _sprites.Clear();
        var order = 0;
        foreach (var r in roots)
            Collect(r, ref order);
        _sprites.Sort(SpriteOrder);
        foreach (var s in _sprites)
            s.DrawWith(renderer, cam);
        _sprites.Clear();
    }

    private void Collect(SceneObject o, ref int order)
    {
        if (!o.IsActive)
            return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is SpriteRenderer sr && sr.Enabled && sr.Sprite is not null)
            {
                sr.DrawOrder = order++;
                sr.Motion = o.Get<Tween>();
                _sprites.Add(sr);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], ref order);
    }

    private static int CompareDrawOrder(SpriteRenderer a, SpriteRenderer b)
    {
        var c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.DrawOrder.CompareTo(b.DrawOrder);
    }
}
