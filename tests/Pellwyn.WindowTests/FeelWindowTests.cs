using System.Diagnostics;
using System.Drawing;
using System.Globalization;
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>
/// Motion and sound in the real window: with --reduced-motion a move shows its end at once, without it the new mark
/// is still growing a moment later; a machine without a sound device says so once and plays on, and the M key's
/// mute is kept for the next launch.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FeelWindowTests(DisplayFixture fixture)
{
    private const string Fields = "Board/AllFields/Polje";

    private static string ReturningPlayer()
    {
        var dir = Directory.CreateTempSubdirectory("pellwyn-wt-feel-").FullName;
        File.WriteAllText(Path.Combine(dir, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
        return dir;
    }

    private GameProcess Start(string config, params string[] more)
    {
        var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960", "--seed", "9", .. more], config);
        game.WaitForLine("[info] stats_table_background");
        Thread.Sleep(400);
        return game;
    }

    /// <summary>Photographs the window several times at the given moments from now, each photograph started on its own.</summary>
    private Picture[] Burst(GameProcess game, params int[] atMs)
    {
        var files = atMs.Select(_ => Path.Combine(game.ConfigDir, $"burst-{Guid.NewGuid():N}.png")).ToArray();
        var clock = Stopwatch.StartNew();
        var running = new List<Process>();
        for (var i = 0; i < atMs.Length; i++)
        {
            while (clock.ElapsedMilliseconds < atMs[i])
                Thread.Sleep(1);
            var start = new ProcessStartInfo("import") { UseShellExecute = false };
            foreach (var a in new[] { "-display", fixture.Display.Name, "-window", game.Window.ToString(CultureInfo.InvariantCulture), "png:" + files[i] })
                start.ArgumentList.Add(a);
            running.Add(Process.Start(start)!);
        }
        foreach (var p in running)
        {
            p.WaitForExit();
            p.Dispose();
        }
        return files.Select(f => Picture.FromPng(File.ReadAllBytes(f))).ToArray();
    }

    private static int Changed(Picture a, Picture b, RectangleF area)
    {
        var n = 0;
        for (var y = (int)area.Top; y < (int)area.Bottom; y++)
        {
            for (var x = (int)area.Left; x < (int)area.Right; x++)
            {
                if (!Picture.Near(a[x, y], b[x, y], 12))
                    n++;
            }
        }
        return n;
    }

    [WindowFact]
    public void With_reduced_motion_a_move_shows_its_end_at_once_and_without_it_the_mark_is_still_growing()
    {
        foreach (var reduced in new[] { true, false })
        {
            var config = ReturningPlayer();
            using var game = Start(config, reduced ? ["--reduced-motion"] : []);
            var dump = game.LastDump();
            var field = Enumerable.Range(0, 9).First(i => !dump.Keys.Any(p => p.StartsWith(Fields + i + "/", StringComparison.Ordinal)));
            var cell = game.RectOf(Fields + field);
            var mark = game.Errors.Count;
            game.Click(game.CentreOf(Fields + field), holdMs: 40);
            game.WaitForLine("[info] Hit is happened Polje" + field, mark);
            var shots = Burst(game, 30, 80);
            var changed = Changed(shots[0], shots[1], cell);
            if (reduced)
                Assert.Equal(0, changed);
            else
                Assert.True(changed > cell.Width * cell.Height * 0.02f, $"the new mark looked the same 50 ms apart ({changed} pixels changed)");
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_says_so_once_and_the_m_key_mute_is_kept_for_the_next_launch()
    {
        var config = ReturningPlayer();
        using (var game = Start(config))
        {
            // Under Xvfb there is no sound device: one line says so (a machine with one says nothing).
            Assert.InRange(game.Errors.Snapshot().Count(l => l.Contains("sound:", StringComparison.Ordinal)), 0, 1);
            var mark = game.Errors.Count;
            game.Key("m");
            game.WaitForLine("[info] Sound muted", mark);
            game.Close();
            Assert.Equal(0, game.WaitForExit());
        }
        Assert.Contains("\"sound_muted\": 1", File.ReadAllText(Path.Combine(config, "preferences.json")), StringComparison.Ordinal);
        using (var again = Start(config))
        {
            var mark = again.Errors.Count;
            again.Key("m");
            again.WaitForLine("[info] Sound on", mark);
            again.Close();
            Assert.Equal(0, again.WaitForExit());
        }
        Assert.Contains("\"sound_muted\": 0", File.ReadAllText(Path.Combine(config, "preferences.json")), StringComparison.Ordinal);
    }
}
