using System.Diagnostics;
using System.Drawing;
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>
/// A window dragged from the portrait shape to a wide one and back, a step at a time, as a player resizing it
/// would: every picture the game draws on the way (each written out by the game's frame dump) is the settled
/// picture of its window's size, within the screenshot tolerance, so none is black, blank, of another size or
/// laid out for the size before; and the game in progress and the open panel are as they were.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResizeWindowTests(DisplayFixture fixture)
{
    private static readonly Size[] Steps =
    [
        new(660, 920), new(780, 880), new(900, 840), new(1020, 800), new(1140, 760), new(1280, 720),
        new(1020, 800), new(780, 880), new(540, 960),
    ];

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_frame_drawn_while_the_window_is_resized_fits_its_size_and_the_game_is_kept(bool panelOpen)
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-resize-").FullName;
        var frames = Directory.CreateDirectory(Path.Combine(config, "frames")).FullName;
        var diffs = Path.Combine(RepoRoot(), "artifacts", "resize-frames");
        try
        {
            File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960", "--seed", "5"], config,
                environment: new Dictionary<string, string> { ["PELLWYN_FRAME_DUMP_DIR"] = frames });
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            // In the screen's corner the widest step still lies on the screen, where it can be photographed.
            game.Move(0, 0);
            var mark = game.Errors.Count;
            game.Click(game.CentreOf("Board/AllFields/Polje4"));
            game.WaitForLine("[info] Hit is happened Polje4", mark);
            game.WaitForMarks(2);
            if (panelOpen)
            {
                game.Click(game.CentreOf("Canvas/Bottom Area/Themes Button"));
                game.WaitForShown("Dialogs/Theme Panel");
            }
            // The pointer rests in the window's corner, where no control is in any arrangement: raylib takes the
            // pointer to be where it was last seen in the window, and a control under it would light up.
            game.Hover(new PointF(2, 2));
            var seen = Quiet(frames, 0);

            var problems = new List<string>();
            foreach (var step in Steps)
            {
                game.Resize(step.Width, step.Height);
                var shown = Quiet(frames, seen);
                var drawn = Directory.GetFiles(frames, "frame-*.png").Order(StringComparer.Ordinal).Skip(seen).ToList();
                seen = shown;
                if (drawn.Count == 0)
                {
                    problems.Add($"{step.Width}x{step.Height}: nothing was drawn for the new size");
                    continue;
                }
                var settled = Picture.FromPng(File.ReadAllBytes(drawn[^1]));
                if (Black(settled) > 0.01)
                    problems.Add($"{step.Width}x{step.Height}: the last frame is {Black(settled):P0} black");
                // What was drawn last is what the window shows.
                if (!PictureComparison.Compare(settled, game.Screenshot()).Same)
                    problems.Add($"{step.Width}x{step.Height}: the window does not show the last frame drawn");
                foreach (var file in drawn)
                {
                    var frame = Picture.FromPng(File.ReadAllBytes(file));
                    var name = Path.GetFileName(file);
                    if ((frame.Width, frame.Height) != (step.Width, step.Height))
                    {
                        problems.Add($"{step.Width}x{step.Height}: {name} is {frame.Width}x{frame.Height}");
                        continue;
                    }
                    var result = PictureComparison.Compare(settled, frame);
                    if (result.Same)
                        continue;
                    Directory.CreateDirectory(diffs);
                    var kept = Path.Combine(diffs, $"{(panelOpen ? "panel" : "game")}-{step.Width}x{step.Height}-{name}");
                    File.Copy(file, kept, overwrite: true);
                    File.WriteAllBytes(Path.ChangeExtension(kept, ".diff.png"), PictureComparison.DiffPng(frame, result));
                    problems.Add($"{step.Width}x{step.Height}: {name} differs from the settled picture in {result.Mismatched} pixels ({Black(frame):P0} black); see {kept}");
                }
                Assert.Equal(step, game.WindowSize);
            }
            Assert.True(problems.Count == 0, string.Join('\n', problems));

            // Nothing was lost on the way: the two marks, and the panel if it was open.
            game.WaitForMarks(2);
            Assert.Equal(panelOpen, game.LastDump()["Dialogs/Theme Panel"].Shown);
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>
    /// A window dragged from one shape to the other and back without a pause, a new size every 20 ms: no frame
    /// drawn on the way is a black page, and where the drag stops the window shows the picture of that size, the
    /// same as when it is resized there from elsewhere. (The layers cached at rest before the drag had that same
    /// size: once they were composed after being let go and made anew, empty, and the window stood black.) A frame
    /// that a second resize in a row overtook may still be drawn a few pixels short of the window, with a thin black
    /// edge, so a frame is judged black from a quarter of it on.
    /// </summary>
    [WindowFact]
    public void A_window_dragged_without_a_pause_is_never_black_and_rests_on_the_picture_of_its_size()
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-resize-").FullName;
        var frames = Directory.CreateDirectory(Path.Combine(config, "frames")).FullName;
        try
        {
            File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960"], config,
                environment: new Dictionary<string, string> { ["PELLWYN_FRAME_DUMP_DIR"] = frames });
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            game.Move(0, 0);
            game.Hover(new PointF(2, 2));
            var seen = Quiet(frames, 0);

            var drag = Enumerable.Range(0, 25).Select(i => new Size(540 + i * 740 / 24, 960 - i * 240 / 24)).ToList();
            game.ResizeThrough([.. drag, .. Enumerable.Reverse(drag)], gapMs: 20);
            var count = Quiet(frames, seen);
            var files = Directory.GetFiles(frames, "frame-*.png").Order(StringComparer.Ordinal).ToList();
            Assert.True(count - seen >= 2, $"only {count - seen} frames were drawn during the drag");
            foreach (var file in files.Skip(seen))
            {
                var black = Black(Picture.FromPng(File.ReadAllBytes(file)));
                Assert.True(black <= 0.25, $"{Path.GetFileName(file)}, drawn during the drag, is {black:P0} black");
            }
            var rest = game.Screenshot();
            Assert.True(Black(rest) <= 0.01, $"the window rests {Black(rest):P0} black after the drag");

            // The same size reached from elsewhere, at rest.
            game.Resize(800, 800);
            var away = Quiet(frames, count);
            game.Resize(540, 960);
            Quiet(frames, away);
            var settled = Picture.FromPng(File.ReadAllBytes(Directory.GetFiles(frames, "frame-*.png").Order(StringComparer.Ordinal).Last()));
            var result = PictureComparison.Compare(settled, rest);
            Assert.True(result.Same, $"after the drag the window shows a picture {result.Mismatched} pixels away from that of its size");
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>
    /// A still window that is resized is drawn again at once, not at its next idle step (half a second away): until
    /// then it shows black where it grew and its old picture where it did not. Timed from the resize to the scene
    /// dump the game writes after the frame that had the new size.
    /// </summary>
    [WindowFact]
    public void A_still_window_that_is_resized_is_drawn_again_at_once()
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-resize-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
            using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960"], config);
            game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal));
            game.Hover(new PointF(2, 2));
            var delays = new List<double>();
            foreach (var step in new Size[] { new(800, 800), new(1280, 720), new(900, 840), new(540, 960), new(1000, 700) })
            {
                // Long enough for the window to be still and stepped at its idle rate.
                Thread.Sleep(1500);
                var mark = game.Errors.Count;
                var clock = Stopwatch.StartNew();
                game.Resize(step.Width, step.Height);
                game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal), mark);
                delays.Add(clock.Elapsed.TotalMilliseconds);
            }
            delays.Sort();
            // Drawn at once, a frame and the resize itself take tens of milliseconds; at the idle step, hundreds.
            Assert.True(delays[delays.Count / 2] <= 200, $"the resized window waited {string.Join(", ", delays.Select(d => $"{d:0} ms"))} for its picture");
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        finally
        {
            Directory.Delete(config, recursive: true);
        }
    }

    /// <summary>
    /// Waits until the game has drawn no frame for a while (a still window draws none) and more than
    /// <paramref name="after"/> frames are there; returns how many.
    /// </summary>
    private static int Quiet(string frames, int after)
    {
        var clock = Stopwatch.StartNew();
        var count = -1;
        var since = TimeSpan.Zero;
        while (true)
        {
            var now = Directory.GetFiles(frames, "frame-*.png").Length;
            if (now != count)
                (count, since) = (now, clock.Elapsed);
            else if (count > after && clock.Elapsed - since >= TimeSpan.FromMilliseconds(800))
                return count;
            if (clock.Elapsed > GameProcess.Patience)
                return count;
            Thread.Sleep(50);
        }
    }

    /// <summary>The share of pixels that are black or nearly.</summary>
    private static double Black(Picture p)
    {
        var rgba = p.Rgba;
        var black = 0;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i] + rgba[i + 1] + rgba[i + 2] < 30)
                black++;
        }
        return black / (double)(p.Width * p.Height);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pellwyn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Pellwyn.slnx above " + AppContext.BaseDirectory);
    }
}
