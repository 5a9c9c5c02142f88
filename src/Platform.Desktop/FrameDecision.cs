namespace Pellwyn.Platform.Desktop;

/// <summary>What a frame does with its picture once the world is stepped and the window's events are taken in.</summary>
public enum FrameAction
{
    /// <summary>Nothing: the window is minimised, or a change that comes in parts is not whole yet.</summary>
    Hold,

    /// <summary>The picture on screen is still right and nothing else is worth doing.</summary>
    Rest,

    /// <summary>The picture is still right: the cached layers are drawn around what last changed.</summary>
    Settle,

    /// <summary>A large change is drawn ahead into the cached layers; shown in a later frame.</summary>
    DrawAhead,

    /// <summary>Not drawn: the window's size changed since the step laid the frame out; the next frame comes at once.</summary>
    SkipForResize,

    /// <summary>Not drawn: input waits that will change the picture; the next frame comes at once and answers it.</summary>
    SkipForInput,

    /// <summary>The window's first picture, drawn while it is still hidden and shown with it.</summary>
    DrawFirstSight,

    /// <summary>The picture is drawn, composed from the cached layers where they hold.</summary>
    Draw,

    /// <summary>The picture is drawn whole, the cached layers drawn again.</summary>
    DrawWhole,
}

/// <summary>What a frame knows about itself when it decides on its picture; each is read once, after the frame's event poll.</summary>
public readonly record struct FrameFacts
{
    public bool Minimised { get; init; }

    /// <summary>A change that comes in parts (a theme's art) holds the picture until it is whole.</summary>
    public bool PictureHeld { get; init; }

    /// <summary>The picture differs from the one on screen (drawn differently, animating, resized, focus, a texture replaced).</summary>
    public bool Changed { get; init; }

    /// <summary>The X server said part of the window must be drawn again.</summary>
    public bool Exposed { get; init; }

    /// <summary>A still picture has stood long enough that it is drawn again anyway.</summary>
    public bool RefreshDue { get; init; }

    /// <summary>The picture is drawn through cached layers (not for comparing pictures, not while measuring every frame).</summary>
    public bool Layered { get; init; }

    /// <summary>The step took under half a period, so the frame has time left to settle the layers.</summary>
    public bool StepWasShort { get; init; }

    public bool ChangedLastFrame { get; init; }

    /// <summary>A change drawn ahead is under way.</summary>
    public bool DrawingAhead { get; init; }

    /// <summary>A change drawn ahead has nothing left to draw ahead: this frame shows it.</summary>
    public bool AheadFinished { get; init; }

    /// <summary>A texture was given more detail in place since the last picture.</summary>
    public bool TextureReplaced { get; init; }

    /// <summary>The size of the picture is the one on screen.</summary>
    public bool SameSizeAsShown { get; init; }

    /// <summary>The scene is the one on screen.</summary>
    public bool SameSceneAsShown { get; init; }

    /// <summary>The window's size now is not the one the step laid the frame out for.</summary>
    public bool ResizedSinceStep { get; init; }

    public bool SkippedForResizeLastFrame { get; init; }

    /// <summary>A press, a release or a key waits for a step.</summary>
    public bool InputWaiting { get; init; }

    public bool SkippedForInputLastFrame { get; init; }

    public bool NothingDrawnYet { get; init; }

    /// <summary>The window is hidden until its first picture.</summary>
    public bool Hidden { get; init; }

    /// <summary>For measuring only: every frame is drawn as if it had changed.</summary>
    public bool MeasuringEveryFrame { get; init; }

    /// <summary>For measuring only: every frame is drawn whole.</summary>
    public bool RedrawWhole { get; init; }
}

/// <summary>The rules that turn a frame's facts into what it does with its picture, in the order they apply.</summary>
public static class FrameDecision
{
    public static FrameAction Decide(in FrameFacts f)
    {
        // A change that comes in parts is shown when it is whole: the picture on screen stays until then.
        if (f.Minimised || f.PictureHeld)
            return FrameAction.Hold;
        // At rest the picture stays, unless the X server says it was damaged or it is due its periodic redraw
        // (without a compositor a covered window shows garbage until drawn again). Not in a frame whose step
        // already took half a period (pictures uploaded, a scene built): the next still frame settles instead.
        if (!f.Changed && !f.Exposed && !f.RefreshDue)
            return f.Layered && f.StepWasShort ? FrameAction.Settle : FrameAction.Rest;
        // A change after a still picture that redraws almost everything (another theme) is drawn ahead over two
        // frames and shown in a third rather than holding one up; not the first picture of a scene, nor one of a
        // new size, nor one whose textures were replaced, which come at once.
        if (f.Changed && !f.AheadFinished && (!f.ChangedLastFrame || f.DrawingAhead) && !f.TextureReplaced && f.Layered
            && !f.MeasuringEveryFrame && f.SameSizeAsShown && f.SameSceneAsShown)
            return FrameAction.DrawAhead;
        // This frame, laid out for the size before, would be drawn into the window's new size: the next frame has
        // the new layout. Only once in a row, so a window dragged without pause is still drawn.
        if (f.ResizedSinceStep && !f.SkippedForResizeLastFrame)
            return FrameAction.SkipForResize;
        // Input that came while this frame was stepped is answered by the next frame, at once: drawing this one
        // first, tens of milliseconds in a software rasteriser, would hold that answer back for a picture about to
        // be replaced. Only once in a row, so a stream of input still gets its pictures; never the window's first.
        if (f.InputWaiting && !f.SkippedForInputLastFrame && !f.NothingDrawnYet)
            return FrameAction.SkipForInput;
        if (f.Hidden)
            return FrameAction.DrawFirstSight;
        return f.RedrawWhole || f.TextureReplaced ? FrameAction.DrawWhole : FrameAction.Draw;
    }
}
