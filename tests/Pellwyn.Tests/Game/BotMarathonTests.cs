using System.Diagnostics;
using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;
using Xunit.Abstractions;

namespace Pellwyn.Tests.Game;

/// <summary>
/// Ten thousand games against the bot at each level on the real scene, with a careless player who also taps
/// occupied fields, the margins beside the board, the score cards and the board during the wait. Nothing may
/// fail, and the store must hold exactly the outcomes the test saw on the board.
/// </summary>
[Collection("GameStatics")]
public class BotMarathonTests(ITestOutputHelper output)
{
    private const int GamesPerLevel = 10_000;

    private static readonly int[] Lines = [0, 1, 2, 3, 4, 5, 6, 7, 8, 0, 3, 6, 1, 4, 7, 2, 5, 8, 0, 4, 8, 2, 4, 6];

    /// <summary>The winner the board shows, worked out here rather than by the game: 0 X, 1 O, −1 none.</summary>
    private static int Winner(int[] s)
    {
        var winner = -1;
        for (var k = 0; k < 24; k += 3)
        {
            var v = s[Lines[k]];
            if (v != -1 && v == s[Lines[k + 1]] && v == s[Lines[k + 2]])
            {
                Assert.True(winner == -1 || winner == v, "both marks hold a line: " + GameDriver.Text(s));
                winner = v;
            }
        }
        return winner;
    }

    /// <summary>Long by design (about half a minute in Release); filter it out of quick runs with Category!=Marathon.</summary>
    [Fact]
    [Trait("Category", "Marathon")]
    public void Forty_thousand_careless_games_fail_nowhere_and_the_store_counts_exactly_what_the_board_showed()
    {
        var prefs = new MemoryPreferences([new(StoredValues.DoNotShowHelpDialog.Key, 1)]);
        var scene = new GameplayFixture(prefs, new SeededRandom(20_240_611));
        // Nothing is looked at on screen here; drawing every frame would only slow the run down.
        scene.Host.Renderer = null;
        var host = scene.Host;
        var game = scene.Single;
        var taps = new Random(7);

        var fieldPixels = Enumerable.Range(0, 9).Select(scene.FieldPixel).ToArray();
        var uiPixels = new[] { "Top Bar Single/Score Row/You Score", "Top Bar Single/Score Row/Draws Score", "Top Bar Single/Score Row/Bot Score" }.Select(n =>
        {
            scene.World.Ui.Layout();
            var p = scene.Find(n).Require<UiRect>().ScreenCenter;
            Assert.True(scene.World.Ui.IsOverUi(p) && scene.World.Ui.ControlAt(p) is null, $"{n} is not plain UI");
            return p;
        }).ToArray();
        var marginPixels = new[] { new Vector2(3.5f, 0f), new Vector2(-3.5f, 1f), new Vector2(3.4f, -2.5f) }
            .Select(host.ScreenOf).ToArray();
        Assert.All(marginPixels, p => Assert.Null(scene.World.HitTestPoint(scene.Camera.ScreenToWorld(p))));

        Vector2 AnyPress() => taps.Next(10) switch
        {
            < 7 => fieldPixels[taps.Next(9)],
            7 or 8 => uiPixels[taps.Next(uiPixels.Length)],
            _ => marginPixels[taps.Next(marginPixels.Length)],
        };

        // The game acts on the press; the release, in the frame after it, changes nothing over no control.
        void Press(Vector2 pixel)
        {
            host.Input.Press(pixel);
            host.RunFrame();
            host.Input.Release(pixel);
            host.RunFrame();
        }

        var counted = new int[5, 3]; // [level, X / O / draw]
        var frames = 0L;
        var clock = Stopwatch.StartNew();
        for (var level = 1; level <= 4; level++)
        {
            var played = 0;
            while (played < GamesPerLevel)
            {
                // Promotion moves the player up; this run stays at its level, as a player choosing it again would.
                if (game.difficulty != level)
                {
                    scene.Click(game.difficultyToggle[level - 1].Object);
                    frames += 2;
                }
                Assert.Equal(level, game.difficulty);
                if (scene.Rate.isOppened)
                {
                    scene.Back();
                    frames++;
                }

                Press(AnyPress());
                frames += 2;
                if (game.mozeDaIgra)
                    continue;

                // The game just ended on this tap; count what the board shows.
                var w = Winner(game.Stanje);
                if (w == -1)
                    Assert.DoesNotContain(-1, game.Stanje);
                counted[level, w == 0 ? 0 : w == 1 ? 1 : 2]++;
                played++;

                var finished = GameDriver.Text(game.Stanje);
                for (var t = taps.Next(3); t > 0; t--)
                {
                    Press(AnyPress());
                    frames++;
                }
                Assert.False(game.mozeDaIgra);
                Assert.Equal(finished, GameDriver.Text(game.Stanje));
                host.Clock.AdvanceBy(2.0);
                host.RunFrame();
                frames++;
                Assert.True(game.mozeDaIgra);
            }
            var errors = scene.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
            Assert.Empty(errors);
            scene.Log.Clear();
        }
        clock.Stop();

        string[] levels = ["", "Easy", "Medium", "Hard", "Expert"];
        var totals = new int[3];
        for (var level = 1; level <= 4; level++)
        {
            Assert.Equal(GamesPerLevel, counted[level, 0] + counted[level, 1] + counted[level, 2]);
            Assert.Equal(counted[level, 0], prefs.ReadInt("brojPobedaX" + levels[level]));
            Assert.Equal(counted[level, 1], prefs.ReadInt("brojPobedaO" + levels[level]));
            Assert.Equal(counted[level, 2], prefs.ReadInt("brojNereseno" + levels[level]));
            for (var r = 0; r < 3; r++)
                totals[r] += counted[level, r];
            output.WriteLine($"{levels[level],-6}: X {counted[level, 0],5}  O {counted[level, 1],5}  draws {counted[level, 2],5}");
        }
        Assert.Equal(totals[0], prefs.ReadInt("brojPobedaX"));
        Assert.Equal(totals[1], prefs.ReadInt("brojPobedaO"));
        Assert.Equal(totals[2], prefs.ReadInt("brojNereseno"));
        Assert.Equal(4 * GamesPerLevel, Pellwyn.Game.Manager.brojIgara);
        output.WriteLine($"{4 * GamesPerLevel} games, {frames} frames in {clock.Elapsed.TotalSeconds:F1} s ({clock.Elapsed.TotalMilliseconds * 1000 / frames:F1} µs per frame)");
    }
}
