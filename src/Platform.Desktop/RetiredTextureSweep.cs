namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Lets go of retired textures (a theme left, a clip over) that nothing in the scene, its templates or the picture on
/// screen still uses; one still in use is looked at again a little later.
/// </summary>
internal sealed class RetiredTextureSweep(RaylibTextureFactory textures, FrameRecorder recorder)
{
    private readonly HashSet<Texture> _inUse = [];
    private Action<SceneObject>? _collectInUse;
    private double _lastSweep;
    private long _drawnAtLastSweep = -1;

    public void AfterFrame(World world, double now, long framesDrawn, bool drewThisFrame)
    {
        // Not in a frame that drew (the frame that first shows a new theme is the costliest there is), unless the
        // picture has not stood still for a while. A retired texture stops being in use only when the picture
        // changes: the first still frame after a drawn one looks at once (a theme left goes as soon as the new
        // one is on screen, not a theme switch later), and a still screen looks again at most four times a second.
        var sinceLast = now - _lastSweep;
        if (textures.RetiredCount == 0 || (drewThisFrame && sinceLast <= 2) || (framesDrawn == _drawnAtLastSweep && sinceLast < 0.25))
            return;
        _lastSweep = now;
        _drawnAtLastSweep = framesDrawn;
        _collectInUse ??= CollectInUse;
        _inUse.Clear();
        world.Visit(_collectInUse);
        world.VisitTemplates(_collectInUse);
        recorder.CollectShownTextures(_inUse);
        var released = textures.Sweep(_inUse);
        _inUse.Clear();
        if (released > 0)
        {
            // What the pictures just let go were decoded and prepared in, garbage since their upload, stays
            // committed to the process until a full collection gives it back. One in the background (a compacting
            // one would hold the main thread for tens of milliseconds).
            GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
            CHeap.GiveBackFreePages();
        }
    }

    private void CollectInUse(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer { Sprite: { } s }:
                    _inUse.Add(s.Texture);
                    break;
                case UiImage { Sprite: { } s }:
                    _inUse.Add(s.Texture);
                    break;
                case VideoPlayer { Clip: { } clip }:
                    for (var f = 0; f < clip.Frames.Count; f++)
                        _inUse.Add(clip.Frames[f]);
                    clip.Painter?.CollectTextures(_inUse);
                    break;
            }
        }
    }
}
