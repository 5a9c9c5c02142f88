/*
 * Checks FrameRecorder, which takes a frame's drawing calls as a renderer, tells whether they
 * differ from the frame before, and passes them on to a real renderer. Frame and Clipped issue
 * fixed scenes with one thing variable, so a test can repeat a picture or change a single detail.
 * The calls come out either through Replay, which sends the frame as it was recorded, or through
 * Present, which keeps unchanged stretches in layers and draws the rest live. LoggingRenderer
 * turns the calls it receives into strings, so order and arguments can be compared as lists.
 */
using System.Drawing;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Color = Pellwyn.Platform.Color;

namespace Pellwyn.Desktop.Tests;

public class FrameRecorderTests
{
    /// <summary>
    /// Shared by all frames, so that repeating a frame repeats the very same texture objects.
    /// </summary>
    private static readonly Texture Board = new("board", 64, 64);
    private static readonly Texture Mark = new("mark", 64, 64);

    /// <summary>One frame of a small scene; each parameter changes one thing about it.</summary>
    private static void Frame(IRenderer r, string text = "Score 1", Vector2? markAt = null, Color? tint = null, Color? clear = null, bool extra = false, Texture? mark = null)
    {
        r.BeginFrame(clear ?? Color.White);
        r.DrawTexture(Board, new RectangleF(0, 0, 64, 64), new Vector2(270, 480), new Vector2(500, 500), 0f, Color.White);
        r.DrawTexture(mark ?? Mark, new RectangleF(0, 0, 64, 64), markAt ?? new Vector2(100, 100), new Vector2(120, -120), 15f, tint ?? Color.Black);
        r.FillRect(new RectangleF(0, 0, 540, 80), new Color(0.2f, 0.3f, 0.4f));
        r.DrawText(text, new Vector2(20, 20), 24f, FontStyle.Bold, Color.Black);
        if (extra)
            r.FillRect(new RectangleF(0, 900, 540, 60), Color.Black);
        r.EndFrame();
    }

    /// <summary>
    /// Gives a recorder whose default frame has already been replayed, so the next frame is
    /// compared with that one. A second recorder serves as the target because it is a renderer too
    /// and needs no window.
    /// </summary>
    private static FrameRecorder Shown()
    {
        var recorder = new FrameRecorder();
        Frame(recorder);
        recorder.Replay(new FrameRecorder());
        return recorder;
    }

    [Fact]
    public void The_first_frame_counts_as_changed_and_the_same_frame_again_does_not()
    {
        var recorder = new FrameRecorder();
        Frame(recorder);
        Assert.True(recorder.Changed);
        recorder.Replay(new FrameRecorder());
        Frame(recorder);
        Assert.False(recorder.Changed);
        // The same words in another string object are the same picture.
        Frame(recorder, text: string.Concat("Score ", "1"));
        Assert.False(recorder.Changed);
    }

    /// <summary>
    /// Each row differs from the default frame in one respect. The move is just half a pixel, 100
    /// to 100.5, and the other texture has the same name and dimensions as Mark, so neither
    /// rounding nor comparing names would do.
    /// </summary>
    public static TheoryData<string, Action<IRenderer>> Changes => new()
    {
        { "text", r => Frame(r, text: "Score 2") },
        { "position", r => Frame(r, markAt: new Vector2(100.5f, 100)) },
        { "tint", r => Frame(r, tint: new Color(0, 0, 0, 0.5f)) },
        { "background", r => Frame(r, clear: Color.Black) },
        { "one more shape", r => Frame(r, extra: true) },
        { "another texture", r => Frame(r, mark: new Texture("mark", 64, 64)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_difference_in_what_is_drawn_counts_as_changed(string what, Action<IRenderer> frame)
    {
        var recorder = Shown();
        frame(recorder);
        Assert.True(recorder.Changed, what);
    }

    [Fact]
    public void Replay_draws_the_frame_in_order_and_invalidate_forces_the_next()
    {
        var recorder = Shown();
        var direct = new LoggingRenderer();
        Frame(direct);
        // The same picture as the one shown, so Changed is false below, yet Replay must still send
        // the whole frame.
        Frame(recorder, text: "Score 1");
        var replayed = new LoggingRenderer();
        recorder.Replay(replayed);
        Assert.Equal(direct.Calls, replayed.Calls);
        Assert.False(recorder.Changed);
        // Changed turns true at once, with no new frame recorded in between.
        recorder.Invalidate();
        Assert.True(recorder.Changed);
    }

    /// <summary>A frame with a clipped stretch: the scrolled content of a view between two unclipped fills.</summary>
    private static void Clipped(IRenderer r, Color inside)
    {
        r.BeginFrame(Color.White);
        r.FillRect(new RectangleF(0, 0, 540, 960), Color.Black);
        r.SetClip(new RectangleF(70, 330, 400, 300));
        // This fill ends at y = 300, above the clip's top edge at 330. It is still recorded as
        // part of the clipped stretch, before the one that varies.
        r.FillRect(new RectangleF(70, 200, 400, 100), Color.White);
        r.FillRect(new RectangleF(70, 400, 400, 100), inside);
        // Ends the clip, so the last fill is drawn unclipped.
        r.SetClip(null);
        r.FillRect(new RectangleF(460, 335, 6, 100), Color.Black);
        r.EndFrame();
    }

    [Fact]
    public void A_live_stretch_inside_a_clip_is_drawn_under_that_clip_and_what_follows_it_unclipped()
    {
        var recorder = new FrameRecorder();
        var layers = new Layers();
        var screen = new LoggingRenderer();
        // The same frame twice rests it; the change inside the clip, rested again, leaves the layers around it.
        foreach (var inside in (ReadOnlySpan<Color>)[Color.Black, Color.Black, Color.White, Color.White])
        {
            Clipped(recorder, inside);
            recorder.Present(screen, layers);
        }
        // A colour not used in the four frames before, so the fill inside the clip is the one call
        // that differs from the picture at rest.
        var changed = new Color(0.5f, 0.5f, 0.5f);
        Clipped(recorder, changed);
        // Drops the log of the frames that built the layers, leaving the calls of the last
        // Present.
        screen.Calls.Clear();
        recorder.Present(screen, layers);
        Assert.Equal(1, recorder.LastSplit.Live);
        // Only the changed fill is drawn live, with the clip it stands under in the frame, which ends with it.
        Assert.Equal(
            ["begin " + Color.White, "clip {X=70,Y=330,Width=400,Height=300}", $"rect {new RectangleF(70, 400, 400, 100)} {changed}", "clip none", "end"],
            screen.Calls.Where(c => !c.StartsWith("compose", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Stands in for the surface that holds cached layers and does nothing, so the test sees what
    /// Present sends to the renderer itself.
    /// </summary>
    private sealed class Layers : ILayerSurface
    {
        public void BeginLayer(CachedLayer layer, Color clear) { }

        public void ResumeLayer(CachedLayer layer) { }

        public void EndLayer(CachedLayer layer) { }

        public void Compose(CachedLayer layer, float top, float bottom) { }
    }

    private sealed class LoggingRenderer : IRenderer
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// A null area means no clip and is logged as such, so the place where a clip ends can be
        /// checked too.
        /// </summary>
        public void SetClip(RectangleF? area) => Calls.Add(area is { } a ? $"clip {a}" : "clip none");

        public void BeginFrame(Color clear) => Calls.Add($"begin {clear}");

        /// <summary>
        /// Textures are logged by name, so two objects of the same name look alike in the log.
        /// </summary>
        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) =>
            Calls.Add($"tex {texture.Name} {source} {center} {size} {rotationDegrees} {tint}");

        public void FillRect(RectangleF rect, Color color) => Calls.Add($"rect {rect} {color}");

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) =>
            Calls.Add($"text {text} {topLeft} {sizePixels} {style} {color}");

        public void EndFrame() => Calls.Add("end");
    }
}
