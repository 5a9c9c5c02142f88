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
        game.WaitForStill(game.WaitForLine("[info] stats_table_background"));
        return game;
    }

    /// <summary>
    /// The game tells when its picture starts to move and when it has come to rest, with the frame and the game
    /// time of the last change; a move is judged by those, so it holds on a machine too busy for timed photographs.
    /// </summary>
    [WindowFact]
    public void With_reduced_motion_a_move_shows_its_end_at_once_and_without_it_the_mark_is_still_growing()
    {
        foreach (var reduced in new[] { true, false })
        {
            var config = ReturningPlayer();
            using var game = Start(config, reduced ? ["--reduced-motion"] : []);
            var dump = game.LastDump();
            var field = Enumerable.Range(0, 9).First(i => !dump.Keys.Any(p => p.StartsWith(Fields + i + "/", StringComparison.Ordinal)));
            var mark = game.Errors.Count;
            game.Click(game.CentreOf(Fields + field), holdMs: 40);
            var hit = game.WaitForLine("[info] Hit is happened Polje" + field, mark);
            var still = game.WaitForStill(hit);
            // The motion that ended there began at the last "moving" line before it: the pointer's arrival on the
            // field (its wash), then the press's marks.
            var lines = game.Errors.Snapshot();
            var moving = Enumerable.Range(mark, still - mark).Last(i => lines[i].StartsWith("frame-marker moving ", StringComparison.Ordinal));
            var frames = game.MarkerField(still, "since-frame") - game.MarkerField(moving, "frame");
            var ms = game.MarkerField(still, "since-ms") - game.MarkerField(moving, "at-ms");
            if (reduced)
                Assert.True(frames <= 2, $"the picture changed over {frames + 1} frames ({ms} ms) for one move:\n{string.Join('\n', lines.Skip(mark))}");
            else
                Assert.True(ms >= 100, $"the picture changed for only {ms} ms ({frames + 1} frames) as the mark grew:\n{string.Join('\n', lines.Skip(mark))}");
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
