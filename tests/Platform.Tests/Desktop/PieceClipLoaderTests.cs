/*
 * Tests PieceClipLoader, which builds a clip from a JSON script and the pictures it names, and
 * turns to a GIF loader when there is no script. Each test writes small assets into a temporary
 * folder, starts a load and checks what the callback receives. Pieces of the first frame are there
 * at once, while later ones are read by a worker and arrive through the main-thread queue. The
 * test thread therefore has to drain that queue, as the game's frames would, before later frames
 * or failures show up.
 */
using System.Drawing;
using System.Numerics;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>Clips composed from pieces: a small script over small pictures in a folder of their own.</summary>
public sealed class PieceClipLoaderTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly RecordingTextureFactory _textures = new();
    private readonly MainThreadQueue _queue = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>A paper tile under every frame, a "dot" from the first frame on and a two-cell "pen" from the second.</summary>
    private void WriteClip(string penFile = "pen.png", bool writePen = true, int dotWidth = 8)
    {
        Directory.CreateDirectory(_assets.Combine("splash"));
        ImageFixtures.WritePng(_assets.Combine("splash", "paper.png"), 4, 4);
        ImageFixtures.WritePng(_assets.Combine("splash", "dot.png"), dotWidth, 8);
        // Ten pixels wide for two cells of four with a gap of two between them: 4 + 2 + 4.
        if (writePen)
            ImageFixtures.WritePng(_assets.Combine("splash", "pen.png"), 10, 4);
        // The doubled dollar sign leaves single braces to the JSON, and only {{penFile}} is filled
        // in. That changes the name in the script alone; the picture is still written as pen.png.
        File.WriteAllText(_assets.Combine("splash", "tiny.json"), $$"""
            {
              "size": [20, 20],
              "pieces": [
                { "name": "paper", "file": "paper.png", "rect": [0, 0, 10, 10], "cellPixels": [4, 4], "tiles": { "columns": 2, "rows": 2, "cells": [0, 0, 0, 0] } },
                { "name": "dot", "file": "dot.png", "rect": [5, 5, 10, 10], "cellPixels": [8, 8] },
                { "name": "pen", "file": "{{penFile}}", "rect": [0, 0, 20, 10], "cellPixels": [4, 4], "cells": 2, "cellsPerRow": 2, "gap": 2 }
              ],
              "frames": [
                { "delay": 0.1, "draw": [{ "piece": "dot", "alpha": 0.5, "scale": 0.9, "offset": [0, 2] }] },
                { "delay": 0.1, "draw": [{ "piece": "dot" }, { "piece": "pen", "cell": 0 }] },
                { "delay": 0.5, "draw": [{ "piece": "dot" }, { "piece": "pen", "cell": 1 }] }
              ]
            }
            """);
    }

    private PieceClipLoader Loader() => new(_assets.Path, _textures, _queue, _log, new GifClipLoader(_assets.Path, _textures, _queue, _log));

    private (VideoClip? Clip, string? Error, bool Done) Load(string name)
    {
        (VideoClip? Clip, string? Error, bool Done) result = (null, null, false);
        Loader().Load(name, (c, e) => result = (c, e, true));
        // Returns a copy of the tuple, so a callback that comes later no longer shows in it. Done
        // therefore means "completed inside Load"; a test that expects a later completion has to
        // capture its own variable.
        return result;
    }

    /// <summary>Drains as frames do until <paramref name="done"/> holds (or, without one, for a tenth of a second).</summary>
    private void DrainUntil(Func<bool>? done = null)
    {
        // Running out of time is not an error here, so callers check the result themselves
        // afterwards.
        var deadline = DateTime.UtcNow + (done is null ? TimeSpan.FromMilliseconds(100) : TimeSpan.FromSeconds(10));
        while (DateTime.UtcNow < deadline && done?.Invoke() != true)
        {
            _queue.Drain(_log);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_clip_is_ready_at_once_with_its_first_frame_and_its_later_pieces_arrive_after_a_drain()
    {
        WriteClip();

        var (clip, error, done) = Load("tiny");

        Assert.True(done);
        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Equal((20, 20, 3), (clip.Width, clip.Height, clip.FrameCount));
        // Size and frame count come from the script and are known at once, but only the first
        // frame can be drawn: the second needs the pen.
        Assert.Equal(1, clip.ReadyFrames);
        Assert.Equal(["splash/tiny/paper", "splash/tiny/dot"], _textures.Textures.Select(t => t.Texture.Name));

        DrainUntil(() => clip.ReadyFrames == 3);
        Assert.Equal(3, clip.ReadyFrames);
        Assert.Equal(3, _textures.Retired.Count);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_clip_read_ahead_is_taken_up_by_its_first_load_without_reading_its_files_again()
    {
        WriteClip();
        var ahead = PieceClipLoader.ReadAhead(_assets.Path, "tiny");
        // Once the read-ahead is done, the first frame's files are no longer needed.
        Assert.True(SpinWait.SpinUntil(() => ahead.IsDone, TimeSpan.FromSeconds(10)));
        // With the pictures gone, a loader that went back to the files for the first frame could
        // not complete it.
        File.Delete(_assets.Combine("splash", "paper.png"));
        File.Delete(_assets.Combine("splash", "dot.png"));
        (VideoClip? Clip, string? Error) result = (null, "not completed");
        var loader = new PieceClipLoader(_assets.Path, _textures, _queue, _log, new GifClipLoader(_assets.Path, _textures, _queue, _log)) { Ahead = ahead };

        loader.Load("tiny", (c, e) => result = (c, e));

        // The error started out as "not completed", so null here proves that the callback ran, and
        // did so without a drain.
        Assert.Null(result.Error);
        Assert.Equal(1, result.Clip!.ReadyFrames);
        DrainUntil(() => result.Clip.ReadyFrames == 3);
        Assert.Equal(3, result.Clip.ReadyFrames);
    }

    [Fact]
    public void A_later_piece_that_cannot_be_read_stops_the_clip_where_it_is_needed_and_says_why()
    {
        // The script still names pen.png, but the picture is missing. The second frame is the
        // first to draw it.
        WriteClip(writePen: false);

        var (clip, error, _) = Load("tiny");
        _queue.Drain(_log);
        // The worker says so from its own thread once it has tried.
        Assert.True(SpinWait.SpinUntil(() => _log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("\"pen\"", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
        // Drains for a tenth of a second with no condition, giving a wrongly completed frame the
        // chance to appear before the count is checked.
        DrainUntil();

        // The load itself had already succeeded with its first frame, so the missing piece leaves
        // the clip usable and shows up only as a warning.
        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Equal(1, clip.ReadyFrames);
    }

    [Theory]
    [InlineData("pen.png", 4, false)] // the dot's picture is smaller than its cell
    [InlineData("../pen.png", 8, true)] // the first frame's pen is named outside the clip's folder
    public void A_clip_whose_first_frame_cannot_be_had_fails_with_the_reason(string penFile, int dotWidth, bool penFirst)
    {
        WriteClip(penFile, dotWidth: dotWidth);
        if (penFirst)
        {
            // Puts the pen in front of the dot in the first frame. The searched text includes
            // "alpha", which only the first frame's dot has, so the other frames stay as they are.
            // It must match the spacing in WriteClip exactly, or nothing is replaced.
            var script = _assets.Combine("splash", "tiny.json");
            File.WriteAllText(script, File.ReadAllText(script).Replace("\"draw\": [{ \"piece\": \"dot\", \"alpha\"", "\"draw\": [{ \"piece\": \"pen\" }, { \"piece\": \"dot\", \"alpha\"", StringComparison.Ordinal));
        }
        (VideoClip? Clip, string? Error, bool Done) result = (null, null, false);
        Loader().Load("tiny", (c, e) => result = (c, e, true));

        // A failure is told at the next drain, as for any other clip.
        Assert.False(result.Done);
        _queue.Drain(_log);

        Assert.True(result.Done);
        Assert.Null(result.Clip);
        // The message has to name the picture at fault: the dot when it is too small, the pen when
        // its path leaves the folder.
        Assert.Contains(penFirst ? "pen.png" : "dot.png", result.Error, StringComparison.Ordinal);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"tiny\"", StringComparison.Ordinal));
    }

    /// <summary>The texels per pixel of every texture draw, and the texture drawn.</summary>
    private sealed class DrawSizes : IRenderer
    {
        public List<(string Texture, float TexelsPerPixel)> Draws { get; } = [];

        public void BeginFrame(Color clear) { }

        /// <summary>
        /// Records the draw instead of making it, using the texture factory's own calculation, so
        /// the test measures detail the same way the factory does.
        /// </summary>
        public void DrawTexture(Texture texture, RectangleF source, Vector2 center, Vector2 size, float rotationDegrees, Color tint) =>
            Draws.Add((texture.Name, RaylibTextureFactory.TexelsPerPixel(source.Width, source.Height, size, rotationDegrees)));

        public void FillRect(RectangleF rect, Color color) { }

        public void DrawText(string text, Vector2 topLeft, float sizePixels, FontStyle style, Color color) { }

        public void EndFrame() { }
    }

    [Theory]
    // A sheet of two 300-pixel cells drawn 10 units large in a clip 20 units large: in a 40-pixel window at
    // 20 pixels (15 texels a pixel), in a wide window at up to 100 pixels, and up to 1.5 times larger in a frame.
    [InlineData(40, 40, 1.0)]
    [InlineData(200, 100, 1.0)]
    [InlineData(40, 40, 1.5)]
    [InlineData(600, 600, 1.0)]
    public void A_clip_piece_keeps_the_most_detailed_level_any_of_its_draws_samples_and_no_more(int windowWidth, int windowHeight, double frameScale)
    {
        Directory.CreateDirectory(_assets.Combine("splash"));
        ImageFixtures.WritePng(_assets.Combine("splash", "sheet.png"), 600, 300);
        // The invariant culture keeps the decimal point: under a culture that uses a comma, 1.5
        // would turn into "1,5" and break the JSON. The first frame is drawn at half size, so a
        // level chosen from that frame alone would be too coarse for the second.
        File.WriteAllText(_assets.Combine("splash", "sheets.json"), $$"""
            {
              "size": [20, 20],
              "pieces": [{ "name": "sheet", "file": "sheet.png", "rect": [5, 5, 10, 10], "cellPixels": [300, 300], "cells": 2, "cellsPerRow": 2 }],
              "frames": [
                { "delay": 0.1, "draw": [{ "piece": "sheet", "cell": 0, "scale": 0.5 }] },
                { "delay": 0.1, "draw": [{ "piece": "sheet", "cell": 1, "scale": {{frameScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }] }
              ]
            }
            """);
        // The window size matters to the factory because it limits how large a piece can appear.
        // At scale 1.5 in the 40-pixel window the cell covers 30 pixels, or 10 texels a pixel;
        // filling the 600-pixel window it covers 300, or one texel a pixel.
        using var textures = new PreparingTextureFactory(windowWidth, windowHeight);
        VideoClip? clip = null;
        new PieceClipLoader(_assets.Path, textures, _queue, _log, new GifClipLoader(_assets.Path, textures, _queue, _log)).Load("sheets", (c, _) => clip = c);
        DrainUntil(() => clip?.ReadyFrames == 2);
        var painter = Assert.IsType<PieceClip>(clip?.Painter);

        // Every frame, in every way the clip can be fitted into the window.
        var sizes = new DrawSizes();
        var window = new RectangleF(0, 0, windowWidth, windowHeight);
        foreach (var fit in Enum.GetValues<VideoFit>())
        {
            for (var frame = 0; frame < painter.Frames.Count; frame++)
                painter.DrawFrame(sizes, VideoPlayer.FitInto(window, painter.Width, painter.Height, fit), frame, 1f);
        }
        var made = textures.UploadedAs("splash/sheets/sheet");
        // Exactly one draw for each frame and fit, so the minimum below covers every combination.
        Assert.Equal(Enum.GetValues<VideoFit>().Length * painter.Frames.Count, sizes.Draws.Count);
        // The largest draw samples the lowest level, and that is how many levels may be skipped.
        // Skipping more would blur that draw, and skipping fewer would keep detail that no draw
        // uses.
        Assert.Equal(sizes.Draws.Min(d => RaylibTextureFactory.SampledLevel(d.TexelsPerPixel)), made.Skip);
        Assert.NotNull(made.Source);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_name_without_a_script_is_a_gif_clip()
    {
        Directory.CreateDirectory(_assets.Combine("splash"));
        // Only old.gif exists and there is no old.json, which is what sends the name to the GIF
        // loader.
        ImageFixtures.WriteGif(_assets.Combine("splash", "old.gif"), 4, 4, (1, 10), (2, 10));
        VideoClip? clip = null;
        Loader().Load("old", (c, _) => clip = c);

        DrainUntil(() => clip is not null);

        Assert.NotNull(clip);
        // A composed clip carries a painter, as the test above relies on; a GIF clip has none and
        // holds its pictures in Frames.
        Assert.Null(clip.Painter);
        Assert.Equal(2, clip.Frames.Count);
    }
}
