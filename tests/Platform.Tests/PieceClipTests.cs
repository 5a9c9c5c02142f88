namespace Pellwyn.Platform.Tests;

/// <summary>A clip's script is refused whole when a frame asks for what the clip does not have.</summary>
public class PieceClipTests
{
    private const string Script = """
        {
          "size": [20, 20],
          "pieces": [
            { "name": "paper", "file": "paper.png", "rect": [0, 0, 10, 10], "cellPixels": [4, 4], "tiles": { "columns": 2, "rows": 2, "cells": [0, 0, 0, 0] } },
            { "name": "pen", "file": "pen.png", "rect": [0, 0, 20, 10], "cellPixels": [4, 4], "cells": 2, "cellsPerRow": 2 }
          ],
          "frames": [ { "delay": 0.1, "draw": [{ "piece": "pen", "cell": 1 }] } ]
        }
        """;

    [Fact]
    public void A_script_reads_into_pieces_frames_and_cells()
    {
        var clip = PieceClip.Parse(Script);

        Assert.Equal((20f, 20f), (clip.Width, clip.Height));
        Assert.Equal(["paper", "pen"], clip.Pieces.Select(p => p.Name));
        Assert.Equal(new System.Drawing.RectangleF(4, 0, 4, 4), clip.Pieces[1].CellSource(1));
        Assert.Equal([0, 1], clip.PiecesOfFirstFrame());
        Assert.Equal(0, clip.ReadyFrames);
        clip.Arrived(0, new Texture("paper", 4, 4));
        Assert.Equal(0, clip.ReadyFrames);
        clip.Arrived(1, new Texture("pen", 8, 4));
        Assert.Equal(1, clip.ReadyFrames);
    }

    [Theory]
    [InlineData("\"piece\": \"pen\", \"cell\": 1", "\"piece\": \"ink\", \"cell\": 1")] // a piece it does not have
    [InlineData("\"piece\": \"pen\", \"cell\": 1", "\"piece\": \"pen\", \"cell\": 2")] // a cell past the piece's cells
    [InlineData("\"cells\": [0, 0, 0, 0]", "\"cells\": [0, 0, 0]")] // fewer tiles than columns by rows
    [InlineData("\"cells\": [0, 0, 0, 0]", "\"cells\": [0, 0, 0, 1]")] // a tile's cell past the piece's cells
    public void A_frame_or_tile_asking_for_what_the_clip_has_not_got_is_refused(string part, string broken)
    {
        var script = Script.Replace(part, broken, StringComparison.Ordinal);
        Assert.NotEqual(Script, script);

        // The loader turns exactly these into a clip that could not be had.
        var e = Record.Exception(() => PieceClip.Parse(script));
        Assert.True(e is FormatException or ArgumentException, e?.ToString() ?? "accepted");
    }
}
