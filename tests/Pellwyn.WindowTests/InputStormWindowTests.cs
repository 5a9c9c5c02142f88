using System.Diagnostics;
using System.Drawing;
using System.Text.Json;

namespace Pellwyn.WindowTests;

/// <summary>A burst of clicks must never leave the window waiting: the back key right after it is answered at once.</summary>
[Collection(WindowCollection.Name)]
public sealed class InputStormWindowTests(DisplayFixture fixture)
{
    [WindowFact]
    public void After_five_hundred_quick_clicks_the_back_key_is_answered_within_a_fifth_of_a_second()
    {
        var config = Directory.CreateTempSubdirectory("pellwyn-wt-storm-").FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int> { ["do_not_show_help_dialog"] = 1 }));
        using var game = GameProcess.Start(fixture.Display.Name, ["--scene", "Gameplay", "--dump-scene", "--size", "540x960"], config);
        game.WaitForStill(game.WaitForLine(l => l.StartsWith("scene-dump Gameplay ", StringComparison.Ordinal)));

        // About 50 clicks a second, on the margin beside the board where nothing takes them, and on two level
        // toggles in turn, each of which changes the picture.
        var dump = game.LastDump();
        PointF Centre(string end) => game.CentreOf(dump.Keys.Single(k => k.EndsWith(end, StringComparison.Ordinal)));
        game.ClickStorm([new PointF(8, 600), Centre("/Easy Toggle"), new PointF(8, 620), Centre("/Medium Toggle")], clicks: 500, holdMs: 9, gapMs: 9);
        var mark = game.Errors.Count;
        var clock = Stopwatch.StartNew();
        game.Key("Escape");
        game.WaitForLine(l => l.Contains("Back Pressed game state is", StringComparison.Ordinal), mark, TimeSpan.FromSeconds(20));
        var answered = clock.Elapsed;

        Assert.True(answered < TimeSpan.FromSeconds(0.2), $"the back key waited {answered.TotalMilliseconds:F0} ms after the storm");
    }
}
