using Pellwyn.Platform.Desktop;

namespace Pellwyn.Desktop.Tests;

/// <summary>
/// What a frame does with its picture, one row per rule, each with the case that made the rule necessary. The rules
/// apply in order; each row sets only what its case needs on top of a frame that has something to draw.
/// </summary>
public sealed class FrameDecisionTests
{
    /// <summary>A frame in the middle of a stream of changes (an animation): drawn, composed from the layers.</summary>
    private static readonly FrameFacts Changing = new()
    {
        Changed = true,
        ChangedLastFrame = true,
        Layered = true,
        StepWasShort = true,
        SameSizeAsShown = true,
        SameSceneAsShown = true,
    };

    /// <summary>A frame whose picture is the one on screen.</summary>
    private static readonly FrameFacts Still = Changing with { Changed = false };

    /// <summary>The first change after a still picture, as a theme switch is.</summary>
    private static readonly FrameFacts FirstChange = Changing with { ChangedLastFrame = false };

    public static TheoryData<string, FrameFacts, FrameAction> Rules => new()
    {
        { "a change drawn as it comes", Changing, FrameAction.Draw },
        // A minimised window shows nothing; a theme's art arriving in parts must not be shown half-switched.
        { "minimised", Changing with { Minimised = true }, FrameAction.Hold },
        { "a change that comes in parts is not whole yet", Changing with { PictureHeld = true }, FrameAction.Hold },
        { "held, though the window was uncovered", Still with { PictureHeld = true, Exposed = true }, FrameAction.Hold },
        // A still screen costs a poll and a walk of the scene, not a redraw.
        { "nothing changed, drawn through no layers", Still with { Layered = false }, FrameAction.Rest },
        // The layers are drawn around the last change at rest, so the frame answering a click never waits for them...
        { "nothing changed", Still, FrameAction.Settle },
        // ...but not in a frame whose step took half a period already (pictures uploaded, a scene built).
        { "nothing changed after a long step", Still with { StepWasShort = false }, FrameAction.Rest },
        // A window uncovered shows garbage without a compositor until it is drawn again.
        { "uncovered", Still with { Exposed = true }, FrameAction.Draw },
        { "due its periodic redraw", Still with { RefreshDue = true }, FrameAction.Draw },
        // A theme switch redraws almost everything: drawn ahead over two frames rather than holding one up.
        { "the first change after a still picture", FirstChange, FrameAction.DrawAhead },
        { "a change drawn ahead goes on", Changing with { DrawingAhead = true }, FrameAction.DrawAhead },
        { "drawn ahead and nothing left to draw ahead", FirstChange with { AheadFinished = true }, FrameAction.Draw },
        // A new scene's first picture and a new size come at once; a replaced texture needs every layer again.
        { "the first change is a new scene", FirstChange with { SameSceneAsShown = false }, FrameAction.Draw },
        { "the first change is a new size", FirstChange with { SameSizeAsShown = false }, FrameAction.Draw },
        { "the first change replaced a texture", FirstChange with { TextureReplaced = true }, FrameAction.DrawWhole },
        { "the first change while measuring every frame", FirstChange with { MeasuringEveryFrame = true }, FrameAction.Draw },
        { "the first change, drawn through no layers", FirstChange with { Layered = false }, FrameAction.Draw },
        // A frame laid out for the old size drawn into the new one showed black where the window grew.
        { "resized since the step", Changing with { ResizedSinceStep = true }, FrameAction.SkipForResize },
        // Only once in a row: a window dragged without pause is still drawn.
        { "resized again right after a skip", Changing with { ResizedSinceStep = true, SkippedForResizeLastFrame = true }, FrameAction.Draw },
        // A click that came during the step is answered by the next frame at once, not after this one is drawn.
        { "input waits", Changing with { InputWaiting = true }, FrameAction.SkipForInput },
        { "input waits right after a skip for input", Changing with { InputWaiting = true, SkippedForInputLastFrame = true }, FrameAction.Draw },
        { "input waits before the first picture", Changing with { InputWaiting = true, NothingDrawnYet = true, Hidden = true }, FrameAction.DrawFirstSight },
        { "input waits, resized too", Changing with { InputWaiting = true, ResizedSinceStep = true }, FrameAction.SkipForResize },
        // A window shown before its picture is drawn stands black while that is drawn.
        { "the hidden window's first picture", Changing with { Hidden = true, NothingDrawnYet = true }, FrameAction.DrawFirstSight },
        { "a texture replaced", Changing with { TextureReplaced = true }, FrameAction.DrawWhole },
        { "measuring frames drawn whole", Changing with { MeasuringEveryFrame = true, RedrawWhole = true }, FrameAction.DrawWhole },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_rule_gives_its_frame_action(string situation, FrameFacts facts, FrameAction expected)
    {
        Assert.True(expected == FrameDecision.Decide(facts), $"{situation}: {FrameDecision.Decide(facts)}, not {expected}");
    }
}
